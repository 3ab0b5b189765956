/*
 * Plays the vehicle and passenger objectives of the quests in a simulated world, from spawning a
 * car to garaging it. Step builds a fixture with one objective, lets a callback furnish the scene,
 * then initializes and usually activates it; Follow, Delivery and Pickup are built on Step for
 * their own kinds. A test changes the world inside Run, advances frames and then reads
 * CurrentState, because most outcomes are decided during a frame and not by the change itself. The
 * ObjectiveData given to Activate carries the quest car and the passenger between objectives and
 * test, so where a step relies on a car made beforehand, that car is put there by hand.
 */
using System.Numerics;
using App;
using App.AI;
using App.Player;
using App.Quests;
using App.Spawn;
using App.Vehicles;
using Content.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Progress;

/// <summary>The vehicle kinds on the progress fixture: the hero, the sedan templates, the traffic street and the pools.</summary>
public class VehicleObjectiveTests
{
    /// <summary>
    /// Most scenes are laid out as offsets from this point, so moving it moves the parked cars, the
    /// passenger and the zones' test positions with it, but not the places written as plain
    /// coordinates.
    /// </summary>
    private static readonly Vector3 StepAt = new(0f, 0f, 12f);

    /// <summary>The fixture with one objective of <typeparamref name="T"/> at <see cref="StepAt"/>, initialized and activated on <paramref name="data"/>.</summary>
    private static (ProgressFixture F, T O) Step<T>(ObjectiveData data, Action<SceneBuilder, T>? setUp = null, bool activate = true) where T : GameplayObjective, new()
    {
        // Assigned inside the scene callback, which has to run before Create returns, since
        // Initialize uses it right after.
        T o = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            var go = b.CreateObject(typeof(T).Name);
            go.Transform.Position = StepAt;
            o = go.AddComponent<T>();
            // Runs after the object is placed and before Initialize, so the callback may move the
            // step and must set the templates and vehicles that Initialize reads.
            setUp?.Invoke(b, o);
        });
        f.Run(() => o.Initialize());
        // Pass activate as false when the data needs a vehicle first, or when the step needs
        // something that exists only once the fixture is built.
        if (activate) f.Run(() => o.Activate(data, null));
        return (f, o);
    }

    private static Template Sedan(SceneBuilder b) => b.World.Templates.Get(CarModels.Sedan.Name)!;

    /// <summary>
    /// The template must already be registered in the world. The car stands unrotated, so it faces
    /// along +Z.
    /// </summary>
    private static VehicleComponents Park(SceneBuilder b, Vector3 at, string template = "Sedan") =>
        b.World.Instantiate(b.World.Templates.Get(template)!, at, Quaternion.Identity)!.GetComponent<VehicleComponents>()!;

    /// <summary>
    /// Puts the hero at the wheel at once, without the walk to the handle and the F key that the
    /// tank and mech test goes through.
    /// </summary>
    private static void Sit(ProgressFixture f, VehicleComponents car) => f.Run(() => f.Hero.HeroComponent<CarDriver>().RunDirectlySitting(car));

    private static void Kill(ProgressFixture f, VehicleComponents car) => f.Run(() => car.health!.Kill(0));

    /// <summary>
    /// Joins the messages of warning level and above, so comparing with an empty string shows the
    /// offending texts when it fails.
    /// </summary>
    private static string Errors(ProgressFixture f) => string.Join("\n", f.Hero.Runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));

    [Theory]
    [InlineData(true, GameplayObjective.State.Finished)]
    [InlineData(false, GameplayObjective.State.Failed)]
    public void The_use_step_makes_its_car_the_quest_car_and_finishes_with_the_hero_at_the_wheel_or_fails_on_its_death(bool drive, GameplayObjective.State expected)
    {
        var data = new ObjectiveData();
        var (f, o) = Step<ObjectiveUseVehicle>(data, (b, use) =>
        {
            use.vehicleToSpawn = Sedan(b);
            // A quarter turn about Y takes the forward axis from +Z to +X, which is what the dot
            // product with UnitX checks below.
            use.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        });
        using (f)
        {
            // Read before any frame has passed: activation itself spawns the car and puts it into
            // the data.
            var car = data.Vehicle!;
            Assert.NotNull(car);
            // A car is made where the step stands and turned as it is.
            Assert.True(Vector3.Distance(car.Transform.Position, StepAt) < 0.3f);
            // A dot product above 0.99 allows the car to be about 8 degrees off.
            Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.99f);
            // Three frames with nobody in the car show that spawning it is not enough to finish
            // the step.
            f.Step(3);
            Assert.True(o.IsActive);
            if (drive) Sit(f, car);
            else Kill(f, car);
            f.Step();
            Assert.Equal(expected, o.CurrentState);
            Assert.Equal("", Errors(f));
        }
    }

    [Theory]
    [InlineData("Tank")]
    [InlineData("RollerMech")]
    public void A_tank_or_mech_made_for_the_use_step_finishes_it_once_the_hero_takes_it_with_F(string template)
    {
        var data = new ObjectiveData();
        var (f, o) = Step<ObjectiveUseVehicle>(data, (b, use) =>
        {
            // The fixture has registered the cars' resources (the charred material the heavy wrecks use too).
            Content.Vehicles.Heavy.HeavyVehiclesContent.Register(b.World, Content.ContentModules.HeavyAdditions);
            // Looked up after the registration above, because the heavy templates are not in the
            // world before it.
            use.vehicleToSpawn = b.World.Templates.Get(template);
        });
        using (f)
        {
            var hub = data.Vehicle!;
            Assert.NotNull(hub);
            var hero = f.Hero.Hero;
            var handle = hub.handleTrigger!;
            // Transform and physics body are moved together and the speed is cleared, so both
            // agree on where he stands and no leftover motion carries him from the handle before
            // the key press.
            f.Run(() =>
            {
                hero.Transform.SetPositionAndRotation(handle.Position, Mathx.LookRotation(handle.Forward, Vector3.UnitY));
                var body = hero.GetComponent<Rigidbody>()!;
                body.Position = handle.Position;
                body.Velocity = Vector3.Zero;
            });
            // Standing at the handle for ten frames must not finish the step; only taking the seat
            // does.
            f.Step(10);
            Assert.True(o.IsActive);
            f.Hero.Tap(KeyCode.F);
            // Getting in takes time after the key press, so the test waits for the driver
            // reference and gives the objective one more frame to see it.
            Assert.True(f.Hero.RunUntil(() => ReferenceEquals(hub.driver, hero.Transform), 3), "the hero never took the seat");
            f.Step();
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            Assert.Equal("", Errors(f));
        }
    }

    [Fact]
    public void A_car_whose_spot_is_taken_by_an_earlier_one_is_made_on_a_free_spot_beside_it()
    {
        VehicleComponents left = null!;
        var data = new ObjectiveData();
        var (f, o) = Step<ObjectiveUseVehicle>(data, (b, use) =>
        {
            use.vehicleToSpawn = Sedan(b);
            // Parked while the scene is built, so it already occupies the spot when activation
            // looks for a place.
            left = Park(b, StepAt);
        });
        using (f)
        {
            var car = data.Vehicle!;
            Assert.NotSame(left, car);
            // The lower bound shows that the new car was moved off the taken spot, the upper one
            // that it stayed in the neighbourhood.
            Assert.InRange(Vector3.Distance(car.Transform.Position, StepAt), 1f, 10.5f);
            // Counts what overlaps a 2.4 m sphere around the new car on the layers the spawner
            // itself checks. A count above the car's own solid colliders would mean something else
            // is in its place.
            Assert.True(App.Util.PhysicsUtils.GetNumberOfObjectsInRadius(car.Transform.Position, 2.4f, VehicleGameplayObjective.SpawnMask(f.Hero.World)) <= CollidersOf(car));
        }
    }

    // The car's own colliders are all that may overlap its sphere.
    private static int CollidersOf(VehicleComponents car) => car.GameObject.GetComponentsInChildren<Collider>().Count(c => !c.IsTrigger);

    [Fact]
    public void Any_death_finishes_the_destroy_step_and_gives_the_car_back_to_the_culling()
    {
        var data = new ObjectiveData();
        VehicleComponents car = null!;
        // One assignment fills both the step's target and the local variable. The traffic template
        // is used because its cars carry the DistanceDespawner this test watches.
        var (f, o) = Step<ObjectiveDestroyVehicle>(data, (b, d) => d.inSceneVehicle = car = Park(b, StepAt + new Vector3(8f, 0f, 0f), ProgressFixture.TrafficCar));
        using (f)
        {
            var despawner = car.GetComponent<DistanceDespawner>()!;
            // Switched off while the step is active, so distance culling cannot remove the target
            // before the hero gets to it.
            Assert.False(despawner.Enabled);
            // The target is not published as the quest car, so a step that treats the death of
            // data.Vehicle as a failure is not affected by it.
            Assert.Null(data.Vehicle);
            f.Step(2);
            Kill(f, car);
            f.Step();
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            // The step hands culling back when it finishes, without waiting for Deactivate.
            Assert.True(despawner.Enabled);
        }
    }

    /// <summary>
    /// A bare objective that exposes two results of the base class: which spawner field Initialize
    /// filled and what SpawnVehicle returned on activation.
    /// </summary>
    private sealed class Chooser : VehicleGameplayObjective
    {
        /// <summary>
        /// The first field that is not null decides the name, so a second filled spawner would go
        /// unnoticed. A new spawner kind needs its own branch here, or it reads as none.
        /// </summary>
        public string Chosen => carSpawner is not null ? "VehicleSpawner" : tankAISpawner is not null ? "AITankSpawner" : mechAISpawner is not null ? "AIMechSpawner"
            : mechSpawner is not null ? "MechSpawner" : tankSpawner is not null ? "TankSpawner" : "none";

        /// <summary>
        /// Null until activation, and still null afterwards when the spawner could not make a
        /// vehicle.
        /// </summary>
        public VehicleComponents? Provided { get; private set; }

        protected override void OnActivated() => Provided = SpawnVehicle();
    }

    /// <summary>
    /// The vehicle type picks the family and an AIController picks the AI variant for tanks and
    /// mechs. Cars and bikes share one spawner, which makes the bike but refuses the car with a
    /// brain.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Tank, true, "AITankSpawner", false)]
    [InlineData(VehicleType.Tank, false, "TankSpawner", true)]
    [InlineData(VehicleType.Mech, true, "AIMechSpawner", false)]
    [InlineData(VehicleType.Mech, false, "MechSpawner", true)]
    [InlineData(VehicleType.Car, true, "VehicleSpawner", false)]
    [InlineData(VehicleType.Bike, false, "VehicleSpawner", true)]
    public void The_spawner_follows_the_templates_kind_and_brain(VehicleType type, bool ai, string spawner, bool created)
    {
        var (f, o) = Step<Chooser>(new ObjectiveData(), (b, c) =>
        {
            // Gives each case its own template name, for example TestTankAI for a tank with a
            // brain and TestTank for one without.
            string name = "Test" + type + (ai ? "AI" : "");
            b.World.Templates.Register(name, root =>
            {
                root.AddComponent<VehicleComponents>(v => v.type = type);
                // The brain sits on a child and not on the root, so the check for it has to search
                // the whole hierarchy of the template.
                if (ai) root.World.CreateObject("Brain", root.Transform).AddComponent<AIController>();
            });
            c.vehicleToSpawn = b.World.Templates.Get(name);
        });
        using (f)
        {
            Assert.Equal(spawner, o.Chosen);
            Assert.Equal(created, o.Provided is not null);
            // Only the car with a brain logs this error, and exactly once. The AI tank and AI mech
            // also yield no vehicle here, but without this message.
            bool unsupported = type == VehicleType.Car && ai;
            Assert.Equal(unsupported ? 1 : 0, f.Hero.Runner.Log.Count(LogLevel.Error, "Not supported Vehicle AI type Car"));
            if (!created) return;
            var at = o.Provided!.Transform.Position;
            var hero = f.Hero.Hero.Transform;
            // Of the created kinds only the bike takes the other branch: it must stand on the step
            // itself, to within a centimetre.
            if (type is VehicleType.Tank or VehicleType.Mech)
            {
                // No spawn position: a free spot ahead of the hero.
                Assert.InRange(Vector3.Distance(at, hero.Position), 6.5f - 0.01f, 30f);
                Assert.True(Vector3.Dot(at - hero.Position, hero.Forward) > 0f);
            }
            else Assert.True(Vector3.Distance(at, StepAt) < 0.01f);
        }
    }

    /// <summary>Records whether a creation handler of its object ever ran.</summary>
    private sealed class Woken : Behaviour
    {
        /// <summary>
        /// Stays false for as long as Awake has not run, which tells the sleeping prototype from a
        /// live instance.
        /// </summary>
        public bool woke;

        protected override void Awake() => woke = true;
    }

    [Fact]
    public void The_templates_kind_is_read_from_the_worlds_prototype_however_often_steps_are_initialized()
    {
        // Counts the runs of the template's build callback, that is, how many objects were really
        // made from it.
        int builds = 0;
        Chooser first = null!, second = null!;
        Template tank = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            tank = b.World.Templates.Register("CountedTank", root =>
            {
                builds++;
                root.AddComponent<VehicleComponents>(v => v.type = VehicleType.Tank);
                root.AddComponent<Woken>();
            });
            first = b.CreateObject("First").AddComponent<Chooser>(c => c.vehicleToSpawn = tank);
            second = b.CreateObject("Second").AddComponent<Chooser>(c => c.vehicleToSpawn = tank);
        });
        using (f)
        {
            // The crime pool initializes its steps before every activation.
            f.Run(() =>
            {
                // Three rounds over two steps make six initializations, which together may build
                // the template only once.
                for (int i = 0; i < 3; i++)
                {
                    first.Initialize();
                    second.Initialize();
                }
            });
            Assert.Equal(1, builds);
            Assert.Equal(("TankSpawner", "TankSpawner"), (first.Chosen, second.Chosen));
            // Asking for the prototype again returns the one already built, so the count stays at
            // 1.
            var prototype = f.Run(() => f.Hero.World.Templates.Prototype(tank))!;
            Assert.Equal(1, builds);
            Assert.True(f.Hero.World.Templates.IsPrototype(prototype));
            Assert.False(prototype.ActiveInHierarchy);
            Assert.False(prototype.GetComponent<Woken>()!.woke);
            var found = new List<VehicleComponents>();
            // A search of the world must not find the prototype, or game code would take it for a
            // vehicle standing in the street.
            f.Run(() => f.Hero.World.FindAll(found));
            Assert.DoesNotContain(prototype.GetComponent<VehicleComponents>(), found);

            // The vehicle itself is a new instance of its own, and the prototype stays as it was.
            f.Run(() => first.Activate(new ObjectiveData(), null));
            // One build for the prototype and one for the spawned vehicle.
            Assert.Equal(2, builds);
            Assert.NotSame(prototype, first.Provided!.GameObject);
            Assert.True(first.Provided.GetComponent<Woken>()!.woke);
            Assert.True(prototype.Alive());
            Assert.False(prototype.GetComponent<Woken>()!.woke);
        }
    }

    [Fact]
    public void Waypoints_advance_only_in_the_quest_car_and_are_reached_at_exactly_the_reach_distance()
    {
        var data = new ObjectiveData();
        VehicleComponents car = null!;
        var points = new List<ObjectiveWaypoint>();
        var (f, o) = Step<ObjectiveDriveTo>(data, (b, d) =>
        {
            // Set before the loop, because each waypoint is built with this distance.
            d.reachDistance = 4f;
            car = Park(b, new Vector3(-8f, 0f, 0f));
            // The points lie at z = 30 and z = 40, but the test moves them to the hero instead of
            // driving to them, which keeps the distances exact.
            for (int i = 0; i < 2; i++) points.Add(Content.Progression.QuestZoneVisuals.Waypoint(b, d.Transform, "Waypoint" + i, new Vector3(0f, 0f, 30f + (i * 10f)), d.reachDistance));
        }, activate: false);
        using (f)
        {
            f.Run(() =>
            {
                // The quest car has to be in the data for the waypoints to advance, which is why
                // the step was not activated by the helper.
                data.SetVehicle(car);
                o.Activate(data, null);
            });
            // Activation hides all the points; one is shown only while it is the current one.
            Assert.All(points, p => Assert.False(p.GameObject.ActiveSelf));
            // Read anew at each call, because the hero's position changes when he is put into the
            // car.
            Vector3 Hero() => f.Hero.Hero.Transform.Position;
            // On foot, standing on the first point, nothing moves on.
            f.Run(() => points[0].Transform.Position = Hero());
            f.Step(3);
            Assert.Null(o.CurrentWaypoint);
            Assert.False(points[0].GameObject.ActiveSelf);

            Sit(f, car);
            // 4.05 m is just outside the reach distance of 4 m, so the point becomes current and
            // visible without being reached.
            f.Run(() => points[0].Transform.Position = Hero() + new Vector3(4.05f, 0f, 0f));
            f.Step();
            Assert.Same(points[0], o.CurrentWaypoint);
            Assert.True(points[0].GameObject.ActiveSelf);
            Assert.Equal(points[0].Position, o.GetNavigationPosition());
            // Exactly 4 m counts as reached, so the comparison includes the limit.
            f.Run(() => points[0].Transform.Position = Hero() + new Vector3(4f, 0f, 0f));
            f.Step();
            // Reaching a point clears the current one for a frame; the next point is taken in the
            // step after that.
            Assert.Null(o.CurrentWaypoint);
            Assert.False(points[0].GameObject.ActiveSelf);
            f.Step();
            Assert.Same(points[1], o.CurrentWaypoint);
            f.Run(() => points[1].Transform.Position = Hero());
            // Two frames, one to reach the last point and one to find that none is left.
            f.Step(2);
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
        }
    }

    /// <summary>
    /// With no waypoints the distance to the step itself counts, with the reach distance left at
    /// its default. At 2 m the step stays open and at 1.95 m it finishes, so here the limit itself
    /// is excluded, unlike for waypoints.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(1.95f, true)]
    public void Without_waypoints_the_drive_ends_inside_the_reach_distance_on_foot_too(float distance, bool finished)
    {
        var (f, o) = Step<ObjectiveDriveTo>(new ObjectiveData());
        using (f)
        {
            // Moves the step next to the hero rather than the other way round, so his physics has
            // no part in the distance.
            f.Run(() => o.Transform.Position = f.Hero.Hero.Transform.Position + new Vector3(distance, 0f, 0f));
            f.Step(2);
            Assert.Equal(finished, o.CurrentState == GameplayObjective.State.Finished);
        }
    }

    [Fact]
    public void The_death_of_the_quest_car_fails_the_drive()
    {
        var data = new ObjectiveData();
        VehicleComponents car = null!;
        // The hero never enters this car, so its death alone has to fail the drive.
        var (f, o) = Step<ObjectiveDriveTo>(data, (b, _) => car = Park(b, new Vector3(-8f, 0f, 0f)), activate: false);
        using (f)
        {
            f.Run(() =>
            {
                data.SetVehicle(car);
                o.Activate(data, null);
            });
            Kill(f, car);
            f.Step();
            Assert.Equal(GameplayObjective.State.Failed, o.CurrentState);
        }
    }

    /// <summary>A follow step beside the street with a 2 s limit; its car comes from the traffic spawner.</summary>
    private static (ProgressFixture F, ObjectiveFollowVehicle O, ObjectiveData Data) Follow(bool withTemplate = true)
    {
        var data = new ObjectiveData();
        ProgressFixture? fixture = null;
        var (f, o) = Step<ObjectiveFollowVehicle>(data, (b, follow) =>
        {
            // Replaces the position Step has set, which would leave the objective away from the
            // street the traffic spawner needs.
            follow.Transform.Position = new Vector3(ProgressFixture.StreetX + 1.75f, 0f, -20f);
            follow.timeLimit = 2f;
        }, activate: false);
        fixture = f;
        // The fixture's traffic template can be read only once Step has returned, so it is set
        // between Initialize and Activate. Left unset, it makes the spawn fail.
        if (withTemplate) f.Run(() => o.vehicleTemplate = f.Car);
        f.Run(() => o.Activate(data, null));
        return (fixture, o, data);
    }

    [Fact]
    public void The_followed_car_comes_from_the_traffic_with_a_driver_and_is_held_from_the_culling()
    {
        var (f, o, data) = Follow();
        using (f)
        {
            var car = data.Vehicle!;
            Assert.NotNull(car);
            Assert.True(car.driver.Alive());
            Assert.False(car.GetComponent<DistanceDespawner>()!.Enabled);
            // One second stays within the 2 s limit, so the step must still be running.
            f.StepSeconds(1);
            Assert.True(o.IsActive);
            // The navigation target is the car's present position and not the place where it was
            // spawned.
            Assert.Equal(car.Transform.Position, o.GetNavigationPosition());
            f.Run(() => o.Deactivate());
            // Deactivating the step early gives the car back to the culling as well.
            Assert.True(car.GetComponent<DistanceDespawner>()!.Enabled);
        }
    }

    [Theory]
    [InlineData("no driver", GameplayObjective.State.Failed)]
    [InlineData("101 m", GameplayObjective.State.Failed)]
    [InlineData("40 m at the limit", GameplayObjective.State.Finished)]
    [InlineData("60 m at the limit", GameplayObjective.State.Failed)]
    public void Following_fails_without_a_driver_or_too_far_and_is_decided_by_the_distance_at_the_limit(string situation, GameplayObjective.State expected)
    {
        var (f, o, data) = Follow();
        using (f)
        {
            var car = data.Vehicle!;
            var hero = f.Hero.Hero.Transform;
            // Moves the hero and not the car, so the car's own driving goes on undisturbed.
            void HeroAt(float metres) => f.Run(() => hero.Position = car.Transform.Position + new Vector3(-metres, 0f, 0f));
            // The first two situations fail within a frame, long before the limit, and return
            // here. The other two go on to the check at the limit.
            switch (situation)
            {
                case "no driver":
                    f.Run(() => car.KickOffCurrentDriver(true, false));
                    f.Step();
                    Assert.Equal(expected, o.CurrentState);
                    return;
                case "101 m":
                    HeroAt(101f);
                    f.Step();
                    Assert.Equal(expected, o.CurrentState);
                    return;
            }
            // At 1.9 s the step is still open; the hero is then moved, and 0.2 s more carries the
            // clock past the limit of 2 s.
            f.StepSeconds(1.9);
            Assert.True(o.IsActive);
            // At the limit a tighter distance applies: 60 m is far short of the 101 m that fails
            // outright, yet it is too far once the time is up, while 40 m is near enough.
            HeroAt(situation.StartsWith("40", StringComparison.Ordinal) ? 40f : 60f);
            f.StepSeconds(0.2);
            Assert.Equal(expected, o.CurrentState);
        }
    }

    [Fact]
    public void A_follow_step_whose_car_cannot_be_made_logs_and_fails()
    {
        var (f, o, data) = Follow(withTemplate: false);
        using (f)
        {
            // No frame is stepped before this, so the failure comes from activation itself.
            Assert.Equal(GameplayObjective.State.Failed, o.CurrentState);
            Assert.Null(data.Vehicle);
            Assert.Equal(1, f.Hero.Runner.Log.Count(LogLevel.Error, "Follow objective 'ObjectiveFollowVehicle' could not spawn its vehicle."));
        }
    }

    /// <summary>A delivery step on the plain with an 8 m zone and two parked sedans west of it.</summary>
    private static (ProgressFixture F, ObjectiveDeliverVehicle O, VehicleComponents[] Cars) Delivery(params (VehicleType Type, int Amount)[] wanted)
    {
        var cars = new VehicleComponents[2];
        var (f, o) = Step<ObjectiveDeliverVehicle>(new ObjectiveData(), (b, d) =>
        {
            // The zone and the wanted kinds are in place before Initialize runs.
            Content.Progression.QuestZoneVisuals.AddDeliveryZone(d.GameObject, new Vector3(8f, 3f, 8f));
            foreach (var (type, amount) in wanted) d.deliveryData.Add(new ObjectiveDeliverVehicle.DeliveryData { VehicleType = type, Amount = amount });
            // The cars stand at x = -12 and x = -18, clear of the zone, so neither is inside
            // before DriveIn moves it.
            for (int i = 0; i < cars.Length; i++) cars[i] = Park(b, new Vector3(-12f - (i * 6f), 0f, 12f));
        });
        return (f, o, cars);
    }

    /// <summary>The hero takes the wheel, the car is put into the zone, stands there a few frames, and he gets out.</summary>
    private static void DriveIn(ProgressFixture f, VehicleComponents car, Action? whileSeated = null)
    {
        // The order matters: the hero sits first, so the car enters the zone with him at the
        // wheel, and he leaves only after it has stood there for five frames.
        Sit(f, car);
        f.Run(() => car.Transform.Position = StepAt + new Vector3(0f, 0.1f, 0f));
        f.Step(5);
        // The only moment at which a caller can look at the step with the car in the zone and the
        // hero still in it.
        whileSeated?.Invoke();
        f.Run(() => car.KickOffCurrentDriver(true, false));
        // Gives the step two frames to notice the empty seat and count the car.
        f.Step(2);
    }

    [Fact]
    public void A_car_counts_only_once_the_hero_leaves_it_in_the_zone_and_all_go_when_the_last_one_comes()
    {
        var (f, o, cars) = Delivery((VehicleType.Car, 2));
        using (f)
        {
            // The text is the delivered count, the wanted amount and the kind's name, ended by a
            // line break.
            Assert.Equal("0/2 汽车\n", o.ShortDecription);
            DriveIn(f, cars[0], () => Assert.Equal("0/2 汽车\n", o.ShortDecription));
            Assert.Equal("1/2 汽车\n", o.ShortDecription);
            // Nobody may drive a delivered car away.
            Assert.False(cars[0].handleTrigger!.GameObject.ActiveSelf);
            Assert.Same(cars[0], Assert.Single(o.Delivered));
            // Clears the zone for the second car. The first one still counts although it now
            // stands 30 m away, or the step could not finish with the next.
            f.Run(() => cars[0].Transform.Position = StepAt + new Vector3(0f, 0.1f, 30f));
            DriveIn(f, cars[1]);
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            // Completing the order removes both cars at once, including the one outside the zone.
            Assert.All(cars, c => Assert.False(c.Alive()));
        }
    }

    [Fact]
    public void A_car_is_refused_where_another_kind_is_wanted()
    {
        var (f, o, cars) = Delivery((VehicleType.Bike, 1));
        using (f)
        {
            Assert.Equal("0/1 摩托车\n", o.ShortDecription);
            DriveIn(f, cars[0]);
            Assert.Equal("0/1 摩托车\n", o.ShortDecription);
            Assert.Empty(o.Delivered);
            // The handle stays active on a refused car, so the hero can still drive it away.
            Assert.True(cars[0].handleTrigger!.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// A delivered car goes only when both conditions hold: 12 m away and out of view removes it,
    /// while 12 m in view or 8 m out of view keeps it.
    /// </summary>
    [Theory]
    [InlineData(12f, false, false)]
    [InlineData(12f, true, true)]
    [InlineData(8f, false, true)]
    public void A_delivered_car_vanishes_only_far_from_the_hero_and_out_of_the_cameras_view(float away, bool inView, bool kept)
    {
        // Two cars are wanted so that one delivery leaves the step running; a completed order
        // would remove the car whatever the distance.
        var (f, o, cars) = Delivery((VehicleType.Car, 2));
        using (f)
        {
            DriveIn(f, cars[0]);
            var hero = f.Hero.Hero.Transform;
            var camera = f.Hero.Camera.Transform;
            f.Run(() =>
            {
                var car = cars[0].Transform.Position;
                // Puts the hero south of the car, so the car lies in the +Z direction from him.
                hero.Position = car + new Vector3(0f, 0f, -away);
                // The unrotated camera looks along +Z, towards the car; half a turn about Y makes
                // it look away.
                camera.Rotation = inView ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            });
            f.Step();
            Assert.Equal(kept, cars[0].Alive());
        }
    }

    /// <summary>A pick-up step at <see cref="StepAt"/> whose person waits 3 m east of it, with a sedan parked 20 m south.</summary>
    private static (ProgressFixture F, ObjectivePickupPassenger O, ObjectiveData Data, VehicleComponents Car) Pickup(Action<SceneBuilder>? more = null)
    {
        var data = new ObjectiveData();
        VehicleComponents car = null!;
        var (f, o) = Step<ObjectivePickupPassenger>(data, (b, p) =>
        {
            var spot = b.CreateObject("PassengerSpot");
            spot.Transform.Position = StepAt + new Vector3(3f, 0f, 0f);
            p.passengerPosition = spot.Transform;
            p.runToVehicle = true;
            // Starts 20 m south of the step, too far off for the passenger to react when the hero
            // gets in.
            car = Park(b, StepAt + new Vector3(-3f, 0f, -20f));
            // Lets a caller add further objects to the same scene, as the drop-off test does.
            more?.Invoke(b);
        }, activate: false);
        f.Run(() =>
        {
            // The car is handed over before activation, since this step does not make one itself.
            data.SetVehicle(car);
            o.Activate(data, null);
        });
        return (f, o, data, car);
    }

    /// <summary>
    /// Searches the children too, inactive ones included, so the walker is found wherever it sits
    /// on the person.
    /// </summary>
    private static NavmeshWalker WalkerOf(CarDriver person) => person.GetComponentInChildren<NavmeshWalker>(true)!;

    [Fact]
    public void The_passenger_waits_for_a_car_runs_to_it_only_while_it_stands_near_and_stops_when_it_drives_off()
    {
        var (f, o, data, car) = Pickup();
        using (f)
        {
            var person = o.Passenger!;
            Assert.NotNull(person);
            // Later steps find the passenger through this reference, which is her Health component
            // and not the CarDriver.
            Assert.Same(person.GetComponent<App.Util.Health>(), data.NPC);
            Assert.False(person.GetComponent<DistanceDespawner>()!.Enabled);
            // On foot the step waits, and so does she.
            f.Step(10);
            Assert.True(o.IsActive);
            Assert.Equal(App.AI.NavmeshWalkerState.Stay, WalkerOf(person).State);

            Sit(f, car);
            f.Step(3);
            // The hero is at the wheel but the car is still far away, so she does not move yet.
            Assert.Equal(App.AI.NavmeshWalkerState.Stay, WalkerOf(person).State);
            // Brings the car level with the step, 6 m west of where she waits.
            f.Run(() => car.Transform.Position = StepAt + new Vector3(-3f, 0f, 0f));
            f.Step(3);
            // Checks the owner of the command as well as its kind: it must be this step that has
            // told her to follow.
            Assert.True(WalkerOf(person).CompareCommand(o, App.AI.NavmeshWalkerState.FollowTarget));
            Assert.Same(car.passengerHandleTrigger, WalkerOf(person).TargetTransform);
            Assert.Equal(App.AI.NavmeshWalkerSpeed.RunFast, WalkerOf(person).Speed);

            // At 3 m/s the car no longer counts as standing, and she has to stop in the very next
            // frame.
            f.Run(() => car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 3f));
            f.Step();
            Assert.Equal(App.AI.NavmeshWalkerState.Stay, WalkerOf(person).State);
            // Standing still again makes her resume, and the step finishes only when she is in the
            // passenger seat.
            f.Run(() => car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero);
            Assert.True(f.Hero.RunUntil(() => o.CurrentState != GameplayObjective.State.Active, 900), "The passenger never got in.");
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            Assert.Same(person.Transform, car.passenger);
        }
    }

    [Fact]
    public void The_passenger_gets_out_at_the_place_walks_to_her_goal_and_goes_back_to_the_pool()
    {
        ObjectiveDropOffPassenger drop = null!;
        Vector3 goal = new(20f, 0f, 30f);
        var (f, pick, data, car) = Pickup(b =>
        {
            var go = b.CreateObject("DropOff");
            go.Transform.Position = new Vector3(14f, 0f, 30f);
            // Asks for the passenger to be put away at the end, which the last two checks of this
            // test rely on.
            drop = go.AddComponent<ObjectiveDropOffPassenger>(d => d.despawnPassenger = true);
            var to = b.CreateObject("Goal");
            to.Transform.Position = goal;
            drop.passengerGoTo = to.Transform;
        });
        using (f)
        {
            // Step has initialized only the pick-up, so the second objective has to be initialized
            // here.
            f.Run(() => drop.Initialize());
            // With nobody on the seat the drop-off waits.
            f.Run(() => drop.Activate(data, null));
            f.Step(5);
            Assert.Equal(ObjectiveDropOffPassenger.DropOffState.Waiting, drop.Progress);
            // Ends the trial run without a passenger, so the same drop-off can be activated again
            // once she is in the car.
            f.Run(() => drop.Deactivate());

            var person = pick.Passenger!;
            Sit(f, car);
            f.Run(() => car.Transform.Position = StepAt + new Vector3(-3f, 0f, 0f));
            Assert.True(f.Hero.RunUntil(() => pick.CurrentState == GameplayObjective.State.Finished, 900));
            // The pick-up is closed before the drop-off starts, as in a quest where one step
            // follows the other on the same data.
            f.Run(() => pick.Deactivate());
            f.Run(() => drop.Activate(data, null));
            // One metre from the drop-off point with the passenger aboard, a single frame is
            // enough to send her on her way.
            f.Run(() => car.Transform.Position = drop.Position + new Vector3(0f, 0f, 1f));
            f.Step();
            Assert.Equal(ObjectiveDropOffPassenger.DropOffState.Moving, drop.Progress);
            Assert.True(f.Hero.RunUntil(() => drop.CurrentState == GameplayObjective.State.Finished, 1200), "The passenger never reached her goal.");
            // She may stop short of the goal, so anything within 3.2 m counts as arrived. The walk
            // from the drop-off point is about 6 m.
            Assert.True(Vector3.Distance(person.Transform.Position, goal) <= 3.2f);
            f.Run(() => drop.Deactivate());
            // Inactive and not destroyed: the object is kept for reuse, and the data no longer
            // refers to her.
            Assert.False(person.GameObject.ActiveInHierarchy);
            Assert.Null(data.NPC);
        }
    }

    [Fact]
    public void The_waypoint_ring_is_a_flat_band_of_the_reach_radius_seen_from_above_and_below()
    {
        // An outer radius of 4 m and a band 0.35 m wide put the inner edge at 3.65 m, the lower
        // bound checked at the end.
        var ring = Content.Progression.QuestZoneVisuals.Ring(4f, 0.35f, 24);
        var v = ring.Vertices;
        var t = ring.Triangles;
        int up = 0, down = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side a triangle faces by its winding,
            // whatever normal is stored with it.
            var front = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Front faces are wound as the engine's generators wind them, along the stored normal.
            Assert.True(Vector3.Dot(front, ring.Normals[t[i]]) > 0f);
            if (front.Y > 0f) up++;
            else down++;
        }
        // As many triangles must face up as down, so a band that can be seen from one side only
        // would fail here.
        Assert.Equal(up, down);
        Assert.All(v, p =>
        {
            Assert.Equal(0f, p.Y);
            // The small margin absorbs rounding in the sines and cosines of the circle.
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 3.65f - 1e-4f, 4f + 1e-4f);
        });
    }

    /// <summary>
    /// The cases differ in which car stands in the garage, whether it survives and whether the step
    /// is still active when the doors close.
    /// </summary>
    public enum GarageCase { QuestCarGaraged, OtherCarGaraged, QuestCarKilled, DeactivatedBeforeClosing }

    [Theory]
    [InlineData(GarageCase.QuestCarGaraged, GameplayObjective.State.Finished)]
    [InlineData(GarageCase.OtherCarGaraged, GameplayObjective.State.Active)]
    [InlineData(GarageCase.QuestCarKilled, GameplayObjective.State.Failed)]
    [InlineData(GarageCase.DeactivatedBeforeClosing, GameplayObjective.State.Inactive)]
    public void The_garage_step_finishes_when_its_garage_keeps_the_quest_car(GarageCase setup, GameplayObjective.State expected)
    {
        var data = new ObjectiveData();
        var site = Content.Vehicles.Garages.GarageBuilder.Site(0, new Vector3(0f, 0f, -20f), 0f);
        VehicleComponents questCar = null!;
        VehicleComponents inside = null!;
        var (f, o) = Step<App.Quests.ObjectiveGarage>(data, (b, g) =>
        {
            // The container may sit on a child or an inactive object, so each root is searched in
            // full; First throws if the scene has none.
            var container = b.Scene.RootObjects.Select(r => r.GetComponentInChildren<App.Settings.TemplatesContainer>(includeInactive: true)).First(c => c is not null)!;
            CarsContent.ListTemplates(container, b.World);
            var parent = b.CreateObject("Garages");
            Content.Vehicles.Garages.GarageBuilder.BuildShell(parent.Transform, site);
            g.garage = Content.Vehicles.Garages.GarageBuilder.Build(parent.Transform, site);
            inside = Park(b, site.VehicleSpawn.Position);
            // Only in the other-car case is the quest car a second one outside; in the remaining
            // cases it is the very car in the garage.
            questCar = setup == GarageCase.OtherCarGaraged ? Park(b, new Vector3(12f, 0f, -5f)) : inside;
        }, activate: false);
        using (f)
        {
            var garage = o.garage!;
            f.Run(() => o.Activate(data, null));
            // Set after activation here, so the step has to read the quest car when it needs it
            // and not keep what it saw at the start.
            data.SetVehicle(questCar);
            GameplayObjective.State? atEvent = null;
            // Added after activation, so handlers the step added while activating run before this
            // one, and the state recorded here already includes their effect.
            garage.VehicleGaraged += _ => atEvent = o.CurrentState;
            f.Step(3);
            // The garage goes on working without the step: the event still comes, but the state
            // has to stay Inactive.
            if (setup == GarageCase.DeactivatedBeforeClosing) f.Run(() => o.Deactivate());
            if (setup == GarageCase.QuestCarKilled)
            {
                Kill(f, questCar);
                f.Step(2);
            }
            else
            {
                // A full cycle of opening and closing is needed, because the garage takes the car
                // in when its doors close.
                f.Run(() => garage.doors!.Open());
                Assert.True(f.Hero.RunUntil(() => garage.doors!.State == App.Garage.GarageDoorsState.Opened, 300));
                f.Run(() => garage.doors!.Close());
                Assert.True(f.Hero.RunUntil(() => garage.doors!.State == App.Garage.GarageDoorsState.Closed, 300));
                // The event must have come in each of the three door cases, even for the wrong car
                // or a stopped step, so the expected states differ through the step alone.
                Assert.NotNull(atEvent);
                // Finished in the frame the garage reports the car, not a frame later.
                Assert.Equal(expected, atEvent);
            }
            // One more frame shows that the state lasts after the event.
            f.Step();
            Assert.Equal(expected, o.CurrentState);
        }
    }
}
