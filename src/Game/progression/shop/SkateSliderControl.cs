using App.GUI;
using App.Shop.GunSlider;

namespace App.Shop.SkateSlider;

/// <summary>The skateboard shop's step carousel, shown in the skateboard view.</summary>
public sealed class SkateSliderControl : GunSliderControl
{
    public override AbstractShopItemView? GetView() => Found(PanelComponents.Find<SkateShopView>());
}
