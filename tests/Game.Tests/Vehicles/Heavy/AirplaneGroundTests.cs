/*
 * Puts the airplane through taxiing, collisions, the stuck check and respawning, each test in its
 * own HeavyFixture with a plane spawned by AirplaneRig. Time moves on through the fixture's Step,
 * StepSeconds, Hold and RunUntil calls, so the order of those calls is part of each scenario.
 * Inputs reach the plane in two ways: rig.Drive activates the manager so that keys steer it, while
 * rig.Mover feeds fixed inputs straight to the controller's Move. Poses and velocities are written
 * to the body inside f.Run, and the outcome is read from the controller, the health and the
 * transform.
 */
using System.Numerics;
using App.Vehicles.Airplane;
using Engine;
using TestSupport;
using Xunit;
using Layers = App.Layers;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>Taxiing, crashes, the stuck check and the reset of the shipped airplane.</summary>
public sealed class AirplaneGroundTests
{
    [Fact]
    public void On_the_ground_the_rudder_turns_it_at_thirty_degrees_a_second_without_touching_anything()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        // Attached before the settling second, so a touch of the ground while the plane comes to
        // rest counts as well as one during the turn.
        var contacts = f.Run(() => rig.Plane.AddComponent<ContactCounter>());
        f.StepSeconds(1);
        rig.Drive();
        // Three seconds at 30° a second make 90°, negative because Heading counts rightward as
        // positive and A turns left. The window of 10° either way absorbs what the easing-in
        // costs.
        f.Hold(3, KeyCode.A);
        // The keyboard's axis eases in over a third of a second.
        Assert.InRange(rig.Heading, -100f, -80f);
        Assert.Equal(0, contacts.Count);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Held_back_on_the_ground_it_rolls_backwards_at_a_metre_a_second_while_the_throttle_runs_down()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        f.StepSeconds(1);
        rig.Drive();
        f.Hold(0.5, KeyCode.W);
        float throttle = rig.Controller.Throttle;
        // Makes sure there is throttle to lose; from zero the run-down below would prove nothing.
        Assert.True(throttle > 0.05f);
        // Pressed and not released in this test, so S stays down through the run-down, the half
        // second after it and the measured second.
        f.Press(KeyCode.S);
        f.StepSeconds(0.4);
        Assert.True(rig.Controller.Throttle < throttle);
        // Compared with exactly zero, so the throttle has to reach its lower end and not merely
        // approach it, within 60 frames.
        Assert.True(f.RunUntil(() => rig.Controller.Throttle == 0f, 60));
        f.StepSeconds(0.5);
        var from = rig.Position;
        f.StepSeconds(1);
        // Start minus end, projected on the nose direction, is positive when the plane has moved
        // backwards.
        float back = Vector3.Dot(from - rig.Position, rig.Plane.Transform.Forward);
        // The short burst of throttle still carries it forward a little; the step back is the taxi's own.
        float carried = f.Run(() => Vector3.Dot(rig.Body.Velocity, rig.Plane.Transform.Forward));
        // Over one second a speed in m/s equals a distance in metres, so the two can be added: 0.9
        // m back with 0.1 m/s of forward carry still makes the taxi's 1 m.
        Assert.Equal(1f, back + carried, 0.12f);
    }

    /// <summary>
    /// Builds a static box collider centred on the given point; size is the full extent, so a
    /// height of 6 centred at 3 stands on the ground.
    /// </summary>
    private static GameObject Wall(HeavyFixture f, Vector3 centre, Vector3 size) => f.Run(() =>
    {
        var wall = f.World.CreateObject("Wall");
        wall.Layer = Layers.Default;
        wall.IsStatic = true;
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>(c => c.Size = size);
        return wall;
    });

    /// <summary>
    /// Columns: scenario, speed in m/s, whether the controller is set active first, and the health
    /// left as a fraction of the maximum. The same formula would take 0.05 at 20 m/s, but that row
    /// expects full health, so a slow hit must cost nothing.
    /// </summary>
    public static TheoryData<string, float, bool, float> Crashes => new()
    {
        // The fuselage into a wall at 40 m/s: 0.25 × 40 / 100 of the maximum.
        { "wall", 40f, true, 0.9f },
        { "wall", 20f, true, 1f },
        { "wall", 40f, false, 1f },
        // Down on its wheels at 30 m/s.
        { "landing", 30f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_fast_impact_of_anything_but_the_wheels_costs_health_with_one_crash_sound(string kind, float speed, bool active, float health)
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        f.StepSeconds(1);
        // One metre thick and centred 4.3 m ahead, so its near face is 3.8 m in front of the
        // plane's origin, square across its path along +Z.
        if (kind == "wall") Wall(f, AirplaneRig.RunwayStart + new Vector3(0f, 3f, 4.3f), new Vector3(20f, 6f, 1f));
        var crash = rig.Plane.Transform.Find("Sounds")!.Find("Crash")!.GetComponent<AudioSource>()!;
        int hits = 0;
        f.Run(() =>
        {
            // Subscribed before the velocity is set, so the very first impact is counted.
            rig.Controller.m_Health!.OnDamage += (_, _, _) => hits++;
            if (active) rig.Controller.SetIsActive(true);
            // Raised 0.6 m and sinking at 1.5 m/s, it meets the ground with its wheels while still
            // moving forward fast.
            if (kind == "landing") rig.Body.Position += new Vector3(0f, 0.6f, 0f);
            rig.Body.Velocity = new Vector3(0f, kind == "landing" ? -1.5f : 0f, speed);
        });
        // No pilot takes the plane here, so the mover supplies the Move call of each physics step,
        // with all inputs at zero.
        rig.Mover();
        bool sounded = false;
        // The sound is polled on each of the 90 frames because a short clip could be over before
        // the loop ends.
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            sounded |= crash.IsPlaying;
        }
        Assert.Equal(health, rig.Controller.m_Health!.GetCurrentHealth(), 0.003f);
        // Exactly one damage event for the costly crash: further contacts while the plane scrapes
        // along the wall must not charge again.
        Assert.Equal(health < 1f ? 1 : 0, hits);
        Assert.Equal(health < 1f, sounded);
    }

    [Fact]
    public void Lying_on_its_side_it_reports_stuck_within_half_a_second_until_it_moves_or_is_put_back()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        // Dropped from 2 m while rolled 90°, so it comes to rest off its wheels.
        f.Run(() =>
        {
            rig.Body.Position = AirplaneRig.RunwayStart + new Vector3(0f, 2f, 0f);
            rig.Body.Rotation = Mathx.Euler(0f, 0f, 90f);
        });
        // Three seconds on its side with nobody driving leave the flag clear; the check has to
        // begin with a driver.
        f.StepSeconds(3);
        Assert.False(rig.Controller.IsStucked);
        rig.Drive();
        // Half a second is 30 frames at 60 a second; the 31st allows for the frame in which the
        // check answers.
        Assert.True(f.RunUntil(() => rig.Controller.IsStucked, 31), "not stuck within 0.5 s");

        // Let go, it keeps what it last knew.
        rig.Leave();
        f.StepSeconds(1);
        Assert.True(rig.Controller.IsStucked);

        // Pushed faster than a metre a second while driven: clear in that very step.
        rig.Drive();
        f.Step();
        f.Run(() => rig.Body.Velocity = rig.Plane.Transform.Forward * 3f);
        f.Step();
        Assert.False(rig.Controller.IsStucked);
        rig.Leave();

        // Put back on its wheels at rest and driven: not stuck.
        f.Run(() => rig.Controller.Respawn());
        Assert.False(rig.Controller.IsStucked);
        rig.Drive();
        // Three times the stuck check's half second: standing still on its wheels is slow too, but
        // must not count as stuck.
        f.StepSeconds(1.5);
        Assert.False(rig.Controller.IsStucked);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Respawn_in_flight_puts_it_back_at_its_start_at_rest()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        var start = f.Run(() => (rig.Plane.Transform.Position, rig.Plane.Transform.Rotation));
        f.Run(() =>
        {
            // Close to the start, where the physics layer keeps a teleported body's motion.
            rig.Body.Position = start.Position + new Vector3(2f, 3f, 3f);
            rig.Body.Rotation = Mathx.Euler(10f, 20f, 30f);
            rig.Body.Velocity = new Vector3(5f, 10f, 60f);
            rig.Body.AngularVelocity = new Vector3(0.5f, 0.2f, 0.1f);
        });
        f.Step();
        // No step is called between the respawn and the checks, so Respawn itself has to write the
        // pose and clear both velocities.
        f.Run(() => rig.Controller.Respawn());
        f.Run(() =>
        {
            Assert.True((rig.Plane.Transform.Position - start.Position).Length() < 1e-3f);
            Assert.True(Quat.Angle(rig.Plane.Transform.Rotation, start.Rotation) < 0.1f);
            Assert.Equal(Vector3.Zero, rig.Body.Velocity);
            Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
        });
        Assert.False(rig.Controller.IsStucked);
    }

    [Fact]
    public void The_reset_key_puts_even_an_undriven_airplane_back_at_its_start()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        f.StepSeconds(1);
        f.Run(() => rig.Body.Position = AirplaneRig.RunwayStart + new Vector3(30f, 0f, 0f));
        f.StepSeconds(0.5);
        // Proves the 30 m shift survived the half second of settling, so that the return measured
        // below is the key's doing.
        Assert.True((rig.Position - AirplaneRig.RunwayStart).Length() > 29f);
        // Two frames of the key, then one more step for the new position to show.
        f.Hold(2.0 / 60.0, KeyCode.Backspace);
        f.Step();
        Assert.True((rig.Position - AirplaneRig.RunwayStart).Length() < 0.1f, $"at {rig.Position}");
    }
}
