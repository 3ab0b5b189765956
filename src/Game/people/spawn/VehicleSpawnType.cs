namespace App.Spawn;

/// <summary>What a traffic vehicle is for: its driver's kind and the AI its issue adds.</summary>
public enum VehicleSpawnType
{
    Default = 0,
    InFire = 1,
    Police = 2,
    Ambulance = 3,
    Firetruck = 4,
    GarbageTruck = 5,
}
