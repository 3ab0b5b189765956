/*
 * Tests the motorbike's parts one by one on the fixture's bike: animator, crasher, stopper, skid
 * effects and engine audio. Where possible a part is called directly with chosen numbers, and its
 * result is read at once or after a frame. The wall and engine tests mount the hero first, because
 * they need a real rider, while the others place the bike 20 m to the side with nobody on it.
 * Signed turns the engine's angles into signed ones, and ImpulseProbe gathers collision data for a
 * failure message.
 */
using System.Numerics;
using App.Player;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Motorbike;
using App.Vehicles.Skid;
using Content.Rides;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles.Motorbike;

/// <summary>The motorbike's pieces: the lean and the handlebar, the crash rule, the driverless stop, the skid and the engine sound.</summary>
public class MotorbikePartsTests
{
    private static readonly MotorbikeDesign Design = MotorbikeModels.Motorbike;

    /// <summary>
    /// Notes the size of the impulses in the bike's collisions, rounded to whole numbers. No
    /// assertion depends on it; the list explains in the wall test's message why the rider did or
    /// did not fall.
    /// </summary>
    private sealed class ImpulseProbe : Behaviour
    {
        public readonly List<string> Impulses = new();

        protected override void OnCollisionEnter(Collision collision) => Impulses.Add($"enter {collision.Impulse.Length():F0}");

        protected override void OnCollisionStay(Collision collision) => Impulses.Add($"stay {collision.Impulse.Length():F0}");
    }

    /// <summary>
    /// Expects 0 to 360 and returns −180 to 180, so a lean read as 335 becomes −25.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void The_body_leans_into_the_curve_at_most_100_degrees_a_second_up_to_30_and_the_handlebar_follows_the_front_wheel()
    {
        using var f = MotorbikeFixture.Create(bikeAt: new Vector3(20f, 0f, 0f));
        var animator = f.Bike.GetComponent<MotorbikeAnimator>()!;
        var tilt = animator.tiltObject!;
        // With the last argument true the lean jumps to its target, here −25° from upright in one
        // call. With false it moves by the rate times the frame time: 100 / 60 is about 1.67°,
        // leaving −23.33°. The third call would lean much further and stops at the 30° limit.
        f.Run(() => animator.SetSpeed(5f, 10f, 1f / 60f, true));
        Assert.Equal(-25f, Signed(tilt.LocalEulerAngles.Z), 2);
        f.Run(() => animator.SetSpeed(0f, 0f, 1f / 60f, false));
        Assert.Equal(-25f + (100f / 60f), Signed(tilt.LocalEulerAngles.Z), 2);
        f.Run(() => animator.SetSpeed(20f, -30f, 0f, true));
        Assert.Equal(30f, Signed(tilt.LocalEulerAngles.Z), 2);

        // The handlebar takes the front wheel's steer; the swing arm points at the back wheel's centre.
        f.Run(() =>
        {
            f.Control.frontWheel!.SteerAngle = 20f;
            animator.SetSpeed(0f, 0f, 0f, true);
        });
        f.Step();
        f.Run(() => animator.SetSpeed(0f, 0f, 0f, true));
        Assert.Equal(20f, Signed(animator.handles!.LocalEulerAngles.Y), 1);
        var arm = animator.backWheelSuspension!;
        var toWheel = Vector3.Normalize(animator.backWheel!.Position - arm.Position);
        // Above 0.999 the arm is less than about 2.6° off the direction to the wheel.
        Assert.True(Vector3.Dot(arm.Forward, toWheel) > 0.999f, $"{arm.Forward} vs {toWheel}");
    }

    [Fact]
    public void Out_of_the_camera_s_range_the_lean_settles_for_a_second_and_then_the_pose_stands_still()
    {
        using var f = MotorbikeFixture.Create(bikeAt: new Vector3(20f, 0f, 0f));
        var animator = f.Bike.GetComponent<MotorbikeAnimator>()!;
        var tilt = animator.tiltObject!;
        var camera = f.Hero.Camera.Transform;
        f.Step(30);
        void StandAt(float distance) => f.Run(() =>
        {
            // The distance is the camera's to the bike's origin on the ground, height included.
            var away = Vector3.Normalize(new Vector3(camera.Forward.X, 0f, camera.Forward.Z));
            // Pythagoras gives the flat distance that, with the camera's height, makes up the
            // wanted one. The distance must be greater than that height, or the root is NaN.
            float flat = MathF.Sqrt((distance * distance) - (camera.Position.Y * camera.Position.Y));
            var at = camera.Position + (away * flat);
            // Body and transform are both moved, so a distance measured from the transform is
            // right before the next physics step.
            f.Body.Position = new Vector3(at.X, 0f, at.Z);
            f.Bike.Transform.Position = f.Body.Position;
        });
        StandAt(19.9f);
        f.Step();
        Assert.True(f.Control.Animated());

        // Leaning when the camera falls behind past 20 m: upright again at 100°/s within the second, then nothing is posed.
        f.Run(() => animator.SetSpeed(5f, 10f, 0f, true));
        StandAt(20.5f);
        f.Step();
        Assert.False(f.Control.Animated());
        Assert.True(f.Control.finishAnimatorTimer.InProgress());
        float lean = MathF.Abs(Signed(tilt.LocalEulerAngles.Z));
        // One frame of settling has taken 100 / 60° off the 25° lean. The rest needs about a
        // quarter of a second, well inside the timer's second.
        Assert.InRange(lean, 25f - (100f / 60f) - 0.01f, 25f - (100f / 60f) + 0.01f);
        f.StepSeconds(1.05);
        Assert.Equal(0f, Signed(tilt.LocalEulerAngles.Z), 2);
        Assert.False(f.Control.finishAnimatorTimer.InProgress());
        // A pose set by hand reveals any leftover animation: at 100°/s, ten frames would be enough
        // to bring 7° back to 0.
        f.Run(() => animator.tiltObject!.LocalRotation = Mathx.Euler(0f, 0f, 7f));
        f.Step(10);
        Assert.Equal(7f, Signed(tilt.LocalEulerAngles.Z), 2);
    }

    /// <summary>
    /// The vertical part does not count: 9000 downwards with 1000 along the ground throws nobody.
    /// The diagonal row is doubled below to 3800 on each axis; neither axis reaches 5000, but the
    /// horizontal length of about 5374 does, so the length decides.
    /// </summary>
    [Theory]
    // impulse along the bike's frame, against a vehicle, thrown
    [InlineData(0f, 0f, -6000f, false, true)]
    [InlineData(0f, 0f, -4500f, true, true)]
    [InlineData(0f, 0f, -4500f, false, false)]
    [InlineData(0f, -9000f, -1000f, false, false)]
    [InlineData(1900f, 0f, -1900f, false, true)]
    public void A_hard_horizontal_impulse_throws_the_rider_off_sooner_against_a_vehicle(float x, float y, float z, bool vehicle, bool thrown)
    {
        using var f = MotorbikeFixture.Create(bikeAt: new Vector3(20f, 0f, 0f));
        var crasher = f.Bike.GetComponent<MotorbikeCrasher>()!;
        f.Run(() =>
        {
            // Fixed limits keep the table valid when the shipped values are retuned.
            crasher.commonCrashImpulse = 5000f;
            crasher.vehicleCrashImpulse = 4000f;
        });
        // The impulse as it comes in the bike's frame: the bike turned, the rule turns with it.
        f.Run(() => f.Body.Rotation = Mathx.Euler(0f, 90f, 0f));
        f.Step();
        var world = f.Bike.Transform.TransformDirection(new Vector3(x, y, z));
        if (x != 0f) Assert.Equal(thrown, crasher.Throws(world * 2f, vehicle));
        else Assert.Equal(thrown, crasher.Throws(world, vehicle));
    }

    [Theory]
    [InlineData(13f, true)]
    [InlineData(8f, false)]
    public void Ridden_head_on_into_a_wall_fast_the_rider_is_thrown_at_the_bike_s_speed(float speed, bool thrown)
    {
        using var f = MotorbikeFixture.Create();
        f.Mount();
        var hero = f.Hero.Hero;
        var wallFace = f.Wall.Transform.Position.Z - 0.5f;
        f.Run(() =>
        {
            // The wall is 1 m thick, hence the half metre to its face. The bike's centre starts
            // 2.8 m away at 13 m/s and 2.3 m away at 8 m/s, so the impact comes within a few
            // frames, before the speed can change much.
            f.Body.Position = new Vector3(f.Body.Position.X, f.Body.Position.Y, wallFace - 1.5f - speed * 0.1f);
            f.Body.Velocity = Vector3.UnitZ * speed;
        });
        var probe = f.Hero.Run(() => f.Bike.AddComponent<ImpulseProbe>());
        Vector3 before = Vector3.Zero;
        bool off = false;
        for (int i = 0; i < 60 && !off; i++)
        {
            // Read before the frame runs, so when the loop ends this is the velocity from before
            // the throw and not the one the wall left.
            before = f.Bike.GetComponent<MotorbikeCrasher>()!.lastVelocity;
            f.Step();
            off = f.Hub.driver is null;
        }
        Assert.True(thrown == off, $"thrown {off}, impulses {string.Join(", ", probe.Impulses)}");
        if (!thrown)
        {
            Assert.True(f.Driver.Running());
            return;
        }
        Assert.False(f.Driver.Running());
        Assert.True(hero.GetComponent<RagdollHelper>()!.Ragdolled);
        // The hero's own body is left out; the heaviest of the remaining ragdoll bodies is taken
        // as the pelvis.
        var pelvis = hero.GetComponentsInChildren<Rigidbody>().Where(r => r.GameObject != hero).OrderByDescending(r => r.Mass).First();
        Assert.True(Vector3.Distance(pelvis.Velocity, before) < 2f, $"ragdoll {pelvis.Velocity}, bike before {before}");
    }

    [Fact]
    public void Without_a_rider_the_stopper_brakes_the_bike_each_frame_then_zeroes_and_sleeps_it_once()
    {
        using var f = MotorbikeFixture.Create(bikeAt: new Vector3(20f, 0f, 0f));
        var stopper = f.Bike.GetComponent<CarStopper>()!;
        Assert.Same(f.Control, stopper.motorbikeControl);
        Assert.Null(stopper.carController);
        // A rider for a frame, then none: the bike rolls on at 5 m/s as after a get-off.
        var rider = f.Hero.Run(() => f.World.CreateObject("Rider").Transform);
        // A frame with a rider clears the stopper's finished state, so taking him away starts a
        // new stop. The bare object is enough, as the test needs no more than a driver that is not
        // null.
        f.Run(() =>
        {
            f.Hub.driver = rider;
            f.Body.Velocity = Vector3.UnitZ * 5f;
        });
        f.Step();
        Assert.False(stopper.stoped);
        f.Run(() => f.Hub.driver = null);
        f.Step();
        Assert.True(stopper.Stopping);
        Assert.Equal(Design.BrakeTorque, f.Control.backWheel!.BrakeTorque);
        Assert.Equal(0f, f.Control.backWheel.MotorTorque);
        Assert.True(f.RunUntil(() => stopper.stoped, 5 * 60), $"still at {f.Body.Velocity}");
        Assert.True(f.Body.IsSleeping);
        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        // Another 30 frames show that the stopper leaves the sleeping body alone; renewed braking
        // or zeroing could wake it.
        f.Step(30);
        Assert.True(f.Body.IsSleeping);
        Assert.True(MathF.Abs(f.Roll) < 0.5f);
    }

    [Fact]
    public void An_AI_motorbike_hand_braked_at_speed_smokes_and_trails_at_its_back_wheel_only()
    {
        using var f = MotorbikeFixture.Create(bikeAt: new Vector3(20f, 0f, 0f));
        var skid = f.Bike.GetComponent<SkidEffectControl>()!;
        var back = f.Control.backWheel!.GetComponent<WheelEffects>()!;
        Assert.Same(f.Control, skid.handbrakeVehicle);
        Assert.Equal(new[] { f.Control.backWheel }, skid.wheelColliders);
        Assert.Equal(new[] { back }, skid.wheelEffects);
        Assert.Null(f.Control.frontWheel!.GetComponent<WheelEffects>());
        f.Run(() =>
        {
            f.Modes.SetMode(VehicleMode.AI);
            // The AI handler and the stopper are turned off so that neither replaces the handbrake
            // input set below.
            f.Modes.aiModesHandler!.Enabled = false;
            f.Bike.GetComponent<CarStopper>()!.Enabled = false;
            f.Body.WakeUp();
            f.Body.Velocity = Vector3.UnitZ * 10f;
            f.Control.Control(0f, 0f, 0f, 1f);
            skid.EffectEnabled = true;
        });
        f.Step();
        Assert.True(skid.SkidActive);
        Assert.True(back.skidding);
        Assert.True(skid.audioSource!.IsPlaying);
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Ridden_the_engine_plays_four_sources_whose_pitch_follows_the_revs_and_idles_rolling_backwards()
    {
        using var f = MotorbikeFixture.Create();
        f.Mount();
        var audio = f.Bike.GetComponent<CarAudio>()!;
        Assert.Same(f.Control, audio.soundableCar);
        Assert.Equal(4, f.Bike.GetComponents<AudioSource>().Length);
        f.Hero.Press(KeyCode.W);
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            // Compared in every frame while the revs change, so a pitch that lags behind them
            // fails.
            Assert.Equal(audio.BasePitch(f.Control.GetRevs()) * audio.pitchMultiplier, audio.m_LowAccel!.Pitch, 3);
        }
        // Rules out an engine that stayed at idle throughout, for which the comparison above would
        // hold too.
        Assert.True(audio.m_LowAccel!.Pitch > audio.lowPitchMin + 0.1f);
        f.Hero.Release(KeyCode.W);
        // At 1.5 m/s backwards with S held the revs read 0, so the pitch has to drop to its
        // minimum although the bike is moving.
        f.Run(() => f.Body.Velocity = -f.Bike.Transform.Forward * 1.5f);
        f.Hero.Press(KeyCode.S);
        f.Step(2);
        Assert.Equal(0f, f.Control.GetRevs());
        Assert.Equal(audio.lowPitchMin * audio.pitchMultiplier, audio.m_LowAccel!.Pitch, 3);
    }
}
