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
