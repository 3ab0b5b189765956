using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The humanoid skeleton of one character: the transform of each <see cref="HumanBone"/> below the character's
/// root object, its bind pose (captured when the rig is made) and the character's height. Clips are authored
/// for a height of <see cref="ReferenceHeight"/>; distances and offsets scale by <see cref="Scale"/>.
/// </summary>
public sealed class HumanRig
{
    /// <summary>The height the clips are authored for, in metres.</summary>
    public const float ReferenceHeight = 1.8f;

    /// <summary>
    /// The reference skeleton the clips are authored for, at <see cref="ReferenceHeight"/>: each bone's parent and
    /// local bind offset, parents before children. The bind pose is a T-pose with identity local rotations, the
    /// offsets along the root's axes (+X right, +Y up, +Z forward); the hips' offset is from the root at the feet.
    /// </summary>
    public static IReadOnlyList<(HumanBone Bone, HumanBone Parent, Vector3 Offset)> ReferenceLayout { get; } = new (HumanBone, HumanBone, Vector3)[]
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

    /// <summary>
    /// Makes the <see cref="ReferenceLayout"/> skeleton under <paramref name="root"/>, scaled to
    /// <paramref name="height"/>: one object per bone, named as the bone and on the root's layer. Answers its rig.
    /// </summary>
    /// <param name="root">The character's root object, at the feet.</param>
    /// <param name="height">The character's height in metres (above 0).</param>
    public static HumanRig Build(GameObject root, float height = ReferenceHeight)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(height > 0f) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "A human needs a height above 0.");
        float scale = height / ReferenceHeight;
        var transforms = new Transform?[HumanBones.Count];
        foreach (var (bone, parent, offset) in ReferenceLayout)
        {
            var under = bone == HumanBone.Hips ? root.Transform : transforms[(int)parent]!;
            var go = root.World.CreateObject(bone.ToString(), under);
            go.Layer = root.Layer;
            go.Transform.LocalPosition = offset * scale;
            transforms[(int)bone] = go.Transform;
        }
        return new HumanRig(root.Transform, transforms, height);
    }

    private readonly Transform?[] bones = new Transform?[HumanBones.Count];
    private readonly Vector3[] bindPositions = new Vector3[HumanBones.Count];
    private readonly Quaternion[] bindRotations = new Quaternion[HumanBones.Count];

    /// <summary>Makes a rig over existing bone transforms; their current local poses become the bind pose.</summary>
    /// <param name="root">The character's root object (at the feet).</param>
    /// <param name="boneTransforms">One transform per <see cref="HumanBone"/>, in enumeration order; null where missing.</param>
    /// <param name="height">The character's height in metres (above 0).</param>
    public HumanRig(Transform root, IReadOnlyList<Transform?> boneTransforms, float height)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(boneTransforms);
        if (!(height > 0f) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "A rig needs a height above 0.");
        Root = root;
        Height = height;
        for (int i = 0; i < HumanBones.Count && i < boneTransforms.Count; i++)
        {
            var t = boneTransforms[i];
            bones[i] = t;
            bindPositions[i] = t?.LocalPosition ?? Vector3.Zero;
            bindRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
        }
    }

    /// <summary>The character's root object's transform.</summary>
    public Transform Root { get; }

    /// <summary>The character's height in metres.</summary>
    public float Height { get; }

    /// <summary><see cref="Height"/> over <see cref="ReferenceHeight"/>: the factor of root motion and offsets.</summary>
    public float Scale => Height / ReferenceHeight;

    /// <summary>The bone's transform, or null when the rig lacks it.</summary>
    public Transform? GetBone(HumanBone bone) => HumanBones.IsValid(bone) ? bones[(int)bone] : null;

    /// <summary>The bone's local position in the bind pose.</summary>
    public Vector3 BindPosition(HumanBone bone) => bindPositions[(int)bone];

    /// <summary>The bone's local rotation in the bind pose.</summary>
    public Quaternion BindRotation(HumanBone bone) => bindRotations[(int)bone];

    /// <summary>Puts every bone back into its bind pose.</summary>
    public void ApplyBindPose()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var t = bones[i];
            if (!t.Alive()) continue;
            t!.LocalPosition = bindPositions[i];
            t.LocalRotation = bindRotations[i];
        }
    }
}
