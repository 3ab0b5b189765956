using System.Numerics;

namespace Engine;

/// <summary>The tints of a selectable's states, multiplied into its target graphic's colour.</summary>
/// <param name="Normal">At rest.</param>
/// <param name="Highlighted">The free pointer is over it.</param>
/// <param name="Pressed">A finger holds it.</param>
/// <param name="Selected">It is the selected widget.</param>
/// <param name="Disabled">It is not interactable.</param>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    /// <summary>White at rest, slightly darker when highlighted or selected, darker when pressed, half transparent when disabled.</summary>
    public static ColorBlock Default { get; } = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// The base of the widgets a player presses: buttons, sliders and toggles. It catches presses over its
/// own rectangle and tints its target graphic by state (normal, highlighted, pressed, selected,
/// disabled). A widget that is not interactable takes presses but raises nothing.
/// </summary>
public abstract class Selectable : Widget
{
    private Widget? targetGraphic;
    private bool targetResolved;

    /// <summary>Only the engine's selectables derive from this class.</summary>
    private protected Selectable() { }

    /// <summary>Whether presses act on it.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The state tints.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; by default the image on the same object.</summary>
    public Widget? TargetGraphic
    {
        get
        {
            ResolveTarget();
            return targetGraphic;
        }
        set
        {
            if (targetGraphic is not null && ReferenceEquals(targetGraphic.TintSource, this)) targetGraphic.TintSource = null;
            targetGraphic = value;
            targetResolved = true;
            if (value is not null) value.TintSource = this;
        }
    }

    /// <summary>Whether it is the selected widget of its world.</summary>
    public bool IsSelected => IsAlive && ReferenceEquals(UiSystem.Of(World).Selected, this);

    /// <summary>Whether a finger holds it now.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the free pointer is over it now.</summary>
    public bool IsHighlighted { get; internal set; }

    /// <summary>Whether a press would act on it now (interactable, enabled, active, and inside interactable canvas groups).</summary>
    public bool IsInteractable => Interactable && GroupInteractable && IsActiveAndEnabled;

    /// <summary>Makes it the selected widget (its selected tint shows).</summary>
    public void Select() => UiSystem.Of(World).Selected = this;

    /// <summary>Clears the selection if it is this widget.</summary>
    public void Deselect()
    {
        var ui = UiSystem.Of(World);
        if (ReferenceEquals(ui.Selected, this)) ui.Selected = null;
    }

    /// <summary>The tint of the current state.</summary>
    internal Color CurrentTint
    {
        get
        {
            var c = Colors;
            if (!IsInteractable) return c.Disabled;
            if (IsPressed) return c.Pressed;
            if (IsSelected) return c.Selected;
            return IsHighlighted ? c.Highlighted : c.Normal;
        }
    }

    internal virtual void PointerPressed(Vector2 screenPoint) { }

    internal virtual void PointerDragged(Vector2 screenPoint) { }

    internal virtual void Clicked() { }

    internal override void Populate(UiDrawList list, in UiDrawContext ctx) => ResolveTarget();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsPressed = false;
        IsHighlighted = false;
    }

    private void ResolveTarget()
    {
        if (targetResolved || !IsAlive) return;
        targetResolved = true;
        targetGraphic = GetComponent<Image>();
        if (targetGraphic is not null) targetGraphic.TintSource = this;
    }

    /// <summary>The fraction (0 to 1) of the own rectangle's width at a screen point, as last drawn.</summary>
    internal float FractionAt(Vector2 screenPoint)
    {
        var p = Vector2.Transform(screenPoint, LastInverse);
        return LastSize.X > 0f ? Mathx.Clamp01(p.X / LastSize.X) : 0f;
    }
}

/// <summary>A button: a click is raised when a finger that went down on it lifts over it again.</summary>
public sealed class Button : Selectable
{
    /// <summary>Creates a button.</summary>
    public Button() => OnClick = new UiEvent(this, "OnClick");

    /// <summary>Raised on each click.</summary>
    public UiEvent OnClick { get; }

    internal override void Clicked() => OnClick.Invoke();
}
