using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The minimap's frame in the built city (see <see cref="HudCity"/>): the minimap's step, the draw-list build of its
/// camera with a reused list, and the layout and draw list of its widget, which is all the HUD canvas holds here.
/// <see cref="DrawListBuild"/> is the draw-list build alone, <see cref="StepAndWidget"/> the rest. Target: under 1 ms per frame, 0 B after warm-up.
/// </summary>
[MemoryDiagnoser]
public class MiniMapBench
{
    private HudCity city = null!;
    private Action step = null!;
    private Camera camera = null!;
    private CameraDrawList list = null!;
    private UiSystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        city = HudCity.Build();
        var world = city.World;
        // The widget alone on the canvases: every other widget of the HUD and every other canvas is switched off.
        var widget = city.MiniMap.miniMapCamera!.TargetTexture is { } texture
            ? city.Gui.GetComponentsInChildren<Image>(true).First(i => ReferenceEquals(i.Texture, texture)).Transform
            : throw new InvalidOperationException("The minimap camera draws into no texture.");
        var canvas = city.HudCanvas.Transform;
        for (int i = 0; i < canvas.ChildCount; i++)
        {
            var child = canvas.GetChild(i);
            if (!ReferenceEquals(child, widget)) child.GameObject.SetActive(false);
        }
        var canvases = new List<Canvas>();
        world.FindAll(canvases);
        foreach (var c in canvases) c.Enabled = ReferenceEquals(c, city.HudCanvas);
        camera = city.MiniMap.miniMapCamera;
        step = HudCity.Handler(city.MiniMap);
        ui = UiSystem.Of(world);
        list = RenderLists.Build(camera);
        for (int i = 0; i < 200; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        step();
        RenderLists.Build(camera, list);
        ui.Layout();
        return list.Opaque.Count + list.Transparent.Count + city.HudCanvas.DrawList.Count;
    }

    [Benchmark]
    public int DrawListBuild() => RenderLists.Build(camera, list).Transparent.Count;

    [Benchmark]
    public int StepAndWidget()
    {
        step();
        ui.Layout();
        return city.HudCanvas.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => city.Dispose();
}
