using System.Numerics;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>Searches of the navigation mesh shared by the spawners.</summary>
public static class NavMeshUtils
{
    /// <summary>What a ring search looks for and where.</summary>
    public sealed record ScanInput
    {
        public Vector3 Pivot { get; init; }
        public Vector3 StartDirection { get; init; }
        public float MinScanDistance { get; init; }
        public float MaxScanDistance { get; init; }
        public float ScanAngle { get; init; } = 10f;
        public float ScanStep { get; init; } = 3f;
        public Func<Vector3, bool>? Validate { get; init; }

        /// <summary>The agent type whose mesh is searched.</summary>
        public string AgentType { get; init; } = NavAgentType.HumanName;
    }

    private const float FallbackStep = 3f;
    private const float FallbackAngle = 30f;

    /// <summary>
    /// Rings of probes around the pivot, nearest first; the first sampled mesh point that the input's check accepts.
    /// False (nothing logged) for no input, no positive reach or a pivot that is not a point.
    /// </summary>
    public static bool FindValidNavMeshPosition(ScanInput? input, out Vector3 point)
    {
        point = Vector3.Zero;
        if (input is null || !(input.MaxScanDistance > 0f) || !Finite(input.Pivot) || !Finite(input.StartDirection)) return false;
        float step = input.ScanStep;
        if (!(step > 0f))
        {
            World.Current?.Log.Warning("Ring search at {0}: scan step {1} is not positive; using {2} m.", input.Pivot, step, FallbackStep);
            step = FallbackStep;
        }
        float angle = input.ScanAngle > 0f ? input.ScanAngle : FallbackAngle;
        var mesh = NavMesh.Current;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        for (float d = input.MinScanDistance; d < input.MaxScanDistance; d += step)
        {
            var offset = input.StartDirection * d;
            for (float total = 0f; total < 360f; total += angle)
            {
                var probe = input.Pivot + offset;
                bool found = mesh.SamplePosition(probe, input.MaxScanDistance, NavArea.AllAreas, out var hit, input.AgentType);
                var candidate = found ? hit.Position : probe;
                bool accepted = input.Validate?.Invoke(candidate) ?? true;
                if (found && accepted)
                {
                    point = hit.Position;
                    return true;
                }
                offset = Vector3.Transform(offset, turn);
            }
        }
        return false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
