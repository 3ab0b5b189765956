/*
 * Checks how PlayerAnimatorHandler maps its properties, triggers, layer weights and named states
 * onto an engine Animator, and how gun IK mappings are looked up and built. The facade tests write
 * through w.Facade and read from w.Animator, or the reverse, which ties both sides to the same
 * name. Parameters and weights can be read back at once, whereas a played state reports Running
 * only after w.Step() has evaluated the animator. The gun mapping tests do not use that world:
 * they work on a small in-memory asset and start a runner only where a Transform is needed.
 */
using System.Numerics;
using System.Reflection;
using App;
using App.Player.Definition;
using Content.Animation;
using Engine;
using Engine.Animation;
using TestSupport;
using AnimatorState = App.Util.AnimatorState;

namespace Game.Tests.Player.Locomotion;

public class AnimatorFacadeTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The driver is switched off because
    /// its move input ends up in animator parameters such as Forward, which would overwrite the
    /// values these tests write by hand.
    /// </summary>
    private static LocomotionWorld StandingHero()
    {
        var w = new LocomotionWorld();
        // Nothing but the facade touches the animator in these tests.
        w.Driver.active = false;
        return w;
    }

    /// <summary>
    /// The rows tell truncation apart from its neighbours: 2.7 gives 2 where rounding to nearest
    /// would give 3, and -1.5 gives -1 where a floor would give -2.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(2.7f, 2)]
    [InlineData(-1.5f, -1)]
    [InlineData(0.99f, 0)]
    public void Gun_is_kept_as_a_float_and_read_back_rounded_toward_zero(float written, int read)
    {
        using var w = StandingHero();
        w.Animator.SetFloat("Gun", written);
        Assert.Equal(read, w.Facade.Gun);
    }

    /// <summary>
    /// The setter takes an integer but the parameter behind it is a float, so 3 has to arrive as 3f
    /// and come back as 3.
    /// </summary>
    [Fact]
    public void Gun_written_as_an_integer_reads_back_the_same()
    {
        using var w = StandingHero();
        w.Facade.Gun = 3;
        Assert.Equal(3, w.Facade.Gun);
        Assert.Equal(3f, w.Animator.GetFloat("Gun"));
    }

    /// <summary>
    /// Each row holds a parameter name, its kind, a write through the facade and an optional read
    /// back. The written value must match what the test expects for the kind: 0.75f for Float, 2
    /// for Int, true or a trigger call for the rest. The read is null for triggers and for GlideY
    /// and SkaterDirection, which are written with ForceValue. A new facade parameter needs a row
    /// here, with the name spelled as in the controller, even where the property is spelled
    /// differently, as with SItOnBicycleBlend.
    /// </summary>
    public static TheoryData<string, AnimatorParameterKind, Action<PlayerAnimatorHandler>, Func<PlayerAnimatorHandler, object>?> Parameters => new()
    {
        { "FlyType", AnimatorParameterKind.Float, f => f.FlyType = 0.75f, f => f.FlyType },
        { "Forward", AnimatorParameterKind.Float, f => f.Forward = 0.75f, f => f.Forward },
        { "IdleBlend", AnimatorParameterKind.Float, f => f.IdleBlend = 0.75f, f => f.IdleBlend },
        { "Glide", AnimatorParameterKind.Bool, f => f.Glide = true, f => f.Glide },
        { "GlideY", AnimatorParameterKind.Float, f => f.GlideY.ForceValue(0.75f), null },
        { "Fight", AnimatorParameterKind.Bool, f => f.Fight = true, f => f.Fight },
        { "Kick", AnimatorParameterKind.Bool, f => f.Kick = true, f => f.Kick },
        { "Punch", AnimatorParameterKind.Bool, f => f.Punch = true, f => f.Punch },
        { "LoopGunFire", AnimatorParameterKind.Bool, f => f.LoopGunFire = true, f => f.LoopGunFire },
        { "UseCar", AnimatorParameterKind.Bool, f => f.UseCar = true, f => f.UseCar },
        { "UseBike", AnimatorParameterKind.Bool, f => f.UseBike = true, f => f.UseBike },
        { "UseBicycle", AnimatorParameterKind.Bool, f => f.UseBicycle = true, f => f.UseBicycle },
        { "UseGyroboard", AnimatorParameterKind.Bool, f => f.UseGyroboard = true, f => f.UseGyroboard },
        { "UseSkateboard", AnimatorParameterKind.Bool, f => f.UseSkateboard = true, f => f.UseSkateboard },
        { "SkaterInAir", AnimatorParameterKind.Bool, f => f.SkaterInAir = true, f => f.SkaterInAir },
        { "SkaterDirection", AnimatorParameterKind.Float, f => f.SkaterDirection.ForceValue(0.75f), null },
        { "MirrorGetInVehicle", AnimatorParameterKind.Bool, f => f.MirrorGetInVehicle = true, f => f.MirrorGetInVehicle },
        { "UseHelicopter", AnimatorParameterKind.Bool, f => f.UseHelicopter = true, f => f.UseHelicopter },
        { "UseTank", AnimatorParameterKind.Bool, f => f.UseTank = true, f => f.UseTank },
        { "ThrowOutDriver", AnimatorParameterKind.Bool, f => f.ThrowOutDriver = true, f => f.ThrowOutDriver },
        { "Climb", AnimatorParameterKind.Bool, f => f.Climb = true, f => f.Climb },
        { "ClimbMove", AnimatorParameterKind.Bool, f => f.ClimbMove = true, f => f.ClimbMove },
        { "ClimbExitBlend", AnimatorParameterKind.Float, f => f.ClimbExitBlend = 0.75f, f => f.ClimbExitBlend },
        { "FastClimbExit", AnimatorParameterKind.Bool, f => f.FastClimbExit = true, f => f.FastClimbExit },
        { "PullToRope", AnimatorParameterKind.Bool, f => f.PullToRope = true, f => f.PullToRope },
        { "PullRope", AnimatorParameterKind.Bool, f => f.PullRope = true, f => f.PullRope },
        { "Roll", AnimatorParameterKind.Bool, f => f.Roll = true, f => f.Roll },
        { "Fly", AnimatorParameterKind.Bool, f => f.Fly = true, f => f.Fly },
        { "FlyX", AnimatorParameterKind.Float, f => f.FlyX = 0.75f, f => f.FlyX },
        { "FlyZ", AnimatorParameterKind.Float, f => f.FlyZ = 0.75f, f => f.FlyZ },
        { "FlyY", AnimatorParameterKind.Float, f => f.FlyY = 0.75f, f => f.FlyY },
        { "Rescue", AnimatorParameterKind.Bool, f => f.Rescue = true, f => f.Rescue },
        { "Investigate", AnimatorParameterKind.Bool, f => f.Investigate = true, f => f.Investigate },
        { "SitOnBicycleBlend", AnimatorParameterKind.Float, f => f.SItOnBicycleBlend = 0.75f, f => f.SItOnBicycleBlend },
        { "JumpHeight", AnimatorParameterKind.Float, f => f.JumpHeight = 0.75f, f => f.JumpHeight },
        { "OnGround", AnimatorParameterKind.Bool, f => f.OnGround = true, f => f.OnGround },
        { "ContinueFightCombo", AnimatorParameterKind.Bool, f => f.ContinueFightCombo = true, f => f.ContinueFightCombo },
        { "MagicShield", AnimatorParameterKind.Int, f => f.MagicShield = 2, f => f.MagicShield },
        { "FrontFlip", AnimatorParameterKind.Trigger, f => f.TriggerFrontFlip(), null },
        { "StandUp", AnimatorParameterKind.Trigger, f => f.TriggerStandUp(), null },
        { "Shot", AnimatorParameterKind.Trigger, f => f.TriggerShot(), null },
        { "Reload", AnimatorParameterKind.Trigger, f => f.TriggerReload(), null },
        { "ThrowGrenade", AnimatorParameterKind.Trigger, f => f.TriggerThrowGrenade(), null },
        { "StartSkateboard", AnimatorParameterKind.Trigger, f => f.TriggerStartSkateboard(), null },
        { "SkaterPush", AnimatorParameterKind.Trigger, f => f.TriggerSkaterPush(), null },
    };

    /// <summary>
    /// The write goes through the facade and the first check reads the animator by name, so a
    /// property wired to the wrong parameter fails even if its own getter and setter agree with
    /// each other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parameters))]
    public void Each_property_writes_and_reads_the_parameter_of_its_name(string name, AnimatorParameterKind kind, Action<PlayerAnimatorHandler> write, Func<PlayerAnimatorHandler, object>? read)
    {
        using var w = StandingHero();
        write(w.Facade);
        // Both values are boxed, and boxed numbers are equal only if their types match too: a
        // Float property has to return a float, and MagicShield an int. Exact comparison works
        // because 0.75 has an exact float representation.
        object expected;
        object actual;
        switch (kind)
        {
            case AnimatorParameterKind.Float:
                expected = 0.75f;
                actual = w.Animator.GetFloat(name);
                break;
            case AnimatorParameterKind.Int:
                expected = 2;
                actual = w.Animator.GetInteger(name);
                break;
            // Bool and Trigger rows share this branch, as a set trigger also reads as true. No
            // step runs between the write and this read, so no transition can consume the trigger
            // first.
            default:
                expected = true;
                actual = w.Animator.GetBool(name);
                break;
        }
        Assert.Equal(expected, actual);
        if (read is not null) Assert.Equal(expected, read(w.Facade));
        w.Runner.Log.AssertNoErrors();
        // The right value is not enough: the write and the read must also leave the log free of
        // warnings.
        Assert.DoesNotContain(w.Runner.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// This runs the opposite way to the table, from the animator to the facade, because the
    /// table's rows all start with a write through the facade.
    /// </summary>
    [Fact]
    public void SkaterYOffset_reads_its_parameter()
    {
        using var w = StandingHero();
        w.Animator.SetFloat("SkaterYOffset", 0.4f);
        Assert.Equal(0.4f, w.Facade.SkaterYOffset);
    }

    /// <summary>
    /// Three different weights make a swapped pair of layers visible. The layers are found by name,
    /// so reordering them in the controller does not disturb the test. Note that GrenadeLayerWeight
    /// belongs to the layer called GrenadeTorsoLayer.
    /// </summary>
    [Fact]
    public void The_three_layer_weights_are_those_of_the_torso_gun_laser_hand_and_grenade_layers()
    {
        using var w = StandingHero();
        w.Facade.TorsoGunLayerWeight = 0.25f;
        w.Facade.LaserHandLayerWeight = 0.5f;
        w.Facade.GrenadeLayerWeight = 0.75f;
        Assert.Equal(0.25f, w.Animator.GetLayerWeight(w.Animator.GetLayerIndex("TorsoGunLayer")));
        Assert.Equal(0.5f, w.Animator.GetLayerWeight(w.Animator.GetLayerIndex("LaserHandLayer")));
        Assert.Equal(0.75f, w.Animator.GetLayerWeight(w.Animator.GetLayerIndex("GrenadeTorsoLayer")));
        Assert.Equal(0.75f, w.Facade.GrenadeLayerWeight);
    }

    /// <summary>
    /// The states are collected by reflection over the public properties of type AnimatorState, so
    /// a newly added one is tested without being listed here.
    /// </summary>
    [Fact]
    public void Every_named_state_runs_on_its_own_layer_once_played()
    {
        using var w = StandingHero();
        var states = typeof(PlayerAnimatorHandler).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType == typeof(AnimatorState))
            .Select(p => (p.Name, State: (AnimatorState)p.GetValue(w.Facade)!))
            .ToList();
        // Guards the reflection filter: if it matched nothing, the loop below would pass without
        // testing anything. Adding or removing a state property means changing this number.
        Assert.Equal(46, states.Count);
        // The same world serves the whole loop, so each state is played from wherever the previous
        // one left the animator.
        foreach (var (name, state) in states)
        {
            state.RunPrompt();
            w.Step();
            Assert.True(state.Running, name + " does not run after being played.");
        }
    }

    /// <summary>
    /// For each pair the group must be idle before its member state is played and running one step
    /// afterwards, which shows that the group follows the state and is not simply true.
    /// </summary>
    [Fact]
    public void The_state_groups_answer_for_their_members()
    {
        using var w = StandingHero();
        var f = w.Facade;
        (AnimatorState State, AnimatorMachineProbe Group)[] rows =
        {
            (f.PunchState, new(() => f.FightMachine.Running)),
            (f.CloseCarDoorState, new(() => f.CarMachine.Running)),
            (f.ThrowOutBikeDriverState, new(() => f.BikeMachine.Running)),
            (f.ClimbMoveState, new(() => f.ClimbMachine.Running)),
        };
        foreach (var (state, group) in rows)
        {
            Assert.False(group.Running());
            state.RunPrompt();
            w.Step();
            Assert.True(group.Running());
            // Returning to Grounded leaves the group just tested, so the next row starts from a
            // state outside its own group.
            f.GroundedState.RunPrompt();
            w.Step();
        }
        // The magic group is entered by its full state path on layer 0 instead of through a facade
        // state.
        w.Animator.Play("Base Layer.Magic.Magic2", 0);
        w.Step();
        Assert.True(f.MagicMachine.Running);
    }

    /// <summary>
    /// Wraps the group's Running property in a delegate so that it is read afresh at each call. A
    /// plain bool in the rows would be fixed when the array is built, before any state has been
    /// played.
    /// </summary>
    private sealed record AnimatorMachineProbe(Func<bool> Running);

    /// <summary>
    /// The switch-on is immediate but the change of state is not: right after ResetStates the old
    /// Airborne state still reports Running, and Grounded takes over with the next step.
    /// </summary>
    [Fact]
    public void ResetStates_turns_the_animator_on_and_plays_Grounded_from_the_next_evaluation()
    {
        using var w = StandingHero();
        w.Facade.AirborneState.RunPrompt();
        w.Step();
        // Starts from a disabled animator, so the Enabled check below can only pass if ResetStates
        // itself turned it on.
        w.Animator.Enabled = false;

        w.Facade.ResetStates();

        Assert.True(w.Animator.Enabled);
        Assert.True(w.Facade.AirborneState.Running);
        w.Step();
        Assert.True(w.Facade.GroundedState.Running);
    }

    /// <summary>
    /// Counted from zero, WalkTree covers 0.8 in 0.1 s, or 8 per second, and InvestigateBlend 0.2
    /// in the same time, or 2 per second. The three blends in the loop cover 0.4 in 0.05 s, again 8
    /// per second, this time toward a negative target. Update is called by hand with fixed times,
    /// so no frame step affects the numbers.
    /// </summary>
    [Fact]
    public void The_blends_glide_their_parameters_at_their_own_speeds()
    {
        using var w = StandingHero();
        var f = w.Facade;
        f.WalkTreeBlend.BlendTo(1f);
        f.InvestigateBlend.BlendTo(1f);
        f.WalkTreeBlend.Update(0.1f);
        f.InvestigateBlend.Update(0.1f);
        Assert.Equal(0.8f, w.Animator.GetFloat("WalkTree"), 1e-4f);
        Assert.Equal(0.2f, w.Animator.GetFloat("InvestigateBlend"), 1e-4f);
        foreach (var (blend, name) in new[] { (f.StrafeX, "StrafeX"), (f.StrafeY, "StrafeY"), (f.IdleSubBlend, "IdleSubBlend") })
        {
            blend.BlendTo(-1f);
            blend.Update(0.05f);
            Assert.Equal(-0.4f, w.Animator.GetFloat(name), 1e-4f);
        }
    }

    [Fact]
    public void A_human_with_wings_passes_the_flight_and_glide_writes_to_the_wings_animator()
    {
        var wings = WingsController();
        // Assigned by the callback that builds the world, so it can be used only after the
        // LocomotionWorld has been constructed.
        Animator wingsAnimator = null!;
        using var w = new LocomotionWorld(extra: b =>
        {
            var model = b.CreateObject("Wings");
            wingsAnimator = model.AddComponent<Animator>(a => a.Controller = wings);
        });
        // The handler has to be on the hero before the new facade is added below, since a facade
        // looks for it only when it is created.
        var handler = w.Hero.AddComponent<WingsAnimationHandler>(h => h.wingsAnimator = wingsAnimator);
        // The lookup is made on creation: a fresh facade on the same object finds the wings.
        w.Facade.Enabled = false;
        var facade = w.Hero.AddComponent<PlayerAnimatorHandler>();
        Assert.Same(handler, facade.WingsAnimatorHandler);

        facade.Glide = true;
        facade.UseCar = true;
        facade.Fly = true;
        facade.OnGround = true;
        facade.FlyX = 0.5f;
        facade.FlyY = -0.5f;
        facade.FlyZ = 0.25f;
        // Fight is not among the parameters that WingsController declares, so only the seven that
        // exist there are checked on the wings.
        facade.Fight = true;

        Assert.True(wingsAnimator.GetBool("Glide") && wingsAnimator.GetBool("UseCar") && wingsAnimator.GetBool("Fly") && wingsAnimator.GetBool("OnGround"));
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.25f), new Vector3(wingsAnimator.GetFloat("FlyX"), wingsAnimator.GetFloat("FlyY"), wingsAnimator.GetFloat("FlyZ")));
        // The human's own animator must receive the values as well: the wings get a copy, not a
        // diversion.
        Assert.True(w.Animator.GetBool("Glide") && w.Animator.GetBool("Fly"));
        Assert.Equal(0.25f, w.Animator.GetFloat("FlyZ"));
    }

    /// <summary>
    /// The counterpart without a wings handler: the lookup gives null, and the writes that would be
    /// forwarded still reach the hero's own animator without an error.
    /// </summary>
    [Fact]
    public void A_human_without_wings_sets_only_his_own_animator()
    {
        using var w = StandingHero();
        Assert.Null(w.Facade.WingsAnimatorHandler);
        w.Facade.Fly = true;
        w.Facade.FlyX = 0.5f;
        Assert.True(w.Animator.GetBool("Fly"));
        Assert.Equal(0.5f, w.Animator.GetFloat("FlyX"));
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// The missing animator is reported as an error when the component is created. After that,
    /// writes, triggers and ResetStates must not throw, and reads give 0 or false, even for Gun and
    /// Fly, which were just set: nothing is remembered without an animator.
    /// </summary>
    [Fact]
    public void Without_an_animator_the_lookup_reports_it_and_every_property_answers_the_default()
    {
        using var runner = GameFixture.Runner();
        PlayerAnimatorHandler facade = null!;
        runner.Start(b => facade = b.CreateObject("Nobody").AddComponent<PlayerAnimatorHandler>());

        runner.Log.AssertLogged(LogLevel.Error, "Component 'Engine.Animation.Animator' not found in children of game object with name 'Nobody'.");
        facade.Gun = 3;
        facade.Fly = true;
        facade.TriggerFrontFlip();
        facade.ResetStates();
        runner.Step();
        Assert.Equal(0, facade.Gun);
        Assert.False(facade.Fly);
        Assert.False(facade.GroundedState.Running);
        Assert.False(facade.CarMachine.RunningNowOrNext);
    }

    /// <summary>
    /// A minimal controller with the parameters the wings test reads back. The single Idle state
    /// gives the base layer something to run.
    /// </summary>
    private static AnimatorController WingsController()
    {
        var b = new AnimatorControllerBuilder("Wings", RigKind.Generic);
        foreach (var name in new[] { "FlyX", "FlyZ", "FlyY" }) b.AddFloat(name);
        foreach (var name in new[] { "UseCar", "Glide", "Fly", "OnGround" }) b.AddBool(name);
        b.AddLayer("Base Layer").AddState("Idle");
        return b.Build();
    }
}

public class GunIKMappingTests
{
    /// <summary>
    /// Pistol appears twice, at index 0 and 2, with different positions, so a test can tell which
    /// record was found. The nested braces add to the list the asset already holds, so a new asset
    /// must come with a non-null mappings list.
    /// </summary>
    private static GunIKMappingsAsset Asset() => new()
    {
        mappings =
        {
            new GunIKMapping { gunType = GunType.Pistol, useRightHandIK = true, rightHandIKLocalPosition = new Vector3(1f, 0f, 0f) },
            new GunIKMapping { gunType = GunType.Shotgun, useLeftHandIKOffset = true, leftHandOffset = new Vector3(0f, 0.1f, 0f) },
            new GunIKMapping { gunType = GunType.Pistol, useRightHandIK = true, rightHandIKLocalPosition = new Vector3(2f, 0f, 0f) },
        },
    };

    /// <summary>
    /// The duplicate Pistol must answer 0, not 2. Guns without a record, Unknown included, answer
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(GunType.Pistol, 0)]
    [InlineData(GunType.Shotgun, 1)]
    [InlineData(GunType.Rpg, -1)]
    [InlineData(GunType.Unknown, -1)]
    public void GetIndex_answers_the_first_record_of_the_gun_or_minus_one(GunType gun, int index) =>
        Assert.Equal(index, Asset().GetIndex(gun));

    [Fact]
    public void TryGetMapping_answers_the_first_matching_record()
    {
        Assert.True(Asset().TryGetMapping(GunType.Pistol, out var mapping));
        Assert.Equal(new Vector3(1f, 0f, 0f), mapping.rightHandIKLocalPosition);
        Assert.True(Asset().TryGetMapping(GunType.Shotgun, out mapping));
        Assert.True(mapping.useLeftHandIKOffset);
    }

    /// <summary>
    /// The mapping is a value type, so a failed lookup hands out a usable record of zeros instead
    /// of null. Its rotation is then (0, 0, 0, 0), which is not the identity rotation, so callers
    /// have to check the returned bool before using it.
    /// </summary>
    [Fact]
    public void TryGetMapping_for_a_missing_gun_answers_false_with_an_all_zero_record()
    {
        Assert.False(Asset().TryGetMapping(GunType.Minigun, out var mapping));
        Assert.False(mapping.useRightHandIK);
        Assert.Equal(default, mapping);
        Assert.Equal(default(Quaternion), mapping.rightHandIKLocalRotation);
        // An asset with no records at all takes the same path as a gun that is missing.
        Assert.False(new GunIKMappingsAsset().TryGetMapping(GunType.Pistol, out _));
    }

    /// <summary>
    /// The parent stands at (5, 5, 5), so the grip's world position is far from its local one, and
    /// a record built from the world pose would fail the comparison.
    /// </summary>
    [Fact]
    public void A_record_made_from_a_target_takes_its_local_pose_and_one_without_takes_none()
    {
        using var runner = GameFixture.Runner();
        Transform target = null!;
        runner.Start(b =>
        {
            var hand = b.CreateObject("Hand");
            target = b.CreateObject("Grip", hand.Transform).Transform;
            hand.Transform.Position = new Vector3(5f, 5f, 5f);
            target.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
            target.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        });

        var with = new GunIKMapping(GunType.Revolver, target);
        Assert.Equal(GunType.Revolver, with.gunType);
        Assert.True(with.useRightHandIK);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), with.rightHandIKLocalPosition);
        Assert.True(Quat.ApproxEquals(Mathx.Euler(0f, 90f, 0f), with.rightHandIKLocalRotation));
        Assert.False(with.useLeftHandIKOffset);

        // A null target is allowed. Unlike the record from a failed lookup, this one keeps its gun
        // type and carries the identity rotation.
        var without = new GunIKMapping(GunType.Revolver, null);
        Assert.False(without.useRightHandIK);
        Assert.Equal(Vector3.Zero, without.rightHandIKLocalPosition);
        Assert.Equal(Quaternion.Identity, without.rightHandIKLocalRotation);
    }
}
