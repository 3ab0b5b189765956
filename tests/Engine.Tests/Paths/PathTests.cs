/*
 * Checks that a SplinePath measures and samples the curve through its points, and that a
 * SplineFollower travels along such a curve at a set speed. The tests get a headless world from
 * NewWorld, build components with Circle or Follower, then query the path directly or step frames
 * and compare the follower with the path. Points are relative to the path's object, so moving the
 * object moves the curve. Expected distances rest on 60 steps to a simulated second.
 */
using System.Numerics;
using Engine;
using Engine.Paths;

namespace Engine.Tests.Paths;

public class PathTests
{
    /// <summary>
    /// Starts the runner with an empty scene. The caller owns the runner and must dispose it, which
    /// is why the tests put the first tuple item into a using variable.
    /// </summary>
    private static (HeadlessRunner, World) NewWorld()
    {
        var r = new HeadlessRunner();
        r.Start(b => { });
        return (r, r.World);
    }

    /// <summary>Point k of a circle of <paramref name="radius"/> round the origin, clockwise seen from above, as the air circuits lay theirs.</summary>
    private static Vector3 CirclePoint(int k, int count, float radius, float height = 0f)
    {
        // With count 12, k = 3 gives a quarter turn and so (radius, height, 0): the points go from
        // +Z towards +X.
        float a = k * MathF.Tau / count;
        return new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
    }

    /// <summary>
    /// Adds the points without the offset in at; only the object is moved. Results in world space
    /// must therefore equal at plus the circle point.
    /// </summary>
    private static SplinePath Circle(World w, float radius = 90f, int count = 12, Vector3? at = null)
    {
        var go = w.CreateObject("Circuit");
        go.Transform.Position = at ?? Vector3.Zero;
        var path = go.AddComponent<SplinePath>();
        path.Closed = true;
        for (int k = 0; k < count; k++) path.Points.Add(CirclePoint(k, count, radius));
        return path;
    }

    /// <summary>
    /// Matches the start of the message only, so warnings from other sources do not disturb the
    /// count.
    /// </summary>
    private static int Warnings(HeadlessRunner r, string start) =>
        r.Log.OfLevel(LogLevel.Warning).Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_closed_circle_of_twelve_points_measures_its_length_wraps_and_gives_unit_tangents()
    {
        var (r, w) = NewWorld();
        using var runner = r;
        var at = new Vector3(100, 60, -40);
        var path = Circle(w, at: at);
        // The circumference is about 565.5, so the half percent allowed is roughly 2.8 units for
        // the curve's departure from a true circle.
        float expected = MathF.Tau * 90f;
        Assert.InRange(path.Length, expected * 0.995f, expected * 1.005f);

        Assert.True(path.Evaluate(0, out var start, out _));
        Assert.True(Vector3.Distance(at + CirclePoint(0, 12, 90), start) < 1e-3f, $"start {start}");
        // By symmetry half the length ends at point 6, opposite the start.
        Assert.True(path.Evaluate(path.Length / 2, out var half, out _));
        Assert.True(Vector3.Distance(at + CirclePoint(6, 12, 90), half) < 1f, $"half way {half}");

        // The points lie about 47.1 apart along the curve. A stride of 7.3 does not divide that,
        // so the samples fall between the points and at changing places in each span.
        for (float d = 0; d < path.Length; d += 7.3f)
        {
            Assert.True(path.Evaluate(d, out var p, out var tan));
            Assert.Equal(1f, tan.Length(), 3);
            // On a circle the tangent stands square to the radius, and the curve stays near the circle.
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(p - at), tan)) < 0.05f, $"tangent {tan} at {d}");
            Assert.InRange(Vector3.Distance(p, at), 89f, 91.2f);
        }

        // Going back two whole laps gives a distance far below zero, which adding the length just
        // once would not bring into range.
        path.Evaluate(10, out var ten, out _);
        path.Evaluate(path.Length + 10, out var wrapped, out _);
        path.Evaluate(10 - 2 * path.Length, out var wrappedBack, out _);
        Assert.True(Vector3.Distance(ten, wrapped) < 1e-2f);
        Assert.True(Vector3.Distance(ten, wrappedBack) < 1e-2f);
        Assert.Empty(r.Log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void An_open_path_clamps_at_both_ends_and_two_points_make_a_straight_segment()
    {
        var (r, w) = NewWorld();
        using var runner = r;
        var open = w.CreateObject("Open").AddComponent<SplinePath>();
        open.Points.Add(new Vector3(0, 0, 0));
        open.Points.Add(new Vector3(10, 0, 10));
        open.Points.Add(new Vector3(20, 0, 0));
        open.Evaluate(-50, out var before, out _);
        open.Evaluate(open.Length + 50, out var after, out _);
        Assert.True(Vector3.Distance(before, Vector3.Zero) < 1e-3f);
        Assert.True(Vector3.Distance(after, new Vector3(20, 0, 0)) < 1e-3f);
        // The two chords are √200 ≈ 14.14 long each. A smooth curve through the points cannot be
        // shorter than their sum, 28.28, and may bulge by up to a fifth.
        Assert.InRange(open.Length, 2 * MathF.Sqrt(200), 2 * MathF.Sqrt(200) * 1.2f);

        var line = w.CreateObject("Line").AddComponent<SplinePath>();
        line.Points.Add(new Vector3(1, 2, 3));
        line.Points.Add(new Vector3(1, 2, 13));
        Assert.Equal(10f, line.Length, 3);
        // Four units from z = 3 along a segment that runs straight up the z axis is z = 7.
        Assert.True(line.Evaluate(4, out var p, out var tan));
        Assert.True(Vector3.Distance(new Vector3(1, 2, 7), p) < 1e-3f, $"{p}");
        Assert.True(Vector3.Distance(Vector3.UnitZ, tan) < 1e-3f, $"{tan}");
    }

    /// <summary>
    /// The rows give the point count, whether point 1 is made NaN, and the usable count expected in
    /// the warning. In the middle row two finite points remain, yet the path is still refused: one
    /// non-finite point is enough to spoil it.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(3, true, 2)]
    [InlineData(0, false, 0)]
    public void A_path_without_two_usable_points_warns_once_per_change_and_cannot_be_evaluated(int count, bool nonFinite, int usable)
    {
        var (r, w) = NewWorld();
        using var runner = r;
        var go = w.CreateObject("Bad");
        go.Transform.Position = new Vector3(5, 6, 7);
        var path = go.AddComponent<SplinePath>();
        for (int i = 0; i < count; i++) path.Points.Add(new Vector3(i, 0, 0));
        if (nonFinite) path.Points[1] = new Vector3(float.NaN, 0, 0);
        // A failed evaluation still fills the position with that of the path's object, so a caller
        // that ignores the result does not get the world origin.
        Assert.False(path.Evaluate(3, out var p, out _));
        Assert.False(path.Evaluate(4, out _, out _));
        Assert.Equal(new Vector3(5, 6, 7), p);
        Assert.Equal(0f, path.Length);
        Assert.Equal(1, Warnings(r, "Path '"));
        Assert.Contains(r.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains($"has {usable} usable points; it cannot be followed."));
        // Rebuild re-arms the warning even though the points are the same as before. Rebuild and
        // the evaluation after it add one warning between them.
        path.Rebuild();
        path.Evaluate(3, out _, out _);
        Assert.Equal(2, Warnings(r, "Path '"));
    }

    [Fact]
    public void Rebuilding_a_path_of_the_same_point_count_allocates_nothing()
    {
        var (r, w) = NewWorld();
        using var runner = r;
        var path = Circle(w);
        // Reading the length builds the path once beforehand, so that the first allocation of its
        // buffers stays out of the measurement.
        _ = path.Length;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // Moves a point before each evaluation so the curve has really changed, while the
            // count stays at twelve and existing buffers can serve again.
            path.Points[3] = path.Points[3] + new Vector3(0, 0.1f, 0);
            path.Evaluate(i * 20f, out _, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Accepts a null path, which the test of the follower that holds still depends on.
    /// </summary>
    private static SplineFollower Follower(World w, SplinePath? path, float speed = 18f)
    {
        var go = w.CreateObject("Follower");
        var f = go.AddComponent<SplineFollower>();
        f.Path = path;
        f.Speed = speed;
        return f;
    }

    [Fact]
    public void A_follower_advances_at_its_speed_on_the_curve_and_resumes_where_it_stopped()
    {
        var (r, w) = NewWorld();
        using var runner = r;
        var path = Circle(w);
        var f = Follower(w, path);
        r.Step(600);
        // 600 steps are 10 seconds, and 10 × 18 = 180; the range allows one percent either way.
        Assert.InRange(f.Distance, 178.2f, 181.8f);
        path.Evaluate(f.Distance, out var onCurve, out var tangent);
        Assert.True(Vector3.Distance(onCurve, f.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(tangent * 18f, f.Velocity) < 1e-3f);

        float stopped = f.Distance;
        f.Enabled = false;
        r.StepSeconds(5);
        Assert.Equal(stopped, f.Distance);
        f.Enabled = true;
        r.Step();
        // One step at 18 units a second adds 0.3. The five seconds spent disabled would have added
        // 90, so this range shows they are not made up afterwards.
        Assert.InRange(f.Distance, stopped + 0.2f, stopped + 0.4f);

        f.GameObject.SetActive(false);
        r.StepSeconds(2);
        f.GameObject.SetActive(true);
        Assert.InRange(f.Distance, stopped + 0.2f, stopped + 0.4f);

        // A paused game: at 5 m/s that is half a millimetre a second.
        f.Speed = 5f;
        w.Time.TimeScale = 0.0001f;
        var at = f.Transform.Position;
        r.StepSeconds(1);
        Assert.True(Vector3.Distance(at, f.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_yaw_offset_turns_the_facing_from_the_tangent()
    {
        var (r, w) = NewWorld();
        using var runner = r;
        var path = Circle(w);
        var f = Follower(w, path);
        f.YawOffset = 70;
        r.Step(45);
        path.Evaluate(f.Distance, out _, out var tangent);
        // The offset turns about the vertical axis, so the tangent's height is dropped before the
        // angle is measured.
        var flat = Vector3.Normalize(new Vector3(tangent.X, 0, tangent.Z));
        float angle = Vec3.SignedAngle(flat, f.Transform.Forward, Vector3.UnitY);
        Assert.Equal(70f, angle, 1);
        // The points run clockwise seen from above, so a turn of +70° points the nose in towards the centre.
        var toCentre = Vector3.Normalize(-f.Transform.Position with { Y = 0 });
        // The centre lies 90° to the right of the tangent, so a 70° turn leaves 20°. The limit of
        // 21° grants one degree for the curve not being an exact circle.
        Assert.True(Vector3.Dot(toCentre, f.Transform.Forward) > MathF.Cos(21f * MathF.PI / 180f));
    }

    [Fact]
    public void A_bad_speed_is_refused_and_a_follower_without_a_path_holds_still_silently()
    {
        var (r, w) = NewWorld();
        using var runner = r;
        // Starts from a valid speed, so that the assertion below can show both refused values left
        // it alone.
        var f = Follower(w, null, 5f);
        f.Transform.Position = new Vector3(1, 2, 3);
        f.Speed = -1;
        f.Speed = float.NaN;
        Assert.Equal(5f, f.Speed);
        Assert.Equal(2, Warnings(r, "SplineFollower.Speed refused"));
        Assert.Contains(r.Log.Entries, e => e.Message == "SplineFollower.Speed refused -1; it must be finite and not negative.");
        r.Step(30);
        Assert.Equal(new Vector3(1, 2, 3), f.Transform.Position);
        // The count is still the two refusals, so thirty frames without a path logged nothing at
        // warning level or above.
        Assert.Equal(2, r.Log.Entries.Count(e => e.Level >= LogLevel.Warning));
    }
}
