/*
 * Checks what a camera ends up drawing: which renderers pass culling, in which order they come,
 * and which material and mesh each item carries. The usual path is to build a scene inside
 * runner.Start, call Step, and read the captured lists from runner.DrawLists, one list per drawing
 * camera. CaptureDrawLists has to be set when the runner is created for those lists to be there to
 * read. Scenes are put together with small helpers that place unit boxes and cameras, and the
 * names given to objects serve as the expected values. The mesh and materials at the top are
 * shared by the tests, so a test that changes a material does so on a renderer's own copy.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// One unit box serves nearly all scenes, so a box placed at z = 10 spans 9.5 to 10.5. The
    /// distance cases below rely on that half metre.
    /// </summary>
    private static readonly Mesh Cube = Mesh.Box(Vector3.One);
    private static readonly Material Opaque = new("Opaque", Color.White);
    /// <summary>
    /// The alpha of 0.5 is what sends its items to the transparent list; nothing else sets it apart
    /// from Opaque.
    /// </summary>
    private static readonly Material Glass = new("Glass", new Color(1f, 1f, 1f, 0.5f));

    /// <summary>
    /// A renderer that is no MeshRenderer, so it has no mesh or submeshes to split into draw items.
    /// It supplies just the bounds that culling needs.
    /// </summary>
    private sealed class LineRenderer : Renderer
    {
        /// <summary>
        /// The bounds are computed from the current position on each read, so moving the transform
        /// after adding the component is enough to move them.
        /// </summary>
        public override Bounds Bounds => new(Transform.Position, Vector3.One);
    }

    /// <summary>
    /// Sets SharedMaterial rather than Material, so the box refers to the very material passed in
    /// and no copy is made. Without a material it falls back to Opaque.
    /// </summary>
    private static GameObject Box(SceneBuilder b, string name, Vector3 position, Material? material = null)
    {
        var go = b.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = Cube;
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? Opaque;
        return go;
    }

    /// <summary>
    /// The camera keeps its default pose, from which objects at positive z are in front and those
    /// at negative z are behind. All the positions in these tests count on that.
    /// </summary>
    private static Camera AddCamera(SceneBuilder b, string name = "Cam", float depth = 0f)
    {
        var camera = b.CreateObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// Keeps the order and the duplicates of the items, so comparing the result with an array
    /// checks order and count as well as membership.
    /// </summary>
    private static string[] Names(IEnumerable<DrawItem> items) => items.Select(i => i.Renderer.GameObject.Name).ToArray();

    /// <summary>
    /// Each row names one change to a scene that would otherwise draw the target, plus the outcome.
    /// The text is also the switch key below, so a row whose wording matches no case tests the
    /// unchanged scene.
    /// </summary>
    [Theory]
    [InlineData("in view", true)]
    [InlineData("layer outside the culling mask", false)]
    [InlineData("behind the camera", false)]
    [InlineData("beside the view", false)]
    [InlineData("beyond the far plane", false)]
    [InlineData("centre outside but scaled bounds reach into the view", true)]
    [InlineData("child moved into view by its parent", true)]
    [InlineData("renderer disabled", false)]
    [InlineData("object inactive", false)]
    [InlineData("parent inactive", false)]
    [InlineData("object being destroyed", false)]
    [InlineData("renderer being destroyed", false)]
    [InlineData("bounds beyond its draw distance", false)]
    [InlineData("centre beyond its draw distance but bounds within it", true)]
    [InlineData("beyond its draw distance from an orthographic camera", true)]
    [InlineData("beyond its draw distance, within it times the quality's bias", true)]
    [InlineData("within its draw distance, beyond it times a bias below 1", false)]
    [InlineData("beyond its draw distance with a bias that is not a number", false)]
    [InlineData("beyond its draw distance with a negative bias", false)]
    public void A_renderer_is_drawn_only_when_enabled_active_in_the_mask_and_in_view(string situation, bool drawn)
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        GameObject target = null!;
        runner.Start(b =>
        {
            var camera = AddCamera(b);
            // Every layer but 3 is in the mask, so moving the target to layer 3 is enough to hide
            // it.
            camera.CullingMask = ~(1 << 3);
            camera.FarClipPlane = 100f;
            target = Box(b, "Target", new Vector3(0f, 0f, 10f));
            switch (situation)
            {
                case "layer outside the culling mask": target.Layer = 3; break;
                case "behind the camera": target.Transform.Position = new Vector3(0f, 0f, -10f); break;
                case "beside the view": target.Transform.Position = new Vector3(40f, 0f, 10f); break;
                // The far plane is at 100 and the nearest face of the box at 100.5, so no part of
                // it reaches into the view.
                case "beyond the far plane": target.Transform.Position = new Vector3(0f, 0f, 101f); break;
                case "centre outside but scaled bounds reach into the view":
                    // Scaled by 30 along z, the box spans -25 to 5. Its centre stays behind the
                    // camera, but the part from 0 to 5 lies in front, so a test on the centre
                    // alone, or on unscaled bounds, would lose it.
                    target.Transform.Position = new Vector3(0f, 0f, -10f);
                    target.Transform.LocalScale = new Vector3(1f, 1f, 30f);
                    break;
                case "child moved into view by its parent":
                    var parent = b.CreateObject("Parent");
                    parent.Transform.Position = new Vector3(0f, 0f, -50f);
                    // With keepWorldPose false the target takes the parent's space, so its world z
                    // becomes -50 + 60 = 10. Culling by the local position would put it at 60,
                    // still in view, while ignoring the local part would put it behind the camera.
                    target.Transform.SetParent(parent.Transform, keepWorldPose: false);
                    target.Transform.LocalPosition = new Vector3(0f, 0f, 60f);
                    break;
                case "renderer disabled": target.GetComponent<MeshRenderer>()!.Enabled = false; break;
                // The unit box at z = 10 is 9.5 m away at its nearest face.
                case "bounds beyond its draw distance": target.GetComponent<MeshRenderer>()!.DrawDistance = 9.4f; break;
                // The centre at 10 m is past the limit of 9.6, but the nearest face at 9.5 is not,
                // so the distance has to be measured to the bounds.
                case "centre beyond its draw distance but bounds within it": target.GetComponent<MeshRenderer>()!.DrawDistance = 9.6f; break;
                case "beyond its draw distance, within it times the quality's bias":
                    // The bias multiplies the limit: 4 × 2.5 = 10, which is past the nearest face
                    // at 9.5, so the box is drawn although 4 alone would cull it.
                    target.GetComponent<MeshRenderer>()!.DrawDistance = 4f;
                    b.World.Quality.LodBias = 2.5f;
                    break;
                case "within its draw distance, beyond it times a bias below 1":
                    // Here the bias shrinks the limit: 12 × 0.5 = 6, short of the 9.5 m to the
                    // box, although 12 alone would let it through.
                    target.GetComponent<MeshRenderer>()!.DrawDistance = 12f;
                    b.World.Quality.LodBias = 0.5f;
                    break;
                case "beyond its draw distance with a bias that is not a number":
                    target.GetComponent<MeshRenderer>()!.DrawDistance = 9.4f;
                    // Any comparison with NaN is false, so a plain "distance > limit" would let
                    // everything through. The box at 9.5 with a limit of 9.4 must stay culled all
                    // the same.
                    b.World.Quality.LodBias = float.NaN;
                    break;
                case "beyond its draw distance with a negative bias":
                    target.GetComponent<MeshRenderer>()!.DrawDistance = 9.4f;
                    // A negative bias must not switch the limit off either: at 9.5 m against 9.4
                    // the box stays hidden.
                    b.World.Quality.LodBias = -2f;
                    break;
                case "beyond its draw distance from an orthographic camera":
                    // The limit of 2 m is far short of the box, yet it is drawn: draw distances do
                    // not apply to an orthographic camera.
                    camera.Projection = CameraProjection.Orthographic;
                    target.GetComponent<MeshRenderer>()!.DrawDistance = 2f;
                    break;
                case "object inactive": target.SetActive(false); break;
                case "parent inactive":
                    // The target's own active flag stays set; it is hidden because an ancestor is
                    // inactive.
                    var holder = b.CreateObject("Holder");
                    target.Transform.SetParent(holder.Transform);
                    holder.SetActive(false);
                    break;
            }
        });
        // The two destroy cases act on the started scene, before the step that captures the list,
        // so the target has to be missing from the very next list.
        if (situation == "object being destroyed") runner.Run(() => runner.World.Destroy(target));
        if (situation == "renderer being destroyed") runner.Run(() => runner.World.Destroy(target.GetComponent<MeshRenderer>()));

        runner.Step();

        // Single also proves that one camera and one step give exactly one list.
        Assert.Equal(drawn ? new[] { "Target" } : Array.Empty<string>(), Names(runner.DrawLists.Single().Opaque));
        // The renderer's own visibility query must agree with the list. The pattern and the
        // IsAlive check come first because the component may already be gone after the destroy
        // cases, and then the answer counts as not visible.
        Assert.Equal(drawn, target.GetComponent<MeshRenderer>() is { } r && r.IsAlive && r.IsVisibleTo(runner.World.AllCameras[0]));
    }

    /// <summary>
    /// NaN needs its own row because "value &lt;= 0" is false for it, so such a check alone would
    /// accept it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_draw_distance_must_be_positive_and_a_refused_one_keeps_the_old(float value)
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        MeshRenderer renderer = null!;
        runner.Start(b => renderer = Box(b, "Lamp", Vector3.Zero).GetComponent<MeshRenderer>()!);
        // The default is infinite, which means no limit by distance.
        Assert.Equal(float.PositiveInfinity, renderer.DrawDistance);
        // A value other than the default is stored first, so that the last check can tell "kept
        // the old value" from "fell back to the default".
        renderer.DrawDistance = 150f;
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.DrawDistance = value);
        Assert.Equal(150f, renderer.DrawDistance);
    }

    [Fact]
    public void Opaque_items_come_front_to_back_and_transparent_ones_after_them_back_to_front()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        runner.Start(b =>
        {
            // The boxes are created in mixed order of depth and material, so the expected order
            // cannot come from creation order. By z the walls must come as 8, 15, 30 and the panes
            // as 25, 12, 5.
            AddCamera(b);
            Box(b, "GlassNear", new Vector3(0f, 0f, 5f), Glass);
            Box(b, "WallFar", new Vector3(1f, 0f, 30f));
            Box(b, "GlassFar", new Vector3(0f, 1f, 25f), Glass);
            Box(b, "WallNear", new Vector3(-1f, 0f, 8f));
            Box(b, "GlassMiddle", new Vector3(0f, -1f, 12f), Glass);
            Box(b, "WallMiddle", new Vector3(0f, 0f, 15f));
        });

        runner.Step();

        var list = runner.DrawLists.Single();
        Assert.Equal(new[] { "WallNear", "WallMiddle", "WallFar" }, Names(list.Opaque));
        Assert.Equal(new[] { "GlassFar", "GlassMiddle", "GlassNear" }, Names(list.Transparent));
        // All joins the two lists with the opaque items first, even though GlassNear at 5 is
        // closer than any wall: transparent surfaces blend over what is already drawn.
        Assert.Equal(new[] { "WallNear", "WallMiddle", "WallFar", "GlassFar", "GlassMiddle", "GlassNear" }, Names(list.All));
        // Each item carries the world matrix of its renderer, so whoever draws it need not go back
        // to the transform.
        Assert.All(list.All, i => Assert.Equal(i.Renderer.Transform.LocalToWorldMatrix, i.World));
    }

    [Fact]
    public void Changing_a_material_to_transparent_moves_its_items_to_the_transparent_pass()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        GameObject box = null!;
        runner.Start(b =>
        {
            AddCamera(b);
            box = Box(b, "Box", new Vector3(0f, 0f, 5f));
        });
        // Reading Material gives this renderer its own copy, so the alpha of 0.25 does not leak
        // into the static Opaque material that other tests use.
        box.GetComponent<MeshRenderer>()!.Material.Color = new Color(1f, 0f, 0f, 0.25f);

        runner.Step();

        Assert.Empty(runner.DrawLists[0].Opaque);
        Assert.Equal(new[] { "Box" }, Names(runner.DrawLists[0].Transparent));
    }

    [Fact]
    public void Cameras_draw_in_ascending_depth_then_creation_order_and_disabled_ones_not_at_all()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        runner.Start(b =>
        {
            // Creation order differs from depth order. Off (depth 0) and Hidden (depth 1) would
            // fall between Sky and Map if they were let in, and Map and MapToo share depth 2, so
            // creation order has to settle that tie.
            AddCamera(b, "Overlay", 5f);
            AddCamera(b, "Sky", -1f);
            AddCamera(b, "Map", 2f);
            AddCamera(b, "Off", 0f).Enabled = false;
            AddCamera(b, "MapToo", 2f);
            var hidden = AddCamera(b, "Hidden", 1f);
            hidden.GameObject.SetActive(false);
        });

        runner.Step();

        var order = new[] { "Sky", "Map", "MapToo", "Overlay" };
        Assert.Equal(order, runner.DrawLists.Select(l => l.Camera.GameObject.Name));
        // The order is checked at its source too, so the captured lists and CamerasInOrder cannot
        // drift apart.
        Assert.Equal(order, RenderLists.CamerasInOrder(runner.World).Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Each_camera_culls_by_its_own_mask()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        runner.Start(b =>
        {
            // Street keeps its default layer and is seen through bit 0, while Marker is moved to
            // layer 8. Both boxes stand at the same spot, so the masks alone can tell them apart.
            AddCamera(b, "World").CullingMask = 1 << 0;
            AddCamera(b, "Map", 1f).CullingMask = 1 << 8;
            Box(b, "Street", new Vector3(0f, 0f, 10f));
            Box(b, "Marker", new Vector3(0f, 0f, 10f)).Layer = 8;
        });

        runner.Step();

        // World has depth 0 and Map depth 1, so index 0 is World's list and index 1 is Map's.
        Assert.Equal(new[] { "Street" }, Names(runner.DrawLists[0].Opaque));
        Assert.Equal(new[] { "Marker" }, Names(runner.DrawLists[1].Opaque));
    }

    [Fact]
    public void Material_i_draws_submesh_i_extra_ones_are_ignored_and_a_missing_one_draws_magenta_with_one_warning()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        var mesh = Mesh.Box(Vector3.One);
        // The box has 36 indices, cut here into three runs of 12, or four triangles each.
        mesh.SetSubMeshes(new SubMesh(0, 12), new SubMesh(12, 12), new SubMesh(24, 12));
        var red = new Material("Red", Color.Red);
        var blue = new Material("Blue", Color.Blue);
        GameObject two = null!, four = null!;
        runner.Start(b =>
        {
            AddCamera(b);
            two = Box(b, "Two", new Vector3(0f, 0f, 5f));
            two.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            // Two materials for three submeshes leave submesh 2 without one; the other object gets
            // four, one more than it can use.
            two.GetComponent<MeshRenderer>()!.SharedMaterials = [red, blue];
            four = Box(b, "Four", new Vector3(0f, 0f, 50f));
            four.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            four.GetComponent<MeshRenderer>()!.SharedMaterials = [red, blue, red, blue];
        });

        // Three steps, so that a warning repeated on each frame would show up in the count below.
        runner.Step(3);

        var items = runner.DrawLists[0].Opaque;
        // Submesh 2 is still drawn, with the shared Missing material, so the gap is visible on
        // screen instead of leaving a hole.
        Assert.Equal(new[] { (0, red), (1, blue), (2, Material.Missing) }, items.Where(i => i.Renderer.GameObject == two).Select(i => (i.SubMesh, i.Material)));
        // The fourth material gives no item and, as the single warning below shows, no complaint.
        Assert.Equal(new[] { (0, red), (1, blue), (2, red) }, items.Where(i => i.Renderer.GameObject == four).Select(i => (i.SubMesh, i.Material)));
        Assert.Equal(Color.Magenta, Material.Missing.Color);
        Assert.Equal(Material.UnlitShader, Material.Missing.Shader);
        var warnings = runner.Log.OfLevel(LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Equal("'Two' has no material for submesh 2; it draws the missing material.", warnings[0].Message);
    }

    [Fact]
    public void Other_renderer_kinds_pass_the_same_culling_and_are_handed_over_whole()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        runner.Start(b =>
        {
            AddCamera(b);
            b.CreateObject("Trail").AddComponent<LineRenderer>().Transform.Position = new Vector3(0f, 0f, 10f);
            b.CreateObject("TrailBehind").AddComponent<LineRenderer>().Transform.Position = new Vector3(0f, 0f, -10f);
            var off = b.CreateObject("TrailOff").AddComponent<LineRenderer>();
            off.Transform.Position = new Vector3(0f, 0f, 10f);
            off.Enabled = false;
            var far = b.CreateObject("TrailPastItsDistance").AddComponent<LineRenderer>();
            far.Transform.Position = new Vector3(0f, 0f, 30f);
            far.DrawDistance = 20f;
        });

        runner.Step();

        var list = runner.DrawLists.Single();
        // All covers mesh items alone; other kinds of renderer arrive in Others as the renderer
        // itself, after the same checks for view, enabled state and draw distance.
        Assert.Empty(list.All);
        Assert.Equal(new[] { "Trail" }, list.Others.Select(r => r.GameObject.Name));
    }

    [Fact]
    public void A_mesh_with_indices_outside_its_vertices_is_skipped_with_one_error_until_it_changes()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        // Three vertices allow the indices 0 to 2, so the 5 at position 2 of the triangle list is
        // out of range.
        var broken = new Mesh("Broken") { Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Triangles = [0, 1, 5] };
        runner.Start(b =>
        {
            AddCamera(b);
            Box(b, "Wreck", new Vector3(0f, 0f, 5f)).GetComponent<MeshFilter>()!.SharedMesh = broken;
        });

        // The mesh is met on three frames, but the error must be logged once.
        runner.Step(3);
        Assert.Empty(runner.DrawLists[0].Opaque);
        runner.Log.AssertLogged(LogLevel.Error, "Mesh 'Broken' of 'Wreck' cannot be drawn: index 5 at 2 is outside the 3 vertices.");
        Assert.Single(runner.Log.OfLevel(LogLevel.Error));

        // Assigning Triangles marks the mesh as changed, so it is examined again and drawn. Index
        // 0 of DrawLists has to show the latest step here, since it was empty before.
        broken.Triangles = [0, 1, 2];
        runner.Step();
        Assert.Equal(new[] { "Wreck" }, Names(runner.DrawLists[0].Opaque));
    }

    [Fact]
    public void The_runner_captures_nothing_without_cameras_and_building_a_list_again_reuses_it()
    {
        using var runner = new HeadlessRunner { CaptureDrawLists = true };
        Camera camera = null!;
        runner.Start(b =>
        {
            Box(b, "Box", new Vector3(0f, 0f, 5f));
            camera = AddCamera(b);
            camera.Enabled = false;
        });
        // A disabled camera gives no list at all, rather than an empty one.
        runner.Step();
        Assert.Empty(runner.DrawLists);

        camera.Enabled = true;
        var first = RenderLists.Build(camera);
        // Passing the earlier list hands the same object back refilled. The single item below
        // shows that the old contents were dropped first; otherwise the box would be in it twice.
        var again = RenderLists.Build(camera, first);

        Assert.Same(first, again);
        Assert.Single(again.Opaque);
    }
}
