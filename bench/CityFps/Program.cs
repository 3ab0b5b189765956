using System.Diagnostics;
using System.Globalization;
using CityFps;
using Content.City;
using Desktop.Rendering;
using Engine;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

// Flies the camera over "SmallCity (Simple)" in a 1280 × 720 window, without input, physics or AI, and
// prints the frame rate and draw figures for far clips of 500 m ("Sight" 1) and 150 m ("Sight" 0.3).
const int Width = 1280;
const int Height = 720;
double stageSeconds = 20;
string? shots = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--screenshots" && i + 1 < args.Length) shots = Path.GetFullPath(args[++i]);
    else if (args[i] == "--seconds" && i + 1 < args.Length) stageSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
}

using var world = new World(new WorldOptions
{
    Seed = 1,
    SceneBuildBudgetSeconds = 0,
    ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")),
});
var errors = new ErrorCounter();
world.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Info });
world.Log.AddSink(errors);
Content.ContentRegistry.Register(world);
var definition = world.Scenes.FindAny(CityScene.Name) ?? throw new InvalidOperationException($"Scene '{CityScene.Name}' is not registered.");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "City frame rate");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened; run under xvfb-run.");
    return 1;
}
Raylib.SetTargetFPS(0);
world.Time.TargetFrameRate = 0;
world.Screen.Width = Raylib.GetScreenWidth();
world.Screen.Height = Raylib.GetScreenHeight();
world.Screen.CanCapture = true;
world.Screen.ScreenshotFolder = shots ?? Path.GetTempPath();
var resources = new GpuResources();
var shader = new LitShader();
var renderer = new RaylibRenderer(resources, shader, new RendererDrawers());
// Timestamps around the renderer and the presenter split each frame into update, draw submission and presenting
// (where software GL rasterises and the picture is copied to the X server).
var phases = new PhaseClock();
world.Systems.Add(FramePhase.FrameStart, new PhaseMark(phases, 0));
world.Systems.Add(FramePhase.BeforeRender, new PhaseMark(phases, 1));
world.Systems.Add(FramePhase.Render, renderer);
world.Systems.Add(FramePhase.AfterRender, new PhaseMark(phases, 2));
world.Systems.Add(FramePhase.AfterRender, new FramePresenter(resources));
world.Systems.Add(FramePhase.AfterRender, new PhaseMark(phases, 3));

var build = Stopwatch.StartNew();
world.RunAsCurrent(() => world.Scenes.StartNow(definition));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scene built in {build.Elapsed.TotalMilliseconds:0} ms."));
var layout = world.Find("City")!.GetComponent<CityDescriptor>()!.Layout;
var camera = Camera.GetMain(world)!;
// The flight steers the camera itself, so the hero's orbit rig lets go of it.
world.RunAsCurrent(() =>
{
    var rigs = new List<CameraRig>();
    world.FindAll(rigs);
    foreach (var rig in rigs) rig.Enabled = false;
    camera.Transform.SetParent(null, true);
});
var stages = FlightPath.Stages(layout);
if (shots is not null) Directory.CreateDirectory(shots);

void Place((System.Numerics.Vector3 Eye, System.Numerics.Vector3 Target) pose)
{
    camera.Transform.Position = pose.Eye;
    camera.Transform.Rotation = Mathx.LookRotation(pose.Target - pose.Eye, System.Numerics.Vector3.UnitY);
}

// The first frame uploads every mesh to the GPU.
Place(stages[0].At(0f));
var first = Stopwatch.StartNew();
world.Frame(1.0 / 60.0);
double firstFrameMs = first.Elapsed.TotalMilliseconds;
// Let the start-up work that runs once (navigation obstacles settling) pass before measuring.
for (int i = 0; i < 90; i++) world.Frame(1.0 / 60.0);

var table = new List<string>();
foreach (float sight in new[] { 1f, 0.3f })
{
    camera.FarClipPlane = 500f * sight;
    var frames = new List<double>();
    var draws = new List<int>();
    var triangles = new List<long>();
    var vertexCounts = new List<long>();
    var split = new List<(long Near, long Far, long Other)>();
    foreach (var stage in stages)
    {
        int firstOfStage = frames.Count;
        phases.Reset();
        var clock = Stopwatch.StartNew();
        bool shot = false;
        long last = Stopwatch.GetTimestamp();
        while (clock.Elapsed.TotalSeconds < stageSeconds)
        {
            float t = (float)(clock.Elapsed.TotalSeconds / stageSeconds);
            Place(stage.At(t));
            if (shots is not null && !shot && t >= 0.5f && sight == 1f)
            {
                shot = true;
                world.Screen.CaptureScreenshot(Path.Combine(shots, $"{stage.Name}.png"), _ => { });
            }
            world.Frame(Raylib.GetFrameTime());
            long now = Stopwatch.GetTimestamp();
            frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            draws.Add(renderer.LastDrawCalls);
            if (frames.Count % 30 == 0)
            {
                triangles.Add(DrawCounts.Triangles(camera, renderer));
                vertexCounts.Add(DrawCounts.Vertices);
                split.Add(DrawCounts.Split);
                last = Stopwatch.GetTimestamp();
            }
        }
        var part = frames.Skip(firstOfStage).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  Sight {sight:0.0}, {stage.Name}: mean {1000.0 / part.Average():0.0} fps, {draws.Skip(firstOfStage).Average():0} draw calls; {phases.Describe()}"));
    }
    var sorted = frames.Order().ToArray();
    double mean = 1000.0 / frames.Average();
    double p95 = sorted[(int)Math.Ceiling(sorted.Length * 0.95) - 1];
    var fps = frames.Select(f => 1000.0 / f).Order().ToArray();
    double p5 = fps[(int)Math.Floor(fps.Length * 0.05)];
    table.Add(string.Create(CultureInfo.InvariantCulture,
        $"Sight {sight:0.0}: mean {mean:0.0} fps, 5th percentile {p5:0.0} fps, 95th percentile frame {p95:0.0} ms, {draws.Average():0} draw calls and {triangles.DefaultIfEmpty(0).Average():0} triangles ({vertexCounts.DefaultIfEmpty(0).Average():0} vertices) per frame ({frames.Count} frames)"));
    Console.WriteLine(table[^1]);
    if (split.Count > 0)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  vertices per frame: near chunks {split.Average(x => x.Near):0}, far chunks {split.Average(x => x.Far):0}, props and sky {split.Average(x => x.Other):0}"));
}
if (shots is not null)
{
    camera.FarClipPlane = 500f;
    Place(FlightPath.Skatepark(layout));
    world.Screen.CaptureScreenshot(Path.Combine(shots, "skatepark.png"), _ => { });
    world.Frame(1.0 / 60.0);
    world.Frame(1.0 / 60.0);
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame (GPU upload): {firstFrameMs:0} ms"));

world.Systems.Remove(FramePhase.Render, renderer);
shader.Dispose();
resources.Dispose();
Raylib.CloseWindow();
return errors.Count > 0 ? 1 : 0;

internal sealed class PhaseClock
{
    public readonly long[] Marks = new long[4];
    private readonly double[] sums = new double[3];
    private int frames;

    public void Reset()
    {
        Array.Clear(sums);
        frames = 0;
    }

    public void Close()
    {
        for (int i = 0; i < 3; i++) sums[i] += Stopwatch.GetElapsedTime(Marks[i], Marks[i + 1]).TotalMilliseconds;
        frames++;
    }

    public string Describe() => frames == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
        $"update {sums[0] / frames:0.0} ms, draw {sums[1] / frames:0.0} ms, present {sums[2] / frames:0.0} ms");
}

internal sealed class PhaseMark(PhaseClock clock, int index) : IFrameSystem
{
    public void Run(World world)
    {
        clock.Marks[index] = Stopwatch.GetTimestamp();
        if (index == 3) clock.Close();
    }
}

internal sealed class ErrorCounter : ILogSink
{
    public int Count { get; private set; }

    public void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) Count++;
    }
}
