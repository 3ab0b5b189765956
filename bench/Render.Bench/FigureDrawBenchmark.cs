using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Content.Animation;
using Desktop;
using Desktop.Rendering;
using Engine;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Render.Bench;

/// <summary>
/// One whole frame of sixteen posed people (4 × 4, 1280 × 720, one sun) drawn part by part, merged into one call
/// each, and with the figures switched off, so that (frame − frame without figures) / 16 is a figure's share; the
/// setup also prints the figure drawer's own time on the main thread per figure (matrices, uniforms and the draw call,
/// in which software GL runs the vertex stage). Runs in this process: the GL context is the window's.
/// `-- --figures --quick MODE` runs one mode's setup alone, a quick look without BenchmarkDotNet.
/// </summary>
[MemoryDiagnoser]
public class FigureDrawBenchmark
{
    public const int Figures = 16;

    private HeadlessRunner runner = null!;
    private DesktopPipeline pipeline = null!;
    private FigureDrawer drawer = null!;
    private TimedDrawer timed = null!;
    private readonly List<FigureRenderer> renderers = new();

    /// <summary>
    /// "parts": each part drawn on its own (the baseline); "merged": one call per figure; "nodraw": the figures listed and
    /// culled but not drawn; "none": the frame without figures.
    /// </summary>
    [Params("parts", "merged", "none", "nodraw")]
    public string Mode { get; set; } = "merged";

    public static IConfig InProcess() => DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));

    /// <summary>Each mode's setup alone, which prints its draw calls and mean frame over 200 frames: a quick look.</summary>
    public static void Quick(string mode)
    {
        var b = new FigureDrawBenchmark { Mode = mode };
        b.Setup();
        b.Cleanup();
    }

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Figure bench");
        Raylib.SetTargetFPS(0);
        pipeline = DesktopPipeline.Install(runner.World, new DesktopPipelineOptions { OpenAudioDevice = () => false, RaylibInput = false });
        runner.World.Screen.Width = 1280;
        runner.World.Screen.Height = 720;
        runner.Start(b =>
        {
            var sun = b.CreateObject("Sun");
            sun.Transform.Rotation = Mathx.Euler(40f, -30f, 0f);
            sun.AddComponent<Light>(l => l.Type = LightType.Directional);
            var cam = b.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 3f, -7f);
            cam.Transform.Rotation = Mathx.Euler(15f, 0f, 0f);
            cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.5f, 0.6f, 0.7f));
            for (int i = 0; i < Figures; i++)
            {
                var go = b.CreateObject("Person" + i);
                go.Transform.Position = new Vector3(-3f + (i % 4 * 2f), 0f, i / 4 * 2f);
                go.Transform.Rotation = Mathx.Euler(0f, 180f + (i * 20f), 0f);
                var body = HumanBodyBuilder.Build(go);
                body.Animator.Enabled = false;
                renderers.Add(body.Figure!.Body);
                renderers.Add(body.Figure!.Skin);
            }
        });
        drawer = (FigureDrawer)pipeline.Renderer.Drawers.Find(typeof(FigureRenderer), out _)!;
        drawer.MergeFigures = Mode == "merged";
        timed = new TimedDrawer(Mode == "nodraw" ? null : drawer);
        pipeline.Renderer.Drawers.Register<FigureRenderer>(timed);
        foreach (var r in renderers) r.Enabled = Mode != "none";
        runner.Step(10);
        timed.Reset();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) runner.Step();
        Console.WriteLine($"// {Mode}: {pipeline.Renderer.LastDrawCalls} draw calls, {pipeline.Renderer.LastVertices} vertices, {clock.Elapsed.TotalMilliseconds / 200:0.00} ms a frame over 200 frames, figure draw submission {SubmissionMicrosecondsPerFigure:0.0} µs per figure");
        timed.Reset();
    }

    /// <summary>The figures' draw submission on the main thread, per figure and frame, since the last reset.</summary>
    public double SubmissionMicrosecondsPerFigure => timed.Frames == 0 ? 0 : timed.Elapsed.TotalMicroseconds / timed.Frames / Figures;

    // Times the figure drawer's calls (the main thread's share: matrices, uniforms and the draw submission).
    private sealed class TimedDrawer(IRendererDrawer? inner) : IRendererDrawer
    {
        private long ticks;
        private int lastPass = -1;

        public int Frames { get; private set; }

        public TimeSpan Elapsed => System.Diagnostics.Stopwatch.GetElapsedTime(0, ticks);

        public void Reset()
        {
            ticks = 0;
            Frames = 0;
        }

        public void Draw(Engine.Renderer renderer, DrawContext context)
        {
            if (context.Pass != lastPass)
            {
                lastPass = context.Pass;
                Frames++;
            }
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            inner?.Draw(renderer, context);
            ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    [Benchmark]
    public int Frame()
    {
        runner.Step();
        return pipeline.Renderer.LastDrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Mode}: figure draw submission {SubmissionMicrosecondsPerFigure:0.0} µs per figure and frame");
        pipeline.Dispose();
        Raylib.CloseWindow();
        runner.Dispose();
    }
}
