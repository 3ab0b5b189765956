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
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, r)) < 1e-4f);
    }

    [Fact]
    public void Mapping_through_a_pair_and_back_is_the_identity()
    {
        var start = new Vector3(1f, 2f, 3f);
        var turned = Mathx.Euler(10f, 20f, 30f);
        var (p, r) = a.MapPose(start, turned);
        var (back, backRotation) = b.MapPose(p, r);
        Assert.True(Vector3.Distance(start, back) < 1e-4f);
        Assert.True(Quat.Angle(turned, backRotation) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), a.MapDirection(new Vector3(0f, 0f, -1f))) < 1e-5f);
    }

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
        b.Enabled = false;
        Assert.False(a.IsLive);
        Assert.False(a.TryCross(from, to));
        b.Enabled = true;
        b.LinkedPortal = null;
        Assert.False(a.TryCross(from, to));
        b.LinkedPortal = a;
        Assert.True(a.TryCross(from, to));
    }

    [Fact]
    public void A_live_portal_in_front_of_the_main_camera_gets_a_posed_half_size_view_each_frame()
    {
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
        Assert.Equal((640, 360), (view.Texture.Width, view.Texture.Height));
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), view.Camera.Transform.Position) < 1e-4f);
        Assert.Equal(50f, view.Camera.FieldOfView);
        Assert.DoesNotContain(view.Camera, runner.World.AllCameras);
        // The kept side of the clip plane is B's front.
        Assert.True(Vector3.Dot(new Vector3(view.ClipPlane.X, view.ClipPlane.Y, view.ClipPlane.Z), new Vector3(11f, 0f, 0f)) + view.ClipPlane.W > 0f);

        // From behind the portal there is no view.
        cam.Transform.Position = new Vector3(0f, 0f, -5f);
        runner.Step();
        Assert.Empty(PortalSystem.Of(runner.World).Views);
        Assert.Same(main, Camera.Main);
    }
}
