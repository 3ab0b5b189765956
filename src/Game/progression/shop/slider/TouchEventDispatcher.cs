/*
 * Reduces the frame's touches to a down, move and up sequence for a single finger. Update looks
 * for the followed finger's end first, then either reports its movement or takes a new finger;
 * other fingers are ignored while one is held.
 */
using Engine;

namespace App.Shop.Slider;

public delegate void TouchEventHandler(Touch touch);

/// <summary>Follows one finger (the mouse is finger 0 on the desktop); a finger that comes down on the HUD is not taken.</summary>
public sealed class TouchEventDispatcher : Behaviour
{
    public UILayerTester? uiLayerTester;
    public bool isPressed;
    public int touchId;

    public event TouchEventHandler? onTouchDown;
    public event TouchEventHandler? onTouchMove;
    public event TouchEventHandler? onTouchUp;

    protected override void Awake() => uiLayerTester ??= GetComponent<UILayerTester>();

    protected override void Update()
    {
        var touches = Input.Touches;
        // Releasing comes first so that another finger can be taken in the same frame: if finger 0
        // ends as finger 3 begins, listeners get the up for 0 and then the down for 3.
        if (isPressed)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.FingerId != touchId || t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) continue;
                isPressed = false;
                onTouchUp?.Invoke(t);
                break;
            }
        }
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (isPressed && t.FingerId == touchId)
            {
                if (t.Phase == TouchPhase.Moved) onTouchMove?.Invoke(t);
                if (t.Phase is TouchPhase.Moved or TouchPhase.Stationary) return;
                continue;
            }
            // Only a touch that is just beginning is taken, so a finger refused over the HUD stays
            // refused when it slides off it.
            if (isPressed || t.Phase != TouchPhase.Began) continue;
            if (uiLayerTester is not null && uiLayerTester.CollideWithUI(t)) continue;
            isPressed = true;
            touchId = t.FingerId;
            onTouchDown?.Invoke(t);
            return;
        }
    }
}
