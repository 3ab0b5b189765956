/*
 * Steps the roller and the jetpack through their states and reads state, animator flags, sounds,
 * effects and body motion along the way. The roller runs None, Activating, Activated, Deactivating
 * and back to None; the jetpack goes from Launch to flying to Landing to None. Each test spawns
 * its own mech and calls Drive before it switches anything, mostly through Toggle, whose key press
 * costs two frames. Limits given as frame counts assume 60 frames a second.
 */
using System.Numerics;
using App.Vehicles.Mech;
using Engine;
using TestSupport;
using Xunit;
using RollerState = App.Vehicles.Mech.MechRoller.State;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The roller and the jetpack over time, switched by the technology button as the player does.</summary>
public sealed class MechTechnologyTests
{
    /// <summary>One press of the technology key, let go in the next frame.</summary>
    private static void Toggle(HeavyFixture f, Mech m)
    {
        // One frame with the key down and one with it up, so a later call is a new press. Tests
        // that time against the press have to subtract these two frames.
        f.Hold(1.0 / 60, KeyCode.V);
        f.Step();
    }

    [Fact]
    public void The_roller_folds_for_a_second_rolls_fast_and_unfolds()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "RollerMech");
        m.Drive();
        Toggle(f, m);
        Assert.Equal(RollerState.Activating, m.Roller.state);
        Assert.True(m.Animator.GetBool("roller"));
        Assert.False(m.Roller.CanMove);
        // With the two frames of Toggle this makes 62, just past the one-second fold.
        f.StepSeconds(1.0);
        Assert.Equal(RollerState.Activated, m.Roller.state);

        f.Press(KeyCode.W);
        f.StepSeconds(1.5);
        // Rolling is expected near 10 m/s; the same key after unfolding gives about 7 m/s, so the
        // two ranges can't be confused.
        Assert.InRange(m.Flat.Length(), 9.5f, 10.5f);
        Assert.True(m.Sounds.Roller!.IsPlaying);
        f.Release(KeyCode.W);
        // Half a second lets the last move input run out, and the rolling sound with it.
        f.StepSeconds(0.5);
        Assert.False(m.Sounds.Roller.IsPlaying);

        Toggle(f, m);
        Assert.Equal(RollerState.Deactivating, m.Roller.state);
        Assert.False(m.Animator.GetBool("roller"));
        f.StepSeconds(1.0);
        Assert.Equal(RollerState.None, m.Roller.state);
        f.Press(KeyCode.W);
        f.StepSeconds(1);
        Assert.InRange(m.Flat.Length(), 6.5f, 7.35f);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Two_presses_within_a_second_end_folded_out_without_rolling_in_between()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "RollerMech");
        m.Drive();
        Toggle(f, m);
        // The first Toggle already used two frames, so the second press falls 0.4 s, or 24 frames,
        // after the first: 2 + 22.
        f.StepSeconds(0.4 - (2.0 / 60));
        Toggle(f, m);
        Assert.Equal(RollerState.Deactivating, m.Roller.state);
        // Collects the state of each of 70 frames, longer than the fold takes. If the first
        // press's activation still came through, even a single frame of Activated would be caught.
        var seen = new HashSet<RollerState>();
        for (int i = 0; i < 70; i++)
        {
            f.Step();
            seen.Add(m.Roller.state);
        }
        Assert.DoesNotContain(RollerState.Activated, seen);
        Assert.Equal(RollerState.None, m.Roller.state);
    }

    [Fact]
    public void The_rolling_turn_shows_only_while_the_cabin_looks_along_the_body()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "RollerMech");
        m.Drive();
        f.Run(() => m.Controller.ToggleTechnology());
        m.AimAt(0f);
        f.StepSeconds(1.1);
        // On Stay the cabin keeps the rotations set by hand below, so Turn reads exactly those
        // angles.
        f.Run(() => m.Cabin.Type = MechCabinRotator.ControlType.Stay);
        f.Run(() => m.Roller.Turn(5f));
        Assert.Equal(5f, m.Animator.GetFloat("turn"));
        f.Run(() => m.Cabin.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f));
        f.Run(() => m.Roller.Turn(5f));
        Assert.Equal(0f, m.Animator.GetFloat("turn"));
        f.Run(() => m.Cabin.Transform.LocalRotation = Mathx.Euler(0f, 150f, 0f));
        f.Run(() => m.Roller.Turn(5f));
        // The turn is passed whole, zeroed or reversed, not scaled by the angle: a cosine at 150°
        // would give 5 × -0.87 = -4.3, while the expected value is -5. At 90° it is 0.
        Assert.Equal(-5f, m.Animator.GetFloat("turn"));
    }

    [Fact]
    public void The_jetpack_launches_to_its_apex_hovers_climbs_sinks_and_flies_with_the_cabin()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "JetpackMech");
        // Inactive children are included because the jets are switched off outside the launch and
        // the flight.
        var jets = m.Go.GetComponentsInChildren<JetControl>(includeInactive: true);
        var falling = m.Controller.FallingEffect!;
        float drag = m.Body.Drag;
        float start = m.Height;
        m.Drive();
        Toggle(f, m);
        Assert.Equal(JetpackState.Launch, m.Jetpack.State);
        f.Step();
        Assert.True(m.Animator.GetBool("jetpack"));
        Assert.All(jets, j => Assert.True(j.GameObject.ActiveSelf && j.audioSource!.IsPlaying));
        // The exhaust is made when the jet is first shown, and burns.
        Assert.All(jets, j => Assert.True(j.GetComponent<ParticleSystem>()?.IsPlaying, j.Name));
        Assert.False(falling.ActiveSelf);

        float apex = 0f;
        int frames = 0;
        // Ends at the first flying frame or after 84 frames, which is 1.4 s. The highest rise is
        // kept on the way, measured from the standing height.
        while (!m.Jetpack.IsFlying && frames++ < 84)
        {
            f.Step();
            apex = MathF.Max(apex, m.Height - start);
        }
        Assert.True(m.Jetpack.IsFlying, "flying within 1.4 s");
        Assert.InRange(apex, 6f, 8f);
        // In flight the body has a drag of 1, which damps the hover and the climb alike.
        Assert.Equal(1f, m.Body.Drag);
        // The apex is seen a frame or two after it passes, so the hover starts sinking at a quarter metre a second,
        // which the flight's drag takes out.
        float hover = m.Height;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            Assert.InRange(m.Body.Velocity.Y, -0.3f, 0.2f);
            Assert.InRange(m.Height - hover, -0.3f, 0.05f);
        }
        // With a drag of 1, a sink of 0.25 m/s shrinks over these two seconds to about 0.25 × e^-2
        // = 0.03 m/s, and the height lost stays near 0.22 m, inside the 0.3 m allowed above.
        Assert.InRange(m.Body.Velocity.Y, -0.05f, 0.05f);

        float before = m.Height;
        f.Hold(1, KeyCode.Space);
        Assert.True(m.Height - before >= 3f, $"climbed {m.Height - before} m");
        // Leaves the climb's remaining speed time to die out, so the next height is taken from a
        // steady hover.
        f.StepSeconds(3);
        before = m.Height;
        // Up and down held together must cancel out, leaving the mech at its height.
        f.Press(KeyCode.Space);
        f.Press(KeyCode.LeftControl);
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            Assert.InRange(m.Height - before, -0.3f, 0.3f);
        }
        f.Release(KeyCode.Space);
        f.Release(KeyCode.LeftControl);

        // The cabin is aimed away from straight ahead, and given a frame, so that the flight
        // direction can be told to come from the cabin. Headings near 30° don't wrap, so a plain
        // subtraction works below.
        m.AimAt(30f);
        f.Step();
        f.Press(KeyCode.W);
        Assert.True(f.RunUntil(() => m.Flat.Length() >= 8f, 180), $"{m.Flat.Length()} m/s after 3 s");
        Assert.InRange(Mech.Heading(m.Flat) - Mech.Heading(m.Cabin.Transform.Forward), -5f, 5f);
        f.Release(KeyCode.W);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Switched_off_the_jetpack_falls_and_lands_with_its_shock_wave_and_its_own_drag()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "JetpackMech");
        var jets = m.Go.GetComponentsInChildren<JetControl>(includeInactive: true);
        var falling = m.Controller.FallingEffect!;
        // Set before the launch to a value that differs from the flight's 1, so that a restored
        // drag can be told from one that was left over.
        f.Run(() => m.Body.Drag = 0.2f);
        m.Drive();
        Toggle(f, m);
        Assert.True(f.RunUntil(() => m.Jetpack.IsFlying, 120));

        Toggle(f, m);
        Assert.Equal(JetpackState.Landing, m.Jetpack.State);
        // The body's own drag is back as soon as the fall begins, not only on touching down.
        Assert.Equal(0.2f, m.Body.Drag);
        Assert.All(jets, j => Assert.False(j.GameObject.ActiveSelf));
        Assert.True(falling.ActiveSelf);
        Assert.True(falling.GetComponent<ParticleSystem>()?.IsPlaying);
        f.StepSeconds(0.3);
        // A press during the fall resumes the flight without a new launch. Switching off once more
        // then checks that 0.2 is still the remembered drag and that the flight's 1 has not
        // replaced it.
        Toggle(f, m);
        Assert.True(m.Jetpack.IsFlying);
        Assert.Equal(1f, m.Body.Drag);
        Toggle(f, m);

        Assert.True(f.RunUntil(() => m.Jetpack.State == JetpackState.None, 240), "down within 4 s");
        Assert.True(m.Animator.GetBool("land"));
        Assert.True(m.Controller.abilityShockWave!.IsRunning);
        Assert.True(m.Controller.abilityShockWave.effect!.GetComponent<ParticleSystem>()?.IsPlaying);
        Assert.All(jets, j => Assert.False(j.GameObject.ActiveSelf));
        Assert.False(falling.ActiveSelf);
        Assert.Equal(0.2f, m.Body.Drag);
        // The jetpack flag is read one frame after landing, while the land flag is read in the
        // landing frame itself.
        f.Step();
        Assert.False(m.Animator.GetBool("jetpack"));

        // Hovering lowered to 0.8 m lands straight from the flight, and the drag still comes back.
        f.StepSeconds(1.5);
        Toggle(f, m);
        Assert.True(f.RunUntil(() => m.Jetpack.IsFlying, 120));
        // Moves the hovering mech close to the ground without switching it off, so the flight
        // itself has to notice the landing.
        f.Run(() => m.Go.Transform.Position = new Vector3(m.Position.X, 0.8f, m.Position.Z));
        f.Step(2);
        Assert.Equal(JetpackState.None, m.Jetpack.State);
        Assert.Equal(0.2f, m.Body.Drag);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Switched_off_during_the_launch_it_rises_to_the_apex_and_then_falls()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "JetpackMech");
        m.Drive();
        Toggle(f, m);
        f.Step(10);
        Toggle(f, m);
        Assert.Equal(JetpackState.Launch, m.Jetpack.State);
        // A press during the launch is only noted; the state stays Launch until the apex and then
        // goes to Landing instead of flying.
        Assert.True(m.Jetpack.isDeactivationRequest);
        Assert.True(f.RunUntil(() => m.Jetpack.State != JetpackState.Launch, 90));
        Assert.Equal(JetpackState.Landing, m.Jetpack.State);
        // The same 6 m that a full launch reaches at least, so the early press did not cut the
        // rise short.
        Assert.True(m.Height > 6f, $"fell from {m.Height} m");
        Assert.True(f.RunUntil(() => m.Jetpack.State == JetpackState.None, 180));
    }

    [Fact]
    public void A_launch_under_a_ceiling_gives_up_within_three_seconds()
    {
        using var f = HeavyFixture.Create(b =>
        {
            var roof = b.CreateObject("Roof");
            roof.IsStatic = true;
            // The slab's centre lies at 6.2 m and it is 1 m thick, so its underside is at 5.7 m
            // and blocks the usual rise of 6 to 8 m.
            roof.Transform.Position = new Vector3(0f, 5.2f + 0.5f + 0.5f, -1500f);
            roof.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 1f, 20f));
        });
        var m = Mech.Spawn(f, "JetpackMech");
        m.Drive();
        Toggle(f, m);
        Assert.Equal(JetpackState.Launch, m.Jetpack.State);
        // 180 frames are the three seconds; five more allow for frame rounding. Without a time
        // limit, a launch that waits for its apex could hang here.
        Assert.True(f.RunUntil(() => m.Jetpack.State != JetpackState.Launch, 185), "out of the launch within 3 s");
    }

    [Fact]
    public void A_mech_left_in_flight_falls()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f, "JetpackMech");
        m.Drive();
        Toggle(f, m);
        Assert.True(f.RunUntil(() => m.Jetpack.IsFlying, 120));
        // Leaving the mech goes through the manager, with no key pressed, and still has to start
        // the landing.
        f.Run(() => m.Manager.Deactivate());
        Assert.Equal(JetpackState.Landing, m.Jetpack.State);
        Assert.True(f.RunUntil(() => m.Height < 0.1f, 180), "down again");
    }
}
