using System.Numerics;
using Engine.Animation;

namespace Content.Animation;

/// <summary>The collider shape of a ragdoll part.</summary>
public enum RagdollShape
{
    /// <summary>A box of <see cref="RagdollPart.Size"/>.</summary>
    Box,
    /// <summary>A sphere of <see cref="RagdollPart.Radius"/>.</summary>
    Sphere,
    /// <summary>A capsule of <see cref="RagdollPart.Radius"/> and total <see cref="RagdollPart.Length"/> along the bone.</summary>
    Capsule,
}

/// <summary>
/// One rigid body of the ragdoll, on a bone object: its collider (centre and axis in the bone's local frame, at a
/// height of 1.8 m) and mass. <see cref="Parent"/> is the part it hangs from, null for the hips.
/// </summary>
public sealed record RagdollPart(string Name, HumanBone Bone, RagdollShape Shape, Vector3 Centre, Vector3 Axis, Vector3 Size, float Radius, float Length, float Mass, string? Parent);

/// <summary>The kinds of ragdoll joints.</summary>
public enum RagdollJointKind
{
    /// <summary>A ball socket with a cone limit on the swing and a twist limit about the child's axis.</summary>
    BallSocket,
    /// <summary>A hinge about an axis with an angle range.</summary>
    Hinge,
}

/// <summary>
/// A joint between two parts, anchored at a bone's position. Ball sockets limit the swing to <see cref="Cone"/> degrees
/// and the twist to ±<see cref="Twist"/>; hinges turn about <see cref="HingeAxis"/> (child bone's frame) from
/// <see cref="Min"/> to <see cref="Max"/> degrees.
/// </summary>
public sealed record RagdollJoint(string Name, RagdollJointKind Kind, string Parent, string Child, HumanBone Anchor, Vector3 TwistAxis, float Cone, float Twist, Vector3 HingeAxis, float Min, float Max);

/// <summary>
/// The ragdoll of the humanoid rig as data: eleven parts (70 kg together) tagged "RagdollPart", and the joints
/// between them. The physics binding makes a rigid body and a collider on each part's bone and the joints between them.
/// </summary>
public static class RagdollDescription
{
    /// <summary>The tag of every part's object.</summary>
    public const string PartTag = "RagdollPart";

    /// <summary>The hips part's mass while it is a kinematic trigger following the animation.</summary>
    public const float AnimatedHipsMass = 8f;

    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>The parts, parents before children.</summary>
    public static IReadOnlyList<RagdollPart> Parts { get; } = new RagdollPart[]
    {
        new("Hips", HumanBone.Hips, RagdollShape.Box, new(0f, -0.01f, 0f), Vector3.UnitY, new(0.32f, 0.18f, 0.20f), 0f, 0f, 11f, null),
        new("Chest", HumanBone.Spine, RagdollShape.Box, new(0f, 0.215f, 0f), Vector3.UnitY, new(0.36f, 0.43f, 0.21f), 0f, 0f, 19f, "Hips"),
        new("Head", HumanBone.Head, RagdollShape.Sphere, new(0f, 0.11f, 0f), Vector3.UnitY, Vector3.Zero, 0.11f, 0f, 5f, "Chest"),
        new("LeftUpperArm", HumanBone.LeftUpperArm, RagdollShape.Capsule, new(-0.14f, 0f, 0f), -Vector3.UnitX, Vector3.Zero, 0.05f, 0.34f, 2.5f, "Chest"),
        new("LeftLowerArm", HumanBone.LeftLowerArm, RagdollShape.Capsule, new(-0.2f, 0f, 0f), -Vector3.UnitX, Vector3.Zero, 0.045f, 0.44f, 2f, "LeftUpperArm"),
        new("RightUpperArm", HumanBone.RightUpperArm, RagdollShape.Capsule, new(0.14f, 0f, 0f), Vector3.UnitX, Vector3.Zero, 0.05f, 0.34f, 2.5f, "Chest"),
        new("RightLowerArm", HumanBone.RightLowerArm, RagdollShape.Capsule, new(0.2f, 0f, 0f), Vector3.UnitX, Vector3.Zero, 0.045f, 0.44f, 2f, "RightUpperArm"),
        new("LeftUpperLeg", HumanBone.LeftUpperLeg, RagdollShape.Capsule, new(0f, -0.215f, 0f), Down, Vector3.Zero, 0.07f, 0.48f, 8f, "Hips"),
        new("LeftLowerLeg", HumanBone.LeftLowerLeg, RagdollShape.Capsule, new(0f, -0.24f, 0.02f), Down, Vector3.Zero, 0.06f, 0.52f, 5f, "LeftUpperLeg"),
        new("RightUpperLeg", HumanBone.RightUpperLeg, RagdollShape.Capsule, new(0f, -0.215f, 0f), Down, Vector3.Zero, 0.07f, 0.48f, 8f, "Hips"),
        new("RightLowerLeg", HumanBone.RightLowerLeg, RagdollShape.Capsule, new(0f, -0.24f, 0.02f), Down, Vector3.Zero, 0.06f, 0.52f, 5f, "RightUpperLeg"),
    };

    /// <summary>The joints: ball sockets at the spine, neck, shoulders and hips; hinges at the elbows and knees.</summary>
    public static IReadOnlyList<RagdollJoint> Joints { get; } = new RagdollJoint[]
    {
        new("Spine", RagdollJointKind.BallSocket, "Hips", "Chest", HumanBone.Spine, Vector3.UnitY, 30f, 20f, Vector3.Zero, 0f, 0f),
        new("Neck", RagdollJointKind.BallSocket, "Chest", "Head", HumanBone.Neck, Vector3.UnitY, 40f, 45f, Vector3.Zero, 0f, 0f),
        new("LeftShoulder", RagdollJointKind.BallSocket, "Chest", "LeftUpperArm", HumanBone.LeftUpperArm, -Vector3.UnitX, 80f, 45f, Vector3.Zero, 0f, 0f),
        new("RightShoulder", RagdollJointKind.BallSocket, "Chest", "RightUpperArm", HumanBone.RightUpperArm, Vector3.UnitX, 80f, 45f, Vector3.Zero, 0f, 0f),
        new("LeftHip", RagdollJointKind.BallSocket, "Hips", "LeftUpperLeg", HumanBone.LeftUpperLeg, Down, 60f, 30f, Vector3.Zero, 0f, 0f),
        new("RightHip", RagdollJointKind.BallSocket, "Hips", "RightUpperLeg", HumanBone.RightUpperLeg, Down, 60f, 30f, Vector3.Zero, 0f, 0f),
        // The forearm bends forward about the bone's up axis (mirrored on the right); the shin bends back about X.
        new("LeftElbow", RagdollJointKind.Hinge, "LeftUpperArm", "LeftLowerArm", HumanBone.LeftLowerArm, Vector3.Zero, 0f, 0f, Vector3.UnitY, 0f, 140f),
        new("RightElbow", RagdollJointKind.Hinge, "RightUpperArm", "RightLowerArm", HumanBone.RightLowerArm, Vector3.Zero, 0f, 0f, -Vector3.UnitY, 0f, 140f),
        new("LeftKnee", RagdollJointKind.Hinge, "LeftUpperLeg", "LeftLowerLeg", HumanBone.LeftLowerLeg, Vector3.Zero, 0f, 0f, Vector3.UnitX, 0f, 140f),
        new("RightKnee", RagdollJointKind.Hinge, "RightUpperLeg", "RightLowerLeg", HumanBone.RightLowerLeg, Vector3.Zero, 0f, 0f, Vector3.UnitX, 0f, 140f),
    };

    /// <summary>The sum of the parts' masses.</summary>
    public static float TotalMass => Parts.Sum(p => p.Mass);

    /// <summary>A part by name.</summary>
    public static RagdollPart Part(string name) => Parts.First(p => p.Name == name);
}
