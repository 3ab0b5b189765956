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
    private static readonly Vector3 StepAt = new(0f, 0f, 12f);

    /// <summary>The fixture with one objective of <typeparamref name="T"/> at <see cref="StepAt"/>, initialized and activated on <paramref name="data"/>.</summary>
    private static (ProgressFixture F, T O) Step<T>(ObjectiveData data, Action<SceneBuilder, T>? setUp = null, bool activate = true) where T : GameplayObjective, new()
    {
        T o = null!;
        var f = ProgressFixture.Create(scene: b =>
        {
            var go = b.CreateObject(typeof(T).Name);
            go.Transform.Position = StepAt;
            o = go.AddComponent<T>();
            setUp?.Invoke(b, o);
        });
        f.Run(() => o.Initialize());
        if (activate) f.Run(() => o.Activate(data, null));
        return (f, o);
    }

    private static Template Sedan(SceneBuilder b) => b.World.Templates.Get(CarModels.Sedan.Name)!;

    private static VehicleComponents Park(SceneBuilder b, Vector3 at, string template = "Sedan") =>
        b.World.Instantiate(b.World.Templates.Get(template)!, at, Quaternion.Identity)!.GetComponent<VehicleComponents>()!;

    private static void Sit(ProgressFixture f, VehicleComponents car) => f.Run(() => f.Hero.HeroComponent<CarDriver>().RunDirectlySitting(car));

    private static void Kill(ProgressFixture f, VehicleComponents car) => f.Run(() => car.health!.Kill(0));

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
            use.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        });
        using (f)
        {
            var car = data.Vehicle!;
            Assert.NotNull(car);
            // A car is made where the step stands and turned as it is.
            Assert.True(Vector3.Distance(car.Transform.Position, StepAt) < 0.3f);
            Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.99f);
            f.Step(3);
            Assert.True(o.IsActive);
            if (drive) Sit(f, car);
            else Kill(f, car);
            f.Step();
            Assert.Equal(expected, o.CurrentState);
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
            left = Park(b, StepAt);
        });
        using (f)
        {
            var car = data.Vehicle!;
            Assert.NotSame(left, car);
            Assert.InRange(Vector3.Distance(car.Transform.Position, StepAt), 1f, 10.5f);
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
        var (f, o) = Step<ObjectiveDestroyVehicle>(data, (b, d) => d.inSceneVehicle = car = Park(b, StepAt + new Vector3(8f, 0f, 0f), ProgressFixture.TrafficCar));
        using (f)
        {
            var despawner = car.GetComponent<DistanceDespawner>()!;
            Assert.False(despawner.Enabled);
            Assert.Null(data.Vehicle);
            f.Step(2);
            Kill(f, car);
            f.Step();
            Assert.Equal(GameplayObjective.State.Finished, o.CurrentState);
            Assert.True(despawner.Enabled);
        }
    }

    private sealed class Chooser : VehicleGameplayObjective
    {
        public string Chosen => carSpawner is not null ? "VehicleSpawner" : tankAISpawner is not null ? "AITankSpawner" : mechAISpawner is not null ? "AIMechSpawner"
            : mechSpawner is not null ? "MechSpawner" : tankSpawner is not null ? "TankSpawner" : "none";

        public VehicleComponents? Provided { get; private set; }

        protected override void OnActivated() => Provided = SpawnVehicle();
    }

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
            string name = "Test" + type + (ai ? "AI" : "");
            b.World.Templates.Register(name, root =>
            {
                root.AddComponent<VehicleComponents>(v => v.type = type);
                if (ai) root.World.CreateObject("Brain", root.Transform).AddComponent<AIController>();
            });
            c.vehicleToSpawn = b.World.Templates.Get(name);
        });
        using (f)
        {
            Assert.Equal(spawner, o.Chosen);
            Assert.Equal(created, o.Provided is not null);
            bool unsupported = type == VehicleType.Car && ai;
            Assert.Equal(unsupported ? 1 : 0, f.Hero.Runner.Log.Count(LogLevel.Error, "Not supported Vehicle AI type Car"));
            if (!created) return;
            var at = o.Provided!.Transform.Position;
            var hero = f.Hero.Hero.Transform;
            if (type is VehicleType.Tank or VehicleType.Mech)
            {
                // No spawn position: a free spot ahead of the hero.
                Assert.InRange(Vector3.Distance(at, hero.Position), 6.5f - 0.01f, 30f);
                Assert.True(Vector3.Dot(at - hero.Position, hero.Forward) > 0f);
            }
            else Assert.True(Vector3.Distance(at, StepAt) < 0.01f);
        }
    }
}
