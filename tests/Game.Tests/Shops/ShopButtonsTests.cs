/*
 * Adds two shop buttons to the shop fixture's scene, invokes their click events and checks which
 * panel is active and which shop camera is enabled. The clothes button comes first and the gun
 * button follows while the clothes shop is still open, so the test covers both opening a shop and
 * switching between them.
 */
using App.Camera;
using App.GUI;
using App.Player.Clothes.GUI;
using Engine;

namespace Game.Tests.Shops;

/// <summary>The screen buttons that open a shop: its panel, its camera and, for clothes, the first kind.</summary>
public class ShopButtonsTests
{
    [Fact]
    public void Each_shop_button_opens_its_panel_through_its_camera()
    {
        GameObject? clothesGo = null, gunGo = null;
        using var f = ShopFixture.Create(scene: b =>
        {
            clothesGo = b.CreateObject("ClothesButton");
            clothesGo.AddComponent<Button>();
            clothesGo.AddComponent<ClothesShopButton>();
            gunGo = b.CreateObject("GunButton");
            gunGo.AddComponent<Button>();
            gunGo.AddComponent<GunShopButton>();
        });
        // Lets the new components start before their buttons are clicked.
        f.Hero.Step();

        f.Hero.Run(() => clothesGo!.GetComponent<Button>()!.OnClick.Invoke());
        f.Hero.Step();
        Assert.Equal(PanelType.ClothesShop, f.Hero.ActivePanel);
        Assert.True(f.Cameras.clothesShopCamera!.Enabled);
        Assert.False(f.Cameras.gunShopCamera!.Enabled);
        var clothes = f.World.FindFirst<ClothesPanel>(includeInactive: true)!;
        Assert.Equal(clothes.defaultClothesKind, clothes.EditedClothesKind);

        f.Hero.Run(() => gunGo!.GetComponent<Button>()!.OnClick.Invoke());
        f.Hero.Step();
        Assert.Equal(PanelType.GunShop, f.Hero.ActivePanel);
        Assert.True(f.Cameras.gunShopCamera!.Enabled);
        // The clothes camera was on until this click, so opening the second shop must also switch
        // it off.
        Assert.False(f.Cameras.clothesShopCamera!.Enabled);
        f.AssertNoNewErrors();
    }
}
