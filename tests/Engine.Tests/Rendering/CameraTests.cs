/*
 * Verifies how a Camera converts between world, screen and viewport space, casts rays, survives
 * invalid projection settings and is chosen as the main camera. Most tests call Configure, which
 * starts a scene holding one camera and applies a named set-up; the theories over Setups repeat
 * the same checks for each of those names. Screen points have their origin at the bottom left and
 * carry the distance along the camera's forward as Z. A negative orthographic size is valid and
 * turns the picture by 180°.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Tolerance in pixels, for comparing screen coordinates.
    /// </summary>
    private const float Px = 0.01f;

    // Camera set-ups shared by the conversion tables: kind, signed size or field of view, viewport rect.
    public static TheoryData<string> Setups => new() { "persp", "ortho", "ortho-negative", "persp-offcentre", "ortho-negative-offcentre", "persp-texture" };

    /// <summary>
    /// Needs a runner that has not been started, since it starts it. With posed the camera is moved
    /// and turned about all three axes, so that a mixed-up axis or order shows; without it the
    /// camera stays at the origin looking along +Z. The set-up is applied after the scene has
    /// started.
    /// </summary>
    private static Camera Configure(HeadlessRunner runner, string setup, bool posed)
    {
        Camera camera = null!;
        runner.Start(b =>
        {
            var go = b.CreateObject("Cam");
            camera = go.AddComponent<Camera>();
            if (posed)
            {
                go.Transform.Position = new Vector3(10f, 5f, -20f);
                go.Transform.Rotation = Mathx.Euler(15f, 30f, 10f);
            }
        });
        switch (setup)
        {
            // Keeps the camera's defaults, which the tests take to be 60° and a near plane at 0.3.
            case "persp": break;
            case "ortho": camera.Projection = CameraProjection.Orthographic; break;
            case "ortho-negative": camera.Projection = CameraProjection.Orthographic; camera.OrthographicSize = -5f; break;
            case "persp-offcentre": camera.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f); break;
            // On 1280 × 720 this viewport is 384 × 288 pixels at (128, 432), so both its aspect
            // and its centre differ from the screen's.
            case "ortho-negative-offcentre":
                camera.Projection = CameraProjection.Orthographic;
                camera.OrthographicSize = -80f;
                camera.Rect = new Rect(0.1f, 0.6f, 0.3f, 0.4f);
                break;
            case "persp-texture": camera.TargetTexture = new RenderTexture(200, 100); break;
            default: throw new ArgumentException(setup);
        }
        return camera;
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void A_point_right_of_and_above_the_view_centre_lands_right_and_up_or_turned_for_a_negative_size(string setup)
    {
        using var runner = new HeadlessRunner();
        var camera = Configure(runner, setup, posed: true);
        var t = camera.Transform;
        var centre = camera.PixelRect.Center;
        // A negative size mirrors both axes, so the signs of the offsets are flipped before they
        // are compared.
        float turned = setup.Contains("negative", StringComparison.Ordinal) ? -1f : 1f;

        var onAxis = camera.WorldToScreenPoint(t.Position + (t.Forward * 10f));
        // One unit to the right and one up. The smallest shift comes from size 80 in the 288 pixel
        // high viewport: 144 / 80 = 1.8 pixels, still clear of the 0.5 demanded below.
        var point = camera.WorldToScreenPoint(t.Position + (t.Forward * 10f) + t.Right + t.Up);

        Assert.Equal(centre.X, onAxis.X, Px);
        Assert.Equal(centre.Y, onAxis.Y, Px);
        Assert.Equal(10f, point.Z, 1e-3f);
        Assert.True((point.X - centre.X) * turned > 0.5f, $"x {point.X} against centre {centre.X}");
        Assert.True((point.Y - centre.Y) * turned > 0.5f, $"y {point.Y} against centre {centre.Y}");
    }

    [Theory]
    // Perspective, 60° on 1280 × 720: x = 640 (1 + (x/z) / (tan 30° · 16/9)), y = 360 (1 + (y/z) / tan 30°).
    [InlineData("persp", 1f, 1f, 702.3538f, 422.3538f)]
    // Orthographic size 5: half-height 5, half-width 5 · 16/9.
    [InlineData("ortho", 2f, 1f, 784f, 432f)]
    [InlineData("ortho-negative", 2f, 1f, 496f, 288f)]
    // The viewport (640, 0, 640, 360) keeps the aspect, so the offsets halve around its centre (960, 180).
    [InlineData("persp-offcentre", 1f, 1f, 991.1769f, 211.1769f)]
    // A 200 × 100 target: pixels are the texture's, aspect 2.
    [InlineData("persp-texture", 1f, 1f, 100f + (100f * 0.1732051f / 2f), 50f + (50f * 0.1732051f))]
    public void World_points_land_on_the_expected_pixels(string setup, float x, float y, float expectedX, float expectedY)
    {
        using var runner = new HeadlessRunner();
        var camera = Configure(runner, setup, posed: false);

        // The camera is not posed, so world and camera coordinates agree. For orthographic size 5
        // a unit is 360 / 5 = 72 pixels: (2, 1) lands at (640 + 144, 360 + 72), and size -5 turns
        // that to (496, 288).
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 10f));

        Assert.Equal(expectedX, screen.X, Px);
        Assert.Equal(expectedY, screen.Y, Px);
        Assert.Equal(10f, screen.Z, 1e-4f);
    }

    [Fact]
    public void A_point_behind_the_camera_has_a_negative_depth()
    {
        using var runner = new HeadlessRunner();
        var camera = Configure(runner, "persp", posed: true);
        var t = camera.Transform;

        // Depth keeps its sign, so callers can tell a point behind the camera from one in front by
        // Z alone.
        Assert.Equal(-4f, camera.WorldToScreenPoint(t.Position - (t.Forward * 4f) + t.Right).Z, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void Screen_and_viewport_conversions_round_trip(string setup)
    {
        using var runner = new HeadlessRunner();
        var camera = Configure(runner, setup, posed: true);
        var t = camera.Transform;
        // Off the axis in both directions and by different amounts, so that swapped or mirrored
        // axes cannot cancel out.
        var world = t.Position + (t.Forward * 25f) + (t.Right * 3f) - (t.Up * 2f);

        var screen = camera.WorldToScreenPoint(world);
        var viewport = camera.WorldToViewportPoint(world);

        // The way back works only because Z holds the depth; X and Y alone would fix a line, not a
        // point.
        AssertNear(world, camera.ScreenToWorldPoint(screen), 1e-3f);
        AssertNear(world, camera.ViewportToWorldPoint(viewport), 1e-3f);
        AssertNear(screen, camera.ViewportToScreenPoint(viewport), 1e-2f);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void A_screen_ray_starts_on_the_near_plane_and_passes_through_the_point_drawn_there(string setup)
    {
        using var runner = new HeadlessRunner();
        var camera = Configure(runner, setup, posed: true);
        var t = camera.Transform;
        var target = t.Position + (t.Forward * 40f) + (t.Right * 6f) + (t.Up * 4f);

        var screen = camera.WorldToScreenPoint(target);

        // The depth is dropped here, so the ray has to find the target again from the pixel alone.
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.Equal(1f, ray.Direction.Length(), 1e-5f);
        // Measures along the forward axis instead of the plain distance, because a ray away from
        // the centre meets the near plane farther from the camera than 0.3.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - t.Position, t.Forward), 1e-4f);
        // The direction has unit length, so this dot product is the distance along the ray at
        // which it comes closest to the target.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        AssertNear(target, ray.GetPoint(along), 1e-3f);
        // Orthographic rays are parallel: only their origins differ from pixel to pixel.
        if (camera.Projection == CameraProjection.Orthographic) AssertNear(t.Forward, ray.Direction, 1e-5f);
    }

    [Fact]
    public void The_centre_ray_of_a_perspective_camera_runs_along_its_forward_from_the_near_plane()
    {
        using var runner = new HeadlessRunner();
        var camera = Configure(runner, "persp", posed: true);
        var t = camera.Transform;

        var ray = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));

        // The literal is the default near clip plane, so this fails if that default changes.
        AssertNear(t.Position + (t.Forward * 0.3f), ray.Origin, 1e-4f);
        AssertNear(t.Forward, ray.Direction, 1e-5f);
    }

    [Fact]
    public void World_to_camera_space_looks_along_plus_z()
    {
        using var runner = new HeadlessRunner();
        var camera = Configure(runner, "persp", posed: true);
        var t = camera.Transform;
        var p = t.Position + (t.Forward * 7f) + (t.Right * 2f) + (t.Up * 3f);

        // Right, up and forward become +X, +Y and +Z, so the offsets 2, 3 and 7 come back
        // unchanged.
        AssertNear(new Vector3(2f, 3f, 7f), Vector3.Transform(p, camera.WorldToCameraMatrix), 1e-4f);
        // After division by W the near plane must lie at -1 and the far plane at 1. The input is
        // already in camera space, so the world matrix plays no part.
        var clipNear = Vector4.Transform(new Vector4(0f, 0f, camera.NearClipPlane, 1f), camera.ProjectionMatrix);
        var clipFar = Vector4.Transform(new Vector4(0f, 0f, camera.FarClipPlane, 1f), camera.ProjectionMatrix);
        Assert.Equal(-1f, clipNear.Z / clipNear.W, 1e-4f);
        Assert.Equal(1f, clipFar.Z / clipFar.W, 1e-3f);
    }

    [Theory]
    [InlineData("far 0", "far clip plane 0 is not beyond near clip plane 0.3")]
    [InlineData("fov 0", "field of view 0")]
    [InlineData("fov 180", "field of view 180")]
    [InlineData("near 0", "near clip plane 0")]
    [InlineData("ortho size 0", "orthographic size 0")]
    [InlineData("ortho far below near", "far clip plane -1 is not beyond near clip plane 0.3")]
    public void An_invalid_projection_logs_once_and_keeps_the_last_valid_one(string change, string problem)
    {
        using var runner = new HeadlessRunner();
        // The change names beginning with ortho need an orthographic camera; the others run on the
        // perspective one.
        var camera = Configure(runner, change.StartsWith("ortho", StringComparison.Ordinal) ? "ortho" : "persp", posed: false);
        // Lets a frame pass while the projection is still valid, then records the matrix and a
        // screen point to compare with.
        runner.Step();
        var valid = camera.ProjectionMatrix;
        var point = new Vector3(2f, 1f, 10f);
        var validScreen = camera.WorldToScreenPoint(point);

        switch (change)
        {
            case "far 0": camera.FarClipPlane = 0f; break;
            case "fov 0": camera.FieldOfView = 0f; break;
            case "fov 180": camera.FieldOfView = 180f; break;
            case "near 0": camera.NearClipPlane = 0f; break;
            case "ortho size 0": camera.OrthographicSize = 0f; break;
            case "ortho far below near": camera.FarClipPlane = -1f; break;
        }
        // The bad value persists over three frames, yet the error must appear only once.
        runner.Step(3);

        string text = $"Camera 'Cam' has an invalid projection ({problem}); the last valid one is kept.";
        Assert.Equal(valid, camera.ProjectionMatrix);
        Assert.Equal(validScreen, camera.WorldToScreenPoint(point));
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, text));
    }

    [Fact]
    public void Each_change_into_an_invalid_projection_logs_again_and_a_valid_one_takes_over()
    {
        // The projection is checked when the camera draws: the captured draw lists stand in for the renderer.
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        var camera = Configure(runner, "ortho", posed: false);
        string Text(string size) => $"Camera 'Cam' has an invalid projection (orthographic size {size}); the last valid one is kept.";

        // The size goes 0, -80, 0, NaN. The valid -80 in between makes the second 0 a new change,
        // and NaN is a different problem, so it logs without a valid value before it.
        camera.OrthographicSize = 0f;
        runner.Step();
        camera.OrthographicSize = -80f;
        runner.Step();
        var turned = camera.ProjectionMatrix;
        camera.OrthographicSize = 0f;
        // The second frame with the same value must not add an entry.
        runner.Step(2);
        camera.OrthographicSize = float.NaN;
        runner.Step(2);

        Assert.Equal(2, runner.Log.Count(LogLevel.Error, Text("0")));
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, Text("NaN")));
        // The vertical scale is one over the size, here -1/80. It is the last valid projection and
        // must outlive both the 0 and the NaN.
        Assert.Equal(-1f / 80f, turned.M22, 1e-6f);
        Assert.Equal(turned, camera.ProjectionMatrix);
    }

    [Fact]
    public void Main_is_the_oldest_enabled_camera_on_an_active_object_tagged_MainCamera()
    {
        using var runner = new HeadlessRunner();
        Camera disabled = null!, inactive = null!, first = null!, second = null!, untagged = null!;
        runner.Start(b =>
        {
            // The order of these calls sets the cameras' ages, which decide between those that
            // qualify.
            Camera Make(string name, bool tagged)
            {
                var go = b.CreateObject(name);
                if (tagged) go.Tag = Tags.MainCamera;
                return go.AddComponent<Camera>();
            }
            untagged = Make("Untagged", false);
            disabled = Make("Disabled", true);
            disabled.Enabled = false;
            inactive = Make("Inactive", true);
            inactive.GameObject.SetActive(false);
            first = Make("First", true);
            second = Make("Second", true);
        });

        // Camera.Main takes no world, so it is read inside runner.Run; GetMain below is given the
        // world directly.
        Assert.Same(first, runner.Run(() => Camera.Main));
        // The list leaves out disabled cameras and those on inactive objects but does not ask for
        // the tag, and it keeps the order of creation.
        Assert.Equal(new[] { untagged, first, second }, runner.World.AllCameras);

        first.Enabled = false;
        Assert.Same(second, Camera.GetMain(runner.World));
        // Enabling it again restores it as main, so age counts from creation and not from the
        // latest enabling.
        first.Enabled = true;
        Assert.Same(first, Camera.GetMain(runner.World));
    }

    /// <summary>
    /// Compares the distance between the points, not the single components. A NaN in either vector
    /// fails, since a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
