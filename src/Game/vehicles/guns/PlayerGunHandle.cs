using App.Util;
using App.Vehicles;
using App.Vehicles.Helicopter;
using App.Vehicles.Mech;
using App.Vehicles.Tanks;
using Engine;

namespace App.Guns;

/// <summary>
/// One player-controlled gun on a vehicle: while the vehicle is driven and its weapon button is held, the pivot
/// swings to the aim point (within a few degrees of its rest pose when limited) and the rack below it fires.
/// </summary>
public sealed class PlayerGunHandle : Behaviour
{
    /// <summary>The on-screen name of the vehicle weapon button this gun listens to.</summary>
    public string buttonName = "MiniGunButton";
    public VehicleType VehicleType = VehicleType.Helicopter;
    public bool limitFixAngle;

    /// <summary>Degrees the pivot may turn away from its rest pose when <see cref="limitFixAngle"/> is set.</summary>
    public float maxFixAngle = 5f;

    public WeaponController? weaponController;
    public HelicopterManager? helicopterManager;
    public TankManager? _tankManager;
    public MechManager? mechManager;
    public Transform? virtualTargetTransform;

    private bool aimLookedUp;
    private bool broken;

    protected override void Awake()
    {
        weaponController = GetComponentInChildren<WeaponController>();
        if (weaponController is null) Log.Error(this, "PlayerGunHandle on '{0}' has no weapon rack below it.", GameObject.GetFullPath());
        else weaponController.Enabled = false;
        broken = weaponController is null || !FindManager();
        if (!IsWeaponButton(VehicleType, buttonName))
        {
            Log.Warning(this, "PlayerGunHandle on '{0}' listens to '{1}', which is no weapon button of a {2}; it never fires.",
                GameObject.GetFullPath(), buttonName, VehicleType);
        }
    }

    protected override void OnEnable()
    {
        if (weaponController.Alive()) weaponController!.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (weaponController.Alive()) weaponController!.Enabled = false;
    }

    protected override void Update()
    {
        if (broken || !ManagerActive()) return;
        if (!aimLookedUp)
        {
            // Looked up when first driven: a parked vehicle in a scene without an aim point stays quiet.
            aimLookedUp = true;
            virtualTargetTransform = ServiceLocator.GetSceneObject(Tags.VirtualTarget)?.Transform;
        }
        if (!InputUtils.GetVehicleButton(VehicleType, buttonName)) return;
        if (virtualTargetTransform.Alive())
        {
            Transform.LookAt(virtualTargetTransform!.Position);
            if (limitFixAngle) Transform.LocalRotation = Quat.RotateTowards(System.Numerics.Quaternion.Identity, Transform.LocalRotation, maxFixAngle);
        }
        if (weaponController.Alive()) weaponController!.LaunchWeapon();
    }

    private bool FindManager()
    {
        switch (VehicleType)
        {
            case VehicleType.Mech:
                mechManager = GetComponentInParent<MechManager>();
                return Found(mechManager, nameof(MechManager));
            case VehicleType.Tank:
                _tankManager = GetComponentInParent<TankManager>();
                return Found(_tankManager, nameof(TankManager));
            case VehicleType.Helicopter:
                helicopterManager = GetComponentInParent<HelicopterManager>();
                return Found(helicopterManager, nameof(HelicopterManager));
            default:
                return true;
        }
    }

    private bool Found(object? manager, string what)
    {
        if (manager is not null) return true;
        Log.Error(this, "PlayerGunHandle on '{0}' finds no {1} above it.", GameObject.GetFullPath(), what);
        return false;
    }

    private bool ManagerActive() => VehicleType switch
    {
        VehicleType.Mech => mechManager.Alive() && mechManager!.IsActive,
        VehicleType.Tank => _tankManager.Alive() && _tankManager!.Active,
        VehicleType.Helicopter => helicopterManager.Alive() && helicopterManager!.active,
        _ => true,
    };

    /// <summary>Whether <paramref name="name"/> is one of the two weapon buttons of <paramref name="type"/>.</summary>
    public static bool IsWeaponButton(VehicleType type, string? name)
    {
        var (first, second) = type switch
        {
            VehicleType.Tank => (InputUtils.TankMinigun, InputUtils.TankRockets),
            VehicleType.Helicopter => (InputUtils.HeliMinigun, InputUtils.HeliRockets),
            VehicleType.Mech => (InputUtils.MechPrimaryAttack, InputUtils.MechSecondaryAttack),
            _ => ((InputButton?)null, (InputButton?)null),
        };
        return first is not null && (first.ButtonName == name || second!.ButtonName == name);
    }
}
