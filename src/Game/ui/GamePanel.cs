using App.Garage;
using App.Util;
using Engine;

namespace App.GUI.Panels;

/// <summary>The panel shown while the hero is on foot: its listed widgets, and the garage button at a garage's door.</summary>
public sealed class GamePanel : AbstractPanel
{
    public SharedGuiType[] visibleSharedGuiTypes = Array.Empty<SharedGuiType>();
    public GameObject? garageDoorsButton;
    public GameObject? garageDoorsHint;
    public GarageControlZone? garageControlZone;

    // Written by the shop zones the hero stands in; the touch shop button reads them.
    public App.Shop.ShoppingZone? shoppingZone;
    public App.Player.Clothes.ClothesShoppingZone? clothesShoppingZone;

    public override PanelType GetPanelType() => PanelType.Game;

    protected override void Awake()
    {
        base.Awake();
        sharedGuiTypes = visibleSharedGuiTypes ?? Array.Empty<SharedGuiType>();
        // Most scenes have no garage, so a miss here is no fault; the zones register themselves on the hero's entry.
        garageControlZone ??= ServiceLocator.Get<GarageControlZone>(false);
    }

    protected override void OnEnable()
    {
        if (sharedGui is not null)
        {
            foreach (var type in sharedGui.AllTypes)
            {
                var widget = sharedGui.GetGuiObject(type);
                if (widget is not null && Array.IndexOf(sharedGuiTypes, type) >= 0) widget.SetActive(true);
            }
        }
        RefreshGarage();
    }

    protected override void Update() => RefreshGarage();

    private void RefreshGarage()
    {
        bool atGarage = garageControlZone.Alive() && garageControlZone!.IsPlayerIn;
        bool keyboard = InputUtils.ControlMode == ControlMode.Keyboard;
        SetActive(garageDoorsButton, atGarage && !keyboard);
        SetActive(garageDoorsHint, atGarage && keyboard);
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (target.Alive() && target!.ActiveSelf != active) target.SetActive(active);
    }
}
