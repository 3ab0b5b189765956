using System.Numerics;
using App;
using App.Player;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Content.People;
using Content.Player;
using Content.Vehicles;
using Content.Vehicles.Services;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;
using TankTowerState = App.Vehicles.Tanks.TankTowerState;
using TankTowerControl = App.Vehicles.Car.Firetruck.TankTowerControl;

namespace Game.Bench;

/// <summary>
/// A real fire truck spraying at full length over 8 pooled civilians lying dead as ragdolls (each met through its
/// parts) and 3 sedans across the stream: the people and cars stand on a 3 m platform ahead of the truck,
/// so the level stream from the roof runs along them. Each frame puts the ragdolls' parts back where they settled
/// (the water pushes them), then holds the water and steps once. <see cref="WaterStreamWithoutListener"/> is the same
/// frame with the stream's sensor switched off, so the cannon's contact handling costs the difference.
/// Target: under 50 µs per step for the difference, 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WaterStreamBenchmarks
{
    public const int People = 8;
    public const float PlatformTop = 3f;

    private HeadlessRunner runner = null!;
    private Cannon cannon = null!;
    private Action frame = null!;
    private readonly List<(Rigidbody Body, Vector3 Position, Quaternion Rotation)> parts = new();

    private void Build(bool listening)
    {
        runner = PeopleCity.Plain();
        var world = runner.World;
        GameObject truck = null!;
        var sedans = new List<GameObject>();
        var popped = new List<GameObject>();
        runner.Run(() =>
        {
            var platform = world.CreateObject("Platform");
            platform.Layer = Layers.Ground;
            platform.IsStatic = true;
            platform.Transform.Position = new Vector3(0f, PlatformTop / 2f, 17f);
            platform.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, PlatformTop, 25f));
            truck = world.Instantiate(world.Templates.Get(ServiceModels.FireTruck.Name)!, Vector3.Zero, Quaternion.Identity)!;
            foreach (float z in new[] { 10f, 12f, 14f })
                sedans.Add(world.Instantiate(world.Templates.Get(CarModels.Sedan.Name)!, new Vector3(0f, PlatformTop, z), Mathx.Euler(0f, 90f, 0f))!);
            var pools = ServiceLocator.Get<EnemyPooler>()!;
            for (int i = 0; i < People; i++)
            {
                var person = pools.Pop(EnemyType.Civil) ?? throw new InvalidOperationException("The civilians' pool ran out.");
                person.Transform.SetPositionAndRotation(new Vector3(0f, PlatformTop, 5f + (i * 0.55f)), Mathx.Euler(0f, 90f, 0f));
                person.GetComponent<RagdollInteractor>()!.standUpBlocked = true;
                popped.Add(person.GameObject);
            }
        });
        // Once they have started: their start makes the parts follow the bones again.
        runner.Step(2);
        runner.Run(() =>
        {
            // Dead, so that their brains cost the same with the water on them as without.
            foreach (var person in popped) person.GetComponent<Health>()!.Kill(DamageTypes.Shot);
        });
        runner.StepSeconds(3);
        var tower = truck.GetComponentInChildren<TankTowerControl>()!;
        cannon = truck.GetComponentInChildren<Cannon>()!;
        runner.Run(() =>
        {
            tower.currentState = TankTowerState.Stay;
            cannon.triggerStaySensor!.Enabled = listening;
            foreach (var body in world.AllObjects().Where(o => o.CompareTag(Tags.RagdollPart)).Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>())
                if (body.Transform.Position.Z > 4f && !body.IsKinematic) parts.Add((body, body.Position, body.Rotation));
        });
        frame = () =>
        {
            foreach (var (body, position, rotation) in parts)
            {
                body.Position = position;
                body.Rotation = rotation;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            cannon.Control(true);
        };
        for (int i = 0; i < 120; i++) Spray();
        // What the last step handled: the truck and its riders, each person met and each sedan, once each.
        var handled = runner.Run(() => cannon.checkedCollisionTransforms.Count(t => t.IsAlive && t.GameObject.GetComponent<RagdollHelper>() is not null));
        var cars = runner.Run(() => cannon.checkedCollisionTransforms.Count(t => t.IsAlive && sedans.Contains(t.GameObject)));
        Console.WriteLine($"// handled in a step: {handled} people, {cars} sedans");
        Console.WriteLine($"// stream {cannon.Distance:0.0} m at {cannon.Transform.Position.Y:0.00} m, {parts.Count} ragdoll parts of {popped.Count(p => p.GetComponent<RagdollHelper>()!.Ragdolled)} lying people, {sedans.Count} sedans");
    }

    [GlobalSetup(Target = nameof(WaterStream))]
    public void Listening() => Build(listening: true);

    [GlobalSetup(Target = nameof(WaterStreamWithoutListener))]
    public void Deaf() => Build(listening: false);

    private void Spray()
    {
        runner.Run(frame);
        runner.Step();
    }

    [Benchmark]
    public void WaterStream() => Spray();

    [Benchmark(Baseline = true)]
    public void WaterStreamWithoutListener() => Spray();

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>
/// The 24 dumpster rigs and 2 landfills of the shipped layout, built headless on a plain with the hero 60 m from the
/// nearest dumpster: one frame. <see cref="NoDumpsters"/> is the same plain and hero without them.
/// Target: under 20 µs per frame for the difference, 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DumpstersIdleBenchmarks
{
    public const float HeroDistance = 60f;

    private HeadlessRunner runner = null!;

    private void Build(bool rigs)
    {
        var layout = CityLayoutGenerator.Generate(CityScene.SmallCityParameters, CityScene.SmallCitySeed);
        var sites = layout.Sites;
        var start = sites.PlayerInit.Pose.Position;
        var nearest = sites.Dumpsters.OrderBy(d => Vector3.Distance(d.Dumpster.Position, start)).First().Dumpster.Position;
        var hero = nearest + (Vector3.Normalize(start - nearest) * HeroDistance);
        runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Layer = Layers.Ground;
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(2000f, 1f, 2000f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            b.CreateObject("Services").AddComponent<WhoIsInitializer>();
            b.World.Instantiate(b.World.Templates.Get(HeroTemplate.Name)!, hero with { Y = 0f }, Quaternion.Identity);
            if (!rigs) return;
            foreach (var site in sites.Dumpsters)
            {
                var marker = b.CreateObject("Dumpster" + site.Id);
                marker.Transform.SetPositionAndRotation(site.MarkerPose.Position, site.MarkerPose.Rotation);
                DumpsterRig.Build(marker, site);
            }
            foreach (var site in sites.Landfills)
            {
                var marker = b.CreateObject("Landfill" + site.Id);
                marker.Transform.SetPositionAndRotation(site.MarkerPose.Position, site.MarkerPose.Rotation);
                LandfillRig.Build(marker, site);
            }
        });
        runner.StepSeconds(2);
        float nearestNow = sites.Dumpsters.Min(d => Vector3.Distance(d.Dumpster.Position with { Y = 0f }, hero with { Y = 0f }));
        Console.WriteLine($"// {(rigs ? sites.Dumpsters.Count : 0)} dumpsters, {(rigs ? sites.Landfills.Count : 0)} landfills, the nearest {nearestNow:0.0} m from the hero");
    }

    [GlobalSetup(Target = nameof(DumpstersIdle))]
    public void WithRigs() => Build(rigs: true);

    [GlobalSetup(Target = nameof(NoDumpsters))]
    public void WithoutRigs() => Build(rigs: false);

    [Benchmark]
    public void DumpstersIdle() => runner.Step();

    [Benchmark(Baseline = true)]
    public void NoDumpsters() => runner.Step();

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>
/// A real garbage truck at a dumpster rig, its fork lowered, the hero's lift of a full dumpster from its start to the
/// dumpster set back down (the truck's and the dumpster's animators, the manager, the job and the AI all running):
/// one benchmark operation is the whole lift, <see cref="LiftFrames"/> frames. Reported, not held to a target.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class GarbageTruckWorkingBenchmarks
{
    public const int LiftFrames = 660;

    private HeadlessRunner? runner;
    private GarbageTruckManager truck = null!;

    [IterationSetup]
    public void Park()
    {
        runner?.Dispose();
        runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var world = runner.World;
        ContentRegistry.Register(world);
        // A dumpster at the truck's nose, square to it as at a kerb.
        var at = new Vector3(0f, 0f, 5.5f);
        var site = new DumpsterSite(1, new Pose(at, 270f), new Pose(Vector3.Zero, 0f), at + new Vector3(0f, 0f, -12f),
            at + new Vector3(4f, 0f, 0f), at + new Vector3(0f, 0f, 5f), at + new Vector3(0f, 0f, -5f), 0, 0);
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Layer = Layers.Ground;
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(200f, 1f, 200f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            b.CreateObject("Services").AddComponent<WhoIsInitializer>();
            var marker = b.CreateObject("Dumpster rig");
            marker.Transform.SetPositionAndRotation(site.MarkerPose.Position, site.MarkerPose.Rotation);
            DumpsterRig.Build(marker, site);
            // The dumpsters work only with a hero in the scene; he stands well off.
            world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, new Vector3(30f, 0f, -30f), Quaternion.Identity);
            truck = world.Instantiate(world.Templates.Get(ServiceModels.GarbageTruck.Name)!, Vector3.Zero, Quaternion.Identity)!.GetComponent<GarbageTruckManager>()!;
        });
        runner.Run(() => truck.GetComponent<VehicleComponents>()!.vehicleModesHandler!.SetMode(VehicleMode.Player));
        runner.Step(2);
        runner.Run(truck.LiftDown);
        runner.StepSeconds(2.2);
        if (!truck.CanLift()) throw new InvalidOperationException($"The truck cannot lift the dumpster at its fork: fork down {truck.PitchforkIsDown}, at the fork {truck.containerDetector?.ActualContainer}.");
        runner.Run(truck.Collect);
        GC.Collect();
    }

    [Benchmark(OperationsPerInvoke = LiftFrames)]
    public void GarbageTruckWorking() => runner!.Step(LiftFrames);

    [GlobalCleanup]
    public void Cleanup() => runner?.Dispose();
}
