/*
 * Checks the service vehicles as built objects, from their templates to their working machinery.
 * The template tests put one vehicle on flat ground and look at layers, components, turret aim,
 * and the merged meshes of the garbage truck. Further classes look at the vehicles parked in the
 * city, work the garbage truck at a real dumpster there, and compare clip lengths with the
 * constants in GarbageSettings. Many of the checks find objects by name or path, so renaming a
 * part in a template means changing the names here too.
 */
using System.Numerics;
using TestSupport;
using App.Settings;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Manual;
using TankTowerState = App.Vehicles.Tanks.TankTowerState;
using TankTowerControl = App.Vehicles.Car.Firetruck.TankTowerControl;
using Content.City;
using Content.Tests.City;
using Content.Vehicles;
using Content.Vehicles.Services;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;
using Xunit.Abstractions;

namespace Content.Tests.Vehicles.Services;

/// <summary>The three service-vehicle templates: what each carries, on which layers, and what its turret and cannon reach.</summary>
public class ServiceVehicleTemplateTests(ITestOutputHelper output)
{
    public static TheoryData<string> Models() => new(ServiceModels.All.Select(m => m.Name));

    /// <summary>
    /// Starts a world with one vehicle at the origin and takes the first step before returning. The
    /// optional callback runs inside Start after the vehicle is placed, so whatever it adds is
    /// present from that first step on. The runner is handed over undisposed, so the caller has to
    /// dispose it.
    /// </summary>
    private static (HeadlessRunner Runner, GameObject Vehicle) Built(string model, Action<SceneBuilder>? scene = null)
    {
        var runner = CarTrack.NewRunner();
        GameObject vehicle = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 3f, -10f));
            b.CreateObject("Services").AddComponent<App.WhoIsInitializer>();
            vehicle = runner.World.Instantiate(runner.World.Templates.Get(model)!, Vector3.Zero, Quaternion.Identity)!;
            scene?.Invoke(b);
        });
        runner.Step();
        return (runner, vehicle);
    }

    /// <summary>
    /// Walks depth first and yields the given transform itself before its descendants.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in All(t.GetChild(i))) yield return c;
    }

    /// <summary>
    /// Objects with these names are expected on IgnoreRaycast and the others on Impact, apart from
    /// the names listed below, which the layer check skips. Matching is by name alone, so a new
    /// trigger object on IgnoreRaycast has to be added here.
    /// </summary>
    private static readonly string[] TriggerNames = [Content.Traffic.TrafficAiRig.BoxSensorName, "StreamTrigger", "ContainerDetector"];

    // The damage rig's wheel sensors keep a layer of their own.
    private static readonly string[] OwnLayerNames = ["WheelSensor"];

    [Theory]
    [MemberData(nameof(Models))]
    public void A_service_vehicle_builds_cleanly_on_its_layers_with_its_hub_set_and_no_collider_on_a_moving_part(string model)
    {
        var (runner, vehicle) = Built(model);
        using var _ = runner;
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
        Assert.Equal(Tags.Vehicle, vehicle.Tag);
        Assert.All(All(vehicle.Transform).Where(t => !OwnLayerNames.Contains(t.Name)), t => Assert.Equal(TriggerNames.Contains(t.Name) ? Layers.IgnoreRaycast : Layers.Impact, t.GameObject.Layer));
        // Only some models have these parts; Find gives null for the rest and they are passed
        // over. Trigger colliders are allowed on a moving part, solid ones are not.
        foreach (var moving in new[] { "Tower", "Cargo", "Arms" })
            if (vehicle.Transform.Find(moving) is { } part)
                Assert.DoesNotContain(part.GameObject.GetComponentsInChildren<Collider>(includeInactive: true), c => !c.IsTrigger);
        var hub = vehicle.GetComponent<VehicleComponents>()!;
        Assert.NotNull(hub.carSounds);
        // Comparing two booleans checks both directions: the ambulance must have its component,
        // and the other two models must not.
        Assert.Equal(model == "Ambulance", hub.ambulanceAI is not null);
        Assert.Equal(model == "FireTruck", hub.playerFiretruckControl is not null);
        Assert.Equal(model == "GarbageTruck", hub.playerGarbageTruckControl is not null);
        Assert.Equal(model == "GarbageTruck", hub.carSounds is GarbageAudioController);
        Assert.Equal(model == "GarbageTruck", vehicle.GetComponentInChildren<ManualVehicleController>(includeInactive: true) is not null);
        Assert.Equal(model != "GarbageTruck", vehicle.GetComponentInChildren<App.Vehicles.Sirene.SireneController>(includeInactive: true) is not null);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_parked_service_vehicle_stands_still_at_ground_level(string model)
    {
        var (runner, vehicle) = Built(model);
        using var _ = runner;
        var body = vehicle.GetComponent<Rigidbody>()!;
        // The body has to be asleep straight after the first step and again 60 steps later, so a
        // vehicle that drops or bounces into place at the start fails here.
        Assert.True(body.IsSleeping, $"{model} is awake after its first frame");
        runner.Step(60);
        Assert.InRange(vehicle.Transform.Position.Y, -0.001f, 0.001f);
        Assert.True(body.IsSleeping, $"{model} is awake");
    }

    [Fact]
    public void The_fire_trucks_turret_aims_at_a_car_ahead_and_its_stream_puts_the_car_out()
    {
        GameObject sedan = null!;
        var (runner, truck) = Built("FireTruck", b =>
        {
            sedan = b.World.Instantiate(b.World.Templates.Get("Sedan")!, new Vector3(0f, 0f, 12f), Quaternion.Identity)!;
        });
        using var _ = runner;
        // Half its health sets the sedan burning, as the job's burning car is made.
        var fire = runner.Run(() =>
        {
            var health = sedan.GetComponent<Health>()!;
            health.ApplyDamage(health.maxHealth / 2f, 0, null);
            return sedan.GetComponent<FireManager>()!;
        });
        runner.Step();
        Assert.True(fire.IsInFire());
        var tower = truck.GetComponentInChildren<TankTowerControl>()!;
        var cannon = truck.GetComponentInChildren<Cannon>()!;
        // Parked, the turret goes home in its first step.
        Assert.Equal(TankTowerState.Home, tower.currentState);
        runner.Run(() =>
        {
            // Out of AI hands the truck's own AI sends a Target turret home each step.
            truck.GetComponent<FiretruckAI>()!.Enabled = false;
            tower.targetTransform = sedan.Transform;
            tower.currentState = TankTowerState.Target;
        });
        runner.StepSeconds(2);
        // The car stands straight ahead, so the yaw must be near zero. Angles just left of zero
        // may be reported as nearly 360, which Wrap turns into small negative numbers.
        Assert.InRange(Wrap(tower.Transform.LocalEulerAngles.Y), -1f, 1f);
        // A positive turn about X tips the cannon downwards, towards a car that is lower than the
        // turret.
        Assert.InRange(Wrap(tower.cannonTransform!.LocalEulerAngles.X), 5f, 25f);
        int steps = 0;
        // The step limit ends the loop even if the water never reaches the car, so the assertion
        // below can report it.
        while (fire.IsInFire() && steps < 360)
        {
            runner.Run(() => cannon.Control(true));
            runner.Step();
            steps++;
        }
        Assert.False(fire.IsInFire(), "the stream never reached the car");
        // At 60 steps a second this is 3 to 5 s of water; a fire that goes out almost at once
        // fails as well.
        Assert.InRange(steps, 180, 300);
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180: 359.5 becomes -0.5, while 180 stays as it is.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    // The transforms the garbage truck's clips move, each drawing the boxes that hang on it and not on a deeper one.
    private static readonly string[] GarbageAnimated = ["Arms", "Arms/Fork", "Cargo"];

    /// <summary>
    /// Follows the path one name at a time from the vehicle's root, so "Arms/Fork" finds Arms and
    /// then Fork below it. A missing last name gives null, and a missing earlier one throws at the
    /// next Find.
    /// </summary>
    private static Transform At(GameObject vehicle, string path) => path.Split('/').Aggregate(vehicle.Transform, (t, name) => t.Find(name)!);

    private static List<MeshRenderer> OwnRenderers(GameObject vehicle, string path)
    {
        var top = At(vehicle, path);
        // Collects the other animated transforms below this one, whose boxes belong to them. For
        // "Arms" that is the fork, so the tines are not counted with the arm; for "Cargo" the list
        // is empty.
        var deeper = GarbageAnimated.Select(p => At(vehicle, p)).Where(t => t != top && t.IsChildOf(top)).ToList();
        // The pattern drops objects without a renderer as well as those whose renderer is switched
        // off, which leaves what is really drawn.
        return All(top).Where(t => !deeper.Any(d => t == d || t.IsChildOf(d)))
            .Select(t => t.GameObject.GetComponent<MeshRenderer>()).Where(r => r is { Enabled: true }).ToList()!;
    }

    // The triangles' corners in the animated transform's space.
    private static List<Vector3> Corners(GameObject vehicle, string path)
    {
        var into = At(vehicle, path).WorldToLocalMatrix;
        var corners = new List<Vector3>();
        foreach (var r in OwnRenderers(vehicle, path))
        {
            var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
            // System.Numerics applies the left matrix first, so a vertex goes from the renderer's
            // space to the world and then into the animated transform's space. That makes the two
            // trucks comparable although one stands 20 m to the side.
            var m = r.Transform.LocalToWorldMatrix * into;
            // Yields one corner per triangle index, so a box of 12 triangles gives 36 corners,
            // shared vertices repeated.
            corners.AddRange(mesh.Triangles.Select(i => Vector3.Transform(mesh.Vertices[i], m)));
        }
        return corners;
    }

    [Fact]
    public void The_garbage_trucks_arms_and_fork_each_draw_as_one_mesh_with_the_triangles_their_boxes_had()
    {
        using var runner = CarTrack.NewRunner();
        // Builds the same model with merging off, as the baseline for the truck that comes from
        // the template.
        var unmergedBuilder = new CarTemplateBuilder(ServiceModels.All) { Extras = [Content.Traffic.TrafficAiRig.AddToCar], MergeStaticParts = false };
        GameObject unmerged = null!, merged = null!;
        runner.Start(b =>
        {
            unmerged = b.CreateObject("Unmerged");
            unmergedBuilder.Build(unmerged, ServiceModels.GarbageTruck);
            merged = runner.World.Instantiate(runner.World.Templates.Get("GarbageTruck")!, new Vector3(20f, 0f, 0f), Quaternion.Identity)!;
        });
        var rows = new List<string> { $"GarbageTruck: {CarMergeTests.Calls(unmerged)} -> {CarMergeTests.Calls(merged)} draw calls" };
        foreach (var path in GarbageAnimated)
        {
            int before = OwnRenderers(unmerged, path).Count, after = OwnRenderers(merged, path).Count;
            rows.Add($"{path}: {before} -> {after} renderers");
            // All steel or all paint: one renderer, one call.
            var renderer = Assert.Single(OwnRenderers(merged, path));
            // A single renderer still costs one draw call per material, so the material count is
            // checked too.
            Assert.Single(renderer.SharedMaterials);
            var (built, joined) = (Corners(unmerged, path), Corners(merged, path));
            Assert.Equal(built.Count, joined.Count);
            // Merging may reorder the corners, so they are matched by position to within 0.1 mm.
            // Looking from both sides shows that no corner was lost and none was added.
            Assert.All(joined, v => Assert.Contains(built, b => Vector3.Distance(b, v) < 1e-4f));
            Assert.All(built, b => Assert.Contains(joined, v => Vector3.Distance(b, v) < 1e-4f));
        }
        // The arm's three beams and two drops, the fork's two tines were a call each.
        Assert.Equal(5, OwnRenderers(unmerged, "Arms").Count);
        Assert.Equal(2, OwnRenderers(unmerged, "Arms/Fork").Count);
        Assert.NotNull(At(merged, "Arms").GetComponent<MeshRenderer>());
        // Merging may change what draws the boxes but must leave the named objects in the
        // hierarchy, where they can still be found by path.
        foreach (var name in new[] { "LeftBeam", "RightBeam", "Crossbar", "LeftDrop", "RightDrop", "Fork/LeftTine", "Fork/RightTine", "Fork/ContainerPosition" })
            Assert.NotNull(At(merged, "Arms/" + name));
        Assert.True(CarMergeTests.Calls(merged) < CarMergeTests.Calls(unmerged), rows[0]);
        output.WriteLine(string.Join(Environment.NewLine, rows));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_lift_clip_carries_the_merged_arm_and_fork_with_the_objects_that_hang_on_them()
    {
        var (runner, truck) = Built("GarbageTruck");
        using var _ = runner;
        // Each merged mesh's corner farthest from its pivot, seen from an object on the same transform that other code finds by name.
        var probes = new[] { ("Arms", "Arms/LeftBeam"), ("Arms/Fork", "Arms/Fork/ContainerPosition") };
        // Taken at rest, before the animator moves anything, as the reference for both distances
        // below.
        var before = probes.Select(p => Probe(truck, p.Item1, p.Item2)).ToList();
        var animator = truck.GetComponent<Engine.Animation.Animator>()!;
        runner.Run(() =>
        {
            // With the manager off, the animator's state is set by this test alone.
            truck.GetComponent<GarbageTruckManager>()!.Enabled = false;
            animator.Enabled = true;
            animator.SetInteger(GarbageSettings.PitchforkStateName, GarbageSettings.DownStateValue);
        });
        // Waits out the lowering clip plus a margin, so the lift starts from a fork that is fully
        // down.
        runner.StepSeconds(GarbageSettings.DownAnimationDelay + 0.2f);
        runner.Run(() => animator.SetInteger(GarbageSettings.PitchforkStateName, GarbageSettings.LiftStateValue));
        runner.StepSeconds(GarbageSettings.LiftAnimationDelay + 0.2f);
        for (int i = 0; i < probes.Length; i++)
        {
            var after = Probe(truck, probes[i].Item1, probes[i].Item2);
            // The two checks belong together. The corner must move over a metre in the world,
            // which shows that the clip carries the mesh, yet stay within a millimetre as seen
            // from the named object, which shows that both travel as one.
            Assert.True(Vector3.Distance(before[i].World, after.World) > 1f, $"{probes[i].Item1}'s mesh stayed at {after.World}");
            Assert.True(Vector3.Distance(before[i].OnObject, after.OnObject) < 1e-3f, $"{probes[i].Item1}'s mesh left {probes[i].Item2}");
        }
        runner.Log.AssertNoErrors();
    }

    private static (Vector3 World, Vector3 OnObject) Probe(GameObject truck, string animated, string onObject)
    {
        var at = At(truck, animated);
        // The corner farthest from the pivot swings through the widest arc, so a rotation shows
        // most clearly there.
        var farthest = at.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.MaxBy(v => v.Length());
        var world = Vector3.Transform(farthest, at.LocalToWorldMatrix);
        // Expresses the same world point in the other object's space. The result stays constant as
        // long as mesh and object move rigidly together, and changes as soon as one is left
        // behind.
        return (world, Vector3.Transform(world, At(truck, onObject).WorldToLocalMatrix));
    }
}

/// <summary>The service vehicles of the shipped city.</summary>
[Collection(CityCollection.Name)]
public class ParkedServiceVehiclesTests(CityFixture city)
{
    [Fact]
    public void The_city_parks_its_eight_service_vehicles_on_their_bays_and_lists_the_three_kinds()
    {
        var group = city.World.Find("City")!.Transform.Find("Vehicles")!.Find("Services")!;
        var vehicles = Enumerable.Range(0, group.ChildCount).Select(i => group.GetChild(i)).ToList();
        // Comparing the whole dictionary also rejects a vehicle of any other name, and the counts
        // of 2, 2 and 4 make up the eight.
        var counts = vehicles.GroupBy(v => v.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<string, int> { ["Ambulance"] = 2, ["FireTruck"] = 2, ["GarbageTruck"] = 4 }, counts);
        // The order of the bays does not matter; a vehicle has to stand within 5 cm of one of
        // them.
        foreach (var v in vehicles)
            Assert.Contains(city.Layout.Sites.ServiceBays, b => Vector3.Distance(b.MarkerPose.Position, v.Position) < 0.05f);
        var container = city.World.Find("Foundation")!.GetComponent<TemplatesContainer>()!;
        // Both template sets must hold exactly one entry per kind. Assert.Single returns that
        // entry, so its name can be checked in the same line.
        foreach (var set in new[] { container.vehicleTemplates, container.vehicleTemplates2 })
        {
            Assert.Equal("Ambulance", Assert.Single(set.ambulanceTemplates)!.template!.Name);
            Assert.Equal("FireTruck", Assert.Single(set.firetruckTemplates)!.template!.Name);
            Assert.Equal("GarbageTruck", Assert.Single(set.garbageTruckTemplates)!.template!.Name);
        }
    }
}

/// <summary>The garbage truck at one of the city's dumpsters, worked as the hero works it.</summary>
public class GarbageTruckAtDumpsterTests
{
    [Fact]
    public void At_a_sites_finish_facing_the_dumpster_the_truck_lowers_its_fork_lifts_the_dumpster_over_the_cab_and_empties_it()
    {
        using var runner = CarTrack.NewRunner();
        runner.Start(CityScene.Name);
        runner.Step();
        var layout = runner.World.Find("City")!;
        var sites = CityLayoutOf(runner);
        var start = sites.PlayerInit.Pose.Position;
        // Picks the dumpster nearest to the player's starting place, so the test follows the
        // layout instead of a fixed site.
        var site = sites.Dumpsters.OrderBy(d => Vector3.Distance(d.Dumpster.Position, start)).First();
        // The scene names each dumpster's parent after the site's Id, so the number is formatted
        // without regard to the machine's culture.
        var container = layout.Transform.Find("Sites")!.Find("Dumpsters")!.Find(site.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))!
            .Find("Dumpster")!.GetComponent<ContainerParameters>()!;
        var truck = runner.Run(() => runner.World.Instantiate(runner.World.Templates.Get("GarbageTruck")!, site.Finish.Position, site.Finish.Rotation)!);
        var manager = truck.GetComponent<GarbageTruckManager>()!;
        runner.Run(() => truck.GetComponent<VehicleComponents>()!.vehicleModesHandler!.SetMode(VehicleMode.Player));
        // The truck's first step: the fork's sensor hears the contact collider's enter.
        runner.Step();
        // The fork's detector must already hold this very dumpster, because the lowering and
        // lifting below are meant to work on it.
        Assert.Same(container, manager.containerDetector!.ActualContainer);
        // The last argument is a tolerance in degrees: the truck stands at a right angle to the
        // dumpster's own rotation.
        Assert.Equal(90f, Quat.Angle(truck.Transform.Rotation, container.Transform.Rotation), 1f);
        runner.Run(manager.LiftDown);
        // The fork needs time to come down; only then may CanLift be true and Collect be called.
        runner.StepSeconds(2.2);
        Assert.True(manager.CanLift());
        runner.Run(manager.Collect);
        float roof = truck.Transform.Position.Y + ServiceModels.GarbageTruck.Height;
        // Starts at the largest float so that the first sample replaces it. Without samples it
        // would stay there and pass the height check, which is why the sample count is asserted as
        // well.
        float lowestOverCab = float.MaxValue;
        int sampled = 0;
        // Samples 8 s at intervals of 0.1 s, but only the Lifting phase counts, since the dumpster
        // is below the roof at the start of its way up.
        for (int i = 0; i < 80; i++)
        {
            runner.StepSeconds(0.1);
            if (manager.actualAnimationPitchforkPiece != AnimationPitchforkPiece.Lifting) continue;
            lowestOverCab = MathF.Min(lowestOverCab, container.Transform.Position.Y - roof);
            sampled++;
        }
        // Leaves the rest of the cycle time to finish, so that the dumpster is empty, released and
        // back in its place.
        runner.StepSeconds(3);
        Assert.False(container.IsFull);
        Assert.False(container.inLift);
        Assert.True(Vector3.Distance(container.myDefaultPosition, container.Transform.Position) < 0.3f, $"the dumpster stands {container.Transform.Position}, its place {container.myDefaultPosition}");
        // More than 10 samples means that the dumpster was watched over the cab for about a second
        // or longer.
        Assert.True(sampled > 10, $"the lift's top step lasted {sampled} samples");
        Assert.True(lowestOverCab > 0.2f, $"the dumpster came {lowestOverCab} m above the roof");
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level == LogLevel.Error);
    }

    private static CitySites CityLayoutOf(HeadlessRunner runner) => runner.World.Find("City")!.GetComponent<CityDescriptor>()!.Layout.Sites;
}

/// <summary>The garbage truck's and the dumpster's animator controllers against the times the machinery counts.</summary>
public class ServiceAnimatorTests
{
    [Fact]
    public void Every_clip_the_machinery_times_lasts_exactly_its_constant()
    {
        // ToDictionary throws when two clips share a name, so this line also requires unique clip
        // names.
        var truck = GarbageTruckAnimatorController.Build().Clips.ToDictionary(c => c.Name, c => c.Length);
        // The lengths are compared without a tolerance, so changing a clip means changing its
        // constant in the same step, and the other way round.
        Assert.Equal(GarbageSettings.UpAnimationDelay, truck["ForkRaising"]);
        Assert.Equal(GarbageSettings.DownAnimationDelay, truck["ForkLowering"]);
        Assert.Equal(GarbageSettings.LiftAnimationDelay, truck["StartLift"]);
        Assert.Equal(GarbageSettings.LiftingDelay, truck["Lifting"]);
        Assert.Equal(GarbageSettings.EndLiftAnimationDelay, truck["EndLift"]);
        Assert.Equal(GarbageSettings.DumpAnimationDelay, truck["CargoUp"]);
        Assert.Equal(GarbageSettings.DumpBackAnimationDelay, truck["CargoDown"]);
        var dumpster = DumpsterAnimatorController.Build().Clips.ToDictionary(c => c.Name, c => c.Length);
        Assert.Equal(GarbageSettings.DumpsterUpAnimationDelay, dumpster[GarbageSettings.DumpsterUpAnimationName]);
        // The blinking and default clips only have to exist under these names; their lengths are
        // not checked.
        Assert.Contains(GarbageSettings.DumpsterBlinkingAnimationName, dumpster.Keys);
        Assert.Contains(GarbageSettings.DumpsterDefaultAnimationName, dumpster.Keys);
    }
}
