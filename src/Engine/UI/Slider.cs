using System.Numerics;

namespace Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged along the slider's width.
/// <see cref="OnValueChanged"/> runs whenever the clamped value changes, from a drag or from code, and
/// handlers may set the value again from inside (up to 8 levels deep; deeper sets apply silently and
/// log an error). A slider that is not interactable is a display bar.
/// </summary>
public sealed class Slider : Selectable
{
    private const int MaxNesting = 8;

    private float min;
    private float max = 1f;
    private float value;
    private bool whole;
    private int depth;

    /// <summary>Creates a slider at 0 of 0…1.</summary>
    public Slider() => OnValueChanged = new UiEvent<float>(this, "OnValueChanged");

    /// <summary>The lowest value.</summary>
    public float MinValue
    {
        get => min;
        set
        {
            min = value;
            Set(this.value, true);
        }
    }

    /// <summary>The highest value.</summary>
    public float MaxValue
    {
        get => max;
        set
        {
            max = value;
            Set(this.value, true);
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => whole;
        set
        {
            whole = value;
            Set(this.value, true);
        }
    }

    /// <summary>The value; setting it clamps, rounds and notifies when it changed.</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => max > min ? Mathx.Clamp01((value - min) / (max - min)) : 0f;
        set => Value = min + ((max - min) * Mathx.Clamp01(value));
    }

    /// <summary>Raised with the new value after every change.</summary>
    public UiEvent<float> OnValueChanged { get; }

    /// <summary>An image that shows the value as its fill amount.</summary>
    public Image? Fill { get; set; }

    /// <summary>A rectangle whose right anchor follows the value (a fill bar laid out by anchors).</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>A rectangle whose horizontal anchors follow the value (the knob).</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Sets the value (clamped and rounded) without notifying.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = min;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    private void Set(float requested, bool notify)
    {
        float v = Clamp(requested);
        if (v == value) return;
        value = v;
        if (!notify) return;
        if (depth >= MaxNesting)
        {
            if (IsAlive) Log.Error(this, "Slider '{0}': value changes nested deeper than {1} levels; {2} is applied without notifying.", GameObject.GetFullPath(), MaxNesting, v);
            return;
        }
        depth++;
        try { OnValueChanged.Invoke(v); }
        finally { depth--; }
    }

    internal override void PointerPressed(Vector2 screenPoint) => PointerDragged(screenPoint);

    internal override void PointerDragged(Vector2 screenPoint) => NormalizedValue = FractionAt(screenPoint);

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        base.Populate(list, ctx);
        float n = NormalizedValue;
        if (Fill is not null && Fill.IsAlive)
        {
            Fill.Type = ImageType.Filled;
            Fill.FillAmount = n;
        }
        if (FillRect is not null && FillRect.IsAlive) FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        if (Handle is not null && Handle.IsAlive)
        {
            Handle.AnchorMin = new Vector2(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(n, Handle.AnchorMax.Y);
        }
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="OnValueChanged"/> follows the slider's rules.</summary>
public sealed class Toggle : Selectable
{
    private const int MaxNesting = 8;

    private bool isOn;
    private int depth;

    /// <summary>Creates a toggle that is off.</summary>
    public Toggle() => OnValueChanged = new UiEvent<bool>(this, "OnValueChanged");

    /// <summary>Whether it is on; setting it notifies when it changed.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Raised with the new state after every change.</summary>
    public UiEvent<bool> OnValueChanged { get; }

    /// <summary>The graphic shown only while it is on.</summary>
    public Widget? Checkmark { get; set; }

    /// <summary>Sets the state without notifying.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool v, bool notify)
    {
        if (v == isOn) return;
        isOn = v;
        if (Checkmark is not null) Checkmark.HiddenByOwner = !isOn;
        if (!notify) return;
        if (depth >= MaxNesting)
        {
            if (IsAlive) Log.Error(this, "Toggle '{0}': value changes nested deeper than {1} levels; {2} is applied without notifying.", GameObject.GetFullPath(), MaxNesting, v);
            return;
        }
        depth++;
        try { OnValueChanged.Invoke(v); }
        finally { depth--; }
    }

    internal override void Clicked() => IsOn = !IsOn;

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        base.Populate(list, ctx);
        if (Checkmark is not null) Checkmark.HiddenByOwner = !isOn;
    }
}

/// <summary>A display-only bar: <see cref="Value"/> from 0 to 1 shown as the fill of an image.</summary>
public sealed class ProgressBar : Widget
{
    private float value;

    /// <summary>Creates a bar; it catches no presses.</summary>
    public ProgressBar() => RaycastTarget = false;

    /// <summary>The shown fraction, 0 to 1.</summary>
    public float Value
    {
        get => value;
        set => this.value = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>The image that shows the value (made a horizontal fill).</summary>
    public Image? Fill { get; set; }

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        if (Fill is null || !Fill.IsAlive) return;
        Fill.Type = ImageType.Filled;
        Fill.FillAmount = value;
    }
}
