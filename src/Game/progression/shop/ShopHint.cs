using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Util;
using Engine;

namespace App.Shop;

/// <summary>
/// The keyboard mode's "Shop [B]" at the bottom of the game panel while the hero stands, on foot, in a shop's zone.
/// The zones register with the scene's <see cref="ShopVisit"/>, so the hint never searches for them.
/// </summary>
public sealed class ShopHint : Behaviour
{
    public const int TextId = 7704;

    public GameObject? hint;
    public Label? label;

    private CharacterModesHandler? modes;
    private PanelsManager? panels;
    private bool lookedUp;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (!hint.Alive()) return;
        if (!lookedUp) LookUp();
        bool show = InputUtils.ControlMode == ControlMode.Keyboard && HeroInZone()
            && (!modes.Alive() || ShopEntry.OnFoot(modes!.GetRunningMode()))
            && panels.Alive() && panels!.CompareActivePanel(PanelType.Game);
        if (show && label.Alive() && label!.Text.Length == 0)
            label.Text = KeyHint.Caption(World, LocalizationManager.Instance.GetText(TextId) ?? string.Empty, InputUtils.StartShopping.InputName, keyboard: true);
        if (hint!.ActiveSelf != show) hint.SetActive(show);
    }

    private static bool HeroInZone()
    {
        var zones = ShopVisit.Current?.Zones;
        if (zones is null) return false;
        for (int i = 0; i < zones.Count; i++)
            if (zones[i].IsPlayerIn()) return true;
        return false;
    }

    private void LookUp()
    {
        lookedUp = true;
        var hero = ServiceLocator.GetSceneObject(Tags.Player, showError: false);
        modes = hero?.GetComponent<CharacterModesHandler>();
        panels = ServiceLocator.Get<PanelsManager>(showError: false);
    }
}

/// <summary>A shop zone of the scene: the gun and skateboard zones and the clothes shop's.</summary>
public interface IShopZone
{
    bool IsPlayerIn();

    /// <summary>The keyboard's steps inside the open shop: the item left or right, the kind up or down, Enter.</summary>
    void MoveLeft();

    void MoveRight();

    void PreviousKind();

    void NextKind();

    void Buy();
}

/// <summary>The button that leaves a shop the way the shop wants to be left.</summary>
public interface IShopExit
{
    void OnClick();
}
