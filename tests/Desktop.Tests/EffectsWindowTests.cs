/*
 * Draws in a real window and judges the result by its pixels and upload counts. The gallery test
 * freezes time after a warm-up, takes one full frame, then switches things off one at a time and
 * counts the pixels that differ inside the part of the screen ScreenRect gives. The upload test
 * drives GpuResources directly and watches its count per frame. In both, the window must open
 * before any GPU resource is made and close after the last one is released.
 */
using System.Numerics;
using Content.Effects;
using Desktop.Rendering;
using Engine;
using TestSupport;
using Xunit.Abstractions;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Desktop.Tests;

/// <summary>The effects gallery in a real window (Xvfb in CI): every effect shows, and the portal shows its far side.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The size of the gallery window. ScreenRect flips and clamps with these values, so it is
    /// valid for captures of this size alone.
    /// </summary>
    private const int W = 640;
    private const int H = 360;

    [WindowFact]
    public void Every_effect_changes_its_part_of_the_frame_and_the_portal_shows_what_only_its_partner_sees()
    {
        // A fresh name per run keeps captures of parallel or earlier runs apart.
        string folder = Path.Combine(Path.GetTempPath(), $"effects-window-{Guid.NewGuid():N}");
        using var runner = new HeadlessRunner();
        var world = runner.World;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Effects test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        var pipeline = DesktopPipeline.Install(world, WindowPipeline.Options);
        var effects = pipeline.Effects;
        int shots = 0;
        try
        {
            world.Screen.Width = W;
            world.Screen.Height = H;
            world.Screen.ScreenshotFolder = folder;
            world.Screen.CanCapture = true;

            runner.Start(b => EffectsScene.Build(b, new EffectsSceneOptions()));
            // Gives the fire, the trail and the other effects time to build up before they are
            // frozen.
            runner.Step(59);
            // Frozen from here on: the same frame again differs only by what a check switches off.
            world.Time.TimeScale = 0f;
            // Asks for a screenshot, steps one frame so that it is drawn and written, and reads
            // back the file. The name takes the running shot number, so the first capture is
            // frame-0.png, which is copied below.
            PixelImage Capture()
            {
                string? written = null;
                world.Screen.CaptureScreenshot($"frame-{shots++}.png", p => written = p);
                runner.Step();
                Assert.NotNull(written);
                return PngReader.Read(written!);
            }

            var full = Capture();
            // Kept outside the temporary folder, which is deleted at the end, so that a person can
            // look at the frame afterwards.
            string kept = Path.Combine(AppContext.BaseDirectory, "captures", "effects-gallery.png");
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Copy(Path.Combine(folder, "frame-0.png"), kept, overwrite: true);
            output.WriteLine($"Effects gallery frame: {kept}");
            Assert.True(effects.Portals.LastViewCount == 1, "the portal view was not drawn");

            var camera = Camera.GetMain(world)!;
            foreach (var name in new[] { "Fire", "Line", "Trail", "Decal" })
            {
                var renderers = world.Find(name)!.GetComponentsInChildren<Engine.Renderer>();
                var rect = ScreenRect(camera, renderers.Select(r => r.Bounds));
                foreach (var r in renderers) r.Enabled = false;
                var without = Capture();
                // Switched on again before the next effect is tried, so each capture lacks one
                // effect and can be compared with the same full frame.
                foreach (var r in renderers) r.Enabled = true;
                int changed = Changed(full, without, rect);
                output.WriteLine($"{name}: {changed} pixels of {rect.W}×{rect.H} change");
                Assert.True(changed > 40, $"{name} changed only {changed} pixels of its {rect.W}×{rect.H} rectangle");
            }

            // The dents show: the same box repaired looks different.
            var box = world.Find("Dented Box")!;
            var boxRect = ScreenRect(camera, [box.GetComponent<MeshRenderer>()!.Bounds]);
            // The repair is not undone. The portal checks that follow count magenta pixels and
            // make no comparison with the full frame, so it does not disturb them.
            box.GetComponent<Deformable>()!.Repair(1f);
            int dented = Changed(full, Capture(), boxRect);
            output.WriteLine($"Dented Box: {dented} pixels of {boxRect.W}×{boxRect.H} change when repaired");
            Assert.True(dented > 40, $"the dents changed only {dented} pixels");

            // The marker stands where the camera cannot see it; only the view through the portal shows it.
            var surface = world.Find("Portal A")!.GetComponent<PortalSurface>()!;
            var portalRect = ScreenRect(camera, [surface.Bounds]);
            // Counted in the first frame, taken while the portal was open.
            int magenta = Count(full, portalRect, IsMagenta);
            Assert.True(magenta > 200, $"only {magenta} magenta pixels on the portal");
            surface.Enabled = false;
            var closed = Capture();
            // With the surface off, no magenta may be left anywhere in the frame. This proves that
            // the earlier pixels came through the portal and not from a direct view of the marker.
            Assert.Equal(0, Count(closed, (0, 0, W, H), IsMagenta));
            runner.Log.AssertNoErrors();
        }
        finally
        {
            // The pipeline goes first, because its GPU resources need the window's graphics
            // context to be released.
            pipeline.Dispose();
            Raylib.CloseWindow();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void At_most_eight_changed_meshes_are_uploaded_again_per_frame_and_the_rest_follow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "Upload test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        var resources = new GpuResources();
        try
        {
            // Eleven meshes are three more than the limit of eight, so the work takes two frames.
            var meshes = Enumerable.Range(0, 11).Select(_ => Mesh.Box(Vector3.One)).ToList();
            // A first upload is not a re-upload and leaves the count at zero.
            foreach (var m in meshes) resources.GetSubMesh(m, 0);
            Assert.Equal(0, resources.ReuploadsThisFrame);

            foreach (var m in meshes) m.MarkChanged();
            foreach (var m in meshes) resources.GetSubMesh(m, 0);
            Assert.Equal(GpuResources.MaxReuploadsPerFrame, resources.ReuploadsThisFrame);
            // Ends the frame and resets the count. The three meshes put off before are uploaded in
            // the next round, and the round after that finds nothing to do.
            resources.Sweep();
            foreach (var m in meshes) resources.GetSubMesh(m, 0);
            Assert.Equal(3, resources.ReuploadsThisFrame);
            resources.Sweep();
            foreach (var m in meshes) resources.GetSubMesh(m, 0);
            Assert.Equal(0, resources.ReuploadsThisFrame);
        }
        finally
        {
            resources.Dispose();
            Raylib.CloseWindow();
        }
    }

    // The box on screen (image rows from the top) around the given world boxes.
    private static (int X, int Y, int W, int H) ScreenRect(Camera camera, IEnumerable<Bounds> boxes)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var b in boxes)
        {
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the side on x, y and z: i = 5 gives (1, -1, 1).
                var corner = b.Center + (b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
                var s = camera.WorldToScreenPoint(corner);
                // A corner behind the camera has no meaningful screen position and would stretch
                // the rectangle wrongly.
                if (s.Z <= 0f) continue;
                x0 = MathF.Min(x0, s.X);
                x1 = MathF.Max(x1, s.X);
                // Screen points count y from the bottom, image rows from the top: y 300 in a
                // window 360 high is row 60.
                y0 = MathF.Min(y0, H - s.Y);
                y1 = MathF.Max(y1, H - s.Y);
            }
        }
        int ix0 = Math.Clamp((int)x0, 0, W), ix1 = Math.Clamp((int)MathF.Ceiling(x1), 0, W);
        int iy0 = Math.Clamp((int)y0, 0, H), iy1 = Math.Clamp((int)MathF.Ceiling(y1), 0, H);
        return (ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
    }

    /// <summary>
    /// Counts the pixels in the rectangle that differ clearly. Both images must have the same size
    /// and contain the rectangle, since the offset is worked out from the first one's width.
    /// </summary>
    private static int Changed(PixelImage a, PixelImage b, (int X, int Y, int W, int H) r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
            {
                int o = ((y * a.Width) + x) * 4;
                // Sums the differences of red, green and blue and ignores alpha. Small noise
                // passes: 8 on each channel makes 24 and does not count, while 9, 8 and 8 make 25
                // and do.
                int d = Math.Abs(a.Rgba[o] - b.Rgba[o]) + Math.Abs(a.Rgba[o + 1] - b.Rgba[o + 1]) + Math.Abs(a.Rgba[o + 2] - b.Rgba[o + 2]);
                if (d > 24) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Counts the pixels in the rectangle whose red, green and blue pass the test; an empty
    /// rectangle gives 0.
    /// </summary>
    private static int Count(PixelImage image, (int X, int Y, int W, int H) r, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
            {
                int o = ((y * image.Width) + x) * 4;
                if (test(image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2])) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The bounds are wide enough to allow for shading: (181, 89, 181) still counts, (180, 0, 255)
    /// does not.
    /// </summary>
    private static bool IsMagenta(byte r, byte g, byte b) => r > 180 && b > 180 && g < 90;
}
