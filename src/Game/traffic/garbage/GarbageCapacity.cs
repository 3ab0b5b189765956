using App;
using Engine;

/// <summary>
/// The garbage-truck load gauge of the HUD: a caption and a slider shown while the hero drives a garbage truck.
/// The scene holds at most one; <see cref="Instance"/> finds it through the scene's service lookup.
/// </summary>
public class GarbageCapacity : Behaviour
{
    public GameObject? slider;
    public GameObject? text;

    /// <summary>The scene's gauge, or null when the scene has none.</summary>
    public static GarbageCapacity? Instance => ServiceLocator.Get<GarbageCapacity>(showError: false);

    public bool IsActive { get; private set; }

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

    private void Show(bool show)
    {
        if (slider.Alive()) slider!.SetActive(show);
        if (text.Alive()) text!.SetActive(show);
    }
}
