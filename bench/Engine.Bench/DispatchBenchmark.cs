using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// One headless frame over 10,000 active objects, each with one updating and one idle component; with the frame
/// profile off (what every frame pays for it) and on (a timestamp per behaviour call).
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmark
{
    private HeadlessRunner runner = null!;

    [Params(false, true)]
    public bool Profiled { get; set; }

    public sealed class Adder : Behaviour
    {
        public long Sum;
        protected override void Update() => Sum++;
    }

    public sealed class Idle : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                var go = b.CreateObject("O" + i);
                go.AddComponent<Adder>();
                go.AddComponent<Idle>();
            }
        });
        runner.World.Profile.Enabled = Profiled;
        runner.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void Frame() => runner.Step();
}
