using System.Numerics;
using App.Player;
using App.Player.Rope;
using Engine;
using Engine.Animation;

namespace Content.Player;

public static partial class TraversalKit
{
    public const string RopeLineName = "RopeLine";
    public const string RopeSoundName = "RopeSound";
    public const string RopeClip = "rope_throw";

    /// <summary>How far the rope reaches.</summary>
    public const float RopeReach = 60f;

    public const float RopeWidth = 0.03f;
    public static readonly Color RopeColour = new(0.85f, 0.85f, 0.8f);

    /// <summary>
    /// Where a person reeled in comes to rest, by how far away he was caught: near ones about at arm's length,
    /// far ones farther out, since they arrive faster and slide on.
    /// </summary>
    public static readonly Vector2[] RopePullKeys = { new(0f, 1.2f), new(10f, 1.6f), new(40f, 2.5f) };

    static partial void AddRope(GameObject root)
    {
        var world = root.World;
        var animator = root.GetComponent<Animator>();
        var hand = animator?.GetBoneTransform(HumanBone.RightHand);
        var head = animator?.GetBoneTransform(HumanBone.Head);
        var centre = root.Transform.Find(Combat.CombatKit.BodyCenterName);

        // The line and the sound are named children, handed over by the template: the guns under the hand carry
        // lines of their own, so a lookup by type would take the wrong one.
        var lineObject = world.CreateObject(RopeLineName, root.Transform);
        var line = lineObject.AddComponent<LineRenderer>(l =>
        {
            l.UseWorldSpace = true;
            l.PositionCount = 2;
            l.StartWidth = RopeWidth;
            l.EndWidth = RopeWidth;
            l.StartColor = RopeColour;
            l.EndColor = RopeColour;
            l.SharedMaterial = new Material("Rope", RopeColour) { Shader = Material.UnlitShader, ReceiveFog = false };
            l.Enabled = false;
        });
        var soundObject = world.CreateObject(RopeSoundName, root.Transform);
        var clip = HeroTemplate.Clip(root, RopeClip);
        var sound = soundObject.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);

        root.AddComponent<RopeController>(r =>
        {
            r.maxTargetDistance = RopeReach;
            r.ropeOuterPosition = hand;
            r.headPosition = head;
            r.bodyCenter = centre;
            r.lineRenderer = line;
            r.ropeAudioSource = sound;
            r.ropeClips = clip is null ? Array.Empty<AudioClip?>() : new AudioClip?[] { clip };
            r.pullCurve = new RopePullCurve { humanCurve = (Vector2[])RopePullKeys.Clone() };
        });
    }
}
