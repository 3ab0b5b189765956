/*
 * Tests the pure decision functions that turn a key, a wheel move or a platform into a keyboard
 * layer action. View builds a snapshot of the game's state from a short name, and the theories
 * pass it to KeyboardLayerRules and compare the answer with a table. No scene or fixture is
 * needed, because the rules depend only on their arguments. A new state must be added to View
 * before a table can name it, as an unknown name throws.
 */
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Vehicles;
using Engine;
using static App.Player.KeyboardLayerAction;

namespace Game.Tests.Ui;

/// <summary>The keyboard layer's decisions, driven without a scene.</summary>
public class KeyboardLayerRulesTests
{
    // Screens and states by short name: "play" is a controlled hero on foot in a running game with the Game panel.
    private static KeyboardLayerView View(string state) => state switch
    {
        "play" => new(false, false, false, false, true, false, PanelType.Game),
        "map" => new(true, true, false, false, true, false, PanelType.Map),
        "pause" => new(true, false, true, false, true, false, PanelType.Pause),
        "shop" => new(false, false, false, true, true, false, PanelType.GunShop),
        "dialog" => new(true, false, false, false, true, false, PanelType.Dead),
        "car" => new(false, false, false, false, true, true, PanelType.Game),
        "uncontrolled" => new(false, false, false, false, false, false, PanelType.Game),
        "no panel" => new(false, false, false, false, true, false, null),
        "weapon list" => new(false, false, false, false, true, false, PanelType.Game) { WeaponListUp = true },
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };

    /// <summary>
    /// The map and pause keys toggle only their own screen and do nothing over another. Escape
    /// closes the map, pause, shop or weapon list, opens the pause screen during play, and does
    /// nothing in a dialog. The weapon list blocks map and pause although its panel is still Game.
    /// </summary>
    public static TheoryData<string, KeyboardLayerAction, KeyboardLayerAction, KeyboardLayerAction> Keys => new()
    {
        // state, map key, pause key, Escape
        { "play", ShowMap, ShowPause, ShowPause },
        { "map", HideMap, None, HideMap },
        { "pause", None, HidePause, HidePause },
        { "shop", None, None, HideShop },
        { "dialog", None, None, None },
        { "car", ShowMap, ShowPause, ShowPause },
        { "weapon list", None, None, HideWeaponList },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_map_pause_and_escape_keys_act_by_the_screen_that_is_up(string state, KeyboardLayerAction map, KeyboardLayerAction pause, KeyboardLayerAction escape)
    {
        // Comparing the three answers as one tuple shows them all when a row fails.
        var view = View(state);
        Assert.Equal((map, pause, escape), (KeyboardLayerRules.MapKey(view), KeyboardLayerRules.PauseKey(view), KeyboardLayerRules.EscapeKey(view)));
    }

    /// <summary>
    /// In the frame the shop opens, the shop key is ignored, or the press that opened it could
    /// close it again. The arrow keys already work in that frame. Up and Down change the kind of
    /// goods only in the clothes shop, and outside a shop the keys yield None.
    /// </summary>
    public static TheoryData<string, ShopKeyInput, bool, bool, KeyboardLayerAction> ShopKeys => new()
    {
        // state, key, in the clothes shop, the shop opened in this frame
        { "shop", ShopKeyInput.Shop, false, false, HideShop },
        { "shop", ShopKeyInput.Shop, false, true, None },
        { "shop", ShopKeyInput.Left, false, true, ShopLeft },
        { "shop", ShopKeyInput.Right, false, false, ShopRight },
        { "shop", ShopKeyInput.Buy, false, false, ShopBuy },
        { "shop", ShopKeyInput.Up, false, false, None },
        { "shop", ShopKeyInput.Up, true, false, ShopPreviousKind },
        { "shop", ShopKeyInput.Down, true, false, ShopNextKind },
        { "play", ShopKeyInput.Shop, false, false, None },
        { "play", ShopKeyInput.Buy, false, false, None },
        { "pause", ShopKeyInput.Left, false, false, None },
        { "map", ShopKeyInput.Shop, false, false, None },
    };

    [Theory]
    [MemberData(nameof(ShopKeys))]
    public void The_shop_keys_act_only_inside_a_running_shop(string state, ShopKeyInput key, bool clothes, bool openedThisFrame, KeyboardLayerAction expected) =>
        Assert.Equal(expected, KeyboardLayerRules.ShopKey(View(state), key, clothes, openedThisFrame));

    /// <summary>
    /// The view is written out here because none of the named states combines a paused game with an
    /// open shop.
    /// </summary>
    [Fact]
    public void A_paused_shop_takes_no_keys() =>
        Assert.Equal(None, KeyboardLayerRules.ShopKey(new KeyboardLayerView(true, false, false, true, false, false, PanelType.GunShop), ShopKeyInput.Buy, false, false));

    /// <summary>
    /// The third value is the map's current size, or null when there is none. At -500 the map can
    /// zoom both ways, while at MaxSize it can't grow and at MinSize it can't shrink. Guns switch
    /// only on foot, with the hero under control and no screen or weapon list up, and a wheel value
    /// of 0 does nothing.
    /// </summary>
    public static TheoryData<string, float, float?, KeyboardLayerAction> Wheels => new()
    {
        { "play", 1f, null, NextGun },
        { "play", -1f, null, PreviousGun },
        { "play", 0f, null, None },
        { "car", 1f, null, None },
        { "uncontrolled", 1f, null, None },
        { "dialog", 1f, null, None },
        { "map", 1f, -500f, ZoomMapIn },
        { "map", -1f, -500f, ZoomMapOut },
        { "map", 1f, MapPanel.MaxSize, None },
        { "map", -1f, MapPanel.MinSize, None },
        { "map", 1f, null, None },
        { "weapon list", 1f, null, None },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_wheel_zooms_the_open_map_within_its_limits_or_switches_guns_on_foot(string state, float wheel, float? mapSize, KeyboardLayerAction expected) =>
        Assert.Equal(expected, KeyboardLayerRules.Wheel(View(state), wheel, mapSize));

    /// <summary>
    /// A missing panel counts as play and keeps the pointer locked. The weapon list frees it even
    /// though the active panel is Game, so the panel type alone doesn't decide.
    /// </summary>
    [Theory]
    [InlineData("play", false)]
    [InlineData("no panel", false)]
    [InlineData("car", false)]
    [InlineData("map", true)]
    [InlineData("pause", true)]
    [InlineData("shop", true)]
    [InlineData("dialog", true)]
    [InlineData("weapon list", true)]
    public void The_pointer_is_free_while_paused_or_a_panel_takes_clicks(string state, bool free) =>
        Assert.Equal(free, KeyboardLayerRules.CursorFree(View(state)));

    [Theory]
    [InlineData(PanelType.Game, false)]
    [InlineData(PanelType.Map, true)]
    [InlineData(PanelType.QuestOffer, true)]
    [InlineData(PanelType.HackingResult, true)]
    [InlineData(PanelType.ExitGame, true)]
    public void Panels_that_take_clicks(PanelType type, bool takes) => Assert.Equal(takes, KeyboardLayerRules.TakesClicks(type));

    /// <summary>
    /// A browser counts even when it isn't reported as a desktop, so the platform is checked as
    /// well as the flag.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true, true)]
    [InlineData(RuntimePlatform.Browser, false, true)]
    [InlineData(RuntimePlatform.Android, false, false)]
    public void The_layer_acts_on_desktops_and_browsers(RuntimePlatform platform, bool isDesktop, bool acts) =>
        Assert.Equal(acts, KeyboardLayerRules.ActsOn(platform, isDesktop));

    /// <summary>
    /// A button works only with its own vehicle: "TankRockets" finds the rockets in a tank but
    /// gives null in a helicopter or a car.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Helicopter, "MiniGunButton", "heli1")]
    [InlineData(VehicleType.Helicopter, "RocketsButton", "heli2")]
    [InlineData(VehicleType.Tank, "TankMinigun", "minigun")]
    [InlineData(VehicleType.Tank, "TankRockets", "rockets")]
    [InlineData(VehicleType.Helicopter, "TankRockets", null)]
    [InlineData(VehicleType.Car, "TankRockets", null)]
    public void A_fire_button_stands_for_the_weapon_of_its_vehicle_by_name(VehicleType vehicle, string button, string? weapon)
    {
        // Four separate objects, each known by its alternativeButtonName, let the test tell
        // exactly which one was returned.
        var bindings = new Dictionary<string, AttackControl>
        {
            ["heli1"] = new() { alternativeButtonName = "MiniGunButton" },
            ["heli2"] = new() { alternativeButtonName = "RocketsButton" },
            ["minigun"] = new() { alternativeButtonName = "TankMinigun" },
            ["rockets"] = new() { alternativeButtonName = "TankRockets" },
        };
        var found = KeyboardLayerRules.VehicleWeapon(vehicle, button, bindings["heli1"], bindings["heli2"], bindings["minigun"], bindings["rockets"]);
        // Compares by reference, so another control with the same button name wouldn't pass; a
        // null weapon expects no match at all.
        Assert.Same(weapon is null ? null : bindings[weapon], found);
    }

    [Theory]
    [InlineData("car", true)]
    [InlineData("play", false)]
    [InlineData("pause", false)]
    public void Vehicle_weapons_fire_only_from_a_vehicle_with_no_screen_up(string state, bool live)
    {
        // Every state but "play" is put in a vehicle, so "pause" is refused because of its screen
        // and "play" because the hero is on foot.
        var view = View(state) with { InVehicle = state != "play" };
        Assert.Equal(live, KeyboardLayerRules.VehicleWeaponsLive(view));
    }
}
