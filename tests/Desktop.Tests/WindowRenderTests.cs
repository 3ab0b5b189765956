/*
 * Renders small scenes in a real raylib window and checks single pixels and colour averages of the
 * PNG that a screenshot writes. Both tests pass their body to InWindow, which opens the window,
 * installs the desktop pipeline on the runner's world and cleans up afterwards. The body must
 * start its scene before it calls capture, because capture steps the runner once and returns the
 * picture of that frame. Red and Pixel then read that picture, with row 0 at the top.
 */
using TestSupport;
using System.Numerics;
using Desktop.Rendering;
using Engine;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Desktop.Tests;

/// <summary>The real renderer in a real window (Xvfb in CI): what a capture of a frame shows.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests
{
    private const int W = 320;
    private const int H = 180;

    [WindowFact]
    public void A_captured_frame_shows_the_scene_the_right_way_round_with_the_overlay_on_top() => InWindow((runner, capture) =>
    {
        runner.Start(b =>
        {
            AddCamera(b, "Camera", null);
            AddMarker(b, new Vector3(2f, 0f, 8f));
            b.CreateObject("Badge").AddComponent<OverlayProbe>().Draw = o => o.DrawRect(new Rect(0f, 0f, 12f, 12f), Color.White);
        });

        var image = capture();

        Assert.Equal((255, 255, 255), Pixel(image, 5, 5));
        // The badge covers only the first 12 by 12 pixels, so (20, 160) shows the camera's blue
        // background.
        Assert.Equal((0, 0, 255), Pixel(image, 20, H - 20));
        var (count, meanX, _) = Red(image, 0, 0, W, H);
        Assert.True(count > 100, $"only {count} red pixels");
        Assert.True(meanX > W / 2.0, "the marker right of the camera appears on the left");
    });

    [WindowFact]
    public void Textures_and_render_textures_stand_upright_in_the_overlay() => InWindow((runner, capture) =>
    {
        var target = new RenderTexture(64, 64);
        var picture = new Texture2D(2, 2) { FilterPoint = true };
        // Row 0 is the bottom row: red below, green above.
        picture.SetPixels([new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 255, 0, 255)]);
        picture.Apply();
        runner.Start(b =>
        {
            // The camera draws into the texture, so the marker can reach the capture only through
            // DrawTexture below.
            AddCamera(b, "Into texture", target);
            AddMarker(b, new Vector3(1.5f, 1.5f, 8f));
            b.CreateObject("Probe").AddComponent<OverlayProbe>().Draw = o =>
            {
                o.DrawTexture(picture, new Rect(0f, 0f, 40f, 40f), Color.White);
                o.DrawTexture(target, new Rect(100f, 0f, 64f, 64f), Color.White);
            };
        });

        var image = capture();

        // Each texture row is stretched to 20 pixels, so y = 5 falls in the upper, green row and y
        // = 35 in the lower, red one. Point filtering keeps both colours unmixed.
        Assert.Equal((0, 255, 0), Pixel(image, 20, 5));
        Assert.Equal((255, 0, 0), Pixel(image, 20, 35));
        var (count, meanX, meanY) = Red(image, 100, 0, 64, 64);
        Assert.True(count > 20, $"only {count} red pixels in the render texture");
        // Red returns means in coordinates of the whole image, so the middle of the 64-pixel
        // square at x = 100 is (132, 32).
        Assert.True(meanX > 132 && meanY < 32, $"the marker up and right of the camera shows at ({meanX}, {meanY}) of the render texture");
    });

    // One window per test: raylib keeps one GL context per process.
    private static void InWindow(Action<HeadlessRunner, Func<PixelImage>> body)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"window-test-{Guid.NewGuid():N}");
        using var runner = new HeadlessRunner();
        var world = runner.World;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Desktop tests");
        Assert.True(Raylib.IsWindowReady(), "no window");
        var pipeline = DesktopPipeline.Install(world, WindowPipeline.Options);
        try
        {
            Assert.True(pipeline.Shader.IsValid, "the lit shader did not compile");
            world.Screen.Width = W;
            world.Screen.Height = H;
            world.Screen.ScreenshotFolder = folder;
            world.Screen.CanCapture = true;
            body(runner, () =>
            {
                string? written = null;
                world.Screen.CaptureScreenshot("frame.png", p => written = p);
                // The callback has to run within this single step; otherwise written is still null
                // and the next assertion fails before the file is read.
                runner.Step();
                Assert.Equal(Path.Combine(folder, "frame.png"), written);
                // Only the final file: the temporary one was renamed, not left behind.
                Assert.Equal(["frame.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
                var image = PngReader.Read(written!);
                Assert.Equal((W, H), (image.Width, image.Height));
                return image;
            });
            runner.Log.AssertNoErrors();
        }
        finally
        {
            // The pipeline goes first, while the window's GL context still exists. The folder may
            // be missing if the body failed before a capture.
            pipeline.Dispose();
            Raylib.CloseWindow();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static void AddCamera(SceneBuilder b, string name, RenderTexture? target) =>
        b.CreateObject(name).AddComponent<Camera>(c =>
        {
            c.BackgroundColor = new Color(0f, 0f, 1f);
            c.TargetTexture = target;
        });

    /// <summary>
    /// Unlit and without fog, so the faces keep the exact red that Red compares with.
    /// </summary>
    private static void AddMarker(SceneBuilder b, Vector3 position)
    {
        var marker = b.CreateObject("Marker");
        marker.Transform.Position = position;
        marker.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(1.5f, 1.5f, 1.5f));
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Red", Color.Red) { Shader = Material.UnlitShader, ReceiveFog = false };
    }

    /// <summary>
    /// Counts exact matches only, so blended edge pixels are left out. With no match the means are
    /// NaN, which fails any &lt; or &gt; check on them.
    /// </summary>
    private static (int Count, double MeanX, double MeanY) Red(PixelImage image, int x0, int y0, int w, int h)
    {
        int count = 0;
        double sx = 0, sy = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                if (Pixel(image, x, y) != (255, 0, 0)) continue;
                count++;
                sx += x;
                sy += y;
            }
        }
        return count == 0 ? (0, double.NaN, double.NaN) : (count, sx / count, sy / count);
    }

    /// <summary>
    /// Four bytes per pixel, row by row: in a 320-pixel-wide image (20, 160) starts at byte (160 *
    /// 320 + 20) * 4 = 204880. Alpha is ignored.
    /// </summary>
    private static (int, int, int) Pixel(PixelImage image, int x, int y)
    {
        int o = ((y * image.Width) + x) * 4;
        return (image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2]);
    }

    private sealed class OverlayProbe : Behaviour
    {
        public Action<IOverlay>? Draw;

        protected override void OnOverlay(IOverlay overlay) => Draw?.Invoke(overlay);
    }
}
