using App;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Settings;
using App.Util;
using App.Vehicles;
using Engine;
using TestSupport;
using AnimatorState = App.Util.AnimatorState;

namespace Game.Tests.Ui;

/// <summary>The on-foot HUD: the vehicle button's refresh and icon, and the buttons and hints that appear while they can act.</summary>
public class GamePanelTests
{
    [Fact]
    public void The_vehicle_button_shows_the_first_enterable_kind_and_changes_only_at_the_quarter_second_refresh()
    {
        using var f = HeroFixture.Create(platform: RuntimePlatform.Android, controlMode: ControlMode.Touch);
        var panel = f.Hud.GamePanel;
        var button = f.Hud.Shared.vehicleButton!;
        var carIcon = new Sprite(new Texture2D(4, 4), default, "car");
        var tankIcon = new Sprite(new Texture2D(4, 4), default, "tank");
        StubDriver car = null!, tank = null!;
        // The HUD gives every vehicle kind a picture of its own once the world has read its settings (the input does,
        // unless a test chose the control mode).
        f.Run(() => SettingsManager.GameSettings);
        f.StepSeconds(0.3);
        var attached = f.Run(() => Enum.GetValues<VehicleType>().Select(k => SettingsManager.GameSettings.GetVehicleIcon(k)).ToList());
        Assert.All(attached, Assert.NotNull);
        Assert.Equal(attached.Count, attached.Distinct().Count());
        f.Run(() =>
        {
            SettingsManager.GameSettings.VehicleIcons = new VehicleIcon?[]
            {
                new() { Type = VehicleType.Car, Icon = carIcon }, new() { Type = VehicleType.Tank, Icon = tankIcon },
            };
            tank = f.World.CreateObject("TankStub").AddComponent<StubDriver>(d => d.Kind = VehicleType.Tank);
            car = f.World.CreateObject("CarStub").AddComponent<StubDriver>(d => d.Kind = VehicleType.Car);
            f.Panels.ShowPanel(PanelType.Game);
        });
        f.Step();
        // Away from every vehicle: no button, no hint.
        Assert.False(button.ActiveSelf);
        Assert.False(panel.vehicleHint!.ActiveSelf);

        f.Run(() => panel.drivers = new AbstractVehicleDriver[] { tank, car });
        car.CanStart = true;
        f.StepSeconds(0.3);
        Assert.True(button.ActiveSelf);
        var touch = button.GetComponent<TouchButton>()!;
        Assert.Same(carIcon, touch.NormalSprite);
        Assert.Same(carIcon, touch.PressedSprite);
        // The hints belong to the keyboard mode.
        Assert.False(panel.vehicleHint.ActiveSelf);
        Assert.Equal(LocalizationManager.Instance.GetText(GamePanel.VehicleKindTextId + (int)VehicleType.Car) + " [F]",
            panel.vehicleHint.GetComponent<Label>()!.Text);

        // Two enterable kinds: the first driver in order wins.
        tank.CanStart = true;
        f.StepSeconds(0.3);
        Assert.Same(tankIcon, touch.NormalSprite);
        Assert.StartsWith(LocalizationManager.Instance.GetText(GamePanel.VehicleKindTextId + (int)VehicleType.Tank)!, panel.vehicleHint.GetComponent<Label>()!.Text);

        // In keyboard mode the hint stands beside the button (which the desktop's keyboard layer hides).
        f.Run(() => InputUtils.UseControlMode(ControlMode.Keyboard));
        f.Step();
        Assert.True(panel.vehicleHint.ActiveSelf);
        f.Run(() => InputUtils.UseControlMode(ControlMode.Touch));

        // Between refreshes the button keeps what it showed, then goes.
        f.StepSeconds(0.3);
        tank.CanStart = car.CanStart = false;
        f.Step();
        Assert.True(button.ActiveSelf);
        f.StepSeconds(0.3);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void The_vehicle_buttons_pictures_are_written_once_and_again_only_when_the_icon_changes()
    {
        using var f = HeroFixture.Create(platform: RuntimePlatform.Android, controlMode: ControlMode.Touch);
        var panel = f.Hud.GamePanel;
        var kit = f.Hud.Shared.vehicleButton!.GetComponent<TouchButton>()!;
        var first = new Sprite(new Texture2D(4, 4), default, "first");
        var second = new Sprite(new Texture2D(4, 4), default, "second");
        StubDriver car = null!;
        // The panel's button is a second one under the same control name, so the touch kit's lookup by name reaches
        // the HUD's button, which thereby records every sprite write made through the kit.
        f.Run(() =>
        {
            SettingsManager.GameSettings.VehicleIcons = new VehicleIcon?[] { new() { Type = VehicleType.Car, Icon = first } };
            car = f.World.CreateObject("CarStub").AddComponent<StubDriver>(d => d.Kind = VehicleType.Car);
            car.CanStart = true;
            var own = f.World.CreateObject("PanelButton", f.Hud.Gui.Transform).AddComponent<TouchButton>(b => b.ControlName = kit.ControlName);
            panel.vehicleTouchButton = own;
            panel.drivers = new AbstractVehicleDriver[] { car };
            panel.updateVehicleButtonTimer = 0f;
        });
        int writes = 0;
        void Refreshes(int count)
        {
            for (int i = 0; i < count; i++)
            {
                f.Run(() => kit.NormalSprite = kit.PressedSprite = null);
                f.StepSeconds(GamePanel.VehicleButtonRefreshInterval);
                if (kit.NormalSprite is not null) writes++;
            }
        }

        Refreshes(4);
        Assert.Equal(1, writes);
        Assert.Same(first, panel.vehicleTouchButton!.NormalSprite);
        f.Run(() => SettingsManager.GameSettings.VehicleIcons = new VehicleIcon?[] { new() { Type = VehicleType.Car, Icon = second } });
        Refreshes(4);
        Assert.Equal(2, writes);
        Assert.Same(second, panel.vehicleTouchButton.PressedSprite);
    }

    [Fact]
    public void The_grenade_button_and_its_hint_show_while_a_grenade_kind_is_chosen_and_leaving_the_panel_hides_the_aim_button()
    {
        using var f = HeroFixture.Create(platform: RuntimePlatform.Android, controlMode: ControlMode.Touch);
        var panel = f.Hud.GamePanel;
        f.Run(() => f.Panels.ShowPanel(PanelType.Game));
        f.Step();
        Assert.NotNull(panel.playerGrenadeController);
        Assert.False(panel.grenadeButton!.ActiveSelf);
        Assert.False(panel.grenadeHint!.ActiveSelf);

        f.Run(() =>
        {
            f.Saves.PlayerSave.guns[GunType.Grenade].ammo = 2;
            panel.playerGrenadeController!.grenadeType = GunType.Grenade;
        });
        f.Step();
        Assert.True(panel.grenadeButton.ActiveSelf);
        Assert.False(panel.grenadeHint.ActiveSelf);
        f.Run(() => InputUtils.UseControlMode(ControlMode.Keyboard));
        f.Step();
        Assert.True(panel.grenadeHint.ActiveSelf);
        f.Run(() => InputUtils.UseControlMode(ControlMode.Touch));

        f.Run(() => f.Hud.Shared.aimButton!.SetActive(true));
        f.Run(() => f.Panels.ShowPanel(PanelType.Vehicle));
        f.Step();
        Assert.False(f.Hud.Shared.aimButton!.ActiveSelf);
    }

    [Fact]
    public void Missing_collaborators_leave_their_buttons_hidden_instead_of_failing()
    {
        using var f = HeroFixture.Create(platform: RuntimePlatform.Android, controlMode: ControlMode.Touch);
        var panel = f.Hud.GamePanel;
        f.Run(() =>
        {
            panel.drivers = Array.Empty<AbstractVehicleDriver>();
            panel.carDriver = null;
            panel.playerCarSensor = null;
            panel.aimingController = null;
            panel.playerGrenadeController = null;
            panel.playerMonitor = null;
            panel.shoppingZone = null;
            panel.clothesShoppingZone = null;
            panel.vehicleTouchButton = null;
            f.Hud.Shared.vehicleButton!.SetActive(true);
            f.Panels.ShowPanel(PanelType.Game);
        });
        f.StepSeconds(0.6);
        Assert.Equal(PanelType.Game, f.ActivePanel);
        // Without its button component the vehicle button is left alone.
        Assert.True(f.Hud.Shared.vehicleButton!.ActiveSelf);
        foreach (var o in new[] { f.Hud.Shared.interactButton!, f.Hud.Shared.aimButton!, panel.startShopingButton!, panel.grenadeButton!, panel.vehicleHint! })
            Assert.False(o.ActiveSelf, o.Name);
    }

    // Each action button of the on-foot HUD against what makes it possible; in keyboard mode its hint stands instead,
    // and the keyboard layer has the button hidden again before the frame is drawn.
    public static TheoryData<string, ControlMode> ActionRows()
    {
        var rows = new TheoryData<string, ControlMode>();
        foreach (var mode in new[] { ControlMode.Touch, ControlMode.Keyboard })
            foreach (var row in new[] { "interact", "aim", "grenade" }) rows.Add(row, mode);
        return rows;
    }

    [Theory]
    [MemberData(nameof(ActionRows))]
    public void An_action_button_shows_while_its_action_is_possible_and_in_keyboard_mode_only_its_hint(string row, ControlMode mode)
    {
        using var f = HeroFixture.Create(platform: mode == ControlMode.Touch ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer, controlMode: mode);
        var hud = f.Hud;
        var (button, hint) = row switch
        {
            "interact" => (hud.InteractButton, hud.InteractHint),
            "aim" => (hud.AimButton, hud.AimHint),
            _ => (hud.GrenadeThrowButton, hud.GrenadeHint),
        };
        GameObject? thing = null;
        Combat.GunModuleTests.Buy(f, GunType.Carbine);
        f.Run(() => f.Saves.PlayerSave.guns[GunType.Grenade].ammo = 2);
        void Possible(bool on) => f.Run(() =>
        {
            switch (row)
            {
                case "interact":
                    // A terminal 2 m ahead, within its 3 m reach; moved 10 m off, out of it.
                    if (thing is null)
                    {
                        thing = f.World.CreateObject("Terminal");
                        f.HeroComponent<PlayerMonitor>().InteractiveObjectSensor.Register(thing.AddComponent<App.Interaction.InteractiveObject>());
                    }
                    thing.Transform.Position = new System.Numerics.Vector3(0f, 0f, on ? 2f : 10f);
                    break;
                case "aim":
                    f.HeroComponent<ShotController>().gunType = on ? GunType.Carbine : GunType.Unknown;
                    break;
                default:
                    f.Hud.GamePanel.playerGrenadeController!.grenadeType = on ? GunType.Grenade : GunType.Unknown;
                    break;
            }
        });

        Possible(false);
        f.StepSeconds(0.5);
        Assert.Equal(PanelType.Game, f.ActivePanel);
        Assert.False(button.ActiveSelf, "no action, no button");
        Assert.False(hint.ActiveSelf, "no action, no hint");

        Possible(true);
        // The interaction sensor rescans every third of a second, the scope waits for the gun to be in the hands.
        f.StepSeconds(0.5);
        Assert.Equal(mode == ControlMode.Touch, button.ActiveSelf);
        Assert.Equal(mode == ControlMode.Keyboard, hint.ActiveSelf);

        Possible(false);
        f.StepSeconds(0.5);
        Assert.False(button.ActiveSelf);
        Assert.False(hint.ActiveSelf);
        f.Runner.Log.AssertNoErrors();
    }

    [Theory]
    [InlineData(ControlMode.Touch)]
    [InlineData(ControlMode.Keyboard)]
    public void The_shopping_button_follows_the_shop_the_hero_stands_in_of_two_and_the_clothes_shop(ControlMode mode)
    {
        using var f = Shops.ShopFixture.Create(platform: mode == ControlMode.Touch ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer, controlMode: mode);
        var panel = f.Hero.Hud.GamePanel;
        var button = f.Hero.Hud.StartShoppingButton;
        var hint = f.Hero.Hud.ShopHint;
        var away = new System.Numerics.Vector3(0f, 0.05f, 0f);
        void AssertShown(bool inShop, string where)
        {
            Assert.True((mode == ControlMode.Touch && inShop) == button.ActiveSelf, $"{where}: button {button.ActiveSelf}");
            Assert.True((mode == ControlMode.Keyboard && inShop) == hint.ActiveSelf, $"{where}: hint {hint.ActiveSelf}");
        }

        f.PlaceHero(away);
        AssertShown(false, "away");
        // The second shop first: the panel asks the zone the hero entered last, not the first one it found.
        f.EnterSkateZone();
        AssertShown(true, "skate shop");
        Assert.Same(f.SkateShop.Zone, panel.shoppingZone);
        f.EnterGunZone();
        AssertShown(true, "gun shop");
        Assert.Same(f.GunShop.Zone, panel.shoppingZone);
        f.PlaceHero(away);
        AssertShown(false, "out of the gun shop");
        f.EnterClothesZone();
        AssertShown(true, "clothes shop");
        f.PlaceHero(away);
        AssertShown(false, "out of the clothes shop");
        f.AssertNoNewErrors();
    }

    [Fact]
    public void Beside_a_parked_car_out_of_reach_of_its_handle_the_car_sensor_shows_the_button_with_the_car_icon()
    {
        // The car's handle 3 m east of the hero: too far for the driver to start, near enough for the 4 m car sensor.
        var profile = Content.Vehicles.CarModels.Sedan;
        using var f = Vehicles.CarFixture.Create(carAt: Vehicles.CarFixture.CarPosition(profile) + new System.Numerics.Vector3(2.4f, 0f, 0f),
            platform: RuntimePlatform.Android, controlMode: ControlMode.Touch);
        var hero = f.Hero;
        var button = hero.Hud.Shared.vehicleButton!;
        var touch = button.GetComponent<TouchButton>()!;
        // The icons reach the settings at the first refresh after the world has read them.
        hero.Run(() => SettingsManager.GameSettings);
        hero.StepSeconds(0.3);
        var carIcon = hero.Run(() => SettingsManager.GameSettings.GetVehicleIcon(VehicleType.Car));
        Assert.NotNull(carIcon);
        Assert.False(f.Driver.Runnable(false));
        Assert.True(hero.Hud.GamePanel.playerCarSensor!.Triggered);

        hero.StepSeconds(0.27);
        Assert.True(button.ActiveSelf);
        Assert.Same(carIcon, touch.NormalSprite);
        Assert.Same(carIcon, touch.PressedSprite);
        // The plain has no settings asset, which the read above says once.
        Assert.DoesNotContain(hero.Runner.Log.Entries, e => e.Level >= LogLevel.Error && !e.Message.StartsWith("Settings asset", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_from_the_vehicle_panel_in_keyboard_mode_the_touch_controls_are_hidden_in_the_drawn_frame()
    {
        using var f = Vehicles.CarFixture.Create();
        var hud = f.Hero.Hud;
        f.Run(() => f.Driver.RunDirectlySitting(f.Hub));
        Assert.True(f.RunUntil(() => f.Seated, 60));
        f.StepSeconds(0.5);
        Assert.Equal(PanelType.Vehicle, f.ActivePanel);

        // Out by F: the driver switches to the game panel inside a frame, whose enable step shows the joystick and the
        // pause button; the frame still ends without them.
        f.PressVehicle();
        Assert.True(f.RunUntil(() => f.ActivePanel == PanelType.Game, 180), "still in the car");
        foreach (var type in new[] { SharedGuiType.LeftJoystick, SharedGuiType.PauseButton })
            Assert.False(hud.Shared.GetGuiObject(type)!.ActiveSelf, $"{type} drawn");
        Assert.All(hud.TouchControls, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.True(hud.Shared.GetGuiObject(SharedGuiType.Crosshair)!.ActiveSelf);
        f.Hero.Runner.Log.AssertNoErrors();
    }

    private sealed class StubDriver : AbstractVehicleDriver
    {
        public VehicleType Kind;
        public bool CanStart;

        // A stand-in beside the hero: none of the human's parts are looked up.
        protected override void Awake()
        {
        }

        public override bool Runnable(bool useTargetTrigger) => CanStart;

        public override VehicleType GetVehicleType() => Kind;

        public override AnimatorState? GetSittingState() => null;

        public override AnimatorState? GetThrowOutDriverState() => null;

        public override bool GetUseVehicleParameter() => false;

        public override void SetUseVehicleParameter(bool useVehicle)
        {
        }
    }
}
