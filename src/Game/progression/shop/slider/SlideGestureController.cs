using Engine;

namespace App.Shop.Slider;

public enum Gesture
{
    SlideLeft = 0,
    Stay = 1,
    SlideRight = 2,
}

public delegate void GestureEventHandler(Gesture gesture);

/// <summary>Tells a flick from a slow release by the finger's last horizontal speed, in inches per second.</summary>
public sealed class SlideGestureController : Behaviour
{
    public float minimalSpeed = 5f;
    public TouchEventDispatcher? touchEventDispatcher;
    public float lastSpeed;

    public event GestureEventHandler? OnGesture;

    protected override void Awake() => touchEventDispatcher ??= GetComponent<TouchEventDispatcher>() ?? ServiceLocator.Get<TouchEventDispatcher>();

    protected override void OnEnable()
    {
        if (touchEventDispatcher is null) return;
        touchEventDispatcher.onTouchMove += OnMove;
        touchEventDispatcher.onTouchUp += OnUp;
    }

    protected override void OnDisable()
    {
        lastSpeed = 0f;
        if (touchEventDispatcher is null) return;
        touchEventDispatcher.onTouchMove -= OnMove;
        touchEventDispatcher.onTouchUp -= OnUp;
    }

    // A frame of no time says nothing about the speed; the screen's density is never 0 (it answers 96 without one).
    public void OnMove(Touch touch)
    {
        float dt = Time.DeltaTime;
        float dpi = World.Screen.Dpi;
        if (dt <= 0f || dpi <= 0f) return;
        lastSpeed = touch.DeltaPosition.X / dt / dpi;
    }

    public void OnUp(Touch touch)
    {
        var gesture = lastSpeed >= minimalSpeed ? Gesture.SlideRight : lastSpeed <= -minimalSpeed ? Gesture.SlideLeft : Gesture.Stay;
        lastSpeed = 0f;
        OnGesture?.Invoke(gesture);
    }
}
