/*
 * Covers the rope from the choice of action and the pull curve, both tested as plain calculations,
 * to whole runs in a HeroFixture world. A scene test builds its target inside HeroFixture.Create,
 * puts the crosshair on it, taps R and steps until RopeController stops running. The crosshair has
 * to be on the target before the tap, so the aim is checked first wherever a wrong hit could
 * mislead the test. Flights carry the hero to the point and end in a climb or a roll; reels leave
 * him standing and drag or throw what was hit. One flight test takes the controller's rope module
 * away and calls Control itself, to read the result of each frame.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Player.Rope;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using Content.Combat;
using Content.Player;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Vehicles;
using Game.Tests.Player.Cameras;
using Xunit;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Player.Traversal;

public class RopeTests
{
    // ---- the choice and the curve ---------------------------------------------------------------

    [Theory]
    [InlineData(RopeTargetKind.Nothing, 0f, VehicleType.Car, false, RopeAction.Fly)]
    [InlineData(RopeTargetKind.Vehicle, 10f, VehicleType.Tank, false, RopeAction.Fly)]
    [InlineData(RopeTargetKind.Vehicle, 40f, VehicleType.Tank, true, RopeAction.Fly)]
    [InlineData(RopeTargetKind.Vehicle, 31f, VehicleType.Car, false, RopeAction.Fly)]
    [InlineData(RopeTargetKind.Vehicle, 29f, VehicleType.Car, false, RopeAction.ThrowVehicle)]
    [InlineData(RopeTargetKind.Vehicle, 29f, VehicleType.Car, true, RopeAction.ThrowVehicle)]
    [InlineData(RopeTargetKind.Person, 50f, VehicleType.Car, false, RopeAction.ReelPerson)]
    [InlineData(RopeTargetKind.StreetVehicle, 50f, VehicleType.Bicycle, false, RopeAction.ReelStreetVehicle)]
    [InlineData(RopeTargetKind.StreetVehicle, 5f, VehicleType.Bicycle, true, RopeAction.ReelStreetVehicleRider)]
    [InlineData(RopeTargetKind.Vehicle, 10f, VehicleType.Bike, true, RopeAction.ReelMotorbikeRider)]
    [InlineData(RopeTargetKind.Vehicle, 10f, VehicleType.Bike, false, RopeAction.ThrowVehicle)]
    public void The_rope_chooses_by_what_it_hit_and_how_far_it_is(RopeTargetKind kind, float distance, VehicleType type, bool driver, RopeAction expected)
        => Assert.Equal(expected, RopeTargetRules.Choose(kind, distance, type, driver));

    [Fact]
    public void The_pull_curve_interpolates_holds_its_ends_and_repairs_bad_keys()
    {
        // The keys are cloned so that this curve owns its array and cannot alter the one
        // TraversalKit shares.
        var curve = new RopePullCurve { humanCurve = (Vector2[])TraversalKit.RopePullKeys.Clone() };
        Assert.Equal(1.4f, curve.GetHumanStopDistance(5f), 3);
        // 25 m lies 15 m into the 30 m stretch between 10 and 40 m, over which the stop distance
        // grows by 0.9 from 1.6. The result is 1.6 + 0.45 = 2.05.
        Assert.Equal(1.6f + (0.9f * 15f / 30f), curve.GetHumanStopDistance(25f), 3);
        Assert.Equal(curve.GetHumanStopDistance(40f), curve.GetHumanStopDistance(100f));
        // Below the first key the curve holds that key's value instead of extending the slope,
        // just as it does past the last key at 40 m.
        Assert.Equal(1.2f, curve.GetHumanStopDistance(-3f));

        // One key is NaN and the other two are out of order. After the repair 5 m lies halfway
        // between (0, 1) and (10, 2), which gives 1.5, so the NaN key must be gone and the rest
        // sorted. The non-null result of Repair shows that it found something to mend.
        var bad = new RopePullCurve { humanCurve = new[] { new Vector2(10f, 2f), new Vector2(float.NaN, 9f), new Vector2(0f, 1f) } };
        Assert.NotNull(bad.Repair());
        Assert.Equal(1.5f, bad.GetHumanStopDistance(5f), 3);
        var empty = new RopePullCurve();
        // A curve without keys also counts as repaired, and then answers with the fallback
        // distance.
        Assert.NotNull(empty.Repair());
        Assert.Equal(RopePullCurve.FallbackStopDistance, empty.GetHumanStopDistance(12f));
    }

    // ---- flights --------------------------------------------------------------------------------

    private static RopeController Rope(HeroFixture f) => f.HeroComponent<RopeController>();

    private static PlayerAnimatorHandler Anim(HeroFixture f) => f.HeroComponent<PlayerAnimatorHandler>();

    private static VirtualTarget Aim(HeroFixture f) => f.World.FindWithTag(Tags.VirtualTarget)!.GetComponent<VirtualTarget>()!;

    /// <summary>
    /// The flight tests measure arrival from this transform, not from the hero's own position,
    /// because it is the head that is flown to the point.
    /// </summary>
    private static Vector3 Head(HeroFixture f) => Rope(f).headPosition!.Position;

    /// <summary>Aims the crosshair at <paramref name="point"/> and checks it lies on <paramref name="target"/>.</summary>
    private static void AimAt(HeroFixture f, Vector3 point, GameObject target)
    {
        // The step lets the freshly built scene run once before the crosshair is set.
        f.Step();
        AimingPastTheHeroTests.AimAt(f, point);
        var aim = Aim(f);
        // Compares the object that owns the hit collider by reference. A target whose collider
        // sits on a child must be passed as that child, as the lift test does with its face.
        Assert.True(aim.Hitting && ReferenceEquals(aim.Hit.Collider?.GameObject, target), $"the crosshair is on {aim.Hit.Collider?.GameObject.Name ?? "nothing"}");
    }

    /// <summary>
    /// The same flight at two frame rates, with steps of 1/60 s and 0.04 s, so that arrival cannot
    /// depend on small steps.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(25)]
    public void A_rope_at_a_climbable_wall_flies_the_head_to_the_point_and_reports_the_wall_in_one_frame(int frameRate)
    {
        double dt = 1.0 / frameRate;
        GameObject wall = null!;
        // The box is 0.5 m deep about z = 20.25, so its near side lies at z = 20, where the aim
        // goes. The other walls here are placed by the same sum.
        using var f = HeroFixture.Create(b => wall = Scenery.Box(b, "FarWall", new Vector3(0f, 5f, 20.25f), new Vector3(10f, 10f, 0.5f), Layers.Climbable));
        AimAt(f, new Vector3(0f, 5f, 20f), wall);
        // Copied before the flight, since the crosshair's hit can change as the hero and the
        // camera move.
        var point = Aim(f).Hit.Point;
        var controller = f.HeroComponent<PlayerController>();
        var rope = Rope(f);
        // The rope's frames are driven here with the climb allowed, to read each frame's result.
        controller.Rules!.Modules.Rope = null;
        // Finding the target and starting the rope share one call, so the hit is the one under the
        // crosshair at that moment. From here the flight advances only through the Control calls
        // below.
        f.Run(() =>
        {
            Assert.True(rope.TryFindTargetPosition(out var hit));
            rope.Run(hit);
        });
        Assert.True(Anim(f).PullToRope);
        Assert.False(f.HeroComponent<Rigidbody>().UseGravity);
        Assert.True(rope.lineRenderer!.Enabled);

        int reachedFrames = 0, frames = 0;
        float startY = f.Hero.Transform.Position.Y;
        RayHit reportedHit = default;
        // The second condition lets the first frame through whatever Running says. The first caps
        // the loop at two seconds, which is 120 or 50 frames.
        while (frames < 2 * frameRate && (rope.Running() || frames == 0))
        {
            f.Runner.Step(dt);
            frames++;
            // Control runs once after each step, so its result belongs to exactly one frame.
            var result = f.Run(() => rope.Control(false, true));
            if (result.targetReached)
            {
                reachedFrames++;
                reportedHit = result.hit;
            }
        }
        // The arrival has to be reported in one frame only: a caller that starts a climb on it
        // would start twice on a second report, and not at all without one.
        Assert.Equal(1, reachedFrames);
        // 1.2 s is 72 frames at 60 per second and 30 at 25. The small addend absorbs the rounding
        // of the product.
        Assert.True(frames * dt <= 1.2 + 1e-6, $"the flight took {frames * dt} s");
        Assert.Same(wall, reportedHit.Collider!.GameObject);
        // Read after the flight's last frame rather than at its closest approach, so 0.8 m is
        // allowed here against the 0.5 m of the destroyed-wall test.
        Assert.True(Vector3.Distance(Head(f), point) <= 0.5f + 0.3f, $"the head is {Vector3.Distance(Head(f), point)} m from the point");
        Assert.True(f.Hero.Transform.Position.Y > startY + 3f, "the hero was carried up to the point");
        // A climbable wall ends the flight without a roll; the roll belongs to arrivals where
        // there is nothing to climb.
        Assert.False(Anim(f).Roll);
        Assert.True(f.HeroComponent<Rigidbody>().UseGravity);
        Assert.False(rope.lineRenderer.Enabled);

        // The turn into the wall about the head follows.
        for (int i = 0; i < 4 * frameRate && rope.FixingRotation; i++)
        {
            // The turn outlasts the flight: Running is already false, but Control must still be
            // called each frame to bring the rotation to its end.
            f.Runner.Step(dt);
            f.Run(() => rope.Control(false, true));
        }
        Assert.False(rope.FixingRotation);
        // For unit vectors the dot product is the cosine of the angle between them, so this allows
        // 1.5 degrees off straight into the wall.
        Assert.True(Vector3.Dot(f.Hero.Transform.Forward, Vector3.UnitZ) > MathF.Cos(1.5f * Mathx.Deg2Rad), $"the hero faces {f.Hero.Transform.Forward}");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_rope_at_a_climbable_face_of_a_moving_body_starts_the_climb_on_arrival()
    {
        // The face is its own collider on layer Climbable under a kinematic body on another layer, as a lift's wall would be.
        GameObject face = null!;
        using var f = HeroFixture.Create(b =>
        {
            var lift = b.CreateObject("Lift");
            lift.Transform.Position = new Vector3(0f, 5f, 15.25f);
            // Kinematic, so gravity does not pull the body and its face away from the aimed point.
            lift.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            face = Scenery.Box(b, "LiftFace", new Vector3(0f, 5f, 15.25f), new Vector3(10f, 10f, 0.5f), Layers.Climbable);
            // Keeping the world pose leaves the face where it was built, its near side at z = 15,
            // where the aim below expects it.
            face.Transform.SetParent(lift.Transform, keepWorldPose: true);
        });
        AimAt(f, new Vector3(0f, 4f, 15f), face);
        f.Tap(KeyCode.R);
        var rope = Rope(f);
        Assert.True(rope.Running());
        Assert.True(f.RunUntil(() => !rope.Running(), 120));
        Assert.False(Anim(f).Roll);
        // Checked in the same step in which the rope was first seen to have ended, so the climb
        // must take over at once, with no step of free fall between.
        Assert.True(f.HeroComponent<ClimbController>().Running(), $"hanging at {f.Hero.Transform.Position} without a climb");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_rope_at_the_ground_ends_in_a_roll_and_the_hero_turns_upright_again()
    {
        using var f = HeroFixture.Create();
        AimAt(f, new Vector3(0f, 0f, 15f), f.Ground);
        f.Tap(KeyCode.R);
        var rope = Rope(f);
        Assert.True(rope.Running());
        // The rotation the hero had before the rope took hold of him. He must come back to it,
        // within one degree, once the turn is done.
        var before = rope.BeforeRunRotation;
        float topSpeed = 0f;
        Assert.True(f.RunUntil(() =>
        {
            // The peak is kept because the speed is not constant over a flight and a single
            // reading could miss the fast part.
            topSpeed = MathF.Max(topSpeed, rope.pullToRopeSpeed);
            return !rope.Running();
        }, 120));
        Assert.True(Anim(f).Roll);
        Assert.True(topSpeed > 40f, $"the flight began at {topSpeed} m/s");
        Assert.True(f.RunUntil(() => !rope.FixingRotation, 240));
        Assert.True(Quat.Angle(f.Hero.Transform.Rotation, before) <= 1f);
        // Landing is waited for apart from the turn, as he can be upright again while still in the
        // air.
        Assert.True(f.RunUntil(() => f.HeroComponent<CharacterControl>().Grounded, 120));
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_short_flight_keeps_eight_metres_a_second_and_a_second_press_lets_go()
    {
        GameObject wall = null!;
        using var f = HeroFixture.Create(b => wall = Scenery.Box(b, "NearWall", new Vector3(0f, 3f, 5.25f), new Vector3(10f, 6f, 0.5f), Layers.Climbable));
        AimAt(f, new Vector3(0f, 3f, 5f), wall);
        f.Tap(KeyCode.R);
        var rope = Rope(f);
        // The speed is read only once the animator is in the pulling state and three steps have
        // passed, so that it is the speed of the flight and not of its start.
        Assert.True(f.RunUntil(() => Anim(f).PullToRopeState.Running, 30));
        f.Step(3);
        Assert.Equal(RopeController.ShortFlightSpeed, rope.pullToRopeSpeed);
        // The same key that starts the rope ends it. No further step follows, so gravity and the
        // line must already be restored when Tap returns.
        f.Tap(KeyCode.R);
        Assert.False(rope.Running());
        Assert.True(f.HeroComponent<Rigidbody>().UseGravity);
        Assert.False(rope.lineRenderer!.Enabled);
    }

    [Fact]
    public void The_sky_and_a_point_beyond_the_reach_give_no_rope()
    {
        GameObject wall = null!;
        using var f = HeroFixture.Create(b => wall = Scenery.Box(b, "FarWall", new Vector3(0f, 10f, 70f), new Vector3(40f, 20f, 0.5f), Layers.Climbable), groundSize: 30f);
        // The helper confirms that the crosshair really is on the wall, so the refusal below comes
        // from the distance of almost 70 m and not from a miss.
        AimAt(f, new Vector3(0f, 10f, 69.7f), wall);
        f.Tap(KeyCode.R);
        Assert.False(Rope(f).Running());
        // Aimed without the helper, which would demand a target; the next line makes sure that
        // nothing at all is hit.
        AimingPastTheHeroTests.AimAt(f, new Vector3(0f, 200f, -10f));
        Assert.False(Aim(f).Hitting);
        f.Tap(KeyCode.R);
        Assert.False(Rope(f).Running());
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_hero_knocked_into_his_ragdoll_mid_flight_lets_go()
    {
        GameObject wall = null!;
        using var f = HeroFixture.Create(b => wall = Scenery.Box(b, "FarWall", new Vector3(0f, 5f, 30.25f), new Vector3(10f, 10f, 0.5f), Layers.Climbable));
        AimAt(f, new Vector3(0f, 5f, 30f), wall);
        f.Tap(KeyCode.R);
        var rope = Rope(f);
        f.Step(10);
        // Both flags must be up before the ragdoll, otherwise the checks after it would pass
        // without having shown anything.
        Assert.True(rope.Running() && rope.FixingRotation);
        f.Run(() => f.HeroComponent<RagdollHelper>().Ragdolled = true);
        f.Step(2);
        Assert.False(rope.Running());
        // The turn has to stop along with the flight, or it would go on rotating a hero who now
        // lies in his ragdoll.
        Assert.False(rope.FixingRotation);
    }

    [Fact]
    public void The_flight_ends_at_the_stored_point_with_a_roll_when_the_wall_is_destroyed()
    {
        GameObject wall = null!;
        using var f = HeroFixture.Create(b => wall = Scenery.Box(b, "FarWall", new Vector3(0f, 3f, 15.25f), new Vector3(10f, 6f, 0.5f), Layers.Climbable));
        AimAt(f, new Vector3(0f, 3f, 15f), wall);
        var point = Aim(f).Hit.Point;
        f.Tap(KeyCode.R);
        f.Step(5);
        // Destroyed five steps into the flight, so the collider in the hit is gone before the head
        // arrives and only the stored point is left to fly to.
        f.Run(() => f.World.Destroy(wall));
        var rope = Rope(f);
        float closest = float.MaxValue;
        Assert.True(f.RunUntil(() =>
        {
            // The closest approach is recorded at each step, because the head may already have
            // moved on when the end of the rope is noticed.
            closest = MathF.Min(closest, Vector3.Distance(Head(f), point));
            return !rope.Running();
        }, 120));
        Assert.True(closest <= 0.5f, $"the head came within {closest} m");
        // With the wall gone there is nothing to climb, so the arrival ends as one at the ground
        // does.
        Assert.True(Anim(f).Roll);
        Assert.False(float.IsNaN(f.Hero.Transform.Position.X));
        f.Runner.Log.AssertNoErrors();
    }

    // ---- reels ----------------------------------------------------------------------------------

    [Fact]
    public void A_person_is_ragdolled_hurt_and_reeled_to_the_pull_curves_distance()
    {
        GameObject partner = null!;
        using var f = HeroFixture.Create(b => partner = CombatScene.Place(b, SparringPartnerTemplate.Name, new Vector3(0f, 0f, 15f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))!);
        f.Step(5);
        AimingPastTheHeroTests.AimAt(f, new Vector3(0f, 1.1f, 15f));
        // WhoIs maps the hit collider to the person it belongs to. AimAt would not do here, as it
        // wants the collider on the target object itself.
        Assert.Same(partner, WhoIs.Resolve(Aim(f).Hit.Collider!, WhoIs.Masks.PullableByRope, null).sceneObject);
        var health = partner.GetComponent<Health>()!;
        float before = health.currentHealth;
        var hips = partner.GetComponent<RagdollHelper>()!.HipsTransform!;
        var rope = Rope(f);
        f.Tap(KeyCode.R);
        Assert.True(rope.Running() && Anim(f).PullRope);
        Assert.True(partner.GetComponent<RagdollHelper>()!.Ragdolled);
        Assert.Equal(before - RopeController.PersonDamage, health.currentHealth, 3);
        Assert.Same(hips, rope.PullingTransform);
        float stop = rope.PullRopeStopDistance;
        // The expected value is worked out after the tap, when the hips may already have shifted a
        // little, so it has to agree to one decimal only.
        Assert.Equal(rope.pullCurve!.GetHumanStopDistance(Vector3.Distance(hips.Position, rope.ropeOuterPosition!.Position)), stop, 1);

        float fastest = 0f, lastDistance = float.MaxValue;
        Assert.True(f.RunUntil(() =>
        {
            // Written only while the rope runs, so at the end it holds the last distance at which
            // the rope was still pulling.
            if (rope.Running()) lastDistance = Vector3.Distance(hips.Position, rope.ropeOuterPosition.Position);
            // The body is looked up at every step, and a step in which the hips have none is
            // skipped.
            var body = hips.GameObject.GetComponent<Rigidbody>();
            if (body is not null) fastest = MathF.Max(fastest, body.Velocity.Length());
            return !rope.Running();
        }, 180));
        Assert.True(fastest >= rope.pullHumanSpeed * 0.9f, $"the hips were reeled at {fastest} m/s");
        // The last distance with a running rope still exceeds the stop distance, so the rope did
        // not linger after the hips came within it.
        Assert.True(lastDistance > stop, "the rope ends in the first frame the hips are within the stop distance");
        Assert.True(Vector3.Distance(hips.Position, rope.ropeOuterPosition.Position) <= stop + 1f);
    }

    [Fact]
    public void A_parked_car_is_paralysed_and_thrown_toward_the_hero_and_the_rope_ends_after_the_throw()
    {
        GameObject car = null!;
        // 20 m is inside the 30 m limit under which a car is thrown instead of flown to.
        using var f = HeroFixture.Create(b => car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(0f, 0f, 20f), Quaternion.Identity)!);
        f.Step(30);
        AimingPastTheHeroTests.AimAt(f, car.Transform.Position + new Vector3(0f, 0.8f, 0f));
        Assert.Same(car, WhoIs.Resolve(Aim(f).Hit.Collider!, WhoIs.Masks.PullableByRope, null).sceneObject);
        var rope = Rope(f);
        var body = car.GetComponent<Rigidbody>()!;
        f.Tap(KeyCode.R);
        Assert.True(rope.Running() && Anim(f).PullRope);
        Assert.True(car.GetComponent<CarStopper>()!.paralyzedTimer.InProgress());
        // The farther the car, the flatter the throw: k is the share of the direction toward the
        // hero, the rest points up. At 20 m k is about 0.67, so about a third is upward. The blend
        // is not normalised, which leaves the car slower than ThrowSpeed.
        float k = Mathx.Clamp(Vector3.Distance(car.Transform.Position, rope.ropeOuterPosition!.Position) / 30f, 0.2f, 0.8f);
        var expected = Vector3.Lerp(Vector3.UnitY, Vector3.Normalize(f.Hero.Transform.Position - car.Transform.Position), k) * RopeController.ThrowSpeed;
        Assert.True(Vector3.Distance(body.Velocity, expected) <= 0.01f * expected.Length(), $"the car flies at {body.Velocity}, expected {expected}");
        Assert.True(body.AngularVelocity.Length() <= 7.01f);
        float started = f.World.Time.Time;
        Assert.True(f.RunUntil(() => !rope.Running(), 120));
        // This rope ends by time and not by distance: between 0.6 and 0.8 s of world time after
        // the throw, wherever the car is by then.
        Assert.InRange(f.World.Time.Time - started, 0.6f, 0.8f);
    }

    [Fact]
    public void A_cars_driver_is_thrown_out_and_ragdolled_and_the_car_thrown()
    {
        GameObject car = null!;
        CarDriver driver = null!;
        using var f = HeroFixture.Create(b =>
        {
            car = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(0f, 0f, 20f), Quaternion.Identity)!;
            // The driver is built away from the car and seated afterwards by RunDirectlySitting,
            // so the hub and the driver are linked by the game's own code.
            driver = AiHuman.Build(b, "Driver", new Vector3(-10f, 0f, 10f));
        });
        var hub = car.GetComponent<VehicleComponents>()!;
        f.Run(() =>
        {
            driver.RunDirectlySitting(hub);
            car.GetComponent<VehicleModesHandler>()?.SetMode(VehicleMode.AI);
        });
        f.Step(20);
        Assert.Same(driver.Transform, hub.driver);
        // Aimed 1.5 m off the car's centre, toward the hero's end of it.
        AimingPastTheHeroTests.AimAt(f, car.Transform.Position + new Vector3(0f, 0.8f, -1.5f));
        f.Tap(KeyCode.R);
        Assert.True(Rope(f).Running());
        // Being thrown out has three parts: the hub forgets him, he is no longer a child of the
        // car, and his ragdoll takes over.
        Assert.Null(hub.driver);
        Assert.Null(driver.Transform.Parent);
        Assert.True(driver.GetComponent<RagdollHelper>()!.Ragdolled);
        // Only the direction is checked, up and back toward the hero on negative Z; the parked
        // car's test holds the exact velocity.
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Y > 2f && car.GetComponent<Rigidbody>()!.Velocity.Z < -5f, $"the car flies at {car.GetComponent<Rigidbody>()!.Velocity}");
    }

    [Fact]
    public void A_riderless_bicycle_is_set_free_and_reeled_to_five_metres()
    {
        GameObject bicycle = null!;
        using var f = HeroFixture.Create(b =>
        {
            bicycle = b.CreateObject("FixtureBicycle");
            bicycle.Tag = Tags.Bicycle;
            bicycle.Layer = Layers.Impact;
            bicycle.Transform.Position = new Vector3(0f, 0.6f, 15f);
            bicycle.AddComponent<Rigidbody>(r => r.Mass = 15f);
            // The collider sits on a child with its own tag, while the body and the vehicle
            // components are on the root. The rope has to get from the one to the other.
            var frame = b.CreateObject("Frame", bicycle.Transform);
            frame.Tag = Tags.BicycleCollider;
            frame.Layer = Layers.Impact;
            frame.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 1.2f, 1.8f));
            // Added before VehicleComponents, whose set-up callback stores the reference.
            var modes = bicycle.AddComponent<App.Vehicles.Bicycle.StreetVehicleModesHelper>();
            bicycle.AddComponent<VehicleComponents>(v =>
            {
                v.type = VehicleType.Bicycle;
                v.streetVehicleModesHelper = modes;
            });
        });
        f.Step(20);
        AimingPastTheHeroTests.AimAt(f, bicycle.Transform.Position);
        var rope = Rope(f);
        f.Tap(KeyCode.R);
        Assert.True(rope.Running() && Anim(f).PullRope);
        Assert.Equal(App.Vehicles.Bicycle.StreetVehicleMode.Free, bicycle.GetComponent<App.Vehicles.Bicycle.StreetVehicleModesHelper>()!.Mode);
        Assert.Equal(RopeController.VehicleStopDistance, rope.PullRopeStopDistance);
        float fastest = 0f;
        Assert.True(f.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, bicycle.GetComponent<Rigidbody>()!.Velocity.Length());
            return !rope.Running();
        }, 240));
        // The lower bound shows that the reel gets up to its speed, the upper one that it does not
        // run far beyond it.
        Assert.InRange(fastest, rope.pullStreetVehicleSpeed * 0.9f, rope.pullStreetVehicleSpeed * 1.2f);
        // Measured after the rope has let go, when the bicycle can still roll on toward the hero,
        // so the range reaches well below five metres.
        Assert.InRange(Vector3.Distance(bicycle.Transform.Position, rope.ropeOuterPosition!.Position), 3.5f, 5.5f);
    }

    [Fact]
    public void A_killed_hero_lets_go_of_the_rope()
    {
        GameObject wall = null!;
        using var f = HeroFixture.Create(b => wall = Scenery.Box(b, "FarWall", new Vector3(0f, 5f, 30.25f), new Vector3(10f, 10f, 0.5f), Layers.Climbable));
        AimAt(f, new Vector3(0f, 5f, 30f), wall);
        f.Tap(KeyCode.R);
        f.Step(10);
        var rope = Rope(f);
        Assert.True(rope.Running());
        // The damage goes through Health, so the rope has to notice the death by itself; nothing
        // here tells it to stop.
        f.Run(() => f.HeroComponent<Health>().ApplyDamage(10000f, DamageTypes.Punch, null));
        f.Step(2);
        Assert.False(rope.Running());
        Assert.False(float.IsNaN(f.Hero.Transform.Position.Y));
    }
}
