using App.Camera;
using App.GUI;
using App.Player;
using App.Player.Clothes.GUI;
using Engine;

namespace App.Shop;

/// <summary>Leaves the clothes shop: whatever was only tried on goes back, the camera and panel return, the hero is given back.</summary>
public sealed class ExitClothesShoppingButton : Behaviour, IShopExit
{
    public PanelType exitPanel = PanelType.Game;
    public CameraManager? cameraManager;
    public PanelsManager? panelsManager;
    public PlayerController? playerController;
    public ClothesPanel? clothesPanel;

    /// <summary>Objects that only make sense inside a shop (the no-money notice), hidden on the way out.</summary>
    public GameObject?[] hideOnExit = Array.Empty<GameObject?>();

    private Button? button;

    protected override void Awake()
    {
        cameraManager ??= ServiceLocator.Get<CameraManager>();
        panelsManager ??= ServiceLocator.Get<PanelsManager>();
        clothesPanel ??= GetComponentInParent<ClothesPanel>() ?? PanelComponents.Find<ClothesPanel>();
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void OnClick()
    {
        playerController ??= ServiceLocator.GetSceneObject(Tags.Player)?.GetComponent<PlayerController>();
        if (cameraManager.Alive())
        {
            if (exitPanel == PanelType.MainMenu) cameraManager!.SetMenuCamera();
            else cameraManager!.SetPlayerCamera();
        }
        if (panelsManager.Alive()) panelsManager!.ShowPanel(exitPanel);
        if (clothesPanel is not null) clothesPanel.EditedClothesKind = App.Player.Clothes.ClothesKind.Unsorted;
        if (exitPanel == PanelType.Game && playerController.Alive()) playerController!.controlled = true;
        foreach (var go in hideOnExit)
            if (go.Alive() && go!.ActiveSelf) go.SetActive(false);
        ShopVisit.Current?.Close(World.Time.FrameCount);
    }
}
