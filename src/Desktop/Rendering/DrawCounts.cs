namespace Desktop.Rendering;

/// <summary>What a draw submitted to the graphics card was for.</summary>
internal enum DrawKind
{
    /// <summary>The city's static groups, each drawn as one mesh.</summary>
    StaticBatches,
    /// <summary>Mesh renderers outside the static groups and outside vehicles.</summary>
    Meshes,
    /// <summary>Mesh renderers of vehicles.</summary>
    Vehicles,
    /// <summary>Animated figures, part by part.</summary>
    Figures,
    /// <summary>Decals, particles, lines, trails and portal surfaces.</summary>
    Effects,
    /// <summary>The UI canvases, counted in quads: raylib's batch gathers them into few calls.</summary>
    Ui,
    /// <summary>The overlay, counted in quads and text runs, batched like the UI.</summary>
    Overlay,
}

/// <summary>Draw calls and vertices of a frame by kind; the renderer starts a new frame when its Render phase opens.</summary>
internal sealed class DrawCounts
{
    public const int Kinds = 7;

    private readonly int[] calls = new int[Kinds];
    private readonly long[] vertices = new long[Kinds];
    private readonly int[] lastCalls = new int[Kinds];
    private readonly long[] lastVertices = new long[Kinds];

    public static readonly string[] Names = ["static batches", "meshes", "vehicles", "figures", "effects", "UI quads", "overlay quads"];

    public void Add(DrawKind kind, int drawCalls, long drawnVertices)
    {
        calls[(int)kind] += drawCalls;
        vertices[(int)kind] += drawnVertices;
    }

    /// <summary>Keeps the finished frame's counts as the last frame's and starts from zero.</summary>
    public void NewFrame()
    {
        Array.Copy(calls, lastCalls, Kinds);
        Array.Copy(vertices, lastVertices, Kinds);
        Array.Clear(calls);
        Array.Clear(vertices);
    }

    /// <summary>This frame's calls so far.</summary>
    public int Calls(DrawKind kind) => calls[(int)kind];

    public long Vertices(DrawKind kind) => vertices[(int)kind];

    /// <summary>The last finished frame's calls.</summary>
    public int LastCalls(DrawKind kind) => lastCalls[(int)kind];

    public long LastVertices(DrawKind kind) => lastVertices[(int)kind];
}
