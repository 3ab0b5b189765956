/*
 * Renders one scene twice through the real window pipeline, first with FigureDrawer.MergeFigures
 * off and then on, and compares the pixels and the draw call counts. Each test opens its own
 * raylib window, installs the pipeline on a headless world and builds the scene inside
 * runner.Start. It then sets the switch and calls Frame, which steps the world once and returns
 * the picture together with the call count of that same frame. The finally block disposes the
 * pipeline before closing the window, because the OpenGL context goes away with the window.
 */
using TestSupport;
using System.Numerics;
using Content.Animation;
using Content.Player;
using Desktop.Rendering;
using Engine;
using Engine.Animation;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Desktop.Tests;

/// <summary>Figures drawn in one call each: the same picture as part by part, and the cases that fall back.</summary>
[Collection(WindowCollection.Name)]
public sealed class FigureDrawTests
{
    /// <summary>
    /// At 320 by 240 a picture has 76,800 pixels in 307,200 RGBA bytes, so the tolerance of one
    /// pixel in a thousand used below comes to 76 pixels after integer division.
    /// </summary>
    private const int W = 320;
    private const int H = 240;

    [WindowFact]
    public void Merged_figures_draw_in_one_call_each_and_show_the_same_picture_as_part_by_part()
    {
        // The new GUID keeps the screenshots of separate runs apart. The finally block checks that
        // the folder exists, since a failure before the first capture may leave nothing to delete.
        string folder = Path.Combine(Path.GetTempPath(), $"figure-test-{Guid.NewGuid():N}");
        using var runner = new HeadlessRunner();
        var world = runner.World;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Figure tests");
        Assert.True(Raylib.IsWindowReady(), "no window");
        var pipeline = DesktopPipeline.Install(world, WindowPipeline.Options);
        try
        {
            world.Screen.Width = W;
            world.Screen.Height = H;
            world.Screen.ScreenshotFolder = folder;
            world.Screen.CanCapture = true;
            var figures = new List<HumanBody>();
            runner.Start(b =>
            {
                var sun = b.CreateObject("Sun");
                sun.Transform.Rotation = Mathx.Euler(40f, -30f, 0f);
                sun.AddComponent<Light>(l => l.Type = LightType.Directional);
                // A point light over two of them: the variant with the light loop draws those.
                var lamp = b.CreateObject("Lamp");
                lamp.Transform.Position = new Vector3(-0.8f, 2.2f, 0.5f);
                lamp.AddComponent<Light>(l =>
                {
                    l.Type = LightType.Point;
                    l.Color = new Color(1f, 0.6f, 0.2f);
                    l.Range = 4f;
                });
                var cam = b.CreateObject("Camera");
                cam.Transform.Position = new Vector3(0f, 1.1f, -3.2f);
                cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.2f, 0.25f, 0.3f));
                for (int i = 0; i < 4; i++)
                {
                    var go = b.CreateObject("Figure" + i);
                    go.Transform.Position = new Vector3(-1.5f + i, 0f, 0f);
                    // The four figures stand at x = -1.5 to 1.5 and turn to 150, 175, 200 and 225
                    // degrees, so the comparison sees them from different sides.
                    go.Transform.Rotation = Mathx.Euler(0f, 150f + (i * 25f), 0f);
                    var body = HumanBodyBuilder.Build(go, style: i == 3 ? HumanFigureStyle.Skeleton : HumanFigureStyle.Person);
                    // Each Frame call steps the world. A running animator could move the figures
                    // between the two pictures, and the pixels would then differ for a reason that
                    // has nothing to do with merging.
                    body.Animator.Enabled = false;
                    figures.Add(body);
                }
            });
            // A posed figure, a recoloured one and the hero's dress (four body slots).
            Pose(figures[0].Rig);
            figures[1].Figure!.Body.SharedMaterial = new Material("Green", new Color(0.1f, 0.6f, 0.2f));
            HeroLook.Dress(figures[2].Rig, figures[2].Figure!);
            // This is the drawer the live pipeline uses for FigureRenderer, so changing its switch
            // affects the next frame. The cast fails the test if a different drawer is registered
            // for that type.
            var drawer = (FigureDrawer)pipeline.Renderer.Drawers.Find(typeof(FigureRenderer), out _)!;

            drawer.MergeFigures = false;
            var (apart, apartCalls) = Frame(runner, pipeline);
            drawer.MergeFigures = true;
            var (merged, mergedCalls) = Frame(runner, pipeline);

            // Part by part costs one call per part: with 16 parts to a figure, 4 * 16 = 64 calls
            // against 4 merged. Exact equality also shows that nothing else in the scene adds to
            // the count.
            Assert.Equal(4 * HumanFigure.PartCount, apartCalls);
            Assert.Equal(4, mergedCalls);
            int differing = 0, figurePixels = 0;
            for (int p = 0; p < apart.Length; p += 4)
            {
                if (apart[p] != merged[p] || apart[p + 1] != merged[p + 1] || apart[p + 2] != merged[p + 2]) differing++;
                // The camera's background of 0.2 and 0.25 becomes the bytes 51 (0.2 * 255) and 64
                // (63.75 rounded). A pixel with another red or green value shows a figure; without
                // this count, two empty pictures would pass as equal.
                if (apart[p] != 51 || apart[p + 1] != 64) figurePixels++;
            }
            Assert.True(figurePixels > 3000, $"only {figurePixels} pixels show figures");
            Assert.True(differing <= apart.Length / 4 / 1000, $"{differing} of {apart.Length / 4} pixels differ");

            // A figure whose renderer was switched off or whose part changed is drawn part by part.
            figures[1].Figure!.Skin.Enabled = false;
            figures[0].Figure!.Body.AddPart(new FigurePart(Mesh.Box(Vector3.One * 0.1f), figures[0].Rig.GetBone(HumanBone.Head)!, Matrix4x4.Identity, 0));
            var (_, fallbackCalls) = Frame(runner, pipeline);
            // Two merged, the changed figure's 17 parts, the body renderer's 13 of the one without skin.
            Assert.Equal(2 + (HumanFigure.PartCount + 1) + figures[1].Figure!.Body.Parts.Count, fallbackCalls);
            runner.Log.AssertNoErrors();
        }
        finally
        {
            pipeline.Dispose();
            Raylib.CloseWindow();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_car_s_doors_and_wheels_draw_in_one_call_with_the_same_picture_as_part_by_part()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"figure-test-{Guid.NewGuid():N}");
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var world = runner.World;
        // The car is instantiated from a registered template, so the content has to be registered
        // before runner.Start asks for it.
        Content.ContentRegistry.Register(world);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Figure tests");
        Assert.True(Raylib.IsWindowReady(), "no window");
        var pipeline = DesktopPipeline.Install(world, WindowPipeline.Options);
        try
        {
            world.Screen.Width = W;
            world.Screen.Height = H;
            world.Screen.ScreenshotFolder = folder;
            world.Screen.CanCapture = true;
            GameObject car = null!;
            runner.Start(b =>
            {
                var sun = b.CreateObject("Sun");
                sun.Transform.Rotation = Mathx.Euler(40f, -30f, 0f);
                sun.AddComponent<Light>(l => l.Type = LightType.Directional);
                var cam = b.CreateObject("Camera");
                cam.Transform.Position = new Vector3(-4.5f, 1.6f, -3.5f);
                // From (-4.5, 1.6, -3.5) this direction passes over the origin, where the car
                // stands, at a height of 0.6.
                cam.Transform.Rotation = Mathx.LookRotation(new Vector3(4.5f, -1f, 3.5f), Vector3.UnitY);
                cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.2f, 0.25f, 0.3f));
                car = world.Instantiate(world.Templates.Get(Content.Vehicles.CarModels.All[0].Name)!, Vector3.Zero, Quaternion.Identity)!;
            });
            var drawer = (FigureDrawer)pipeline.Renderer.Drawers.Find(typeof(FigureRenderer), out _)!;
            drawer.MergeFigures = false;
            var (apart, apartCalls) = Frame(runner, pipeline);
            drawer.MergeFigures = true;
            var (merged, mergedCalls) = Frame(runner, pipeline);
            // The doors' normals come out of a matrix computed on the card rather than by raylib: a level of rounding
            // in the flat shading, which is not a change of picture. Beyond that, only edges may differ.
            int differing = 0;
            // A channel may differ by up to 2 levels: 120 against 122 passes, 120 against 123
            // marks the pixel as differing.
            for (int p = 0; p < apart.Length; p += 4)
                if (Math.Abs(apart[p] - merged[p]) > 2 || Math.Abs(apart[p + 1] - merged[p + 1]) > 2 || Math.Abs(apart[p + 2] - merged[p + 2]) > 2) differing++;
            // Ten parts (two leaves' paint, trim and glass, four wheels) in one call: at least nine calls fewer.
            Assert.True(apartCalls - mergedCalls >= car.GetComponent<FigureRenderer>()!.Parts.Count - 1, $"{mergedCalls} calls merged, {apartCalls} part by part");
            Assert.True(differing <= apart.Length / 4 / 1000, $"{differing} of {apart.Length / 4} pixels differ by more than rounding");
        }
        finally
        {
            pipeline.Dispose();
            Raylib.CloseWindow();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Turns four bones away from their rest rotation, so that a merged draw applying the wrong
    /// bone matrix to a part would show up in the pixel comparison.
    /// </summary>
    private static void Pose(HumanRig rig)
    {
        rig.GetBone(HumanBone.LeftUpperArm)!.LocalRotation = Mathx.Euler(0f, 0f, 60f);
        rig.GetBone(HumanBone.RightLowerArm)!.LocalRotation = Mathx.Euler(0f, 70f, 0f);
        rig.GetBone(HumanBone.LeftUpperLeg)!.LocalRotation = Mathx.Euler(-35f, 0f, 0f);
        rig.GetBone(HumanBone.Head)!.LocalRotation = Mathx.Euler(10f, 30f, 0f);
    }

    /// <summary>
    /// Asks for a screenshot, steps once and reads the file back. LastDrawCalls must be read before
    /// another step, or it would belong to a different frame than the picture. The GUID in the name
    /// keeps the second picture from overwriting the first.
    /// </summary>
    private static (byte[] Rgba, int DrawCalls) Frame(HeadlessRunner runner, DesktopPipeline pipeline)
    {
        string? written = null;
        runner.World.Screen.CaptureScreenshot($"frame{Guid.NewGuid():N}.png", p => written = p);
        runner.Step();
        // The callback has to run during the single Step above; if it did not, there is no picture
        // to read.
        Assert.NotNull(written);
        return (PngReader.Read(written!).Rgba, pipeline.Renderer.LastDrawCalls);
    }
}
