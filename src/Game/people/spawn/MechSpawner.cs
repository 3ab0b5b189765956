namespace App.Spawn;

/// <summary>Creates parked mechs for the hero.</summary>
public class MechSpawner : TankSpawner
{
}
