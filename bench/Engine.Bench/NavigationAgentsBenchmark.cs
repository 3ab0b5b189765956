using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;

namespace Engine.Bench;

/// <summary>
/// One navigation phase of 200 agents in the middle of the synthetic district (props carved): paths of 50 to 200 m,
/// avoidance on, half moving their objects and half moved by the harness, no searches in the phase. Each iteration
/// starts the agents again from their starts, so the measured phases are agents on their way. The set-up
/// runs phases for a second of wall time and then pauses, so that the JIT's last tier (tier 1 with the
/// profile of the instrumented tier) has replaced the first-tier code before anything is measured, and
/// BenchmarkDotNet's own warm-up adds 15 iterations on top.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 15, iterationCount: 20)]
public class NavigationAgentsBenchmark
{
    private const int Count = 200;
    private const int PhasesPerIteration = 120;
    private NavigationBenchFixture fixture = null!;
    private readonly NavAgent[] agents = new NavAgent[Count];
    private readonly Vector3[] starts = new Vector3[Count];
    private readonly Vector3[] goals = new Vector3[Count];
    private float dt;

    [GlobalSetup]
    public void Setup()
    {
        fixture = new NavigationBenchFixture();
        var random = new RandomSource(11);
        var centre = fixture.District.PlazaCentre;
        int walkable = NavArea.Mask(NavArea.Walkable);
        for (int i = 0; i < Count; i++)
        {
            while (true)
            {
                var a = centre + new Vector3(random.Range(-200f, 200f), 0, random.Range(-200f, 200f));
                var b = a + new Vector3(random.Range(-150f, 150f), 0, random.Range(-150f, 150f));
                if (!fixture.Mesh.SamplePosition(a, 5, walkable, out var ha) || !fixture.Mesh.SamplePosition(b, 5, walkable, out var hb)) continue;
                float d = Vector3.Distance(ha.Position, hb.Position);
                if (d < 50 || d > 200) continue;
                starts[i] = ha.Position;
                goals[i] = hb.Position;
                break;
            }
            var go = fixture.World.CreateObject("Agent " + i);
            go.Transform.Position = starts[i];
            bool moves = i % 2 == 0;
            agents[i] = go.AddComponent<NavAgent>(a => a.UpdatePosition = moves);
        }
        dt = fixture.World.Time.DeltaTime;
        Restart();
        // One iteration's worth of phases outside the measurement shows that no phase searches.
        int searches = fixture.System.SearchCount;
        for (int k = 0; k < PhasesPerIteration; k++) Phase();
        Console.WriteLine($"// searches in {PhasesPerIteration} phases: {fixture.System.SearchCount - searches}");
        // Then a second of phases and a pause: tiered compilation promotes hot methods on a background
        // thread after they have run often enough, so the pause lets that queue drain.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.0)
        {
            Restart();
            for (int k = 0; k < PhasesPerIteration; k++) Phase();
        }
        Thread.Sleep(500);
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [IterationSetup]
    public void Restart()
    {
        fixture.System.PathBudget = int.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            agents[i].Warp(starts[i]);
            agents[i].Transform.Position = starts[i];
            if (!agents[i].SetDestination(goals[i]) || agents[i].PathPending) throw new InvalidOperationException("An agent got no path.");
        }
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(PhasesPerIteration)]
    public void Phase()
    {
        // The harness moves every other body the way a walker does: by the desired velocity.
        for (int i = 1; i < Count; i += 2)
        {
            var t = agents[i].Transform;
            t.Position += agents[i].DesiredVelocity * dt;
        }
        fixture.System.Run(fixture.World);
    }
}
