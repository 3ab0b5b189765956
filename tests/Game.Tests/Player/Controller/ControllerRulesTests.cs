/*
 * Pins down the player control rules: which mode wins, what each button starts or stops, and which
 * move reaches the host. A test builds a ControllerRig, puts it into one or more modes, sets input
 * or host state, and runs frames for button handling and physics steps for movement. The results
 * are read from the shared call log, the recorded moves and the rules' properties. Many
 * expectations are exact sequences, so changing the order of calls in the rules breaks them even
 * when the end state is the same.
 */
using System.Numerics;
using App.Player;

namespace Game.Tests.Player.Controller;

public class ControllerRulesTests
{
    /// <summary>
    /// These must match the lower-case mode names that the rig gives its drivers, or DriverCalls
    /// would miss their entries.
    /// </summary>
    private static readonly string[] DriverNames =
        { "bike", "car", "bicycle", "gyroboard", "skateboard", "helicopter", "tank", "mech", "airplane" };

    /// <summary>
    /// Builds a rig with several modes switched on at once, from a comma-separated list of enum
    /// names. An empty string leaves the hero in Default, and an unknown name throws.
    /// </summary>
    private static ControllerRig InModes(string modes)
    {
        var rig = new ControllerRig();
        foreach (var name in modes.Split(',', StringSplitOptions.RemoveEmptyEntries)) rig.Enter(Enum.Parse<CharacterMode>(name));
        return rig;
    }

    /// <summary>
    /// Keeps the drivers' entries and the request to walk to a vehicle, in log order. The
    /// navigator's Interrupt entries do not match the prefix and drop out.
    /// </summary>
    private static string[] DriverCalls(ControllerRig rig) =>
        rig.Log.Where(e => DriverNames.Any(d => e.StartsWith(d + ".", StringComparison.Ordinal)) || e.StartsWith("navigator.Navigate", StringComparison.Ordinal))
            .ToArray();

    /// <summary>
    /// Most rows switch on neighbours in the priority order, so swapping two of them in the rules
    /// fails a row. "Car,Bike" gives Bike, which shows that the order in the string does not count.
    /// </summary>
    [Theory]
    [InlineData("Bike,AdvancedFight", CharacterMode.Bike)]
    [InlineData("Car,Bike", CharacterMode.Bike)]
    [InlineData("Tank,Helicopter", CharacterMode.Helicopter)]
    [InlineData("Airplane,Mech,Tank", CharacterMode.Tank)]
    [InlineData("Airplane,Mech", CharacterMode.Mech)]
    [InlineData("Airplane,AdvancedFight", CharacterMode.Airplane)]
    [InlineData("AdvancedFight,Gun", CharacterMode.AdvancedFight)]
    [InlineData("Gun,Grenade", CharacterMode.Gun)]
    [InlineData("Grenade,Glide", CharacterMode.Grenade)]
    [InlineData("Glide,Climb", CharacterMode.Glide)]
    [InlineData("Climb,Rope", CharacterMode.Climb)]
    [InlineData("Rope,Fly", CharacterMode.Rope)]
    [InlineData("Uncontrolled,Fly", CharacterMode.Fly)]
    [InlineData("Uncontrolled", CharacterMode.Uncontrolled)]
    [InlineData("", CharacterMode.Default)]
    public void The_first_running_module_in_priority_order_gives_the_mode(string running, CharacterMode expected)
    {
        var rig = InModes(running);
        // The mode is asked for directly first; after a frame the stored RunningMode must agree
        // with it.
        Assert.Equal(expected, rig.Rules.GetRunningMode());
        rig.Frame();
        Assert.Equal(expected, rig.Rules.RunningMode);
    }

    [Fact]
    public void Climbing_is_read_from_the_animator_flag_and_a_handler_without_controller_is_never_uncontrolled()
    {
        var rig = new ControllerRig();
        // The module runs but the host's climb flag is still false, so the mode stays Default.
        rig.Climb.IsRunning = true;
        Assert.Equal(CharacterMode.Default, rig.Rules.GetRunningMode());
        // The two calls differ only in hasController: without a controller, controlled being false
        // has no effect.
        Assert.Equal(CharacterMode.Default, rig.Modules.ResolveMode(climbFlag: false, hasController: false, controlled: false));
        Assert.Equal(CharacterMode.Uncontrolled, rig.Modules.ResolveMode(climbFlag: false, hasController: true, controlled: false));
    }

    /// <summary>
    /// The gun, rope, climb and glide rows refuse an attack. Flight is split: an attack does not
    /// start the fight there, but magic does.
    /// </summary>
    [Theory]
    [InlineData(CharacterMode.Default, true, false, true)]
    [InlineData(CharacterMode.Default, false, true, true)]
    [InlineData(CharacterMode.Rope, true, false, false)]
    [InlineData(CharacterMode.Climb, true, false, false)]
    [InlineData(CharacterMode.Glide, true, false, false)]
    [InlineData(CharacterMode.Gun, true, false, false)]
    [InlineData(CharacterMode.Fly, true, false, false)]
    [InlineData(CharacterMode.Fly, false, true, true)]
    public void Attack_or_magic_starts_the_fight_only_where_the_mode_allows(CharacterMode mode, bool attack, bool magic, bool fightStarts)
    {
        var rig = InModes(mode.ToString());
        // Held and down are set together, as on the frame in which a button is first pressed.
        rig.Input.AttackHeld = attack;
        rig.Input.AttackDown = attack;
        rig.Input.MagicDown = magic;
        rig.Frame();
        Assert.Equal(fightStarts, rig.Log.Contains("fight.Run"));
    }

    /// <summary>
    /// Matches on the ending, so drivers' Run entries drop out because they end in a bracket, and
    /// "climb.FastStop" drops out because no dot stands before Stop. A driver's ".Stop" would be
    /// kept.
    /// </summary>
    private static string[] ModuleCalls(ControllerRig rig) =>
        rig.Log.Where(e => e.EndsWith(".Run", StringComparison.Ordinal) || e.EndsWith(".Stop", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(CharacterMode.Default, true)]
    [InlineData(CharacterMode.AdvancedFight, true)]
    [InlineData(CharacterMode.Gun, true)]
    [InlineData(CharacterMode.Fly, true)]
    [InlineData(CharacterMode.Glide, false)]
    [InlineData(CharacterMode.Rope, false)]
    [InlineData(CharacterMode.Car, false)]
    public void The_grenade_button_puts_fight_and_gun_away_and_starts_the_throw_where_the_mode_allows(CharacterMode mode, bool throws)
    {
        var rig = InModes(mode.ToString());
        // The rig's grenade cannot run by default, so without this the rows that expect a throw
        // could not show one.
        rig.Grenade.CanRun = true;
        rig.Input.GrenadeDown = true;
        rig.Frame();
        // Gun and fight get their Stop in Default too, where neither is running. Both stops must
        // come before the throw starts.
        Assert.Equal(throws ? new[] { "gun.Stop", "fight.Stop", "grenade.Run" } : Array.Empty<string>(), ModuleCalls(rig));
    }

    [Theory]
    [InlineData(CharacterMode.Default, true)]
    [InlineData(CharacterMode.AdvancedFight, true)]
    [InlineData(CharacterMode.Gun, true)]
    [InlineData(CharacterMode.Rope, false)]
    [InlineData(CharacterMode.Fly, false)]
    [InlineData(CharacterMode.Bike, false)]
    public void A_glide_that_can_start_takes_over_from_fight_and_gun_on_foot(CharacterMode mode, bool glides)
    {
        var rig = InModes(mode.ToString());
        // No button is pressed: being able to run is enough for the glide to start.
        rig.Glide.CanRun = true;
        rig.Frame();
        Assert.Equal(glides ? new[] { "gun.Stop", "fight.Stop", "glide.Run" } : Array.Empty<string>(), ModuleCalls(rig));
        // The fake really starts here, and the mode can become Glide only because fight and gun,
        // which rank higher, were stopped first.
        Assert.Equal(glides ? CharacterMode.Glide : mode, rig.Rules.GetRunningMode());
    }

    /// <summary>
    /// From Default the climb needs the ground and a push that is mainly forward: 1 sideways with
    /// 0.8 ahead does not count. Glide and flight go into it from the air and are stopped first,
    /// while a running fight keeps the climb from starting.
    /// </summary>
    [Theory]
    [InlineData(CharacterMode.Default, true, 0f, 1f, new[] { "climb.Run" })]
    [InlineData(CharacterMode.Default, false, 0f, 1f, new string[0])]
    [InlineData(CharacterMode.Default, true, 1f, 0.8f, new string[0])]
    [InlineData(CharacterMode.Gun, true, 0f, 1f, new[] { "gun.Stop", "climb.Run" })]
    [InlineData(CharacterMode.Glide, false, 0f, 1f, new[] { "glide.Stop", "climb.Run" })]
    [InlineData(CharacterMode.Fly, false, 0f, 1f, new[] { "fly.Stop", "climb.Run" })]
    [InlineData(CharacterMode.AdvancedFight, true, 0f, 1f, new string[0])]
    public void Pushing_ahead_into_a_wall_starts_the_climb(CharacterMode mode, bool grounded, float h, float v, string[] calls)
    {
        var rig = InModes(mode.ToString());
        rig.Climb.WallAhead = true;
        rig.Host.Grounded = grounded;
        rig.Input.Horizontal = h;
        rig.Input.Vertical = v;
        rig.Frame();
        // The rig's climb cannot run, so "climb.Run" shows the request only; the module itself
        // stays stopped.
        Assert.Equal(calls, ModuleCalls(rig));
    }

    [Fact]
    public void The_rope_or_flight_button_ends_the_climb_gun_and_fight()
    {
        var rig = InModes("AdvancedFight");
        rig.Input.FlyDown = true;
        rig.Frame();
        // The climb gets its FastStop although the hero is not climbing. Only the first three
        // entries are compared, so what follows them is free to change.
        Assert.Equal(new[] { "climb.FastStop", "gun.Stop", "fight.Stop" }, rig.Log.Take(3));

        // With no rope or fly module, the same buttons must leave the fight alone.
        var bare = new ControllerRig(withRopeClimbFly: false);
        bare.Fight.IsRunning = true;
        bare.Input.FlyDown = true;
        bare.Input.RopeDown = true;
        bare.Frame();
        Assert.DoesNotContain("fight.Stop", bare.Log);
    }

    [Fact]
    public void While_an_ability_holds_the_hero_his_stick_and_buttons_are_ignored()
    {
        var rig = new ControllerRig();
        rig.Host.MovementBlocked = true;
        // Lets flight start if the button were read, so that the missing ".Run" below means
        // something.
        rig.Fly.CanRun = true;
        rig.Input.Vertical = 1f;
        rig.Input.AttackHeld = rig.Input.AttackDown = true;
        rig.Input.MagicDown = true;
        rig.Input.KickHeld = true;
        rig.Input.RopeDown = true;
        rig.Input.FlyDown = true;
        rig.Input.FlyUpHeld = true;
        rig.Frame();
        rig.PhysicsStep();

        Assert.Equal(Vector3.Zero, rig.Rules.LocalMove);
        // The physics step still makes its one move call, but with a zero vector.
        Assert.Equal(Vector3.Zero, Assert.Single(rig.Host.Moves).Move);
        Assert.DoesNotContain(rig.Log, e => e.EndsWith(".Run", StringComparison.Ordinal) || e.StartsWith("navigator.", StringComparison.Ordinal));
        // The fight module is still called each frame; the block turns its inputs to false instead
        // of skipping the call.
        Assert.Contains("fight.Control(False,False,False)", rig.Log);
    }

    /// <summary>
    /// An empty expected string stands for the full search, which the rows for glide, climb, rope
    /// and flight run just as Default does.
    /// </summary>
    [Theory]
    [InlineData(CharacterMode.Car, "car.Stop")]
    [InlineData(CharacterMode.Bike, "bike.Stop")]
    [InlineData(CharacterMode.Tank, "tank.Stop")]
    [InlineData(CharacterMode.Airplane, "airplane.Stop")]
    [InlineData(CharacterMode.Default, "")]
    [InlineData(CharacterMode.Glide, "")]
    [InlineData(CharacterMode.Climb, "")]
    [InlineData(CharacterMode.Rope, "")]
    [InlineData(CharacterMode.Fly, "")]
    public void The_vehicle_button_leaves_the_vehicle_or_tries_every_driver_then_the_navigator(CharacterMode mode, string expected)
    {
        var rig = InModes(mode.ToString());
        rig.Input.VehicleDown = true;
        rig.Frame();
        // The search order: tank comes last, after mech and airplane. No driver in the rig can
        // enter by default, so each one refuses and the navigator is asked at the end.
        string[] tryAll =
        {
            "bike.Run(False,False,False)", "car.Run(False,False,False)", "bicycle.Run(False,False,False)",
            "gyroboard.Run(False,False,False)", "skateboard.Run(False,False,False)", "helicopter.Run(False,False,False)",
            "mech.Run(False,False,False)", "airplane.Run(False,False,False)", "tank.Run(False,False,False)",
            "navigator.NavigateToVehicle",
        };
        Assert.Equal(expected.Length == 0 ? tryAll : new[] { expected }, DriverCalls(rig));
    }

    [Fact]
    public void A_driver_that_starts_ends_the_search_and_its_before_run_clears_the_hands_first()
    {
        var rig = InModes("AdvancedFight");
        rig.Gun.IsRunning = true;
        rig.Grenade.IsRunning = true;
        rig.Fly.IsRunning = true;
        // Bike is tried first and refuses; car accepts, so the search stops after two entries and
        // the navigator is not called.
        rig.Drivers[CharacterMode.Car].CanEnter = true;
        rig.Input.VehicleDown = true;
        rig.Frame();

        Assert.Equal(new[] { "bike.Run(False,False,False)", "car.Run(False,False,False)" }, DriverCalls(rig));
        // Entries before this one depend on the rest of the frame, so the check starts right after
        // the car's own entry.
        int car = rig.Log.IndexOf("car.Run(False,False,False)");
        // The seven entries come from the BeforeRun handler. Climb and rope are stopped without
        // running, and the grenade is put away by hiding its mesh and ending the throw, not by
        // Stop.
        Assert.Equal(
            new[] { "fight.Stop", "gun.Stop", "grenade.HideActiveGrenadeMesh", "grenade.EndThrow", "climb.Stop", "rope.Stop", "fly.Stop" },
            rig.Log.Skip(car + 1).Take(7));
        Assert.False(rig.Fly.IsRunning);
        Assert.False(rig.Grenade.IsRunning);
        // The mode is already Car within the frame in which the button was pressed.
        Assert.Equal(CharacterMode.Car, rig.Rules.RunningMode);

        // Detach must take back each subscription, or a driver would go on calling rules that are
        // no longer in use.
        rig.Rules.Detach();
        Assert.All(rig.Drivers.Values, d => Assert.Equal(0, d.BeforeRunListeners));
    }

    [Fact]
    public void Reaching_the_handle_tries_the_drivers_with_the_target_trigger()
    {
        var rig = new ControllerRig();
        rig.Rules.OnReachTargetHandle();
        // Nine entries, one per driver, so there is no call to the navigator when they all refuse.
        Assert.Equal(9, DriverCalls(rig).Length);
        // Only the second argument, useTargetTrigger, differs from a search started by the button.
        Assert.All(DriverCalls(rig), c => Assert.EndsWith(".Run(False,True,False)", c, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(CharacterMode.Default, true)]
    [InlineData(CharacterMode.Glide, true)]
    [InlineData(CharacterMode.Car, false)]
    [InlineData(CharacterMode.Bike, false)]
    [InlineData(CharacterMode.Gyroboard, false)]
    [InlineData(CharacterMode.Tank, false)]
    [InlineData(CharacterMode.Mech, false)]
    [InlineData(CharacterMode.Airplane, false)]
    public void Attack_held_feeds_fight_then_gun_on_foot_and_neither_from_a_seat(CharacterMode mode, bool fed)
    {
        var rig = InModes(mode.ToString());
        // The attack is held but not freshly pressed, so the "down" argument is False in both
        // expected entries.
        rig.Input.AttackHeld = true;
        rig.Frame();
        var controls = rig.Log.Where(e => e.Contains(".Control(", StringComparison.Ordinal)).ToArray();
        // Fight comes before gun, and both are called even when neither is running. From a seat
        // there must be no Control entry at all.
        Assert.Equal(fed ? new[] { "fight.Control(True,False,False)", "gun.Control(True,False)" } : Array.Empty<string>(), controls);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_fall_stops_the_fight_and_the_stand_up_starts_it_again_unless_dead(bool dead, bool restarted)
    {
        var rig = InModes("AdvancedFight");
        rig.Host.IsDead = dead;
        rig.Rules.OnRaggdolled(true);
        // The log holds nothing else: the fall itself stops only the fight that was running.
        Assert.Equal(new[] { "fight.Stop" }, rig.Log);
        Assert.False(rig.Fight.IsRunning);

        rig.Rules.OnRaggdolled(false);
        // The second call checks that the restart is used up by the first: the count must stay at
        // 1, not reach 2. A dead hero gets no restart.
        rig.Rules.OnRaggdolled(false);
        Assert.Equal(restarted ? 1 : 0, rig.Log.Count(e => e == "fight.Run"));
    }

    [Fact]
    public void A_fall_stops_flight_and_climb_and_the_glide_while_its_flag_is_set()
    {
        var rig = new ControllerRig();
        rig.Fly.IsRunning = true;
        // The fall looks at the climb module's own running state here, since the climb flag is
        // left false.
        rig.Climb.IsRunning = true;
        // The glide module is not running; its Stop comes from this flag alone.
        rig.Host.GlideFlag = true;
        rig.Rules.OnRaggdolled(true);
        Assert.Equal(new[] { "fly.Stop", "climb.Stop", "glide.Stop" }, rig.Log);
    }

    /// <summary>
    /// The first row sets no cause and the other three set one each, so each cause must block on
    /// its own.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    public void Rotation_is_blocked_while_kinematic_on_the_rope_or_rolling_out_of_a_glide(bool kinematic, bool rope, bool roll, bool blocked)
    {
        var rig = new ControllerRig();
        rig.Host.BodyKinematic = kinematic;
        rig.Rope.IsRunning = rope;
        rig.Host.RollFromGlideNowOrNext = roll;
        rig.Frame();
        // BlockRotation starts as null, so the first row passes only if the rules write false
        // during the frame.
        Assert.Equal(blocked, rig.Host.BlockRotation);
    }

    /// <summary>
    /// The first row is the one good state. Each other row changes a single condition, so a check
    /// dropped from the rules shows up as one failing row.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, true, true)]
    [InlineData(true, true, false, false, true, false)]
    [InlineData(false, false, false, false, true, false)]
    [InlineData(false, true, true, false, true, false)]
    [InlineData(false, true, false, true, true, false)]
    [InlineData(false, true, false, false, false, false)]
    public void Controlled_needs_life_the_animated_body_no_hit_and_the_field(bool dead, bool animated, bool pending, bool hit, bool field, bool expected)
    {
        var rig = new ControllerRig();
        rig.Host.IsDead = dead;
        rig.Host.RagdollAnimated = animated;
        rig.Host.StandUpPending = pending;
        rig.Host.HitHandlerBusy = hit;
        rig.Rules.ControlledField = field;
        Assert.Equal(expected, rig.Rules.Controlled);
    }

    [Fact]
    public void An_uncontrolled_hero_reads_no_stick_and_gets_a_zero_move()
    {
        var rig = new ControllerRig();
        rig.Rules.ControlledField = false;
        rig.Input.Vertical = 1f;
        rig.Input.RunFastHeld = true;
        rig.Frame();
        rig.PhysicsStep();

        Assert.Equal(CharacterMode.Uncontrolled, rig.Rules.RunningMode);
        Assert.Equal(Vector3.Zero, rig.Rules.LocalMove);
        // An uncontrolled hero still gets a move call, with run off despite the held key and with
        // a zero camera direction.
        Assert.Equal(new MoveCall(Vector3.Zero, false, false, false, Vector3.Zero, ControllerRig.Step), Assert.Single(rig.Host.Moves));
    }

    [Fact]
    public void A_jump_press_waits_across_frames_without_a_step_and_is_used_once()
    {
        var rig = new ControllerRig();
        rig.Input.JumpDown = true;
        rig.Frame();
        // The press edge was cleared at the end of the first frame, so Jump can still be true only
        // because the rules remember it.
        rig.Frame();
        Assert.True(rig.Rules.Jump);

        rig.PhysicsStep();
        rig.PhysicsStep();
        // The first step takes the jump and clears it, so the second must not repeat it.
        Assert.Equal(new[] { true, false }, rig.Host.Moves.Select(m => m.Jump));
        Assert.False(rig.Rules.Jump);
    }

    /// <summary>
    /// Default is the only row that queues. The flight row and the nine vehicle rows guard against
    /// a jump that would go off after leaving that mode.
    /// </summary>
    [Theory]
    [InlineData(CharacterMode.Default, true)]
    [InlineData(CharacterMode.Fly, false)]
    [InlineData(CharacterMode.Car, false)]
    [InlineData(CharacterMode.Bike, false)]
    [InlineData(CharacterMode.Bicycle, false)]
    [InlineData(CharacterMode.Gyroboard, false)]
    [InlineData(CharacterMode.Skateboard, false)]
    [InlineData(CharacterMode.Helicopter, false)]
    [InlineData(CharacterMode.Tank, false)]
    [InlineData(CharacterMode.Mech, false)]
    [InlineData(CharacterMode.Airplane, false)]
    public void The_jump_key_queues_a_jump_except_in_flight_where_it_is_the_up_key_and_in_a_vehicle_where_it_is_the_vehicle_s(CharacterMode mode, bool queued)
    {
        var rig = InModes(mode.ToString());
        rig.Input.JumpDown = true;
        rig.Frame();
        Assert.Equal(queued, rig.Rules.Jump);
    }

    [Theory]
    [InlineData(CharacterMode.Car, false)]
    [InlineData(CharacterMode.Bike, false)]
    [InlineData(CharacterMode.Climb, false)]
    [InlineData(CharacterMode.Default, true)]
    public void A_jump_the_next_step_cannot_use_is_dropped_not_kept_for_later(CharacterMode mode, bool ragdolled)
    {
        var rig = InModes(mode.ToString());
        rig.Input.JumpDown = true;
        rig.Frame();
        // Set after the frame and before the step, so in the Default row the press is queued on a
        // standing hero and must be dropped by the step.
        rig.Host.RagdollAnimated = !ragdolled;
        rig.PhysicsStep();
        Assert.False(rig.Rules.Jump);

        // Back on foot and standing: the press of long ago must not fire now.
        foreach (var driver in rig.Drivers.Values) driver.IsRunning = false;
        rig.Host.ClimbFlag = false;
        rig.Host.RagdollAnimated = true;
        rig.Frame();
        rig.PhysicsStep();
        // Looks at the newest move only; in the Default row an earlier zero move is in the list as
        // well.
        Assert.False(rig.Host.Moves[^1].Jump);
        Assert.False(rig.Rules.HeightJumpActive);
    }

    /// <summary>
    /// The five false rows are the modes whose physics step makes no move call. The other vehicles
    /// still move the capsule with the stick.
    /// </summary>
    [Theory]
    [InlineData(CharacterMode.Car, false)]
    [InlineData(CharacterMode.Bike, false)]
    [InlineData(CharacterMode.Bicycle, false)]
    [InlineData(CharacterMode.Helicopter, false)]
    [InlineData(CharacterMode.Climb, false)]
    [InlineData(CharacterMode.Tank, true)]
    [InlineData(CharacterMode.Mech, true)]
    [InlineData(CharacterMode.Airplane, true)]
    [InlineData(CharacterMode.Gyroboard, true)]
    [InlineData(CharacterMode.Skateboard, true)]
    [InlineData(CharacterMode.Default, true)]
    [InlineData(CharacterMode.Glide, true)]
    public void Only_the_modes_that_move_the_body_themselves_skip_the_capsule_move(CharacterMode mode, bool moved)
    {
        var rig = InModes(mode.ToString());
        rig.Input.Vertical = 1f;
        // No frame has run, so the step must find the mode and read the stick by itself.
        rig.PhysicsStep();
        // With the camera along +Z, a full push forward comes out as exactly (0, 0, 1).
        if (moved) Assert.Equal(Vector3.UnitZ, Assert.Single(rig.Host.Moves).Move);
        else Assert.Empty(rig.Host.Moves);
    }

    [Fact]
    public void The_self_moving_modes_form_the_mask_0x29C0()
    {
        // Each mode adds the bit at its enum number, so the sum is 64 + 128 + 256 + 2048 + 8192 =
        // 10688, or 0x29C0, for bits 6, 7, 8, 11 and 13. Renumbering CharacterMode changes the
        // mask even if the rule stays the same.
        int mask = Enum.GetValues<CharacterMode>().Where(PlayerControlRules.MovesBodyItself).Sum(m => 1 << (int)m);
        Assert.Equal(0x29C0, mask);
    }

    /// <summary>
    /// Turns a readable condition from the test data into host state. An unknown name throws, so a
    /// typo in a row fails instead of testing a healthy body.
    /// </summary>
    private static void Stall(FakeHost host, string condition)
    {
        switch (condition)
        {
            case "ragdolled": host.RagdollAnimated = false; break;
            case "stand-up pending": host.StandUpPending = true; break;
            case "standing up": host.StandUpRunning = true; break;
            case "rotator fixing": host.RotatorFixing = true; break;
            case "dead": host.IsDead = true; break;
            case "ragdolled while the navigator walks":
                host.RagdollAnimated = false;
                host.NavigatorEnabled = true;
                break;
            default: throw new ArgumentOutOfRangeException(nameof(condition), condition, null);
        }
    }

    [Theory]
    [InlineData("ragdolled", true)]
    [InlineData("stand-up pending", true)]
    [InlineData("standing up", true)]
    [InlineData("rotator fixing", true)]
    [InlineData("dead", true)]
    [InlineData("ragdolled while the navigator walks", false)]
    public void A_body_that_cannot_walk_gets_a_zero_move_unless_the_navigator_walks_it(string condition, bool zeroMove)
    {
        var rig = new ControllerRig();
        rig.Input.Vertical = 1f;
        rig.Input.RunFastHeld = true;
        rig.Input.JumpDown = true;
        rig.Frame();
        // Applied after the frame, so the jump is already queued and only the physics step can
        // react to the condition.
        Stall(rig.Host, condition);
        rig.PhysicsStep();
        // Run is off and the camera direction is zero although the stick and the run key are still
        // held. With the navigator walking there must be no call, since even a zero move would be
        // one more order to the body.
        if (zeroMove) Assert.Equal(new MoveCall(Vector3.Zero, false, false, false, Vector3.Zero, ControllerRig.Step), Assert.Single(rig.Host.Moves));
        else Assert.Empty(rig.Host.Moves);
        Assert.False(rig.Rules.Jump, condition);
    }

    /// <summary>
    /// Clamping comes before halving: (1, 1) has length 1.414, is cut to 1 and then halved to 0.5.
    /// Halving first would give 0.707, which the clamp would leave alone. A push of 0.5 is not
    /// stretched to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 1f)]
    [InlineData(1f, 1f, true, 0.5f)]
    [InlineData(0f, 1f, true, 0.5f)]
    [InlineData(0.5f, 0f, false, 0.5f)]
    public void The_stick_is_clamped_to_its_circle_and_halved_by_the_walk_key(float h, float v, bool walk, float length)
    {
        var rig = new ControllerRig();
        rig.Input.Horizontal = h;
        rig.Input.Vertical = v;
        rig.Input.WalkKey = walk;
        rig.PhysicsStep();
        Assert.Equal(length, Assert.Single(rig.Host.Moves).Move.Length(), 4);
    }

    [Fact]
    public void The_move_follows_the_flattened_camera_and_a_camera_looking_down_gives_zero_not_NaN()
    {
        var rig = new ControllerRig();
        rig.Input.Vertical = 1f;
        // The vector is about (0.707, -0.707, 0). Dropping Y leaves a length of 0.707, and the
        // expected 1 shows that it is normalised again; without that, looking down would slow the
        // hero.
        rig.Host.CameraForward = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        rig.Host.CameraRight = -Vector3.UnitZ;
        rig.PhysicsStep();
        var tilted = rig.Host.Moves[^1];
        Assert.Equal(1f, tilted.CameraForward.X, 5);
        Assert.Equal(0f, tilted.CameraForward.Y);
        Assert.Equal(1f, tilted.Move.X, 5);

        // Flattening this leaves a zero vector, and normalising that would divide zero by zero and
        // give NaN. Both the direction and the move must be zero instead.
        rig.Host.CameraForward = -Vector3.UnitY;
        rig.PhysicsStep();
        var down = rig.Host.Moves[^1];
        Assert.Equal(Vector3.Zero, down.CameraForward);
        Assert.Equal(Vector3.Zero, down.Move);
    }

    [Fact]
    public void The_crouch_key_and_run_fast_reach_the_move()
    {
        var rig = new ControllerRig();
        rig.Input.CrouchKey = true;
        rig.Input.RunFastHeld = true;
        rig.PhysicsStep();
        var call = Assert.Single(rig.Host.Moves);
        Assert.True(call.Crouch);
        Assert.True(call.Run);
        // The stick is at rest, so the strafe target of 1 cannot come from it.
        Assert.Equal(1f, rig.Host.StrafeYBlend.TargetValue);
    }

    [Fact]
    public void The_jump_lift_follows_the_curve_above_the_rest_height_and_ends_after_the_airborne_time()
    {
        var rig = new ControllerRig();
        rig.Input.JumpDown = true;
        rig.Frame();
        rig.PhysicsStep();
        // The lift begins with the physics step that uses the jump, not with the key press.
        Assert.True(rig.Rules.HeightJumpActive);

        rig.Host.AirborneRunning = true;
        rig.Host.OnGroundFlag = false;
        rig.Host.JumpHeight = 1.3f;
        rig.Frame();
        Assert.Equal(1.3f, rig.Host.CapsuleCenterHeight);
        // This is below the rest height of 0.9, so the capsule must keep its last 1.3 and not
        // sink.
        rig.Host.JumpHeight = 0.5f;
        rig.Frame();
        Assert.Equal(1.3f, rig.Host.CapsuleCenterHeight);

        // Thirty frames are half a second. The hero stays airborne and off the ground throughout,
        // so it is time that ends the lift here, not a landing.
        for (int i = 0; i < 30; i++) rig.Frame();
        Assert.Equal(0.9f, rig.Host.CapsuleCenterHeight);
        Assert.False(rig.Rules.HeightJumpActive);
    }

    [Fact]
    public void A_flip_that_lands_before_its_time_puts_the_capsule_back_on_landing()
    {
        var rig = new ControllerRig();
        rig.Input.JumpDown = true;
        rig.Frame();
        rig.PhysicsStep();
        rig.Host.FrontFlipRunning = true;
        rig.Host.OnGroundFlag = false;
        rig.Host.JumpHeight = 1.5f;
        // Five frames are about 0.08 s, far less than the half second after which the test above
        // expects the lift to be over.
        for (int i = 0; i < 5; i++) rig.Frame();

        rig.Host.FrontFlipRunning = false;
        rig.Host.OnGroundFlag = true;
        // One frame on the ground is enough to put the capsule back.
        rig.Frame();
        Assert.Equal(0.9f, rig.Host.CapsuleCenterHeight);
        Assert.False(rig.Rules.HeightJumpActive);

        // A later jump's lift runs its own full time, not what was left of the last one.
        for (int i = 0; i < 90; i++) rig.Frame();
        rig.Input.JumpDown = true;
        rig.Frame();
        rig.PhysicsStep();
        rig.Host.AirborneRunning = true;
        rig.Host.OnGroundFlag = false;
        // The 90 frames before the new jump make 1.5 s, so an end time kept from the first one
        // would have passed. It would end this lift early, and the height of 1.5, still set from
        // the flip, would not hold after two frames.
        rig.Frame();
        rig.Frame();
        Assert.Equal(1.5f, rig.Host.CapsuleCenterHeight);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_switch_weapon_and_interact_buttons_work_only_while_controlled(bool controlled, int calls)
    {
        var rig = new ControllerRig();
        rig.Rules.ControlledField = controlled;
        rig.Input.SwitchWeaponDown = true;
        rig.Input.InteractDown = true;
        rig.Frame();
        Assert.Equal(calls, rig.Log.Count(e => e == "inventory.SwitchGun"));
        Assert.Equal(calls, rig.Log.Count(e => e == "sensor.Interact"));
    }

    /// <summary>
    /// The "nothing" row has no case in the switch, so it runs a frame on an untouched rig and
    /// shows that the request is not made without a cause.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("stick", true)]
    [InlineData("run fast", true)]
    [InlineData("kick", true)]
    [InlineData("attack", true)]
    [InlineData("jump", true)]
    [InlineData("ragdolled", true)]
    [InlineData("kick disabled", false)]
    public void Input_of_his_own_or_a_fall_asks_the_navigator_to_stop_its_walk(string what, bool interrupted)
    {
        var rig = new ControllerRig();
        switch (what)
        {
            case "stick": rig.Input.Vertical = 0.3f; break;
            case "run fast": rig.Input.RunFastHeld = true; break;
            case "kick": rig.Input.KickHeld = true; break;
            case "attack": rig.Input.AttackHeld = true; break;
            case "jump": rig.Input.JumpDown = true; break;
            case "ragdolled": rig.Host.RagdollAnimated = false; break;
            case "kick disabled":
                // The same key as in the "kick" row, but with kicking turned off it must not count
                // as input.
                rig.Rules.KickEnabled = false;
                rig.Input.KickHeld = true;
                break;
        }
        rig.Frame();
        // The request is made although NavigatorEnabled is false here, so the rules do not check
        // first whether a walk is under way. The argument False means that the stop is not forced.
        Assert.Equal(interrupted ? new[] { "navigator.Interrupt(False)" } : Array.Empty<string>(), rig.Log.Where(e => e.StartsWith("navigator.", StringComparison.Ordinal)));
    }
}
