using System.Numerics;
using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// Makes the procedural humanoid skeleton: one object per <see cref="HumanBone"/>, named as the bone, below the
/// human's root object (which stands at the feet). The bind pose is a T-pose with identity local rotations,
/// the bones offset along the root's axes (+X right, +Y up, +Z forward), everything scaled by height / 1.8 m.
/// </summary>
public static class HumanRigBuilder
{
    /// <summary>The hero's height, and the height the clips are authored for.</summary>
    public const float DefaultHeight = HumanRig.ReferenceHeight;

    /// <summary>The shortest person the city draws.</summary>
    public const float MinPersonHeight = 1.65f;

    /// <summary>The tallest person the city draws.</summary>
    public const float MaxPersonHeight = 1.90f;

    /// <summary>Each bone's parent and local bind offset at a height of 1.8 m, parents before children.</summary>
    public static IReadOnlyList<(HumanBone Bone, HumanBone Parent, Vector3 Offset)> Layout { get; } = new (HumanBone, HumanBone, Vector3)[]
    {
        (HumanBone.Hips, HumanBone.Hips, new(0f, 0.95f, 0f)),
        (HumanBone.Spine, HumanBone.Hips, new(0f, 0.10f, 0f)),
        (HumanBone.Chest, HumanBone.Spine, new(0f, 0.18f, 0f)),
        (HumanBone.Neck, HumanBone.Chest, new(0f, 0.25f, 0f)),
        (HumanBone.Head, HumanBone.Neck, new(0f, 0.10f, 0f)),
        (HumanBone.LeftUpperArm, HumanBone.Chest, new(-0.19f, 0.22f, 0f)),
        (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, new(-0.28f, 0f, 0f)),
        (HumanBone.LeftHand, HumanBone.LeftLowerArm, new(-0.26f, 0f, 0f)),
        (HumanBone.RightUpperArm, HumanBone.Chest, new(0.19f, 0.22f, 0f)),
        (HumanBone.RightLowerArm, HumanBone.RightUpperArm, new(0.28f, 0f, 0f)),
        (HumanBone.RightHand, HumanBone.RightLowerArm, new(0.26f, 0f, 0f)),
        (HumanBone.LeftUpperLeg, HumanBone.Hips, new(-0.10f, -0.05f, 0f)),
        (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, new(0f, -0.43f, 0f)),
        (HumanBone.LeftFoot, HumanBone.LeftLowerLeg, new(0f, -0.42f, 0f)),
        (HumanBone.LeftToes, HumanBone.LeftFoot, new(0f, -0.03f, 0.12f)),
        (HumanBone.RightUpperLeg, HumanBone.Hips, new(0.10f, -0.05f, 0f)),
        (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, new(0f, -0.43f, 0f)),
        (HumanBone.RightFoot, HumanBone.RightLowerLeg, new(0f, -0.42f, 0f)),
        (HumanBone.RightToes, HumanBone.RightFoot, new(0f, -0.03f, 0.12f)),
    };

    /// <summary>A bone's local bind offset at a height of 1.8 m.</summary>
    public static Vector3 BindOffset(HumanBone bone) => Layout[(int)bone].Offset;

    /// <summary>Makes the bone objects under <paramref name="root"/> and answers the rig.</summary>
    /// <param name="root">The human's root object, at the feet.</param>
    /// <param name="height">The human's height in metres (the hero 1.8; people 1.65 to 1.90).</param>
    public static HumanRig Build(GameObject root, float height = DefaultHeight)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(height > 0f) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "A human needs a height above 0.");
        float scale = height / DefaultHeight;
        var bones = new Transform?[HumanBones.Count];
        foreach (var (bone, parent, offset) in Layout)
        {
            var under = bone == HumanBone.Hips ? root.Transform : bones[(int)parent]!;
            var go = root.World.CreateObject(bone.ToString(), under);
            go.Layer = root.Layer;
            go.Transform.LocalPosition = offset * scale;
            bones[(int)bone] = go.Transform;
        }
        return new HumanRig(root.Transform, bones, height);
    }
}
