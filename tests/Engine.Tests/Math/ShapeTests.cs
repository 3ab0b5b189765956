/*
 * Tests the small value types Bounds, Ray, Rect and Color. The numbers are chosen to show the
 * conventions that callers depend on: which edges count as inside, what a setter keeps fixed, and
 * where colours are clamped. Bounds and Rect differ in how they treat shared edges, so code moved
 * from one to the other needs care.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class ShapeTests
{
    [Fact]
    public void Bounds_Encapsulate_grows_just_enough()
    {
        // The constructor takes centre and full size, so this box runs from 0 to 2 on each axis.
        // The point below lies inside that span in y, so y must not change.
        var b = new Bounds(new Vector3(1f, 1f, 1f), new Vector3(2f, 2f, 2f));
        b.Encapsulate(new Vector3(5f, 0.5f, -1f));
        Assert.Equal(new Vector3(0f, 0f, -1f), b.Min);
        Assert.Equal(new Vector3(5f, 2f, 2f), b.Max);

        b.Encapsulate(new Vector3(1f, 1f, 1f));
        // A point already inside leaves the box as it was.
        Assert.Equal(new Vector3(5f, 2f, 3f), b.Size);

        b.Encapsulate(Bounds.FromMinMax(new Vector3(-2f, 1f, 0f), new Vector3(0f, 6f, 1f)));
        Assert.Equal(new Vector3(-2f, 0f, -1f), b.Min);
        Assert.Equal(new Vector3(5f, 6f, 2f), b.Max);

        var empty = default(Bounds);
        empty.Encapsulate(new Vector3(2f, 0f, 0f));
        // A default box is a point at the origin and not an empty set: adding (2, 0, 0) stretches
        // it from 0 to 2, which puts the centre at 1.
        Assert.Equal(new Vector3(1f, 0f, 0f), empty.Center);
    }

    [Fact]
    public void Bounds_queries()
    {
        Bounds b = Bounds.FromMinMax(new Vector3(-1f, 0f, -1f), new Vector3(1f, 2f, 1f));
        Assert.Equal(new Vector3(0f, 1f, 0f), b.Center);
        Assert.Equal(new Vector3(1f, 1f, 1f), b.Extents);
        Assert.True(b.Contains(new Vector3(1f, 2f, 1f)));
        Assert.False(b.Contains(new Vector3(1.01f, 1f, 0f)));
        // The boxes share just the corner (1, 1, 1), and touching counts as intersecting.
        Assert.True(b.Intersects(Bounds.FromMinMax(new Vector3(1f, 1f, 1f), new Vector3(3f, 3f, 3f))));
        Assert.False(b.Intersects(Bounds.FromMinMax(new Vector3(1.5f, 0f, 0f), new Vector3(3f, 3f, 3f))));
        Assert.Equal(new Vector3(1f, 2f, 0.5f), b.ClosestPoint(new Vector3(4f, 9f, 0.5f)));

        b.Expand(1f);
        // The amount is added to the full size, half on each side: 2 + 1 = 3, with the centre
        // unmoved.
        Assert.Equal(new Vector3(3f, 3f, 3f), b.Size);
        Assert.Equal(new Vector3(0f, 1f, 0f), b.Center);
    }

    [Theory]
    [InlineData(-5f, 1f, 0f, 1f, 0f, 0f, true, 4f)]
    [InlineData(-5f, 1f, 0f, -1f, 0f, 0f, false, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, true, 0f)]
    [InlineData(-5f, 5f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(0f, 5f, 0f, 0f, -2f, 0f, true, 3f)]
    [InlineData(-3f, 3f, 0f, 1f, -1f, 0f, true, 2.828427f)]
    public void Bounds_IntersectRay_reports_entry_distance(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        Bounds b = Bounds.FromMinMax(new Vector3(-1f, 0f, -1f), new Vector3(1f, 2f, 1f));
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, b.IntersectRay(ray, out float d));
        // Distances are in world units along the normalised direction. From (-3, 3) along (1, -1)
        // the ray covers 2 on both axes to reach x = -1, so 2√2 = 2.828. A start inside gives 0,
        // and so does a miss, so the returned bool is what tells them apart.
        Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void Ray_normalises_its_direction()
    {
        var ray = new Ray(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 5f));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1f, 0f, 2f), ray.GetPoint(2f));
        // Assigning the direction later normalises it as the constructor does, which keeps
        // GetPoint in world units.
        ray.Direction = new Vector3(0f, -3f, 0f);
        Assert.Equal(-Vector3.UnitY, ray.Direction);
    }

    [Fact]
    public void Rect_edges_and_overlap()
    {
        Rect r = Rect.MinMaxRect(10f, 20f, 30f, 60f);
        Assert.Equal(new Rect(10f, 20f, 20f, 40f), r);
        Assert.Equal(new Vector2(20f, 40f), r.Center);
        Assert.True(r.Contains(new Vector2(10f, 20f)));
        // The minimum edges belong to the rectangle and the maximum edges do not, so rectangles
        // that merely touch do not overlap.
        Assert.False(r.Contains(new Vector2(30f, 40f)));
        Assert.True(r.Overlaps(new Rect(29f, 59f, 5f, 5f)));
        Assert.False(r.Overlaps(new Rect(30f, 20f, 5f, 5f)));

        // Moving the left edge keeps the right one in place, so the width grows from 20 to 30.
        r.XMin = 0f;
        Assert.Equal(30f, r.XMax);
        Assert.Equal(30f, r.Width);
    }

    [Fact]
    public void Color_converts_to_bytes_with_rounding_and_clamping()
    {
        var c = new Color(1.5f, 0.5f, -0.2f, 0.2f);
        // Channels are clamped to 0 to 1, then scaled and rounded: 0.5 × 255 = 127.5 becomes 128,
        // where truncation would give 127.
        Assert.Equal(new Color32(255, 128, 0, 51), c.ToColor32());
        Color32 implicitBytes = c;
        Assert.Equal(c.ToColor32(), implicitBytes);

        var bytes = new Color32(12, 34, 56, 78);
        Color back = bytes;
        // Each byte must survive the trip through float unchanged.
        Assert.Equal(bytes, back.ToColor32());
        Assert.Equal(1f, new Color(0f, 0f, 0f).A);
    }

    [Fact]
    public void Color_arithmetic_and_lerp()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.White * 0.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Color.Yellow * Color.Red);
        // Arithmetic covers alpha as well and does not clamp, so two opaque colours add up to an
        // alpha of 2.
        Assert.Equal(new Color(1f, 1f, 0f, 2f), Color.Red + Color.Green);
        Assert.Equal(new Color(0f, 1f, 1f, 0f), Color.White - Color.Red);
        // The factor 3 is clamped to 1, so the end colour comes back exactly.
        Assert.Equal(Color.Black, Color.Lerp(Color.White, Color.Black, 3f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.White, Color.Black, 0.5f));
        Assert.Equal(0f, Color.Clear.A);
    }
}
