/*
 * Compares the skatepark objects built into the shared city with the layout's ramp records. Built
 * ramps and records are paired by name, Ramp_ followed by the record's index, so renaming the
 * objects breaks the pairing. ToLayout turns the runtime ramp data into the layout's type so the
 * two can be compared whole.
 */
using System.Numerics;
using App.Skatepark;
using Content.City;
using Content.Tests.City;
using Engine;
using LayoutRampData = Content.City.RampData;

namespace Content.Tests.Rides;

/// <summary>The built city's skatepark: which ramps launch vert jumps, with what data, and the loop.</summary>
[Collection(CityCollection.Name)]
public class SkateparkRampsTests(CityFixture city)
{
    [Fact]
    public void The_vert_and_corner_ramps_carry_vert_ramps_sharing_one_data_object_per_kind_equal_to_the_layout_s_records()
    {
        var park = city.Layout.Sites.Skatepark;
        // Objects without a VertRamp give null and are dropped here.
        var ramps = city.Objects.Select(o => o.GetComponent<VertRamp>()).Where(v => v is not null).Select(v => v!).ToList();
        var expected = park.Ramps.Where(r => r.Ramp is RampKind.Vert or RampKind.Corner).ToList();
        Assert.Equal(6, ramps.Count);
        Assert.Equal(expected.Count, ramps.Count);
        foreach (var layout in expected)
        {
            var ramp = Assert.Single(ramps, v => v.Name == $"Ramp_{layout.Index}");
            // The ramp sits on the object whose collider the board's wheel reports.
            Assert.NotNull(ramp.GetComponent<Collider>());
            Assert.Equal(App.Tags.VertRamp, ramp.GameObject.Tag);
            Assert.Equal(layout.Data, ToLayout(ramp.rampData!));
        }
        // Six ramps must reduce to two data objects, one for corners and one for the rest. With
        // four ramps that are not corners, the other two are corners. False sorts before true,
        // which fixes the expected order.
        var shared = ramps.Select(r => r.rampData).Distinct().ToList();
        Assert.Equal(2, shared.Count);
        Assert.Equal(new[] { false, true }, shared.Select(d => d!.isCorner).OrderBy(c => c));
        Assert.Equal(4, ramps.Count(r => !r.rampData!.isCorner));
    }

    [Fact]
    public void The_loop_alone_is_tagged_as_a_loop()
    {
        var loops = city.World.FindAllWithTag(App.Tags.LoopRamp);
        var layout = Assert.Single(city.Layout.Sites.Skatepark.Ramps, r => r.Ramp == RampKind.Loop);
        var loop = Assert.Single(loops);
        Assert.Equal($"Ramp_{layout.Index}", loop.Name);
        Assert.Null(loop.GetComponent<VertRamp>());
    }

    [Fact]
    public void The_corner_s_coping_lies_on_its_bisector_at_the_wall_s_top()
    {
        var corner = city.Layout.Sites.Skatepark.Ramps.First(r => r.Ramp == RampKind.Corner);
        var c = corner.Data.CopingPosition;
        // Equal X and Z put the point on the 45 degree line. A length of 2.9 to 3.0 then means
        // each coordinate is about 2.05 to 2.12 in size.
        Assert.Equal(c.X, c.Z, 4);
        Assert.Equal(3.5f, c.Y, 4);
        Assert.InRange(new Vector2(c.X, c.Z).Length(), 2.9f, 3.0f);
    }

    /// <summary>
    /// The arguments are positional, so their order must follow the layout type's constructor.
    /// </summary>
    private static LayoutRampData ToLayout(App.Skatepark.RampData data) => new(data.vertNormal, data.copingPosition, data.minVertY, data.isCorner);
}
