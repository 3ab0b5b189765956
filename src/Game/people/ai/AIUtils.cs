using System.Numerics;
using App.Player;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>Sight and reachability tests of the AI, over buffers made once and reused by every call.</summary>
public static class AIUtils
{
    /// <summary>What blocks the AI's sight: Default, Impact, Player, Enemy, Climbable and Ground.</summary>
    public const int mask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Player) | (1 << Layers.Enemy)
        | (1 << Layers.Climbable) | (1 << Layers.Ground);

    private const float SightRadius = 0.2f;

    // Scratch space of one world, never state: test worlds run on parallel threads, each with its own.
    private sealed class Scratch
    {
        public readonly NavPath Path = new();
        public readonly RayHit[] Hits = new RayHit[16];
    }

    /// <summary>
    /// Whether the nearest thing on a 0.2 m sphere cast from <paramref name="origin"/> toward the hero (raised by
    /// <paramref name="verticalOffset"/>) is the hero or a vehicle; <paramref name="vehicleHit"/> tells whether it
    /// was the hero's own vehicle. Colliders under <paramref name="ignoreRoot"/> (a vehicle's own body) are passed through.
    /// </summary>
    public static bool CanSeePlayer(Vector3 origin, PlayerModel? player, float distance, float verticalOffset, out bool vehicleHit,
        Transform? ignoreRoot = null)
    {
        vehicleHit = false;
        var world = World.Current;
        if (world is null || player?.Transform is not { } hero || !hero.IsAlive) return false;
        var hits = world.Globals.GetOrAdd(static () => new Scratch()).Hits;
        var vehicle = player.PlayerMonitor?.GetVehicle();
        var direction = hero.Position + (Vector3.UnitY * verticalOffset) - origin;
        float length = direction.Length();
        if (length < 1e-5f) return false;
        direction /= length;
        int count = world.Physics().SphereCastNonAlloc(origin, SightRadius, direction, hits, distance, mask, QueryTriggers.Ignore);
        if (count == 0) return false;
        int nearest = -1;
        for (int i = 0; i < count; i++)
        {
            if (ignoreRoot is not null && hits[i].Collider is { } own && ReferenceEquals(own.Transform.Root, ignoreRoot)) continue;
            if (nearest < 0 || hits[i].Distance <= hits[nearest].Distance) nearest = i;
        }
        var collider = nearest >= 0 ? hits[nearest].Collider : null;
        Array.Clear(hits, 0, count);
        if (collider is null) return false;
        var result = WhoIs.Resolve(collider, WhoIs.Masks.AIScanner, null);
        if (result.IsEmpty) return false;
        if (!result.sceneObject!.CompareTag(Tags.Player) && result.Compare(WhoIs.Masks.AllVehicles)
            && vehicle is not null && ReferenceEquals(vehicle.Transform, result.transform))
        {
            vehicleHit = true;
        }
        return true;
    }

    /// <summary>
    /// A point near <paramref name="targetPosition"/> that a body at <paramref name="origin"/> can walk to: the
    /// sampled point when a full path reaches it, the end of a partial path, else false with a zero result.
    /// </summary>
    public static bool GetSafeNavmeshPosition(Vector3 origin, Vector3 targetPosition, int areaMask, out Vector3 result, float maxDistance,
        string agentType = NavAgentType.HumanName)
    {
        result = Vector3.Zero;
        var world = World.Current;
        if (world is null) return false;
        var path = world.Globals.GetOrAdd(static () => new Scratch()).Path;
        path.Clear();
        var mesh = NavMesh.Current;
        if (!mesh.SamplePosition(targetPosition, maxDistance, areaMask, out var hit, agentType)) return false;
        if (!mesh.CalculatePath(origin, hit.Position, areaMask, path, null, agentType)) return false;
        switch (path.Status)
        {
            case NavPathStatus.Complete:
                result = hit.Position;
                return true;
            case NavPathStatus.Partial when path.Corners.Count > 0:
                result = path.Corners[path.Corners.Count - 1];
                return true;
            default:
                return false;
        }
    }
}
