/*
 * Opens, uses and closes the HUD's weapon list through simulated keys and clicks on a full hero
 * fixture, then reads the outcome from the list, the cursor lock, the active panel and the hero's
 * ShotController. Guns are marked as bought in the save before the list is opened, and the
 * expected rows follow from that save. Taps and clicks go through the fixture, and an extra step
 * precedes each later cursor check, because the lock is not expected to change at once.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Player;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Ui;

/// <summary>The weapon list that I opens over the HUD, and the keyboard layer around it.</summary>
public sealed class WeaponListTests
{
    /// <summary>
    /// Sets the bought flag in the save after the fixture already runs, so these tests depend on
    /// the list reading the save no earlier than its opening.
    /// </summary>
    private static HeroFixture Create(params GunType[] bought)
    {
        var f = HeroFixture.Create();
        foreach (var type in bought) f.Saves.PlayerSave!.guns[type].buyed = true;
        return f;
    }

    /// <summary>
    /// Skips inactive buttons, so spare ones do not count as rows. The text comes from the button's
    /// first child, which must carry the Label.
    /// </summary>
    private static string[] Entries(HeroFixture f) => f.Hud.WeaponList.buttons
        .Where(b => b!.GameObject.ActiveSelf)
        .Select(b => b!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text).ToArray();

    private static GunType Gun(HeroFixture f) => f.HeroComponent<ShotController>().gunType;

    [Fact]
    public void I_lists_the_fists_and_the_bought_guns_and_a_click_takes_one()
    {
        using var f = Create(GunType.Flamethrower, GunType.Pistol, GunType.Grenade);
        var list = f.Hud.WeaponList;
        Assert.False(list.Shown);
        Assert.True(f.CursorLocked);

        f.Tap(KeyCode.I);
        Assert.True(list.Shown);
        // The fists lead without being bought, the pistol precedes the flamethrower despite the
        // reverse order in Create, and the bought grenade gets no row. Index 2 below is therefore
        // the flamethrower and index 0 the fists, which the controller reports as GunType.Unknown.
        Assert.Equal(new[] { "拳头", "手枪", "火焰喷射器" }, Entries(f));
        f.Step();
        Assert.False(f.CursorLocked);

        f.Click(list.buttons[2]!);
        Assert.False(list.Shown);
        Assert.Equal(GunType.Flamethrower, Gun(f));
        f.Step();
        Assert.True(f.CursorLocked);

        f.Tap(KeyCode.I);
        f.Click(list.buttons[0]!);
        Assert.Equal(GunType.Unknown, Gun(f));
        Assert.False(list.Shown);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_press_beside_the_list_I_or_Escape_close_it_unchanged()
    {
        using var f = Create(GunType.Pistol);
        var list = f.Hud.WeaponList;
        var before = Gun(f);

        f.Tap(KeyCode.I);
        f.Tap(KeyCode.I);
        Assert.False(list.Shown);

        f.Tap(KeyCode.I);
        f.Step();
        f.Runner.Input.SetMousePosition(new Vector2(760f, 360f));
        // Press and release are each followed by a step, so the interface sees them as separate
        // states.
        f.Press(KeyCode.Mouse0);
        f.Step();
        f.Release(KeyCode.Mouse0);
        f.Step();
        Assert.False(list.Shown);

        f.Tap(KeyCode.I);
        f.Tap(KeyCode.Escape);
        Assert.False(list.Shown);
        // Escape must be used up by the list: the game panel stays and time keeps running at full
        // speed.
        Assert.Equal(PanelType.Game, f.ActivePanel);
        Assert.Equal(1f, f.TimeScale);
        Assert.Equal(before, Gun(f));
    }

    [Fact]
    public void Entries_beyond_the_last_button_are_left_out_with_one_error()
    {
        using var f = Create(GunType.Pistol, GunType.Revolver, GunType.Shotgun);
        var list = f.Hud.WeaponList;
        // Fists plus three guns make four entries for two buttons, so the first two entries stay
        // and a single error reports the shortage.
        list.buttons = list.buttons.Take(2).ToArray();
        f.Tap(KeyCode.I);
        Assert.Equal(new[] { "拳头", "手枪" }, Entries(f));
        Assert.Equal(1, f.Runner.Log.Count(LogLevel.Error, "WeaponSwitch 'gui/WeaponSwitch': 2 buttons for 4 entries; the rest is not shown."));
    }

    [Fact]
    public void The_list_names_guns_in_Chinese()
    {
        using var f = HeroFixture.Create();
        // "Laser" has no Chinese name and comes back unchanged.
        foreach (var (name, shown) in new[]
        {
            ("Cq16", "CQ突击步枪"), ("QK 47", "QK47突击步枪"), ("shotgun", "霰弹枪"), ("RPG8", "榴弹发射器"),
            ("Sticky Rocket", "粘性炸弹"), ("Laser", "Laser"),
        })
        {
            Assert.Equal(shown, f.Run(() => WeaponSwitch.WeaponName(name)));
        }
    }
}
