namespace App.Vehicles.Car.Navigation;

/// <summary>What the target driver aims at: a transform or a fixed point, or a lane point moved ahead along the lanes.</summary>
public enum TargetMode
{
    Default = 0,
    Road = 1,
    RoadPoint = 2,
}
