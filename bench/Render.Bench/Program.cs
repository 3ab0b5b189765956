/*
 * Times the engine's frame against a hand-written draw loop over one shared scene, window, shader
 * and set of GPU resources, and reports the ratio through the console. One engine frame must run
 * before the direct path is built, because that path takes the renderer's batches and the visible
 * list. The two paths are then measured in turn, and the median run of each gives the ratio. The
 * exit code is 1 when the window does not open or an error was logged, otherwise 0.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop;
using Desktop.Rendering;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using Render.Bench;

// `-- --figures [BenchmarkDotNet arguments]` measures the figures' draw instead (FigureDrawBenchmark).
if (args.Length > 0 && args[0] == "--figures")
{
    // Quick mode needs a mode name after it; without one, "--quick" goes on to BenchmarkDotNet
    // with the other arguments, from which only "--figures" is cut.
    if (args.Length > 2 && args[1] == "--quick") FigureDrawBenchmark.Quick(args[2]);
    else BenchmarkDotNet.Running.BenchmarkRunner.Run<FigureDrawBenchmark>(FigureDrawBenchmark.InProcess(), args[1..]);
    return 0;
}

// Compares the engine's whole frame (draw lists, renderer, presenting) with a plain loop that draws
// the same GPU meshes with the same shader and matrices, so the ratio shows what the engine adds.
const int Width = 1280;
const int Height = 720;
const int WarmUpFrames = 120;
const int MeasuredFrames = 600;
const int RunsPerPath = 3;

var worldOptions = new WorldOptions { Seed = 1, SceneBuildBudgetSeconds = 0 };
using var world = new World(worldOptions);
var errors = new CountingSink();
world.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
world.Log.AddSink(errors);
Content.ContentRegistry.Register(world);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "Render bench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened; run under xvfb-run.");
    return 1;
}
// Zero lifts Raylib's frame cap; with a cap, both paths would mostly measure waiting and the ratio
// would drift towards 1.
Raylib.SetTargetFPS(0);
world.Screen.Width = Raylib.GetScreenWidth();
world.Screen.Height = Raylib.GetScreenHeight();
world.Time.TargetFrameRate = 0;

var resources = new GpuResources();
var shader = new LitShader();
var renderer = new RaylibRenderer(resources, shader, new RendererDrawers());
world.Systems.Add(FramePhase.Render, renderer);
world.Systems.Add(FramePhase.AfterRender, new FramePresenter(resources));
world.RunAsCurrent(() => world.Scenes.StartNow(new SceneDefinition("Render bench", BenchScene.Build)));

var camera = Camera.GetMain(world) ?? throw new InvalidOperationException("The bench scene has no main camera.");
// One engine frame first, so the renderer has made its static groups.
world.Frame(1.0 / 60.0);
var visible = RenderLists.Build(camera);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Render bench: {visible.Opaque.Count} draw items in view, {Width}x{Height}, {Environment.ProcessorCount} cores, {Rlgl.GetVersion()}"));

// The direct path: the same items, resolved once, drawn in the same order by a plain loop.
var direct = new DirectPath(world, camera, visible, renderer.Batches, resources, shader);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Static groups: {renderer.Batches.Batches.Count}; draw calls per frame: engine {renderer.LastDrawCalls}, direct {direct.DrawCalls}"));

var engineRuns = new List<RunResult>();
var directRuns = new List<RunResult>();
// Alternating the paths spreads slow changes in the machine, such as clock speed or heat, over
// both instead of loading them onto one.
for (int run = 0; run < RunsPerPath; run++)
{
    engineRuns.Add(Measure("engine", () => world.Frame(Raylib.GetFrameTime())));
    directRuns.Add(Measure("direct", direct.Frame));
}

// Sorted by mean, the middle of 3 runs is index 3 / 2 = 1, so one outlying run does not decide the
// ratio; an even run count would pick the upper of the two middle runs.
var engineMedian = engineRuns.OrderBy(r => r.MeanMs).ElementAt(RunsPerPath / 2);
var directMedian = directRuns.OrderBy(r => r.MeanMs).ElementAt(RunsPerPath / 2);
Console.WriteLine();
Console.WriteLine("Median runs:");
Console.WriteLine(engineMedian.Describe("engine path"));
Console.WriteLine(directMedian.Describe("direct path"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"  ratio (engine mean / direct mean): {engineMedian.MeanMs / directMedian.MeanMs:0.000}"));

// The renderer leaves the render phase before the shader and resources it was built with are
// disposed.
world.Systems.Remove(FramePhase.Render, renderer);
// GPU resources go before the window that owns the GL context.
shader.Dispose();
resources.Dispose();
Raylib.CloseWindow();
if (errors.Errors > 0)
{
    Console.Error.WriteLine($"{errors.Errors} error(s) were logged during the bench.");
    return 1;
}
return 0;

static RunResult Measure(string name, Action frame)
{
    // Warm-up frames run untimed, which keeps first-use costs such as JIT compilation out of the
    // samples.
    for (int i = 0; i < WarmUpFrames; i++) frame();
    var times = new double[MeasuredFrames];
    long last = Stopwatch.GetTimestamp();
    for (int i = 0; i < MeasuredFrames; i++)
    {
        frame();
        long now = Stopwatch.GetTimestamp();
        // Each sample spans from the end of one frame to the end of the next, so the samples add
        // up to the whole measured time without gaps.
        times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
    }
    var result = new RunResult(times);
    Console.WriteLine(result.Describe(name));
    return result;
}

internal sealed class RunResult
{
    public RunResult(double[] frameMs)
    {
        MeanMs = frameMs.Average();
        var sorted = frameMs.Order().ToArray();
        // Nearest-rank percentile: 600 samples give rank 570, index 569, leaving 30 slower frames
        // above it.
        P95Ms = sorted[(int)Math.Ceiling(sorted.Length * 0.95) - 1];
    }

    public double MeanMs { get; }

    public double P95Ms { get; }

    public string Describe(string name) => string.Create(CultureInfo.InvariantCulture,
        $"  {name,-12} mean {MeanMs,7:0.000} ms ({1000.0 / MeanMs,6:0.0} fps), p95 {P95Ms,7:0.000} ms ({1000.0 / P95Ms,6:0.0} fps)");
}

internal sealed class CountingSink : ILogSink
{
    public int Errors { get; private set; }

    public void Write(LogEntry entry)
    {
        // Counts entries at exactly the Error level; a warning does not change the exit code.
        if (entry.Level == LogLevel.Error) Errors++;
    }
}
