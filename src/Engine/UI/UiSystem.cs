using System.Numerics;

namespace Engine;

/// <summary>
/// The UI of one world: its canvases and their layout after <c>LateUpdate</c>, the pointer router that
/// runs in the input stage, the selected widget, overlay blockers, the touch controls and the UI font's
/// metrics and coverage. It is created on first use.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<TouchControl> controls = new();
    private readonly List<IPointerBlocker> blockers = new();
    private readonly PointerRouter router;
    private int sequence;
    private Selectable? selected;
    private bool reportedOverlayMisuse;

    private UiSystem(World world)
    {
        this.world = world;
        router = new PointerRouter(world, this);
        world.Systems.Add(FramePhase.BeforeRender, new LayoutStage(this));
        world.AddObserver(new ControlObserver(this));
        InputSystem.Of(world);
    }

    /// <summary>The UI of <paramref name="world"/>, created on first use.</summary>
    public static UiSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Globals.Get<UiSystem>() is { } ui) return ui;
        ui = new UiSystem(world);
        world.Globals.Set(ui);
        // Controls made before the UI existed (under inactive objects, say) are found once here; later ones through the observer.
        foreach (var go in world.AllObjects())
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is TouchControl c) ui.Register(c);
        }
        return ui;
    }

    /// <summary>The enabled canvases in drawing order: ascending sort order, then the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The UI font's metrics; the host sets the loaded font's.</summary>
    public IFontMetrics FontMetrics { get; set; } = HeadlessFontMetrics.Instance;

    /// <summary>The codepoints the UI font must hold.</summary>
    public FontCoverageSet Coverage { get; } = new();

    /// <summary>The selected widget (see <see cref="UiSelection"/>).</summary>
    public Selectable? Selected
    {
        get => selected is { IsAlive: true } ? selected : null;
        set => selected = value;
    }

    /// <summary>Every touch control of the world.</summary>
    public IReadOnlyList<TouchControl> Controls => controls;

    /// <summary>Adds something that swallows presses while it shows.</summary>
    public void AddBlocker(IPointerBlocker blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        if (!blockers.Contains(blocker)) blockers.Add(blocker);
    }

    /// <summary>Removes a blocker.</summary>
    public void RemoveBlocker(IPointerBlocker blocker) => blockers.Remove(blocker);

    /// <summary>Whether a screen point lies over a raycast target of any canvas, as last drawn.</summary>
    public bool HitTest(Vector2 screenPoint) => HitTopmost(screenPoint, forPress: false) is not null;

    /// <summary>Lays out every enabled canvas and builds its draw list (normally done after <c>LateUpdate</c>).</summary>
    public void Layout()
    {
        SortCanvases();
        int frame = world.Time.FrameCount;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled) c.Build(this, frame);
        }
    }

    internal static void RouteIfPresent(World world) => world.Globals.Get<UiSystem>()?.Route();

    internal void Route()
    {
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            if (!controls[i].IsAlive) controls.RemoveAt(i);
            else controls[i].BeginFrame();
        }
        router.Route();
    }

    internal bool IsBlocked(Vector2 screenPoint)
    {
        for (int i = 0; i < blockers.Count; i++)
        {
            try
            {
                if (blockers[i].BlocksPointer(screenPoint)) return true;
            }
            catch (Exception e)
            {
                world.Log.Write(LogLevel.Error, null, e, "A pointer blocker failed: {0}: {1}", e.GetType().Name, e.Message);
            }
        }
        return false;
    }

    internal Widget? HitTopmost(Vector2 screenPoint, bool forPress)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.HitTopmost(screenPoint, forPress) is { } w) return w;
        }
        return null;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Sequence = sequence++;
        canvases.Add(canvas);
        SortCanvases();
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(TouchControl control)
    {
        if (!control.IsAlive) return;
        TouchControls.For(control.GameObject.Scene).Add(control);
        if (!controls.Contains(control)) controls.Add(control);
    }

    internal bool OverlayCallAllowed()
    {
        if (world.Lifecycle.Overlays.IsWalking) return true;
        if (!reportedOverlayMisuse)
        {
            reportedOverlayMisuse = true;
            world.Log.Error("Overlay drawing was asked for outside OnOverlay; such calls are ignored.");
        }
        return false;
    }

    internal TextLayout OverlayLayout { get; } = new();

    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(canvases[j], c))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool Later(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Sequence > b.Sequence;

    private sealed class LayoutStage(UiSystem ui) : IFrameSystem
    {
        public void Run(World world) => ui.Layout();
    }

    private sealed class ControlObserver(UiSystem ui) : WorldObserver
    {
        public override void ComponentAdded(Component component)
        {
            if (component is TouchControl c) ui.Register(c);
        }

        public override void ComponentRemoved(Component component)
        {
            if (component is not TouchControl c) return;
            c.Registry?.Remove(c);
            ui.controls.Remove(c);
        }
    }
}
