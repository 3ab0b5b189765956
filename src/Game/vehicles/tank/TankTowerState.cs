namespace App.Vehicles.Tanks;

/// <summary>Who turns a tank's turret: nobody, its rest pose, the player's aim point or a point the AI names.</summary>
public enum TankTowerState
{
    Stay = 0,
    Home = 1,
    PlayerControl = 2,
    Target = 3,
}

/// <summary>A turret the tank manager hands to the player and takes back.</summary>
public interface ITankTowerControl
{
    void SetState(TankTowerState state);
}
