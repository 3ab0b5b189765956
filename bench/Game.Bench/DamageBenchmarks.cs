using System.Numerics;
using App.Vehicles;
using App.Vehicles.Crash;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Vehicles;
using Engine;

namespace Game.Bench;

/// <summary>
/// The crash damage of one real sedan, built headless on a plain: one dent of its shell with the contact rule's force
/// of a 15 m/s crash (after a first dent, so the mesh copy exists), and one damage evaluation of the dented car.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 200)]
public class DamageBenchmarks
{
    // The contact rule: 0.02 × the body's velocity change, here a 15 m/s stop.
    private static readonly Vector3 CrashForce = new(0f, 0f, -0.02f * 15f);

    private HeadlessRunner runner = null!;
    private Deformable shell = null!;
    private Deformation deformation = null!;
    private Vector3 corner;

    [GlobalSetup]
    public void SetUp()
    {
        runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        GameObject car = null!;
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(100f, 1f, 100f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            car = b.World.Instantiate(b.World.Templates.Get(CarModels.Sedan.Name)!, Vector3.Zero, Quaternion.Identity)!;
        });
        runner.Step(5);
        shell = car.Transform.Find("Body")!.GetComponent<Deformable>()!;
        deformation = car.GetComponent<Deformation>()!;
        var s = CarModels.Sedan;
        corner = new Vector3((s.Width / 2f) - 0.1f, s.BeltLine - 0.2f, s.Length / 2f);
        shell.Deform(corner, CrashForce);
        Console.WriteLine($"// sedan shell vertices: {car.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Length}");
    }

    [GlobalCleanup]
    public void CleanUp() => runner.Dispose();

    [Benchmark]
    public void SedanDent() => shell.Deform(corner, CrashForce);

    [Benchmark]
    public void SedanEvaluation() => deformation.LateDamage();
}

/// <summary>
/// One <c>Explode</c> of a real sedan with a civilian seated at the wheel: the wreck instantiated, the pooled explosion
/// popped, the driver killed, the car destroyed. Each iteration sets up a yard of 48 driven sedans (one per
/// invocation); one explosion beforehand has read the wreck's description and built its template.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: Cars)]
public class ExplosionBenchmarks
{
    // A multiple of the default unroll factor of 16.
    private const int Cars = 48;

    private HeadlessRunner runner = null!;
    private readonly List<VehicleExplosion> ready = new();
    private readonly List<GameObject> people = new();
    private int next;

    [GlobalSetup]
    public void SetUp()
    {
        runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(400f, 1f, 400f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            Content.Combat.CombatServices.Build(b);
        });
        runner.Step(2);
        Yard(1);
        ready[0].Explode();
        runner.Step(2);
        if (runner.World.Find(CarModels.Sedan.Wreck!) is null) throw new InvalidOperationException("The sedan left no wreck.");
    }

    // The garbage of the set-up is collected before the measured explosions, so its collection does not land in them.
    [IterationSetup]
    public void Park()
    {
        Yard(Cars);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // The wrecks and the dead drivers go, so the yard does not grow from one iteration to the next.
    [IterationCleanup]
    public void Clear()
    {
        runner.Step();
        var wrecks = new List<WreckDestroyer>();
        runner.World.FindAll(wrecks);
        runner.Run(() =>
        {
            foreach (var w in wrecks) runner.World.Destroy(w.GameObject);
            foreach (var p in people) if (p.IsAlive) runner.World.Destroy(p);
        });
        people.Clear();
        runner.Step();
    }

    [GlobalCleanup]
    public void CleanUp() => runner.Dispose();

    [Benchmark]
    public void SedanExplosion() => ready[next++].Explode();

    // Sedans on a grid 8 m apart, each with a civilian at the wheel, their first frames run.
    private void Yard(int count)
    {
        ready.Clear();
        next = 0;
        var world = runner.World;
        var sedan = world.Templates.Get(CarModels.Sedan.Name)!;
        var civilian = world.Templates.Get(Content.People.PersonTemplates.Civilian)!;
        runner.Run(() =>
        {
            for (int i = 0; i < count; i++)
            {
                var at = new Vector3(((i % 10) * 8f) - 40f, 0f, ((i / 10) * 8f) - 40f);
                var car = world.Instantiate(sedan, at, Quaternion.Identity)!;
                var person = world.Instantiate(civilian, at + new Vector3(-3f, 0f, 0f), Quaternion.Identity)!;
                people.Add(person);
                person.GetComponent<App.Player.CarDriver>()!.RunDirectlySitting(car.GetComponent<VehicleComponents>()!);
                ready.Add(car.GetComponent<VehicleExplosion>()!);
            }
        });
        runner.Step(2);
    }
}
