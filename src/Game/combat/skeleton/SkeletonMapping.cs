using System.Numerics;
using Engine;
using Engine.Animation;

namespace App.Player.SkeletonEffect;

/// <summary>One bone a skeleton copies from a body, and the turn from the body's bone to the skeleton's.</summary>
public readonly record struct SkeletonMappingItem(HumanBone bone, Quaternion difference);

/// <summary>The skeletons and burn effects a killed human turns into, and how their bones match the body's.</summary>
public sealed class SkeletonMappingAsset
{
    public Template? skeletonTemplate;
    public Template? burnedSkeletonTemplate;
    public Template? greenSkeletonTemplate;
    public Template? electrifiedSkeletonTemplate;
    public Template? skeletonFireTemplate;
    public Template? greenSkeletonFireTemplate;
    public SkeletonMappingItem[] items = Array.Empty<SkeletonMappingItem>();

    /// <summary>The skeleton for a death of this damage type: burned, green, electrified, or the plain one.</summary>
    public Template? SkeletonFor(int deathDamageType) => deathDamageType switch
    {
        DamageTypes.Burn => burnedSkeletonTemplate,
        DamageTypes.Acid => greenSkeletonTemplate,
        DamageTypes.Electricity => electrifiedSkeletonTemplate,
        _ => skeletonTemplate,
    };
}

/// <summary>On a skeleton template: where a burn effect taken over from the body hangs.</summary>
public sealed class Skeleton : Behaviour
{
    public Transform? fireParent;
}
