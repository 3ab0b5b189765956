/*
 * Drives the animator state machines of the human figure, the wings and the skateboard through
 * their parameters, and checks which states they pass through and which events fire. Each test
 * builds its own harness, sets bools, triggers, floats or integers, and lets time run with Step,
 * Seconds or Reach. TakeVisited then hands over the states seen so far and starts a new list at
 * the state still current, so the last entry of one expected list opens the next. Event counts are
 * not reset that way and add up over the whole test.
 */
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Tests.Animation;

public class HumanSequenceTests
{
    /// <summary>
    /// States are reported and hashed by their full path, so a bare name such as "Grounded" would
    /// not match without this layer prefix.
    /// </summary>
    private const string B = "Base Layer.";

    /// <summary>
    /// Puts the layer prefix before each name, keeping the order: Paths("Grounded", "Fly") gives
    /// "Base Layer.Grounded" and "Base Layer.Fly".
    /// </summary>
    private static string[] Paths(params string[] states) => states.Select(s => B + s).ToArray();

    [Fact]
    public void Car_entry_without_a_driver_opens_gets_in_closes_and_sits_with_one_door_event_each()
    {
        using var h = new AnimationHarness();
        h.Step();
        h.Animator.SetBool("UseCar", true);
        // Holds the furthest normalized time seen in each state, used below to prove that a state
        // played long enough before it was left.
        var windows = new Dictionary<string, float>();
        // Stepped by hand because each frame has to be sampled. The cap of 600 steps makes a stuck
        // machine fail on the path assertion instead of looping without end.
        for (int i = 0; i < 600 && h.Current() != B + "CarMachine.SittingInCar"; i++)
        {
            h.Step();
            var cur = h.Animator.GetCurrentState(0);
            // GetValueOrDefault yields 0 on the first frame of a state, so the maximum starts from
            // the first sample. Times of 0.2, 0.5 and 0.4 leave 0.5.
            windows[h.Current()] = MathF.Max(windows.GetValueOrDefault(h.Current()), cur.NormalizedTime);
        }
        Assert.Equal(Paths("Grounded", "CarMachine.OpenCarDoor", "CarMachine.GetInCar", "CarMachine.CloseCarDoorFromInside", "CarMachine.SittingInCar"), h.TakeVisited());
        Assert.Equal(1, h.Events.Count("OnOpenDoor"));
        Assert.Equal(1, h.Events.Count("OnCloseDoor"));
        // The door is swung and closed inside the states that gate it.
        Assert.True(windows[B + "CarMachine.OpenCarDoor"] > 0.6f);
        Assert.True(windows[B + "CarMachine.GetInCar"] > 0.3f);
        Assert.True(windows[B + "CarMachine.CloseCarDoorFromInside"] > 0.5f);

        // Dropping the same bool that started the entry is the only change needed to get out
        // again.
        h.Animator.SetBool("UseCar", false);
        h.Reach(B + "Grounded");
        Assert.Equal(Paths("CarMachine.SittingInCar", "CarMachine.GetOutOffCar", "CarMachine.CloseCarDoor", "Grounded"), h.TakeVisited());
        // The count runs on from the entry: one close from inside the car plus one after getting
        // out.
        Assert.Equal(2, h.Events.Count("OnCloseDoor"));
    }

    [Fact]
    public void Car_entry_with_a_driver_throws_him_out_and_a_give_up_closes_the_door()
    {
        using var h = new AnimationHarness();
        h.Animator.SetBool("UseCar", true);
        h.Animator.SetBool("ThrowOutDriver", true);
        h.Reach(B + "CarMachine.SittingInCar");
        Assert.Equal(Paths("Grounded", "CarMachine.OpenCarDoor", "CarMachine.ThrowOutDriver", "CarMachine.GetInCar",
            "CarMachine.CloseCarDoorFromInside", "CarMachine.SittingInCar"), h.TakeVisited());
        Assert.Equal(1, h.Events.Count("OnThrowOutDriver"));

        // A fresh harness starts again from Grounded, with no events or parameters left from the
        // first run.
        using var g = new AnimationHarness();
        g.Animator.SetBool("UseCar", true);
        g.Animator.SetBool("ThrowOutDriver", true);
        g.Reach(B + "CarMachine.ThrowOutDriver");
        // UseCar is withdrawn while the driver is still being thrown out, so the path must skip
        // GetInCar and go straight to closing the door.
        g.Animator.SetBool("UseCar", false);
        g.Reach(B + "Grounded");
        Assert.Equal(Paths("Grounded", "CarMachine.OpenCarDoor", "CarMachine.ThrowOutDriver", "CarMachine.CloseCarDoor", "Grounded"), g.TakeVisited());
    }

    [Fact]
    public void The_passenger_side_mirrors_every_car_state()
    {
        using var plain = new AnimationHarness();
        using var mirrored = new AnimationHarness();
        mirrored.Animator.SetBool("MirrorGetInVehicle", true);
        // Both figures get the same command and the same number of steps, so that frame i of one
        // can be compared with frame i of the other.
        foreach (var h in new[] { plain, mirrored }) h.Animator.SetBool("UseCar", true);
        int compared = 0;
        for (int i = 0; i < 300; i++)
        {
            plain.Step();
            mirrored.Step();
            // Only settled car frames count, since a transition mixes the poses of two states. The
            // unmirrored figure decides for both because they run in step.
            if (!plain.Current().Contains("CarMachine", StringComparison.Ordinal) || plain.Animator.IsInTransition(0)) continue;
            var q = plain.Animator.GetBoneTransform(HumanBone.LeftUpperArm)!.LocalRotation;
            var m = mirrored.Animator.GetBoneTransform(HumanBone.RightUpperArm)!.LocalRotation;
            // A reflection across the YZ plane keeps X and W and negates Y and Z, and it swaps
            // left with right. A left arm at (0.1, 0.2, 0.3, w) must therefore match a right arm
            // at (0.1, -0.2, -0.3, w).
            Assert.True(Quat.ApproxEquals(new System.Numerics.Quaternion(q.X, -q.Y, -q.Z, q.W), m), $"{plain.Current()} frame {i}");
            compared++;
        }
        // Without this the test would pass even if the loop had skipped every frame. At least 101
        // of the 300 must have been compared.
        Assert.True(compared > 100);
    }

    /// <summary>
    /// The three machines share one shape and differ in their state names. The last value says
    /// whether getting off fires OnGetOffBike, an event that bike and bicycle share and the
    /// gyroboard does not raise.
    /// </summary>
    [Theory]
    [InlineData("Bike", "UseBike", "GetOnBike", "SittingOnBike", "GetOffBike", true)]
    [InlineData("Bicycle", "UseBicycle", "GetOnBicycle", "SittingOnBicycle", "GetOffBicycle", true)]
    [InlineData("Gyroboard", "UseGyroboard", "GetOnGyroboard", "StandingOnGyroboard", "GetOffGyroboard", false)]
    public void Two_wheelers_throw_out_get_on_sit_and_get_off(string kind, string use, string getOn, string seated, string getOff, bool getOffEvent)
    {
        // Turns the kind into the sub-machine prefix, so "Bike" gives "BikeMachine." and the
        // seated path becomes "Base Layer.BikeMachine.SittingOnBike".
        string m = kind + "Machine.";
        using var h = new AnimationHarness();
        h.Animator.SetBool(use, true);
        h.Animator.SetBool("ThrowOutDriver", true);
        h.Reach(B + m + seated);
        Assert.Equal(Paths("Grounded", m + "ThrowOutDriver", m + getOn, m + seated), h.TakeVisited());
        Assert.Equal(1, h.Events.Count("OnThrowOutDriver"));
        // Cleared along with the use flag so that the second ride below goes from Grounded
        // straight to getting on.
        h.Animator.SetBool("ThrowOutDriver", false);
        h.Animator.SetBool(use, false);
        h.Reach(B + "Grounded");
        Assert.Equal(Paths(m + seated, m + getOff, "Grounded"), h.TakeVisited());
        Assert.Equal(getOffEvent ? 1 : 0, h.Events.Count("OnGetOffBike"));

        // The second ride shows that ThrowOutDriver is an optional step and that the machine can
        // be entered again after a full round.
        h.Animator.SetBool(use, true);
        h.Reach(B + m + seated);
        Assert.Equal(Paths("Grounded", m + getOn, m + seated), h.TakeVisited());
    }

    [Fact]
    public void The_skater_waits_for_the_start_then_every_riding_state_is_active()
    {
        const string S = "SkateboardMachine.";
        using var h = new AnimationHarness();
        h.Animator.SetBool("UseSkateboard", true);
        h.Reach(B + S + "GetOnSkateboard");
        // Three seconds without the trigger show that GetOnSkateboard holds by itself and does not
        // run out into riding.
        h.Seconds(3f);
        Assert.Equal(B + S + "GetOnSkateboard", h.Current());
        h.Animator.SetTrigger("StartSkateboard");
        h.Reach(B + S + "SkateboardGrounded");
        // Riding raises the offset to 0.12, compared to three decimals. The end of the test checks
        // that it is back at 0 once the skater is off the board.
        Assert.Equal(0.12f, h.Animator.GetFloat("SkaterYOffset"), 3);
        h.Animator.SetTrigger("SkaterPush");
        // These steps let the push begin. The state awaited next is the one already current, so
        // waiting at once could miss the push.
        h.Step(5);
        h.Reach(B + S + "SkateboardGrounded");
        h.Animator.SetBool("SkaterInAir", true);
        // The jump is entered by a direct crossfade rather than by a parameter. SkaterInAir is set
        // beforehand so that the jump leads on into the fall.
        h.Animator.CrossFadeSeconds(Animator.Hash(B + S + "SkateboardJump"), 0.1f);
        h.Reach(B + S + "SkateboardFall");
        h.Seconds(1f);
        h.Animator.SetBool("SkaterInAir", false);
        h.Reach(B + S + "SkateboardGrounded");
        // This fall starts with SkaterInAir already false, so it has to pass through
        // SkateboardLand and back to riding with no further input.
        h.Animator.CrossFadeSeconds(Animator.Hash(B + S + "SkateboardFall"), 0.1f);
        h.Seconds(0.5f);
        h.Reach(B + S + "SkateboardGrounded");
        var visited = h.TakeVisited();
        Assert.Equal(Paths("Grounded", S + "GetOnSkateboard", S + "SkateboardGrounded", S + "SkateboardPush", S + "SkateboardGrounded", S + "SkateboardJump",
            S + "SkateboardFall", S + "SkateboardLand", S + "SkateboardGrounded", S + "SkateboardFall", S + "SkateboardLand", S + "SkateboardGrounded"), visited);
        h.Animator.SetBool("UseSkateboard", false);
        h.Reach(B + "Grounded");
        Assert.Equal(0f, h.Animator.GetFloat("SkaterYOffset"));
    }

    [Fact]
    public void Riding_states_all_carry_the_active_skateboard_tag_while_they_play()
    {
        using var h = new AnimationHarness();
        h.Animator.SetBool("UseSkateboard", true);
        // The trigger is set before the machine has reached the state that waits for it, and it
        // must still take effect there.
        h.Animator.SetTrigger("StartSkateboard");
        h.Reach(B + "SkateboardMachine.SkateboardGrounded");
        for (int i = 0; i < 120; i++)
        {
            // Pushing at step 10 brings the push state into the 120 sampled frames, so more than
            // plain riding is checked for the tag.
            if (i == 10) h.Animator.SetTrigger("SkaterPush");
            h.Step();
            // Frames inside a transition are left out because two states are in play then.
            if (!h.Animator.IsInTransition(0)) Assert.True(h.Animator.GetCurrentState(0).IsTag("ActiveSkateboard"), h.Current());
        }
    }

    [Fact]
    public void A_front_flip_goes_through_the_air_and_lands_and_a_trigger_outside_grounded_waits()
    {
        using var h = new AnimationHarness();
        h.Step();
        h.Animator.SetTrigger("FrontFlip");
        h.Step(10);
        Assert.Equal(B + "FrontFlip", h.Current());
        // JumpHeight is driven by the animation: the test has not written it, yet it stands
        // between 0.9 and 1.4 ten steps after the trigger.
        Assert.InRange(h.Animator.GetFloat("JumpHeight"), 0.9f, 1.4f);
        // Losing the ground during the flip makes it end in Airborne instead of Grounded.
        h.Animator.SetBool("OnGround", false);
        h.Reach(B + "Airborne");
        Assert.True(h.Animator.GetFloat("JumpHeight") > 0.9f);
        // Fired in the air, where nothing consumes it, the trigger stays pending and GetBool still
        // reads true a second later. Landing then starts the second flip with no new trigger, and
        // only that resets it.
        h.Animator.SetTrigger("FrontFlip");
        h.Seconds(1f);
        Assert.Equal(B + "Airborne", h.Current());
        Assert.True(h.Animator.GetBool("FrontFlip"));
        h.Animator.SetBool("OnGround", true);
        h.Reach(B + "FrontFlip", 2f);
        Assert.False(h.Animator.GetBool("FrontFlip"));
        h.Reach(B + "Grounded");
        Assert.Equal(Paths("Grounded", "FrontFlip", "Airborne", "Grounded", "FrontFlip", "Grounded"), h.TakeVisited());
        Assert.Equal(0f, h.Animator.GetFloat("JumpHeight"));
        // In Grounded the animator writes this value itself, so a 3 set from outside is back at 0
        // after one step. Code that wants to change the height cannot do so through the parameter.
        h.Animator.SetFloat("JumpHeight", 3f);
        h.Step();
        Assert.Equal(0f, h.Animator.GetFloat("JumpHeight"));
    }

    /// <summary>
    /// The exit blend selects how ClimbExit plays, not which states are visited, so one expected
    /// path serves all three values.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_climb_ends_through_each_exit_blend(float exitBlend)
    {
        const string M = "ClimbMachine.";
        using var h = new AnimationHarness();
        h.Animator.SetBool("Climb", true);
        h.Reach(B + M + "ClimbIdle");
        h.Animator.SetBool("ClimbMove", true);
        h.Reach(B + M + "ClimbMove");
        h.Animator.SetBool("ClimbMove", false);
        h.Reach(B + M + "ClimbIdle");
        // Set before Climb is dropped, so the value is already in place when ClimbExit begins.
        h.Animator.SetFloat("ClimbExitBlend", exitBlend);
        h.Animator.SetBool("Climb", false);
        h.Reach(B + "Grounded");
        Assert.Equal(Paths("Grounded", M + "ClimbIdle", M + "ClimbMove", M + "ClimbIdle", M + "ClimbExit", "Grounded"), h.TakeVisited());

        h.Animator.SetBool("Climb", true);
        h.Reach(B + M + "ClimbIdle");
        // All three parameters change before the next step, so the animator sees them together.
        // The result is a direct way from ClimbIdle to Airborne without ClimbExit.
        h.Animator.SetBool("OnGround", false);
        h.Animator.SetBool("FastClimbExit", true);
        h.Animator.SetBool("Climb", false);
        h.Reach(B + "Airborne");
        Assert.Equal(Paths("Grounded", M + "ClimbIdle", "Airborne"), h.TakeVisited());
    }

    /// <summary>
    /// The second value is the extra state expected between the rope and Grounded. Null means that
    /// the figure lets go without one.
    /// </summary>
    [Theory]
    [InlineData(true, "RopeMachine.RopeRoll")]
    [InlineData(false, null)]
    public void The_rope_pulls_to_and_lets_go_with_or_without_a_roll(bool roll, string? rolled)
    {
        using var h = new AnimationHarness();
        h.Animator.SetBool("PullToRope", true);
        h.Reach(B + "RopeMachine.PullToRope");
        // Roll is set while the figure is still on the rope, because it is read when PullToRope is
        // dropped.
        h.Animator.SetBool("Roll", roll);
        h.Animator.SetBool("PullToRope", false);
        h.Reach(B + "Grounded");
        var expected = new List<string> { "Grounded", "RopeMachine.PullToRope" };
        if (rolled is not null) expected.Add(rolled);
        expected.Add("Grounded");
        Assert.Equal(Paths(expected.ToArray()), h.TakeVisited());

        // PullRope has its own parameter and state, apart from PullToRope. Here it only has to be
        // reached and left again.
        h.Animator.SetBool("PullRope", true);
        h.Reach(B + "RopeMachine.PullRope");
        h.Animator.SetBool("PullRope", false);
        h.Reach(B + "Grounded");
    }

    [Fact]
    public void A_glide_lands_in_a_roll_and_flight_starts_and_ends_on_the_ground_and_in_the_air()
    {
        using var h = new AnimationHarness();
        h.Animator.SetBool("OnGround", false);
        h.Reach(B + "Airborne");
        h.Animator.SetBool("Glide", true);
        h.Reach(B + "GlideMachine.Glide");
        // Touching the ground as the glide ends sends the figure through RollFromGlide rather than
        // directly to Grounded.
        h.Animator.SetBool("OnGround", true);
        h.Animator.SetBool("Glide", false);
        h.Reach(B + "Grounded");
        Assert.Equal(Paths("Grounded", "Airborne", "GlideMachine.Glide", "GlideMachine.RollFromGlide", "Grounded"), h.TakeVisited());

        h.Animator.SetBool("Fly", true);
        h.Reach(B + "Fly");
        h.Animator.SetBool("Fly", false);
        h.Reach(B + "Grounded");
        // Both values change before a step, yet the expected path still passes through Airborne
        // before the second Fly. That flight also ends in Airborne because OnGround stays false.
        h.Animator.SetBool("OnGround", false);
        h.Animator.SetBool("Fly", true);
        h.Reach(B + "Fly");
        h.Animator.SetBool("Fly", false);
        h.Reach(B + "Airborne");
        Assert.Equal(Paths("Grounded", "Fly", "Grounded", "Airborne", "Fly", "Airborne"), h.TakeVisited());
    }

    [Fact]
    public void Magic_casts_from_anywhere_and_ends_in_grounded()
    {
        using var h = new AnimationHarness();
        h.Animator.SetInteger("MagicShield", 1);
        h.Reach(B + "Magic.Magic1");
        // The state must hold as long as the integer stays at 1. The event may come more than once
        // in that time, so only a lower bound is checked.
        h.Seconds(3f);
        Assert.Equal(B + "Magic.Magic1", h.Current());
        Assert.True(h.Events.Count("OnStormAnimationReady") >= 1);
        // Changing from 1 to 2 moves directly between the two casts, and only 0 leads back to
        // Grounded.
        h.Animator.SetInteger("MagicShield", 2);
        h.Reach(B + "Magic.Magic2");
        h.Animator.SetInteger("MagicShield", 0);
        h.Reach(B + "Grounded");
        h.Animator.CrossFade(Animator.Hash(FightAnimations.PathOf("Hook")), 0.25f);
        // Five steps put the hook on the visited list before the spell interrupts it, which shows
        // that a cast does not need Grounded as its starting point.
        h.Step(5);
        h.Animator.SetInteger("MagicShield", 1);
        h.Reach(B + "Magic.Magic1");
        Assert.Equal(Paths("Grounded", "Magic.Magic1", "Magic.Magic2", "Grounded", "AdvancedFightMachine.Hook", "Magic.Magic1"), h.TakeVisited());
    }

    /// <summary>
    /// Each case lists the states after Grounded and the strikes expected with them. Held, Jab
    /// chains into Cross; not held, Jab is the only blow.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "AdvancedFightMachine.Jab", "AdvancedFightMachine.Cross", "Grounded" }, new[] { "OnStrike(0)", "OnStrike(1)" })]
    [InlineData(false, new[] { "AdvancedFightMachine.Jab", "Grounded" }, new[] { "OnStrike(0)" })]
    public void A_combo_chains_only_while_continue_is_held(bool hold, string[] states, string[] strikes)
    {
        using var h = new AnimationHarness();
        h.Step();
        h.Animator.SetBool("ContinueFightCombo", hold);
        h.Animator.CrossFade(Animator.Hash(FightAnimations.PathOf("Jab")), 0.25f);
        h.Step();
        // The flag is dropped right after the jab starts, set again after 0.2 seconds and held for
        // 0.5. The chain therefore depends on the later hold, and the last drop keeps it from
        // going on past Cross.
        h.Animator.SetBool("ContinueFightCombo", false);
        h.Seconds(0.2f);
        h.Animator.SetBool("ContinueFightCombo", hold);
        h.Seconds(0.5f);
        h.Animator.SetBool("ContinueFightCombo", false);
        h.Reach(B + "Grounded");
        Assert.Equal(Paths(states.Prepend("Grounded").ToArray()), h.TakeVisited());
        // The raw list is compared because its entries carry the argument, so both the order and
        // the index of each strike are checked.
        Assert.Equal(strikes, h.Events.Fired.Where(f => f.StartsWith("OnStrike", StringComparison.Ordinal)));
        Assert.Equal(strikes.Length, h.Events.Count("OnSwing"));
    }

    /// <summary>
    /// Feeds the theory below, with one case per listed reaction plus two moves that are added by
    /// hand. A new entry in FightAnimations.Reactions is covered without changing this test.
    /// </summary>
    public static TheoryData<string> Reactions()
    {
        var data = new TheoryData<string>();
        foreach (var r in FightAnimations.Reactions) data.Add(r);
        data.Add("MagicSlam");
        data.Add("Knee");
        return data;
    }

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Every_reaction_and_move_ends_in_grounded(string name)
    {
        using var h = new AnimationHarness();
        h.Step();
        h.Animator.CrossFade(Animator.Hash(FightAnimations.PathOf(name)), 0.25f);
        h.Step();
        h.Reach(B + "Grounded", 3f);
        Assert.Equal(Paths("Grounded", "AdvancedFightMachine." + name, "Grounded"), h.TakeVisited());
        var hits = h.Events.Fired.Where(f => f.StartsWith("OnStrike", StringComparison.Ordinal)).ToList();
        // No strike may fire twice within one move: two entries of "OnStrike(0)" give one distinct
        // value against a count of two. A reaction without strikes passes with 0 and 0.
        Assert.Equal(hits.Distinct().Count(), hits.Count);
    }

    [Fact]
    public void The_gun_and_grenade_layers_play_their_one_shots_once_while_visible()
    {
        using var h = new AnimationHarness();
        h.Animator.SetLayerWeight(HumanAnimatorController.TorsoGunLayer, 1f);
        // The layer weight and the gun value are both set before the first step, so the layer is
        // already up when recording starts.
        h.Animator.SetFloat("Gun", 2f);
        h.Step();
        var torso = new List<string>();
        // During a transition the target state is taken, so a one-shot appears as soon as it
        // starts. Repeats of the last entry are dropped, so shot, shot, idle, idle is stored as
        // shot, idle, while a later return to idle after a reload is added again.
        void Record(int layer, List<string> into)
        {
            string s = h.Animator.IsInTransition(layer) ? h.Next(layer) : h.Current(layer);
            if (into.Count == 0 || into[^1] != s) into.Add(s);
        }
        h.Animator.SetTrigger("Shot");
        for (int i = 0; i < 60; i++) { h.Step(); Record(1, torso); }
        h.Animator.SetTrigger("Reload");
        for (int i = 0; i < 120; i++) { h.Step(); Record(1, torso); }
        Assert.Equal(new[] { "TorsoGunLayer.GunShot", "TorsoGunLayer.GunIdle", "TorsoGunLayer.GunReload", "TorsoGunLayer.GunIdle" }, torso);

        // The grenade layer has not been given any weight yet, so the throw must raise no event.
        h.Animator.SetTrigger("ThrowGrenade");
        h.Seconds(1.5f);
        Assert.Equal(0, h.Events.Count("OnThrowGrenade"));
        h.Animator.SetLayerWeight(HumanAnimatorController.GrenadeTorsoLayer, 1f);
        // The trigger is fired again now that the layer is visible. A final count of 1 shows that
        // the earlier, unseen throw added nothing, even late.
        h.Animator.SetTrigger("ThrowGrenade");
        var grenade = new List<string>();
        for (int i = 0; i < 90; i++) { h.Step(); Record(3, grenade); }
        Assert.Equal(new[] { "GrenadeTorsoLayer.GrenadeThrow", "GrenadeTorsoLayer.GrenadeIdle" }, grenade);
        Assert.Equal(1, h.Events.Count("OnThrowGrenade"));
    }

    [Fact]
    public void The_laser_hand_particles_follow_the_layer_weight()
    {
        using var h = new AnimationHarness();
        h.Seconds(1f);
        // With the layer at its starting weight, neither event may come within a second. The sum
        // is 0 only if both counts are 0.
        Assert.Equal(0, h.Events.Count("partikly") + h.Events.Count("vypniPartikly"));
        h.Animator.SetLayerWeight(HumanAnimatorController.LaserHandLayer, 1f);
        h.Animator.SetFloat("IdleBlend", 1f);
        h.Seconds(0.5f);
        Assert.Equal("LaserHandLayer.LaserHandFire", h.Current(HumanAnimatorController.LaserHandLayer));
        Assert.Equal(1, h.Events.Count("partikly"));
    }

    [Theory]
    [InlineData("StandUpFromBack")]
    [InlineData("StandUpFromBelly")]
    public void A_stand_up_played_at_once_ends_in_grounded(string state)
    {
        using var h = new AnimationHarness();
        // Play switches without a blend, so a single step is enough for the state to be current.
        h.Animator.Play(Animator.Hash(B + state));
        h.Step();
        Assert.Equal(B + state, h.Current());
        h.Reach(B + "Grounded", 3f);
    }

    [Fact]
    public void The_wings_fold_flap_and_glide_with_one_flap_sound_per_beat()
    {
        // The build callback puts the wings in place of the human figure, while the same harness
        // records states and events.
        using var h = new AnimationHarness(build: root => PropModels.BuildWings(root));
        const string W = "Base Layer.";
        Assert.Equal(W + "Folded", h.Current());
        h.Animator.SetBool("Fly", true);
        h.Reach(W + "Flap");
        h.Seconds(3f);
        // The range leaves room for where in a beat the three seconds begin and end, but still
        // rules out a sound on every frame.
        Assert.InRange(h.Events.Count("OnSound"), 2, 4);
        h.Animator.SetBool("FwdGlide", true);
        h.Reach(W + "Glide");
        h.Animator.SetBool("FwdGlide", false);
        h.Reach(W + "Flap");
        // Fly is still true here, so reaching Folded proves that UseCar overrides it.
        h.Animator.SetBool("UseCar", true);
        h.Reach(W + "Folded");
        h.Animator.SetBool("UseCar", false);
        // Cleared in the same step as UseCar. With Fly left on, the wings would have a reason to
        // flap instead of waiting folded for Glide.
        h.Animator.SetBool("Fly", false);
        h.Animator.SetBool("Glide", true);
        h.Reach(W + "Glide");
        h.Animator.SetBool("Glide", false);
        h.Reach(W + "Folded");
        Assert.Equal(new[] { "Folded", "Flap", "Glide", "Flap", "Folded", "Glide", "Folded" }.Select(s => W + s), h.TakeVisited());
        // The wings have no human skeleton, so a bone lookup gives null rather than a transform.
        Assert.Null(h.Animator.GetBoneTransform(HumanBone.Hips));
    }

    [Fact]
    public void The_board_waits_rolls_pushes_jumps_falls_and_lands_with_its_sounds()
    {
        using var h = new AnimationHarness(build: root => PropModels.BuildBoard(root));
        const string W = "Base Layer.";
        h.Seconds(1f);
        Assert.Equal(W + "GetOn", h.Current());
        h.Animator.SetTrigger("Start");
        h.Reach(W + "Grounded");
        h.Animator.SetTrigger("Push");
        // Lets the push start before waiting for Grounded, which is the state the board is already
        // in.
        h.Step(3);
        h.Reach(W + "Grounded");
        h.Animator.SetBool("InAir", true);
        // As on the skater, the jump is entered by crossfade with the air flag already set, so
        // that it leads on to Fall.
        h.Animator.CrossFadeSeconds(Animator.Hash(W + "Jump"), 0.05f);
        h.Reach(W + "Fall");
        h.Animator.SetBool("InAir", false);
        h.Reach(W + "Grounded");
        Assert.Equal(new[] { "GetOn", "Grounded", "Push", "Grounded", "Jump", "Fall", "Land", "Grounded" }.Select(s => W + s), h.TakeVisited());
        Assert.Equal(1, h.Events.Count("OnJump"));
        Assert.Equal(1, h.Events.Count("OnLand"));
        foreach (var bone in HumanBones.All) Assert.Null(h.Animator.GetBoneTransform(bone));
    }
}
