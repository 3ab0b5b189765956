using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree. It scales its reference resolution to the screen, lays out every active
/// object below it after <c>LateUpdate</c> and builds its <see cref="DrawList"/>; higher
/// <see cref="SortOrder"/> draws on top and is offered presses first.
/// </summary>
public sealed class Canvas : Behaviour
{
    private readonly List<Widget> hits = new();

    /// <summary>Canvases draw in ascending sort order.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen size the content is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, between them a geometric blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit in the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's size in canvas units in the last layout.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The last layout's drawing.</summary>
    public UiDrawList DrawList { get; } = new();

    internal int Sequence { get; set; }

    /// <summary>The scale for a screen: (w ÷ reference w)^(1 − match) × (h ÷ reference h)^match.</summary>
    public static float ComputeScale(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0f || screenHeight <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        match = Mathx.Clamp01(match);
        return MathF.Pow(screenWidth / reference.X, 1f - match) * MathF.Pow(screenHeight / reference.Y, match);
    }

    /// <summary>Whether a screen point lies over a raycast target of any canvas of the running world, as last drawn.</summary>
    public static bool HitTest(Vector2 screenPoint) => World.Current is { } w && UiSystem.Of(w).HitTest(screenPoint);

    /// <inheritdoc />
    protected override void Awake()
    {
        var services = GameObject.Scene.Services;
        if (!services.Has<Canvas>()) services.Set(this);
    }

    /// <inheritdoc />
    protected override void OnEnable() => UiSystem.Of(World).AddCanvas(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        UiSystem.Of(World).RemoveCanvas(this);
        DrawList.Clear();
        hits.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var services = GameObject.Scene.Services;
        if (ReferenceEquals(services.Get<Canvas>(), this)) services.Remove<Canvas>();
    }

    // ---- hit testing ------------------------------------------------------------------------

    /// <summary>The topmost raycast target under the point, as last drawn, or null.</summary>
    /// <remarks>For a press, controls that cannot take a new finger there are passed over.</remarks>
    internal Widget? HitTopmost(Vector2 screenPoint, bool forPress)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var w = hits[i];
            if (!w.IsAlive || !w.IsActiveAndEnabled || !w.HitLast(screenPoint)) continue;
            if (w is TouchControl c && (!c.Visible || (forPress && (!c.CanTakeFinger || !c.Accepts(screenPoint))))) continue;
            return w;
        }
        return null;
    }

    // ---- layout -----------------------------------------------------------------------------

    internal void Build(UiSystem ui, int frame)
    {
        DrawList.Clear();
        hits.Clear();
        var screen = World.Screen;
        float sw = screen.Width, sh = screen.Height;
        float scale = ComputeScale(sw, sh, ReferenceResolution, MatchWidthOrHeight);
        ScaleFactor = scale;
        var size = new Vector2(sw / scale, sh / scale);
        Size = size;
        var toScreen = Matrix3x2.CreateScale(scale);
        GetComponent<UiRect>()?.SetResult(new Rect(Vector2.Zero, size), toScreen, frame);
        var state = new VisitState(1f, true, true, default, false);
        Visit(ui, GameObject, toScreen, size, state, frame, scale);
    }

    private readonly record struct VisitState(float Alpha, bool Interactable, bool Blocks, Rect Clip, bool Clipped);

    private void Visit(UiSystem ui, GameObject go, Matrix3x2 toScreen, Vector2 size, VisitState state, int frame, float scale)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                state = state with { Alpha = state.Alpha * Mathx.Clamp01(g.Alpha), Interactable = state.Interactable && g.Interactable, Blocks = state.Blocks && g.BlocksRaycasts };
        }

        ScrollView? scroll = null;
        LayoutGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is LayoutGroup lg && lg.Enabled) group ??= lg;
            if (c is not Widget w || !w.Enabled) continue;
            if (w is ScrollView sv) scroll ??= sv;
            var m = toScreen;
            if (!w.Place(ref m, size, scale) || w.HiddenByOwner || w is TouchControl { Visible: false }) continue;
            w.Canvas = this;
            w.DrawnFrame = frame;
            w.GroupInteractable = state.Interactable;
            var ctx = new UiDrawContext(ui, this, m, size, state.Alpha, state.Interactable, frame);
            w.Populate(DrawList, ctx);
            if (!state.Blocks || !w.IsHitTarget) continue;
            Matrix3x2.Invert(m, out w.LastInverse);
            w.LastSize = size;
            w.LastClip = state.Clip;
            w.LastClipped = state.Clipped;
            hits.Add(w);
        }

        if (scroll is not null)
        {
            var ctx = new UiDrawContext(ui, this, toScreen, size, state.Alpha, state.Interactable, frame);
            var clip = Bounds(ctx, size);
            if (state.Clipped) clip = Intersect(clip, state.Clip);
            state = state with { Clip = clip, Clipped = true };
            DrawList.PushClip(clip);
        }
        group?.Arrange(go.Transform, size);

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() is not null) continue;
            var r = child.GetComponent<UiRect>();
            PlaceChild(child, r, size, scroll, out var corner, out var childSize, out var pivot);
            var m = ChildMatrix(child.Transform, corner, childSize, pivot) * toScreen;
            r?.SetResult(new Rect(corner, childSize), m, frame);
            Visit(ui, child, m, childSize, state, frame, scale);
        }

        if (scroll is not null) DrawList.PopClip();
    }

    private static void PlaceChild(GameObject child, UiRect? r, Vector2 parentSize, ScrollView? scroll, out Vector2 corner, out Vector2 size, out Vector2 pivot)
    {
        if (r is null)
        {
            corner = Vector2.Zero;
            size = parentSize;
            pivot = new Vector2(0.5f, 0.5f);
            return;
        }
        pivot = r.Pivot;
        Vector2 pivotPos;
        if (r.HasPlacement)
        {
            r.HasPlacement = false;
            size = r.PlacementSize;
            pivotPos = r.PlacementCorner + (size * pivot);
        }
        else
        {
            var aMin = r.AnchorMin * parentSize;
            var aMax = r.AnchorMax * parentSize;
            size = aMax - aMin + r.SizeDelta;
            pivotPos = aMin + ((aMax - aMin) * pivot) + r.AnchoredPosition;
        }
        var fit = child.GetComponent<LayoutGroup>();
        if (fit is not null && fit.Enabled && fit.ResizeToFit) size = fit.FitSize(child.Transform, size);
        corner = pivotPos - (size * pivot);
        if (scroll is not null && ReferenceEquals(scroll.Content, r)) corner = scroll.PlaceContent(size, parentSize);
    }

    private static Matrix3x2 ChildMatrix(Transform t, Vector2 corner, Vector2 size, Vector2 pivot)
    {
        var local = Matrix3x2.CreateTranslation(-(size * pivot));
        var s = t.LocalScale;
        if (s.X != 1f || s.Y != 1f) local *= Matrix3x2.CreateScale(s.X, s.Y);
        var q = t.LocalRotation;
        if (q != Quaternion.Identity)
        {
            float z = t.LocalEulerAngles.Z;
            if (z != 0f) local *= Matrix3x2.CreateRotation(z * (MathF.PI / 180f));
        }
        return local * Matrix3x2.CreateTranslation(corner + (size * pivot));
    }

    private static Rect Bounds(in UiDrawContext ctx, Vector2 size)
    {
        var a = ctx.ToScreenPoint(Vector2.Zero);
        var b = ctx.ToScreenPoint(new Vector2(size.X, 0f));
        var c = ctx.ToScreenPoint(size);
        var d = ctx.ToScreenPoint(new Vector2(0f, size.Y));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

/// <summary>
/// Fades and switches off a whole UI subtree: <see cref="Alpha"/> multiplies every colour below it,
/// <see cref="Interactable"/> false makes its selectables inert, <see cref="BlocksRaycasts"/> false lets
/// presses pass through it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity of everything below, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether selectables below react to presses.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the widgets below catch presses.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
