/*
 * Tests what surrounds the airplane's flight model: the manager that hands it to a driver, the
 * ground check of a wheel, and the sounds, propeller and exhaust that follow throttle and speed.
 * Each test opens a HeavyFixture, takes a plane from AirplaneRig or builds bare objects, and
 * changes them inside Run. A step then lets the components update before the results are read. The
 * controller's active flag matters as much as its throttle, so several tests switch it on and off
 * and check what stays behind.
 */
using System.Numerics;
using App.Player;
using App.Vehicles.Airplane;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The airplane's manager, wheels, sounds, propeller and exhaust.</summary>
public sealed class AirplaneEffectsTests
{
    [Fact]
    public void The_manager_starts_and_stops_the_flight_model_and_its_stuck_check_and_refuses_no_driver()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        var c = rig.Controller;
        // Deactivating a plane that was never activated has to be a silent no-op, down to an empty
        // log.
        f.Run(() => rig.Manager.Deactivate());
        Assert.False(c.IsActive);
        Assert.Empty(f.Runner.Log.Entries);

        // A null driver is refused as a whole: neither the manager nor the controller may end up
        // half active.
        f.Run(() => rig.Manager.Activate(null));
        Assert.False(rig.Manager.IsActive);
        Assert.False(c.IsActive);
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "AirplaneManager 'Airplane': Activate needs a driver object; nothing changes.");

        rig.Drive();
        Assert.True(rig.Manager.IsActive);
        Assert.Same(f.Pilot, rig.Manager.Owner);
        Assert.True(c.IsActive);
        // The stuck check lives exactly as long as the flight: it runs once a driver is in and
        // stops when he leaves.
        Assert.True(c.m_StuckCheckTimer.Running());

        rig.Leave();
        Assert.False(rig.Manager.IsActive);
        Assert.Null(rig.Manager.Owner);
        Assert.False(c.IsActive);
        Assert.False(c.m_StuckCheckTimer.Running());
    }

    /// <summary>
    /// The two heights lie 10 cm either side of the 1 m reach, so a changed reach shows up in one
    /// of the rows.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    public void A_wheel_is_grounded_with_ground_within_a_metre(float height, bool grounded)
    {
        using var f = HeavyFixture.Create();
        var wheel = f.Run(() =>
        {
            var go = f.World.CreateObject("Wheel");
            go.Transform.Position = new Vector3(0f, height, 0f);
            return go.AddComponent<AirplaneWheel>();
        });
        f.Step();
        Assert.Equal(grounded, f.Run(() => wheel.IsGrounded));
    }

    [Fact]
    public void The_engine_and_wind_follow_throttle_and_speed_only_while_flown()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.InFlight(f, speed: 50f, height: 800f);
        var sounds = rig.Plane.Transform.Find("Sounds")!;
        var engine = sounds.Find("Engine")!.GetComponent<AudioSource>()!;
        var wind = sounds.Find("Wind")!.GetComponent<AudioSource>()!;
        var audio = rig.Plane.GetComponent<AirplaneAudio>()!;
        Assert.Equal(0.8f, audio.m_EngineInitialVolume);
        Assert.Equal(0.6f, audio.m_WindInitialVolume);

        // Undriven: silent, and left alone.
        f.Run(() => engine.Pitch = 1.234f);
        // The odd pitch is a marker: if it survives five frames, the audio component writes
        // nothing while the controller is inactive.
        f.Step(5);
        Assert.False(engine.IsPlaying || wind.IsPlaying);
        Assert.Equal(1.234f, engine.Pitch);

        var mover = rig.Mover();
        f.Run(() => rig.Controller.SetIsActive(true));
        foreach (float throttle in new[] { 0f, 1f })
        {
            f.Run(() =>
            {
                rig.Controller.Throttle = throttle;
                // The throttle creeps towards its input, so it is set directly and the input then
                // pushes it against its own end: -1 holds it at 0 and 1 holds it at 1 through the
                // step.
                mover.Throttle = throttle == 0f ? -1f : 1f;
                rig.SetFlight(throttle == 0f ? 0f : 50f);
            });
            f.Step();
            f.Run(() =>
            {
                var c = rig.Controller;
                float speed = rig.Body.Velocity.Length();
                Assert.True(engine.IsPlaying && wind.IsPlaying);
                Assert.Equal(throttle, c.Throttle);
                // At full power and 50 m/s forward this is 2 + 50 × 0.002 = 2.1; at idle and
                // standstill it is 0.4.
                Assert.Equal(Mathx.Lerp(0.4f, 2f, c.EnginePower / c.MaxEnginePower) + (c.ForwardSpeed * 0.002f), engine.Pitch, 1e-4f);
                // Full throttle at an initial volume of 0.8 is full volume.
                Assert.Equal(throttle, engine.Volume, 1e-4f);
                // The wind goes by the body's whole speed, the engine above by its forward speed.
                // At 50 m/s the wind's pitch is 0.2 + 0.2 = 0.4.
                Assert.Equal(0.2f + (speed * 0.004f), wind.Pitch, 1e-4f);
                Assert.Equal(Mathx.InverseLerp(0f, 100f, speed) * 0.6f, wind.Volume, 1e-4f);
            });
        }
        // The last pass of the loop still stands, so the formulas are pinned to plain numbers: 2.1
        // for the engine, and half of 0.6 for the wind. The wider tolerance allows for the speed
        // changing a little during the step.
        Assert.Equal(2.1f, engine.Pitch, 0.01f);
        Assert.Equal(0.3f, wind.Volume, 0.01f);

        f.Run(() => rig.Controller.SetIsActive(false));
        f.Step();
        Assert.False(engine.IsPlaying || wind.IsPlaying);
    }

    [Fact]
    public void The_propeller_spins_and_blurs_above_a_quarter_throttle_and_blurs_again_after_a_stop()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        var animator = rig.Plane.GetComponent<AirplanePropellerAnimator>()!;
        var model = animator.m_PropellorModelRenderer!;
        var blur = animator.m_PropellorBlurRenderer!;
        // The blur hangs under the model, so turning the model carries both.
        Assert.Same(animator.m_PropellorModel, animator.m_PropellorBlur!.Parent);
        Assert.True(model.Enabled && !blur.Enabled);
        f.Run(() => rig.Controller.SetIsActive(true));

        // Returns 0 while the solid model shows, otherwise the index of the blur texture in use. A
        // texture outside the array gives -1 and matches no expected value; the first texture
        // would read as 0 too, which is why the loop also checks blur.Enabled.
        int Shown() => model.Enabled ? 0 : Array.IndexOf(animator.m_PropellorBlurTextures, blur.Material.MainTexture);

        // Exactly 0.25 still shows the model, so the limit is exclusive; 0.5 and 0.9 share texture
        // 3.
        foreach (var (throttle, expected) in new[] { (0.25f, 0), (0.4f, 1), (0.5f, 3), (0.9f, 3) })
        {
            f.Run(() => rig.Controller.Throttle = throttle);
            f.Step();
            Assert.Equal(expected, Shown());
            Assert.Equal(expected != 0, blur.Enabled);
        }
        // A tiny throttle keeps one frame's turn measurable. Quat.Angle gives the smaller angle
        // between two rotations, and at a throttle of 0.25 the turn would be 500 degrees and wrap
        // round.
        f.Run(() => rig.Controller.Throttle = 0.01f);
        f.Step();
        var turned = f.Run(() => animator.m_PropellorModel!.LocalRotation);
        f.Step();
        // 2000 × 0.01 × step × 60 degrees a frame about its own axis.
        Assert.Equal(20f, Quat.Angle(turned, animator.m_PropellorModel!.LocalRotation), 0.5f);
        // Brings the blur up again, so that the stop below has something to take away.
        f.Run(() => rig.Controller.Throttle = 0.9f);
        f.Step();

        f.Run(() => rig.Controller.SetIsActive(false));
        f.Step();
        Assert.Equal(0, Shown());
        var still = animator.m_PropellorModel!.LocalRotation;
        f.Step();
        Assert.Equal(still, animator.m_PropellorModel!.LocalRotation);

        // Flown again at the throttle it kept: the blur comes back.
        f.Run(() => rig.Controller.SetIsActive(true));
        f.Step();
        // An animator that still took texture 3 as shown from before the stop would leave the
        // solid model standing here.
        Assert.Equal(3, Shown());
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_exhaust_grows_and_brightens_with_the_throttle_and_freezes_when_the_engine_stops()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.Spawn(f);
        var jets = rig.Plane.GetComponentsInChildren<AirplaneJetEffect>();
        Assert.Equal(2, jets.Length);
        f.Step();
        foreach (var jet in jets)
        {
            // At zero throttle the exhaust is at its low end: lifetime 0 and the minimum colour,
            // while the size keeps 30 % of its starting value.
            Assert.Equal(0f, jet.particles!.StartLifetime.Constant);
            Assert.Equal(0.3f * jet.orginalStartSize, jet.particles.StartSize.Constant, 1e-5f);
            Assert.Equal(jet.minColour, jet.particles.StartColor.Color);
        }
        f.Run(() =>
        {
            rig.Controller.SetIsActive(true);
            rig.Controller.Throttle = 1f;
        });
        f.Step();
        foreach (var jet in jets)
        {
            // Full throttle gives back the starting values exactly, so these checks need no
            // tolerance.
            Assert.Equal(jet.originalLifeTime, jet.particles!.StartLifetime.Constant);
            Assert.Equal(jet.orginalStartSize, jet.particles.StartSize.Constant);
            Assert.Equal(jet.originalColor, jet.particles.StartColor.Color);
        }
        f.Run(() =>
        {
            rig.Controller.SetIsActive(false);
            // Lowered after the engine stops: an exhaust still following the throttle would
            // shorten its lifetime, so the unchanged value proves the freeze.
            rig.Controller.Throttle = 0.2f;
        });
        f.Step();
        Assert.All(jets, jet => Assert.Equal(jet.originalLifeTime, jet.particles!.StartLifetime.Constant));
    }

    [Fact]
    public void Missing_parts_are_named_once_and_skipped()
    {
        using var f = HeavyFixture.Create();
        // Two degrees of incompleteness: BarePlane has a body and a collider but lacks the other
        // parts, and Ghost lacks even the Rigidbody.
        var (bare, bodiless) = f.Run(() =>
        {
            var go = f.World.CreateObject("BarePlane");
            go.Transform.Position = new Vector3(0f, 50f, 0f);
            go.AddComponent<Rigidbody>(r => r.Mass = 1000f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<AirplanePropellerAnimator>();
            var exhaust = f.World.CreateObject("Exhaust", go.Transform);
            exhaust.AddComponent<AirplaneJetEffect>();
            var controller = go.AddComponent<AirplaneController>();
            var ghost = f.World.CreateObject("Ghost").AddComponent<AirplaneController>();
            return (controller, ghost);
        });
        // Several frames, so that a warning repeated per frame would turn up more than once and
        // fail the Single checks.
        f.Step(3);
        // Full input to a controller without a body must neither throw nor move its throttle,
        // which is still 0 at the end.
        f.Run(() => bodiless.Move(1f, 1f, 1f, 1f, false));
        f.Step();
        var warnings = f.Runner.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains("AirplaneController on 'BarePlane' has no Health; crashes do no damage.", warnings);
        Assert.Single(warnings, w => w.StartsWith("AirplaneController on 'BarePlane' has no wheels"));
        Assert.Single(warnings, w => w.StartsWith("AirplaneController on 'BarePlane' has no AirplaneAudio"));
        Assert.Single(warnings, w => w.StartsWith("AirplaneController on 'BarePlane' has no centre-of-mass"));
        Assert.Single(warnings, w => w.StartsWith("AirplanePropellerAnimator on 'BarePlane'"));
        Assert.Single(warnings, w => w.StartsWith("AirplaneJetEffect on 'BarePlane/Exhaust'"));
        // A missing Rigidbody is logged as an error, whereas the other missing parts are warnings.
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("AirplaneController on 'Ghost' has no Rigidbody"));
        Assert.Equal(0f, bodiless.Throttle);
        _ = bare;
    }
}
