/*
 * Tracks each finger from press to release by means of a capture, a record of what took the press.
 * PointerRouter.Route first drops captures whose holder is gone, then updates hover and the wheel,
 * then walks the touches: Begin finds a taker and records it, while Move and End send later events
 * to that recorded taker even when the finger has slid off it. Resolve turns the widget that was
 * hit into the object that answers for it, and Dispatch runs that object's handlers. The selection
 * lives in UiSystem, where the router writes it and UiSelection exposes it to other code.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Finds the collider a pointer press lands on in the world. The physics layer implements it and puts
/// it in <see cref="World.Globals"/>; without one, presses that miss the UI reach nothing.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>
    /// The nearest collider along <paramref name="ray"/> within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>, triggers included.
    /// </summary>
    bool Raycast(Ray ray, float maxDistance, int layerMask, out Collider? collider);
}

/// <summary>Something drawn over every canvas that swallows presses while it shows (an advertising placeholder).</summary>
public interface IPointerBlocker
{
    /// <summary>Whether a press at the screen point is swallowed now.</summary>
    bool BlocksPointer(Vector2 screenPoint);
}

/// <summary>The selected widget of the running world: the selectable that got the last press, or one chosen by code.</summary>
public static class UiSelection
{
    /// <summary>The selected widget, or null; a press on anything that is not a selectable clears it.</summary>
    public static Selectable? Current
    {
        get => World.Current is { } w ? UiSystem.Of(w).Selected : null;
        set
        {
            // Without a current world the assignment is dropped silently.
            if (World.Current is { } w) UiSystem.Of(w).Selected = value;
        }
    }

    /// <summary>The selected widget's object, or null.</summary>
    public static GameObject? CurrentObject => Current?.GameObject;
}

/// <summary>
/// Delivers this frame's fingers to the UI and the world: a finger that begins is offered to overlay
/// blockers, then to canvases from the highest sort order down (topmost widget first), then to the world
/// through each screen camera from the one drawn last; the first taker keeps the finger until it ends.
/// </summary>
internal sealed class PointerRouter
{
    /// <summary>
    /// Pixels between the press point and the current point, not the movement per frame. The
    /// comparison is strict, so exactly 10 does not yet hand the drag to the list.
    /// </summary>
    private const float DragThreshold = 10f;

    private readonly World world;
    private readonly UiSystem ui;
    /// <summary>
    /// Holds at most one capture per finger, because Route forgets an existing one before Begin
    /// adds another. Find relies on this when it returns the first match.
    /// </summary>
    private readonly List<Capture> captures = new();
    /// <summary>
    /// Captures ready for reuse: Forget pushes them here and Add pops them, so a press allocates
    /// only when the pool is empty.
    /// </summary>
    private readonly Stack<Capture> spare = new();
    /// <summary>
    /// Scratch list that RaycastWorld clears and refills on each call; its contents mean nothing
    /// between calls.
    /// </summary>
    private readonly List<Camera> cameras = new();
    private Selectable? hovered;

    public PointerRouter(World world, UiSystem ui)
    {
        this.world = world;
        this.ui = ui;
    }

    private enum Kind
    {
        Blocked,
        Control,
        Widget,
        World,
    }

    /// <summary>
    /// Kind decides which fields count: Control for a touch control, Target for a world object, and
    /// Target with the selectable and scroll fields for a widget. A blocked capture uses none of
    /// them and merely keeps the finger from reaching anything else.
    /// </summary>
    private sealed class Capture
    {
        public int Finger;
        public Kind Kind;
        public GameObject? Target;
        public Selectable? Selectable;
        public TouchControl? Control;
        public ScrollView? Scroll;
        /// <summary>
        /// The list around a pressed widget, kept as a candidate until the drag passes the
        /// threshold. Scroll, by contrast, is the view being dragged already.
        /// </summary>
        public ScrollView? ParentScroll;
        public Vector2 Press;
        public bool Inert;
    }

    public void Route()
    {
        var input = InputSystem.Of(world);
        var touches = input.Touches;
        int realCount = input.RealTouchCount;
        // Must come before the touches are handled, so that Move and End do not work on a holder
        // that died or was deactivated since the last call.
        DropLost();
        UpdateHover(input);
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var cap = Find(t.FingerId);
            if (t.Phase == TouchPhase.Began)
            {
                // A new press under a finger id that is still captured replaces the old capture,
                // and the old target gets no up or click event.
                if (cap is not null) Forget(cap);
                Begin(t, i >= realCount, input);
            }
            else if (cap is not null)
            {
                if (t.HasEnded) End(cap, t);
                else Move(cap, t);
            }
        }
    }

    // A capture whose holder went away ends without an event.
    private void DropLost()
    {
        // Runs backwards because Forget removes the entry from the list being walked.
        for (int i = captures.Count - 1; i >= 0; i--)
        {
            var c = captures[i];
            bool alive = c.Kind switch
            {
                Kind.Control => c.Control is { IsAlive: true } ctl && ctl.FingerId == c.Finger,
                Kind.Blocked => true,
                _ => c.Target is { IsAlive: true, ActiveInHierarchy: true },
            };
            if (alive) continue;
            if (c.Selectable is { IsAlive: true } s) s.IsPressed = false;
            Forget(c);
        }
    }

    private void UpdateHover(InputSystem input)
    {
        Selectable? now = null;
        // A locked cursor or lost focus leaves the result null, which also takes the highlight off
        // the widget hovered before.
        if (!input.CursorLockedOnDevice && input.HasFocus && ui.HitTopmost(input.MousePosition, forPress: false) is { } w)
        {
            now = Resolve(w, out _).Selectable;
            // The search starts at the hit widget itself and climbs, so the wheel scrolls a list
            // even while the pointer is over a button inside it.
            if (input.MouseWheel != 0f && FindScroll(w.Transform) is { } scroll) scroll.Wheel(input.MouseWheel);
        }
        if (ReferenceEquals(now, hovered)) return;
        if (hovered is { IsAlive: true }) hovered.IsHighlighted = false;
        hovered = now;
        if (now is not null) now.IsHighlighted = true;
    }

    private void Begin(in Touch t, bool isMouse, InputSystem input)
    {
        var p = t.Position;
        if (ui.IsBlocked(p))
        {
            // Captured although nothing receives it: later moves then find a capture that does
            // nothing.
            Add(t, Kind.Blocked);
            if (isMouse) input.TakeMouseButton(0);
            ui.Selected = null;
            return;
        }
        var hit = ui.HitTopmost(p, forPress: true);
        if (hit is TouchControl control)
        {
            control.Capture(t, swiped: false);
            Add(t, Kind.Control).Control = control;
            if (isMouse) input.TakeMouseButton(0);
            return;
        }
        var e = new PointerEvent(t.FingerId, p, Vector2.Zero, p);
        if (hit is not null)
        {
            var (target, selectable) = Resolve(hit, out var scroll);
            // Pressing a widget that is not interactable clears the selection, just as pressing a
            // plain graphic does.
            ui.Selected = selectable is { IsInteractable: true } ? selectable : null;
            var cap = Add(t, Kind.Widget);
            cap.Target = target;
            cap.Selectable = selectable;
            cap.Scroll = scroll;
            cap.ParentScroll = scroll is null ? FindScroll(target.Transform.Parent) : null;
            cap.Inert = selectable is { IsInteractable: false };
            if (isMouse) input.TakeMouseButton(0);
            // The capture is already stored, so an inert widget still holds its finger, and the
            // press does not fall through to the world.
            if (cap.Inert) return;
            if (selectable is not null)
            {
                selectable.IsPressed = true;
                selectable.PointerPressed(p);
            }
            Dispatch(target, Handlers.OnPointerDown, e);
            return;
        }
        ui.Selected = null;
        var struck = RaycastWorld(p);
        // With no capture stored, the rest of this finger's movement is ignored until it begins
        // again.
        if (struck is null) return;
        Add(t, Kind.World).Target = struck;
        Dispatch(struck, Handlers.OnPointerDown, e);
    }

    private void Move(Capture cap, in Touch t)
    {
        var e = new PointerEvent(t.FingerId, t.Position, t.DeltaPosition, cap.Press);
        switch (cap.Kind)
        {
            case Kind.Control:
                cap.Control!.Move(t);
                if (cap.Control is TouchButton button) TrySwipeIn(cap, button, t);
                break;
            case Kind.Widget:
                if (cap.Inert || t.DeltaPosition == Vector2.Zero) return;
                // Pressed at (100, 100) and now at (100, 112), the distance is 12, so the
                // surrounding list takes over. Sliders are exempt because they need the drag for
                // their own value.
                if (cap.ParentScroll is { } outer && cap.Selectable is not Slider && Vector2.Distance(t.Position, cap.Press) > DragThreshold)
                {
                    // A drag that starts on a button in a list scrolls the list instead of pressing the button.
                    if (cap.Selectable is { IsAlive: true } s) s.IsPressed = false;
                    // Without a selectable, End cannot click the button; clearing ParentScroll
                    // below makes the handover happen only once.
                    cap.Selectable = null;
                    cap.Scroll = outer;
                    cap.ParentScroll = null;
                    cap.Target = outer.GameObject;
                }
                cap.Selectable?.PointerDragged(t.Position);
                cap.Scroll?.Drag(t.DeltaPosition);
                Dispatch(cap.Target!, Handlers.OnDrag, e);
                break;
            case Kind.World:
                if (t.DeltaPosition != Vector2.Zero) Dispatch(cap.Target!, Handlers.OnDrag, e);
                break;
        }
    }

    private void End(Capture cap, in Touch t)
    {
        var e = new PointerEvent(t.FingerId, t.Position, t.DeltaPosition, cap.Press);
        // A touch can end in a phase other than Ended; it then gets its up event but no click.
        bool lifted = t.Phase == TouchPhase.Ended;
        switch (cap.Kind)
        {
            case Kind.Control:
                cap.Control!.Release();
                break;
            case Kind.Widget:
                // Leaves the switch rather than the method, so that Forget below still runs.
                if (cap.Inert) break;
                var target = cap.Target!;
                if (cap.Selectable is { } s) s.IsPressed = false;
                Dispatch(target, Handlers.OnPointerUp, e);
                // The up handlers have just run and may have destroyed or deactivated the target,
                // so its state is checked again before the click.
                if (!lifted || !target.IsAlive || !target.ActiveInHierarchy) break;
                // Compares resolved objects, not raw widgets, so lifting over a label inside the
                // button still counts as lifting over the button.
                if (ui.HitTopmost(t.Position, forPress: false) is not { } over || !ReferenceEquals(Resolve(over, out _).Target, target)) break;
                if (cap.Selectable is { } clicked)
                {
                    if (!clicked.IsInteractable) break;
                    clicked.Clicked();
                }
                Dispatch(target, Handlers.OnPointerClick, e);
                break;
            case Kind.World:
                Dispatch(cap.Target!, Handlers.OnPointerUp, e);
                if (lifted && ReferenceEquals(RaycastWorld(t.Position), cap.Target)) Dispatch(cap.Target!, Handlers.OnPointerClick, e);
                break;
        }
        Forget(cap);
    }

    private void TrySwipeIn(Capture cap, TouchButton button, in Touch t)
    {
        if (button.FingerId != cap.Finger) return;
        var controls = ui.Controls;
        for (int i = 0; i < controls.Count; i++)
        {
            if (controls[i] is not TouchPad { SwipeIn: true } pad || !pad.CanTakeFinger) continue;
            // The pad must have been drawn in this frame or the previous one, since the hit test
            // uses its last drawn place: at frame 100, a pad last drawn in 99 passes and one from
            // 98 does not.
            if (pad.DrawnFrame < world.Time.FrameCount - 1 || !pad.HitLast(t.Position)) continue;
            button.Release();
            pad.Capture(t, swiped: true);
            // The capture must follow the finger to the pad, or DropLost would compare it with the
            // released button and drop it.
            cap.Control = pad;
            return;
        }
    }

    /// <summary>The object that handles presses on a hit widget: the nearest selectable, scroll view or pointer-handling object above it.</summary>
    private static (GameObject Target, Selectable? Selectable) Resolve(Widget hit, out ScrollView? scroll)
    {
        scroll = null;
        for (var tr = hit.Transform; tr is not null; tr = tr.Parent)
        {
            var go = tr.GameObject;
            var comps = go.Components;
            bool handles = false;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Selectable { Enabled: true } s:
                        return (go, s);
                    case ScrollView { Enabled: true } sv:
                        scroll = sv;
                        return (go, null);
                    case Behaviour b when (b.Info.Overrides & PointerHandlers) != 0:
                        // Only noted, not returned, so an enabled selectable or scroll view later
                        // in the same component list still takes precedence.
                        handles = true;
                        break;
                    case Canvas:
                        return (hit.GameObject, null);
                }
            }
            if (handles) return (go, null);
        }
        return (hit.GameObject, null);
    }

    private const Handlers PointerHandlers = Handlers.OnPointerDown | Handlers.OnPointerUp | Handlers.OnPointerClick | Handlers.OnDrag;

    private static ScrollView? FindScroll(Transform? from)
    {
        for (var tr = from; tr is not null; tr = tr.Parent)
        {
            // A disabled scroll view is passed over and the climb goes on to an outer one, ending
            // at the canvas.
            if (tr.GameObject.GetComponent<ScrollView>() is { Enabled: true } sv) return sv;
            if (tr.GameObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    private GameObject? RaycastWorld(Vector2 point)
    {
        var caster = world.Globals.Get<IPointerRaycaster>();
        if (caster is null) return null;
        cameras.Clear();
        var all = world.AllCameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.TargetTexture is null && c.IsActiveAndEnabled) cameras.Add(c);
        }
        // Drawn last first: highest depth, and among equals the later one.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            // Insertion sort by descending depth: depths 0, 5, 2 become 5, 2, 0.
            while (j >= 0 && cameras[j].Depth < c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.PixelRect.Contains(point)) continue;
            var ray = cam.ScreenPointToRay(point);
            // Clears bit 2 of the culling mask, so layer 2 is never struck: a mask of 7 becomes 3.
            // A miss moves on to the next camera.
            if (caster.Raycast(ray, cam.FarClipPlane, cam.CullingMask & ~(1 << 2), out var collider) && collider is { IsAlive: true })
                return collider.GameObject;
        }
        return null;
    }

    private void Dispatch(GameObject target, Handlers handler, PointerEvent e)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked anew for each component, because an earlier handler may have disabled a
            // later one or made it unreachable.
            if (comps[i] is not Behaviour b || !b.Info.Has(handler) || !b.Enabled || !Lifecycle.Reachable(b)) continue;
            // An exception is reported against its behaviour and the loop continues, so one
            // failing handler does not keep the others from the event.
            try { b.RunPointer(handler, e); }
            catch (Exception ex) { world.Lifecycle.Report(b, handler.ToString(), ex); }
        }
    }

    private Capture? Find(int finger)
    {
        for (int i = 0; i < captures.Count; i++)
            if (captures[i].Finger == finger) return captures[i];
        return null;
    }

    private Capture Add(in Touch t, Kind kind)
    {
        // A pooled capture still carries its old finger, kind, press point and inert flag, so a
        // field added to Capture must be reset here too.
        var c = spare.Count > 0 ? spare.Pop() : new Capture();
        c.Finger = t.FingerId;
        c.Kind = kind;
        c.Target = null;
        c.Selectable = null;
        c.Control = null;
        c.Scroll = null;
        c.ParentScroll = null;
        c.Press = t.Position;
        c.Inert = false;
        captures.Add(c);
        return c;
    }

    private void Forget(Capture c)
    {
        captures.Remove(c);
        // References are cleared so that the pool does not keep finished objects reachable.
        // Callers must not use the capture afterwards, since the next Add may hand it to another
        // finger.
        c.Target = null;
        c.Selectable = null;
        c.Control = null;
        c.Scroll = null;
        c.ParentScroll = null;
        spare.Push(c);
    }
}
