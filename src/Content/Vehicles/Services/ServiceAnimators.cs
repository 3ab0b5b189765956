using System.Numerics;
using App.Vehicles.Car.GarbageTruck;
using Engine.Animation;

namespace Content.Vehicles.Services;

/// <summary>
/// The garbage truck's animator controller: the arms with the fork on the base layer ("PitchforkState"), the tipping
/// body on the cargo layer ("CargoState"). The clips turn "Arms", "Arms/Fork" and "Cargo" from their built poses:
/// the arms are built with the fork raised; a positive turn about +X tips their front down.
/// </summary>
public static class GarbageTruckAnimatorController
{
    public const string Name = "GarbageTruck";

    /// <summary>How far the fork's arms tip down from their raised pose to lower the fork, degrees.</summary>
    public const float DownAngle = 12f;

    /// <summary>How far the arms swing back over the cab from their lowered pose for the tip, degrees.</summary>
    public const float OverCabAngle = 150f;

    /// <summary>How far the body tips up at the top of its travel, degrees.</summary>
    public const float CargoAngle = 50f;

    private static readonly Lazy<AnimatorController> SharedController = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimatorController Shared => SharedController.Value;

    private static float Ease(float t) => t * t * (3f - (2f * t));

    private static AnimationClip Clip(string name, float length, bool loop, Func<float, float> arms, Func<float, float>? fork = null)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.Rotate("Arms", t => new Vector3(arms(Math.Clamp(t, 0f, 1f)), 0f, 0f));
        // The fork turns against the arms, so a dumpster on it comes over the hopper upside down.
        clip.Rotate("Arms/Fork", t => new Vector3((fork ?? (_ => 0f))(Math.Clamp(t, 0f, 1f)), 0f, 0f));
        return clip;
    }

    private static AnimationClip CargoClip(string name, float length, bool loop, Func<float, float> angle)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.Rotate("Cargo", t => new Vector3(-angle(Math.Clamp(t, 0f, 1f)), 0f, 0f));
        return clip;
    }

    public static AnimatorController Build()
    {
        var b = new AnimatorControllerBuilder(Name, RigKind.Generic);
        b.AddInt(GarbageSettings.PitchforkStateName).AddInt(GarbageSettings.CargoStateName);

        var fork = b.AddLayer("Pitchfork");
        var up = fork.AddState("Up", Clip("ForkUp", 1f, true, _ => 0f));
        var lowering = fork.AddState("ForkLowering", Clip("ForkLowering", GarbageSettings.DownAnimationDelay, false, t => DownAngle * Ease(t)));
        var down = fork.AddState("Down", Clip("ForkDown", 1f, true, _ => DownAngle));
        var raising = fork.AddState("ForkRaising", Clip("ForkRaising", GarbageSettings.UpAnimationDelay, false, t => DownAngle * (1f - Ease(t))));
        var startLift = fork.AddState("StartLift", Clip("StartLift", GarbageSettings.LiftAnimationDelay, false,
            t => DownAngle - (OverCabAngle * Ease(t)), t => 40f * Ease(t)));
        var lifting = fork.AddState("Lifting", Clip("Lifting", GarbageSettings.LiftingDelay, false,
            t => DownAngle - OverCabAngle + (3f * MathF.Sin(t * MathF.Tau * 3f)), _ => 40f));
        var endLift = fork.AddState("EndLift", Clip("EndLift", GarbageSettings.EndLiftAnimationDelay, false,
            t => DownAngle - (OverCabAngle * (1f - Ease(t))), t => 40f * (1f - Ease(t))));
        fork.SetDefault("Up");
        up.AddTransition("ForkLowering").WhenEqual(GarbageSettings.PitchforkStateName, GarbageSettings.DownStateValue).Duration(0f);
        lowering.AddTransition("Down").ExitTime(1f).Duration(0f);
        down.AddTransition("ForkRaising").WhenEqual(GarbageSettings.PitchforkStateName, GarbageSettings.UpStateValue).Duration(0f);
        down.AddTransition("StartLift").WhenEqual(GarbageSettings.PitchforkStateName, GarbageSettings.LiftStateValue).Duration(0f);
        raising.AddTransition("Up").ExitTime(1f).Duration(0f);
        startLift.AddTransition("Lifting").ExitTime(1f).Duration(0f);
        lifting.AddTransition("EndLift").WhenEqual(GarbageSettings.PitchforkStateName, GarbageSettings.EndLiftStateValue).Duration(0f);
        endLift.AddTransition("Down").ExitTime(1f).Duration(0f);

        var cargo = b.AddLayer("Cargo", 1f, BodyMask.Generic("Cargo"));
        var rest = cargo.AddState("Rest", CargoClip("CargoRest", 1f, true, _ => 0f));
        var rising = cargo.AddState("Raising", CargoClip("CargoUp", GarbageSettings.DumpAnimationDelay, false, t => CargoAngle * Ease(t)));
        var raised = cargo.AddState("Raised", CargoClip("CargoRaised", 1f, true, _ => CargoAngle));
        var coming = cargo.AddState(GarbageSettings.CargoLoweringStateName, CargoClip("CargoDown", GarbageSettings.DumpBackAnimationDelay, false, t => CargoAngle * (1f - Ease(t))));
        cargo.SetDefault("Rest");
        rest.AddTransition("Raising").WhenEqual(GarbageSettings.CargoStateName, GarbageSettings.CargoUpStateValue).Duration(0f);
        rising.AddTransition("Raised").ExitTime(1f).Duration(0f);
        raised.AddTransition(GarbageSettings.CargoLoweringStateName).WhenEqual(GarbageSettings.CargoStateName, GarbageSettings.CargoDownStateValue).Duration(0f);
        coming.AddTransition("Rest").ExitTime(1f).Duration(0f);
        coming.AddTransition("Raising").WhenEqual(GarbageSettings.CargoStateName, GarbageSettings.CargoUpStateValue).Duration(0f);
        return b.Build();
    }
}

/// <summary>The dumpster's animator controller: at rest, blinking as the job's target, and its lids swinging open for the tip.</summary>
public static class DumpsterAnimatorController
{
    public const string Name = "Dumpster";

    private static readonly Lazy<AnimatorController> SharedController = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AnimatorController Shared => SharedController.Value;

    public static AnimatorController Build()
    {
        var b = new AnimatorControllerBuilder(Name, RigKind.Generic);
        var layer = b.AddLayer("Base Layer");
        var rest = new AnimationClip(GarbageSettings.DumpsterDefaultAnimationName, 1f, true);
        rest.Rotate("LeftLid", _ => Vector3.Zero).Rotate("RightLid", _ => Vector3.Zero);
        var blink = new AnimationClip(GarbageSettings.DumpsterBlinkingAnimationName, 0.8f, true);
        blink.Offset("LeftPulsingLine", t => new Vector3(-0.03f * MathF.Abs(MathF.Sin(t * MathF.PI / 0.8f)), 0f, 0f))
            .Offset("RightPulsingLine", t => new Vector3(0.03f * MathF.Abs(MathF.Sin(t * MathF.PI / 0.8f)), 0f, 0f));
        float length = GarbageSettings.DumpsterUpAnimationDelay;
        // The lids fall open as the dumpster turns over the hopper and close again on the way down.
        Func<float, float> open = t => 110f * MathF.Min(1f, MathF.Max(0f, MathF.Min((t - 3f) / 1.5f, (length - 1.5f - t) / 1.5f)));
        var up = new AnimationClip(GarbageSettings.DumpsterUpAnimationName, length, false);
        up.Rotate("LeftLid", t => new Vector3(-open(t), 0f, 0f)).Rotate("RightLid", t => new Vector3(open(t), 0f, 0f));
        layer.AddState(GarbageSettings.DumpsterDefaultAnimationName, rest);
        layer.AddState(GarbageSettings.DumpsterBlinkingAnimationName, blink);
        layer.AddState(GarbageSettings.DumpsterUpAnimationName, up);
        layer.SetDefault(GarbageSettings.DumpsterDefaultAnimationName);
        return b.Build();
    }
}
