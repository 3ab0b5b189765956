using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A runner with a small input map, and helpers that build canvases whose units are screen pixels.</summary>
internal static class UiFixture
{
    public const string Map = """
        { "entries": [
          { "name": "Horizontal", "kind": "keys", "positive": "d", "negative": "a", "altPositive": "right", "altNegative": "left",
            "gravity": 3, "sensitivity": 3, "dead": 0.001, "snap": true },
          { "name": "Mouse X", "kind": "mouseX", "sensitivity": 0.1 },
          { "name": "Mouse Y", "kind": "mouseY", "sensitivity": 0.1 },
          { "name": "Mouse ScrollWheel", "kind": "wheel", "sensitivity": 0.1 },
          { "name": "Fire1", "kind": "keys", "positive": "mouse 0" },
          { "name": "Fire1", "kind": "keys", "positive": "left ctrl" },
          { "name": "Jump", "kind": "keys", "positive": "space" },
          { "name": "FlyUp", "kind": "keys", "positive": "space" }
        ] }
        """;

    public static HeadlessRunner Runner(string map = Map)
    {
        var runner = new HeadlessRunner();
        runner.Files.Add("Settings/InputMap.json", map);
        // The game reads the map from its first frame on; so do the tests, or key axes would start late.
        _ = InputSystem.Of(runner.World).Map;
        return runner;
    }

    /// <summary>A canvas at 1280 × 720 reference, so one canvas unit is one pixel on the runner's screen.</summary>
    public static Canvas Canvas(World world, int sortOrder = 0, string name = "Canvas") =>
        world.CreateObject(name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);

    /// <summary>A child object with a rectangle whose lower-left corner is at <paramref name="corner"/> of its parent.</summary>
    public static GameObject Box(Component parent, string name, float x, float y, float w, float h)
    {
        var go = parent.GameObject.World.CreateObject(name, parent.Transform);
        go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return go;
    }

    public static T Add<T>(Component parent, string name, float x, float y, float w, float h, Action<T>? configure = null) where T : Component, new() =>
        Box(parent, name, x, y, w, h).AddComponent(configure);

    /// <summary>Moves the mouse there and clicks (down this frame, up the next).</summary>
    public static void Click(HeadlessRunner runner, Vector2 at)
    {
        runner.Input.SetMousePosition(at);
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
    }
}

/// <summary>Records the pointer events its object gets, as "Name.Event".</summary>
internal sealed class PointerProbe : Behaviour
{
    public List<string> Events { get; } = new();
    public List<PointerEvent> Pointers { get; } = new();

    private void Add(string what, PointerEvent e)
    {
        Events.Add(what);
        Pointers.Add(e);
    }

    protected override void OnPointerDown(PointerEvent pointer) => Add("Down", pointer);
    protected override void OnPointerUp(PointerEvent pointer) => Add("Up", pointer);
    protected override void OnPointerClick(PointerEvent pointer) => Add("Click", pointer);
    protected override void OnDrag(PointerEvent pointer) => Add("Drag", pointer);
}
