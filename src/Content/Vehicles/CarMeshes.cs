/*
 * Collects boxes into shared vertex lists and one triangle list per submesh, then joins them into
 * a single mesh. Box can be chained and called any number of times before Build, which
 * concatenates the triangle lists and records where each submesh starts. Triangle indices point
 * into the shared vertex list, so joining needs no renumbering. Faces do not share vertices, so
 * corners are sharp, and a dent must move the coinciding vertices of neighbouring faces together
 * or the edge opens.
 */
using System.Numerics;
using Engine;

namespace Content.Vehicles;

/// <summary>
/// Builds a mesh of boxes in several submeshes (one per material). Every face is cut into cells of at most
/// <see cref="MaxCell"/> m, so a dent made by moving vertices shows on any panel.
/// </summary>
internal sealed class CarMeshBuilder
{
    public const float MaxCell = 0.25f;

    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int>[] triangles;

    public CarMeshBuilder(int submeshes)
    {
        // The count is fixed here; Box accepts only submesh numbers from 0 to submeshes - 1.
        triangles = new List<int>[submeshes];
        for (int i = 0; i < submeshes; i++) triangles[i] = new List<int>();
    }

    /// <summary>An axis-aligned box (turned by <paramref name="rotation"/> about its centre) in <paramref name="submesh"/>.</summary>
    public CarMeshBuilder Box(int submesh, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var half = size / 2f;
        // The engine box's faces and winding: V = cross(U, N).
        ReadOnlySpan<(Vector3 N, Vector3 U)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX),
            (Vector3.UnitY, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u) in faces)
        {
            var v = Vector3.Cross(u, n);
            // U and V may point along a negative axis; without Abs the length would be negative
            // and the face would get a single cell.
            float nu = Vector3.Dot(Abs(u), size);
            float nv = Vector3.Dot(Abs(v), size);
            // Rounds up so that cells stay within MaxCell: 1.1 m gives 5 cells of 0.22 m. The
            // minimum of 1 keeps a flat box from dividing by zero below.
            int cu = Math.Max(1, (int)MathF.Ceiling(nu / MaxCell));
            int cv = Math.Max(1, (int)MathF.Ceiling(nv / MaxCell));
            int first = vertices.Count;
            for (int j = 0; j <= cv; j++)
            {
                for (int i = 0; i <= cu; i++)
                {
                    float s = (i / (float)cu * 2f) - 1f;
                    float t = (j / (float)cv * 2f) - 1f;
                    // N, U and V lie on different axes, so this scales each axis by its own half
                    // size: for size (2, 1, 4), N = X, U = Z, s = -1 and t = 1 it gives (1, 0.5,
                    // -2). Rotation comes before the centre is added, so the box turns in place.
                    var local = (n + (u * s) + (v * t)) * half;
                    vertices.Add(center + Vector3.Transform(local, q));
                    normals.Add(Vector3.Transform(n, q));
                    uv.Add(new Vector2(i / (float)cu, j / (float)cv));
                }
            }
            var list = triangles[submesh];
            for (int j = 0; j < cv; j++)
            {
                for (int i = 0; i < cu; i++)
                {
                    // Rows hold cu + 1 vertices. With cu = 2, cell i = 1, j = 0 has a, b, c, d at
                    // first + 1, 2, 4 and 5.
                    int a = first + (j * (cu + 1)) + i;
                    int b = a + 1;
                    int c = a + cu + 1;
                    int d = c + 1;
                    // In both triangles, a-c-d and a-d-b, the cross product of the edges points
                    // along N; swapping two indices would turn the face inside out.
                    list.Add(a);
                    list.Add(c);
                    list.Add(d);
                    list.Add(a);
                    list.Add(d);
                    list.Add(b);
                }
            }
        }
        return this;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public Mesh Build(string name)
    {
        var all = new List<int>();
        var ranges = new SubMesh[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            // Start and length in the joined list: lists of 36 and 12 indices give (0, 36) and
            // (36, 12). An empty submesh keeps a range of length 0, so later ones keep their
            // numbers.
            ranges[i] = new SubMesh(all.Count, triangles[i].Count);
            all.AddRange(triangles[i]);
        }
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            UV = uv.ToArray(),
            Triangles = all.ToArray(),
        };
        mesh.SetSubMeshes(ranges);
        mesh.RecalculateBounds();
        return mesh;
    }
}
