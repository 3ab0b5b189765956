/*
 * Builds a subdivided box centred on the origin, face by face, from grids of (cells + 1)²
 * vertices. Faces share no vertices, so each has its own along the box's edges. With cells = 2
 * that gives 54 vertices and 48 triangles.
 */
using System.Numerics;
using Engine;

namespace TestSupport;

/// <summary>Test meshes shared by the engine's and the game's tests.</summary>
public static class TestMeshes
{
    /// <summary>A box of <paramref name="size"/> with <paramref name="cells"/> × <paramref name="cells"/> quads on each face, as vehicle shells are built.</summary>
    public static Mesh GridBox(Vector3 size, int cells)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Positions are computed in a cube from -1 to 1, then scaled by the half size. Cells must
        // be at least 1, as 0 would divide zero by zero.
        var h = size * 0.5f;
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            int start = vertices.Count;
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                    vertices.Add((n + (u * ((2f * i / cells) - 1f)) + (v * ((2f * j / cells) - 1f))) * h);
            for (int j = 0; j < cells; j++)
            {
                for (int i = 0; i < cells; i++)
                {
                    int a = start + (j * (cells + 1)) + i;
                    // U × V equals N for all six faces, so this order winds every triangle the
                    // same way seen from outside. With cells = 2 the first quad gives 0, 1, 4 and
                    // 0, 4, 3.
                    triangles.AddRange([a, a + 1, a + cells + 2, a, a + cells + 2, a + cells + 1]);
                }
            }
        }
        var mesh = new Mesh("Grid Box") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
