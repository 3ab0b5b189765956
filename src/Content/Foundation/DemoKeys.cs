using System.Numerics;
using Engine;

namespace Content.Foundation;

/// <summary>
/// A tool scene's keys: each binding calls a component's public method while its key is down (held) or the frame it
/// goes down; the help line lists them at the bottom left, or at the top while the frame profile holds that corner.
/// </summary>
public sealed class DemoKeys : Behaviour
{
    public string help = string.Empty;
    public readonly List<(KeyCode Key, bool Held, Action Act)> bindings = new();

    public DemoKeys On(KeyCode key, Action act)
    {
        bindings.Add((key, false, act));
        return this;
    }

    public DemoKeys While(KeyCode key, Action act)
    {
        bindings.Add((key, true, act));
        return this;
    }

    /// <summary>Called each frame with the wheel's notches when the wheel turned.</summary>
    public Action<float>? wheel;

    /// <summary>Called once at the scene's start (a slider's first value applied, say).</summary>
    public Action? start;

    protected override void Start() => start?.Invoke();

    protected override void Update()
    {
        foreach (var (key, held, act) in bindings)
            if (held ? Input.GetKey(key) : Input.GetKeyDown(key)) act();
        float notches = Input.MouseScrollDelta;
        if (notches != 0f) wheel?.Invoke(notches);
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        if (string.IsNullOrEmpty(help)) return;
        const float size = 16f, pad = 6f, margin = 10f;
        var text = overlay.MeasureText(help, size);
        float y = World.Profile.Enabled ? margin : World.Screen.Height - margin - text.Y - (2 * pad);
        overlay.DrawRect(new Rect(margin, y, text.X + (2 * pad), text.Y + (2 * pad)), new Color(0f, 0f, 0f, 0.6f));
        overlay.DrawText(help, new Vector2(margin + pad, y + pad), size, Color.White);
    }
}

/// <summary>Small builders the tool scenes of the triggers, effects and viewer share.</summary>
internal static class DemoParts
{
    public static GameObject Block(SceneBuilder b, string name, Vector3 size, Vector3 at, Color color, Transform? parent = null, bool collider = true)
    {
        var go = b.CreateObject(name, parent);
        if (parent is null) go.Transform.Position = at;
        else go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, color);
        if (collider) go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    /// <summary>A trigger box on the layer rays ignore.</summary>
    public static BoxCollider Zone(GameObject go, Vector3 size, Vector3? center = null) => go.AddComponent<BoxCollider>(c =>
    {
        c.Size = size;
        c.Center = center ?? Vector3.Zero;
        c.IsTrigger = true;
    });

    /// <summary>A sign: a label in the world over <paramref name="at"/>.</summary>
    public static WorldLabel Sign(SceneBuilder b, Canvas canvas, string text, Vector3 at, Transform? target = null)
    {
        var label = b.CreateObject("Sign", canvas.Transform).AddComponent<WorldLabel>(l =>
        {
            l.Target = target;
            l.WorldPosition = at;
            l.FontSize = 18f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = new Color(1f, 0.95f, 0.7f);
            l.Text = text;
        });
        label.Rect.SizeDelta = new Vector2(480f, 28f);
        return label;
    }

    /// <summary>A screen toggle: a box whose check shows while it is on.</summary>
    public static Toggle Toggle(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, string caption, bool on)
    {
        var go = b.CreateObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, position, new Vector2(150f, 30f));
        go.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.06f, 0.08f, 0.72f));
        var check = b.CreateObject("Check", go.Transform);
        check.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(20f, 20f));
        var mark = check.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.72f, 0.2f, 1f));
        var text = b.CreateObject("Caption", go.Transform);
        text.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(110f, 28f));
        text.AddComponent<Label>(l => { l.Text = caption; l.FontSize = 16f; l.Alignment = TextAlignment.MiddleLeft; });
        var toggle = go.AddComponent<Toggle>(t => t.Checkmark = check.GetComponent<UiRect>() is null ? null : mark);
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>A screen button with a plain caption.</summary>
    public static Button Button(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Action click)
    {
        var button = Ui.UiParts.Button(b, name, parent, anchor, position, size, 0);
        var text = b.CreateObject("Label", button.Transform);
        text.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        text.AddComponent<Label>(l => { l.Text = caption; l.FontSize = 16f; l.Alignment = TextAlignment.MiddleCenter; l.Color = Color.Black; });
        button.OnClick.Add(click);
        return button;
    }

    public static Label ScreenText(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = 20f)
    {
        var go = b.CreateObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, position, size);
        return go.AddComponent<Label>(l => { l.Text = text; l.FontSize = fontSize; l.Alignment = TextAlignment.MiddleCenter; });
    }
}
