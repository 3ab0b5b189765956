/*
 * Drives a SliderControl from touch input. While a finger is down, Update turns its travel into a
 * shift of the row; when it lifts, the gesture event picks the item to snap to from the position
 * the last drag left behind.
 */
using Engine;

namespace App.Shop.Slider;

/// <summary>Joins the drag and the flick to the carousel: the row follows the finger, and a release snaps it.</summary>
public sealed class SliderController : Behaviour
{
    public float gluedSpeed = 2f;
    public SliderControl? slider;
    public SlideGestureController? slideGestureController;
    public TouchDistanceController? touchDistanceController;
    public bool glued;

    protected override void Awake()
    {
        slider ??= this.GetComponentSafe<SliderControl>();
        slideGestureController ??= GetComponent<SlideGestureController>() ?? ServiceLocator.Get<SlideGestureController>();
        touchDistanceController ??= GetComponent<TouchDistanceController>() ?? ServiceLocator.Get<TouchDistanceController>();
    }

    protected override void OnEnable()
    {
        if (slideGestureController is not null) slideGestureController.OnGesture += OnGesture;
    }

    protected override void OnDisable()
    {
        if (slideGestureController is not null) slideGestureController.OnGesture -= OnGesture;
    }

    protected override void Update()
    {
        if (slider is null || touchDistanceController is null) return;
        bool down = touchDistanceController.Touched();
        if (!glued)
        {
            if (!down) return;
            glued = true;
            // A snap still under way is stopped once, as the finger takes hold, or it would pull
            // the row against the drag.
            OnGlue();
        }
        if (down)
        {
            float width = World.Screen.Width;
            // Travel is a share of the screen width: a quarter width at a gluedSpeed of 2 moves
            // the row by half an item. This runs only while touched, because the distance falls to
            // zero on release and would throw the row back onto the current item.
            if (width > 0f) slider.MoveIndex(touchDistanceController.GetDistance().X / width * gluedSpeed);
        }
        else glued = false;
    }

    public void OnGlue() => slider?.StopMove();

    public void OnGesture(Gesture gesture)
    {
        if (slider is null) return;
        // Directions are swapped because dragging left raises the index. From item 1 dragged to
        // 1.5, a left flick rounds up to 2 and a right flick rounds down to 1.
        slider.MoveTo(gesture switch
        {
            Gesture.SlideLeft => ItemSliderDirection.Right,
            Gesture.SlideRight => ItemSliderDirection.Left,
            _ => ItemSliderDirection.Auto,
        });
    }
}
