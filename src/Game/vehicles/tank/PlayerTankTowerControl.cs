/*
 * Runs each physics step and mirrors the manager's active flag onto the turret and cannon looked
 * up in Awake. While the tank is active it keeps the turret in PlayerControl and passes the cannon
 * whether the fire input is held.
 */
using App.Util;
using Engine;
using FiretruckCannon = App.Vehicles.Car.Firetruck.Cannon;
using FiretruckTower = App.Vehicles.Car.Firetruck.TankTowerControl;

namespace App.Vehicles.Tanks;

/// <summary>Hands a tank's fire-truck turret and its cannon to the player while the tank is driven.</summary>
public sealed class PlayerTankTowerControl : Behaviour
{
    public TankManager? tankManager;
    public FiretruckTower? towerControl;
    public FiretruckCannon? cannon;

    protected override void Awake()
    {
        tankManager = this.GetComponentSafe<TankManager>();
        towerControl = this.GetComponentInChildrenSafe<FiretruckTower>();
        cannon = this.GetComponentInChildrenSafe<FiretruckCannon>();
    }

    protected override void FixedUpdate()
    {
        if (tankManager is null) return;
        if (tankManager.Active)
        {
            if (towerControl is not null) towerControl.currentState = TankTowerState.PlayerControl;
            cannon?.Control(InputUtils.TankMinigun.IsPressed);
        }
        else if (towerControl is not null && towerControl.currentState == TankTowerState.PlayerControl)
        {
            // Only a turret still in PlayerControl gets here, so the release runs once per
            // handover and Home or Target is left alone.
            towerControl.currentState = TankTowerState.Stay;
            cannon?.Clear();
        }
    }
}
