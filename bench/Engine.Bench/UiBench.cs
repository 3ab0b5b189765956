/*
 * Measures what a UI costs per frame in layout and draw-list building, apart from the rest of the
 * engine's frame. Setup builds the widget tree once in a headless world, keeps the labels and
 * marker rectangles that will change, and runs warm-up frames. BenchmarkDotNet then calls
 * LayoutFrame repeatedly on that same tree. The frame counter carries on between calls and picks
 * what changes, so Setup must have filled the lists, the texts and the UI system first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// Layout and draw-list build of one canvas of 300 widgets (120 images, 150 labels of 8 to 24 characters,
/// a third of them Chinese, 20 sliders and bars, 10 buttons) in a grid and a scroll view, with 30 label
/// texts and 10 rectangle positions changing every frame.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private const int Images = 120;
    private const int Labels = 150;
    private const int Bars = 20;
    private const int Buttons = 10;

    private readonly List<Label> labels = new();
    private readonly List<UiRect> moving = new();
    /// <summary>
    /// Indexed by label, then by variant. Both texts are made in Setup, so a measured frame creates
    /// no strings of its own here.
    /// </summary>
    private string[][] texts = null!;
    private HeadlessRunner runner = null!;
    private UiSystem ui = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        var world = runner.World;
        var random = new Random(7);
        texts = new string[Labels][];
        // One seeded generator drawn in label order gives the same texts on each run. Both
        // variants get the same index, so a label keeps its alphabet when its text flips.
        for (int i = 0; i < Labels; i++) texts[i] = new[] { MakeText(random, i), MakeText(random, i) };

        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var texture = new Texture2D(64, 64);
        var sprite = new Sprite(texture, new Rect(0f, 0f, 32f, 32f));

        var grid = world.CreateObject("Grid", canvas.Transform);
        grid.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(800f, 720f)));
        grid.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(60f, 40f);
            g.Spacing = new Vector2(4f, 4f);
        });

        var view = world.CreateObject("List", canvas.Transform);
        view.AddComponent<UiRect>(r => r.Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(460f, 700f)));
        var scroll = view.AddComponent<ScrollView>(s => s.Horizontal = false);
        var content = world.CreateObject("Content", view.Transform);
        scroll.Content = content.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(460f, 0f)));
        content.AddComponent<VerticalLayout>(v =>
        {
            v.Spacing = 2f;
            v.ResizeToFit = true;
        });

        for (int i = 0; i < Images; i++) Child(grid.Transform, "Image" + i, 60f, 40f).AddComponent<Image>(im => im.Sprite = sprite);
        for (int i = 0; i < Labels; i++)
        {
            var parent = i % 2 == 0 ? grid.Transform : content.Transform;
            // A for variable is shared by all closures made in the loop, so the copy ties each
            // lambda to its own label whenever it runs.
            var index = i;
            labels.Add(Child(parent, "Label" + i, 440f, 30f).AddComponent<Label>(l =>
            {
                l.Text = texts[index][0];
                l.FontSize = 18f;
            }));
        }
        for (int i = 0; i < Bars; i++)
        {
            var go = Child(content.Transform, "Bar" + i, 440f, 20f);
            var back = go.AddComponent<Image>(im => im.Color = Color.Gray);
            var fill = Child(go.Transform, "Fill", 440f, 20f).AddComponent<Image>(im => im.Sprite = sprite);
            // Even bars become sliders and odd ones progress bars. Without the float cast the
            // division would be integral and give 0 for every bar, instead of 0 to 0.95.
            if (i % 2 == 0) go.AddComponent<Slider>(s => s.Fill = fill).Value = i / (float)Bars;
            else go.AddComponent<ProgressBar>(p => p.Fill = fill).Value = i / (float)Bars;
            _ = back;
        }
        for (int i = 0; i < Buttons; i++)
        {
            var go = Child(content.Transform, "Button" + i, 200f, 40f);
            go.AddComponent<Image>(im => im.Sprite = sprite);
            go.AddComponent<Button>();
            Child(go.Transform, "Caption", 200f, 40f).AddComponent<Label>(l => l.Text = "OK");
        }
        for (int i = 0; i < 10; i++)
        {
            var r = Child(canvas.Transform, "Marker" + i, 24f, 24f);
            r.AddComponent<Image>(im => im.Sprite = sprite);
            moving.Add(r.GetComponent<UiRect>()!);
        }

        ui = UiSystem.Of(world);
        runner.Step(3);
        // 64 frames make twelve full rounds of the five label groups plus four frames, so each
        // label has been given both its texts before measuring starts.
        for (int i = 0; i < 64; i++) LayoutFrame();
    }

    private static GameObject Child(Transform parent, string name, float w, float h)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(w, h)));
        return go;
    }

    private static string MakeText(Random random, int index)
    {
        const string latin = "abcdefghijklmnopqrstuvwxyz0123456789 /";
        const string chinese = "生命值金币武器车辆任务地图商店升级完成失败";
        int length = random.Next(8, 25);
        var pool = index % 3 == 0 ? chinese : latin;
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = pool[random.Next(pool.Length)];
        return new string(chars);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    /// <summary>One frame's UI work: 30 texts and 10 positions change, then every canvas lays out and builds its draw list.</summary>
    [Benchmark]
    public int LayoutFrame()
    {
        frame++;
        int variant = frame & 1;
        // The window of 30 labels advances each frame and returns after five. Five is odd, so the
        // variant has flipped by then: frame 1 gives labels 30 to 59 text 1, and frame 6 gives
        // them text 0. With an even number of windows, each label would be set to the same text
        // again.
        int first = (frame * 30) % Labels;
        for (int i = 0; i < 30; i++)
        {
            int k = (first + i) % Labels;
            labels[k].Text = texts[k][variant];
        }
        for (int i = 0; i < moving.Count; i++) moving[i].AnchoredPosition = new Vector2(100f + (i * 30f) + (frame % 50), -300f - (frame % 40));
        ui.Layout();
        // Returning the count lets BenchmarkDotNet consume the result. Setup creates a single
        // canvas, hence index 0.
        return ui.Canvases[0].DrawList.Count;
    }
}
