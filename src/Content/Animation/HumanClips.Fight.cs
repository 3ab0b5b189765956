/*
 * Builds the hand-to-hand combat clips and passes each one to the add callback: the stance, plain
 * punch and kick, fight moves, a grab pair and hit reactions. Single-strike moves share the timing
 * in Move, and reactions are worked out from their names in Reaction; clips with other timing use
 * the builder directly. Most poses start from Guard, so clips can follow one another without a
 * jump.
 */
using System.Numerics;
using Engine.Animation;

namespace Content.Animation;

internal static partial class HumanClips
{
    internal static void AddFight(Action<AnimationClip> add)
    {
        // The only looping clip here: the last key is at 0.5, and the builder eases from it back
        // to the first, 0.6 s each way.
        add(new HumanClipBuilder("FightIdle", 1.2f, true).Key(0f, Guard).Key(0.5f, Guard.Knees(20f).Thighs(-11f)).GroundFeet().Build());
        // With replaces a bone's angles instead of adding to them, so the spine turn here
        // overrides the one in Guard.
        var leftOut = Guard.With(HumanBone.LeftUpperArm, 0f, 85f, 5f).With(HumanBone.LeftLowerArm, 0f, 5f, 0f).With(HumanBone.Spine, 8f, -15f, 0f);
        var rightOut = Guard.With(HumanBone.RightUpperArm, 0f, -85f, -5f).With(HumanBone.RightLowerArm, 0f, -5f, 0f).With(HumanBone.Spine, 8f, 15f, 0f);
        add(new HumanClipBuilder("Punch", 0.6f, false).Key(0f, Guard).Key(0.4f, rightOut).Key(1f, Guard).GroundFeet().Event(0.4f, "OnPunch").Build());
        var kick = Guard.With(HumanBone.RightUpperLeg, -80f).With(HumanBone.RightLowerLeg, 10f).With(HumanBone.Spine, -10f);
        // The events sit on the key poses: OnKick at 0.28 s, with the leg out, and OffKick at 0.56
        // s, as it folds back.
        add(new HumanClipBuilder("Kick", 0.8f, false).Key(0f, Guard).Key(0.35f, kick).Key(0.7f, Guard.With(HumanBone.RightUpperLeg, -30f).With(HumanBone.RightLowerLeg, 60f)).Key(1f, Guard)
            .Event(0.35f, "OnKick").Event(0.7f, "OffKick").Build());

        // The moves: sound at 0.1, swing at 0.3, the strike at 0.45 (two-hit moves at 0.3 and 0.6), a step in.
        add(Move("Jab", 0.6f, leftOut, 0.3f, strike: 0));
        add(Move("Cross", 0.7f, rightOut.With(HumanBone.Spine, 12f, 25f, 0f), 0.4f, strike: 1));
        var hook = Guard.With(HumanBone.RightUpperArm, 0f, -70f, -20f).With(HumanBone.RightLowerArm, 0f, -80f, 0f).With(HumanBone.Spine, 8f, 35f, 0f);
        add(Move("Hook", 0.7f, hook, 0.3f, strike: 0));
        // The bent legs shorten the reach to the ankles by about 2 cm, and GroundFeet in Move
        // lowers the hips by that much.
        var uppercut = Guard.With(HumanBone.LeftUpperArm, -40f, 70f, 30f).With(HumanBone.LeftLowerArm, 0f, 100f, -40f).Knees(25f).Thighs(-14f);
        add(Move("Uppercut", 0.8f, uppercut, 0.35f, strike: 1));
        add(Move("FrontKick", 0.8f, kick, 0.4f, strike: 0));
        var roundKick = Guard.With(HumanBone.RightUpperLeg, -60f, 0f, -60f).With(HumanBone.RightLowerLeg, 15f).With(HumanBone.Spine, -5f, -30f, 20f);
        add(Move("RoundKick", 0.9f, roundKick, 0.5f, strike: 0));
        var knee = Guard.With(HumanBone.RightUpperLeg, -95f).With(HumanBone.RightLowerLeg, 120f).With(HumanBone.Spine, 15f);
        // Two hits do not fit Move's single strike key, so the knee rises at 0.3 and 0.6, each
        // with its own OnStrike.
        add(new HumanClipBuilder("Knee", 0.8f, false)
            .Key(0f, Guard).Key(0.3f, knee).Key(0.45f, Guard.Knees(20f)).Key(0.6f, knee).Key(1f, Guard)
            .Event(0.1f, "OnSoundStart", 0).Event(0.3f, "OnSwing").Event(0.3f, "OnStrike", 0).Event(0.6f, "OnStrike", 1)
            .RootDistance(0.3f, 0f, 0.1f, 0.7f).Build());
        var slam = Stand.Arms(0f, 0f, -80f).Elbows(10f).Knees(30f).Thighs(-20f);
        // Without GroundFeet, the crouch comes from the pose's own hips offset of -0.2, reached at
        // 0.5 together with the ShockWave event.
        add(new HumanClipBuilder("MagicSlam", 0.9f, false)
            .Key(0f, Guard).Key(0.35f, slam).Key(0.5f, Stand.Arms(0f, 40f, 80f).HipsTurn(25f).Knees(60f).Thighs(-45f).Hips(0f, -0.2f, 0f)).Key(1f, Guard)
            .Event(0.1f, "OnSoundStart", 0).Event(0.3f, "OnSwing").Event(0.45f, "OnStrike", 0).Event(0.5f, "OnEffectStart", "ShockWave")
            .RootDistance(0.2f, 0f, 0.1f, 0.5f).Build());
        var call = Stand.Arms(0f, 10f, -75f).Elbows(15f).With(HumanBone.Head, -25f);
        // Ends on the raised-arm pose instead of Guard, so a held last frame keeps calling.
        // RootDistance(0f) still sets root motion, at a rate of zero.
        add(new HumanClipBuilder("MagicStormCall", 1f, false)
            .Key(0f, Guard).Key(0.4f, call).Key(0.7f, call.With(HumanBone.Spine, -10f)).Key(1f, call)
            .RootDistance(0f).Build());

        // The grab pair stands face to face 1 m apart; both roots travel the same way, so the gap stays.
        var grip = Guard.Arms(0f, 70f, 40f).Elbows(60f);
        // Length and travel window must equal those of GrabThrowVictim, or the gap would change
        // midway even with equal distances.
        add(new HumanClipBuilder("GrabThrowAttacker", 1.6f, false)
            .Key(0f, Guard).Key(0.25f, grip).Key(0.6f, grip.With(HumanBone.Spine, 20f, 40f, 0f)).Key(1f, Guard)
            .Event(0.1f, "OnSoundStart", 0).Event(0.3f, "OnSwing").Event(0.45f, "OnStrike", 0)
            .RootDistance(0.6f, 0f, 0.2f, 0.8f).Build());
        var held = Stand.Arms(0f, 30f, 40f).Elbows(50f).With(HumanBone.Spine, -15f).With(HumanBone.Head, -20f);
        add(new HumanClipBuilder("GrabThrowVictim", 1.6f, false)
            .Key(0f, Stand).Key(0.25f, held).Key(0.6f, held.HipsTurn(-30f).Thighs(-40f)).Key(1f, Stand)
            .RootDistance(-0.6f, 0f, 0.2f, 0.8f).Build());

        foreach (var name in FightAnimations.Reactions) add(Reaction(name));
    }

    /// <summary>
    /// The pose peaks at 0.45, exactly when OnStrike fires. The step runs from 0.1 to 0.6: Jab
    /// covers 0.3 m in 0.3 s, peaking at 2 m/s.
    /// </summary>
    private static AnimationClip Move(string name, float length, HumanPose strikePose, float step, int strike) =>
        new HumanClipBuilder(name, length, false)
            .Key(0f, Guard).Key(0.45f, strikePose).Key(1f, Guard)
            .Event(0.1f, "OnSoundStart", 0).Event(0.3f, "OnSwing").Event(0.45f, "OnStrike", strike)
            .GroundFeet()
            .RootDistance(step, 0f, 0.1f, 0.6f)
            .Build();

    // "Hit" + height + side + power: the body gives way from the blow and is pushed away from it.
    private static AnimationClip Reaction(string name)
    {
        bool high = name.Contains("High", StringComparison.Ordinal);
        // First throws if the name holds none of the four sides, so each entry in
        // FightAnimations.Reactions must contain one.
        string side = new[] { "Front", "Back", "Left", "Right" }.First(s => name.Contains(s, StringComparison.Ordinal));
        // A name ending in neither Weak nor Medium gets the strongest values.
        var (length, distance, bend) = name.EndsWith("Weak", StringComparison.Ordinal) ? (0.5f, 0.2f, 12f)
            : name.EndsWith("Medium", StringComparison.Ordinal) ? (0.7f, 0.4f, 22f) : (1.0f, 0.8f, 32f);
        var away = side switch
        {
            "Front" => new Vector2(0f, -1f),
            "Back" => new Vector2(0f, 1f),
            "Left" => new Vector2(1f, 0f),
            _ => new Vector2(-1f, 0f),
        };
        var bone = high ? HumanBone.Head : HumanBone.Chest;
        float pitch = side == "Front" ? -bend : side == "Back" ? bend : 0f;
        float roll = side == "Left" ? -bend : side == "Right" ? bend : 0f;
        // A high Front Medium hit has bend 22: the head pitches -33 degrees and the spine -11.
        var hit = Guard.With(bone, pitch * (high ? 1.5f : 1f), 0f, roll * (high ? 1.5f : 1f))
            .With(HumanBone.Spine, pitch * 0.5f, 0f, roll * 0.5f).Arms(0f, 15f, 65f).Elbows(40f);
        // RootDistance takes forward first, hence away.Y before away.X; a Front hit gives a
        // negative forward distance.
        return new HumanClipBuilder(name, length, false)
            .Key(0f, Guard).Key(0.25f, hit).Key(1f, Guard)
            .GroundFeet()
            .RootDistance(distance * away.Y, distance * away.X, 0f, 0.7f)
            .Build();
    }
}
