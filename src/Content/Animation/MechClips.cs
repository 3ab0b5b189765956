using System.Numerics;
using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// The walking mech's generic clips: its legs stride, turn on the spot, fold onto the roller's wheels, tuck in flight,
/// squat on landing and give way when it dies. They key the pelvis and the leg bones only, never the cabin.
/// </summary>
internal static class MechClips
{
    internal const string Pelvis = "Pelvis";
    internal const string LeftThigh = "Pelvis/LeftThigh";
    internal const string RightThigh = "Pelvis/RightThigh";
    internal const string LeftShin = "Pelvis/LeftThigh/LeftShin";
    internal const string RightShin = "Pelvis/RightThigh/RightShin";
    internal const string LeftFoot = "Pelvis/LeftThigh/LeftShin/LeftFoot";
    internal const string RightFoot = "Pelvis/RightThigh/RightShin/RightFoot";

    private const float Tau = MathF.PI * 2f;

    // The roller's folded pose: thighs forward, shins swung back, so the wheel discs on the shins meet the ground.
    private const float FoldThigh = -20f;
    private const float FoldShin = 40f;

    internal static void Add(Action<AnimationClip> add)
    {
        add(Legs("MechIdle", 2f, true, t => 0.015f * MathF.Sin(Tau * t), _ => 0f, _ => 0f, _ => 0f, _ => 0f));
        add(Stride("MechWalk", 1.0f, 22f, 0.06f));
        add(Stride("MechRun", 0.7f, 32f, 0.1f));
        add(Turn("MechTurnLeft", -1f));
        add(Turn("MechTurnRight", 1f));
        add(Legs("MechRollerIn", 1f, false, t => -0.15f * t, t => FoldThigh * t, t => FoldThigh * t, t => FoldShin * t, t => FoldShin * t));
        add(Legs("MechRolling", 1f, true, _ => -0.15f, _ => FoldThigh, _ => FoldThigh, _ => FoldShin, _ => FoldShin));
        add(Legs("MechRollerOut", 1f, false, t => -0.15f * (1f - t), t => FoldThigh * (1f - t), t => FoldThigh * (1f - t), t => FoldShin * (1f - t), t => FoldShin * (1f - t)));
        add(Legs("MechFlying", 1.5f, true, t => 0.03f * MathF.Sin(Tau * t), t => -35f + (3f * MathF.Sin(Tau * t)), t => -35f - (3f * MathF.Sin(Tau * t)), _ => 60f, _ => 60f));
        add(Legs("MechLand", 0.5f, false, t => -0.35f * MathF.Sin(MathF.PI * t), t => -30f * MathF.Sin(MathF.PI * t), t => -30f * MathF.Sin(MathF.PI * t), t => 55f * MathF.Sin(MathF.PI * t), t => 55f * MathF.Sin(MathF.PI * t)));
        add(Legs("MechDead", 1.5f, false, t => -0.9f * Ease(t), t => -55f * Ease(t), t => -40f * Ease(t), t => 100f * Ease(t), t => 85f * Ease(t)));
    }

    private static float Ease(float t) => t * t * (3f - (2f * t));

    // A stride: the thighs swing opposite each other, the knee bends as its leg passes under the body, the feet
    // stay level, and the pelvis dips at each footfall.
    private static AnimationClip Stride(string name, float length, float swing, float bob)
    {
        float Knee(float phase) => 1.2f * swing * MathF.Max(0f, MathF.Sin(phase));
        return Legs(name, length, true,
            t => -bob * MathF.Abs(MathF.Cos(Tau * t)),
            t => swing * MathF.Sin(Tau * t),
            t => -swing * MathF.Sin(Tau * t),
            t => Knee(Tau * (t + 0.25f)),
            t => Knee(Tau * (t + 0.75f)));
    }

    // Turning on the spot: the pelvis leans into the turn while the legs step in place.
    private static AnimationClip Turn(string name, float side)
    {
        var clip = Legs(name, 1f, true, t => -0.04f * MathF.Abs(MathF.Sin(Tau * t)),
            t => 12f * MathF.Sin(Tau * t), t => -12f * MathF.Sin(Tau * t),
            t => 18f * MathF.Max(0f, MathF.Sin(Tau * t)), t => 18f * MathF.Max(0f, -MathF.Sin(Tau * t)));
        return clip.Rotate(Pelvis, t => new Vector3(0f, side * 8f * MathF.Sin(MathF.PI * t), 0f));
    }

    private static AnimationClip Legs(string name, float length, bool loop, Func<float, float> pelvisDrop,
        Func<float, float> leftThigh, Func<float, float> rightThigh, Func<float, float> leftShin, Func<float, float> rightShin)
    {
        var clip = new AnimationClip(name, length, loop);
        if (!name.StartsWith("MechTurn", StringComparison.Ordinal)) clip.Rotate(Pelvis, _ => Vector3.Zero);
        clip.Offset(Pelvis, t => new Vector3(0f, pelvisDrop(t), 0f));
        clip.Rotate(LeftThigh, t => new Vector3(leftThigh(t), 0f, 0f));
        clip.Rotate(RightThigh, t => new Vector3(rightThigh(t), 0f, 0f));
        clip.Rotate(LeftShin, t => new Vector3(leftShin(t), 0f, 0f));
        clip.Rotate(RightShin, t => new Vector3(rightShin(t), 0f, 0f));
        // The feet stay level with the ground: they undo what the thigh and shin turn.
        clip.Rotate(LeftFoot, t => new Vector3(-(leftThigh(t) + leftShin(t)), 0f, 0f));
        clip.Rotate(RightFoot, t => new Vector3(-(rightThigh(t) + rightShin(t)), 0f, 0f));
        return clip;
    }
}

/// <summary>The mech's animator controller: walking and turning, the roller's fold, flight and landing, death.</summary>
public static class MechAnimatorController
{
    /// <summary>The controller's name.</summary>
    public const string Name = "Mech";

    private static readonly Lazy<AnimatorController> SharedController = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The controller, built at first use.</summary>
    public static AnimatorController Shared => SharedController.Value;

    /// <summary>Every clip the controller plays.</summary>
    public static IReadOnlyList<string> ClipNames { get; } =
        ["MechIdle", "MechWalk", "MechRun", "MechTurnLeft", "MechTurnRight", "MechRollerIn", "MechRolling", "MechRollerOut", "MechFlying", "MechLand", "MechDead"];

    /// <summary>Builds the controller.</summary>
    public static AnimatorController Build()
    {
        var clips = ClipLibrary.Shared;
        var b = new AnimatorControllerBuilder(Name, RigKind.Generic);
        b.AddFloat("speed").AddFloat("turn");
        foreach (var flag in new[] { "dead", "roller", "land", "jetpack" }) b.AddBool(flag);
        var layer = b.AddLayer("Base Layer");
        // The engine's 2-D blend takes one child per direction, so walking and running share the forward one and
        // blend by "speed" inside it.
        var gait = new BlendTree1D("speed", "MechGait").Add(1f, clips["MechWalk"]).Add(2f, clips["MechRun"]);
        var locomotion = layer.AddState("Locomotion", new BlendTree2D("turn", "speed", "MechLocomotion")
            .Add(Vector2.Zero, clips["MechIdle"])
            .Add(0f, 1f, gait)
            .Add(-1.3f, 0f, clips["MechTurnLeft"]).Add(1.3f, 0f, clips["MechTurnRight"]));
        var rollerIn = layer.AddState("RollerIn", clips["MechRollerIn"]);
        var rolling = layer.AddState("Rolling", clips["MechRolling"]);
        var rollerOut = layer.AddState("RollerOut", clips["MechRollerOut"]);
        var flying = layer.AddState("Flying", clips["MechFlying"]);
        var land = layer.AddState("Land", clips["MechLand"]);
        layer.AddState("Dead", clips["MechDead"]);
        layer.SetDefault("Locomotion");
        locomotion.AddTransition("RollerIn").WhenTrue("roller").Duration(0.15f);
        rollerIn.AddTransition("Rolling").ExitTime(1f).Duration(0.05f);
        rollerIn.AddTransition("RollerOut").WhenFalse("roller").Duration(0.15f);
        rolling.AddTransition("RollerOut").WhenFalse("roller").Duration(0.1f);
        rollerOut.AddTransition("Locomotion").ExitTime(1f).Duration(0.1f);
        locomotion.AddTransition("Flying").WhenTrue("jetpack").Duration(0.2f);
        flying.AddTransition("Land").WhenTrue("land").Duration(0.1f);
        flying.AddTransition("Locomotion").WhenFalse("jetpack").WhenFalse("land").Duration(0.3f);
        land.AddTransition("Locomotion").ExitTime(1f).Duration(0.15f);
        layer.AddAnyStateTransition("Dead").WhenTrue("dead").Duration(0.2f);
        return b.Build();
    }
}
