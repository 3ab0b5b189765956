using System.Numerics;
using Desktop.Rendering;
using Desktop.Ui;
using Engine;
using TestSupport;
using Xunit.Abstractions;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Desktop.Tests;

/// <summary>A canvas drawn in a real window (Xvfb in CI), the way a player first sees the HUD.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests(ITestOutputHelper output)
{
    private const int W = 1280;
    private const int H = 720;
    private const string Health = "生命值 250/500";
    private static readonly Color Background = new(0.1f, 0.12f, 0.2f);

    [WindowFact]
    public void A_test_canvas_shows_chinese_text_and_widgets_and_leaves_the_rest_to_the_scene()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"ui-window-{Guid.NewGuid():N}");
        using var runner = new HeadlessRunner();
        var world = runner.World;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "UI test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        var resources = new GpuResources();
        var shader = new LitShader();
        using var font = new UiFont();
        try
        {
            world.Screen.Width = W;
            world.Screen.Height = H;
            world.Screen.ScreenshotFolder = folder;
            world.Screen.CanCapture = true;
            var ui = UiSystem.Of(world);
            FontCoverage.Register(Health);
            font.Load(world, UiFont.Find(File.Exists, UiFont.AskFontconfig));
            ui.FontMetrics = font;
            var drawer = new CanvasDrawer(resources, font);
            world.Systems.Add(FramePhase.Render, new RaylibRenderer(resources, shader, new RendererDrawers()));
            world.Systems.Add(FramePhase.Render, drawer);
            world.Systems.Add(FramePhase.AfterRender, new FramePresenter(resources));
            world.Overlay = new RaylibOverlay(resources);

            Label? label = null;
            FloatingTextList? texts = null;
            runner.Start(b =>
            {
                b.CreateObject("Camera").AddComponent<Camera>(c => c.BackgroundColor = Background);
                var canvas = b.CreateObject("HUD").AddComponent<Canvas>();
                Widget<Image>(canvas, "Panel", 40f, 500f, 400f, 180f, i => i.Color = new Color(0.2f, 0.5f, 0.9f, 0.9f));
                label = Widget<Label>(canvas, "Health", 60f, 600f, 360f, 60f, l =>
                {
                    l.Text = Health;
                    l.FontSize = 40f;
                    l.Color = Color.White;
                });
                var slider = Widget<Slider>(canvas, "Volume", 60f, 520f, 360f, 30f, s => s.Value = 0.6f);
                Widget<Image>(slider, "Track", 0f, 0f, 360f, 30f, i => i.Color = Color.Gray);
                slider.Fill = Widget<Image>(slider, "Fill", 0f, 0f, 360f, 30f, i => i.Color = Color.Green);
                var button = Widget<Image>(canvas, "Ok", 560f, 80f, 160f, 60f, i => i.Color = new Color(0.9f, 0.6f, 0.1f));
                button.GameObject.AddComponent<Button>();
                Widget<Label>(button, "Caption", 0f, 0f, 160f, 60f, l =>
                {
                    l.Text = "OK";
                    l.FontSize = 32f;
                    l.Alignment = TextAlignment.MiddleCenter;
                });
                texts = Widget<FloatingTextList>(canvas, "Texts", 800f, 300f, 300f, 200f);
            });
            texts!.Add("+100", Color.Yellow, 1.5f);
            runner.Step(3);

            string? written = null;
            world.Screen.CaptureScreenshot("ui.png", p => written = p);
            runner.Step();
            Assert.NotNull(written);
            string artefact = Path.Combine(AppContext.BaseDirectory, "artifacts", "ui-canvas.png");
            Directory.CreateDirectory(Path.GetDirectoryName(artefact)!);
            File.Copy(written!, artefact, overwrite: true);
            output.WriteLine($"Canvas picture: {artefact}; canvases drawn in {drawer.LastSeconds * 1000.0:0.00} ms");

            if (font.HasCjkFont)
            {
                foreach (var rune in Health.EnumerateRunes()) Assert.Contains(rune.Value, font.Codepoints);
            }
            else
            {
                Assert.Equal(1, runner.Log.Count(LogLevel.Warning, UiFont.MissingFontWarning));
            }

            var image = PngReader.Read(written!);
            var bg = ((int)(Background.R * 255f + 0.5f), (int)(Background.G * 255f + 0.5f), (int)(Background.B * 255f + 0.5f));
            // GUI rows run down from the top: the label's rectangle spans rows 60 to 120 and the corner is far from every widget.
            int text = 0;
            for (int y = 60; y < 120; y++)
                for (int x = 60; x < 420; x++)
                    if (Brightness(image, x, y) > 600) text++;
            Assert.True(text > 200, $"only {text} bright pixels where the label stands");
            for (int y = H - 40; y < H; y++)
                for (int x = W - 40; x < W; x++)
                    Assert.Equal(bg, Rgb(image, x, y));
            runner.Log.AssertNoErrors();
        }
        finally
        {
            world.Overlay = null;
            font.Dispose();
            shader.Dispose();
            resources.Dispose();
            Raylib.CloseWindow();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static T Widget<T>(Component parent, string name, float x, float y, float w, float h, Action<T>? configure = null) where T : Component, new()
    {
        var go = parent.GameObject.World.CreateObject(name, parent.Transform);
        go.AddComponent<UiRect>(r => r.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h)));
        return go.AddComponent(configure);
    }

    private static (int, int, int) Rgb(PixelImage image, int x, int y)
    {
        int o = ((y * image.Width) + x) * 4;
        return (image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2]);
    }

    private static int Brightness(PixelImage image, int x, int y)
    {
        var (r, g, b) = Rgb(image, x, y);
        return r + g + b;
    }
}
