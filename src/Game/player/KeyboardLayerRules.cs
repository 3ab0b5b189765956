using App.GUI;
using App.GUI.Panels;
using App.Vehicles;
using Engine;

namespace App.Player;

/// <summary>What the desktop keyboard layer sees at one moment of a frame.</summary>
/// <param name="Paused">The game runs at a time scale below 0.01.</param>
/// <param name="MapUp">The big map that the layer opened is showing.</param>
/// <param name="PauseUp">The pause screen is showing, whoever opened it.</param>
/// <param name="ShopUp">A shop is up: opened through the layer, or a shop panel is showing.</param>
/// <param name="Controlled">The hero is under player control.</param>
/// <param name="InVehicle">The hero drives a vehicle.</param>
/// <param name="ActivePanel">The active panel's type, or null when there is none.</param>
public readonly record struct KeyboardLayerView(bool Paused, bool MapUp, bool PauseUp, bool ShopUp, bool Controlled, bool InVehicle, PanelType? ActivePanel)
{
    /// <summary>One of the layer's screens (map, pause, shop, the weapon list) is up.</summary>
    public bool ScreenUp => MapUp || PauseUp || ShopUp || WeaponListUp;

    /// <summary>Controlled and on foot.</summary>
    public bool OnFoot => Controlled && !InVehicle;

    /// <summary>The weapon list is shown over the game.</summary>
    public bool WeaponListUp { get; init; }
}

/// <summary>What the keyboard layer does about a key or the wheel.</summary>
public enum KeyboardLayerAction
{
    None,
    ShowMap,
    HideMap,
    ShowPause,
    HidePause,
    HideShop,
    NextGun,
    PreviousGun,
    ZoomMapIn,
    ZoomMapOut,
    PressFocused,
    ShopLeft,
    ShopRight,
    ShopPreviousKind,
    ShopNextKind,
    ShopBuy,
    HideWeaponList,
}

/// <summary>The keys the keyboard layer reads inside a shop.</summary>
public enum ShopKeyInput
{
    /// <summary>The shop key (B): leaves the shop.</summary>
    Shop,
    Left,
    Right,
    Up,
    Down,
    Buy,
}

/// <summary>
/// The decisions of the desktop keyboard layer (<see cref="PCKeysController"/>): which platforms it acts on,
/// what the map, pause and Escape keys and the wheel do on what screen, when the pointer is free, and which
/// vehicle weapon a fire button asks for. The component reads the frame and applies the answers.
/// </summary>
public static class KeyboardLayerRules
{
    /// <summary>The layer acts on desktop and browser platforms only.</summary>
    public static bool ActsOn(RuntimePlatform platform, bool isDesktop) => isDesktop || platform == RuntimePlatform.Browser;

    /// <summary>The map key closes the map the layer opened, or opens it over a running game with no screen up.</summary>
    public static KeyboardLayerAction MapKey(in KeyboardLayerView view) =>
        view.MapUp ? KeyboardLayerAction.HideMap
        : !view.Paused && !view.ScreenUp ? KeyboardLayerAction.ShowMap
        : KeyboardLayerAction.None;

    /// <summary>The pause key ends the pause, or pauses a running game with no screen up.</summary>
    public static KeyboardLayerAction PauseKey(in KeyboardLayerView view) =>
        view.PauseUp ? KeyboardLayerAction.HidePause
        : !view.Paused && !view.ScreenUp ? KeyboardLayerAction.ShowPause
        : KeyboardLayerAction.None;

    /// <summary>
    /// Escape, first match: the weapon list, the map, the pause, a shop; a game paused by anything else (a dialog, the
    /// end) is left alone.
    /// </summary>
    public static KeyboardLayerAction EscapeKey(in KeyboardLayerView view) =>
        view.WeaponListUp ? KeyboardLayerAction.HideWeaponList
        : view.MapUp ? KeyboardLayerAction.HideMap
        : view.PauseUp ? KeyboardLayerAction.HidePause
        : view.ShopUp ? KeyboardLayerAction.HideShop
        : !view.Paused ? KeyboardLayerAction.ShowPause
        : KeyboardLayerAction.None;

    /// <summary>
    /// Return and Space press the focused button of the screen that is up (a dialog's Continue, say), when it has
    /// one; the layer's own screens and the running game keep these keys for themselves.
    /// </summary>
    public static KeyboardLayerAction ConfirmKey(in KeyboardLayerView view, bool focusedButton) =>
        focusedButton && !view.MapUp && !view.PauseUp && !view.ShopUp ? KeyboardLayerAction.PressFocused : KeyboardLayerAction.None;

    /// <summary>
    /// The wheel zooms the big map while it is up (within the map's size limits, <paramref name="mapSize"/> being
    /// its camera's orthographic size, null without a map panel) and otherwise switches guns on foot in a running game.
    /// </summary>
    public static KeyboardLayerAction Wheel(in KeyboardLayerView view, float wheel, float? mapSize)
    {
        if (wheel == 0f) return KeyboardLayerAction.None;
        if (view.MapUp)
        {
            if (mapSize is not { } size) return KeyboardLayerAction.None;
            if (wheel > 0f && size < MapPanel.MaxSize) return KeyboardLayerAction.ZoomMapIn;
            if (wheel < 0f && size > MapPanel.MinSize) return KeyboardLayerAction.ZoomMapOut;
            return KeyboardLayerAction.None;
        }
        // Over the weapon list the wheel scrolls the list.
        if (!view.OnFoot || view.Paused || view.WeaponListUp) return KeyboardLayerAction.None;
        return wheel > 0f ? KeyboardLayerAction.NextGun : KeyboardLayerAction.PreviousGun;
    }

    /// <summary>
    /// The pointer is free while the game is paused, the weapon list is up or a panel that takes clicks is up, and
    /// locked otherwise.
    /// </summary>
    public static bool CursorFree(in KeyboardLayerView view) => view.Paused || view.WeaponListUp || (view.ActivePanel is { } panel && TakesClicks(panel));

    /// <summary>Whether panels of this kind take clicks, so the pointer must be free while one is up.</summary>
    public static bool TakesClicks(PanelType type) => type is PanelType.ClothesShop or PanelType.GunShop or PanelType.Pause
        or PanelType.Dead or PanelType.Busted or PanelType.Map or PanelType.MainMenu or PanelType.Options
        or PanelType.CharacterSelector or PanelType.RewardSelection or PanelType.Respawn
        or (>= PanelType.QuestOffer and <= PanelType.HackingResult) or PanelType.SkateShop or PanelType.ExitGame;

    /// <summary>
    /// What a key does inside a shop: the arrows step the items (in the clothes shop up and down change the kind),
    /// Enter buys, B leaves, but not in the frame the shop opened in, since that press opened it. Nothing while the
    /// game is paused or no shop is up.
    /// </summary>
    public static KeyboardLayerAction ShopKey(in KeyboardLayerView view, ShopKeyInput key, bool clothesShop, bool openedThisFrame)
    {
        if (view.Paused || !view.ShopUp || view.MapUp || view.PauseUp) return KeyboardLayerAction.None;
        return key switch
        {
            ShopKeyInput.Shop => openedThisFrame ? KeyboardLayerAction.None : KeyboardLayerAction.HideShop,
            ShopKeyInput.Left => KeyboardLayerAction.ShopLeft,
            ShopKeyInput.Right => KeyboardLayerAction.ShopRight,
            ShopKeyInput.Up => clothesShop ? KeyboardLayerAction.ShopPreviousKind : KeyboardLayerAction.None,
            ShopKeyInput.Down => clothesShop ? KeyboardLayerAction.ShopNextKind : KeyboardLayerAction.None,
            ShopKeyInput.Buy => KeyboardLayerAction.ShopBuy,
            _ => KeyboardLayerAction.None,
        };
    }

    /// <summary>Whether a vehicle weapon may fire: no screen up, controlled, in a vehicle.</summary>
    public static bool VehicleWeaponsLive(in KeyboardLayerView view) => !view.ScreenUp && view.Controlled && view.InVehicle;

    /// <summary>
    /// Which of the layer's vehicle weapon bindings an on-screen fire button of <paramref name="vehicle"/> stands for,
    /// matched by the binding's alternative button name; null for none.
    /// </summary>
    public static AttackControl? VehicleWeapon(VehicleType vehicle, string buttonName, AttackControl heli1, AttackControl heli2, AttackControl tankMinigun, AttackControl tankRockets) => vehicle switch
    {
        VehicleType.Helicopter when buttonName == heli1.alternativeButtonName => heli1,
        VehicleType.Helicopter when buttonName == heli2.alternativeButtonName => heli2,
        VehicleType.Tank when buttonName == tankMinigun.alternativeButtonName => tankMinigun,
        VehicleType.Tank when buttonName == tankRockets.alternativeButtonName => tankRockets,
        _ => null,
    };
}
