namespace App.Vehicles.Car;

/// <summary>The job warnings already written in a scene: each is written once per scene, whichever vehicle meets it.</summary>
internal sealed class JobWarnings
{
    public bool NoSpot;
    public bool EmptyCrimePool;
}
