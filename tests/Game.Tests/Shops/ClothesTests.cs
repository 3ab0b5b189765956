/*
 * Drives the hero's wardrobe on the shop fixture, first through ClothesManager calls and then
 * through key presses in the open shop. Moving left or right changes what is shown, buying takes
 * money and records the item, and wearing records it in the save; the tests check these three
 * stages separately. Shown reads the visible item, while the save's buyedClothes and wearedClothes
 * lists tell what was kept. Calls on the wardrobe go through Hero.Run, and most tests end by
 * checking that no error was logged after the scene started.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Player.Clothes;
using App.Shop;
using Engine;
using TestSupport;

namespace Game.Tests.Shops;

/// <summary>The hero's wardrobe as shipped, browsed, bought and worn in the clothes shop.</summary>
public sealed class ClothesTests
{
    /// <summary>
    /// Gives the tid of the item visible on the hero, bought or not, and null when that kind shows
    /// nothing.
    /// </summary>
    private static string? Shown(ShopFixture f, ClothesKind kind) => f.Hero.Run(() => f.Clothes.GetActiveItem(kind)?.tid);

    [Fact]
    public void The_optional_kinds_cycle_through_nothing_and_the_others_wrap()
    {
        using var f = ShopFixture.Create();
        Assert.Null(Shown(f, ClothesKind.Hat));
        var hats = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            f.Hero.Run(() => f.Clothes.MoveRight(ClothesKind.Hat));
            hats.Add(Shown(f, ClothesKind.Hat));
        }
        // Nothing counts as a stop after the last hat, so three hats make a cycle of four and the
        // fifth move is back at the cap.
        Assert.Equal(new[] { "hat_cap", "hat_beanie", "hat_top", null, "hat_cap" }, hats);
        f.Hero.Run(() => f.Clothes.MoveLeft(ClothesKind.Hat));
        Assert.Null(Shown(f, ClothesKind.Hat));

        Assert.Equal("shirt_plain", Shown(f, ClothesKind.Shirt));
        // The plain shirt is first in its list, so moving left wraps to the last one, with no
        // empty stop between them.
        f.Hero.Run(() => f.Clothes.MoveLeft(ClothesKind.Shirt));
        Assert.Equal("shirt_white", Shown(f, ClothesKind.Shirt));
        f.Hero.Run(() => f.Clothes.MoveRight(ClothesKind.Shirt));
        Assert.Equal("shirt_plain", Shown(f, ClothesKind.Shirt));
        // No items exist for this kind; the move must log one error and not throw.
        f.Hero.Run(() => f.Clothes.MoveRight(ClothesKind.Face));
        Assert.Equal(1, f.Hero.Runner.Log.Count(LogLevel.Error, "There's no clothes of kind 'Face'."));
    }

    [Fact]
    public void Buying_wearing_and_taking_off_write_the_save()
    {
        using var f = ShopFixture.Create(score: 1200);
        var sounds = f.Hero.Run(() => ServiceLocator.Get<ShopSounds>()!);
        // Too little money for the green shirt: the buzz and the notice, nothing spent.
        f.Hero.Run(() =>
        {
            f.Clothes.MoveRight(ClothesKind.Shirt);
            f.Clothes.MoveRight(ClothesKind.Shirt);
        });
        Assert.Equal("shirt_green", Shown(f, ClothesKind.Shirt));
        f.Hero.Run(() => f.Clothes.TryBuyCurrentItem(ClothesKind.Shirt));
        Assert.Equal(1200, f.Save.score);
        Assert.Same(sounds.NoMoneySound, sounds.LastPlayed);
        Assert.True(f.Hero.Hud.NoMoneyNotice.ActiveSelf);
        // An item that was not bought can be shown but not worn, so the refused purchase must keep
        // the shirt out of the save as well.
        f.Hero.Run(() => f.Clothes.TryWearCurrentItem(ClothesKind.Shirt));
        Assert.DoesNotContain("shirt_green", f.Save.wearedClothes);

        // The cap is bought and worn; wearing with no hat shown takes it off again.
        f.Hero.Run(() =>
        {
            f.Clothes.MoveRight(ClothesKind.Hat);
            f.Clothes.TryBuyCurrentItem(ClothesKind.Hat);
            f.Clothes.TryWearCurrentItem(ClothesKind.Hat);
        });
        // The cap costs 400: 1200 - 400 = 800.
        Assert.Equal(800, f.Save.score);
        Assert.Contains("hat_cap", f.Save.buyedClothes);
        Assert.Contains("hat_cap", f.Save.wearedClothes);
        Assert.Same(sounds.buySound, sounds.LastPlayed);
        f.Hero.Run(() =>
        {
            // One step left of the cap is the empty stop, so wearing now means wearing no hat.
            f.Clothes.MoveLeft(ClothesKind.Hat);
            f.Clothes.TryWearCurrentItem(ClothesKind.Hat);
        });
        Assert.DoesNotContain("hat_cap", f.Save.wearedClothes);
        Assert.Null(f.Hero.Run(() => f.Clothes.GetWearedItem(ClothesKind.Hat)));

        // A free skin tone is bought without a purchase.
        f.Hero.Run(() =>
        {
            f.Clothes.MoveRight(ClothesKind.Skin);
            // There is no TryBuyCurrentItem before this: a free item can be worn at once, and it
            // enters the worn list without entering the bought one.
            f.Clothes.TryWearCurrentItem(ClothesKind.Skin);
        });
        Assert.Contains("skin_medium", f.Save.wearedClothes);
        Assert.DoesNotContain("skin_medium", f.Save.buyedClothes);
        f.AssertNoNewErrors();
    }

    [Fact]
    public void The_clothes_shop_puts_the_hero_on_the_stand_and_leaving_puts_back_what_was_tried()
    {
        using var f = ShopFixture.Create(score: 5000);
        f.EnterClothesZone();
        Assert.True(f.ClothesZone.IsPlayerIn());
        Assert.True(f.Hero.Hud.ShopHint.ActiveSelf);
        f.Hero.Tap(KeyCode.B);
        Assert.Equal(App.GUI.PanelType.ClothesShop, f.Hero.ActivePanel);
        Assert.False(f.Controller.controlled);
        var stand = f.ClothesZone.dressStand!.Transform;
        Assert.True(Vector3.Distance(stand.Position, f.Hero.Hero.Transform.Position) < 0.01f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // cos 0.5° allows the hero to be at most 1° off the stand's rotation.
        Assert.True(Quaternion.Dot(stand.Rotation, f.Hero.Hero.Transform.Rotation) > MathF.Cos(0.5f * MathF.PI / 180f));
        var body = f.ClothesZone.dressStand.wholeBodyCameraPosition!.Position;
        Assert.True(f.Hero.RunUntil(() => Vector3.Distance(body, f.Hero.Camera.Transform.Position) < 0.01f, 180), "the camera never framed the whole body");
        // He stays facing the camera while it comes to him.
        Assert.True(Quaternion.Dot(stand.Rotation, f.Hero.Hero.Transform.Rotation) > MathF.Cos(0.5f * MathF.PI / 180f), $"the hero turned to {f.Hero.Hero.Transform.Forward}");

        var panel = f.Hero.Hud.ClothesPanel;
        Assert.Equal(ClothesKind.Shirt, panel.EditedClothesKind);
        // The plain shirt he starts in is already worn, so the label shows before any key is
        // pressed.
        Assert.True(panel.wearedLabel!.ActiveSelf);
        // The arrows dress him; the wear button offers the item for its price.
        f.Hero.Tap(KeyCode.LeftArrow);
        Assert.Equal("shirt_white", Shown(f, ClothesKind.Shirt));
        // The wording is read from the game's own texts, so the check holds for whichever language
        // is loaded.
        string buy = f.Hero.Run(() => LocalizationManager.Instance.GetText(105))!;
        Assert.Equal(buy + " $2,500", panel.wearClothesButton!.label!.Text);
        Assert.False(panel.wearedLabel.ActiveSelf);

        // Up and down change the kind; the hat brings the camera to the head.
        f.Hero.Tap(KeyCode.DownArrow);
        f.Hero.Tap(KeyCode.DownArrow);
        Assert.Equal(ClothesKind.Hat, panel.EditedClothesKind);
        // Leaving a kind drops what was only tried on: the white shirt was never bought, so the
        // plain one is back.
        Assert.Equal("shirt_plain", Shown(f, ClothesKind.Shirt));
        var head = f.ClothesZone.dressStand.headCameraPosition!.Position;
        Assert.True(f.Hero.RunUntil(() => Vector3.Distance(head, f.Hero.Camera.Transform.Position) < 0.01f, 180), "the camera never came to the head");
        f.Hero.Tap(KeyCode.RightArrow);
        Assert.Equal("hat_cap", Shown(f, ClothesKind.Hat));
        // A single press both buys and wears the item: 5000 - 400 = 4600, and the cap is in the
        // worn list.
        f.Hero.Tap(KeyCode.Return);
        Assert.Contains("hat_cap", f.Save.wearedClothes);
        Assert.Equal(4600, f.Save.score);
        Assert.True(panel.wearedLabel.ActiveSelf);
        string wear = f.Hero.Run(() => LocalizationManager.Instance.GetText(106))!;
        f.Hero.Tap(KeyCode.RightArrow);
        // The beanie now shown is not bought, so the button must not carry the plain wear text.
        Assert.NotEqual(wear, panel.wearClothesButton.label.Text);

        // Escape: the beanie only tried goes, the cap bought and worn stays.
        f.Hero.Tap(KeyCode.Escape);
        Assert.Equal(App.GUI.PanelType.Game, f.Hero.ActivePanel);
        Assert.True(f.Controller.controlled);
        Assert.Equal("hat_cap", Shown(f, ClothesKind.Hat));
        Assert.False(f.Visit.IsOpen);
        f.AssertNoNewErrors();
    }

    [Fact]
    public void What_the_hero_wears_is_on_him_after_a_restart()
    {
        // A fresh folder name for each run keeps saves of other runs out of this one.
        string folder = Path.Combine(Path.GetTempPath(), "shops-clothes-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block form disposes the first game before the second opens the same folder,
            // which is what makes this a restart.
            using (var f = ShopFixture.Create(score: 3000, configure: o => o.PreferencesFolder = folder))
            {
                f.Hero.Run(() =>
                {
                    f.Clothes.MoveRight(ClothesKind.Pants);
                    f.Clothes.TryBuyCurrentItem(ClothesKind.Pants);
                    f.Clothes.TryWearCurrentItem(ClothesKind.Pants);
                    f.Clothes.MoveRight(ClothesKind.Glasses);
                    f.Clothes.TryBuyCurrentItem(ClothesKind.Glasses);
                    f.Clothes.TryWearCurrentItem(ClothesKind.Glasses);
                });
                f.Hero.Step(2);
            }
            // Create also writes a score, here the default 0, into the loaded save; the clothes
            // lists must survive that.
            using var again = ShopFixture.Create(configure: o => o.PreferencesFolder = folder);
            Assert.Equal("pants_khaki", Shown(again, ClothesKind.Pants));
            Assert.Equal("glasses_sun", Shown(again, ClothesKind.Glasses));
            Assert.Equal("shirt_plain", Shown(again, ClothesKind.Shirt));
            again.AssertNoNewErrors();
        }
        finally
        {
            // The second fixture is declared inside the try, so it is disposed before this deletes
            // the folder it was using.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void At_start_a_second_default_and_a_second_worn_item_of_a_kind_are_named_and_hidden()
    {
        using var f = ShopFixture.Create(scene: b =>
        {
            // Edited while the scene is being built, so the wardrobe meets the two worn hats when
            // it starts.
            var save = b.Scene.RootObjects.Select(r => r.GetComponentInChildren<App.SaveSystem.SaveEntities>(includeInactive: true)).First(s => s is not null)!.PlayerSave;
            save.wearedClothes.Add("hat_cap");
            save.wearedClothes.Add("hat_top");
            // The scene leaves a second shirt shown.
            var manager = b.Scene.RootObjects.Select(r => r.GetComponentInChildren<ClothesManager>(includeInactive: true)).First(m => m is not null)!;
            manager.GameObject.GetComponentsInChildren<ClothesItem>(includeInactive: true).First(i => i.tid == "shirt_check").GameObject.SetActive(true);
        });
        // One item of each kind survives, the cap and the plain shirt; the top hat and the checked
        // shirt are each reported by one warning.
        Assert.Equal("hat_cap", Shown(f, ClothesKind.Hat));
        Assert.Equal("shirt_plain", Shown(f, ClothesKind.Shirt));
        Assert.Equal(1, f.Hero.Runner.Log.Count(LogLevel.Warning, "There's already weared clothes item of kind 'Hat'."));
        Assert.Equal(1, f.Hero.Runner.Log.Count(LogLevel.Warning, "There's already default clothes item of kind 'Shirt'."));
        // The shown item alone would not reveal a second visible shirt, so the whole list is
        // searched for exactly one.
        Assert.Single(f.Clothes.clothes[ClothesKind.Shirt], i => i.Shown);
    }
}
