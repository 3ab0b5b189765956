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
