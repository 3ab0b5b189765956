using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>Trees, street furniture, the fountain and the skatepark's ramps, as geometry for the batches and the colliders.</summary>
public static class SceneryMeshes
{
    public const float TrunkRadius = 0.25f;
    public const float TrunkHeight = 3f;

    /// <summary>A 6-sided trunk and a 24-triangle crown in one of four greens, sized by the tree's scale.</summary>
    public static void Tree(IGeometrySink sink, TreeLayout t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var p = t.Position;
        float s = t.Scale;
        Prism(sink, p, TrunkRadius, p.Y, p.Y + (TrunkHeight * s), 6, CityPalette.Trunk, cap: false);
        var green = CityPalette.Greens[t.Variant % CityPalette.Greens.Length];
        float r = 2.2f * s, lo = p.Y + (2.4f * s), mid0 = p.Y + (3.6f * s), mid1 = p.Y + (5.2f * s), top = p.Y + (6.8f * s);
        var ring0 = Ring(p, r, mid0, 6, 0f);
        var ring1 = Ring(p, r * 0.85f, mid1, 6, 30f);
        var bottom = new Vector3(p.X, lo, p.Z);
        var apex = new Vector3(p.X, top, p.Z);
        for (int k = 0; k < 6; k++)
        {
            int n = (k + 1) % 6;
            sink.Triangle(bottom, ring0[n], ring0[k], CityPalette.Scale(green, 0.8f));
            sink.Triangle(ring0[k], ring1[k], ring0[n], green);
            sink.Triangle(ring0[n], ring1[k], ring1[n], green);
            sink.Triangle(ring1[k], apex, ring1[n], CityPalette.Scale(green, 1.1f));
        }
    }

    /// <summary>A tree far away: its crown as a 12-triangle double cone.</summary>
    public static void FarTree(IGeometrySink sink, TreeLayout t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var p = t.Position;
        float s = t.Scale;
        var green = CityPalette.Greens[t.Variant % CityPalette.Greens.Length];
        var ring = Ring(p, 2.1f * s, p.Y + (4.2f * s), 6, 0f);
        var bottom = new Vector3(p.X, p.Y + (1.5f * s), p.Z);
        var apex = new Vector3(p.X, p.Y + (6.8f * s), p.Z);
        for (int k = 0; k < 6; k++)
        {
            int n = (k + 1) % 6;
            sink.Triangle(bottom, ring[n], ring[k], CityPalette.Scale(green, 0.8f));
            sink.Triangle(ring[k], apex, ring[n], green);
        }
    }

    /// <summary>Points of a regular polygon, counter-clockwise from above.</summary>
    private static Vector3[] Ring(Vector3 c, float r, float y, int n, float offsetDegrees)
    {
        var pts = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            float a = (offsetDegrees + (k * 360f / n)) * MathF.PI / 180f;
            pts[k] = new Vector3(c.X + (r * MathF.Cos(a)), y, c.Z + (r * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>An upright prism; its sides face outwards.</summary>
    public static void Prism(IGeometrySink sink, Vector3 c, float r, float y0, float y1, int sides, Color32 colour, bool cap)
    {
        var ring = Ring(c, r, 0, sides, 0f);
        for (int k = 0; k < sides; k++)
        {
            // Counter-clockwise from above, so from outside each side runs from the next corner to this one.
            var a = ring[(k + 1) % sides];
            var b = ring[k];
            BuildingMeshes.Strip(sink, a, b, y0, y1, colour);
        }
        if (!cap) return;
        var top = new Vector3(c.X, y1, c.Z);
        for (int k = 0; k < sides; k++) sink.Triangle(top, ring[(k + 1) % sides] with { Y = y1 }, ring[k] with { Y = y1 }, colour);
    }

    /// <summary>An upright box on its footprint (yawed), all six faces.</summary>
    public static void Box(IGeometrySink sink, BoxVolume box, Color32 side, Color32 top)
    {
        var c = box.Corners(0f);
        for (int k = 0; k < 4; k++) BuildingMeshes.Strip(sink, c[k], c[(k + 1) % 4], box.Bottom, box.Top, side);
        sink.Quad(c[0] with { Y = box.Top }, c[3] with { Y = box.Top }, c[2] with { Y = box.Top }, c[1] with { Y = box.Top }, top);
    }

    public static void Structure(IGeometrySink sink, StructureLayout s)
    {
        ArgumentNullException.ThrowIfNull(s);
        switch (s.Kind)
        {
            case StructureKind.Fence: Box(sink, s.Box, new Color32(110, 120, 110, 255), new Color32(100, 110, 100, 255)); break;
            case StructureKind.Fountain: Box(sink, s.Box, new Color32(176, 172, 164, 255), new Color32(90, 130, 170, 255)); break;
            case StructureKind.Shelter: Box(sink, s.Box, new Color32(120, 150, 170, 255), new Color32(70, 80, 90, 255)); break;
            default: Box(sink, s.Box, new Color32(140, 140, 140, 255), CityPalette.Roof); break;
        }
    }

    // ---- the skatepark --------------------------------------------------------------------------------

    private const int TransitionSteps = 8;
    private static readonly Color32 RampColour = new(178, 176, 170, 255);
    private static readonly Color32 DeckColour = new(150, 120, 86, 255);

    /// <summary>A ramp's triangles in its own space (for its collider), and in world space for the batch.</summary>
    public static void Ramp(IGeometrySink sink, RampLayout ramp, Matrix4x4 toWorld)
    {
        ArgumentNullException.ThrowIfNull(ramp);
        var s = new TransformingSink(sink, toWorld);
        switch (ramp.Ramp)
        {
            case RampKind.Vert: QuarterPipe(s, ramp.Width); break;
            case RampKind.Corner: CornerPipe(s); break;
            case RampKind.Loop: Loop(s, ramp.Width); break;
            case RampKind.Kicker: Kicker(s, ramp.Width); break;
            default: Box(s, new BoxVolume(new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.4f, 6f), 0f), RampColour, new Color32(200, 200, 205, 255)); break;
        }
    }

    /// <summary>
    /// The quarter pipe in its own frame: the foot line along x at z = 0, the 3 m transition curving back to a
    /// vertical at z = −3, 0.5 m of wall to the coping at 3.5 m, a 2 m deck, and the back and sides.
    /// </summary>
    private static void QuarterPipe(IGeometrySink s, float width)
    {
        float h = width / 2;
        var profile = Profile();
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var (z0, y0) = profile[k];
            var (z1, y1) = profile[k + 1];
            // The riding face looks into the pipe (+z and up): from the pipe, left is +x.
            s.Quad(new Vector3(h, y0, z0), new Vector3(h, y1, z1), new Vector3(-h, y1, z1), new Vector3(-h, y0, z0), RampColour);
        }
        s.Quad(new Vector3(h, 3.5f, -3f), new Vector3(h, 3.5f, -5f), new Vector3(-h, 3.5f, -5f), new Vector3(-h, 3.5f, -3f), DeckColour);
        s.Quad(new Vector3(-h, 0f, -5f), new Vector3(-h, 3.5f, -5f), new Vector3(h, 3.5f, -5f), new Vector3(h, 0f, -5f), RampColour);
        // The sides: the profile's area closed down to the ground, on both ends.
        var outline = new List<(float Z, float Y)>(profile) { (-5f, 3.5f) };
        foreach (float x in new[] { -h, h })
        {
            // A fan from the back's foot: every profile point is in sight of it.
            var centre = new Vector3(x, 0f, -5f);
            for (int k = 0; k + 1 < outline.Count; k++)
            {
                var a = new Vector3(x, outline[k].Y, outline[k].Z);
                var b = new Vector3(x, outline[k + 1].Y, outline[k + 1].Z);
                if (x > 0) s.Triangle(centre, b, a, RampColour);
                else s.Triangle(centre, a, b, RampColour);
            }
        }
    }

    /// <summary>The riding profile (z, y) from the foot to the coping.</summary>
    private static List<(float Z, float Y)> Profile()
    {
        var pts = new List<(float, float)>();
        for (int k = 0; k <= TransitionSteps; k++)
        {
            float phi = MathF.PI / 2 * k / TransitionSteps;
            pts.Add((-3f * MathF.Sin(phi), 3f - (3f * MathF.Cos(phi))));
        }
        pts.Add((-3f, 3.5f));
        return pts;
    }

    /// <summary>The profile turned a quarter round a vertical axis at the origin, the wall in the +x +z quadrant.</summary>
    private static void CornerPipe(IGeometrySink s)
    {
        var profile = Profile();
        // Segments of 15° centred on 45°, so the bisector (where the coping and the ramp data sit) meets the
        // middle of a face rather than a seam; the two end segments are half as wide.
        float[] angles = [0f, 7.5f, 22.5f, 37.5f, 52.5f, 67.5f, 82.5f, 90f];
        for (int a = 0; a + 1 < angles.Length; a++)
        {
            float t0 = angles[a] * MathF.PI / 180f, t1 = angles[a + 1] * MathF.PI / 180f;
            var u0 = new Vector3(MathF.Sin(t0), 0, MathF.Cos(t0));
            var u1 = new Vector3(MathF.Sin(t1), 0, MathF.Cos(t1));
            for (int k = 0; k + 1 < profile.Count; k++)
            {
                float r0 = -profile[k].Z, r1 = -profile[k + 1].Z;
                float y0 = profile[k].Y, y1 = profile[k + 1].Y;
                // Faces look towards the axis: from there, u0 (nearer +z) lies to the left.
                var p00 = (u0 * r0) with { Y = y0 };
                var p01 = (u0 * r1) with { Y = y1 };
                var p11 = (u1 * r1) with { Y = y1 };
                var p10 = (u1 * r0) with { Y = y0 };
                if (r0 < 1e-4f) s.Triangle(p00, p01, p11, RampColour);
                else s.Quad(p00, p01, p11, p10, RampColour);
            }
            var d0 = (u0 * 3f) with { Y = 3.5f };
            var d1 = (u1 * 3f) with { Y = 3.5f };
            var e0 = (u0 * 5f) with { Y = 3.5f };
            var e1 = (u1 * 5f) with { Y = 3.5f };
            s.Quad(d0, e0, e1, d1, DeckColour);
            s.Quad(e1 with { Y = 0f }, e1, e0, e0 with { Y = 0f }, RampColour);
        }
        // The two flat ends of the wedge.
        foreach (var (u, flip) in new[] { (new Vector3(0, 0, 1), true), (new Vector3(1, 0, 0), false) })
        {
            var centre = u * 5f;
            var outline = profile.Select(p => (u * -p.Z) with { Y = p.Y }).ToList();
            outline.Add((u * 5f) with { Y = 3.5f });
            for (int k = 0; k + 1 < outline.Count; k++)
            {
                if (flip) s.Triangle(centre, outline[k], outline[k + 1], RampColour);
                else s.Triangle(centre, outline[k + 1], outline[k], RampColour);
            }
        }
    }

    /// <summary>A vertical loop of 6 m diameter along +z, its inner face ridden, 4 m wide.</summary>
    private static void Loop(IGeometrySink s, float width)
    {
        const int steps = 24;
        const float r = 3f;
        float h = width / 2;
        for (int k = 0; k < steps; k++)
        {
            float a0 = 2 * MathF.PI * k / steps, a1 = 2 * MathF.PI * (k + 1) / steps;
            var p0 = new Vector3(0, r - (r * MathF.Cos(a0)), r * MathF.Sin(a0));
            var p1 = new Vector3(0, r - (r * MathF.Cos(a1)), r * MathF.Sin(a1));
            // The inner face looks at the loop's centre; the outer one away from it.
            s.Quad(p0 with { X = -h }, p1 with { X = -h }, p1 with { X = h }, p0 with { X = h }, RampColour);
            var o0 = new Vector3(0, r - ((r + 0.2f) * MathF.Cos(a0)), (r + 0.2f) * MathF.Sin(a0));
            var o1 = new Vector3(0, r - ((r + 0.2f) * MathF.Cos(a1)), (r + 0.2f) * MathF.Sin(a1));
            s.Quad(o0 with { X = h }, o1 with { X = h }, o1 with { X = -h }, o0 with { X = -h }, CityPalette.Scale(RampColour, 0.85f));
        }
    }

    /// <summary>A kicker: a wedge rising from 0 to 0.6 m over 2 m along +z.</summary>
    private static void Kicker(IGeometrySink s, float width)
    {
        float h = width / 2;
        var a = new Vector3(-h, 0, -1);
        var b = new Vector3(h, 0, -1);
        var c = new Vector3(h, 0.6f, 1);
        var d = new Vector3(-h, 0.6f, 1);
        s.Quad(a, d, c, b, RampColour);
        s.Quad(new Vector3(h, 0, 1), c, d, new Vector3(-h, 0, 1), RampColour);
        s.Triangle(b, c, new Vector3(h, 0, 1), RampColour);
        s.Triangle(a, new Vector3(-h, 0, 1), d, RampColour);
    }

    /// <summary>Passes geometry on through a matrix (row vectors), keeping the winding.</summary>
    private sealed class TransformingSink(IGeometrySink inner, Matrix4x4 m) : IGeometrySink
    {
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color) =>
            inner.Quad(Vector3.Transform(a, m), Vector3.Transform(b, m), Vector3.Transform(c, m), Vector3.Transform(d, m), color);

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color) =>
            inner.Triangle(Vector3.Transform(a, m), Vector3.Transform(b, m), Vector3.Transform(c, m), color);
    }

    /// <summary>A mesh from an emitter, for colliders and props (local space, one submesh).</summary>
    public static Mesh ToMesh(string name, Action<IGeometrySink> emit)
    {
        var part = MeshPart.Build(emit);
        return new Mesh(name) { Vertices = part.Vertices, Normals = part.Normals, Colors = part.Colors, Triangles = part.Indices };
    }
}
