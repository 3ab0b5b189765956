using App.Shop.GunSlider;
using Engine;

namespace App.Shop.GUI;

public enum SlideGunShopDirection
{
    Left = 0,
    Right = 1,
}

/// <summary>An on-screen arrow of a step carousel; the zone the hero stands in hands it that shop's carousel.</summary>
public sealed class SlideGunShopButton : Behaviour
{
    public SlideGunShopDirection direction;
    public GunSliderControl? gunSlider;

    private Button? button;

    protected override void Awake()
    {
        // A scene without shops has no carousel; the zone the hero enters hands one over.
        gunSlider ??= ServiceLocator.Get<GunSliderControl>(showError: false);
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick()
    {
        if (!gunSlider.Alive()) return;
        if (direction == SlideGunShopDirection.Right) gunSlider!.MoveRight();
        else gunSlider!.MoveLeft();
    }
}
