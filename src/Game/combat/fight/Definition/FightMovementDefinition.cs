using System.Numerics;

namespace App.Player.FightSystem.Definition;

/// <summary>A fight move or a hit reaction: a chain of animator states and the strikes they land.</summary>
public sealed class FightMovementDefinition
{
    public string tid = string.Empty;

    /// <summary>The move's states; the first is the one the move enters.</summary>
    public List<AnimationDefinition> animations = new() { new AnimationDefinition() };

    /// <summary>The strikes; the animations' strike events pass an index into this list.</summary>
    public List<FightHitDefinition> hits = new() { new FightHitDefinition() };

    /// <summary>A grab: the victim plays the reaction <see cref="customHitTid"/> in step with the attacker.</summary>
    public bool useCustomHit;

    public string customHitTid = string.Empty;

    /// <summary>A grab needs free space first: <see cref="testSpaceCapsule"/> must touch no wall and no vehicle.</summary>
    public bool testSpace;

    public CapsuleDefinition testSpaceCapsule = new();

    /// <summary>Seconds into the animation at which a ragdolling reaction turns into the ragdoll.</summary>
    public float ragdollTime;

    public bool alwaysRagdollize;

    public bool useCustomRagdollSpeed;

    /// <summary>The ragdoll's velocity when <see cref="useCustomRagdollSpeed"/> is set, in the victim's frame.</summary>
    public Vector3 ragdollSpeed;
}
