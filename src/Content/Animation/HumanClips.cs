/*
 * Defines the base poses and builds the clips for standing, walking, jumping, getting up, gliding,
 * flying, climbing and rope work. Each Add method derives its poses from the shared ones, keys
 * them on a builder and passes the finished clips to the caller's add; Gait and AddFlight cover
 * families that differ only in numbers or base pose. Full-body flips are added as a function of
 * time on top of the keyed poses. Key times, and the t given to curves, run from 0 to 1 over the
 * clip.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// The humans' procedural clips. Timings are placeholders where the game gives none; lengths and event times put
/// every normalised-time threshold the game code checks inside the motion it gates. Only locomotion, stand-ups,
/// landing rolls, fight moves, reactions and the grab pair carry root motion.
/// </summary>
internal static partial class HumanClips
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// The pose fields must stay in this order and in one file: static initialisers run from top to
    /// bottom, Guard and Seated read Stand, and Wheel reads Seated. A field moved above the one it
    /// reads would find null there.
    /// </summary>
    internal static readonly HumanPose Stand = HumanPose.Stand;

    internal static readonly HumanPose Guard = Stand.Arms(0f, 35f, 55f).Both(HumanBone.LeftLowerArm, 0f, 115f, 0f)
        .With(HumanBone.Spine, 6f).With(HumanBone.Head, -4f).Thighs(-8f).Knees(14f);

    /// <summary>
    /// The knee turn cancels the thigh turn (-85 + 85 = 0), which leaves the shins upright under
    /// level thighs. The hips drop by 0.40 to suit.
    /// </summary>
    internal static readonly HumanPose Seated = Stand.Thighs(-85f).Knees(85f).Hips(0f, -0.40f, 0.05f);

    internal static readonly HumanPose Wheel = Seated.Arms(0f, 55f, 45f).Elbows(35f).With(HumanBone.Spine, 8f);

    internal static void AddLocomotion(Action<AnimationClip> add)
    {
        add(new HumanClipBuilder("Idle", 3f, true)
            .Key(0f, Stand).Key(0.5f, Stand.With(HumanBone.Chest, -2f).With(HumanBone.Head, 2f)).GroundFeet().Build());
        add(new HumanClipBuilder("GuardIdle", 2f, true)
            .Key(0f, Guard).Key(0.5f, Guard.With(HumanBone.Spine, 9f).Knees(18f).Thighs(-10f)).GroundFeet().Build());

        // Length, speed and stride belong together: Walk covers 1.4 × 1.0 = 1.4 per loop, Run 4.0
        // × 0.7 = 2.8 and Sprint 7.0 × 0.55 = 3.85. Changing one alone makes the steps disagree
        // with the distance travelled.
        add(Gait("Walk", 1.0f, 1.4f, 25f, 35f, 22f, Stand, lean: 3f));
        add(Gait("Run", 0.7f, 4.0f, 38f, 70f, 40f, Stand.Elbows(80f), lean: 10f));
        add(Gait("Sprint", 0.55f, 7.0f, 45f, 95f, 55f, Stand.Elbows(90f), lean: 18f));
        add(Gait("StrafeForward", 0.8f, 1.8f, 28f, 40f, 8f, Guard, lean: 6f));
        // Walking backwards negates both speed and stride, so the leg swing is reversed along with
        // the root's direction.
        add(Gait("StrafeBack", 0.8f, -1.8f, -24f, 35f, 8f, Guard, lean: 0f));
        // Sideways steps bypass the Gait helper, which has no sideways option and moves the root
        // forward or back only. Left and right negate stride and root speed together.
        add(new HumanClipBuilder("StrafeLeft", 0.8f, true).Hold(Guard).Gait(16f, 25f, 4f, sideways: true).Root(0f, -1.8f).Build());
        add(new HumanClipBuilder("StrafeRight", 0.8f, true).Hold(Guard).Gait(-16f, 25f, 4f, sideways: true).Root(0f, 1.8f).Build());
    }

    /// <summary>
    /// Makes a looping gait around one base pose. The head turns back by half the lean, so Sprint's
    /// 18° forward spine gets a -9° head and the face stays more level.
    /// </summary>
    private static AnimationClip Gait(string name, float length, float speed, float stride, float knee, float arms, HumanPose basePose, float lean) =>
        new HumanClipBuilder(name, length, true)
            .Hold(basePose.With(HumanBone.Spine, lean).With(HumanBone.Head, -lean * 0.5f))
            .Gait(stride, knee, arms)
            .Root(speed)
            .Build();

    internal static void AddAirAndClimb(Action<AnimationClip> add)
    {
        // These three poses serve the air loops and are used again further down: tuck in the flip
        // and the rolls, reach as the end of ClimbLetGo and ClimbFlip.
        var tuck = Stand.Thighs(-50f).Knees(70f).Arms(-20f, 0f, 60f).Elbows(40f);
        var spread = Stand.Thighs(-15f).Knees(25f).Arms(0f, 0f, 30f).Elbows(15f);
        var reach = Stand.Thighs(-25f).Knees(20f).Arms(0f, 25f, 45f).Elbows(20f).With(HumanBone.Spine, -5f);
        add(new HumanClipBuilder("AirRise", 1f, true).Key(0f, tuck).Key(0.5f, tuck.Knees(60f)).Curve("JumpHeight", _ => 1.15f).Build());
        add(new HumanClipBuilder("AirApex", 1f, true).Key(0f, spread).Key(0.5f, spread.Arms(0f, 0f, 24f)).Curve("JumpHeight", _ => 1.15f).Build());
        add(new HumanClipBuilder("AirFall", 1f, true).Key(0f, reach).Key(0.5f, reach.Arms(0f, 25f, 35f)).Curve("JumpHeight", _ => 1.15f).Build());
        // The legs stay tucked from 0.25 to 0.75 while the hips make one whole turn between 0.1
        // and 0.9: 0° at 0.1, 180° at 0.5, 360° at 0.9. The turn has to be a function because a
        // pose keyed at 360° faces the same way as one at 0°. JumpHeight starts and ends at 0.9
        // and peaks at 1.35 halfway.
        add(new HumanClipBuilder("FrontFlip", 1.3f, false)
            .Key(0f, Stand.Knees(20f).Thighs(-15f))
            .Key(0.25f, tuck.Thighs(-110f).Knees(120f))
            .Key(0.75f, tuck.Thighs(-110f).Knees(120f))
            .Key(1f, Stand.Knees(15f).Thighs(-10f))
            .Add(HumanBone.Hips, t => new Vector3(360f * Smooth(Math.Clamp((t - 0.1f) / 0.8f, 0f, 1f)), 0f, 0f))
            .Curve("JumpHeight", t => 0.9f + (0.45f * MathF.Sin(MathF.PI * t)))
            .Build());

        // Lying on the back and on the belly are opposite quarter turns of the hips, with the hips
        // lowered by 0.8 in both.
        var lyingBack = Stand.HipsTurn(-90f).Hips(0f, -0.8f, -0.2f).Arms(0f, 0f, 20f).Thighs(-5f);
        var lyingBelly = Stand.HipsTurn(90f).Hips(0f, -0.8f, 0.2f).Arms(0f, 0f, 20f).Thighs(5f);
        // Both stand-ups reach this pose at 0.7 × 2 s = 1.4 s and are the same from there on, so a
        // change here affects both, and ClimbStandUp as well.
        var kneeling = Stand.HipsTurn(10f).Thighs(-80f).Knees(120f).Hips(0f, -0.45f, 0f).Arms(0f, 10f, 70f);
        add(new HumanClipBuilder("StandUpFromBack", 2f, false)
            .Key(0f, lyingBack).Key(0.35f, lyingBack.HipsTurn(-40f).Hips(0f, -0.7f, -0.1f).Thighs(-90f).Knees(110f))
            .Key(0.7f, kneeling).Key(1f, Stand).RootDistance(0.3f, 0f, 0.4f, 1f).Build());
        add(new HumanClipBuilder("StandUpFromBelly", 2f, false)
            .Key(0f, lyingBelly).Key(0.35f, lyingBelly.HipsTurn(50f).Hips(0f, -0.6f, 0.1f).Arms(-60f, 0f, 80f))
            .Key(0.7f, kneeling).Key(1f, Stand).RootDistance(0.3f, 0f, 0.4f, 1f).Build());
        // Made without the builder and given no tracks: only a name, a length and the loop flag.
        add(new AnimationClip("TPose", 1f, true));

        // Gliding and flying: the body leans into the air; none of these move the root.
        var glide = Stand.HipsTurn(75f).Arms(0f, 0f, 10f).Thighs(5f).With(HumanBone.Head, -60f);
        add(new HumanClipBuilder("GlideLevel", 1.5f, true).Key(0f, glide).Key(0.5f, glide.Arms(0f, 0f, 14f)).Build());
        add(new HumanClipBuilder("GlideDive", 1.5f, true).Key(0f, glide.HipsTurn(110f).Arms(0f, 0f, 45f)).Key(0.5f, glide.HipsTurn(105f).Arms(0f, 0f, 50f)).Build());
        // A one-shot that carries root motion, unlike the glide and flight loops around it. The
        // full turn is finished at 0.8 (0.72 s), which leaves the last fifth to straighten up into
        // Stand.
        add(new HumanClipBuilder("RollFromGlide", 0.9f, false)
            .Key(0f, Stand.Thighs(-60f).Knees(90f).Hips(0f, -0.4f, 0f))
            .Key(0.5f, tuck.Thighs(-120f).Knees(130f).Hips(0f, -0.6f, 0f))
            .Key(1f, Stand)
            .Add(HumanBone.Hips, t => new Vector3(360f * Smooth(Math.Clamp(t / 0.8f, 0f, 1f)), 0f, 0f))
            .RootDistance(2f, 0f, 0f, 1f).Build());
        // The empty style gives plain names such as Hover; the second call gives WingedHover and
        // the like.
        AddFlight(add, "", Stand.Arms(0f, 0f, 45f).Thighs(-10f).Knees(20f));
        AddFlight(add, "Winged", Stand.Arms(0f, 0f, 70f).Thighs(-5f).Knees(10f).With(HumanBone.Spine, 10f));

        var hang = Stand.Arms(0f, 0f, -70f).Elbows(30f).Thighs(-20f).Knees(40f);
        add(new HumanClipBuilder("ClimbIdle", 2f, true).Key(0f, hang).Key(0.5f, hang.Knees(45f)).Build());
        // Opposite limbs work together: left arm with right shin, then half a cycle later right
        // arm with left shin. The raised arm is -100 on the left but +100 on the right, as With
        // takes each side's own sign.
        add(new HumanClipBuilder("ClimbMove", 0.8f, true)
            .Key(0f, hang.With(HumanBone.LeftUpperArm, 0f, 0f, -100f).With(HumanBone.RightLowerLeg, 70f))
            .Key(0.5f, hang.With(HumanBone.RightUpperArm, 0f, 0f, 100f).With(HumanBone.LeftLowerLeg, 70f)).Build());
        add(new HumanClipBuilder("ClimbStandUp", 0.6f, false).Key(0f, hang).Key(0.5f, kneeling).Key(1f, Stand).Build());
        add(new HumanClipBuilder("ClimbLetGo", 0.6f, false).Key(0f, hang).Key(1f, reach).Build());
        // The hips turn backwards over the whole clip: -90° at 0.5, where the tuck is keyed, and
        // -180° at the end.
        add(new HumanClipBuilder("ClimbFlip", 0.6f, false).Key(0f, hang).Key(0.5f, tuck).Key(1f, reach)
            .Add(HumanBone.Hips, t => new Vector3(-180f * Smooth(t), 0f, 0f)).Build());
        var rope = Stand.Arms(0f, 40f, -30f).Elbows(60f).Thighs(-30f).Knees(30f);
        add(new HumanClipBuilder("PullToRope", 1f, true).Key(0f, rope).Key(0.5f, rope.Elbows(90f)).Build());
        add(new HumanClipBuilder("PullRope", 0.8f, true).Key(0f, rope.Arms(0f, 60f, 20f)).Key(0.5f, rope.Arms(0f, 80f, 40f).Elbows(100f)).Build());
        add(new HumanClipBuilder("RopeRoll", 0.8f, false)
            .Key(0f, tuck).Key(0.6f, tuck.Thighs(-120f).Knees(130f).Hips(0f, -0.5f, 0f)).Key(1f, Stand)
            .Add(HumanBone.Hips, t => new Vector3(360f * Smooth(Math.Clamp(t / 0.8f, 0f, 1f)), 0f, 0f))
            .RootDistance(1.5f, 0f, 0f, 1f).Build());
    }

    /// <summary>
    /// Makes seven looping clips for one flying style, all variations of hover. They share one
    /// length and the same key times, so clips blended with each other stay in step; keep that when
    /// changing one.
    /// </summary>
    private static void AddFlight(Action<AnimationClip> add, string style, HumanPose hover)
    {
        add(new HumanClipBuilder(style + "HoverDown", 1.2f, true).Key(0f, hover.Thighs(-25f).Knees(40f)).Key(0.5f, hover.Thighs(-28f).Knees(45f)).Build());
        add(new HumanClipBuilder(style + "Hover", 1.2f, true).Key(0f, hover).Key(0.5f, hover.Knees(26f)).Build());
        add(new HumanClipBuilder(style + "HoverUp", 1.2f, true).Key(0f, hover.Arms(0f, 0f, 20f).Thighs(0f).Knees(5f)).Key(0.5f, hover.Arms(0f, 0f, 26f).Thighs(0f).Knees(8f)).Build());
        add(new HumanClipBuilder(style + "FlyForward", 1.2f, true).Key(0f, hover.HipsTurn(60f).With(HumanBone.Head, -45f).Thighs(10f).Knees(5f)).Key(0.5f, hover.HipsTurn(58f).With(HumanBone.Head, -45f).Thighs(12f).Knees(8f)).Build());
        add(new HumanClipBuilder(style + "FlyBack", 1.2f, true).Key(0f, hover.HipsTurn(-20f).Thighs(-40f).Knees(50f)).Key(0.5f, hover.HipsTurn(-22f).Thighs(-42f).Knees(52f)).Build());
        add(new HumanClipBuilder(style + "FlyLeft", 1.2f, true).Key(0f, hover.HipsTurn(0f, 0f, 25f)).Key(0.5f, hover.HipsTurn(0f, 0f, 27f)).Build());
        add(new HumanClipBuilder(style + "FlyRight", 1.2f, true).Key(0f, hover.HipsTurn(0f, 0f, -25f)).Key(0.5f, hover.HipsTurn(0f, 0f, -27f)).Build());
    }

    /// <summary>
    /// Eases from 0 to 1 with no speed at either end: 0.25 gives 0.0625 × 2.5 = 0.156, and 0.5
    /// gives 0.5. Input outside 0 to 1 is clamped, so a curve holds its end value instead of
    /// overshooting.
    /// </summary>
    internal static float Smooth(float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        return s * s * (3f - (2f * s));
    }

    /// <summary>
    /// A sine over the clip's 0 to 1 time; one cycle peaks at t = 0.25. Use a whole number of
    /// cycles for a looping clip, so that value and slope at 1 match those at 0.
    /// </summary>
    internal static float Wave(float t, float cycles = 1f) => MathF.Sin(Tau * cycles * t);
}
