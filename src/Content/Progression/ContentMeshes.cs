using System.Numerics;
using Engine;

namespace Content.Progression;

/// <summary>Small meshes the engine's generators lack, wound as theirs are (front faces clockwise seen from outside).</summary>
public static class ContentMeshes
{
    /// <summary>A cone standing on the origin, its tip <paramref name="height"/> above it.</summary>
    public static Mesh Cone(float radius, float height, int segments)
    {
        var tip = new Vector3(0f, height, 0f);
        var vertices = new List<Vector3>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            vertices.AddRange(new[] { p0, p1, tip });
            vertices.AddRange(new[] { p0, p1, Vector3.Zero });
        }
        return Build("Cone", vertices, new Vector3(0f, height / 3f, 0f));
    }

    /// <summary>An octahedron of <paramref name="radius"/> around the origin.</summary>
    public static Mesh Octahedron(float radius)
    {
        var up = Vector3.UnitY * radius;
        var ring = new[] { Vector3.UnitX * radius, Vector3.UnitZ * radius, -Vector3.UnitX * radius, -Vector3.UnitZ * radius };
        var vertices = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % 4];
            vertices.AddRange(new[] { a, c, up });
            vertices.AddRange(new[] { a, c, -up });
        }
        return Build("Octahedron", vertices, Vector3.Zero);
    }

    // Each triangle is turned so that its normal (a to b cross a to c, the generators' front) points away from the centre.
    private static Mesh Build(string name, List<Vector3> corners, Vector3 centre)
    {
        var positions = new Vector3[corners.Count];
        var normals = new Vector3[corners.Count];
        var triangles = new int[corners.Count];
        for (int t = 0; t < corners.Count; t += 3)
        {
            var a = corners[t];
            var b = corners[t + 1];
            var c = corners[t + 2];
            var normal = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(normal, ((a + b + c) / 3f) - centre) < 0f)
            {
                (b, c) = (c, b);
                normal = -normal;
            }
            normal = Vector3.Normalize(normal);
            positions[t] = a;
            positions[t + 1] = b;
            positions[t + 2] = c;
            normals[t] = normals[t + 1] = normals[t + 2] = normal;
            triangles[t] = t;
            triangles[t + 1] = t + 1;
            triangles[t + 2] = t + 2;
        }
        return new Mesh(name) { Vertices = positions, Normals = normals, UV = new Vector2[positions.Length], Triangles = triangles };
    }
}
