using App;
using Engine;

/// <summary>
/// The two on-screen web buttons: each raises its hand's named event when pressed and the cancel event when let
/// go, so a hand swings while its button is held. The set of the active scene is <see cref="instance"/>.
/// </summary>
public sealed class SwingButton : Behaviour
{
    public const string LeftStart = "左手发射";
    public const string LeftStop = "左手发射取消";
    public const string RightStart = "右手发射";
    public const string RightStop = "右手发射取消";

    /// <summary>The object holding both buttons; the toggle shows and hides it.</summary>
    public GameObject? swingButton;

    public TouchButton? leftButton;
    public TouchButton? rightButton;

    /// <summary>The button set made last in the active scene.</summary>
    public static SwingButton? instance
    {
        get => WorldState.InScene<StateSlot<SwingButton, SwingButton>>()?.Value;
        set => (WorldState.InScene<StateSlot<SwingButton, SwingButton>>() ?? throw new InvalidOperationException("SwingButton.instance lives on a world's scene, and no world is current on this thread.")).Value = value;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (leftButton is not null)
        {
            if (leftButton.WentDown) LeftSwing();
            if (leftButton.WentUp) LeftSwingClose();
        }
        if (rightButton is not null)
        {
            if (rightButton.WentDown) RightSwing();
            if (rightButton.WentUp) RightSwingClose();
        }
    }

    public void LeftSwing()
    {
        Log.Info("左手");
        EventCenter.Instance.TriggerEventListener(LeftStart);
    }

    public void RightSwing()
    {
        Log.Info("右手");
        EventCenter.Instance.TriggerEventListener(RightStart);
    }

    public void LeftSwingClose() => EventCenter.Instance.TriggerEventListener(LeftStop);

    public void RightSwingClose() => EventCenter.Instance.TriggerEventListener(RightStop);
}
