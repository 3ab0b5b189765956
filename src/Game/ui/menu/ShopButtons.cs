using App.Camera;
using App.Player.Clothes.GUI;
using App.Shop.GunSlider;
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>Opens the clothes shop on its first kind, seen through the clothes shop camera.</summary>
public sealed class ClothesShopButton : Behaviour
{
    private Button? button;
    private CameraManager? cameras;
    private PanelsManager? panels;
    private ClothesPanel? clothesPanel;

    protected override void Awake()
    {
        cameras = ServiceLocator.Get<CameraManager>();
        panels = ServiceLocator.Get<PanelsManager>();
        button = this.GetComponentSafe<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick()
    {
        // The panel is hidden until shown, so it is looked for among the panels, not the active services.
        if (!clothesPanel.Alive()) clothesPanel = PanelComponents.Find<ClothesPanel>();
        if (clothesPanel.Alive()) clothesPanel!.EditedClothesKind = clothesPanel.defaultClothesKind;
        if (cameras.Alive()) cameras!.SetClothesShopCamera();
        if (panels.Alive()) panels!.ShowPanel(PanelType.ClothesShop);
    }
}

/// <summary>Opens the gun shop on its carousel, seen through the gun shop camera.</summary>
public sealed class GunShopButton : Behaviour
{
    private Button? button;
    private GunSliderControl? slider;
    private CameraManager? cameras;
    private PanelsManager? panels;

    protected override void Awake()
    {
        slider = ServiceLocator.Get<GunSliderControl>();
        cameras = ServiceLocator.Get<CameraManager>();
        panels = ServiceLocator.Get<PanelsManager>();
        button = this.GetComponentSafe<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick()
    {
        if (slider.Alive()) slider!.Run();
        if (cameras.Alive()) cameras!.SetGunShopCamera();
        if (panels.Alive()) panels!.ShowPanel(PanelType.GunShop);
    }
}
