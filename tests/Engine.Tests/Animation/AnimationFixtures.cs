using System.Numerics;
using Engine;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Small clips and controllers that make one rule visible at a time.</summary>
internal static class Fx
{
    public const float Frame = 1f / 60f;

    /// <summary>A clip that swings one arm about X by <paramref name="degrees"/>, constant over the run.</summary>
    public static AnimationClip Clip(string name, float length = 1f, bool loop = true, float degrees = 10f, HumanBone bone = HumanBone.LeftUpperArm) =>
        new AnimationClip(name, length, loop).Rotate(bone, _ => new Vector3(degrees, 0f, 0f));

    /// <summary>A clip whose root walks forward at <paramref name="speed"/> m/s.</summary>
    public static AnimationClip Walker(string name, float speed, float length = 1f, float sideways = 0f, float yawRate = 0f) =>
        new AnimationClip(name, length, loop: true).RootMotion(_ => new RootMotionRate(speed, sideways, 0f, yawRate));

    public static int H(string s) => Hash.StringToHash(s);

    public static AnimatorRuntime Run(AnimatorController c, CapturingLogSink? sink = null)
    {
        var log = new Logger();
        if (sink is not null) log.AddSink(sink);
        return new AnimatorRuntime(c, log);
    }

    public static void Steps(this AnimatorRuntime r, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) r.Evaluate(dt);
    }

    public static string Current(this AnimatorRuntime r, AnimatorController c, int layer = 0) => Name(c, r.GetCurrentState(layer).FullPathHash, layer);

    public static string Next(this AnimatorRuntime r, AnimatorController c, int layer = 0) => Name(c, r.GetNextState(layer).FullPathHash, layer);

    private static string Name(AnimatorController c, int hash, int layer) =>
        hash == 0 ? "-" : c.Layers[layer].States.FirstOrDefault(s => s.FullPathHash == hash)?.Name ?? "?";
}

/// <summary>A humanoid skeleton laid out like the game's rig, built under a root in a test scene.</summary>
internal static class TestRig
{
    private static readonly (HumanBone Bone, HumanBone Parent, Vector3 Offset)[] Layout =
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

    public static HumanRig Build(World world, GameObject root, float height = 1.8f)
    {
        float s = height / 1.8f;
        var bones = new Transform?[HumanBones.Count];
        foreach (var (bone, parent, offset) in Layout)
        {
            var under = bone == HumanBone.Hips ? root.Transform : bones[(int)parent]!;
            var go = world.CreateObject(bone.ToString(), under);
            go.Transform.LocalPosition = offset * s;
            bones[(int)bone] = go.Transform;
        }
        return new HumanRig(root.Transform, bones, height);
    }
}
