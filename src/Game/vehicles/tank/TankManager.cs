using App.Player;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Tank;
using Engine;

namespace App.Vehicles.Tanks;

/// <summary>
/// The tank's switch between parked and driven: activating it releases the tracks (or, on a wheeled tank, puts
/// the vehicle in the player's mode) and hands the turret to the player's aim; deactivating it parks the tank.
/// </summary>
public class TankManager : Behaviour
{
    /// <summary>Whether the panel shows the first weapon button (the minigun, or the acid jet).</summary>
    public bool HasMinigun;

    /// <summary>Whether the panel shows the second weapon button.</summary>
    public bool HasRockets;

    /// <summary>A wheeled tank drives as a car and has no tracked drive.</summary>
    public bool HasTires;

    public TankController? tankController;
    public ITankTowerControl? towerControl;

    /// <summary>A driver or the AI is in charge. Setting it only stores the flag.</summary>
    public bool Active { get; set; }

    /// <summary>The driver, set by whoever takes the tank after <see cref="Activate"/>.</summary>
    public GameObject? Owner { get; set; }

    private Rigidbody? body;

    protected override void Awake()
    {
        if (!HasTires) tankController = this.GetComponentSafe<TankController>();
        towerControl = GetComponentInChildren<ITankTowerControl>();
        body = GetComponent<Rigidbody>();
    }

    public void Activate()
    {
        Active = true;
        if (HasTires)
        {
            var modes = GetComponent<VehicleComponents>()?.vehicleModesHandler ?? GetComponent<VehicleModesHandler>();
            modes?.SetMode(VehicleMode.Player);
        }
        else if (tankController.Alive())
        {
            tankController!.Enabled = true;
        }
        towerControl?.SetState(TankTowerState.PlayerControl);
        // The camera looks at the tank from behind: the crosshair's ray must pass its own hull.
        if (AimPoint() is { } aim && body is not null) aim.IgnoredBody = body;
    }

    public void Deactivate()
    {
        Active = false;
        if (!HasTires && tankController.Alive()) tankController!.Enabled = false;
        towerControl?.SetState(TankTowerState.Stay);
        if (AimPoint() is { } aim && body is not null && ReferenceEquals(aim.IgnoredBody, body)) aim.IgnoredBody = null;
    }

    private static VirtualTarget? AimPoint() => ServiceLocator.GetSceneObject(Tags.VirtualTarget, false)?.GetComponent<VirtualTarget>();
}
