/*
 * Runs a clothes shop from a trigger volume. While the hero stays inside, the trigger callback
 * marks him present and hands this zone and its stand to the HUD panel and the shop camera. The
 * frame update then watches for the shop key and, once its checks pass, switches camera and panel,
 * moves the hero to the stand, takes away his control and records the opening in the current
 * ShopVisit. That shared visit also lists the zones, and is closed from here when another panel
 * replaces the shop's. Browsing and buying calls go on to the clothes panel.
 */
using App.Camera;
using App.GUI;
using App.GUI.Panels;
using App.Player.Clothes.GUI;
using App.Shop;
using App.Util;
using Engine;

namespace App.Player.Clothes;

/// <summary>
/// The clothes shop's trigger: with the hero inside, the shop key puts him on the dress stand, turns the camera
/// onto him and shows the clothes panel.
/// </summary>
public sealed class ClothesShoppingZone : Behaviour, IShopZone
{
    public DressStand? dressStand;
    public readonly TriggerMonitor playerTrigger = new();
    public ClothesPanel? clothesPanel;
    public ClothesShopCamera? clothesShopCamera;
    public Transform? player;
    public PlayerController? playerController;
    public CharacterModesHandler? characterModesHandler;
    public CameraManager? cameraManager;
    public PanelsManager? panelsManager;
    public GamePanel? gamePanel;
    public ExitClothesShoppingButton? exitButton;

    private bool heroLookedUp;
    private bool panelsLookedUp;

    protected override void Awake()
    {
        var camera = ServiceLocator.GetSceneObject(Tags.MainCamera);
        cameraManager ??= camera?.GetComponentSafe<CameraManager>();
        clothesShopCamera ??= camera?.GetComponentSafe<ClothesShopCamera>();
        panelsManager ??= ServiceLocator.GetSceneObject(Tags.GUI)?.GetComponentSafe<PanelsManager>();
        ShopVisit.Current?.Zones.Add(this);
    }

    protected override void OnDestroy() => ShopVisit.Current?.Zones.Remove(this);

    public bool IsPlayerIn() => playerTrigger.IsTriggered();

    protected override void FixedUpdate() => playerTrigger.OnPhysicsStep();

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Player)) return;
        LookUpPanels();
        // Repeated on each stay callback, so the panel points at the zone that last reported the
        // hero.
        if (gamePanel is not null) gamePanel.clothesShoppingZone = this;
        playerTrigger.MarkTrigger(other);
        if (clothesShopCamera.Alive() && dressStand.Alive()) clothesShopCamera!.dressStand = dressStand;
    }

    // The panels are hidden until shown, so their components are found through the panel manager.
    private void LookUpPanels()
    {
        if (panelsLookedUp) return;
        // Set before the searches, so a panel that is missing is logged once by this zone and not
        // looked for on each physics step.
        panelsLookedUp = true;
        gamePanel ??= PanelComponents.Find<GamePanel>();
        clothesPanel ??= PanelComponents.Find<ClothesPanel>();
        exitButton ??= PanelComponents.Find<ExitClothesShoppingButton>();
        if (gamePanel is null) Log.Error(this, "Shop zone '{0}': the HUD has no Game panel.", GameObject.GetFullPath());
        if (clothesPanel is null) Log.Error(this, "Service '{0}' was not found.", typeof(ClothesPanel).FullName);
    }

    protected override void Update()
    {
        var visit = ShopVisit.Current;
        if (visit is null) return;
        int frame = World.Time.FrameCount;
        // Only the zone that owns the visit may close it. This comes before the key test so that
        // it still happens when the hero is no longer in the trigger.
        if (ReferenceEquals(visit.Zone, this) && panelsManager.Alive() && !panelsManager!.CompareActivePanel(visit.Panel)) visit.Close(frame);
        if (!IsPlayerIn() || !InputUtils.StartShopping.GetButtonState(false)) return;
        FindHero();
        // The checks come before any change to camera, panel or hero, so a refused opening leaves
        // the game as it was.
        if (!cameraManager.Alive() || clothesPanel is null || !dressStand.Alive()) return;
        if (!ShopEntry.MayOpen(playerController, characterModesHandler, panelsManager, World)) return;
        // Goes through the property, which readies the panel and reverts a tried-on item of the
        // kind being left. When the kind is already the default, the setter returns without a
        // refresh.
        clothesPanel.EditedClothesKind = clothesPanel.defaultClothesKind;
        cameraManager!.SetClothesShopCamera();
        panelsManager!.ShowPanel(PanelType.ClothesShop);
        PlaceHero();
        characterModesHandler?.TryStopAll();
        playerController!.controlled = false;
        visit.Open(PanelType.ClothesShop, this, exitButton, frame);
    }

    private void PlaceHero()
    {
        var stand = dressStand!.Transform;
        if (player!.GetComponent<Rigidbody>() is { } body)
        {
            // The physics body is moved along with the transform so the two agree, and its
            // velocities are zeroed so he does not drift off the stand.
            body.Position = stand.Position;
            body.Rotation = stand.Rotation;
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        player.SetPositionAndRotation(stand.Position, stand.Rotation);
    }

    private void FindHero()
    {
        if (heroLookedUp) return;
        heroLookedUp = true;
        // Assigned outright, unlike the ??= lookups above: a hero that is found replaces preset
        // values, and a missing one leaves all three null.
        var hero = ServiceLocator.GetSceneObject(Tags.Player);
        player = hero?.Transform;
        playerController = hero?.GetComponentSafe<PlayerController>();
        characterModesHandler = hero?.GetComponent<CharacterModesHandler>();
    }

    public void MoveLeft()
    {
        if (clothesPanel?.clothesManager is { } manager) manager.MoveLeft(clothesPanel.EditedClothesKind);
    }

    public void MoveRight()
    {
        if (clothesPanel?.clothesManager is { } manager) manager.MoveRight(clothesPanel.EditedClothesKind);
    }

    public void PreviousKind() => clothesPanel?.StepKind(-1);

    public void NextKind() => clothesPanel?.StepKind(1);

    /// <summary>Enter: the wear button (buying first when the item is not bought), when it shows.</summary>
    public void Buy()
    {
        var button = clothesPanel?.wearClothesButton;
        // The panel hides this button while the item shown is worn, so Enter does nothing then.
        if (button.Alive() && button!.GameObject.ActiveInHierarchy) button.OnClick();
    }
}
