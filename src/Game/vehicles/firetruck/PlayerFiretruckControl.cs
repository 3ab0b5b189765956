using App.Util;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles.Car.Firetruck;

/// <summary>
/// While the hero drives the fire truck, its turret follows his camera and the water button sprays; when he has
/// gone, a turret he was aiming goes home. Whatever else aims it (the truck's AI) keeps it.
/// </summary>
public class PlayerFiretruckControl : Behaviour
{
    public VehicleModesHandler? vehicleModesHandler;
    public TankTowerControl? towerControl;
    public Cannon? cannon;

    protected override void Awake()
    {
        vehicleModesHandler ??= GetComponent<VehicleModesHandler>();
        towerControl ??= GetComponentInChildren<TankTowerControl>(includeInactive: true);
        cannon ??= GetComponentInChildren<Cannon>(includeInactive: true);
    }

    protected override void FixedUpdate()
    {
        if (vehicleModesHandler is { mode: VehicleMode.Player })
        {
            if (towerControl is not null) towerControl.currentState = TankTowerState.PlayerControl;
            cannon?.Control(InputUtils.WaterShoot.IsPressed);
        }
        else if (towerControl is { currentState: TankTowerState.PlayerControl })
        {
            towerControl.currentState = TankTowerState.Home;
            cannon?.Clear();
        }
    }
}
