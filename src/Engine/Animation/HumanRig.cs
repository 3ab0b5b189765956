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
