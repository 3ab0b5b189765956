namespace App.Player;

/// <summary>The hero's crimes that raise the wanted level.</summary>
public enum CrimeType
{
    KillPerson = 0,
    PunchPerson = 1,
    ShotPerson = 2,
    HitPersonByVehicle = 3,
    StealVehicle = 4,
    KillPersonGanster = 5,
}
