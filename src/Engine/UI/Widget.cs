using System.Numerics;

namespace Engine;

/// <summary>A picture for the UI: a texture and the pixel rectangle of it to show.</summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite of part of a texture (pixels from its lower-left corner); an empty rectangle means the whole texture.</summary>
    public Sprite(Texture texture, Rect rect = default, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect.Width > 0f && rect.Height > 0f ? rect : new Rect(0f, 0f, texture.Width, texture.Height);
        Name = name;
    }

    /// <summary>The texture.</summary>
    public Texture Texture { get; }

    /// <summary>The shown part of the texture, in pixels from its lower-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's name, for logs and tools.</summary>
    public string Name { get; }
}

/// <summary>What a widget draws with in one layout pass.</summary>
internal readonly struct UiDrawContext
{
    public UiDrawContext(UiSystem ui, Canvas canvas, Matrix3x2 toScreen, Vector2 size, float alpha, bool interactable, int frame)
    {
        Ui = ui;
        Canvas = canvas;
        ToScreen = toScreen;
        Size = size;
        Alpha = alpha;
        Interactable = interactable;
        Frame = frame;
    }

    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public Matrix3x2 ToScreen { get; }
    public Vector2 Size { get; }
    public float Alpha { get; }
    public bool Interactable { get; }
    public int Frame { get; }

    /// <summary>Pixels per canvas unit along the rectangle's own y axis.</summary>
    public float VerticalScale => new Vector2(ToScreen.M21, ToScreen.M22).Length();

    /// <summary>Adds a quad for a rectangle of the own space.</summary>
    public void Quad(UiDrawList list, Rect local, Texture? texture, Rect source, Color color)
    {
        var m = ToScreen;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var corner = Vector2.Transform(local.Position, m);
        float rotation = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
        list.AddQuad(texture, source, corner, new Vector2(local.Width * ax.Length(), local.Height * ay.Length()), rotation, color);
    }

    /// <summary>The screen point of a point of the own space.</summary>
    public Vector2 ToScreenPoint(Vector2 local) => Vector2.Transform(local, ToScreen);
}

/// <summary>
/// The base of everything a canvas draws and hit-tests: a component on an object with a <see cref="UiRect"/>,
/// drawn in hierarchy order when its object is active and it is enabled.
/// </summary>
public abstract class Widget : Behaviour
{
    private UiRect? rect;

    /// <summary>Only the engine's widgets derive from this class.</summary>
    private protected Widget() { }

    /// <summary>The colour (alpha included) the widget is drawn with.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether presses on the widget are caught by it (and kept from what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rectangle (added when the object has none yet).</summary>
    public UiRect Rect => rect is not null && rect.IsAlive ? rect : rect = GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>The canvas that drew the widget last.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The frame the widget was last drawn in (0 before any).</summary>
    public int DrawnFrame { get; internal set; }

    /// <summary>Whether the last layout drew it inside interactable canvas groups.</summary>
    internal bool GroupInteractable { get; set; } = true;

    // The owning selectable tints this widget by its state (normal, pressed, ...).
    internal Selectable? TintSource { get; set; }

    // Hidden by an owning widget (a toggle's check mark that is off).
    internal bool HiddenByOwner { get; set; }

    // Where the widget was last drawn, for hit tests against the picture the player saw.
    internal Matrix3x2 LastInverse;
    internal Vector2 LastSize;
    internal Rect LastClip;
    internal bool LastClipped;

    /// <summary>The colour after the owning selectable's tint and the canvas groups' alpha.</summary>
    internal Color FinalColor(in UiDrawContext ctx, Color own)
    {
        var c = own;
        if (TintSource is { } s) c *= s.CurrentTint;
        c.A *= ctx.Alpha;
        return c;
    }

    /// <summary>Whether this widget wants to be a hit target in the current layout.</summary>
    internal virtual bool IsHitTarget => RaycastTarget;

    /// <summary>Moves the widget's own space before it is drawn; false hides it this frame.</summary>
    internal virtual bool Place(ref Matrix3x2 toScreen, Vector2 size, float canvasScale) => true;

    /// <summary>Adds the widget's drawing to <paramref name="list"/>.</summary>
    internal abstract void Populate(UiDrawList list, in UiDrawContext ctx);

    /// <summary>Whether a screen point lies on the widget as it was last drawn (inside its clip).</summary>
    internal bool HitLast(Vector2 screenPoint)
    {
        if (LastClipped && !LastClip.Contains(screenPoint)) return false;
        var p = Vector2.Transform(screenPoint, LastInverse);
        return p.X >= 0f && p.Y >= 0f && p.X < LastSize.X && p.Y < LastSize.Y;
    }

    /// <summary>The screen centre of the widget as it was last drawn.</summary>
    internal Vector2 LastScreenCenter => Matrix3x2.Invert(LastInverse, out var m) ? Vector2.Transform(LastSize * 0.5f, m) : Vector2.Zero;
}
