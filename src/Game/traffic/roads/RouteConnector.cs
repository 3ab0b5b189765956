using Engine;

namespace App.Vehicles.Car.Navigation.Roads;

/// <summary>
/// Joins lanes: a split continues its mother lane on one of the children, a merge continues each child on the
/// mother.
/// </summary>
public sealed class RouteConnector : Behaviour
{
    public TrafficRoute? motherRoute;
    public TrafficRoute[] childRoutes = Array.Empty<TrafficRoute>();
}
