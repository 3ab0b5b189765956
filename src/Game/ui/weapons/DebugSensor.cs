using System.Globalization;
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>A counter label any code can flash while debugging: each flash within the duration adds one.</summary>
public sealed class DebugSensor : Behaviour
{
    public Label? text;
    public readonly DurationTimer markTimer = new();
    public int count;

    private static StateSlot<DebugSensor, DebugSensor>? Slot => WorldState.InScene<StateSlot<DebugSensor, DebugSensor>>();

    /// <summary>The scene's sensor, or null.</summary>
    public static DebugSensor? instance => Slot?.Value;

    protected override void Awake()
    {
        if (Slot is { } slot) slot.Value = this;
        text?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Slot is { } slot && ReferenceEquals(slot.Value, this)) slot.Value = null;
    }

    /// <summary>Shows the counter, one higher, for <paramref name="duration"/> s of game time; nothing without a sensor.</summary>
    public static void Show(float duration)
    {
        var sensor = instance;
        if (!sensor.Alive()) return;
        sensor!.Flash(duration);
    }

    private void Flash(float duration)
    {
        markTimer.Run(duration);
        count++;
        if (text is null) return;
        text.Text = count.ToString(CultureInfo.InvariantCulture);
        text.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!markTimer.Done()) return;
        markTimer.Stop();
        count = 0;
        text?.GameObject.SetActive(false);
    }
}
