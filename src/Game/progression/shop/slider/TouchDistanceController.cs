/*
 * Keeps the start and latest positions of the finger that the dispatcher follows, so that
 * SliderController can poll them each frame instead of handling touch events itself. The
 * dispatcher's events are the only input, and they are heard only while this component is enabled.
 */
using System.Numerics;
using Engine;

namespace App.Shop.Slider;

/// <summary>How far the followed finger has travelled since it came down.</summary>
public sealed class TouchDistanceController : Behaviour
{
    public TouchEventDispatcher? touchEventDispatcher;
    public Vector2 touchDownPosition;
    public Vector2 currentTouchPosition;
    public bool touched;

    protected override void Awake() => touchEventDispatcher ??= GetComponent<TouchEventDispatcher>() ?? ServiceLocator.Get<TouchEventDispatcher>();

    protected override void OnEnable()
    {
        if (touchEventDispatcher is null) return;
        touchEventDispatcher.onTouchDown += OnDown;
        touchEventDispatcher.onTouchMove += OnMove;
        touchEventDispatcher.onTouchUp += OnUp;
    }

    protected override void OnDisable()
    {
        if (touchEventDispatcher is null) return;
        touchEventDispatcher.onTouchDown -= OnDown;
        touchEventDispatcher.onTouchMove -= OnMove;
        touchEventDispatcher.onTouchUp -= OnUp;
    }

    private void OnDown(Touch touch)
    {
        touched = true;
        // Both positions start equal, so the distance is zero until the first move and nothing of
        // the previous drag carries over.
        touchDownPosition = currentTouchPosition = touch.Position;
    }

    private void OnMove(Touch touch) => currentTouchPosition = touch.Position;

    private void OnUp(Touch touch) => touched = false;

    /// <summary>
    /// Measured from the touch-down point, not from the last frame: a finger going from X 100 to
    /// 140 and back to 120 gives 40, then 20.
    /// </summary>
    public Vector2 GetDistance() => touched ? currentTouchPosition - touchDownPosition : Vector2.Zero;

    public bool Touched() => touched;
}
