/*
 * Plays whole shop visits through key presses: entering the zone, opening, stepping, buying and
 * leaving, with the panel, cameras, cursor and hero control checked on the way. The gun shop tests
 * place the hero with EnterGunZone and press B, after which f.Visit tells whether the visit is
 * open. The skateboard tests leave out the visit and buy straight from the shop's first item,
 * checking where the board appears and what it costs. Each test builds its own ShopFixture, so
 * scores, saves and scenes are not shared.
 */
using App.GUI;
using App.Shop;
using Engine;
using TestSupport;

namespace Game.Tests.Shops;

/// <summary>
/// Follows one complete visit from the hint to the way back into the game.
/// </summary>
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
        // The expected text is built from the localized entry plus the key, so it holds in
        // whichever language is active.
        Assert.Equal(f.Hero.Run(() => App.LocalizationManager.Instance.GetText(ShopHint.TextId)) + " [B]", f.Hero.Hud.ShopHint.GetComponent<Label>()!.Text);

        f.Hero.Tap(KeyCode.B);
        // Opening changes several things together: panel, camera, hero control and cursor. Each
        // one is checked, because leaving one behind would let the hero walk during the visit or
        // keep the pointer locked.
        Assert.Equal(PanelType.GunShop, f.Hero.ActivePanel);
        Assert.True(f.Cameras.gunShopCamera!.Enabled);
        Assert.False(f.Controller.controlled);
        Assert.False(f.Hero.CursorLocked);
        Assert.Same(f.GunItem(0), f.GunView.focusedItem);
        Assert.Equal(f.Hero.Run(() => GunShopView.WeaponName("Pistol")), f.GunView.gunNameLabel!.Text);
        Assert.Equal("$500", f.GunView.priceLabel!.Text);

        // The arrow key and D both step to the right, so the focus goes from item 0 over 1 to 2.
        f.Hero.Tap(KeyCode.RightArrow);
        f.Hero.Tap(KeyCode.D);
        Assert.Same(f.GunItem(2), f.GunView.focusedItem);
        Assert.True(f.GunItem(2).Focused);
        Assert.False(f.GunItem(0).Focused);
        f.Hero.Tap(KeyCode.Return);
        Assert.True(f.Save.GetGunSave(App.GunType.Shotgun)!.buyed);
        // The shotgun costs 2000: 5000 minus 2000 leaves 3000.
        Assert.Equal(3000, f.Save.score);
        Assert.StartsWith("Upgrade $200", f.Hero.Hud.GunShop.BuyButton.label!.Text);

        f.Hero.Tap(KeyCode.B);
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.True(f.Cameras.rigCamera!.Enabled);
        Assert.False(f.Cameras.gunShopCamera!.Enabled);
        Assert.True(f.Controller.controlled);
        // The hero still stands in the zone after leaving. The two extra frames show that the B
        // press that closed the shop does not open it again.
        f.Hero.Step(2);
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.True(f.Hero.Hud.ShopHint.ActiveSelf);
        f.AssertNoNewErrors();
    }
}

/// <summary>
/// Covers the ways a visit starts, is refused or ends, and the camera's way to the goods.
/// </summary>
public sealed class ShopVisitTests
{
    [Fact]
    public void Escape_leaves_like_the_exit_button_and_walking_out_keeps_the_shop_open()
    {
        using var f = ShopFixture.Create();
        f.EnterGunZone();
        f.Hero.Tap(KeyCode.B);
        Assert.True(f.Visit.IsOpen);
        // Moves the hero out of the zone while the shop is open. The zone only matters for
        // opening; an open visit goes on until it is ended.
        f.PlaceHero(new System.Numerics.Vector3(0f, 0.05f, 0f));
        Assert.False(f.GunShop.Zone.IsPlayerIn());
        Assert.Equal(PanelType.GunShop, f.Hero.ActivePanel);

        f.Hero.Tap(KeyCode.Escape);
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.False(f.Visit.IsOpen);
        Assert.True(f.Controller.controlled);
        // Leaving also takes the focus from the goods, so the next visit starts afresh.
        Assert.False(f.GunItem(0).Focused);
        Assert.True(f.Cameras.rigCamera!.Enabled);
        // Out of the zone, B opens nothing.
        f.Hero.Tap(KeyCode.B);
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        f.AssertNoNewErrors();
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("not controlled")]
    [InlineData("another panel")]
    public void B_opens_nothing_unless_the_hero_stands_free_in_the_running_game(string state)
    {
        using var f = ShopFixture.Create();
        f.EnterGunZone();
        // The hero is in the zone in each row and one other condition is broken, so a shop that
        // opens points to the check that failed.
        switch (state)
        {
            case "paused": f.Hero.Run(() => f.Hero.Pauser.Pause()); break;
            case "not controlled": f.Hero.Run(() => f.Controller.controlled = false); break;
            case "another panel": f.Hero.Run(() => f.Hero.Panels.ShowPanel(PanelType.Map)); break;
        }
        f.Hero.Tap(KeyCode.B);
        // The panel that stays differs from row to row, so the check is that it is not the gun
        // shop.
        Assert.NotEqual(PanelType.GunShop, f.Hero.ActivePanel);
        Assert.False(f.Visit.IsOpen);
        Assert.False(f.Cameras.gunShopCamera!.Enabled);
    }

    [Fact]
    public void A_panel_shown_over_the_shop_ends_the_visit()
    {
        using var f = ShopFixture.Create();
        f.EnterGunZone();
        f.Hero.Tap(KeyCode.B);
        // The panel is changed directly, not through the shop's exit, and the visit has to notice
        // this by itself. One frame passes before that is checked.
        f.Hero.Run(() => f.Hero.Panels.ShowPanel(PanelType.Game));
        f.Hero.Step();
        Assert.False(f.Visit.IsOpen);
        // B opens nothing while the hero is not controlled, so control is set by hand before
        // checking that a new visit can start after the interrupted one.
        f.Hero.Run(() => f.Controller.controlled = true);
        f.Hero.Tap(KeyCode.B);
        Assert.Equal(PanelType.GunShop, f.Hero.ActivePanel);
    }

    [Fact]
    public void The_shop_camera_glides_from_its_start_to_the_focused_item()
    {
        using var f = ShopFixture.Create();
        f.EnterGunZone();
        f.Hero.Tap(KeyCode.B);
        var camera = f.Hero.Camera.Transform;
        var start = f.GunShop.CameraStart.Position;
        // Not an exact match: the glide has already begun in the frames that the key press takes,
        // hence the 0.2 margin.
        Assert.True(System.Numerics.Vector3.Distance(start, camera.Position) < 0.2f);
        var target = f.GunShop.Carousel.GetTargetCameraPosition();
        // The camera travels 5 units a second, so a distance of 10 would take 2 s. The 0.2 s added
        // below lets it come to rest.
        float seconds = System.Numerics.Vector3.Distance(start, target) / 5f;
        f.Hero.StepSeconds(seconds + 0.2);
        Assert.True(System.Numerics.Vector3.Distance(target, camera.Position) < 0.01f);
        f.AssertNoNewErrors();
    }
}

/// <summary>
/// Covers where a bought skateboard is put and which failures must leave the score alone.
/// </summary>
public sealed class SkateShopTests
{
    /// <summary>
    /// The number is the index of the expected spawn point; -1 stands for any of them.
    /// </summary>
    [Theory]
    [InlineData("free", 0)]
    [InlineData("first blocked", 1)]
    [InlineData("all blocked", -1)]
    public void A_bought_board_appears_at_the_first_free_spawn_point(string blocked, int expected)
    {
        using var f = ShopFixture.Create(score: 1000);
        var zone = (SkateShoppingZone)f.SkateShop.Zone;
        int toBlock = blocked switch { "free" => 0, "first blocked" => 1, _ => zone.spawnpoints.Count };
        f.Hero.Run(() =>
        {
            for (int i = 0; i < toBlock; i++)
            {
                var box = f.World.CreateObject("Block" + i);
                // The box sits on the Impact layer, right on the spawn point, to make that point
                // count as occupied.
                box.Layer = App.Layers.Impact;
                box.Transform.Position = zone.spawnpoints[i].Position;
                box.AddComponent<BoxCollider>(c => c.Size = new System.Numerics.Vector3(1f));
            }
        });
        f.Hero.Step(2);
        // Counted after the blocking boxes were added, so the one extra root object afterwards can
        // only be the board.
        int before = f.World.Scenes.ActiveScene.RootObjects.Count;
        var item = (SkateShopItem)f.SkateShop.Carousel.items[0];
        Assert.True(f.Hero.Run(() => item.Buy()));
        Assert.Equal(1000 - item.price, f.Save.score);
        // The newest root object is taken as the board; the count on the next line backs this up
        // by showing that exactly one was added.
        var board = f.World.Scenes.ActiveScene.RootObjects.Last();
        Assert.Equal(before + 1, f.World.Scenes.ActiveScene.RootObjects.Count);
        var points = zone.spawnpoints.Select(p => p.Position).ToList();
        if (expected >= 0) Assert.Equal(points[expected], board.Transform.Position);
        else Assert.Contains(board.Transform.Position, points);
        f.AssertNoNewErrors();
    }

    [Theory]
    [InlineData("", "TID not assigned for SkateShopItem Skateboard")]
    [InlineData("hoverboard", "No skateboard template has the tid 'hoverboard'.")]
    public void A_board_without_a_known_tid_costs_nothing(string tid, string error)
    {
        using var f = ShopFixture.Create(score: 1000);
        var item = (SkateShopItem)f.SkateShop.Carousel.items[0];
        // The tid is replaced before buying: one row leaves it empty, the other names a board that
        // no template has. Each gives its own error, and the score stays at 1000.
        f.Hero.Run(() => item.tid = tid);
        Assert.False(f.Hero.Run(() => item.Buy()));
        Assert.Equal(1000, f.Save.score);
        Assert.Single(f.NewErrors, e => e.Message == error);
    }

    [Fact]
    public void A_zone_without_spawn_points_puts_the_board_at_itself_and_says_so_once()
    {
        using var f = ShopFixture.Create(score: 1000);
        var zone = (SkateShoppingZone)f.SkateShop.Zone;
        f.Hero.Run(() => zone.spawnpoints.Clear());
        var item = (SkateShopItem)f.SkateShop.Carousel.items[0];
        Assert.True(f.Hero.Run(() => item.Buy()));
        Assert.True(f.Hero.Run(() => item.Buy()));
        // Both purchases are paid for, so the missing points do not stop a sale. The single error
        // below shows that the second purchase does not repeat the message.
        Assert.Equal(1000 - (2 * item.price), f.Save.score);
        Assert.Single(f.NewErrors, e => e.Message == "SkateShoppingZone 'Shops/SkateShop/SkateShopZone' has no spawn points; the board appears at the zone.");
    }
}
