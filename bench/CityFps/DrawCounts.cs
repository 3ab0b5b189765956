using Desktop.Rendering;
using Engine;

namespace CityFps;

/// <summary>Triangles a camera draws this frame: static groups once each, everything else item by item.</summary>
internal static class DrawCounts
{
    private static CameraDrawList? list;

    public static long Triangles(Camera camera, RaylibRenderer renderer)
    {
        list = RenderLists.Build(camera, list);
        long total = 0;
        var groups = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var item in list.Opaque.Concat(list.Transparent))
        {
            if (renderer.Batches.Find(item.Renderer) is { } batch)
            {
                if (groups.Add(batch)) total += batch.Combined.Triangles.Length / 3;
                continue;
            }
            total += item.Mesh.SubMeshes[item.SubMesh].IndexCount / 3;
        }
        return total;
    }
}
