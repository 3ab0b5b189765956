using System.Numerics;

namespace Engine;

/// <summary>One coloured segment in world space.</summary>
/// <param name="From">The start, in world space.</param>
/// <param name="To">The end, in world space.</param>
/// <param name="Color">Its colour.</param>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Coloured world-space segments that engine systems put in during a frame, for a drawer of the host to draw
/// over the scene. The list belongs to the world; it is emptied at the start of every frame, so what a frame
/// added stays readable until the next one begins (through its render and after-render phases).
/// </summary>
public sealed class DebugLines : IFrameSystem
{
    /// <summary>The most segments kept per frame; further ones are dropped.</summary>
    public const int MaxLines = 262144;

    private DebugLine[] lines = new DebugLine[256];

    private DebugLines() { }

    /// <summary>The world's debug lines, created (and registered to be emptied at every frame start) on first use.</summary>
    public static DebugLines Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.GetOrAdd(() =>
        {
            var d = new DebugLines();
            world.Systems.Add(FramePhase.FrameStart, d);
            return d;
        });
    }

    /// <summary>The segments added in this frame so far.</summary>
    public ReadOnlySpan<DebugLine> Lines => lines.AsSpan(0, Count);

    /// <summary>How many segments this frame holds.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a segment for this frame.</summary>
    public void Add(Vector3 from, Vector3 to, Color color)
    {
        if (Count >= MaxLines) return;
        if (Count == lines.Length) Array.Resize(ref lines, Math.Min(lines.Length * 2, MaxLines));
        lines[Count++] = new DebugLine(from, to, color);
    }

    /// <summary>Empties the list.</summary>
    public void Clear() => Count = 0;

    /// <summary>Empties the list at the start of a frame.</summary>
    public void Run(World world) => Clear();
}
