/*
 * Checks what the gun shop's panel shows for the focused item, and how the step carousel moves its
 * focus, camera and models. The view tests open the shop through the zone and the B key, then move
 * the view's focus directly and read its labels. The carousel tests skip the zone: ThreeItems
 * shortens the gun shop's row to three items, and Run, MoveLeft, MoveRight and Stop are called on
 * it. Run has to come before the moves, since it gives the first item the focus that they start
 * from.
 */
using App;
using App.Shop;
using App.Shop.GunSlider;
using System.Numerics;
using Engine;

namespace Game.Tests.Shops;

/// <summary>The item view of the gun shop, in English names and in the built-in Chinese ones; and the step carousel.</summary>
public sealed class ShopViewTests
{
    [Theory]
    [InlineData(false, "CQ16", "10 ammo Pistol", "5x Sticky Rocket")]
    [InlineData(true, "CQ突击步枪", "10 发子弹- 手枪", "5个 粘性炸弹")]
    public void The_gun_view_shows_the_focused_item_as_the_player_reads_it(bool chinese, string unboughtName, string boughtLine, string rocketLine)
    {
        using var f = ShopFixture.Create(score: 1500);
        // The language is switched before the shop opens, so the labels are filled in the language
        // under test from the start.
        f.Hero.Run(() => CommonConst.Instance.isChinesization = chinese);
        f.EnterGunZone();
        f.Hero.Tap(KeyCode.B);
        var view = f.GunView;
        var buy = f.Hero.Hud.GunShop.BuyButton;

        // Item 3 costs more than the 1500 in hand. Button and price are shown all the same; being
        // able to pay plays no part in the text.
        f.Hero.Run(() => view.Focus(f.GunItem(3)));
        Assert.Equal("Buy $2,500", buy.label!.Text);
        Assert.Equal("$2,500", view.priceLabel!.Text);
        Assert.Equal(unboughtName, view.gunNameLabel!.Text);
        ShownOnce(f, unboughtName);

        // Bought while the view shows it: the view follows the purchase by itself.
        f.Hero.Run(() => view.Focus(f.GunItem(0)));
        f.Hero.Tap(KeyCode.Return);
        // The pistol took 500 of the score, and the same button now offers the next thing to pay
        // for, the upgrade.
        Assert.Equal("Upgrade $100", buy.label.Text);
        Assert.Equal("$100", view.priceLabel.Text);
        Assert.Equal(boughtLine, view.gunNameLabel.Text);
        // After the purchase the name label holds a longer line such as "10 ammo Pistol", so the
        // bare weapon name is looked up and searched for within it.
        ShownOnce(f, f.Hero.Run(() => GunShopView.WeaponName("Pistol")));

        f.Hero.Run(() => view.Focus(f.GunItem(11)));
        Assert.Equal(rocketLine, view.gunNameLabel.Text);
        // This name comes back unchanged in both languages.
        Assert.Equal("Skateboard", f.Hero.Run(() => GunShopView.WeaponName("Skateboard")));

        f.Hero.Run(() => view.Focus(f.GunItem(12)));
        Assert.True(buy.GameObject.ActiveSelf);
        // The remaining 1000 is exactly the armour's price: 1500 minus 500 for the pistol.
        f.Hero.Tap(KeyCode.Return);
        Assert.Equal(1f, f.Save.armor);
        // Worn armour can be neither bought again nor upgraded, so button and price disappear
        // instead of showing an offer that would be refused.
        Assert.False(buy.GameObject.ActiveSelf);
        Assert.False(view.priceLabel.GameObject.ActiveSelf);

        // Null is a valid focus and must clear the offer. The button was already hidden by the
        // armour, so this mainly shows that the call copes with null.
        f.Hero.Run(() => view.Focus(null));
        Assert.False(buy.GameObject.ActiveSelf);
        Assert.False(view.priceLabel.GameObject.ActiveSelf);
        f.AssertNoNewErrors();
    }

    // The player reads the item's name in one line of the panel, whichever lines the view fills.
    private static void ShownOnce(ShopFixture f, string name)
    {
        var shown = f.Hero.Hud.GunShop.Panel.GameObject.GetComponentsInChildren<Label>().Where(l => l.Enabled).Select(l => l.Text).ToList();
        // Contains rather than equality, because the name may stand inside a longer line; two
        // labels showing it would fail as well as none.
        Assert.Single(shown, t => t.Contains(name, StringComparison.Ordinal));
    }

    /// <summary>
    /// A focused value of -1 means that no item has the focus. With three items, left from 0 wraps
    /// to 2 and right from 2 wraps to 0; from -1, left enters at the last item and right at the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0, "left", 2)]
    [InlineData(2, "right", 0)]
    [InlineData(-1, "left", 2)]
    [InlineData(-1, "right", 0)]
    [InlineData(1, "right", 2)]
    public void The_step_carousel_wraps_round_its_items(int focused, string step, int expected)
    {
        using var f = ShopFixture.Create();
        var (carousel, items) = ThreeItems(f);
        var sounds = f.Hero.Run(() => ServiceLocator.Get<ShopSounds>()!);
        f.Hero.Run(() =>
        {
            carousel.Run();
            // Run has just focused the first item. That focus is cleared so that the row's own
            // starting point, or none at all, applies.
            items[0].Focused = false;
            if (focused >= 0) items[focused].Focused = true;
            if (step == "left") carousel.MoveLeft();
            else carousel.MoveRight();
        });
        Assert.Equal(expected, Array.FindIndex(items, i => i.Focused));
        // The step has to take the focus from the old item as well as give it to the new one.
        Assert.Single(items, i => i.Focused);
        Assert.Same(items[expected], carousel.focusedItem);
        Assert.Same(sounds.slideSound, sounds.LastPlayed);
    }

    [Fact]
    public void The_shop_opens_on_its_first_item_and_the_camera_stands_before_the_focused_slot()
    {
        using var f = ShopFixture.Create();
        var (carousel, items) = ThreeItems(f);
        f.Hero.Run(() =>
        {
            carousel.Run();
            carousel.MoveRight();
        });
        // Still focused: running again keeps it.
        f.Hero.Run(() => carousel.Run());
        Assert.Same(items[1], carousel.focusedItem);
        f.Hero.Run(() =>
        {
            // Stop drops the focus, so the next Run begins at the first item again, unlike the
            // repeated Run above.
            carousel.Stop();
            carousel.Run();
        });
        Assert.Same(items[0], carousel.focusedItem);
        Assert.True(items[0].Focused);

        // A carousel turned a quarter round: the camera stands cameraOffset back in its axes, looking along it.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        f.Hero.Run(() =>
        {
            carousel.Transform.Rotation = turned;
            carousel.cameraOffset = new Vector3(0f, 0.4f, -2.2f);
        });
        // The expected place is the slot, the item's parent, and not the item, whose own position
        // changes while it slides out.
        var slot = items[0].Transform.Parent!.Position;
        // The quarter turn about Y carries +Z to +X, so the offset (0, 0.4, -2.2) becomes (-2.2,
        // 0.4, 0). Subtracting it from the slot gives slot + (2.2, -0.4, 0), and the view
        // direction is the turned offset itself, which leads back to the slot.
        Assert.True(Vector3.Distance(slot + new Vector3(2.2f, -0.4f, 0f), carousel.GetTargetCameraPosition()) < 1e-4f);
        var forward = Vector3.Transform(Vector3.UnitZ, carousel.GetTargetCameraRotation());
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-2.2f, 0.4f, 0f)), forward) < 1e-4f);

        // The focused model slides its 0.4 m out at 1 m/s, and back once the focus moves on.
        var model = items[0].GetComponent<FocusedGunShopItem>()!;
        var start = model.initialPosition;
        // The slide takes 0.4 s, so after half a second the model rests at its end and the check
        // does not depend on the frame in which it arrives.
        f.Hero.StepSeconds(0.5);
        // The way out runs along the slot's own Z axis, so the slot's rotation has to be applied
        // after the carousel was turned.
        var outward = Vector3.Transform(new Vector3(0f, 0f, 0.4f), items[0].Transform.Parent!.Rotation);
        Assert.True(Vector3.Distance(start + outward, items[0].Transform.Position) < 1e-3f);
        f.Hero.Run(() => carousel.MoveRight());
        f.Hero.StepSeconds(0.5);
        Assert.True(Vector3.Distance(start, items[0].Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_carousel_without_items_warns_once_and_does_nothing()
    {
        using var f = ShopFixture.Create(scene: b => b.CreateObject("EmptyRow").AddComponent<GunSliderControl>());
        var empty = f.Hero.Run(() => f.World.Scenes.ActiveScene.RootObjects.First(r => r.Name == "EmptyRow").GetComponent<GunSliderControl>()!);
        f.Hero.Run(() =>
        {
            empty.Run();
            empty.MoveLeft();
            empty.MoveRight();
            empty.Stop();
        });
        // With no item to look at, the camera target falls back to the carousel's own position.
        Assert.Equal(empty.Transform.Position, empty.GetTargetCameraPosition());
        // Four calls in a row on the empty carousel leave a single message, so a shop without
        // goods does not flood the log.
        Assert.Equal(1, f.Hero.Runner.Log.Entries.Count(e => e.Message == "Carousel 'EmptyRow' has no items."));
        f.AssertNoNewErrors();
    }

    // The gun shop's carousel cut down to its first three items.
    private static (GunSliderControl, AbstractShopItem[]) ThreeItems(ShopFixture f)
    {
        var carousel = f.GunShop.Carousel;
        var items = carousel.items.Take(3).ToArray();
        // The array is swapped on the live carousel, so this must happen before Run. Carousel and
        // caller hold the same array, which lets tests compare items by index and by reference.
        f.Hero.Run(() => carousel.items = items);
        return (carousel, items);
    }
}
