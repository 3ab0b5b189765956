/*
 * Builds the animation clips of three props from functions of time. Each Add method makes its
 * clips and hands them one by one to the caller's callback, keeping none itself. Time t counts as
 * a fraction of the clip, so GarageUnlock reaches 90 * 1 = 90 degrees at the end of its 0.4
 * seconds. The animator controllers look the clips up by the names given here, so a rename must be
 * made in both places.
 */
using System.Numerics;
using Engine.Animation;

namespace Content.Animation;

/// <summary>The generic clips of the wings model and of the skateboard.</summary>
internal static class PropClips
{
    /// <summary>
    /// Paths start below the animated object, with a slash between levels. PropModels.BuildWings
    /// must create objects of the same names and nesting, or the wing tracks have no bone to turn.
    /// </summary>
    internal const string LeftWing = "LeftWing";
    internal const string RightWing = "RightWing";
    internal const string LeftWingTip = "LeftWing/LeftWingTip";
    internal const string RightWingTip = "RightWing/RightWingTip";
    internal const string BoardBone = "BoardModel";
    internal const string GarageBolt = "Doors/Bolt";
    internal const string GarageLamp = "Housing/Lamp";

    private const float Tau = MathF.PI * 2f;

    internal static void AddWings(Action<AnimationClip> add)
    {
        add(Wings("WingsFolded", 2f, _ => new Vector3(0f, 70f, 40f), _ => new Vector3(0f, 60f, 0f)));
        add(Wings("WingsFoldedAlt", 2f, t => new Vector3(0f, 65f + (5f * MathF.Sin(Tau * t)), 35f), _ => new Vector3(0f, 50f, 10f)));
        // The tip's cosine trails the wing's by 0.6 radians, about a tenth of a cycle, so it
        // follows the wing's beat. The sound comes at mid-cycle, where cos(π) = −1 puts the left
        // wing at −40 degrees, opposite its start at 40.
        var flap = Wings("WingsFlap", 1f, t => new Vector3(0f, 0f, 40f * MathF.Cos(Tau * t)), t => new Vector3(0f, 0f, 25f * MathF.Cos((Tau * t) - 0.6f)));
        flap.Event(0.5f, "OnSound");
        add(flap);
        add(Wings("WingsFlapForward", 1f, t => new Vector3(0f, -15f, 40f * MathF.Cos(Tau * t)), t => new Vector3(0f, -10f, 25f * MathF.Cos((Tau * t) - 0.6f))).Event(0.5f, "OnSound"));
        add(Wings("WingsFlapBack", 1f, t => new Vector3(0f, 20f, 35f * MathF.Cos(Tau * t)), t => new Vector3(0f, 10f, 20f * MathF.Cos((Tau * t) - 0.6f))).Event(0.5f, "OnSound"));
        // Asymmetry shifts Z by the same signed amount on both sides. At t = 0 the left wing is at
        // 45 − 10 = 35 and the right at −45 − 10 = −55; half a cycle later the two values have
        // swapped.
        add(Wings("WingsFlapLeft", 1f, t => new Vector3(10f, 0f, 45f * MathF.Cos(Tau * t)), t => new Vector3(0f, 0f, 25f * MathF.Cos((Tau * t) - 0.6f)), asymmetry: 10f).Event(0.5f, "OnSound"));
        add(Wings("WingsFlapRight", 1f, t => new Vector3(10f, 0f, 45f * MathF.Cos(Tau * t)), t => new Vector3(0f, 0f, 25f * MathF.Cos((Tau * t) - 0.6f)), asymmetry: -10f).Event(0.5f, "OnSound"));
        add(Wings("WingsGlide", 2f, t => new Vector3(0f, 0f, -5f + (2f * MathF.Sin(Tau * t))), _ => new Vector3(0f, 0f, -5f)));
        add(Wings("WingsDive", 2f, _ => new Vector3(0f, 45f, 10f), _ => new Vector3(0f, 20f, 0f)));
    }

    // The left side as given; the right side mirrored (x, −y, −z), plus an asymmetric lift for turns.
    private static AnimationClip Wings(string name, float length, Func<float, Vector3> wing, Func<float, Vector3> tip, float asymmetry = 0f)
    {
        var clip = new AnimationClip(name, length, loop: true);
        clip.Rotate(LeftWing, t => wing(t) + new Vector3(0f, 0f, -asymmetry));
        clip.Rotate(LeftWingTip, tip);
        clip.Rotate(RightWing, t => Mirror(wing(t)) + new Vector3(0f, 0f, -asymmetry));
        clip.Rotate(RightWingTip, t => Mirror(tip(t)));
        return clip;
    }

    private static Vector3 Mirror(Vector3 e) => new(e.X, -e.Y, -e.Z);

    internal static void AddBoard(Action<AnimationClip> add)
    {
        add(Board("BoardIdle", 1f, true, _ => Vector3.Zero, _ => Vector3.Zero));
        add(Board("BoardTiltBack", 1f, true, _ => new Vector3(0f, 0f, 8f), _ => Vector3.Zero));
        add(Board("BoardTiltForward", 1f, true, _ => new Vector3(0f, 0f, -8f), _ => Vector3.Zero));
        add(Board("BoardWaiting", 2f, true, t => new Vector3(0f, 0f, MathF.Sin(Tau * t)), _ => Vector3.Zero));
        // The half sine runs 0, 1, 0 over the clip, so the one-shot board clips begin and end in
        // the pose of BoardIdle.
        add(Board("BoardPush", 0.9f, false, t => new Vector3(2f * MathF.Sin(MathF.PI * t), 0f, 0f), _ => Vector3.Zero));
        var jump = Board("BoardJump", 0.8f, false, t => new Vector3(-25f * MathF.Sin(MathF.PI * t), 0f, 0f), t => new Vector3(0f, 0.15f * MathF.Sin(MathF.PI * t), 0f));
        jump.Event(0f, "OnJump");
        add(jump);
        add(Board("BoardFall", 1f, true, _ => new Vector3(5f, 0f, 0f), _ => Vector3.Zero));
        var land = Board("BoardLand", 0.4f, false, t => new Vector3(3f * MathF.Sin(MathF.PI * t), 0f, 0f), t => new Vector3(0f, -0.02f * MathF.Sin(MathF.PI * t), 0f));
        land.Event(0f, "OnLand");
        add(land);
    }

    private static AnimationClip Board(string name, float length, bool loop, Func<float, Vector3> euler, Func<float, Vector3> offset) =>
        new AnimationClip(name, length, loop).Rotate(BoardBone, euler).Offset(BoardBone, offset);

    internal static void AddGarageDoor(Action<AnimationClip> add)
    {
        add(new AnimationClip("GarageShut", 1f, loop: true).Rotate(GarageBolt, _ => Vector3.Zero).Rotate(GarageLamp, _ => Vector3.Zero));
        // The bolt turns a quarter about the leaf's normal before the door may move.
        add(new AnimationClip("GarageUnlock", 0.4f, loop: false).Rotate(GarageBolt, t => new Vector3(0f, 0f, 90f * t)).Rotate(GarageLamp, _ => Vector3.Zero));
        // The bolt holds the 90 degrees at which GarageUnlock ends, since the controller switches
        // without a blend. The lamp makes one full turn per loop; 360 degrees equals 0, so the
        // loop has no seam.
        add(new AnimationClip("GarageRaised", 1f, loop: true).Rotate(GarageBolt, _ => new Vector3(0f, 0f, 90f)).Rotate(GarageLamp, t => new Vector3(0f, 360f * t, 0f)));
    }
}
