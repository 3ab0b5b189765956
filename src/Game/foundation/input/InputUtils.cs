using App.Settings;
using App.Vehicles;
using Engine;

namespace App.Util;

/// <summary>
/// The 40 named game buttons, the look and move axes and the cursor, read by the control mode that the
/// game settings give at the first use in a world. The mode never changes during the world's run.
/// </summary>
public static class InputUtils
{
    private const float PausedBelow = 0.01f;

    public static readonly InputButton Attack = new("AttackButton", "Fire1");
    public static readonly InputButton TankMinigun = new("TankMinigun", "Fire1");
    public static readonly InputButton TankRockets = new("TankRockets", "Fire2");
    public static readonly InputButton HeliMinigun = new("MiniGunButton", "Fire1");
    public static readonly InputButton HeliRockets = new("RocketsButton", "Fire2");
    public static readonly InputButton MechPrimaryAttack = new("MechPrimaryAttack", "Fire1");
    public static readonly InputButton MechSecondaryAttack = new("MechSecondaryAttack", "Fire2");
    public static readonly InputButton Eyes = new("oci", "Fire2");
    public static readonly InputButton OpenPortal = new("Portal", "Portal");
    public static readonly InputButton WaterShoot = new("WaterShootButton", "Fire1");
    public static readonly InputButton FlyDown = new("FlyDownButton", "FlyDown");
    public static readonly InputButton FlyUp = new("FlyUpButton", "FlyUp");
    public static readonly InputButton Kick = new("kick", "Kick");
    public static readonly InputButton RunFast = new("RunFastButton", "RunFast");
    public static readonly InputButton Vehicle = new("VehicleButton", "Vehicle");
    public static readonly InputButton LiftContainer = new("LiftContainerButton", "LiftContainer");
    public static readonly InputButton DumpStart = new("DumpStartButton", "DumpStart");
    public static readonly InputButton DumpEnd = new("DumpEndButton", "DumpEnd");
    public static readonly InputButton PitchforkUp = new("PitchforkUp", "PitchforkUp");
    public static readonly InputButton PitchforkDown = new("PitchforkDown", "PitchforkDown");
    public static readonly InputButton Map = new("", "Map");
    public static readonly InputButton Pause = new("", "Pause");
    public static readonly InputButton GarageDoors = new("GarageDoorsButton", "GarageDoors");
    public static readonly InputButton StartShopping = new("StartShoppingButton", "StartShoping");
    public static readonly InputButton Jump = new("JumpButton", "Jump");
    public static readonly InputButton VehicleJump = new("VehicleJumpButton", "Jump");
    public static readonly InputButton Fly = new("FlyButton", "Fly");
    public static readonly InputButton Grenade = new("GrenadeButton", "Grenade");
    public static readonly InputButton Magic = new("btnMagicAttack", "MagicAttack");
    public static readonly InputButton Rope = new("RopeButton", "Rope");
    public static readonly InputButton SwitchCamera = new("", "SwitchCamera");
    public static readonly InputButton SwitchWeapon = new("", "SwitchWeapon");
    public static readonly InputButton SwitchGrenade = new("SwitchGrenadeButton", "SwitchGrenade");
    public static readonly InputButton MagicShield = new("btnMagicShield", "MagicShield");
    // These six have keys of their own in the input map, so that the desktop reaches what they do.
    public static readonly InputButton MechFly = new("MechTechnologyButton", "MechFly");
    public static readonly InputButton MechFlyUp = new("MechFlyUpButton", "MechFlyUp");
    public static readonly InputButton MechFlyDown = new("MechFlyDownButton", "MechFlyDown");
    public static readonly InputButton Interact = new("InteractButton", "Interact");
    public static readonly InputButton ScopeAim = new("AimButton", "ScopeAim");
    public static readonly InputButton AirplaneReset = new("AirplaneResetButton", "AirplaneReset");
    // The sticky rockets' two buttons stand outside the table of 40; in keyboard mode their keys are H and N.
    public static readonly InputButton StickRocket = new("StickRocketButton", "StickRocket");
    public static readonly InputButton LaunchRockets = new("LaunchRocketsButton", "LaunchRockets");
    // Taking jobs in a job vehicle stands outside the table too: only the keyboard has it (J), the on-screen modes
    // offer jobs by themselves.
    public static readonly InputButton Job = new("JobButton", "Job");

    /// <summary>The 40 buttons in table order.</summary>
    public static readonly IReadOnlyList<InputButton> All = new[]
    {
        Attack, TankMinigun, TankRockets, HeliMinigun, HeliRockets, MechPrimaryAttack, MechSecondaryAttack, Eyes,
        OpenPortal, WaterShoot, FlyDown, FlyUp, Kick, RunFast, Vehicle, LiftContainer, DumpStart, DumpEnd,
        PitchforkUp, PitchforkDown, Map, Pause, GarageDoors, StartShopping, Jump, VehicleJump, Fly, Grenade, Magic,
        Rope, SwitchCamera, SwitchWeapon, SwitchGrenade, MagicShield, MechFly, MechFlyUp, MechFlyDown, Interact,
        ScopeAim, AirplaneReset,
    };

    /// <summary>The control mode, read once per world from its settings.</summary>
    private sealed class Mode
    {
        public ControlMode? Value;
    }

    /// <summary>The cursor wish of the active scene.</summary>
    private sealed class CursorWish
    {
        public bool? Free;
    }

    public static ControlMode ControlMode => GetControlMode();

    /// <summary>Sets the current world's control mode in place of its settings' one (a headless run chooses its mode).</summary>
    internal static void UseControlMode(ControlMode mode) =>
        WorldState.RequireWorld("The control mode").Globals.GetOrAdd(static () => new Mode()).Value = mode;

    public static ControlMode GetControlMode()
    {
        var mode = WorldState.Global<Mode>();
        if (mode is null) return SettingsManager.GameSettings.ControlMode;
        return mode.Value ??= SettingsManager.GameSettings.ControlMode;
    }

    public static bool HasCursorControl() => GetControlMode() == ControlMode.Keyboard;

    public static bool GetIsInputSupportedMode() => GetControlMode() == ControlMode.Keyboard;

    /// <summary>Any time scale below 0.01 counts as paused, the end of the game (0) included.</summary>
    public static bool GetIsGamePaused() => World.Current is { } w && w.Time.TimeScale < PausedBelow;

    public static bool GetButton(string name) => KeyboardLive() && Input.GetButton(name);

    public static bool GetButtonDown(string name) => KeyboardLive() && Input.GetButtonDown(name);

    public static float GetAxis(string name) => GetControlMode() == ControlMode.Keyboard ? Input.GetAxis(name) : 0f;

    /// <summary>The horizontal look axis; with the keyboard it reads 0 while the pointer is free, so a menu can be used without turning the camera.</summary>
    public static float GetHorizontalLookAxis() => LookAxis("Mouse X", "Horizontal");

    /// <summary>The vertical look axis; 0 with the keyboard while the pointer is free.</summary>
    public static float GetVerticalLookAxis() => LookAxis("Mouse Y", "Vertical");

    public static float GetHorizontalJoystick() => Axis("Horizontal", "HorizontalJoystick");

    public static float GetVerticalJoystick() => Axis("Vertical", "VerticalJoystick");

    public static bool GetVehicleButton(VehicleType vehicle, string buttonName) => VehicleButton(vehicle, buttonName)?.GetButtonState(true) ?? false;

    public static bool GetVehicleButtonDown(VehicleType vehicle, string buttonName) => VehicleButton(vehicle, buttonName)?.GetButtonState(false) ?? false;

    /// <summary>
    /// What the last caller of the four cursor requests in the active scene asked for: true for a free pointer, false for a locked
    /// one, null before any request. Only a wish: the desktop keyboard layer alone writes the cursor, once per
    /// frame, and its decision of the frame supersedes this.
    /// </summary>
    public static bool? WantedCursorFree => WorldState.InScene<CursorWish>()?.Free;

    /// <summary>Asks for a locked, hidden pointer (a wish, see <see cref="WantedCursorFree"/>).</summary>
    public static void LockCursor() => Wish(false);

    /// <summary>Asks for a free, visible pointer (a wish, see <see cref="WantedCursorFree"/>).</summary>
    public static void UnlockCuros() => Wish(true);

    /// <summary>Asks for a free, visible pointer (a wish, see <see cref="WantedCursorFree"/>).</summary>
    public static void ActivateCursor() => Wish(true);

    /// <summary>Asks for a locked, hidden pointer (a wish, see <see cref="WantedCursorFree"/>).</summary>
    public static void DeactivateCursor() => Wish(false);

    // Without a world there is no cursor to wish for.
    private static void Wish(bool free)
    {
        if (WorldState.InScene<CursorWish>() is { } wish) wish.Free = free;
    }

    /// <summary>Whether the pointer is free as last written this run (locked means the mouse looks around).</summary>
    public static bool IsCursorFree() => Cursor.LockState != CursorLockMode.Locked;

    private static bool KeyboardLive() => GetControlMode() == ControlMode.Keyboard && !GetIsGamePaused();

    private static float Axis(string keyboardAxis, string touchAxis)
    {
        if (GetControlMode() == ControlMode.Keyboard) return Input.GetAxis(keyboardAxis);
        return TouchControls.Current?.GetAxis(touchAxis) ?? 0f;
    }

    private static float LookAxis(string keyboardAxis, string touchAxis)
    {
        if (GetControlMode() == ControlMode.Keyboard && IsCursorFree()) return 0f;
        return Axis(keyboardAxis, touchAxis);
    }

    private static InputButton? VehicleButton(VehicleType vehicle, string buttonName)
    {
        var (first, second) = vehicle switch
        {
            VehicleType.Tank => (TankMinigun, TankRockets),
            VehicleType.Helicopter => (HeliMinigun, HeliRockets),
            VehicleType.Mech => (MechPrimaryAttack, MechSecondaryAttack),
            _ => ((InputButton?)null, (InputButton?)null),
        };
        if (first is not null && first.ButtonName == buttonName) return first;
        if (second is not null && second.ButtonName == buttonName) return second;
        return null;
    }
}
