using System.Numerics;
using App.Vehicles.Car.Navigation.Roads;

namespace App.Vehicles.Car.Navigation.Modes.Curve;

/// <summary>How far along its road, in its lane's direction, a vehicle's reference point has come.</summary>
public sealed class RoadSeekProgress
{
    /// <summary>The seek distance: 0 at the lane's begin segment, the road's length at its end.</summary>
    public float Position { get; private set; }

    public void UpdateStates(RoadSegment roadSegment, TrafficRoute route, Vector3 position) =>
        Position = route.GetSeekDistance(roadSegment, position);
}
