using System.Numerics;

namespace Engine;

/// <summary>
/// Short texts that rise and fade (money and pickup notes). Entries stack in the list's rectangle,
/// newest lowest; each rises 40 canvas units over its stay time and fades out over the last 30 % of it,
/// on unscaled time so a pause does not hold them. An entry with a world point starts at the point's
/// screen projection each frame and hides while the point is behind the camera.
/// </summary>
public sealed class FloatingTextList : Widget
{
    /// <summary>How far an entry rises over its life, in canvas units.</summary>
    public const float Rise = 40f;

    /// <summary>The share of its life at the end over which an entry fades out.</summary>
    public const float FadeShare = 0.3f;

    private readonly List<Entry> entries = new();
    private readonly TextLayout layout = new();

    /// <summary>Creates an empty list; it catches no presses.</summary>
    public FloatingTextList() => RaycastTarget = false;

    /// <summary>Font size of the entries in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    /// <summary>Vertical distance between stacked entries in canvas units.</summary>
    public float EntrySpacing { get; set; } = 34f;

    /// <summary>The camera that projects world points; null uses the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The entries showing now, oldest first.</summary>
    public int Count => entries.Count;

    /// <summary>The text of an entry showing now (0 is the oldest).</summary>
    public string TextAt(int index) => entries[index].Text;

    /// <summary>The alpha an entry has now.</summary>
    public float AlphaAt(int index) => AlphaOf(entries[index]);

    /// <summary>How far an entry has risen now, in canvas units.</summary>
    public float RiseAt(int index) => RiseOf(entries[index]);

    /// <summary>Adds an entry that shows for <paramref name="stayTime"/> seconds of real time.</summary>
    public void Add(string text, Color color, float stayTime, Vector3? worldPoint = null)
    {
        if (!(stayTime > 0f)) return;
        entries.Add(new Entry(text ?? string.Empty, color, stayTime, 0f, worldPoint));
    }

    /// <summary>Removes every entry.</summary>
    public void Clear() => entries.Clear();

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            e = e with { Age = e.Age + dt };
            if (e.Age >= e.Stay) entries.RemoveAt(i);
            else entries[i] = e;
        }
    }

    private static float AlphaOf(in Entry e)
    {
        float fadeStart = e.Stay * (1f - FadeShare);
        return e.Age <= fadeStart ? 1f : Mathx.Clamp01(1f - ((e.Age - fadeStart) / (e.Stay * FadeShare)));
    }

    private static float RiseOf(in Entry e) => Rise * Mathx.Clamp01(e.Age / e.Stay);

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        if (entries.Count == 0) return;
        var metrics = ctx.Ui.FontMetrics;
        float lineHeight = metrics.LineHeight(FontSize);
        Camera? cam = null;
        int stacked = 0;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var color = FinalColor(ctx, e.Color);
            color.A *= AlphaOf(e);
            layout.Layout(e.Text, FontSize, 0f, false, true, metrics, ctx.Ui.Coverage);
            var box = new Vector2(ctx.Size.X, lineHeight);
            if (e.WorldPoint is { } point)
            {
                cam ??= Camera is not null && Camera.IsAlive ? Camera : Engine.Camera.GetMain(World);
                if (cam is null) continue;
                var s = cam.WorldToScreenPoint(point);
                if (s.Z <= 0f) continue;
                float scale = ctx.Canvas.ScaleFactor;
                var m = Matrix3x2.CreateTranslation(-box.X * 0.5f, RiseOf(e)) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(s.X, s.Y);
                var placed = new UiDrawContext(ctx.Ui, ctx.Canvas, m, box, ctx.Alpha, ctx.Interactable, ctx.Frame);
                Label.Emit(list, placed, layout, box, FontSize, 1f, TextAlignment.LowerCenter, color, metrics);
                continue;
            }
            var offset = new Vector2(0f, (stacked * EntrySpacing) + RiseOf(e));
            stacked++;
            Label.Emit(list, ctx, layout, box, FontSize, 1f, TextAlignment.LowerCenter, color, metrics, offset);
        }
    }

    private readonly record struct Entry(string Text, Color Color, float Stay, float Age, Vector3? WorldPoint);
}
