using App;
using Engine;

/// <summary>
/// The garbage-truck load gauge of the HUD: a caption and a slider in quarters, shown while the hero drives a
/// garbage truck; it eases towards a new load and counts down while a load is tipped at the landfill.
/// The scene holds at most one; <see cref="Instance"/> finds it through the scene's service lookup.
/// </summary>
public class GarbageCapacity : Behaviour
{
    /// <summary>How close the eased value must come to its target before it takes it.</summary>
    public const float SnapDistance = 0.005f;

    public GameObject? slider;
    public GameObject? text;
    public float nextValue;
    public bool up;
    public bool canDoAction;
    public bool inDump;
    public float dumpingDelay;
    public float startFillTime;

    /// <summary>The scene's gauge, or null when the scene has none or it has been destroyed.</summary>
    public static GarbageCapacity? Instance
    {
        get
        {
            var gauge = ServiceLocator.Get<GarbageCapacity>(showError: false);
            return gauge.Alive() ? gauge : null;
        }
    }

    public bool IsActive { get; private set; }

    /// <summary>The slider's value, 0 to 1; 0 without a slider.</summary>
    public float Value
    {
        get => Bar?.Value ?? 0f;
        private set
        {
            if (Bar is { } bar) bar.Value = value;
        }
    }

    private Slider? Bar => slider.Alive() ? slider!.GetComponent<Slider>() : null;

    protected override void Awake() => Show(false);

    public void Activate()
    {
        if (IsActive) return;
        IsActive = true;
        Show(true);
    }

    public void Deactivate()
    {
        if (!IsActive) return;
        IsActive = false;
        Show(false);
    }

    /// <summary>Eases towards <paramref name="value"/> dumpsters' worth; <paramref name="inDelay"/> has no effect.</summary>
    public void SetValue(int value, float inDelay, bool isUp)
    {
        nextValue = value * 0.25f;
        up = isUp;
        canDoAction = true;
    }

    /// <summary>Counts the whole load down over <paramref name="delay"/> seconds.</summary>
    public void Dump(float delay)
    {
        inDump = true;
        dumpingDelay = delay;
        startFillTime = Time.Time;
    }

    public void StopDump() => inDump = false;

    public void ResetSlider()
    {
        Value = 0f;
        nextValue = 0f;
        canDoAction = false;
        inDump = false;
    }

    protected override void Update()
    {
        if (inDump)
        {
            float left = dumpingDelay > 0f ? 1f - ((Time.Time - startFillTime) / dumpingDelay) : 0f;
            if (left <= 0f)
            {
                Value = 0f;
                inDump = false;
            }
            else
            {
                Value = left;
            }
            return;
        }
        if (!canDoAction) return;
        float value = Value;
        bool moving = up ? value < nextValue : value > nextValue;
        if (moving && MathF.Abs(nextValue - value) > SnapDistance)
        {
            Value = Mathx.LerpUnclamped(value, nextValue, App.Vehicles.Car.GarbageTruck.GarbageSettings.CapacityProgressSpeed * Time.DeltaTime);
            return;
        }
        Value = nextValue;
        canDoAction = false;
    }

    private void Show(bool show)
    {
        if (slider.Alive()) slider!.SetActive(show);
        if (text.Alive()) text!.SetActive(show);
    }
}
