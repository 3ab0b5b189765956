namespace Engine.Animation;

/// <summary>The bones of a humanoid rig, in the order their channels are stored.</summary>
public enum HumanBone
{
    /// <summary>The pelvis; the root of the skeleton below the character's object.</summary>
    Hips,
    /// <summary>The lower spine, above the hips.</summary>
    Spine,
    /// <summary>The upper spine; the shoulders hang from it.</summary>
    Chest,
    /// <summary>The neck.</summary>
    Neck,
    /// <summary>The head.</summary>
    Head,
    /// <summary>The left upper arm (shoulder joint).</summary>
    LeftUpperArm,
    /// <summary>The left forearm (elbow joint).</summary>
    LeftLowerArm,
    /// <summary>The left hand (wrist joint).</summary>
    LeftHand,
    /// <summary>The right upper arm (shoulder joint).</summary>
    RightUpperArm,
    /// <summary>The right forearm (elbow joint).</summary>
    RightLowerArm,
    /// <summary>The right hand (wrist joint).</summary>
    RightHand,
    /// <summary>The left thigh (hip joint).</summary>
    LeftUpperLeg,
    /// <summary>The left shin (knee joint).</summary>
    LeftLowerLeg,
    /// <summary>The left foot (ankle joint).</summary>
    LeftFoot,
    /// <summary>The left toes.</summary>
    LeftToes,
    /// <summary>The right thigh (hip joint).</summary>
    RightUpperLeg,
    /// <summary>The right shin (knee joint).</summary>
    RightLowerLeg,
    /// <summary>The right foot (ankle joint).</summary>
    RightFoot,
    /// <summary>The right toes.</summary>
    RightToes,
}

/// <summary>The hand and foot goals of the inverse-kinematics pass.</summary>
public enum IkGoal
{
    /// <summary>The left hand, reached by the left arm.</summary>
    LeftHand,
    /// <summary>The right hand, reached by the right arm.</summary>
    RightHand,
    /// <summary>The left foot, reached by the left leg.</summary>
    LeftFoot,
    /// <summary>The right foot, reached by the right leg.</summary>
    RightFoot,
}

/// <summary>Facts about <see cref="HumanBone"/> values: their count, parents and left-right mirrors.</summary>
public static class HumanBones
{
    /// <summary>How many humanoid bones there are.</summary>
    public const int Count = 19;

    private static readonly HumanBone[] Parents =
    {
        HumanBone.Hips, HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck,
        HumanBone.Chest, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm,
        HumanBone.Chest, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot,
        HumanBone.Hips, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot,
    };

    private static readonly HumanBone[] Mirrors =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, HumanBone.RightToes,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.LeftToes,
    };

    /// <summary>Every bone, in channel order.</summary>
    public static IReadOnlyList<HumanBone> All { get; } = Enum.GetValues<HumanBone>();

    /// <summary>The bone this one hangs from; the hips answer themselves.</summary>
    public static HumanBone ParentOf(HumanBone bone) => Parents[(int)bone];

    /// <summary>The bone on the other side of the body (itself for the bones on the middle line).</summary>
    public static HumanBone MirrorOf(HumanBone bone) => Mirrors[(int)bone];

    /// <summary>Whether the value names a bone.</summary>
    public static bool IsValid(HumanBone bone) => (uint)bone < Count;
}
