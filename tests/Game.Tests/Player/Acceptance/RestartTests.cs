/*
 * Plays the game twice on one preferences folder: the first run walks the hero over money and a
 * vest, the second starts without pickups and must show the same HUD. Since nothing is laid out to
 * collect in the second run, its $250 and full armour bar have to come from what the first one
 * stored. The folder is temporary, new for each test instance and deleted in Dispose.
 */
using System.Numerics;
using App.GUI;
using App.GUI.Player;
using App.Player;
using App.Util;
using Content.Player;
using Content.Ui;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>Money and armour picked up in the street are on the HUD at once and still there after a restart.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hero-restart-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void PlacePickups(SceneBuilder b)
    {
        var world = b.World;
        var money = world.Instantiate(world.Templates.Get(PickupTemplates.Money)!, new Vector3(0f, 0f, 3f), Quaternion.Identity)!;
        money.GetComponent<CollectableMoney>()!.value = 250;
        world.Instantiate(world.Templates.Get(PickupTemplates.Armor)!, new Vector3(0f, 0f, 6f), Quaternion.Identity);
    }

    private static (string Money, float ArmorBar, bool Vest) Hud(HeroFixture f) => (
        f.Hud.MoneyLabel.Text,
        f.Hud.ArmorBar.Value,
        f.HeroComponent<Armor>().armorMesh!.ActiveSelf);

    [Fact]
    public void Walking_over_money_and_a_vest_shows_them_on_the_hud_and_a_restart_keeps_both()
    {
        // The braces end the first game before the second one opens the folder.
        using (var f = HeroFixture.Create(PlacePickups, o => o.PreferencesFolder = folder))
        {
            f.Step(2);
            Assert.Equal(("$0", 0f, false), Hud(f));
            // Both pickups lie straight ahead on the +Z axis, at 3 m and 6 m, so holding W is
            // enough.
            f.Hold(2.5, KeyCode.W);
            f.Step(2);
            Assert.Empty(f.World.FindAllWithTag(App.Tags.Money));
            Assert.Empty(f.World.FindAllWithTag(App.Tags.Armor));
            Assert.Equal(("$250", 1f, true), Hud(f));
            f.Runner.Log.AssertNoErrors();
        }

        using (var again = HeroFixture.Create(configure: o => o.PreferencesFolder = folder))
        {
            again.Step(2);
            Assert.Equal(("$250", 1f, true), Hud(again));
            Assert.Equal(250, again.Saves.PlayerSave.score);
            again.Runner.Log.AssertNoErrors();
        }
    }
}
