using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// A standing figure's idle randomiser: from "Start" (the plain idle) it goes, at the end of a loop, to one of seven
/// idles chosen by the integer "RandomIdle", each returning to "Start" when it ends.
/// </summary>
public static class RandomIdleController
{
    public const string Name = "RandomIdle";
    public const string Parameter = "RandomIdle";
    public const string StartState = "Start";

    /// <summary>The idles by "RandomIdle" value: the library's two, then five of 2 s made here from the standing idle.</summary>
    public static readonly string[] Idles = { "Idle", "GuardIdle", "IdleLook", "IdleStretch", "IdleShift", "IdleNod", "IdleShrug" };

    private static readonly Lazy<AnimatorController> SharedController = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<IReadOnlyDictionary<string, AnimationClip>> SharedClips = new(BuildClips, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The controller, built at first use.</summary>
    public static AnimatorController Shared => SharedController.Value;

    /// <summary>The five idles made here, by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => SharedClips.Value;

    public static AnimatorController Build()
    {
        var library = ClipLibrary.Shared;
        var b = new AnimatorControllerBuilder(Name, RigKind.Humanoid);
        b.AddInt(Parameter);
        var layer = b.AddLayer("Base Layer");
        var start = layer.AddState(StartState, library["Idle"]);
        for (int i = 0; i < Idles.Length; i++)
        {
            var clip = Clips.TryGetValue(Idles[i], out var made) ? made : library[Idles[i]];
            var state = layer.AddState("Idle" + i, clip);
            start.AddTransition(state.Name).WhenEqual(Parameter, i).ExitTime(1f).Duration(0.25f);
            state.AddTransition(StartState).ExitTime(1f).Duration(0.25f);
        }
        return b.Build();
    }

    private static IReadOnlyDictionary<string, AnimationClip> BuildClips()
    {
        var stand = HumanPose.Stand;
        const float Tau = MathF.PI * 2f;
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal)
        {
            ["IdleLook"] = new HumanClipBuilder("IdleLook", 2f, false).Hold(stand)
                .Add(HumanBone.Head, t => new System.Numerics.Vector3(0f, 40f * MathF.Sin(t * Tau), 0f)).GroundFeet().Build(),
            ["IdleStretch"] = new HumanClipBuilder("IdleStretch", 2f, false)
                .Key(0f, stand).Key(0.5f, stand.Arms(0f, 0f, -80f).Elbows(5f).With(HumanBone.Spine, -6f)).Key(1f, stand).GroundFeet().Build(),
            ["IdleShift"] = new HumanClipBuilder("IdleShift", 2f, false).Hold(stand)
                .AddHips(t => new System.Numerics.Vector3(0.06f * MathF.Sin(t * MathF.PI), 0f, 0f)).GroundFeet().Build(),
            ["IdleNod"] = new HumanClipBuilder("IdleNod", 2f, false).Hold(stand)
                .Add(HumanBone.Head, t => new System.Numerics.Vector3(15f * MathF.Max(0f, MathF.Sin(t * Tau * 2f)), 0f, 0f)).GroundFeet().Build(),
            ["IdleShrug"] = new HumanClipBuilder("IdleShrug", 2f, false)
                .Key(0f, stand).Key(0.4f, stand.Arms(0f, 20f, 70f).Elbows(60f).With(HumanBone.Head, -6f)).Key(1f, stand).GroundFeet().Build(),
        };
        return clips;
    }
}
