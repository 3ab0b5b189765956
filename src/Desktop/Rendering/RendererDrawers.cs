using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>What a drawer of another renderer kind gets for one camera.</summary>
internal sealed class DrawContext
{
    public DrawContext(GpuResources resources, LitShader shader)
    {
        Resources = resources;
        Shader = shader;
    }

    public GpuResources Resources { get; }

    public LitShader Shader { get; }

    public Camera Camera { get; internal set; } = null!;

    /// <summary>Render-space view and projection (row-vector layout), already loaded into rlgl.</summary>
    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    /// <summary>The number of the camera pass being drawn, new for every camera (and portal view) drawn.</summary>
    public int Pass { get; internal set; }

    /// <summary>Where the drawers count their draw calls; null counts nowhere.</summary>
    public DrawCounts? Counts { get; internal set; }
}

/// <summary>Draws renderers of one kind (particles, lines, trails) that the mesh path does not draw.</summary>
internal interface IRendererDrawer
{
    void Draw(Engine.Renderer renderer, DrawContext context);
}

/// <summary>
/// Drawers keyed by renderer type. A renderer is drawn by the drawer of its own type or, failing that,
/// of its nearest base type; a kind without one is skipped with a warning once.
/// </summary>
internal sealed class RendererDrawers
{
    private readonly Dictionary<Type, IRendererDrawer> drawers = new();
    private readonly Dictionary<Type, IRendererDrawer?> resolved = new();

    public void Register<T>(IRendererDrawer drawer) where T : Engine.Renderer => Register(typeof(T), drawer);

    public void Register(Type rendererType, IRendererDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(rendererType);
        ArgumentNullException.ThrowIfNull(drawer);
        if (!typeof(Engine.Renderer).IsAssignableFrom(rendererType))
            throw new ArgumentException($"{rendererType.Name} is not a renderer type.", nameof(rendererType));
        drawers[rendererType] = drawer;
        resolved.Clear();
    }

    /// <summary>The drawer for a renderer type, or null; <paramref name="firstMiss"/> is true the first time a type has none.</summary>
    public IRendererDrawer? Find(Type rendererType, out bool firstMiss)
    {
        ArgumentNullException.ThrowIfNull(rendererType);
        firstMiss = false;
        if (resolved.TryGetValue(rendererType, out var known)) return known;
        IRendererDrawer? found = null;
        for (var t = rendererType; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (drawers.TryGetValue(t, out found)) break;
        }
        resolved[rendererType] = found;
        firstMiss = found is null;
        return found;
    }
}
