/*
 * Compares RenderSpace's matrices with the engine camera's own projection, using cameras built in
 * a headless world. The camera tests share one table of cases: MakeCamera turns a case into a live
 * camera, and a point then goes both through WorldToScreenPoint and through the render matrices,
 * to be compared in pixels by ScreenOf. Further tests cover depth range, triangle winding,
 * mirrored rotations and raylib's matrix layout. Matrices are System.Numerics row-vector ones, so
 * products read left to right: model, view, projection.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// The renderer draws in a mirrored, right-handed space. These tests hold it to the engine's own
/// conversions: wherever the engine says a world point appears on screen, the render-space matrices
/// must put it there too, and front faces must reach OpenGL counter-clockwise.
/// </summary>
public sealed class RenderSpaceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own started world and
    /// disposes it; objects created in one case cannot disturb another.
    /// </summary>
    private readonly HeadlessRunner runner = new();

    public RenderSpaceTests() => runner.Start(_ => { });

    public void Dispose() => runner.Dispose();

    /// <summary>
    /// One camera set-up. The rect is given in fractions of the target, and a TargetWidth of 0
    /// means that no render texture is attached.
    /// </summary>
    public sealed record CameraCase(
        string Name,
        Vector3 Position,
        Vector3 Euler,
        CameraProjection Projection,
        float FieldOfView = 60f,
        float Size = 5f,
        float Near = 0.3f,
        float Far = 1000f,
        float RectX = 0f,
        float RectY = 0f,
        float RectW = 1f,
        float RectH = 1f,
        int TargetWidth = 0,
        int TargetHeight = 0)
    {
        /// <summary>
        /// Keeps test names and failure output down to the case's name instead of the record's full
        /// list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Covers both projections with the settings most likely to upset a sign or an offset: negative
    /// orthographic sizes, a negative near plane, roll, partial rects and a render texture whose
    /// shape differs from the screen's.
    /// </summary>
    public static TheoryData<CameraCase> Cameras => new()
    {
        new CameraCase("perspective behind and above", new Vector3(0f, 8f, -12f), new Vector3(30f, 0f, 0f), CameraProjection.Perspective),
        new CameraCase("perspective yawed, pitched and rolled", new Vector3(5f, 3f, 1f), new Vector3(20f, 35f, 10f), CameraProjection.Perspective, FieldOfView: 90f, Near: 0.1f, Far: 50f),
        new CameraCase("perspective looking back along -Z", new Vector3(-3f, 1f, 20f), new Vector3(-10f, 180f, 0f), CameraProjection.Perspective, FieldOfView: 40f),
        new CameraCase("orthographic looking down", new Vector3(0f, 50f, 0f), new Vector3(90f, 0f, 0f), CameraProjection.Orthographic, Size: 12f),
        new CameraCase("orthographic negative size (map)", new Vector3(10f, 300f, -5f), new Vector3(90f, 0f, 0f), CameraProjection.Orthographic, Size: -80f, Far: 600f),
        new CameraCase("orthographic oblique", new Vector3(-20f, 15f, -20f), new Vector3(35f, 45f, 0f), CameraProjection.Orthographic, Size: 7f, Near: -5f, Far: 100f),
        new CameraCase("perspective off-centre rect", new Vector3(1f, 2f, -6f), new Vector3(10f, -15f, 0f), CameraProjection.Perspective, RectX: 0.5f, RectY: 0.25f, RectW: 0.5f, RectH: 0.5f),
        new CameraCase("negative size in a side strip", new Vector3(0f, 40f, 0f), new Vector3(90f, 30f, 0f), CameraProjection.Orthographic, Size: -15f, RectX: 0.7f, RectY: 0.1f, RectW: 0.3f, RectH: 0.6f),
        new CameraCase("perspective into a render texture", new Vector3(2f, 2f, -8f), new Vector3(5f, -5f, 0f), CameraProjection.Perspective, FieldOfView: 75f, TargetWidth: 256, TargetHeight: 128, RectX: 0.1f, RectW: 0.8f),
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Render_matrices_put_world_points_where_the_engine_camera_does(CameraCase c)
    {
        var camera = MakeCamera(c);
        var view = RenderSpace.View(camera);
        var projection = RenderSpace.Projection(camera);
        var rect = camera.PixelRect;
        int checkedPoints = 0;
        foreach (var world in SamplePoints(camera, c))
        {
            var expected = camera.WorldToScreenPoint(world);
            // The world point is mirrored by RenderSpace.Point first, because View expects
            // render-space input. View comes before projection, as row vectors are multiplied from
            // the left.
            var clip = Vector4.Transform(new Vector4(RenderSpace.Point(world), 1f), view * projection);
            var actual = ScreenOf(clip, rect);
            // Half a pixel leaves room for float rounding at large depths, yet still catches a
            // flipped axis or a shifted rect.
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), actual) <= 0.5f,
                $"{c.Name}: world {world} → engine ({expected.X}, {expected.Y}), render {actual}");
            // Inside the clip planes the depth OpenGL keeps must lie in [-1, 1].
            float ndcZ = clip.Z / clip.W;
            Assert.InRange(ndcZ, -1.0001f, 1.0001f);
            checkedPoints++;
        }
        // Makes sure that enough points were compared, so the test cannot pass on an empty
        // sequence; the grid in SamplePoints gives 27 by itself.
        Assert.True(checkedPoints >= 18);
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Depth_runs_from_the_near_plane_to_the_far_plane(CameraCase c)
    {
        var camera = MakeCamera(c);
        var viewProjection = RenderSpace.View(camera) * RenderSpace.Projection(camera);
        // Takes the point at the centre of the view at a given engine depth and returns the depth
        // OpenGL would see after the division by w.
        float NdcZ(float depth)
        {
            var p = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, depth));
            var clip = Vector4.Transform(new Vector4(RenderSpace.Point(p), 1f), viewProjection);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, NdcZ(c.Near), 3);
        Assert.Equal(1f, NdcZ(c.Far), 3);
        // Perspective depth is not linear, so only the order of the quarter and half depths is
        // checked, which rules out a reversed range.
        Assert.True(NdcZ(c.Near + ((c.Far - c.Near) * 0.25f)) < NdcZ(c.Near + ((c.Far - c.Near) * 0.5f)));
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Mesh_vertices_through_the_model_matrix_land_where_the_engine_draws_them(CameraCase c)
    {
        var camera = MakeCamera(c);
        var go = runner.World.CreateObject("Shape");
        // Both distances lie between the near and far planes of every case, and the off-centre
        // position makes a mirrored x or y show up.
        go.Transform.Position = camera.ViewportToWorldPoint(new Vector3(0.4f, 0.6f, c.Projection == CameraProjection.Perspective ? 12f : 20f));
        go.Transform.Rotation = Mathx.Euler(15f, 70f, -25f);
        // Unequal scales together with a rotation expose a wrong order of scale, rotation and
        // translation, which a uniform scale would hide.
        go.Transform.LocalScale = new Vector3(2f, 0.5f, 3f);
        // Vertices go in below as they are, without RenderSpace.Point, so Model itself has to
        // carry the mirroring from local space to render space.
        var mvp = RenderSpace.Model(go.Transform.LocalToWorldMatrix) * RenderSpace.View(camera) * RenderSpace.Projection(camera);
        foreach (var v in Mesh.Box(Vector3.One).Vertices)
        {
            var expected = camera.WorldToScreenPoint(go.Transform.TransformPoint(v));
            var actual = ScreenOf(Vector4.Transform(new Vector4(v, 1f), mvp), camera.PixelRect);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), actual) <= 0.5f, $"{c.Name}: vertex {v}");
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Faces_turned_to_the_camera_reach_the_screen_counter_clockwise_as_uploaded(CameraCase c)
    {
        // OpenGL keeps counter-clockwise triangles and culls the rest, so in the triangles as they are
        // uploaded, exactly the faces a viewer sees must come out counter-clockwise on screen.
        var camera = MakeCamera(c);
        // Rotation first, then translation, so the box turns about its own centre. There is no
        // scale, and the matrix therefore keeps the handedness of the triangles.
        var world = Matrix4x4.CreateFromQuaternion(Mathx.Euler(25f, 40f, 10f))
            * Matrix4x4.CreateTranslation(camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 15f)));
        var mvp = RenderSpace.Model(world) * RenderSpace.View(camera) * RenderSpace.Projection(camera);
        var box = Mesh.Box(new Vector3(3f, 2f, 4f));
        // The box has far fewer vertices than the limit, so it must come back as one chunk; more
        // than one would leave faces unchecked.
        var uploaded = Assert.Single(MeshChunks.Split(box.Triangles, 0, box.Triangles.Length, box.Vertices.Length, ushort.MaxValue));
        var eye = camera.Transform.Position;
        int front = 0, back = 0;
        for (int t = 0; t < uploaded.Indices.Length; t += 3)
        {
            // Two look-ups: an uploaded index points into the chunk's vertex list, whose entry is
            // the vertex number in the original mesh.
            var a = box.Vertices[uploaded.Vertices[uploaded.Indices[t]]];
            var b = box.Vertices[uploaded.Vertices[uploaded.Indices[t + 1]]];
            var d = box.Vertices[uploaded.Vertices[uploaded.Indices[t + 2]]];
            // The engine's rule, on the uploaded corners: (a, d, b) is the engine's order again.
            var wa = Vector3.Transform(a, world);
            var outward = Vector3.Cross(Vector3.Transform(d, world) - wa, Vector3.Transform(b, world) - wa);
            // A perspective viewer sees a face from the eye's position, so the direction depends
            // on the corner. Orthographic rays are parallel, so the reversed camera direction
            // serves for all faces.
            var toViewer = c.Projection == CameraProjection.Perspective ? eye - wa : -camera.Transform.Forward;
            float facing = Vector3.Dot(outward, toViewer);
            // A face seen edge-on has almost no area on screen, and rounding could give it either
            // sign.
            if (MathF.Abs(facing) < 1e-3f) continue;
            // Measured with y pointing up, where a positive area means counter-clockwise, the
            // winding OpenGL treats as front by default.
            float area = SignedArea(Ndc(a, mvp), Ndc(b, mvp), Ndc(d, mvp));
            if (facing > 0f)
            {
                Assert.True(area > 0f, $"{c.Name}: a face turned to the camera arrives clockwise");
                front++;
            }
            else
            {
                Assert.True(area < 0f, $"{c.Name}: a face turned away arrives counter-clockwise");
                back++;
            }
        }
        // Requires visible and hidden faces alike, so that neither branch above goes untested.
        Assert.True(front > 0 && back > 0);
    }

    /// <summary>
    /// Two turns about a single axis other than z, one about z, and one mixing all three, as a
    /// mirror treats the axis it flips differently from the others.
    /// </summary>
    public static TheoryData<Vector3> Rotations => new()
    {
        new Vector3(0f, 90f, 0f),
        new Vector3(45f, 0f, 0f),
        new Vector3(0f, 0f, 30f),
        new Vector3(-20f, 135f, 60f),
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Mirrored_rotations_turn_mirrored_vectors_as_the_originals_turn(Vector3 euler)
    {
        var q = Mathx.Euler(euler);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1f, -2f, 3f) })
        {
            // Turning and then mirroring must equal mirroring and then turning by the converted
            // quaternion. The vector (1, -2, 3) has three different components, so swapped axes
            // cannot cancel out.
            var expected = RenderSpace.Point(Vector3.Transform(v, q));
            var actual = Vector3.Transform(RenderSpace.Point(v), RenderSpace.Rotation(q));
            Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{euler}: {v} → {actual}, expected {expected}");
        }
    }

    [Fact]
    public void Raylib_layout_keeps_translation_in_the_last_column()
    {
        // raylib stores column-vector matrices row by row: its translation (m12, m13, m14) is Matrix4x4's M14, M24, M34.
        var m = RenderSpace.ToRaylib(Matrix4x4.CreateTranslation(1f, 2f, 3f));
        Assert.Equal((1f, 2f, 3f), (m.M14, m.M24, m.M34));
        Assert.Equal((0f, 0f, 0f), (m.M41, m.M42, m.M43));
        // The round trip is compared exactly, without a tolerance, so the two conversions may only
        // move elements and not recompute them.
        var any = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f) * Matrix4x4.CreateTranslation(4f, 5f, 6f);
        Assert.Equal(any, RenderSpace.FromRaylib(RenderSpace.ToRaylib(any)));
    }

    /// <summary>
    /// Creates the camera in this test's world. The transform is set first and the lens settings in
    /// the AddComponent callback; the render texture is attached only when the case names a width.
    /// </summary>
    private Camera MakeCamera(CameraCase c)
    {
        var go = runner.World.CreateObject("Camera " + c.Name);
        go.Transform.Position = c.Position;
        go.Transform.Rotation = Mathx.Euler(c.Euler);
        return go.AddComponent<Camera>(cam =>
        {
            cam.Projection = c.Projection;
            cam.FieldOfView = c.FieldOfView;
            cam.OrthographicSize = c.Size;
            cam.NearClipPlane = c.Near;
            cam.FarClipPlane = c.Far;
            cam.Rect = new Rect(c.RectX, c.RectY, c.RectW, c.RectH);
            if (c.TargetWidth > 0) cam.TargetTexture = new RenderTexture(c.TargetWidth, c.TargetHeight);
        });
    }

    // Points spread over the view, near and far, plus fixed world points that happen to be in front.
    private static IEnumerable<Vector3> SamplePoints(Camera camera, CameraCase c)
    {
        // Depths are fractions of the clip range, which keeps them inside it even for a negative
        // near plane. With near 0.3 and far 1000 they are about 10.3, 100.3 and 600.1.
        float span = c.Far - c.Near;
        foreach (float depth in new[] { c.Near + (span * 0.01f), c.Near + (span * 0.1f), c.Near + (span * 0.6f) })
            foreach (float vx in new[] { 0.05f, 0.5f, 0.93f })
                foreach (float vy in new[] { 0.1f, 0.5f, 0.85f })
                    yield return camera.ViewportToWorldPoint(new Vector3(vx, vy, depth));
        foreach (var p in new[] { Vector3.Zero, new Vector3(3f, 0f, 7f), new Vector3(-4f, 2f, -3f), new Vector3(10f, -1f, 25f) })
        {
            // Z is the depth in front of the camera. Points outside the clip planes are dropped,
            // and perspective also drops those within 0.5, where dividing by a small depth
            // magnifies rounding errors.
            float d = camera.WorldToScreenPoint(p).Z;
            if (d > c.Near && d < c.Far && (c.Projection == CameraProjection.Orthographic || d > 0.5f)) yield return p;
        }
    }

    // What OpenGL's viewport transform does with a clip position: divide by w, then map [-1, 1] onto the pixel rect.
    private static Vector2 ScreenOf(Vector4 clip, Rect rect) =>
        new(rect.X + ((clip.X / clip.W + 1f) * 0.5f * rect.Width), rect.Y + ((clip.Y / clip.W + 1f) * 0.5f * rect.Height));

    /// <summary>
    /// Leaves the result in the -1 to 1 range, as the winding test needs only the sign of an area
    /// and no pixel rect.
    /// </summary>
    private static Vector2 Ndc(Vector3 local, Matrix4x4 mvp)
    {
        var clip = Vector4.Transform(new Vector4(local, 1f), mvp);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>
    /// Gives twice the triangle's area, signed: (0,0), (1,0), (0,1) yields 1, and swapping the last
    /// two corners yields -1.
    /// </summary>
    private static float SignedArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
}
