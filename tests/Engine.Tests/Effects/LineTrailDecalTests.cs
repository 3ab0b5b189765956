/*
 * Exercises lines, trails and decals in a headless world, reading results from the components and,
 * for lines and trails, from the quads an EffectDrawList builds. A test starts the runner first,
 * since objects need its world, then creates components and steps frames where time or movement
 * matters. Draw lists are filled by hand: Begin sets the viewpoint, then AddLine or AddTrail
 * appends quads of four vertices to Alpha. The runner belongs to one test instance and is disposed
 * with it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Effects;

public sealed class LineTrailDecalTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    [Fact]
    public void A_lines_width_and_colour_go_from_start_to_end_by_length()
    {
        runner.Start(_ => { });
        var line = runner.World.CreateObject("Web").AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = 0.01f;
            l.EndWidth = 0.2f;
            l.EndColor = Color.Black;
        });
        line.SetPositions([Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(4f, 0f, 0f)]);

        // The line is 4 m long and its middle point lies 1 m along, so it gets a fraction of 0.25:
        // 0.01 + 0.19 · 0.25 = 0.0575. Counting by index would give 0.5 and a width of 0.105.
        Assert.Equal(0.01f, line.GetWidthAt(0), 5);
        Assert.Equal(0.01f + (0.19f * 0.25f), line.GetWidthAt(1), 5);
        Assert.Equal(0.2f, line.GetWidthAt(2), 5);
        // The start colour is left at its default; red 0.75 a quarter of the way to black means it
        // begins at 1.
        Assert.Equal(0.75f, line.GetColorAt(1).R, 5);

        // Drawn as one quad per segment whose ends have those widths.
        var list = new EffectDrawList();
        list.Begin(new Vector3(0f, 10f, 0f), Mathx.Euler(90f, 0f, 0f), false);
        list.AddLine(line);
        Assert.Equal(2, list.Alpha.QuadCount);
        var p = list.Alpha.Positions;
        // Vertices 0 and 1 are the start edge of the first quad; 6 and 7 are the end edge of the
        // second, whose vertices are 4 to 7.
        Assert.Equal(0.01f, Vector3.Distance(p[0], p[1]), 4);
        Assert.Equal(0.2f, Vector3.Distance(p[6], p[7]), 4);
    }

    [Fact]
    public void Line_points_in_object_space_follow_the_object_and_a_bad_index_is_refused()
    {
        runner.Start(_ => { });
        var go = runner.World.CreateObject("Rope");
        go.Transform.Position = new Vector3(0f, 2f, 0f);
        var line = go.AddComponent<LineRenderer>(l => l.UseWorldSpace = false);
        // Index 1 is valid without setting a count because a new line already has two points.
        line.SetPosition(1, new Vector3(0f, 0f, 3f));
        Assert.Equal(new Vector3(0f, 2f, 3f), line.GetWorldPosition(1));

        // A bad index is reported in the log and does not throw, so the caller carries on.
        line.SetPosition(5, Vector3.One);
        Assert.Contains(runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Line 'Rope' has 2 points; point 5 cannot be set.");
    }

    [Fact]
    public void A_trail_lays_points_as_its_object_moves_and_drops_them_after_its_time()
    {
        runner.Start(_ => { });
        var car = runner.World.CreateObject("Wheel");
        var trail = car.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 1f;
            t.MinVertexDistance = 0.5f;
        });
        runner.Step();
        Assert.Equal(1, trail.PositionCount);

        // A still object adds nothing; a move below the minimum distance adds nothing either.
        runner.Step(5);
        car.Transform.Position = new Vector3(0.3f, 0f, 0f);
        runner.Step();
        Assert.Equal(1, trail.PositionCount);
        // Distance counts from the last laid point, not from the last frame's position: this move
        // is only 0.3 m, but 0.6 m from the point at the origin.
        car.Transform.Position = new Vector3(0.6f, 0f, 0f);
        runner.Step();
        Assert.Equal(2, trail.PositionCount);

        // The first point was laid at frame 1; after 1 s of game time it goes.
        runner.Step(52);
        Assert.Equal(2, trail.PositionCount);
        runner.Step(2);
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(new Vector3(0.6f, 0f, 0f), trail.GetPosition(0));
    }

    [Fact]
    public void A_detached_trail_keeps_its_world_points_and_goes_with_its_object()
    {
        runner.Start(_ => { });
        var car = runner.World.CreateObject("Car");
        var skid = runner.World.CreateObject("Skid", car.Transform);
        var trail = skid.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 20f;
            t.Alignment = LineAlignment.Flat;
        });
        // One step per metre lays five points, at x = 0 to 4.
        for (int i = 0; i < 5; i++)
        {
            car.Transform.Position = new Vector3(i, 0f, 0f);
            runner.Step();
        }
        var detached = runner.World.CreateObject("Skid Trails - Detached");
        // Keeping the world pose leaves the skid at x = 4. Without it, the change of parent could
        // move the object away from its last point.
        skid.Transform.SetParent(detached.Transform, keepWorldPose: true);
        trail.Emitting = false;
        // The old parent's jump must not reach the trail, which no longer hangs below it.
        car.Transform.Position = new Vector3(50f, 0f, 0f);
        runner.Step();

        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(new Vector3(4f, 0f, 0f), trail.GetPosition(4));
        var list = new EffectDrawList();
        list.Begin(new Vector3(0f, 10f, 0f), Quaternion.Identity, false);
        list.AddTrail(trail);
        Assert.Equal(4, list.Alpha.QuadCount);
        // Four quads of four vertices make 16. Flat alignment lays the ribbon's width in the
        // ground plane, so the height stays 0 whatever the view direction.
        Assert.All(list.Alpha.Positions.Take(16), p => Assert.Equal(0f, p.Y, 5));

        // The delay is 10 s, or 600 frames, and one more step goes past it. The points last 20 s,
        // so it is the object's destruction that ends the trail here, not their age.
        runner.World.Destroy(skid, 10f);
        runner.Step(601);
        Assert.False(trail.IsAlive);
    }

    /// <summary>
    /// Normals are unit length, as the comparisons below need. They cover floor, wall and slope; on
    /// the floor the decal's forward is parallel to world up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0f)]
    public void A_projected_decal_lies_on_the_surface_facing_out_of_it(float nx, float ny, float nz)
    {
        runner.Start(_ => { });
        var template = new Template("Burn Mark", go => go.AddComponent<Decal>(d => d.Size = new Vector2(2f, 1f)));
        var normal = new Vector3(nx, ny, nz);
        var point = new Vector3(3f, 1f, 2f);
        var mark = Decals.Project(template, point, normal)!;
        var decal = mark.GetComponent<Decal>()!;

        Assert.True(Vector3.Distance(normal, decal.Normal) < 1e-5f);
        Assert.True(Vector3.Distance(-normal, mark.Transform.Forward) < 1e-5f);
        Span<Vector3> corners = stackalloc Vector3[4];
        decal.GetCorners(corners);
        // The dot product is the height above the surface plane. Equal heights at the four corners
        // show that the decal is parallel to the surface and raised by Lift.
        foreach (var c in corners) Assert.Equal(Decal.Lift, Vector3.Dot(c - point, normal), 4);
        Assert.Equal(2f, Vector3.Distance(corners[0], corners[1]), 4);
        Assert.Equal(1f, Vector3.Distance(corners[1], corners[2]), 4);
    }

    [Fact]
    public void The_hundred_and_twenty_ninth_decal_destroys_the_oldest()
    {
        runner.Start(_ => { });
        var template = new Template("Mark", go => go.AddComponent<Decal>());
        var marks = new List<GameObject>();
        // Decals are made in order of x, so index 0 is the oldest and must be the one to go,
        // leaving 1 to 128.
        for (int i = 0; i < 129; i++) marks.Add(Decals.Project(template, new Vector3(i, 0f, 0f), Vector3.UnitY)!);
        runner.Step();

        Assert.False(marks[0].IsAlive);
        Assert.True(marks[1].IsAlive);
        Assert.True(marks[128].IsAlive);
        Assert.Equal(Decals.MaxPerScene, Decals.InScene(runner.World.Scenes.ActiveScene).Count);
    }
}
