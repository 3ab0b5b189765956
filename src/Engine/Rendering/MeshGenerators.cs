using System.Globalization;
using System.Numerics;

namespace Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// A box centred on the origin with hard edges (four vertices per face). A size with a component of
    /// zero or less logs an error and gives the unit box (1 × 1 × 1).
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        if (!(Positive(size.X) && Positive(size.Y) && Positive(size.Z)))
        {
            ReportBad("Mesh.Box", "size " + Fmt(size.X) + " × " + Fmt(size.Y) + " × " + Fmt(size.Z), "1 × 1 × 1 box");
            size = Vector3.One;
        }
        var half = size * 0.5f;
        var b = new Builder();
        // Per face: the outward normal and the direction of rising U; V = cross(U, N) rises upwards on the sides.
        ReadOnlySpan<(Vector3 N, Vector3 U)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX),
            (Vector3.UnitY, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u) in faces)
        {
            var v = Vector3.Cross(u, n);
            int first = b.Count;
            for (int t = -1; t <= 1; t += 2)
            {
                for (int s = -1; s <= 1; s += 2)
                    b.Add((n + (u * s) + (v * t)) * half, n, new Vector2((s + 1) * 0.5f, (t + 1) * 0.5f));
            }
            // Corners in order (−,−), (+,−), (−,+), (+,+).
            b.Triangle(first, first + 2, first + 3);
            b.Triangle(first, first + 3, first + 1);
        }
        return b.Build("Box");
    }

    /// <summary>
    /// A UV sphere centred on the origin: <paramref name="segments"/> around the Y axis and
    /// <paramref name="rings"/> from pole to pole. A radius of zero or less, fewer than 3 segments or fewer
    /// than 2 rings logs an error and gives the unit sphere (radius 0.5, 24 segments, 16 rings).
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        if (!Positive(radius) || segments < 3 || rings < 2)
        {
            ReportBad("Mesh.Sphere", "radius " + Fmt(radius) + ", segments " + Fmt(segments) + ", rings " + Fmt(rings), "sphere of radius 0.5");
            (radius, segments, rings) = (0.5f, 24, 16);
        }
        var rows = new ProfileRow[rings + 1];
        for (int k = 0; k <= rings; k++)
            rows[k] = ProfileRow.OnSphere(radius, 0f, MathF.PI * k / rings, k == 0 || k == rings);
        var b = new Builder();
        b.Lathe(rows, segments);
        return b.Build("Sphere");
    }

    /// <summary>
    /// A capsule along Y centred on the origin: <paramref name="height"/> is the total height, caps
    /// included (a height below 2 × radius gives a sphere). A radius or height of zero or less, or fewer
    /// than 3 segments, logs an error and gives the unit capsule (radius 0.5, height 2, 24 segments).
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments)
    {
        if (!Positive(radius) || !Positive(height) || segments < 3)
        {
            ReportBad("Mesh.Capsule", "radius " + Fmt(radius) + ", height " + Fmt(height) + ", segments " + Fmt(segments), "capsule of radius 0.5 and height 2");
            (radius, height, segments) = (0.5f, 2f, 24);
        }
        float halfCylinder = MathF.Max(0f, (height * 0.5f) - radius);
        int capRings = Math.Max(2, segments / 4);
        var rows = new List<ProfileRow>((capRings * 2) + 2);
        for (int k = 0; k <= capRings; k++)
            rows.Add(ProfileRow.OnSphere(radius, halfCylinder, MathF.PI * 0.5f * k / capRings, k == 0));
        // With no straight part the two equators coincide; keeping both would add zero-area triangles.
        int start = halfCylinder > 0f ? 0 : 1;
        for (int k = start; k <= capRings; k++)
            rows.Add(ProfileRow.OnSphere(radius, -halfCylinder, MathF.PI * 0.5f * (1f + ((float)k / capRings)), k == capRings));
        var b = new Builder();
        b.Lathe(rows.ToArray(), segments);
        return b.Build("Capsule");
    }

    /// <summary>
    /// A closed cylinder along Y centred on the origin, with flat caps. A radius or height of zero or less,
    /// or fewer than 3 segments, logs an error and gives the unit cylinder (radius 0.5, height 2, 24 segments).
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        if (!Positive(radius) || !Positive(height) || segments < 3)
        {
            ReportBad("Mesh.Cylinder", "radius " + Fmt(radius) + ", height " + Fmt(height) + ", segments " + Fmt(segments), "cylinder of radius 0.5 and height 2");
            (radius, height, segments) = (0.5f, 2f, 24);
        }
        float h = height * 0.5f;
        var b = new Builder();
        b.Lathe([new ProfileRow(radius, h, 1f, 0f, false), new ProfileRow(radius, -h, 1f, 0f, false)], segments);
        b.Cap(radius, h, segments, up: true);
        b.Cap(radius, -h, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>
    /// A flat grid in the XZ plane facing +Y, centred on the origin. A width or depth of zero or less, or
    /// fewer than 1 cell along an axis, logs an error and gives the unit plane (1 × 1, one cell).
    /// </summary>
    public static Mesh Plane(float width, float depth, int cellsX, int cellsZ)
    {
        if (!Positive(width) || !Positive(depth) || cellsX < 1 || cellsZ < 1)
        {
            ReportBad("Mesh.Plane", "size " + Fmt(width) + " × " + Fmt(depth) + ", cells " + Fmt(cellsX) + " × " + Fmt(cellsZ), "1 × 1 plane");
            (width, depth, cellsX, cellsZ) = (1f, 1f, 1, 1);
        }
        var b = new Builder();
        for (int iz = 0; iz <= cellsZ; iz++)
        {
            for (int ix = 0; ix <= cellsX; ix++)
            {
                float u = (float)ix / cellsX, v = (float)iz / cellsZ;
                b.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int stride = cellsX + 1;
        for (int iz = 0; iz < cellsZ; iz++)
        {
            for (int ix = 0; ix < cellsX; ix++)
            {
                int a = (iz * stride) + ix, right = a + 1, forward = a + stride, diagonal = forward + 1;
                b.Triangle(a, forward, right);
                b.Triangle(right, forward, diagonal);
            }
        }
        return b.Build("Plane");
    }

    private static bool Positive(float value) => value > 0f && float.IsFinite(value);

    private static string Fmt(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Fmt(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void ReportBad(string generator, string values, string unit) =>
        World.Current?.Log.Error("{0} got invalid values ({1}); it gives the unit {2} instead.", generator, values, unit);

    /// <summary>One ring of a surface of revolution: its radius, height and outward normal in the (radial, up) plane.</summary>
    private readonly record struct ProfileRow(float Radius, float Y, float NormalRadial, float NormalY, bool Pole)
    {
        // theta is measured from +Y; a pole row collapses to one point on the axis.
        public static ProfileRow OnSphere(float radius, float yOffset, float theta, bool pole)
        {
            float s = pole ? 0f : MathF.Sin(theta), c = MathF.Cos(theta);
            if (pole) c = c >= 0f ? 1f : -1f;
            return new ProfileRow(radius * s, yOffset + (radius * c), s, c, pole);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public int Count => positions.Count;

        public void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        // Rows run from the top down; the seam column is doubled so U can run 0..1. Angle 0 lies on +Z and
        // rising angles turn towards +X, so going "down, then along" is clockwise seen from outside.
        public void Lathe(ProfileRow[] rows, int segments)
        {
            int first = Count, stride = segments + 1;
            for (int k = 0; k < rows.Length; k++)
            {
                var row = rows[k];
                for (int j = 0; j <= segments; j++)
                {
                    float angle = MathF.Tau * j / segments;
                    float s = j == segments ? 0f : MathF.Sin(angle), c = j == segments ? 1f : MathF.Cos(angle);
                    Add(new Vector3(row.Radius * s, row.Y, row.Radius * c),
                        new Vector3(row.NormalRadial * s, row.NormalY, row.NormalRadial * c),
                        new Vector2((float)j / segments, 1f - ((float)k / (rows.Length - 1))));
                }
            }
            for (int k = 0; k + 1 < rows.Length; k++)
            {
                for (int j = 0; j < segments; j++)
                {
                    int a = first + (k * stride) + j, b = a + 1, below = a + stride, belowNext = below + 1;
                    if (rows[k].Pole)
                    {
                        Triangle(a, below, belowNext);
                    }
                    else if (rows[k + 1].Pole)
                    {
                        Triangle(a, below, b);
                    }
                    else
                    {
                        Triangle(a, below, b);
                        Triangle(b, below, belowNext);
                    }
                }
            }
        }

        // A flat disc fan with its own vertices, so the rim keeps a hard edge against the side.
        public void Cap(float radius, float y, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Count;
            Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float angle = MathF.Tau * j / segments;
                float s = j == segments ? 0f : MathF.Sin(angle), c = j == segments ? 1f : MathF.Cos(angle);
                Add(new Vector3(radius * s, y, radius * c), n, new Vector2(0.5f + (s * 0.5f), 0.5f + (c * 0.5f)));
            }
            for (int j = 0; j < segments; j++)
            {
                int rim = centre + 1 + j;
                if (up) Triangle(centre, rim, rim + 1);
                else Triangle(centre, rim + 1, rim);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                UV = uvs.ToArray(),
                Triangles = indices.ToArray(),
            };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
