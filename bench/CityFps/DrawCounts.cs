using Desktop.Rendering;
using Engine;

namespace CityFps;

/// <summary>Triangles a camera draws this frame: static groups once each, everything else item by item.</summary>
internal static class DrawCounts
{
    private static CameraDrawList? list;

    /// <summary>Vertices of the last count.</summary>
    public static long Vertices { get; private set; }

    /// <summary>The last count's vertices by kind: near chunks, far chunks, and everything else (props, sky).</summary>
    public static (long Near, long Far, long Other) Split { get; private set; }

    public static long Triangles(Camera camera, RaylibRenderer renderer)
    {
        list = RenderLists.Build(camera, list);
        long total = 0, vertices = 0, near = 0, far = 0;
        var groups = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var item in list.Opaque.Concat(list.Transparent))
        {
            if (renderer.Batches.Find(item.Renderer) is { } batch)
            {
                if (groups.Add(batch))
                {
                    total += batch.Combined.Triangles.Length / 3;
                    vertices += batch.Combined.Vertices.Length;
                    Count(item.Renderer, batch.Combined.Vertices.Length, ref near, ref far);
                }
                continue;
            }
            total += item.Mesh.SubMeshes[item.SubMesh].IndexCount / 3;
            vertices += item.Mesh.Vertices.Length;
            Count(item.Renderer, item.Mesh.Vertices.Length, ref near, ref far);
        }
        Vertices = vertices;
        Split = (near, far, vertices - near - far);
        return total;
    }

    private static void Count(Renderer r, long n, ref long near, ref long far)
    {
        if (!r.GameObject.Name.StartsWith("Chunk_", StringComparison.Ordinal)) return;
        if (r.Transform.Parent?.Name == "Far") far += n;
        else near += n;
    }
}
