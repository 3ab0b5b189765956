/*
 * Keeps the current hero's object and its looked-up components in one place, refilled together on
 * each hero switch. The root model first has its inner model look up the outgoing hero, then fills
 * itself from the new one and raises the event last, so handlers already read the new hero here
 * and the old one from the argument.
 */
using App.Player.CharacterSelector;
using App.Player.Clothes;
using App.Player.FightSystem;
using App.Player.GrenadeThrow;
using App.Util;
using Engine;
using Engine.Animation;

namespace App.Player;

/// <summary>
/// The shared handle on the current hero and the components other subsystems need. The root model keeps a
/// second model that describes the previous hero and passes it with <see cref="OnSwitch"/>.
/// </summary>
public sealed class PlayerModel
{
    /// <summary>
    /// Null unless this is the root. The same instance is refilled at each switch, so a handler
    /// that keeps it will later see a different hero.
    /// </summary>
    private readonly PlayerModel? previousModel;
    private readonly bool isRoot;

    public PlayerModel(GameObject? sceneObject, bool isRoot)
    {
        this.isRoot = isRoot;
        // The inner model is built as non-root, which ends the recursion here and keeps it from
        // raising the event.
        if (isRoot) previousModel = new PlayerModel(null, false);
        if (sceneObject is not null) SetPlayer(sceneObject);
    }

    /// <summary>
    /// Assigning this directly refreshes no component and raises nothing, yet the next SetPlayer on
    /// a root treats that object as the outgoing hero.
    /// </summary>
    public GameObject? SceneObject { get; set; }

    public RagdollHelper? RagdollHelper { get; set; }

    public WeaponInventory? WeaponInventory { get; set; }

    /// <summary>The hero's hand-to-hand fight module.</summary>
    public AdvancedFightController? FightController { get; set; }

    public ShotController? ShotController { get; set; }

    public GrenadeThrowController? GrenadeThrowController { get; set; }

    public RopeController? RopeController { get; set; }

    public ClimbController? ClimbController { get; set; }

    public GlideController? GlideController { get; set; }

    public Rigidbody? Rigidbody { get; set; }

    public Transform? Transform { get; set; }

    public ClothesManager? ClothesManager { get; set; }

    /// <summary>The hero's colour component.</summary>
    public PlayerColorManager? ColorManager { get; set; }

    public ItemsCollector? ItemsCollector { get; set; }

    public PlayerMonitor? PlayerMonitor { get; set; }

    public Transform? PelvisTransform { get; set; }

    public Health? Health { get; set; }

    /// <summary>Raised by the root model after a switch, with the model of the previous hero (none for the first).</summary>
    public event Action<PlayerModel?>? OnSwitch;

    public void SetPlayer(GameObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        bool hadHero = SceneObject is not null;
        // Must run before SceneObject is overwritten. With hero A set and B passed in, the inner
        // model looks up A's components, then this model takes B's.
        if (isRoot && hadHero) previousModel!.SetPlayer(SceneObject!);

        SceneObject = sceneObject;
        RagdollHelper = sceneObject.GetComponentSafe<RagdollHelper>();
        WeaponInventory = sceneObject.GetComponentSafe<WeaponInventory>();
        FightController = sceneObject.GetComponentSafe<AdvancedFightController>();
        ShotController = sceneObject.GetComponentSafe<ShotController>();
        GrenadeThrowController = sceneObject.GetComponentSafe<GrenadeThrowController>();
        GlideController = sceneObject.GetComponentSafe<GlideController>();
        Rigidbody = sceneObject.GetComponentSafe<Rigidbody>();
        Transform = sceneObject.Transform;
        ItemsCollector = sceneObject.GetComponentSafe<ItemsCollector>();
        PlayerMonitor = sceneObject.GetComponentSafe<PlayerMonitor>();
        // From here to Health the plain lookup is used, so a hero may lack these components
        // without a log line; readers must expect null.
        RopeController = sceneObject.GetComponent<RopeController>();
        ClimbController = sceneObject.GetComponent<ClimbController>();
        ClothesManager = sceneObject.GetComponent<ClothesManager>();
        ColorManager = sceneObject.GetComponent<PlayerColorManager>();
        Health = sceneObject.GetComponent<Health>();
        PelvisTransform = sceneObject.GetComponentSafe<Animator>()?.GetBoneTransform(HumanBone.Hips);

        // A first hero gives null, even though the inner model exists.
        if (isRoot) OnSwitch?.Invoke(hadHero ? previousModel : null);
    }
}
