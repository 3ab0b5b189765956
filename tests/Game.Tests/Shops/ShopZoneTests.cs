using App.GUI;
using App.Shop;
using Engine;
using TestSupport;

namespace Game.Tests.Shops;

public sealed class ShopZoneTests
{
    [Fact]
    public void B_opens_the_gun_shop_the_arrows_step_Enter_buys_and_B_leaves()
    {
        using var f = ShopFixture.Create(score: 5000);
        Assert.False(f.Hero.Hud.ShopHint.ActiveSelf);
        f.EnterGunZone();
        Assert.True(f.GunShop.Zone.IsPlayerIn());
        Assert.True(f.Hero.Hud.ShopHint.ActiveSelf);
        Assert.Equal(f.Hero.Run(() => App.LocalizationManager.Instance.GetText(ShopHint.TextId)) + " [B]", f.Hero.Hud.ShopHint.GetComponent<Label>()!.Text);

        f.Hero.Tap(KeyCode.B);
        Assert.Equal(PanelType.GunShop, f.Hero.ActivePanel);
        Assert.True(f.Cameras.gunShopCamera!.Enabled);
        Assert.False(f.Controller.controlled);
        Assert.False(f.Hero.CursorLocked);
        Assert.Same(f.GunItem(0), f.GunView.focusedItem);
        Assert.Equal("Pistol", f.GunView.nameLabel!.Text);
        Assert.Equal("$500", f.GunView.priceLabel!.Text);

        f.Hero.Tap(KeyCode.RightArrow);
        f.Hero.Tap(KeyCode.D);
        Assert.Same(f.GunItem(2), f.GunView.focusedItem);
        Assert.True(f.GunItem(2).Focused);
        Assert.False(f.GunItem(0).Focused);
        f.Hero.Tap(KeyCode.Return);
        Assert.True(f.Save.GetGunSave(App.GunType.Shotgun)!.buyed);
        Assert.Equal(3000, f.Save.score);
        Assert.StartsWith("Upgrade $200", f.Hero.Hud.GunShop.BuyButton.label!.Text);

        f.Hero.Tap(KeyCode.B);
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.True(f.Cameras.rigCamera!.Enabled);
        Assert.False(f.Cameras.gunShopCamera!.Enabled);
        Assert.True(f.Controller.controlled);
        f.Hero.Step(2);
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.True(f.Hero.Hud.ShopHint.ActiveSelf);
        f.AssertNoNewErrors();
    }
}
