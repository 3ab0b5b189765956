using App;
using App.GUI;
using App.Util;
using Engine;
using W = App.GUI.SharedGuiType;

namespace Game.Tests.Ui;

/// <summary>
/// Every gameplay panel of the HUD against one table: the shared widgets its enable step shows, the listed ones it
/// leaves as they were, and its own buttons, with every other shared widget hidden; the big map's time scale.
/// </summary>
public class PanelTableTests
{
    private static readonly SharedGuiType[] Stats = { W.HealthInfo, W.ArmorInfo, W.EnergyInfo, W.CapacityInfo };
    private static readonly SharedGuiType[] Drive = { W.VehicleForwardButton, W.VehicleBackButton, W.SteerLeftButton, W.SteerRightButton };

    // Shown: what the enable step switches on. Kept: what the panel lists but leaves as it found it (the vehicle
    // button that the game and bicycle panels decide frame by frame, the magic buttons their powers show). Decided:
    // listed, and set by the enable step from the hero's state, so hidden on foot.
    private static readonly Dictionary<PanelType, (SharedGuiType[] Shown, SharedGuiType[] Kept, SharedGuiType[] Decided)> Table = new()
    {
        [PanelType.Game] = (
            [W.MiniMap, W.PauseButton, W.WeaponInfo, W.LeftJoystick, W.Crosshair, W.MissionText, .. Stats, W.HitIndicator, W.QuestInfo, W.FlyButton, W.SwitchGrenadeButton, W.GrenadeButton, W.LaserButton],
            [W.VehicleButton, W.MagicAttackButton, W.MagicShieldButton], []),
        [PanelType.Vehicle] = ([W.VehicleButton, W.MiniMap, W.PauseButton, W.MissionText, .. Drive, .. Stats, W.QuestInfo], [], []),
        [PanelType.Bicycle] = ([W.MiniMap, W.PauseButton, .. Drive, .. Stats, W.QuestInfo], [W.VehicleButton], []),
        // The landing button: no landing spot on foot.
        [PanelType.Helicopter] = ([W.MiniMap, W.Crosshair, W.LeftJoystick, W.PauseButton, .. Stats, W.QuestInfo], [], [W.VehicleButton]),
        [PanelType.Tank] = ([W.VehicleButton, W.MiniMap, W.PauseButton, W.Crosshair, .. Drive, .. Stats, W.QuestInfo], [], []),
        [PanelType.Airplane] = ([W.VehicleButton, W.MiniMap, W.PauseButton, W.Crosshair, W.LeftJoystick, W.QuestInfo], [], []),
        [PanelType.Mech] = ([W.VehicleButton, W.MiniMap, W.PauseButton, W.Crosshair, W.LeftJoystick, W.HitIndicator, W.QuestInfo], [], []),
        [PanelType.Map] = ([], [], []),
    };

    private static readonly Dictionary<PanelType, int> ListLength = new()
    {
        [PanelType.Game] = 19, [PanelType.Vehicle] = 13, [PanelType.Bicycle] = 12, [PanelType.Helicopter] = 10,
        [PanelType.Tank] = 13, [PanelType.Airplane] = 6, [PanelType.Mech] = 7, [PanelType.Map] = 0,
    };

    public static TheoryData<PanelType> Types => new(Table.Keys);

    // The hero on foot on a phone; every shared widget the HUD leaves unset gets a plain stand-in, so each of the 24
    // can be seen.
    private static HeroFixture OnFoot()
    {
        var f = HeroFixture.Create(platform: RuntimePlatform.Android, controlMode: ControlMode.Touch);
        var gui = f.Hud.Shared;
        f.Run(() =>
        {
            foreach (var field in typeof(SharedGui).GetFields().Where(x => x.FieldType == typeof(GameObject) && x.GetValue(gui) is null))
                field.SetValue(gui, f.World.CreateObject(field.Name, gui.Transform));
        });
        return f;
    }

    private static SharedGuiType[] Visible(HeroFixture f) => f.Hud.Shared.AllTypes.Where(t => f.Hud.Shared.GetGuiObject(t)!.ActiveSelf).OrderBy(t => t).ToArray();

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_panel_shows_its_widgets_keeps_the_listed_rest_and_hides_every_other(PanelType type)
    {
        using var f = OnFoot();
        var (shown, kept, decided) = Table[type];
        var gui = f.Hud.Shared;
        Assert.All(gui.AllTypes, t => Assert.NotNull(gui.GetGuiObject(t)));

        // From a bare screen: exactly what the enable step switches on.
        f.Run(() =>
        {
            f.Panels.ShowPanel(PanelType.Unknown);
            Assert.Equal(type, f.Panels.ShowPanel(type)!.GetPanelType());
        });
        Assert.Equal(shown.OrderBy(t => t), Visible(f));
        Assert.Equal(ListLength[type], f.Panels.ActivePanel!.sharedGuiTypes.Distinct().Count());
        Assert.Equal(shown.Concat(kept).Concat(decided).OrderBy(t => t), f.Panels.ActivePanel.sharedGuiTypes.OrderBy(t => t));

        // From a screen showing all 24: the listed ones stay, the others go.
        f.Run(() =>
        {
            f.Panels.ShowPanel(PanelType.Unknown);
            foreach (var t in gui.AllTypes) gui.GetGuiObject(t)!.SetActive(true);
            f.Panels.ShowPanel(type);
        });
        Assert.Equal(shown.Concat(kept).OrderBy(t => t), Visible(f));
        Assert.False(gui.interactButton!.ActiveSelf);

        // The panel's own buttons on foot, after its first frame: none of them can act.
        f.Step();
        Assert.Equal(type, f.ActivePanel);
        var own = OwnButtons(f, type);
        foreach (var o in own) Assert.False(o.ActiveSelf, $"{type}: {o.Name} shown on foot");
        // The buttons of the other panels stay hidden under this one.
        foreach (var other in Table.Keys.Where(k => k != type).SelectMany(k => OwnButtons(f, k)).Except(own))
            Assert.False(other.ActiveInHierarchy, $"{type}: {other.Name} shown");
        // A scene without an airplane: the airplane panel's lookup says so, and its reset button stays hidden.
        Assert.DoesNotContain(f.Runner.Log.Entries, e => e.Level >= LogLevel.Error && !(type == PanelType.Airplane && e.Message.Contains("AirplaneController")));
    }

    private static IEnumerable<GameObject> OwnButtons(HeroFixture f, PanelType type)
    {
        var hud = f.Hud;
        return type switch
        {
            PanelType.Game => [hud.GamePanel.startShopingButton!, hud.GamePanel.grenadeButton!, hud.GamePanel.garageDoorsButton!, hud.Shared.aimButton!],
            PanelType.Vehicle => [hud.VehiclePanel.attackButton!, .. hud.GarbageHolders],
            PanelType.Bicycle => [hud.VehicleJumpButton],
            PanelType.Tank => [hud.TankPanel.minigunButton!, hud.TankPanel.rocketsButton!],
            PanelType.Airplane => [hud.AirplaneResetButton],
            PanelType.Mech => [hud.MechPanel.buttonFlyUp!, hud.MechPanel.buttonFlyDown!],
            _ => [],
        };
    }

    [Fact]
    public void The_big_map_stops_the_game_under_it_and_gives_back_the_scale_it_found()
    {
        using var f = OnFoot();
        f.Run(() => f.World.Time.TimeScale = 0.5f);
        f.Run(() => f.Panels.ShowPanel(PanelType.Map));
        f.Step();
        Assert.Equal(Pauser.PAUSE_TIME_SCALE, f.TimeScale);
        Assert.Empty(Visible(f));
        f.Run(() => f.Panels.ShowPanel(PanelType.Game));
        Assert.Equal(0.5f, f.TimeScale);
    }
}
