using System.Diagnostics;
using System.Globalization;
using CityFps;
using Content.City;
using Engine;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using Vector3 = System.Numerics.Vector3;

// The game's own city frame in a 1280 × 720 window. What runs: "SmallCity (Simple)" built as the game builds it,
// every system of the world's frame (physics, navigation, animation, the hero standing on the plaza, the HUD's
// behaviours) and the desktop pipeline installed as the game installs it: the lit renderer with the hero's figure
// drawer, the portal and effects passes, debug lines, the HUD's canvas drawer and the overlay. There is no input and
// no audio device.
// Once the start-up work has passed, the hero's camera rig lets go of the camera, which then visits four stages:
// the start view behind the hero (where the rig left it), and flights along the central avenue, across midtown's
// roofs and around the whole city. Each stage is flown in short slices, and every slice twice, once at "Sight" 1
// (far clip 500 m) and once at "Sight" 0.3 (150 m), one after the other, so a change in the machine's load weighs
// on both "Sight" stages alike. The first frame of a slice (the camera's jump) is left out of the figures.
// Prints per stage and "Sight": mean and 5th-percentile frame rate, draw calls and vertices drawn per frame; per "Sight",
// the world's frame profile (stage by stage, behaviours by group, the split by system) and the draw calls by kind.
// The profile is on for every frame of the run, so both "Sight" values carry its cost; --no-profile leaves it off (to
// compare). --by-type splits the behaviours by type in place of their module. After the traffic, 600 frames at the
// start view count the bytes the game thread allocates, stage by stage.
// With --traffic N the world's preferences hold "Quality" 3, and N seconds of frames with the camera still behind the
// hero let the traffic fill the streets around the plaza before the flights; the cars go on driving while they run.
// With --quality L the world's preferences hold "Quality" L (in place of --traffic's 3) and its level of detail bias from
// QualityLevels is applied before the city is built, as the menu applies it on the way into the city (opened here
// directly, without the menu, the bias stays 1 otherwise); the people and traffic counts follow the same level.
const int Width = 1280;
const int Height = 720;
const double SliceSeconds = 0.5;
double stageSeconds = 20;
string? shots = null;
double trafficSeconds = 0;
bool floor = false;
bool byType = false;
bool profiled = true;
int? quality = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--screenshots" && i + 1 < args.Length) shots = Path.GetFullPath(args[++i]);
    else if (args[i] == "--seconds" && i + 1 < args.Length) stageSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--traffic" && i + 1 < args.Length) trafficSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--floor") floor = true;
    else if (args[i] == "--by-type") byType = true;
    else if (args[i] == "--no-profile") profiled = false;
    else if (args[i] == "--quality" && i + 1 < args.Length) quality = int.Parse(args[++i], CultureInfo.InvariantCulture);
}
float[] sights = [1f, 0.3f];

using var world = new World(new WorldOptions
{
    Seed = 1,
    SceneBuildBudgetSeconds = 0,
    ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")),
});
var errors = new ErrorCounter();
world.Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Info });
world.Log.AddSink(errors);
world.RunAsCurrent(() => Content.ContentRegistry.Register(world));
if (trafficSeconds > 0) world.Preferences.SetInt("Quality", 3);
if (quality is { } chosen)
{
    world.Preferences.SetInt(App.GUI.QualityLevels.Key, chosen);
    world.RunAsCurrent(() => App.GUI.QualityLevels.Apply(world.Quality, App.GUI.QualityLevels.Stored(world.Preferences), setShadows: true));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Quality {world.Preferences.GetInt(App.GUI.QualityLevels.Key)}: level of detail bias {world.Quality.LodBias:0.0}."));
}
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
// Timestamps at the start of the frame, before drawing, at the end of the Render phase and after presenting split
// each frame into update, draw submission and presenting (the overlay, then where software GL rasterises and the
// picture is copied to the X server).
var phases = new PhaseClock(sights.Length);
world.Systems.Add(FramePhase.FrameStart, new PhaseMark(phases, 0));
world.Systems.Add(FramePhase.BeforeRender, new PhaseMark(phases, 1));
var pipeline = Desktop.DesktopPipeline.Install(world, new Desktop.DesktopPipelineOptions { OpenAudioDevice = () => false, RaylibInput = false });
var renderer = pipeline.Renderer;
world.Profile.Enabled = profiled;
world.Profile.GroupByType = byType;
var split = new ProfileSplit(world.Profile, renderer.Counts, sights.Length);
world.Systems.Add(FramePhase.Render, new PhaseMark(phases, 2));
world.Systems.Add(FramePhase.AfterRender, new PhaseMark(phases, 3));

Console.WriteLine($"Load average at start: {Load()}");
var build = Stopwatch.StartNew();
world.RunAsCurrent(() => world.Scenes.StartNow(definition));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Scene built in {build.Elapsed.TotalMilliseconds:0} ms."));
var layout = world.Find("City")!.GetComponent<CityDescriptor>()!.Layout;
var camera = Camera.GetMain(world)!;

// The first frame uploads every mesh to the GPU; then the start-up work that runs once (navigation obstacles
// settling, the loading overlay's 2 s) passes with the rig behind the hero.
var first = Stopwatch.StartNew();
world.Frame(1.0 / 60.0);
double firstFrameMs = first.Elapsed.TotalMilliseconds;
for (int i = 0; i < 180; i++) world.Frame(1.0 / 60.0);
if (world.Find("loadingPanel") is { ActiveInHierarchy: true }) Console.Error.WriteLine("The loading overlay still covers the city.");
if (trafficSeconds > 0)
{
    for (int i = 0; i < (int)Math.Round(trafficSeconds * 60); i++) world.Frame(1.0 / 60.0);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"After {trafficSeconds:0} s of traffic: {TrafficCars(world)} AI cars."));
}
if (profiled) Console.WriteLine(AllocationReport(world, 600));
var startPose = (Eye: camera.Transform.Position, Target: camera.Transform.Position + camera.Transform.Forward);
// The flight steers the camera itself, so the hero's orbit rig lets go of it.
world.RunAsCurrent(() =>
{
    var rigs = new List<CameraRig>();
    world.FindAll(rigs);
    foreach (var rig in rigs) rig.Enabled = false;
    camera.Transform.SetParent(null, true);
});
if (Portals.Requested(args))
{
    foreach (var line in Portals.Run(world, renderer, camera, startPose, stageSeconds, shots)) Console.WriteLine(line);
    Console.WriteLine($"Load average at end: {Load()}");
    pipeline.Dispose();
    Raylib.CloseWindow();
    return errors.Count > 0 ? 1 : 0;
}
// --floor: the start view's frame against its floor (Floor.cs), in place of the flights.
if (floor)
{
    camera.FarClipPlane = 500f;
    int floorExit = Floor.Run(world, camera, pipeline, Load, shots);
    pipeline.Dispose();
    Raylib.CloseWindow();
    return errors.Count > 0 ? 1 : floorExit;
}
var stages = new List<Stage> { new("start", _ => startPose) };
stages.AddRange(FlightPath.Stages(layout));

void Place((Vector3 Eye, Vector3 Target) pose)
{
    camera.Transform.Position = pose.Eye;
    camera.Transform.Rotation = Mathx.LookRotation(pose.Target - pose.Eye, Vector3.UnitY);
}

if (shots is not null)
{
    // Fixed poses, so pictures of two runs can be compared pixel by pixel.
    Directory.CreateDirectory(shots);
    camera.FarClipPlane = 500f;
    var views = stages.Select(s => (s.Name, Pose: s.At(0.5f))).Append(("skatepark", FlightPath.Skatepark(layout)));
    foreach (var (name, pose) in views)
    {
        Place(pose);
        world.Frame(1.0 / 60.0);
        world.Screen.CaptureScreenshot(Path.Combine(shots, $"{name}.png"), _ => { });
        world.Frame(1.0 / 60.0);
    }
    // The start view once more with the frame profile's overlay (F2) shown over the HUD, after a second of frames to average.
    Place(stages[0].At(0.5f));
    pipeline.ProfileOverlay.Toggle(world);
    for (int i = 0; i < 90; i++) world.Frame(1.0 / 60.0);
    world.Screen.CaptureScreenshot(Path.Combine(shots, "profile.png"), _ => { });
    world.Frame(1.0 / 60.0);
    pipeline.ProfileOverlay.Toggle(world);
    world.Profile.Enabled = profiled;
world.Profile.GroupByType = byType;
}

var samples = new Dictionary<(int Stage, int Sight), Samples>();
foreach (var s in Enumerable.Range(0, stages.Count))
    foreach (var k in Enumerable.Range(0, sights.Length)) samples[(s, k)] = new Samples();
int slices = Math.Max(1, (int)Math.Round(stageSeconds / SliceSeconds));
double sliceSeconds = stageSeconds / slices;
for (int slice = 0; slice < slices; slice++)
{
    for (int s = 0; s < stages.Count; s++)
    {
        for (int k = 0; k < sights.Length; k++)
        {
            camera.FarClipPlane = 500f * sights[k];
            var into = samples[(s, k)];
            phases.Bucket = -1;
            var clock = Stopwatch.StartNew();
            long last = 0;
            while (clock.Elapsed.TotalSeconds < sliceSeconds)
            {
                float t = (float)((slice + (clock.Elapsed.TotalSeconds / sliceSeconds)) / slices);
                Place(stages[s].At(t));
                world.Frame(Raylib.GetFrameTime());
                long now = Stopwatch.GetTimestamp();
                if (last != 0)
                {
                    into.Frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    into.Draws.Add(renderer.LastDrawCalls);
                    into.Vertices.Add(renderer.LastVertices);
                    split.Add(k);
                }
                // From the second frame of the slice on, the phases count too.
                phases.Bucket = k;
                last = now;
            }
        }
    }
}

for (int k = 0; k < sights.Length; k++)
{
    for (int s = 0; s < stages.Count; s++)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  Sight {sights[k]:0.0}, {stages[s].Name}: {samples[(s, k)].Describe()}"));
    var all = new Samples();
    for (int s = 0; s < stages.Count; s++) all.Add(samples[(s, k)]);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Sight {sights[k]:0.0}: {all.Describe()}; {phases.Describe(k)}"));
    Console.WriteLine(split.Describe(k, "  "));
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame (GPU upload): {firstFrameMs:0} ms"));
if (trafficSeconds > 0) Console.WriteLine($"AI cars at the end: {TrafficCars(world)}");
Console.WriteLine($"Load average at end: {Load()}");

pipeline.Dispose();
Raylib.CloseWindow();
return errors.Count > 0 ? 1 : 0;

static int TrafficCars(World world) => world.FindAllWithTag(App.Tags.Vehicle)
    .Count(c => c.GetComponentInChildren<App.Vehicles.Car.Navigation.AIVehicleModesHandler>(includeInactive: true) is { IsLive: true });

// Bytes the game thread allocates over some frames of the city as it stands, and the stages that allocated them.
static string AllocationReport(World world, int frames)
{
    var profile = world.Profile;
    profile.TrackAllocations = true;
    world.Frame(1.0 / 60.0);
    var bytes = new long[FrameProfile.MaxStages];
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        world.Frame(1.0 / 60.0);
        for (int s = 0; s < profile.StageCount; s++) bytes[s] += profile.LastAllocatedBytes(s);
    }
    long total = GC.GetAllocatedBytesForCurrentThread() - before;
    profile.TrackAllocations = false;
    var text = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture,
        $"Allocated over {frames} frames: {total} B ({(double)total / frames:0.0} B per frame)"));
    for (int s = 0; s < profile.StageCount; s++)
    {
        if (bytes[s] == 0) continue;
        var path = profile.NameOf(s);
        for (int p = profile.ParentOf(s); p > 0; p = profile.ParentOf(p)) path = profile.NameOf(p) + " / " + path;
        text.Append(CultureInfo.InvariantCulture, $"\n  {path}: {bytes[s]} B");
    }
    return text.ToString();
}

static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

internal sealed class Samples
{
    public List<double> Frames { get; } = new();

    public List<int> Draws { get; } = new();

    public List<long> Vertices { get; } = new();

    public void Add(Samples other)
    {
        Frames.AddRange(other.Frames);
        Draws.AddRange(other.Draws);
        Vertices.AddRange(other.Vertices);
    }

    public string Describe()
    {
        if (Frames.Count == 0) return "no frames";
        var fps = Frames.Select(f => 1000.0 / f).Order().ToArray();
        double p5 = fps[(int)Math.Floor(fps.Length * 0.05)];
        return string.Create(CultureInfo.InvariantCulture,
            $"mean {1000.0 / Frames.Average():0.0} fps, 5th percentile {p5:0.0} fps, {Draws.Average():0} draw calls, {Vertices.Average():0} vertices per frame ({Frames.Count} frames)");
    }
}

internal sealed class PhaseClock(int buckets)
{
    public readonly long[] Marks = new long[4];
    private readonly double[,] sums = new double[buckets, 3];
    private readonly int[] frames = new int[buckets];

    /// <summary>Where the next frames' phases are added; below 0, nowhere.</summary>
    public int Bucket { get; set; } = -1;

    public void Close()
    {
        if (Bucket < 0) return;
        for (int i = 0; i < 3; i++) sums[Bucket, i] += Stopwatch.GetElapsedTime(Marks[i], Marks[i + 1]).TotalMilliseconds;
        frames[Bucket]++;
    }

    public string Describe(int bucket) => frames[bucket] == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
        $"update {sums[bucket, 0] / frames[bucket]:0.0} ms, draw {sums[bucket, 1] / frames[bucket]:0.0} ms, present {sums[bucket, 2] / frames[bucket]:0.0} ms");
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
