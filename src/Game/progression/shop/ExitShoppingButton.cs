using App.GUI;
using App.Camera;
using App.GUI.Panels;
using App.Player;
using App.Shop.GunSlider;
using Engine;

namespace App.Shop;

/// <summary>Leaves the gun or skateboard shop: the carousel forgets its focus, the camera and panel go back, the hero is given back.</summary>
public sealed class ExitShoppingButton : Behaviour, IShopExit
{
    public PanelType exitPanel = PanelType.Game;
    public GunSliderControl? sliderControl;
    public CameraManager? cameraManager;
    public PanelsManager? panelsManager;

    /// <summary>Objects that only make sense inside a shop (the no-money notice), hidden on the way out.</summary>
    public GameObject?[] hideOnExit = Array.Empty<GameObject?>();

    private Button? button;

    protected override void Awake()
    {
        // Scenes without a shop still carry the shop panels; the zone hands its carousel over.
        sliderControl ??= ServiceLocator.Get<GunSliderControl>(showError: false);
        cameraManager ??= ServiceLocator.Get<CameraManager>();
        panelsManager ??= ServiceLocator.Get<PanelsManager>();
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick()
    {
        if (sliderControl.Alive()) sliderControl!.Stop();
        if (cameraManager.Alive())
        {
            if (exitPanel == PanelType.MainMenu) cameraManager!.SetMenuCamera();
            else cameraManager!.SetPlayerCamera();
        }
        if (panelsManager.Alive()) panelsManager!.ShowPanel(exitPanel);
        foreach (var go in hideOnExit)
            if (go.Alive() && go!.ActiveSelf) go.SetActive(false);
        ShopVisit.Current?.Close(World.Time.FrameCount);
        if (exitPanel == PanelType.Game && ServiceLocator.GetSceneObject(Tags.Player, showError: false)?.GetComponent<PlayerController>() is { } controller)
            controller.controlled = true;
    }
}
