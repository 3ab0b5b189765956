using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>
/// Swaps each chunk between its detailed geometry and its far geometry (plain boxes, unmarked ground) by its
/// distance from the main camera, with a little hysteresis so a chunk on the edge does not flicker.
/// </summary>
public sealed class ChunkLod : Behaviour
{
    /// <summary>Chunks farther than this from the camera draw their far geometry.</summary>
    public const float FarDistance = 250f;

    private const float Hysteresis = 10f;

    private readonly List<Entry> entries = new();

    public int Count => entries.Count;

    /// <summary>How many chunks drew their far geometry in the last update.</summary>
    public int FarCount { get; private set; }

    internal void Add(Rect2 area, List<MeshRenderer> near, List<MeshRenderer> far)
    {
        var entry = new Entry(area, near.ToArray(), far.ToArray());
        entries.Add(entry);
        Show(entry, farNow: false);
    }

    protected override void LateUpdate()
    {
        var camera = Camera.GetMain(World);
        if (camera is null) return;
        var eye = camera.Transform.Position;
        int count = 0;
        foreach (var e in entries)
        {
            float d = Distance(e.Area, eye);
            bool farNow = e.Far ? d > FarDistance - Hysteresis : d > FarDistance + Hysteresis;
            if (farNow != e.Far) Show(e, farNow);
            if (farNow) count++;
        }
        FarCount = count;
    }

    private static void Show(Entry e, bool farNow)
    {
        e.Far = farNow;
        foreach (var r in e.Near) r.Enabled = !farNow;
        foreach (var r in e.FarRenderers) r.Enabled = farNow;
    }

    private sealed class Entry(Rect2 area, MeshRenderer[] near, MeshRenderer[] far)
    {
        public Rect2 Area { get; } = area;

        public MeshRenderer[] Near { get; } = near;

        public MeshRenderer[] FarRenderers { get; } = far;

        public bool Far { get; set; }
    }

    /// <summary>The far-geometry flag of each chunk, for tests: (area, far).</summary>
    internal IEnumerable<(Rect2 Area, bool Far)> States => entries.Select(e => (e.Area, e.Far));

    internal static float Distance(Rect2 area, Vector3 eye)
    {
        float flat = area.DistanceTo(eye.X, eye.Z);
        return MathF.Sqrt((flat * flat) + (eye.Y * eye.Y));
    }
}
