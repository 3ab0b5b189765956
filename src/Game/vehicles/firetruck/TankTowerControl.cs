using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles.Car.Firetruck;

/// <summary>The fire truck's turret as far as a tank carrying one needs it: the state the tank hands it.</summary>
public class TankTowerControl : Behaviour, ITankTowerControl
{
    public TankTowerState currentState = TankTowerState.PlayerControl;

    public void SetState(TankTowerState state) => currentState = state;
}
