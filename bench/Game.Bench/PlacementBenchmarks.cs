using System.Numerics;
using App.Util;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The sphere tests of the placement helpers on the shared 40-collider buffer: a sphere touching 5 of 1,000
/// static boxes (target ≤ 20 µs), 60 colliders in reach capped at 40 (≤ 40 µs), and the worst free-spot
/// search, 288 blocked tests (≤ 5 ms); none may allocate.
/// </summary>
[MemoryDiagnoser]
public class PlacementBenchmarks
{
    private const int Mask = 1 << 13;
    private HeadlessRunner runner = null!;
    private Vector3 fivePoint;
    private Vector3 crowdPoint;
    private Vector3 blockedPivot;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            // A 40 × 25 grid of 1 m boxes 3 m apart; a 1.6 m sphere at a grid corner between four of them and
            // beside a fifth touches five.
            for (int x = 0; x < 40; x++)
                for (int z = 0; z < 25; z++)
                    Box(b, new Vector3(x * 3f, 0f, z * 3f), 1f);
            fivePoint = new Vector3(1.5f, 0f, 1.5f);
            Box(b, new Vector3(1.5f, 1.5f, 1.5f), 0.5f);
            crowdPoint = new Vector3(500f, 0f, 500f);
            for (int i = 0; i < 60; i++) Box(b, crowdPoint + new Vector3(i % 8 * 0.5f, 0f, i / 8 * 0.5f), 0.4f);
            blockedPivot = new Vector3(-500f, 0f, -500f);
            Box(b, blockedPivot, 90f);
        });
        runner.Step();
    }

    private static void Box(SceneBuilder b, Vector3 at, float size)
    {
        var go = b.CreateObject("Box");
        go.Layer = 13;
        go.IsStatic = true;
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public bool IsValidPositionTouchingFive() => PhysicsUtils.IsValidPosition(fivePoint, 1.6f, Mask);

    [Benchmark]
    public int CountCappedAtForty() => PhysicsUtils.GetNumberOfObjectsInRadius(crowdPoint + new Vector3(1.75f, 0f, 1.75f), 4f, Mask);

    [Benchmark]
    public Vector3 WorstFreeSpotSearch() => PhysicsUtils.GetValidSpherePosition(blockedPivot, Vector3.UnitZ, 6f, 6.5f, 30f, 30f, Mask, null);
}
