/*
 * Draws a HUD in a real raylib window and judges the result from a screenshot. The test opens the
 * window, installs DesktopPipeline, builds the canvas, steps the world until the fonts have caught
 * up, and then captures and reads a PNG. TextPictureCheck looks for text inside each label's
 * rectangle, and the font is asked which face serves each character. Whether the Chinese label is
 * held to its glyphs depends on the fonts of the machine. The order matters throughout: window
 * before pipeline, drawing before capture, and pipeline released before the window.
 */
using System.Numerics;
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
    private const string Health = "Health 250/500";
    private const string Chinese = "生命值";
    private const string Unknown = "\uE000\uE001"; // private-use codepoints: no font has them
    private const string Late = "Café 城"; // text the font learns only when a label draws it
    private static readonly Color Background = new(0.1f, 0.12f, 0.2f);

    [WindowFact]
    public void Latin_and_chinese_labels_show_their_text_each_in_its_own_rectangle()
    {
        // A fresh name for each run keeps leftovers of an earlier run from being taken for this
        // one's picture.
        string folder = Path.Combine(Path.GetTempPath(), $"ui-window-{Guid.NewGuid():N}");
        using var runner = new HeadlessRunner();
        var world = runner.World;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "UI test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        // Declared outside the try so that the finally block can release it, or skip it if
        // installing failed.
        DesktopPipeline? pipeline = null;
        try
        {
            world.Screen.Width = W;
            world.Screen.Height = H;
            world.Screen.ScreenshotFolder = folder;
            world.Screen.CanCapture = true;
            // Registers these two texts before the pipeline and its font exist. Late is left out
            // on purpose, so that it tests the path where a label brings new characters.
            runner.World.RunAsCurrent(() => FontCoverage.Register(Health + Chinese));
            pipeline = DesktopPipeline.Install(world, WindowPipeline.Options);
            var font = pipeline.Font;
            output.WriteLine($"Latin face: {font.LatinPath ?? "built-in"}; CJK face: {font.CjkPath ?? "none"}");

            // The labels are created inside the scene callback but examined after the capture, so
            // they are kept in locals out here.
            Label? latin = null, chinese = null, caption = null, unknown = null, late = null;
            FloatingTextList? texts = null;
            runner.Start(b =>
            {
                b.CreateObject("Camera").AddComponent<Camera>(c => c.BackgroundColor = Background);
                var canvas = b.CreateObject("HUD").AddComponent<Canvas>();
                // The panel lies behind the health and Chinese labels, so their text has to stand
                // out from the panel's colour and not from the camera's.
                Widget<Image>(canvas, "Panel", 40f, 440f, 400f, 240f, i => i.Color = new Color(0.2f, 0.5f, 0.9f, 0.9f));
                latin = Widget<Label>(canvas, "Health", 60f, 600f, 360f, 60f, l =>
                {
                    l.Text = Health;
                    l.FontSize = 40f;
                    l.Color = Color.White;
                });
                chinese = Widget<Label>(canvas, "Chinese", 60f, 530f, 360f, 60f, l =>
                {
                    l.Text = Chinese;
                    l.FontSize = 40f;
                    l.Color = Color.White;
                });
                unknown = Widget<Label>(canvas, "Unknown", 800f, 600f, 200f, 60f, l =>
                {
                    l.Text = Unknown;
                    l.FontSize = 40f;
                    l.Color = Color.White;
                });
                late = Widget<Label>(canvas, "Late", 800f, 500f, 300f, 60f, l =>
                {
                    l.Text = Late;
                    l.FontSize = 40f;
                    l.Color = Color.White;
                });
                var slider = Widget<Slider>(canvas, "Volume", 60f, 460f, 360f, 30f, s => s.Value = 0.6f);
                Widget<Image>(slider, "Track", 0f, 0f, 360f, 30f, i => i.Color = Color.Gray);
                slider.Fill = Widget<Image>(slider, "Fill", 0f, 0f, 360f, 30f, i => i.Color = Color.Green);
                var button = Widget<Image>(canvas, "Ok", 560f, 80f, 160f, 60f, i => i.Color = new Color(0.9f, 0.6f, 0.1f));
                button.GameObject.AddComponent<Button>();
                // The caption is a child of the button and fills it from (0, 0), so its position
                // is relative to the button.
                caption = Widget<Label>(button, "Caption", 0f, 0f, 160f, 60f, l =>
                {
                    l.Text = "OK";
                    l.FontSize = 32f;
                    l.Alignment = TextAlignment.MiddleCenter;
                });
                texts = Widget<FloatingTextList>(canvas, "Texts", 800f, 300f, 300f, 200f);
            });
            texts!.Add("+100", Color.Yellow, 1.5f);
            // The first frames draw the labels, which is how the font meets the characters of
            // Late.
            runner.Step(3);
            // The atlases are rebuilt at most once a second of real time.
            Thread.Sleep(1100);
            // Further frames after the pause give the font a chance to rebuild and the labels to
            // be drawn with the new glyphs before the capture.
            runner.Step(3);

            string? written = null;
            world.Screen.CaptureScreenshot("ui.png", p => written = p);
            // The capture is only requested above; this step draws the frame and runs the callback
            // that sets the path.
            runner.Step();
            Assert.NotNull(written);
            string artefact = Path.Combine(AppContext.BaseDirectory, "artifacts", "ui-canvas.png");
            Directory.CreateDirectory(Path.GetDirectoryName(artefact)!);
            // The screenshot folder is deleted at the end, so a copy is kept beside the test
            // binaries for a person to look at.
            File.Copy(written!, artefact, overwrite: true);
            output.WriteLine($"Canvas picture: {artefact}; canvases drawn in {pipeline.Canvases.LastSeconds * 1000.0:0.00} ms");
            var image = PngReader.Read(written!);

            // The Latin face always exists (at worst raylib's built-in font), so the Latin half holds on every machine.
            // What no face has draws the Latin face's "?", and the log names it once.
            foreach (var label in new[] { latin!, caption!, unknown!, late! })
            {
                var shot = TextPictureCheck.Shoot(label, label.GetComponent<UiRect>()!, font, W, H);
                Assert.NotNull(shot);
                // An empty Blank list means that no drawn glyph had an empty place in the atlas;
                // the pixel check alone would miss one bad glyph among good ones.
                Assert.Empty(shot!.Blank);
                Assert.Empty(TextPictureCheck.Check(image, [shot]));
            }
            Assert.All("Health250/OK".EnumerateRunes(), r => Assert.Equal(FaceKind.Latin, font.FaceOf(r.Value)));
            Assert.All(Unknown.EnumerateRunes(), r => Assert.Equal(FaceKind.Missing, font.FaceOf(r.Value)));
            // The unknown label is drawn on several frames, yet just one entry may appear, with
            // both characters gathered in it.
            var missing = Assert.Single(runner.Log.Entries, e => e.Message.StartsWith("No UI font face has", StringComparison.Ordinal));
            Assert.Equal("No UI font face has 2 codepoint(s) of the text; they show as '?': '\uE000' U+E000, '\uE001' U+E001", missing.Message);

            var cjkShot = TextPictureCheck.Shoot(chinese!, chinese!.GetComponent<UiRect>()!, font, W, H)!;
            if (font.HasCjkFont)
            {
                Assert.Empty(cjkShot.Blank);
                Assert.Empty(TextPictureCheck.Check(image, [cjkShot]));
                // Late is included, so characters learned after the start must have found a face
                // too.
                Assert.All((Chinese + Late).EnumerateRunes(), r => Assert.NotEqual(FaceKind.Missing, font.FaceOf(r.Value)));
            }
            else
            {
                output.WriteLine("No CJK face on this machine: the Chinese label draws '?' and is not checked for its glyphs.");
                // Without a CJK face the picture can't be judged, but the warning about it must
                // still be logged exactly once.
                Assert.Equal(1, runner.Log.Count(LogLevel.Warning, UiFont.MissingFontWarning));
            }

            // Turns the colour into bytes by rounding to the nearest: green 0.12 * 255 is 30.6,
            // which becomes 31.
            var bg = ((int)(Background.R * 255f + 0.5f), (int)(Background.G * 255f + 0.5f), (int)(Background.B * 255f + 0.5f));
            // The last 40 columns and rows must show the bare background. No widget reaches past x
            // = 1100, so any other colour here is a stray drawing or a frame that doesn't fill the
            // window.
            for (int y = H - 40; y < H; y++)
                for (int x = W - 40; x < W; x++)
                    Assert.Equal(bg, Rgb(image, x, y));
            runner.Log.AssertNoErrors();
        }
        finally
        {
            // The pipeline goes first, while the window's graphics context still exists;
            // CloseWindow ends that context. The runner is disposed after this block.
            pipeline?.Dispose();
            Raylib.CloseWindow();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Accepts any component as parent, so widgets can sit on the canvas or inside one another. The
    /// rectangle is placed before T is added and configured.
    /// </summary>
    private static T Widget<T>(Component parent, string name, float x, float y, float w, float h, Action<T>? configure = null) where T : Component, new()
    {
        var go = parent.GameObject.World.CreateObject(name, parent.Transform);
        go.AddComponent<UiRect>(r => r.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h)));
        return go.AddComponent(configure);
    }

    /// <summary>
    /// Reads one pixel and leaves out its alpha. Rows follow one another at four bytes a pixel, so
    /// (1240, 680) starts at (680 * 1280 + 1240) * 4 = 3486560.
    /// </summary>
    private static (int, int, int) Rgb(PixelImage image, int x, int y)
    {
        int o = ((y * image.Width) + x) * 4;
        return (image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2]);
    }
}
