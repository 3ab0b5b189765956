using App.Camera;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Shop.GUI;
using App.Shop.GunSlider;
using App.Util;
using Engine;

namespace App.Shop;

/// <summary>
/// The trigger before a shop's counter. While the hero stands in it, the shop key opens the shop: the carousel runs,
/// the camera turns to the shop view and the shop's panel shows. Walking out does not close an open shop.
/// </summary>
public class ShoppingZone : Behaviour, IShopZone
{
    public GunSliderControl? sliderControl;
    public CameraManager? cameraManager;
    public PanelsManager? panelsManager;
    public readonly TriggerMonitor playerTrigger = new();
    public GamePanel? gamePanel;
    public GunShopCamera? gunShopCamera;
    public SlideGunShopButton? slideGunShopButtonLeft;
    public SlideGunShopButton? slideGunShopButtonRight;
    public ExitShoppingButton? exitShoppingButton;

    /// <summary>Where the shop camera starts from in this shop; the two shops share one camera.</summary>
    public Transform? cameraStart;

    private PlayerController? playerController;
    private CharacterModesHandler? modesHandler;
    private bool heroLookedUp;
    private bool gamePanelLookedUp;

    public virtual PanelType GetPanelType() => PanelType.GunShop;

    protected virtual void OnAwake()
    {
    }

    protected override void Awake()
    {
        var camera = ServiceLocator.GetSceneObject(Tags.MainCamera);
        if (camera is not null)
        {
            cameraManager ??= camera.GetComponentSafe<CameraManager>();
            gunShopCamera ??= camera.GetComponentSafe<GunShopCamera>();
        }
        panelsManager ??= ServiceLocator.GetSceneObject(Tags.GUI)?.GetComponentSafe<PanelsManager>();
        ShopVisit.Current?.Zones.Add(this);
        OnAwake();
    }

    protected override void OnDestroy() => ShopVisit.Current?.Zones.Remove(this);

    /// <summary>The hero stayed in the trigger in the last physics step.</summary>
    public bool IsPlayerIn() => playerTrigger.IsTriggered();

    protected override void FixedUpdate() => playerTrigger.OnPhysicsStep();

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player)) return;
        RegisterWithGamePanel();
        if (gunShopCamera.Alive())
        {
            gunShopCamera!.sliderControl = sliderControl;
            if (cameraStart.Alive()) gunShopCamera.initPosition = cameraStart;
        }
        if (slideGunShopButtonLeft.Alive()) slideGunShopButtonLeft!.gunSlider = sliderControl;
        if (slideGunShopButtonRight.Alive()) slideGunShopButtonRight!.gunSlider = sliderControl;
        if (exitShoppingButton.Alive()) exitShoppingButton!.sliderControl = sliderControl;
        playerTrigger.MarkTrigger(other);
    }

    private void RegisterWithGamePanel()
    {
        if (!gamePanelLookedUp)
        {
            gamePanelLookedUp = true;
            // The Game panel is hidden whenever another panel shows, so it is found through the panel manager.
            gamePanel ??= PanelComponents.Find<GamePanel>();
            if (gamePanel is null) Log.Error(this, "Shop zone '{0}': the HUD has no Game panel.", GameObject.GetFullPath());
        }
        if (gamePanel is not null) gamePanel.shoppingZone = this;
    }

    protected override void Update()
    {
        var visit = ShopVisit.Current;
        if (visit is null) return;
        int frame = World.Time.FrameCount;
        // A panel shown over the open shop (a death, an arrest) ends the visit.
        if (ReferenceEquals(visit.Zone, this) && panelsManager.Alive() && !panelsManager!.CompareActivePanel(visit.Panel)) visit.Close(frame);
        if (!IsPlayerIn() || !InputUtils.StartShopping.GetButtonState(false)) return;
        FindHero();
        if (!cameraManager.Alive() || !ShopEntry.MayOpen(playerController, modesHandler, panelsManager, World)) return;
        Open(visit, frame);
    }

    private void Open(ShopVisit visit, int frame)
    {
        sliderControl?.Run();
        cameraManager!.SetGunShopCamera();
        panelsManager!.ShowPanel(GetPanelType());
        // The arrows step the carousel; they must not also walk the hero out of the shop.
        playerController!.controlled = false;
        visit.Open(GetPanelType(), this, exitShoppingButton, frame);
    }

    public virtual void MoveLeft() => sliderControl?.MoveLeft();

    public virtual void MoveRight() => sliderControl?.MoveRight();

    public void PreviousKind()
    {
    }

    public void NextKind()
    {
    }

    /// <summary>Enter: the view's buy button, when it shows.</summary>
    public void Buy()
    {
        var button = sliderControl?.itemView?.buyButton;
        if (button.Alive() && button!.GameObject.ActiveInHierarchy) button.OnClick();
    }

    private void FindHero()
    {
        if (heroLookedUp) return;
        heroLookedUp = true;
        var hero = ServiceLocator.GetSceneObject(Tags.Player);
        playerController = hero?.GetComponentSafe<PlayerController>();
        modesHandler = hero?.GetComponent<CharacterModesHandler>();
    }
}
