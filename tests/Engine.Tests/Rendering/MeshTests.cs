/*
 * Tests meshes from generation to drawing: the shape generators, their fallback on bad values,
 * version and bounds tracking, submesh rules, cloning and per-object copies. Shapes are written as
 * short strings such as "Sphere 1 12 8", which one helper turns into a generator call, so the same
 * text is test data, lookup key and failure message. Arrays of a mesh can be edited in place, but
 * the mesh learns of it only through MarkChanged, and the later tests depend on that order of
 * calls.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class MeshTests
{
    // Each generated mesh with the corners of its bounds; odd segment counts leave the circle lopsided along Z.
    private static readonly Dictionary<string, (Vector3 Min, Vector3 Max)> Expected = new()
    {
        ["Box 1 2 3"] = (new(-0.5f, -1f, -1.5f), new(0.5f, 1f, 1.5f)),
        ["Sphere 1 12 8"] = (new(-1f), new(1f)),
        ["Sphere 1 3 2"] = (new(-0.8660254f, -1f, -0.5f), new(0.8660254f, 1f, 1f)),
        ["Capsule 0.5 3 16"] = (new(-0.5f, -1.5f, -0.5f), new(0.5f, 1.5f, 0.5f)),
        ["Capsule 0.5 0.6 8"] = (new(-0.5f), new(0.5f)),
        ["Cylinder 1 2 3"] = (new(-0.8660254f, -1f, -0.5f), new(0.8660254f, 1f, 1f)),
        ["Cylinder 0.5 4 24"] = (new(-0.5f, -2f, -0.5f), new(0.5f, 2f, 0.5f)),
        ["Plane 4 2 3 2"] = (new(-2f, 0f, -1f), new(2f, 0f, 1f)),
    };

    /// <summary>
    /// The cases are the keys of the table above, so adding a shape there with its bounds also adds
    /// it to the test.
    /// </summary>
    public static TheoryData<string> Generated => new(Expected.Keys);

    /// <summary>
    /// The first word picks the generator and the rest are its arguments in order. Parsing is
    /// culture-invariant, so "0.5" reads the same on every machine, and "NaN" is a valid float
    /// here.
    /// </summary>
    private static Mesh Make(string shape)
    {
        var p = shape.Split(' ');
        float F(int i) => float.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        return p[0] switch
        {
            "Box" => Mesh.Box(new Vector3(F(1), F(2), F(3))),
            "Sphere" => Mesh.Sphere(F(1), I(2), I(3)),
            "Capsule" => Mesh.Capsule(F(1), F(2), I(3)),
            "Cylinder" => Mesh.Cylinder(F(1), F(2), I(3)),
            "Plane" => Mesh.Plane(F(1), F(2), I(3), I(4)),
            _ => throw new ArgumentException(shape),
        };
    }

    [Theory]
    [MemberData(nameof(Generated))]
    public void Generated_meshes_wind_clockwise_from_outside_with_outward_normals(string shape)
    {
        var mesh = Make(shape);
        // A plane has no inside, so its outward direction is taken to be straight up.
        bool flat = shape.StartsWith("Plane", StringComparison.Ordinal);
        var v = mesh.Vertices;
        var t = mesh.Triangles;

        Assert.Null(mesh.Problem);
        Assert.Equal(v.Length, mesh.Normals.Length);
        Assert.Equal(v.Length, mesh.UV.Length);
        Assert.Equal(new[] { new SubMesh(0, t.Length) }, mesh.SubMeshes);
        var (min, max) = Expected[shape];
        // With three segments the circle has corners 120 degrees apart: z runs from -0.5 to 1 and
        // x reaches 0.8660254, the sine of 120 degrees. The tolerance covers rounding in the
        // sines.
        Assert.True(Vector3.Distance(min, mesh.Bounds.Min) < 1e-5f && Vector3.Distance(max, mesh.Bounds.Max) < 1e-5f, $"bounds {mesh.Bounds.Min} .. {mesh.Bounds.Max}");
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // The solid shapes are convex and centred on the origin, so the middle of a triangle,
            // seen from the origin, points outwards.
            var outward = flat ? Vector3.UnitY : (a + b + c) / 3f;
            // Triangles squeezed to a line, as can happen at the poles of a sphere, are reported
            // apart from wrongly wound ones.
            Assert.True(cross.Length() > 1e-6f, $"triangle {i / 3} of {shape} has no area");
            // The cross product of the two edges must point outwards; swapping any two corners
            // would flip its sign.
            Assert.True(Vector3.Dot(cross, outward) > 0f, $"triangle {i / 3} of {shape} winds the wrong way");
        }
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 1e-4f);
            // For the same reason a vertex position serves as its own outward direction. The check
            // asks for the right side, not an exact angle.
            var outward = flat ? Vector3.UnitY : v[i];
            Assert.True(Vector3.Dot(mesh.Normals[i], outward) > 0f, $"normal {i} of {shape} points inwards");
            Assert.InRange(mesh.UV[i].X, 0f, 1f);
            Assert.InRange(mesh.UV[i].Y, 0f, 1f);
        }
    }

    [Fact]
    public void Recalculated_normals_of_a_box_match_its_faces()
    {
        // Three different side lengths give faces of different areas, which must not affect the
        // direction or the unit length of the result.
        var box = Mesh.Box(new Vector3(2f, 1f, 4f));
        var generated = box.Normals;

        box.RecalculateNormals();

        Assert.Equal(generated, box.Normals);
    }

    /// <summary>
    /// Each row holds the bad request, the exact log text and the shape that comes out instead. One
    /// bad value discards all of them: "Sphere 1 2 8" loses its good radius of 1 too. The rows sit
    /// just below the limits, which are three segments, two rings and one cell.
    /// </summary>
    [Theory]
    [InlineData("Box 0 1 1", "Mesh.Box got invalid values (size 0 × 1 × 1); it gives the unit 1 × 1 × 1 box instead.", "Box 1 1 1")]
    [InlineData("Box 1 -2 1", "Mesh.Box got invalid values (size 1 × -2 × 1); it gives the unit 1 × 1 × 1 box instead.", "Box 1 1 1")]
    [InlineData("Sphere -1 12 8", "Mesh.Sphere got invalid values (radius -1, segments 12, rings 8); it gives the unit sphere of radius 0.5 instead.", "Sphere 0.5 24 16")]
    [InlineData("Sphere 1 2 8", "Mesh.Sphere got invalid values (radius 1, segments 2, rings 8); it gives the unit sphere of radius 0.5 instead.", "Sphere 0.5 24 16")]
    [InlineData("Sphere 1 12 1", "Mesh.Sphere got invalid values (radius 1, segments 12, rings 1); it gives the unit sphere of radius 0.5 instead.", "Sphere 0.5 24 16")]
    [InlineData("Capsule 0 2 12", "Mesh.Capsule got invalid values (radius 0, height 2, segments 12); it gives the unit capsule of radius 0.5 and height 2 instead.", "Capsule 0.5 2 24")]
    [InlineData("Capsule 0.5 NaN 12", "Mesh.Capsule got invalid values (radius 0.5, height NaN, segments 12); it gives the unit capsule of radius 0.5 and height 2 instead.", "Capsule 0.5 2 24")]
    [InlineData("Cylinder 1 1 2", "Mesh.Cylinder got invalid values (radius 1, height 1, segments 2); it gives the unit cylinder of radius 0.5 and height 2 instead.", "Cylinder 0.5 2 24")]
    [InlineData("Plane 0 1 1 1", "Mesh.Plane got invalid values (size 0 × 1, cells 1 × 1); it gives the unit 1 × 1 plane instead.", "Plane 1 1 1 1")]
    [InlineData("Plane 2 2 4 0", "Mesh.Plane got invalid values (size 2 × 2, cells 4 × 0); it gives the unit 1 × 1 plane instead.", "Plane 1 1 1 1")]
    public void A_generator_with_bad_values_logs_and_gives_the_unit_mesh(string shape, string text, string unit)
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };

        // The generator runs inside the runner so that its message lands in this runner's log.
        var mesh = runner.Run(() => Make(shape));

        Assert.Equal(1, runner.Log.Count(LogLevel.Error, text));
        // Nothing else may be logged, at any level. The expected mesh is built after this check.
        Assert.Single(runner.Log.Entries);
        var expected = Make(unit);
        Assert.Equal(expected.Vertices, mesh.Vertices);
        Assert.Equal(expected.Triangles, mesh.Triangles);
    }

    [Fact]
    public void Every_change_raises_the_version_and_bounds_follow_the_vertices()
    {
        var mesh = Mesh.Plane(2f, 2f, 1, 1);
        // Starts with the version before any change; Note adds the current one after each step, so
        // the list must end up strictly rising.
        var versions = new List<int> { mesh.Version };
        void Note() => versions.Add(mesh.Version);

        // Writing into the array goes unnoticed until MarkChanged is called, which raises the
        // version and refreshes the bounds.
        mesh.Vertices[0] = new Vector3(-5f, 3f, -1f);
        mesh.MarkChanged();
        Note();
        // The plane spans -1 to 1 at y = 0. The moved corner stretches x to -5, while the
        // remaining corners hold the lowest y at 0.
        Assert.Equal(new Vector3(-5f, 0f, -1f), mesh.Bounds.Min);
        Assert.Equal(3f, mesh.Bounds.Max.Y);
        // Assigning the same array again still counts as a change, since its contents may have
        // been edited.
        mesh.Normals = mesh.Normals;
        Note();
        mesh.UV = mesh.UV;
        Note();
        mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        Note();
        mesh.Triangles = [0, 2, 1];
        Note();
        mesh.RecalculateNormals();
        Note();
        mesh.Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.One];
        Note();

        // Sorting and removing duplicates must leave the list as it was, so each version is higher
        // than the one before.
        Assert.Equal(versions.Distinct().Order(), versions);
        Assert.Equal(versions.Count, versions.Distinct().Count());
        Assert.Equal(Vector3.One, mesh.Bounds.Max);
    }

    [Fact]
    public void Submeshes_cover_whole_triangles_inside_the_index_list_and_reset_when_triangles_are_replaced()
    {
        var mesh = Mesh.Box(Vector3.One);

        // The box has 36 indices. 30 + 9 runs to 39, past the end; a count of 4 is no whole number
        // of triangles; and an empty list is refused as well.
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes(new SubMesh(0, 30), new SubMesh(30, 9)));
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes(new SubMesh(0, 4)));
        Assert.Throws<ArgumentException>(() => mesh.SetSubMeshes());
        mesh.SetSubMeshes(new SubMesh(0, 6), new SubMesh(6, 30));
        Assert.Equal(2, mesh.SubMeshes.Count);

        // The old ranges would point past the three new indices, so replacing the triangles puts
        // back one submesh over the whole list.
        mesh.Triangles = [0, 1, 2];
        Assert.Equal(new[] { new SubMesh(0, 3) }, mesh.SubMeshes);
    }

    [Fact]
    public void A_clone_shares_no_arrays_with_its_source()
    {
        var source = Mesh.Sphere(1f, 8, 4);
        // Colours are optional on a mesh, so they are filled in here to give the clone an array to
        // copy.
        source.Colors = Enumerable.Repeat(Color.Green, source.Vertices.Length).ToArray();

        var copy = source.Clone();
        copy.Vertices[0] = new Vector3(9f, 9f, 9f);
        copy.Colors![0] = Color.Black;
        // The check below compares this entry with the source, so it relies on the source's first
        // index not being 1.
        copy.Triangles[0] = 1;

        Assert.Equal(source.Name, copy.Name);
        Assert.NotEqual(copy.Vertices[0], source.Vertices[0]);
        Assert.Equal(Color.Green, source.Colors[0]);
        Assert.NotEqual(copy.Triangles[0], source.Triangles[0]);
        Assert.Equal(source.Normals, copy.Normals);
    }

    [Fact]
    public void MeshFilter_Mesh_copies_the_shared_mesh_once_for_its_object()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        var shared = Mesh.Box(Vector3.One);
        MeshFilter own = null!, other = null!;
        runner.Start(b =>
        {
            b.CreateObject("Cam").AddComponent<Camera>();
            foreach (var name in new[] { "Own", "Other" })
            {
                var go = b.CreateObject(name);
                go.Transform.Position = new Vector3(0f, 0f, 5f);
                var filter = go.AddComponent<MeshFilter>();
                filter.SharedMesh = shared;
                go.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                if (name == "Own") own = filter;
                else other = filter;
            }
        });

        // The first read copies the shared mesh and puts the copy into this filter; the other
        // filter keeps the original.
        var mine = own.Mesh;
        mine.Vertices[0] = new Vector3(-3f, 0f, 0f);
        mine.MarkChanged();
        runner.Step();

        Assert.NotSame(shared, mine);
        Assert.Same(mine, own.Mesh);
        Assert.Same(mine, own.SharedMesh);
        Assert.Same(shared, other.SharedMesh);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), shared.Bounds.Min);
        // The draw items must carry the mesh each filter holds now, so the edited copy reaches the
        // renderer of its own object alone.
        var drawn = runner.DrawLists[0].Opaque.ToDictionary(i => i.Renderer.GameObject.Name, i => i.Mesh);
        Assert.Same(mine, drawn["Own"]);
        Assert.Same(shared, drawn["Other"]);

        // Assigning a shared mesh lets go of the earlier copy, so the next read of Mesh makes a
        // fresh one and the edits to the old copy are not carried over.
        own.SharedMesh = shared;
        Assert.NotSame(mine, own.Mesh);
    }
}
