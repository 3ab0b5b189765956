/*
 * Instantiates vehicle and wreck templates in a headless world and checks the damage components,
 * fires, sensors and wreck references found on them. Theory rows carry only names taken from the
 * model lists, and tests that need more look the name up again with Single, so a name must be
 * unique within its list. Built does the common setup and hands over a running world, which the
 * calling test has to dispose. The inertia comparison and the wheel sensor test start worlds of
 * their own, since one needs a different content registration and the other bare objects.
 */
using System.Numerics;
using App.Util;
using App.Vehicles;
using App.Vehicles.Crash;
using Content.City;
using Content.Rides;
using Content.Vehicles;
using Content.Vehicles.Damage;
using Engine;
using TestSupport;

namespace Content.Tests.Vehicles;

/// <summary>The cars' damage rig as the templates carry it, the wrecks built from them, and the wheel sensors' layer.</summary>
public class CarDamageTests
{
    public static TheoryData<string> Models() => new(CarModels.All.Select(m => m.Name));

    /// <summary>The other car-built vehicles, each with the wreck it leaves.</summary>
    public static readonly CarProfile[] OtherCars = [.. global::Content.Vehicles.Services.ServiceModels.All, global::Content.PoliceAndTaxi.BusModel.Bus];

    /// <summary>
    /// The rows hold names rather than profiles; the test finds the profile again in OtherCars,
    /// which throws if two entries share a name.
    /// </summary>
    public static TheoryData<string> OtherCarNames() => new(OtherCars.Select(m => m.Name));

    /// <summary>
    /// Gathers wreck names from every model list. Distinct is needed because vehicles can share a
    /// wreck: the tanks in HeavyWrecks all name the same template, which would otherwise give one
    /// identical row per tank. For motorbikes only the first model's wreck is included.
    /// </summary>
    public static TheoryData<string> Wrecks() => new(CarModels.All.Select(m => m.Wreck!)
        .Concat(OtherCars.Select(m => m.Wreck!))
        .Append(MotorbikeModels.All[0].Name + MotorbikeTemplateBuilder.WreckSuffix)
        .Append(global::Content.Vehicles.Helicopters.HelicopterTemplateBuilder.WreckName)
        .Concat(HeavyWrecks.Select(w => w.Wreck))
        .Distinct());

    /// <summary>Each heavy template with the wreck it leaves, its fire point and, for the tanks, its turret.</summary>
    public static readonly (string Vehicle, string Wreck, Vector3 Fire, string? Turret)[] HeavyWrecks =
    [
        .. global::Content.Vehicles.Heavy.TankModels.All.Select(m => (m.Name, global::Content.Vehicles.Heavy.TankTemplateBuilder.WreckTemplate, HeavyDamageRig.TankFirePoint, (string?)HeavyDamageRig.TurretPath)),
        .. global::Content.Vehicles.Heavy.MechModels.All.Select(m => (m.Name, m.Name + HeavyDamageRig.WreckSuffix, HeavyDamageRig.MechFirePoint, (string?)null)),
        .. global::Content.Vehicles.Heavy.AirplaneModels.All.Select(m => (m.Name, m.Name + HeavyDamageRig.WreckSuffix, HeavyDamageRig.AirplaneFirePoint, (string?)null)),
    ];

    public static TheoryData<string> HeavyVehicles() => new(HeavyWrecks.Select(w => w.Vehicle));

    /// <summary>
    /// Starts a world with ground, camera and combat services, puts the template at the origin
    /// without rotation and runs one step, so callers see the object after its first frame. The
    /// runner comes back undisposed because the object lives in its world; each caller takes it
    /// over with a using declaration.
    /// </summary>
    private static (HeadlessRunner Runner, GameObject Built) Built(string template)
    {
        var runner = CarTrack.NewRunner();
        GameObject built = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 3f, -10f));
            global::Content.Combat.CombatServices.Build(b);
            built = runner.World.Instantiate(runner.World.Templates.Get(template)!, Vector3.Zero, Quaternion.Identity)!;
        });
        runner.Step();
        return (runner, built);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_car_carries_its_whole_rig(string model)
    {
        var (runner, car) = Built(model);
        using var _ = runner;
        runner.Log.AssertNoErrors();
        var root = car.GetComponent<BoxCollider>()!;
        var shell = car.Transform.Find("Body")!;
        var shellBox = shell.GetComponent<BoxCollider>()!;
        // The shell's box must stand exactly 0.01 m proud of the root's on all six faces. If the
        // root's lowest corner were at x = -0.90, the shell's would have to be at -0.91. World
        // bounds can be compared directly because the car was built unrotated, so the boxes line
        // up with the axes.
        Assert.True(Vector3.Distance(root.Bounds.Min - new Vector3(0.01f), shellBox.Bounds.Min) < 1e-4f, $"{shellBox.Bounds.Min} against {root.Bounds.Min}");
        Assert.True(Vector3.Distance(root.Bounds.Max + new Vector3(0.01f), shellBox.Bounds.Max) < 1e-4f, $"{shellBox.Bounds.Max} against {root.Bounds.Max}");
        Assert.Equal(App.Tags.VehicleCollider, shell.GameObject.Tag);

        var parts = car.GetComponent<DeformationController>()!.GetDeformables().Select(d => d.Name).ToArray();
        // The comparison covers order as well as names: body first, then front bumper, then rear.
        Assert.Equal(["Body", CarDamageRig.FrontBumperName, CarDamageRig.RearBumperName], parts);
        var deformation = car.GetComponent<Deformation>()!;
        Assert.Same(shell.GameObject, deformation.body);
        Assert.Equal(4, deformation.wheels.Length);
        Assert.All(deformation.wheels, w => Assert.StartsWith("WheelMesh", w!.Name));
        // Single makes this check two things: there is exactly one kick-out part, and it is the
        // left door's own DropOff component, not merely an equal one.
        Assert.Equal(car.Transform.Find("LeftDoor")!.GetComponent<DropOff>(), deformation.kickOutRelated.Single());

        // Inactive children are searched too, so a sensor that starts switched off still counts
        // towards the four.
        var sensors = car.GetComponentsInChildren<WheelColliderCollision>(includeInactive: true);
        Assert.Equal(4, sensors.Length);
        Assert.All(sensors, s =>
        {
            Assert.Equal(CityLayers.WheelSensor, s.GameObject.Layer);
            Assert.True(s.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.NotNull(s.wheelCollider);
        });

        var explosion = car.GetComponent<VehicleExplosion>()!;
        Assert.Equal(CarModels.All.Single(m => m.Name == model).Wreck, explosion.burnedVehicleTemplate!.Name);
        Assert.True(explosion.Car);
        Assert.Equal(CarDamageRig.ExplosionEffect, explosion.explosionEffect!.Name);
        // Both engine fires must exist but start inactive; an active one would show a new car
        // already burning.
        Assert.False(explosion.engineFire1!.ActiveSelf);
        Assert.False(explosion.engineFire2!.ActiveSelf);
        Assert.Same(explosion, car.GetComponent<FireManager>()!.vehicleExplosion);
    }

    /// <summary>
    /// The shell's box and the bumpers would make the car turn and roll differently (the physics layer weighs a
    /// compound body's inertia by its colliders' volumes): each model keeps what the layer computes for it built
    /// without the rig, within 1 % on every axis.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void The_rig_leaves_the_car_turning_as_it_did_without_it(string model)
    {
        // Builds a fresh world with or without the rig and returns the car's inertia after three
        // steps. Two worlds are needed because the rig is chosen when content is registered,
        // before any template is instantiated.
        Vector3 Inertia(bool damage)
        {
            var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
            using var _ = runner;
            // Without the rig, only the CarsContent module is swapped for one built with damageRig
            // off. The other modules stay as they are, so the rig is the only thing that differs
            // between the two measurements.
            if (damage) ContentRegistry.Register(runner.World);
            else ContentRegistry.Register(runner.World, ContentModules.All.Select(m => m is CarsContent ? new CarsContent(ContentModules.CarAdditions, damageRig: false) : m).ToList());
            GameObject car = null!;
            runner.Start(b =>
            {
                CarTrack.Ground(b);
                car = runner.World.Instantiate(runner.World.Templates.Get(model)!, new Vector3(0f, 0.5f, 0f), Quaternion.Identity)!;
            });
            runner.Step(3);
            // As the simulation has it: the value the rig set, or the one computed from the colliders.
            return car.GetComponent<Rigidbody>()!.InertiaTensor;
        }

        var without = Inertia(damage: false);
        var with = Inertia(damage: true);
        // The tolerance is relative to the value without the rig, axis by axis: for 2000 on one
        // axis, the rig may shift it by less than 20. A single axis out of range fails the model.
        Assert.True(MathF.Abs(with.X - without.X) < 0.01f * without.X && MathF.Abs(with.Y - without.Y) < 0.01f * without.Y && MathF.Abs(with.Z - without.Z) < 0.01f * without.Z,
            $"{model}: {with} with the rig against {without} without it");
    }

    [Fact]
    public void The_helicopter_burns_and_leaves_its_wreck_only_when_its_crash_sets_it_off()
    {
        var (runner, heli) = Built(global::Content.Vehicles.Helicopters.HelicopterTemplateBuilder.TemplateName);
        using var _ = runner;
        runner.Log.AssertNoErrors();
        var explosion = heli.GetComponent<VehicleExplosion>()!;
        Assert.Equal(global::Content.Vehicles.Helicopters.HelicopterTemplateBuilder.WreckName, explosion.burnedVehicleTemplate!.Name);
        // This flag is what sets the helicopter apart from the heavy vehicles, for which the same
        // flag must be on.
        Assert.False(explosion.explodeWhenDead);
        Assert.False(explosion.Car);
        Assert.False(explosion.engineFire1!.ActiveSelf);
        Assert.False(explosion.engineFire2!.ActiveSelf);
        Assert.Same(explosion, heli.GetComponent<FireManager>()!.vehicleExplosion);
    }

    [Theory]
    [MemberData(nameof(OtherCarNames))]
    public void Every_service_vehicle_and_the_bus_leaves_its_own_wreck(string vehicle)
    {
        var (runner, built) = Built(vehicle);
        using var _ = runner;
        runner.Log.AssertNoErrors();
        var explosion = built.GetComponent<VehicleExplosion>()!;
        Assert.Equal(OtherCars.Single(m => m.Name == vehicle).Wreck, explosion.burnedVehicleTemplate!.Name);
    }

    [Theory]
    [MemberData(nameof(HeavyVehicles))]
    public void Every_heavy_vehicle_burns_where_its_engine_is_and_names_its_wreck(string vehicle)
    {
        // The row holds only the vehicle's name; the expected wreck, fire point and turret path
        // come from its entry in HeavyWrecks.
        var (_, wreckName, firePoint, turret) = HeavyWrecks.Single(w => w.Vehicle == vehicle);
        var (runner, built) = Built(vehicle);
        using var _ = runner;
        runner.Log.AssertNoErrors();
        var explosion = built.GetComponent<VehicleExplosion>()!;
        Assert.Single(built.GetComponents<VehicleExplosion>());
        Assert.Equal(wreckName, explosion.burnedVehicleTemplate!.Name);
        Assert.True(explosion.explodeWhenDead);
        Assert.False(explosion.Car);
        Assert.Equal(CarDamageRig.ExplosionEffect, explosion.explosionEffect!.Name);
        foreach (var fire in new[] { explosion.engineFire1!, explosion.engineFire2! })
        {
            Assert.False(fire.ActiveSelf);
            // The fires must be direct children of the vehicle, which is what lets the next check
            // read their local position as a point in the vehicle's own frame.
            Assert.Same(built.Transform, fire.Transform.Parent);
            Assert.True(Vector3.Distance(firePoint, fire.Transform.LocalPosition) < 1e-4f, $"{fire.Name} at {fire.Transform.LocalPosition}");
        }
        Assert.Same(explosion, built.GetComponent<FireManager>()!.vehicleExplosion);
        // Vehicles without a turret path must have no tankTower at all; for tanks it must be the
        // very transform found at the path.
        Assert.Same(turret is null ? null : built.Transform.Find(turret), explosion.tankTower);
    }

    [Fact]
    public void Motorbikes_burn_and_flatten_while_the_boards_carry_no_explosion()
    {
        var (runner, bike) = Built(MotorbikeModels.All[0].Name);
        using var _ = runner;
        var explosion = bike.GetComponent<VehicleExplosion>()!;
        Assert.Single(bike.GetComponents<VehicleExplosion>());
        Assert.Equal(MotorbikeModels.All[0].Name + MotorbikeTemplateBuilder.WreckSuffix, explosion.burnedVehicleTemplate!.Name);
        Assert.False(explosion.Car);
        Assert.NotNull(explosion.engineFire1);
        Assert.NotNull(explosion.engineFire2);
        Assert.NotNull(bike.GetComponent<FireManager>());
        Assert.Equal(0.5f, bike.GetComponent<DeformationLowQuality>()!.yScaleSquashed);
        // Board names with no registered template are skipped. The others are checked on the
        // prototype itself, so nothing has to be instantiated, and inactive children are searched
        // as well.
        foreach (var board in new[] { "Bicycle", "Gyroboard", "Skateboard" }.Where(runner.World.Templates.Contains))
        {
            var prototype = runner.World.Templates.Prototype(board)!;
            Assert.Null(prototype.GetComponentInChildren<VehicleExplosion>(includeInactive: true));
        }
    }

    [Theory]
    [MemberData(nameof(Wrecks))]
    public void Every_wreck_is_a_charred_burning_copy_that_stands_on_the_ground(string wreckName)
    {
        var (runner, wreck) = Built(wreckName);
        using var _ = runner;
        // Sixty more steps let the wreck settle under physics, so the height measured at the end
        // is where it rests and not where it was placed.
        runner.Step(60);
        runner.Log.AssertNoErrors();
        Assert.Equal(App.Tags.Vehicle, wreck.Tag);
        Assert.NotNull(wreck.GetComponent<Collider>());
        Assert.NotNull(wreck.GetComponent<Rigidbody>());
        Assert.NotNull(wreck.GetComponent<WreckDestroyer>());
        var fire = wreck.GetComponent<FireManager>()!;
        Assert.Equal(WreckTemplates.FireName, fire.wreckFire!.Name);
        Assert.True(fire.IsInFire());
        Assert.Equal(WreckTemplates.RemainsTag, wreck.Transform.Find(WreckTemplates.RemainsName)!.GameObject.Tag);
        var burned = runner.World.Resources.Load<object>(CarsContent.BurnedMaterialPath);
        var renderers = wreck.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        // Compares by reference: every material slot of every renderer has to hold the one burned
        // material loaded from this world's resources. A single slot left with its old paint fails
        // the wreck.
        Assert.All(renderers, r => Assert.All(r.SharedMaterials, m => Assert.Same(burned, m)));
        // Triggers are left out because they hold nothing up, and one reaching below the wheels
        // would give a false lowest point. The result must lie within 2 cm of height zero either
        // way, so both floating and sunken wrecks fail.
        float lowest = wreck.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).Min(c => c.Bounds.Min.Y);
        Assert.True(MathF.Abs(lowest) < 0.02f, $"{wreckName} rests with its lowest point at {lowest}");
    }

    [Fact]
    public void A_wheel_sensor_meets_car_parts_only()
    {
        var runner = CarTrack.NewRunner();
        using var _ = runner;
        GameObject sensor = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            sensor = b.CreateObject("Sensor");
            sensor.Layer = CityLayers.WheelSensor;
            // Dropped from 2 m with a radius of 0.4 m, the sphere would come to rest with its
            // centre near 0.4 m if the ground stopped it. A height below -1 m after 1.5 s
            // therefore means it passed through.
            sensor.Transform.Position = new Vector3(0f, 2f, 0f);
            sensor.AddComponent<SphereCollider>(s => s.Radius = 0.4f);
            sensor.AddComponent<Rigidbody>();
            var part = b.CreateObject("Part");
            part.Layer = App.Layers.Impact;
            part.IsStatic = true;
            // The part stands 5 m to the side, out of the sensor's fall. That the two layers do
            // meet is shown by the pair table below, not by a contact.
            part.Transform.Position = new Vector3(5f, 0.5f, 0f);
            part.AddComponent<BoxCollider>();
        });
        runner.StepSeconds(1.5);
        Assert.True(sensor.Transform.Position.Y < -1f, "a sensor body falls through the ground");
        // Goes through all 32 layers. An ignored pair may be stored in either order, so both are
        // looked up: the Impact layer must appear in neither, and every other layer, the sensor's
        // own included, in at least one.
        for (int other = 0; other < 32; other++)
            Assert.Equal(other == App.Layers.Impact, !PhysicsLayerSetup.IgnoredPairs().Contains((CityLayers.WheelSensor, other)) && !PhysicsLayerSetup.IgnoredPairs().Contains((other, CityLayers.WheelSensor)));
    }
}
