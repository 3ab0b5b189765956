using Engine;

namespace App.Vehicles.Car.Navigation.Roads;

/// <summary>A chain of straight segments and the lanes that run along it.</summary>
public sealed class Road : Behaviour
{
    public RoadSegment? firstRoadSegment;
    public RoadSegment? lastRoadSegment;
    public TrafficRoute[] routes = Array.Empty<TrafficRoute>();

    /// <summary>The sum of the segments' lengths, set when the network is derived.</summary>
    public float Length { get; internal set; }

    /// <summary>
    /// A movement through a junction: its lanes begin as children of a split of another lane. Spawning and
    /// burning cars never pick one, since a car there would stand inside a junction without its right of way.
    /// </summary>
    public bool IsJunctionMovement
    {
        get
        {
            foreach (var lane in routes)
            {
                var begin = lane.beginConnector;
                if (begin is not null && !ReferenceEquals(begin.motherRoute, lane)) return true;
            }
            return false;
        }
    }

    /// <summary>The road's segments from the first through <see cref="RoadSegment.nextSegment"/>, at most <paramref name="limit"/>.</summary>
    public IEnumerable<RoadSegment> Segments(int limit = RoadsContainer.MaxSegmentsPerRoad)
    {
        int n = 0;
        for (var s = firstRoadSegment; s is not null && n < limit; s = s.nextSegment, n++) yield return s;
    }
}
