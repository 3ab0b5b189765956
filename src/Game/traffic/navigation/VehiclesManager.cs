using System.Numerics;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Engine;

namespace App.Vehicles;

/// <summary>The scene's registry of road seekers; it answers which AI vehicle is next ahead of one on its lane.</summary>
public sealed class VehiclesManager : Behaviour
{
    private readonly List<RoadSeeker> seekers = new();

    public IReadOnlyList<RoadSeeker> Seekers => seekers;

    public void Register(RoadSeeker seeker)
    {
        ArgumentNullException.ThrowIfNull(seeker);
        if (!seekers.Contains(seeker)) seekers.Add(seeker);
    }

    /// <summary>Removes by swapping with the last entry, so the order stays deterministic and removal cheap.</summary>
    public void Unregister(RoadSeeker seeker)
    {
        int i = seekers.IndexOf(seeker);
        if (i < 0) return;
        int last = seekers.Count - 1;
        seekers[i] = seekers[last];
        seekers.RemoveAt(last);
    }

    /// <summary>
    /// The nearest AI vehicle ahead of <paramref name="seeker"/> on its lane within <paramref name="maxDistance"/>,
    /// else the first one on its next lane when the lane's end is within reach; null when there is none.
    /// </summary>
    public RoadSeeker? GetNext(RoadSeeker seeker, float maxDistance)
    {
        ArgumentNullException.ThrowIfNull(seeker);
        var route = seeker.Route;
        if (route is null) return null;
        float own = seeker.GetSeekPosition();
        var p = seeker.ComponentsRoot.Position;
        float maxSquared = maxDistance * maxDistance;

        RoadSeeker? best = null;
        float bestDifference = float.PositiveInfinity;
        foreach (var s in seekers)
        {
            if (ReferenceEquals(s, seeker) || !ReferenceEquals(s.Route, route) || !s.IsAlive || !s.InAIMode) continue;
            float difference = s.GetSeekPosition() - own;
            if (difference < 0f || difference > maxDistance) continue;
            if (Vector3.DistanceSquared(s.ComponentsRoot.Position, p) > maxSquared) continue;
            if (difference <= bestDifference)
            {
                bestDifference = difference;
                best = s;
            }
        }
        if (best is not null) return best;

        var next = seeker.NextRoute;
        if (next is null || seeker.Road is null) return null;
        float rest = seeker.Road.Length - own;
        if (rest > maxDistance) return null;
        float reach = maxDistance - rest;
        float bestSeek = float.PositiveInfinity;
        foreach (var s in seekers)
        {
            if (ReferenceEquals(s, seeker) || !ReferenceEquals(s.Route, next) || !s.IsAlive || !s.InAIMode) continue;
            float seek = s.GetSeekPosition();
            if (seek <= reach && seek < bestSeek)
            {
                bestSeek = seek;
                best = s;
            }
        }
        return best;
    }
}
