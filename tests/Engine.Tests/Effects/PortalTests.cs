/*
 * Tests how a linked pair of portals maps poses, detects crossings and gives the main camera a
 * view through the opening. The constructor links A and B in both directions, and the mapping and
 * crossing tests call them directly without running a frame. View tests also put a PortalSurface
 * on A and a tagged main camera in the world, then step once, after which PortalSystem holds the
 * views to inspect. Expected values follow from B standing at x = 10, turned 90° from A.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Effects;

public sealed class PortalTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private Portal a = null!;
    private Portal b = null!;

    public PortalTests()
    {
        runner.Start(s =>
        {
            // A faces +Z at the origin; B stands 10 m along X, turned to face +X.
            a = s.CreateObject("Portal A").AddComponent<Portal>();
            var bo = s.CreateObject("Portal B");
            bo.Transform.Position = new Vector3(10f, 0f, 0f);
            bo.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
            b = bo.AddComponent<Portal>();
            a.LinkedPortal = b;
            b.LinkedPortal = a;
        });
    }

    public void Dispose() => runner.Dispose();

    /// <summary>
    /// Worked through for the second row: the camera is at (2, 1, 3) in A's space, a half turn
    /// about Y makes it (-2, 1, -3), and B's axes, with its local X along world -Z, place that at
    /// (7, 1, 2). The virtual camera thus stands as far behind B as the real one stands before A.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> CameraPoses => new()
    {
        // camera position, camera forward → virtual position, virtual forward
        { new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, -1f), new Vector3(5f, 0f, 0f), new Vector3(1f, 0f, 0f) },
        { new Vector3(2f, 1f, 3f), new Vector3(0f, 0f, -1f), new Vector3(7f, 1f, 2f), new Vector3(1f, 0f, 0f) },
        { new Vector3(0f, 0f, 4f), Vector3.Normalize(new Vector3(1f, 0f, -1f)), new Vector3(6f, 0f, 0f), Vector3.Normalize(new Vector3(1f, 0f, 1f)) },
    };

    [Theory]
    [MemberData(nameof(CameraPoses))]
    public void The_view_camera_sits_at_the_main_camera_mapped_through_the_pair(Vector3 position, Vector3 forward, Vector3 expectedPosition, Vector3 expectedForward)
    {
        var (p, r) = PortalSystem.VirtualCameraPose(a, position, Mathx.LookRotation(forward));
        Assert.True(Vector3.Distance(expectedPosition, p) < 1e-4f, $"{p}");
        Assert.True(Vector3.Distance(expectedForward, Vector3.Transform(Vector3.UnitZ, r)) < 1e-4f);
        // Up must stay up, or the view through the portal would be rolled.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, r)) < 1e-4f);
    }

    [Fact]
    public void Mapping_through_a_pair_and_back_is_the_identity()
    {
        var start = new Vector3(1f, 2f, 3f);
        var turned = Mathx.Euler(10f, 20f, 30f);
        var (p, r) = a.MapPose(start, turned);
        // The way back starts from B, because a portal maps from its own side to that of its
        // partner.
        var (back, backRotation) = b.MapPose(p, r);
        Assert.True(Vector3.Distance(start, back) < 1e-4f);
        Assert.True(Quat.Angle(turned, backRotation) < 0.01f);
        // Going into A's front along -Z comes out of B's front along +X.
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), a.MapDirection(new Vector3(0f, 0f, -1f))) < 1e-5f);
    }

    /// <summary>
    /// The opening reaches 1 m to either side and 1.5 m up and down. In the third case the path
    /// runs from edge to edge but meets the plane at the centre. The last four miss sideways, miss
    /// above, come from behind and stop short of the plane.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0f, 1f, -0.5f, true)]
    [InlineData(0.9f, -1.4f, 0.2f, 0.9f, -1.4f, -0.1f, true)]
    [InlineData(-1f, 0f, 1f, 1f, 0f, -1f, true)]
    [InlineData(1.2f, 0f, 0.5f, 1.2f, 0f, -0.5f, false)]
    [InlineData(0f, 1.6f, 0.5f, 0f, 1.6f, -0.5f, false)]
    [InlineData(0f, 0f, -0.5f, 0f, 0f, 0.5f, false)]
    [InlineData(0f, 0f, 0.5f, 0f, 0f, 0.2f, false)]
    public void A_crossing_counts_from_front_to_back_inside_the_rectangle_only(float x0, float y0, float z0, float x1, float y1, float z1, bool crosses) =>
        Assert.Equal(crosses, a.TryCross(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));

    [Fact]
    public void A_pair_that_is_not_live_does_not_carry()
    {
        var from = new Vector3(0f, 0f, 0.5f);
        var to = new Vector3(0f, 0f, -0.5f);
        // A depends on its partner as well as itself, so switching B off takes A out of service.
        b.Enabled = false;
        Assert.False(a.IsLive);
        Assert.False(a.TryCross(from, to));
        b.Enabled = true;
        // A still points to B here; the link has to hold in both directions to carry anything.
        b.LinkedPortal = null;
        Assert.False(a.TryCross(from, to));
        b.LinkedPortal = a;
        Assert.True(a.TryCross(from, to));
    }

    [Fact]
    public void A_live_portal_in_front_of_the_main_camera_gets_a_posed_view_the_size_of_its_opening_each_frame()
    {
        // Only A gets a surface, and the single view found below is A's.
        a.GameObject.AddComponent<PortalSurface>();
        var cam = runner.World.CreateObject("Main");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0f, 0f, 5f);
        cam.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitZ);
        var main = cam.AddComponent<Camera>(c => c.FieldOfView = 50f);
        runner.Step();

        var views = PortalSystem.Of(runner.World).Views;
        var view = Assert.Single(views);
        Assert.Same(a, view.Portal);
        Assert.Same(b, view.Linked);
        // The 2 × 3 m opening 5 m ahead under a 50° lens: about 309 × 463 of the 1280 × 720 pixels, in steps of 64.
        Assert.True(PortalSystem.OnScreen(a, main, out var screen, out _));
        Assert.InRange(screen.Width, 308f, 312f);
        Assert.InRange(screen.Height, 462f, 466f);
        // The size is rounded up to a multiple of 64: 309 becomes 320 and 463 becomes 512.
        Assert.Equal((320, 512), (view.Texture.Width, view.Texture.Height));
        // The rectangle keeps the opening's corner but takes the texture's size, so one texel
        // matches one screen pixel.
        Assert.Equal(new Rect(screen.X, screen.Y, 320f, 512f), a.ViewScreenRect);
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), view.Camera.Transform.Position) < 1e-4f);
        Assert.Equal(50f, view.Camera.FieldOfView);
        // The view's camera stays out of the world's list, so it cannot be taken for a scene
        // camera.
        Assert.DoesNotContain(view.Camera, runner.World.AllCameras);
        // The kept side of the clip plane is B's front.
        Assert.True(Vector3.Dot(new Vector3(view.ClipPlane.X, view.ClipPlane.Y, view.ClipPlane.Z), new Vector3(11f, 0f, 0f)) + view.ClipPlane.W > 0f);

        // From behind the portal there is no view.
        cam.Transform.Position = new Vector3(0f, 0f, -5f);
        runner.Step();
        Assert.Empty(PortalSystem.Of(runner.World).Views);
        Assert.Same(main, Camera.Main);
    }

    /// <summary>
    /// Places a tagged camera that looks along -Z, towards A's front when z is positive. Call it
    /// before stepping, as views are made during the step.
    /// </summary>
    private Camera MainAt(Vector3 position, float fov = 60f)
    {
        var cam = runner.World.CreateObject("Main");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = position;
        cam.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitZ);
        return cam.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    [Theory]
    [InlineData(0.5f, 0f, 3f)]
    [InlineData(-0.6f, 0.9f, 5f)]
    [InlineData(0.9f, -1.2f, 12f)]
    public void A_point_of_the_opening_falls_on_the_same_pixel_of_the_cropped_view(float x, float y, float distance)
    {
        a.GameObject.AddComponent<PortalSurface>();
        var main = MainAt(new Vector3(0.3f, 0.2f, distance));
        runner.Step();
        var view = Assert.Single(PortalSystem.Of(runner.World).Views);
        // A point on A's opening goes through to the same point of B's (a half turn: x changes sign).
        var onA = new Vector3(x, y, 0f);
        // B's local X runs along world -Z, so the half turn puts (0.5, 0, 0) on A at (10, 0, 0.5)
        // on B.
        var onB = new Vector3(10f, y, x);
        var seen = main.WorldToScreenPoint(onA);
        var inView = view.Camera.WorldToViewportPoint(onB);
        var rect = view.Camera.PixelRect;
        var screen = a.ViewScreenRect;
        // The texel the surface samples at that pixel holds the same point.
        float u = (seen.X - screen.X) / screen.Width * view.Texture.Width, v = (seen.Y - screen.Y) / screen.Height * view.Texture.Height;
        Assert.Equal(rect.X + (inView.X * rect.Width), u, 0.05f);
        Assert.Equal(rect.Y + (inView.Y * rect.Height), v, 0.05f);
    }

    /// <summary>
    /// The smallest of three limits wins: 150 m, the main camera's far plane, and the distance at
    /// which the opening shrinks to a few pixels. At 170° a metre seen from 31.5 m spans 720 / (2 ·
    /// tan 85° · 31.5), about one pixel, so the 2 m width covers two.
    /// </summary>
    [Theory]
    [InlineData(5f, 60f, 1000f, 150f)]
    [InlineData(5f, 60f, 80f, 80f)]
    [InlineData(5f, 170f, 1000f, 31.5f)]
    public void The_view_draws_no_farther_than_where_the_opening_would_cover_a_few_pixels_nor_150_m(float distance, float fov, float mainFar, float expected)
    {
        a.GameObject.AddComponent<PortalSurface>();
        var main = MainAt(new Vector3(0f, 0f, distance), fov);
        main.FarClipPlane = mainFar;
        runner.Step();
        var view = Assert.Single(PortalSystem.Of(runner.World).Views);
        Assert.Equal(expected, view.Camera.FarClipPlane, 0.1f);
    }

    [Fact]
    public void An_opening_of_a_few_pixels_gets_no_view_and_unplaced_pairs_cost_no_view()
    {
        a.GameObject.AddComponent<PortalSurface>();
        // At 900 m under 60° a metre spans about 0.7 of a pixel, which leaves the opening roughly
        // 1.4 by 2.1 pixels.
        MainAt(new Vector3(0f, 0f, 900f));
        runner.Step();
        Assert.Empty(PortalSystem.Of(runner.World).Views);
        runner.Run(() => b.LinkedPortal = null);
        // From 5 m the opening is large enough for a view, so the broken link alone accounts for
        // its absence.
        runner.World.AllCameras[0].Transform.Position = new Vector3(0f, 0f, 5f);
        runner.Step();
        Assert.Empty(PortalSystem.Of(runner.World).Views);
    }
}
