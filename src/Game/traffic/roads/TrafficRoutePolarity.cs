namespace App.Vehicles.Car.Navigation.Roads;

/// <summary>Which way a lane runs along its road's chain of segments.</summary>
public enum TrafficRoutePolarity
{
    /// <summary>From the road's first segment to its last.</summary>
    Positive = 0,

    /// <summary>From the road's last segment to its first.</summary>
    Opposite = 1,
}
