/*
 * Drives a sedan through the engine step by step and checks what its skid leaves behind: smoke and
 * trails at the wheels, the sound, and the world object that ended trails are moved to. Skidder
 * prepares the car and owns the lot; its Start method gives the car speed and hand brake, then
 * turns the effect on, and each test disposes it through a using declaration. Changes to the world
 * go through Lot.Run, and their effect is read after a step, because the skid is noticed by a
 * periodic check rather than at the moment the brake goes on.
 */
using System.Numerics;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Skid;
using Engine;

namespace Game.Tests.Vehicles;

/// <summary>The skid of an AI-mode sedan moving under a test driver: smoke, trails and the screech.</summary>
public class SkidTests
{
    private sealed class Skidder : IDisposable
    {
        public Skidder()
        {
            // The lambda fills both locals while the lot is being created, so the creation must
            // have called it before the next lines copy them to the properties.
            GameObject car = null!;
            TestDriver driver = null!;
            Lot = CarLot.Create((l, b) => (car, driver) = l.PlaceDriven(b));
            Car = car;
            Driver = driver;
            Lot.Run(() =>
            {
                Car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.AI);
                Car.GetComponent<CarController>()!.SetOptimizedForAI(true);
            });
        }

        public CarLot Lot { get; }
        public GameObject Car { get; }
        public TestDriver Driver { get; }
        public SkidEffectControl Skid => Car.GetComponent<SkidEffectControl>()!;
        public CarController Controller => Car.GetComponent<CarController>()!;
        public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
        /// <summary>
        /// Builds a new array at each read, while its elements stay the same wheel components, so
        /// repeated reads can be compared by reference.
        /// </summary>
        public WheelEffects[] Wheels => Controller.WheelEffects.Select(w => w!).ToArray();

        /// <summary>Rolls at <paramref name="speed"/> with the hand brake as given, then switches the checks on.</summary>
        public void Start(float speed, float handbrake)
        {
            Lot.Run(() => Body.Velocity = Car.Transform.Forward * speed);
            Driver.handbrake = handbrake;
            // One step passes with speed and brake in place before the effect goes on, so the
            // first check already meets the state the test asked for.
            Lot.Step();
            Lot.Run(() => Skid.EffectEnabled = true);
        }

        public void Dispose() => Lot.Dispose();
    }

    [Fact]
    public void A_hard_hand_brake_at_speed_smokes_at_the_tyres_lays_a_trail_per_wheel_and_screeches()
    {
        using var s = new Skidder();
        s.Start(10f, 1f);
        s.Lot.Step();
        Assert.True(s.Skid.SkidActive);
        Assert.True(s.Skid.audioSource!.IsPlaying);
        foreach (var w in s.Wheels)
        {
            var collider = w.GetComponent<WheelCollider>()!;
            Assert.True(collider.IsGrounded);
            collider.GetWorldPose(out var pose, out _);
            // The world pose gives the wheel's centre; one radius down along the wheel's own up
            // axis is where the tyre meets the road. The smoke must sit within 2 cm of it.
            var contact = pose - (w.Transform.Up * collider.Radius);
            Assert.True(w.skidParticles!.IsPlaying);
            Assert.True(Vector3.Distance(contact, w.skidParticles.Transform.Position) < 0.02f, $"smoke at {w.skidParticles.Transform.Position}, tyre at {contact}");
            Assert.True(w.skidding);
            Assert.Same(w.Transform, w.m_SkidTrail!.Parent);
        }
        Assert.Equal(4, s.Wheels.Select(w => w.m_SkidTrail).Distinct().Count());

        // A second emission keeps the smoke and lays no second trail.
        var trail = s.Wheels[0].m_SkidTrail;
        s.Lot.Run(s.Wheels[0].EmitTyreSmoke);
        Assert.Same(trail, s.Wheels[0].m_SkidTrail);
        // The same reference in the field would not reveal a spare renderer left under the wheel,
        // so the renderers are counted too.
        Assert.Single(s.Wheels[0].Transform.GameObject.GetComponentsInChildren<TrailRenderer>());
    }

    /// <summary>
    /// Both limits are strict: 0.5 of hand brake and 0.3 m/s fail while 0.51 and 0.31 pass. The
    /// last row has ample brake and speed, so the missing ground contact alone decides it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, true, false)]
    [InlineData(0.51f, 10f, true, true)]
    [InlineData(1f, 0.3f, true, false)]
    [InlineData(1f, 0.31f, true, true)]
    [InlineData(1f, 10f, false, false)]
    public void A_skid_needs_more_than_half_the_hand_brake_more_than_0_3_m_s_and_a_wheel_down(float handbrake, float speed, bool grounded, bool skids) =>
        Assert.Equal(skids, SkidEffectControl.Skids(handbrake, speed, grounded));

    [Fact]
    public void A_hand_brake_of_exactly_half_does_not_skid()
    {
        using var s = new Skidder();
        s.Start(10f, 0.5f);
        s.Lot.Step(2);
        Assert.False(s.Skid.SkidActive);
        // Shows that the brake value kept the skid away, not an effect that was switched off.
        Assert.True(s.Skid.EffectEnabled);
    }

    [Fact]
    public void A_skid_that_starts_just_after_a_check_is_seen_within_half_a_second()
    {
        using var s = new Skidder();
        s.Start(12f, 0f);
        s.Lot.Step();
        Assert.False(s.Skid.SkidActive);
        s.Lot.StepSeconds(0.1);
        // The brake comes on 0.1 s later, between two checks, and 30 steps are the half second
        // allowed for the next one to see it.
        s.Driver.handbrake = 1f;
        Assert.True(s.Lot.RunUntil(() => s.Skid.SkidActive, 30));
    }

    [Fact]
    public void With_every_wheel_in_the_air_the_skid_ends_at_the_next_check_and_its_trails_go_10_s_later()
    {
        using var s = new Skidder();
        s.Start(10f, 1f);
        s.Lot.Step();
        // The array fixes the trail references now; a lazy query would read the wheels' fields
        // again after the trails have left them.
        var trails = s.Wheels.Select(w => w.m_SkidTrail!).ToArray();
        s.Lot.Run(() =>
        {
            s.Body.Position += new Vector3(0f, 4f, 0f);
            // Starting 4 m up and rising at 6 m/s, the car stays aloft about 1.7 s under ordinary
            // gravity, well past the 31 steps allowed for the next check.
            s.Body.Velocity = new Vector3(0f, 6f, 10f);
        });
        Assert.True(s.Lot.RunUntil(() => !s.Skid.SkidActive, 31));
        Assert.All(s.Wheels, w => Assert.False(w.skidding));
        var parent = s.Lot.World.Find(WheelEffects.DetachedParentName)!;
        Assert.All(trails, t => Assert.Same(parent.Transform, t.Parent));
        s.Lot.StepSeconds(9.8);
        Assert.All(trails, t => Assert.True(t.IsAlive));
        // The two waits add up to 10.2 s, so they bracket the 10 s lifetime: alive at 9.8 s, gone
        // 0.4 s later.
        s.Lot.StepSeconds(0.4);
        Assert.All(trails, t => Assert.False(t.IsAlive));
    }

    [Fact]
    public void When_the_hero_takes_the_car_mid_skid_the_effect_ends_and_the_component_rests()
    {
        using var s = new Skidder();
        s.Start(10f, 1f);
        s.Lot.Step();
        Assert.True(s.Skid.SkidActive);
        s.Lot.Run(() => s.Car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Player));
        s.Lot.Step();
        Assert.False(s.Skid.SkidActive);
        Assert.False(s.Skid.EffectEnabled);
        Assert.False(s.Skid.audioSource!.IsPlaying);
        // The effect has to be over after the first step; the component's own switch is read a
        // step later.
        s.Lot.Step();
        Assert.False(s.Skid.Enabled);
    }

    [Fact]
    public void Ending_a_trail_that_was_never_laid_changes_nothing()
    {
        using var s = new Skidder();
        var w = s.Wheels[0];
        s.Lot.Run(w.EndSkidTrail);
        Assert.False(w.skidding);
        Assert.Null(w.m_SkidTrail);
        Assert.False(w.skidParticles!.IsPlaying);
    }

    [Fact]
    public void After_a_new_scene_a_skid_makes_the_shared_parent_again()
    {
        using var s = new Skidder();
        s.Start(10f, 1f);
        s.Lot.Step();
        var first = s.Lot.World.Find(WheelEffects.DetachedParentName)!;
        GameObject car = null!;
        s.Lot.Runner.Start(b => car = b.World.Instantiate(b.World.Templates.Get(Content.Vehicles.CarModels.Sedan.Name)!, Vector3.Zero, Quaternion.Identity)!, "Second");
        s.Lot.Step();
        Assert.False(first.IsAlive);
        // The first car went with its scene, so the wheel must come from the new one. This car has
        // no test driver, hence the direct calls to lay and end a trail.
        var wheel = car.GetComponent<CarController>()!.WheelEffects[0]!;
        s.Lot.Run(() =>
        {
            wheel.EmitTyreSmoke();
            wheel.EndSkidTrail();
        });
        var second = s.Lot.World.Find(WheelEffects.DetachedParentName);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The parent is held in a static field that outlives a scene, so it must now point to the
        // new object and not to the destroyed one.
        Assert.Same(second!.Transform, WheelEffects.skidTrailsDetachedParent);
    }
}
