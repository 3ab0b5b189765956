using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Content.Traffic;
using Content.Vehicles.Services;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class TargetDriverTests
{
    /// <summary>A drive interface that records every <c>Move</c>.</summary>
    private sealed class RecordingController : Behaviour, IVehicleController
    {
        public readonly List<(float Steering, float Accel, float Brake, float Handbrake)> Moves = new();

        public void Move(float steering, float accel, float footbrake, float handbrake) => Moves.Add((steering, accel, footbrake, handbrake));

        public void SetOptimizedForAI(bool value) { }

        public void UpdateOldRotation() { }

        public void SteerHelper() { }

        public bool MoveEachFrame() => false;
    }

    /// <summary>
    /// A body on the ground with the target driver and what it looks up. Its rays see nothing unless
    /// <paramref name="seeing"/>: then the middle ray ahead and the back ray see the default layer, where
    /// <paramref name="extra"/> may put walls.
    /// With <paramref name="shell"/> the body, 0.6 m up, gets a 2 × 1 × 1.6 m box, the contact sensor and the rays' corners
    /// the kerb feelers measure it by.
    /// </summary>
    private static (TrafficTestWorld World, TargettingVehicleController Driver, RecordingController Recorder, Rigidbody Body) Setup(bool seeing = false, Action<SceneBuilder>? extra = null, bool shell = false)
    {
        TargettingVehicleController driver = null!;
        RecordingController recorder = null!;
        Rigidbody body = null!;
        var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f, new Vector3(500f, 0f, 0f)), b =>
        {
            var root = b.CreateObject("Car");
            root.Transform.Position = new Vector3(0f, shell ? ShellHeight : 1f, 0f);
            body = root.AddComponent<Rigidbody>(r =>
            {
                r.UseGravity = false;
                r.IsKinematic = true;
            });
            recorder = root.AddComponent<RecordingController>();
            if (shell)
            {
                root.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1f, 1.6f));
                root.AddComponent<ContactSensor>();
            }
            var pivot = b.CreateObject("Pivot", root.Transform);
            pivot.AddComponent<AICarBoxSensor>();
            var rays = b.CreateObject("Rays", root.Transform).AddComponent<CarNavigationRaycasts>(r => r.fullMask = seeing ? 1 << App.Layers.Default : 0);
            rays.frontMiddle.transform = rays.Transform;
            var back = b.CreateObject("Back", root.Transform);
            back.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
            rays.backMiddle.transform = back.Transform;
            if (shell)
            {
                back.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
                rays.frontLeft1.transform = b.CreateObject("FrontLeft", root.Transform).Transform;
                rays.frontLeft1.transform.LocalPosition = new Vector3(-1f, 0f, 0.8f);
            }
            var ai = b.CreateObject("AI", root.Transform);
            ai.AddComponent<SkidBrake>();
            ai.AddComponent<RoadSeeker>(s => s.Enabled = false);
            ai.AddComponent<VehicleStuckManager>();
            driver = ai.AddComponent<TargettingVehicleController>(d => d.Enabled = false);
            extra?.Invoke(b);
        }, player: Vector3.Zero);
        return (w, driver, recorder, body);
    }

    [Fact]
    public void Clearing_the_target_holds_the_hand_brake_from_the_next_step()
    {
        var (w, driver, recorder, _) = Setup();
        using var owned = w;
        w.Runner.Run(() =>
        {
            driver.SetTarget(new Vector3(0f, 1f, 50f), TargetMode.Default);
            driver.Enabled = true;
        });
        w.Runner.Step();
        Assert.Equal(0f, recorder.Moves[^1].Handbrake);
        Assert.True(recorder.Moves[^1].Accel > 0f);
        w.Runner.Run(driver.ClearTarget);
        w.Runner.Step();
        Assert.Equal((-1f, 1f), (recorder.Moves[^1].Brake, recorder.Moves[^1].Handbrake));
    }

    [Fact]
    public void A_second_stay_in_the_mode_sends_on_its_first_step()
    {
        var (w, driver, recorder, _) = Setup();
        using var owned = w;
        w.Runner.Run(() =>
        {
            driver.SetTarget(new Vector3(0f, 1f, 50f), TargetMode.Default);
            driver.Enabled = true;
        });
        w.Runner.Step(3);
        int sent = recorder.Moves.Count;
        w.Runner.Run(() => driver.Enabled = false);
        w.Runner.Run(() => driver.Enabled = true);
        w.Runner.Step();
        Assert.True(sent + 1 == recorder.Moves.Count, $"sent {sent} before, {recorder.Moves.Count} after: " + string.Join(" ", recorder.Moves));
    }

    [Fact]
    public void A_change_of_the_brake_alone_is_sent()
    {
        var (w, driver, recorder, body) = Setup();
        using var owned = w;
        // Rolling faster than the wanted speed with the target ahead: throttle 0, brake −1.
        w.Runner.Run(() =>
        {
            body.IsKinematic = false;
            driver.SetTarget(new Vector3(0f, 1f, 500f), TargetMode.Default);
            driver.Enabled = true;
            body.Velocity = new Vector3(0f, 0f, 20f);
        });
        w.Runner.Step();
        Assert.Equal((0f, -1f), (recorder.Moves[^1].Accel, recorder.Moves[^1].Brake));
        int sent = recorder.Moves.Count;
        // Now just under the wanted speed: the throttle stays 0 (within 0.3 m/s), only the brake goes to 0, and that is sent.
        w.Runner.Run(() => body.Velocity = new Vector3(0f, 0f, 13.85f));
        w.Runner.Step();
        Assert.Equal(sent + 1, recorder.Moves.Count);
        Assert.Equal((0f, 0f), (recorder.Moves[^1].Accel, recorder.Moves[^1].Brake));
    }

    /// <summary>
    /// A 0.4 m box that floats against the body from <paramref name="from"/> (the body's frame), pressed by 2 m/s
    /// towards it; the rays see nothing, so only the touch tells of it: pressed on the nose, the driver backs off with
    /// its wheels turned to the touch's side, which swings the nose off it; on a flank it steers away from it as from
    /// a kerb, but with a kerb on its other side the kerb wins and it brakes rather than push on (held straight between
    /// them, it drove on up the kerb); from behind while backing, it stops backing and brakes; the body it is sent to, it
    /// pushes on into.
    /// </summary>
    [Theory]
    [InlineData("on the nose, right of the middle", 0.5f, 1.1f, false)]
    [InlineData("on the nose, left of the middle", -0.5f, 1.1f, false)]
    [InlineData("on the left flank", -1.3f, 0f, false)]
    [InlineData("on the left flank, a kerb on the right", -1.3f, 0f, false)]
    [InlineData("from behind, backing off a wall", 0f, -1.1f, false)]
    [InlineData("the chased body, on the nose", 0.5f, 1.1f, true)]
    public void A_body_pressed_against_the_car_that_its_rays_miss_is_kept_off(string @case, float x, float z, bool quarry)
    {
        bool backing = @case.Contains("backing", StringComparison.Ordinal);
        var (w, driver, recorder, _) = Setup(seeing: backing, shell: true, extra: b =>
        {
            if (backing) Wall(b, "Wall", 1.5f);
            if (@case.EndsWith("kerb on the right", StringComparison.Ordinal)) RoadFixtures.Pavement(b, new Vector3(3.8f, 0.06f, 0f), new Vector3(5f, 0.12f, 10f));
            var pusher = b.CreateObject("Pusher");
            pusher.Transform.Position = new Vector3(x, ShellHeight, z);
            pusher.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.4f, 0.4f));
            pusher.AddComponent<Rigidbody>(r =>
            {
                r.UseGravity = false;
                r.Mass = 200f;
            });
        });
        using var owned = w;
        var pusher = w.World.Find("Pusher")!;
        var toward = Vector3.Normalize(-new Vector3(x, 0f, z));
        var sensor = w.World.Find("Car")!.GetComponent<ContactSensor>()!;
        w.Runner.Run(() =>
        {
            if (quarry) driver.SetTarget(pusher.Transform);
            else driver.SetTarget(new Vector3(-30f, 1f, 50f), TargetMode.Default);
            driver.Enabled = true;
        });
        w.Runner.Step();
        Assert.Equal(backing, driver.Reversing);
        bool touched = false;
        for (int i = 0; i < 30 && !touched; i++)
        {
            w.Runner.Run(() => pusher.GetComponent<Rigidbody>()!.Velocity = toward * 2f);
            w.Runner.Step();
            touched = sensor.Ahead || sensor.Behind || sensor.Beside != KerbSides.None;
        }
        Assert.True(touched == !quarry, $"{@case}: touched {touched}, the box at {pusher.Transform.Position}");
        w.Runner.Step();
        var sent = recorder.Moves[^1];
        switch (@case)
        {
            case var c when c.StartsWith("on the nose", StringComparison.Ordinal):
                Assert.True(driver.Reversing, $"{@case}: sent {sent}");
                Assert.Equal(MathF.Sign(x), sent.Steering);
                break;
            case "on the left flank":
                Assert.False(driver.Reversing);
                Assert.True(sent.Steering >= 0.5f, $"{@case}: steered {sent.Steering} towards it");
                break;
            case "on the left flank, a kerb on the right":
                Assert.True(sent.Steering <= -0.5f && (sent.Accel, sent.Brake) == (0f, -1f), $"{@case}: sent {sent}");
                break;
            case "from behind, backing off a wall":
                Assert.False(driver.Reversing, $"{@case}: still backing");
                break;
            default:
                Assert.False(driver.Reversing, $"{@case}: backed off the body it chases");
                Assert.True(sent.Accel > 0f, $"{@case}: sent {sent}");
                break;
        }
    }

    /// <summary>
    /// Its backing time up while it still rolls back (a heavy truck for metres), the driver brakes to a stand before
    /// it drives off forward: with the throttle on at once, it rolled on back onto a kerb that it had stopped feeling for.
    /// </summary>
    [Fact]
    public void Its_backing_time_up_while_it_still_rolls_back_it_brakes_to_a_stand_first()
    {
        var (w, driver, recorder, body) = BackingOffAWall();
        using var owned = w;
        var wall = w.World.Find("Wall")!;
        w.Runner.Run(() =>
        {
            wall.Transform.Position += new Vector3(0f, 0f, 100f);
            body.IsKinematic = false;
            body.Velocity = new Vector3(0f, 0f, -2f);
        });
        Assert.True(w.Runner.RunUntil(() => !driver.Reversing, 200));
        for (int i = 0; i < 30; i++)
        {
            w.Runner.Run(() => body.Velocity = new Vector3(0f, 0f, -2f));
            w.Runner.Step();
            Assert.True((0f, -1f) == (recorder.Moves[^1].Accel, recorder.Moves[^1].Brake), $"step {i} rolling back: sent {recorder.Moves[^1]}");
        }
        w.Runner.Run(() => body.Velocity = Vector3.Zero);
        w.Runner.Step();
        Assert.True(recorder.Moves[^1].Accel > 0f, $"at a stand: sent {recorder.Moves[^1]}");
    }

    /// <summary>
    /// Driving on at 6 m/s, the speed it drives off its lanes at, towards a wall its middle ray sees: it brakes once the
    /// wall lies within the road it needs to stop and half a metre (4.1 m); braking 1.2 m short, it ran into a truck at
    /// 5 m/s. It looks again before it has driven half a metre: at this speed its rays looked every 0.72 s, 4.3 m of its
    /// way, and what came into its way between two looks it met unseen. At a crawl a wall 2.4 m ahead is no reason to brake.
    /// </summary>
    [Theory]
    [InlineData("at 6 m/s, the wall seen from afar", 6f, false, true)]
    [InlineData("at 6 m/s, the wall come into its way just after a look", 6f, true, true)]
    [InlineData("at a crawl", 2f, false, false)]
    public void It_brakes_for_what_its_middle_ray_sees_within_the_road_it_needs_to_stop(string @case, float speed, bool late, bool brakes)
    {
        // 3 m from the middle ray to the wall's near face, 2.4 m once the checks below have run.
        var (w, driver, recorder, body) = Setup(seeing: true, extra: b => Wall(b, "Wall", late ? 100f : 3.5f));
        using var owned = w;
        var wall = w.World.Find("Wall")!;
        w.Runner.Run(() =>
        {
            body.IsKinematic = false;
            driver.SetTarget(new Vector3(0f, 1f, 200f), TargetMode.Default);
            driver.Enabled = true;
            body.Velocity = Vector3.UnitZ * speed;
        });
        w.Runner.Step();
        if (late) w.Runner.Run(() => wall.Transform.Position = new Vector3(0f, 1f, body.Transform.Position.Z + 3.5f));
        for (int i = 0; i < 6; i++)
        {
            w.Runner.Run(() => body.Velocity = Vector3.UnitZ * speed);
            w.Runner.Step();
        }
        var sent = recorder.Moves[^1];
        Assert.True(brakes == ((sent.Accel, sent.Brake) == (0f, -1f)), $"{@case}: sent {sent}");
    }

    private const float ShellHeight = 0.6f;

    // The driver sent 50 m on with a wall's near face 1 m ahead of its middle ray: it backs up from its first step.
    private static (TrafficTestWorld World, TargettingVehicleController Driver, RecordingController Recorder, Rigidbody Body) BackingOffAWall()
    {
        var (w, driver, recorder, body) = Setup(seeing: true, extra: b => Wall(b, "Wall", 1.5f));
        w.Runner.Run(() =>
        {
            driver.SetTarget(new Vector3(0f, 1f, 50f), TargetMode.Default);
            driver.Enabled = true;
        });
        w.Runner.Step();
        Assert.True(driver.Reversing);
        return (w, driver, recorder, body);
    }

    private static GameObject Wall(SceneBuilder b, string name, float z)
    {
        var wall = b.CreateObject(name);
        wall.IsStatic = true;
        wall.Transform.Position = new Vector3(0f, 1f, z);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 2f, 1f));
        return wall;
    }

    [Fact]
    public void Blocked_at_a_standstill_it_backs_up_for_2_5_s_steering_straight_or_left_only()
    {
        var (w, driver, recorder, _) = BackingOffAWall();
        using var owned = w;
        var wall = w.World.Find("Wall")!;
        Assert.Equal((0f, -1f, 0f, 0f), recorder.Moves[^1]);

        // Held against the wall it backs up again and again; its steering only ever changes between 0 and −1.
        var steering = new HashSet<float>();
        for (int i = 0; i < 60 * 30; i++)
        {
            w.Runner.Step();
            Assert.True(driver.Reversing);
            steering.Add(recorder.Moves[^1].Steering);
            Assert.Equal(-1f, recorder.Moves[^1].Accel);
        }
        Assert.Equal(new[] { -1f, 0f }, steering.Order());

        // Once the wall is gone the running reversal ends on time: it is not extended while it runs.
        w.Runner.Run(() => wall.Transform.Position += new Vector3(0f, 0f, 100f));
        int steps = 0;
        Assert.True(w.Runner.RunUntil(() => { steps++; return !driver.Reversing; }, 200));
        Assert.InRange(steps, 1, 151);
    }

    [Theory]
    [InlineData("a wall close behind", 0f, 0f, -1f)]
    [InlineData("rolling back faster than 5 m/s", -6f, 0f, -0.3f)]
    [InlineData("rolling back slowly", -3f, -1f, 0f)]
    public void While_backing_up_it_brakes_for_what_is_behind_and_coasts_when_fast(string @case, float speed, float accel, float brake)
    {
        var (w, driver, recorder, body) = Setup(seeing: true, extra: b =>
        {
            Wall(b, "Wall", 1.5f);
            if (@case.Contains("behind", StringComparison.Ordinal)) Wall(b, "Behind", -1.5f);
        });
        using var owned = w;
        w.Runner.Run(() =>
        {
            driver.SetTarget(new Vector3(0f, 1f, 50f), TargetMode.Default);
            driver.Enabled = true;
        });
        w.Runner.Step();
        Assert.True(driver.Reversing);
        w.Runner.Run(() =>
        {
            body.IsKinematic = false;
            body.Velocity = new Vector3(0f, 0f, speed);
        });
        w.Runner.Step();
        Assert.True((accel, brake) == (recorder.Moves[^1].Accel, recorder.Moves[^1].Brake), $"{@case}: sent {recorder.Moves[^1]}");
    }

    // Heading in degrees right of the lane; the car stands right of it, so a negative heading is back towards it. A
    // turn lane (one that names a kerb corner) takes a car only on its line.
    [Theory]
    [InlineData(TargetMode.Default, 0f, 0f, 4f, false, false)]
    [InlineData(TargetMode.Road, 4f, -20f, 20f, true, false)]
    [InlineData(TargetMode.Road, 0.3f, 0f, 20f, true, false)]
    [InlineData(TargetMode.Road, 4f, 0f, 20f, false, false)]
    [InlineData(TargetMode.Road, 4f, 20f, 20f, false, false)]
    [InlineData(TargetMode.Road, 6f, -20f, 4f, false, false)]
    [InlineData(TargetMode.RoadPoint, 4f, -20f, 4f, true, false)]
    [InlineData(TargetMode.RoadPoint, 0f, 0f, 20f, false, false)]
    [InlineData(TargetMode.RoadPoint, 6f, -20f, 4f, false, false)]
    [InlineData(TargetMode.Road, 1.75f, -2f, 20f, false, true)]
    [InlineData(TargetMode.Road, 0.3f, 0f, 20f, true, true)]
    public void It_reports_being_back_at_its_lane_only_in_the_road_modes_and_lined_up(TargetMode mode, float sideways, float heading, float targetAhead, bool reported, bool turnLane)
    {
        var (w, driver, _, body) = Setup();
        using var owned = w;
        var lane = w.Roads.roads[0].routes[0];
        int raised = 0;
        driver.OnCloseToRoute += () => raised++;
        w.Runner.Run(() =>
        {
            // 100 m along the forward lane, beside it to the right of the travel direction.
            var onLane = lane.GetPosition(out var segment, 100f);
            var at = onLane + new Vector3(sideways, 1f, 0f);
            body.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, heading, 0f));
            if (turnLane) lane.kerbCorner = onLane + new Vector3(10f, 0f, 10f);
            driver.GetComponent<RoadSeeker>()!.Connect(segment!, lane);
            driver.SetTarget(at + new Vector3(0f, 0f, targetAhead), mode);
            driver.Enabled = true;
        });
        w.Runner.Step(3);
        Assert.Equal(reported, raised > 0);
    }

    [Fact]
    public void A_car_sent_to_a_point_behind_a_wall_drives_round_the_wall_to_it()
    {
        var street = (Road: (App.Vehicles.Car.Navigation.Roads.Road)null!, Forward: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!, Back: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!);
        var target = new Vector3(1.75f, 0f, 80f);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), b =>
        {
            // 10 m across the lane, on the layer the rays see and the box does not.
            var wall = b.CreateObject("Wall");
            wall.IsStatic = true;
            wall.Transform.Position = new Vector3(1.75f, 1f, 65f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10f, 2f, 0.5f));
        }, player: new Vector3(-20f, 0f, 60f));
        var car = w.Car("Sedan", street.Forward, 50f);
        var driver = car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!;
        w.Runner.Run(() =>
        {
            car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.SetMode(AIVehicleMode.Target);
            driver.SetTarget(target, TargetMode.Default);
        });
        var front = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!.referencePoint!;
        Assert.True(w.Runner.RunUntil(() => Vector3.Distance(front.Position with { Y = 0f }, target) < 3f, 60 * 60), $"the car is at {car.Transform.Position}");
        w.Runner.Log.AssertNoErrors();
    }
}

public class TargetDriverKerbTests
{
    /// <summary>
    /// A Sedan in the kerb lane of a two-way street with a 0.12 m pavement along its right, driven by the target
    /// driver for 6 s towards a point 60 m ahead: on the pavement, or on its lane with a wall along the lane's
    /// left edge that the side rays see (a car passing in the next lane). The rays pass over the kerb, so without
    /// feeling for it the car steers onto the pavement in both.
    /// </summary>
    [Theory]
    [InlineData("aimed at a point on the pavement", 6f, false)]
    [InlineData("escaping a wall along its left", 1.75f, true)]
    public void A_car_in_target_mode_keeps_its_wheels_off_the_pavement(string @case, float targetX, bool wall)
    {
        using var run = new KerbRun(new Vector3(6f, 0.06f, 150f), new Vector3(5f, 0.12f, 300f), wall, speed: 5f, new Vector3(targetX, 0f, 110f));
        float start = run.Car.Transform.Position.Z;
        run.Drive(6f);
        Assert.True(run.Highest < 0.06f, $"{@case}: {run.HighestAt}");
        Assert.True(run.Car.Transform.Position.Z - start > 10f, $"{@case}: the car only got to {run.Car.Transform.Position}");
        run.W.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A Sedan in target mode whose way meets a kerb the rays round its body and straight ahead feel too late: a
    /// block's corner it turns round into a side street (its inner rear wheel cuts inside the front's path), a chase
    /// target on the pavement met at a slant and fast, and a block's corner across the right half of its way. Every
    /// wheel stays on the carriageway.
    /// </summary>
    [Theory]
    [InlineData("turning round a block's corner into a side street", 16.75f, 35f, 26.5f, 70f, 8f, 15f, 80f)]
    [InlineData("turning round a block's corner, slowly", 16.75f, 35f, 26.5f, 70f, 4f, 15f, 76f)]
    [InlineData("chasing a point on the pavement at a slant", 6f, 150f, 5f, 300f, 12f, 5f, 75f)]
    [InlineData("a block's corner across the right half of its way", 15.75f, 135f, 28.5f, 130f, 10f, 1.75f, 120f)]
    public void A_car_in_target_mode_keeps_its_wheels_off_a_kerb_met_on_a_turn_or_a_slant(string @case, float x, float z, float width, float depth, float speed, float targetX, float targetZ)
    {
        using var run = new KerbRun(new Vector3(x, 0.06f, z), new Vector3(width, 0.12f, depth), wall: false, speed, new Vector3(targetX, 0f, targetZ));
        run.Drive(8f);
        Assert.True(run.Highest < 0.06f, $"{@case}: {run.HighestAt}, the car at {run.Car.Transform.Position}");
        run.W.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Every vehicle the target driver drives, turning round a block's corner into a side street from the kerb lane:
    /// it keeps every wheel on the carriageway and gets round into the side street.
    /// </summary>
    [Theory]
    [InlineData("Taxi")]
    [InlineData("PoliceCar")]
    [InlineData("Ambulance")]
    [InlineData("FireTruck")]
    [InlineData("GarbageTruck")]
    public void Every_vehicle_in_target_mode_turns_round_a_block_corner_with_its_wheels_off_the_kerb(string template)
    {
        using var run = new KerbRun(new Vector3(16.75f, 0.06f, 35f), new Vector3(26.5f, 0.12f, 70f), wall: false, speed: 6f, new Vector3(20f, 0f, 80f), template);
        run.Drive(12f);
        Assert.True(run.Highest < 0.06f, $"{template}: {run.HighestAt}, the car at {run.Car.Transform.Position}");
        Assert.True(run.Car.Transform.Position.X > 8f, $"{template} did not get round the corner: it is at {run.Car.Transform.Position}");
        run.W.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A Sedan sent at 12 m/s to a point on a pavement that runs square across the street 50 m ahead (a casualty
    /// beyond a corner's kerb): it stops at the kerb, near it, with every wheel on the carriageway.
    /// </summary>
    [Fact]
    public void A_car_sent_to_a_point_beyond_a_kerb_across_its_way_stops_at_the_kerb()
    {
        const float kerbZ = 100f;
        using var run = new KerbRun(new Vector3(0f, 0.06f, kerbZ + 5f), new Vector3(30f, 0.12f, 10f), wall: false, speed: 12f, new Vector3(1.75f, 0f, kerbZ + 5f));
        float nearest = float.PositiveInfinity;
        run.Drive(12f, () =>
        {
            foreach (var wheel in run.Wheels) nearest = MathF.Min(nearest, kerbZ - wheel.Transform.Position.Z);
        });
        Assert.True(run.Highest < 0.06f, run.HighestAt);
        Assert.True(nearest < 6f, $"the car stopped {nearest:0.00} m short of the kerb");
        run.W.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A Sedan left standing at the kerb, its nose turned 60° towards the pavement on its right (where an ambulance
    /// stops for a casualty), is handed back to its lane: it gets back onto it, lane following again, with every
    /// wheel on the carriageway. Handed straight to the lane follower, its front right wheel climbs the kerb.
    /// </summary>
    [Fact]
    public void A_car_standing_at_the_kerb_rejoins_its_lane_with_its_wheels_off_the_pavement()
    {
        using var run = new KerbRun(new Vector3(6f, 0.06f, 150f), new Vector3(5f, 0.12f, 300f), wall: false, speed: 0f, target: null);
        var car = run.Car;
        var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        var seeker = car.GetComponentInChildren<App.Vehicles.Car.Navigation.Modes.Curve.RoadSeeker>(includeInactive: true)!;
        run.W.Runner.Run(() =>
        {
            var pose = Mathx.Euler(0f, 60f, 0f);
            var at = new Vector3(1.2f, car.Transform.Position.Y, 60f);
            car.Transform.SetPositionAndRotation(at, pose);
            var body = car.GetComponent<Rigidbody>()!;
            body.Position = at;
            body.Rotation = pose;
            body.Velocity = Vector3.Zero;
            seeker.Connect(seeker.RoadSegment!, seeker.Route!);
            car.GetComponentInChildren<AIVehicleController>(includeInactive: true)!.RejoinLanes();
        });
        run.Drive(12f);
        var lane = seeker.Route!;
        float off = MathF.Abs(lane.GetSegmentRemainDistance(seeker.RoadSegment!, car.Transform.Position).X);
        Assert.True(run.Highest < 0.06f, run.HighestAt);
        Assert.True(modes.Mode == AIVehicleMode.Common, $"still in {modes.Mode}, {off:0.00} m off its lane at {car.Transform.Position}, heading {car.Transform.Forward}");
        Assert.True(off < 1f, $"the car stands {off:0.00} m off its lane at {car.Transform.Position}");
        run.W.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A vehicle in the kerb lane facing a wall a metre ahead across its lane, with a pavement across the street half a
    /// metre behind its rear bumper (it pulled up short of something at a corner), sent on beyond the wall: it backs
    /// off as far as its wheels stay off that pavement, works its nose round and gets past the wall. Stopping its
    /// backing for raised ground anywhere behind the bumper, it stood at the wall for good.
    /// </summary>
    [Theory]
    [InlineData("Taxi")]
    [InlineData("Sedan")]
    public void A_vehicle_blocked_ahead_with_a_kerb_close_behind_gets_past_with_its_wheels_off_the_kerb(string template)
    {
        float rear = 50f - TrafficTestWorld.CarLength(template);
        using var run = new KerbRun(new Vector3(0f, 0.06f, rear - 0.5f - 5f), new Vector3(30f, 0.12f, 10f), wall: false, speed: 0f, target: null, template,
            block: (new Vector3(1.75f, 1f, 51.2f), new Vector3(3.5f, 2f, 0.4f)));
        var car = run.Car;
        run.W.Runner.Run(() =>
        {
            car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.SetMode(AIVehicleMode.Target);
            car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!.SetTarget(new Vector3(-1.75f, 0f, 80f), TargetMode.RoadPoint);
        });
        var front = car.GetComponentInChildren<App.Vehicles.Car.Navigation.Modes.Curve.RoadSeeker>(includeInactive: true)!.referencePoint!;
        bool past = false;
        run.Drive(25f, () => past |= front.Position.Z > 53f);
        Assert.True(run.Highest < 0.06f, $"{template}: {run.HighestAt}, the car at {car.Transform.Position}");
        Assert.True(past, $"{template} did not get past the wall: it is at {car.Transform.Position}, heading {car.Transform.Forward}");
        run.W.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A Sedan in target mode standing beside the pavement with its front right tyre's middle
    /// <paramref name="gap"/> from the kerb and heading <paramref name="heading"/>° into it, sent 40 m on: it drives
    /// off along the kerb or backs off it, every wheel within the soak's 0.1 m of the pavement. A tyre whose edge
    /// overhung the kerb was left out of the path felt for, and driven up; felt by its edge, it held the car there.
    /// </summary>
    [Theory]
    [InlineData("its tyre edge over the kerb, sent along the lane", 3f, 0.02f, 1.75f, TargetMode.RoadPoint)]
    [InlineData("its tyre edge over the kerb, sent across the street", 6f, 0.05f, -1.75f, TargetMode.RoadPoint)]
    [InlineData("its tyre edge over the kerb, chasing a point on the pavement", 6f, 0.05f, 4f, TargetMode.Default)]
    [InlineData("nose to the kerb at a slant", 40f, 0.1f, -1.75f, TargetMode.RoadPoint)]
    public void A_car_standing_with_a_tyre_at_the_kerb_drives_off_without_climbing_it(string @case, float heading, float gap, float targetX, TargetMode mode)
    {
        using var run = new KerbRun(new Vector3(6f, 0.06f, 150f), new Vector3(5f, 0.12f, 300f), wall: false, speed: 0f, target: null);
        var car = run.Car;
        var tyre = run.Wheels.First(x => x.GameObject.Name == "WheelFR");
        float start = 0f;
        run.W.Runner.Run(() =>
        {
            car.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
            var offset = tyre.Transform.Position - car.Transform.Position;
            car.Transform.Position = car.Transform.Position with { X = 3.5f - gap - offset.X };
            start = car.Transform.Position.Z;
            car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.SetMode(AIVehicleMode.Target);
            car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!.SetTarget(new Vector3(targetX, 0f, 90f), mode);
        });
        float deepest = float.MinValue;
        string where = "";
        run.Drive(10f, () =>
        {
            foreach (var wheel in run.Wheels)
                if (wheel.GetGroundHit(out var hit) && hit.Point.X - 3.5f > deepest)
                    (deepest, where) = (hit.Point.X - 3.5f, $"{wheel.GameObject.Name} at {hit.Point}");
        });
        Assert.True(deepest <= TrafficSoakHarness.SidewalkAllowance, $"{@case}: {where}, {deepest:F2} m onto the pavement");
        Assert.True(car.Transform.Position.Z - start > 10f, $"{@case}: the car only got to {car.Transform.Position}");
        run.W.Runner.Log.AssertNoErrors();
    }

    // A Sedan on the forward lane of a two-way street at z = 50, with a pavement box (and a wall along the lane's left
    // edge) put in the world, sent by the target driver to a point; it keeps the highest ground any wheel stood on.
    private sealed class KerbRun : IDisposable
    {
        public KerbRun(Vector3 pavementAt, Vector3 pavementSize, bool wall, float speed, Vector3? target, string template = "Sedan", (Vector3 At, Vector3 Size)? block = null)
        {
            var street = (Road: (App.Vehicles.Car.Navigation.Roads.Road)null!, Forward: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!, Back: (App.Vehicles.Car.Navigation.Roads.TrafficRoute)null!);
            bool service = ServiceModels.All.Any(m => m.Name == template);
            W = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), b =>
            {
                // The service vehicles' AI looks for fires and bodies through the people's monitors.
                if (service) ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]);
                RoadFixtures.Pavement(b, pavementAt, pavementSize);
                if (block is { } thing)
                {
                    var obstacle = b.CreateObject("Obstacle");
                    obstacle.IsStatic = true;
                    obstacle.Transform.Position = thing.At;
                    obstacle.AddComponent<BoxCollider>(c => c.Size = thing.Size);
                }
                if (!wall) return;
                var blocker = b.CreateObject("Wall");
                blocker.IsStatic = true;
                blocker.Transform.Position = new Vector3(-0.2f, 1f, 75f);
                blocker.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 2f, 40f));
            }, player: new Vector3(-20f, 0f, 60f), pools: service ? new Content.People.PoolSizes(2, 0, 0, 0) : null);
            Car = W.Car(template, street.Forward, 50f, speed: speed);
            Wheels = Car.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray();
            if (target is not { } point) return;
            var driver = Car.GetComponentInChildren<TargettingVehicleController>(includeInactive: true)!;
            W.Runner.Run(() =>
            {
                Car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.SetMode(AIVehicleMode.Target);
                driver.SetTarget(point, TargetMode.Default);
            });
        }

        public TrafficTestWorld W { get; }

        public GameObject Car { get; }

        public WheelCollider[] Wheels { get; }

        public float Highest { get; private set; }

        public string HighestAt { get; private set; } = "";

        public void Drive(float seconds, Action? eachStep = null)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                W.Runner.Step();
                eachStep?.Invoke();
                foreach (var wheel in Wheels)
                    if (wheel.GetGroundHit(out var hit) && hit.Point.Y > Highest)
                    {
                        Highest = hit.Point.Y;
                        HighestAt = $"{wheel.GameObject.Name} at {hit.Point}";
                    }
            }
        }

        public void Dispose() => W.Dispose();
    }
}
