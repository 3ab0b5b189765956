/*
 * Checks that draw lists built from the world's renderer index match, item for item and in order,
 * the lists found by walking the objects. City fills a scene with boxes, trails, a static group,
 * an inactive holder and cameras with differing masks and clip planes, and Changes names one edit
 * per case. The theory starts that scene, applies the named edit inside the runner, steps once,
 * and compares both builds for each camera. The fact counts the index's entries with no edit made,
 * so its numbers rest on City's loops and must change with them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>The draw lists built from the world's renderer index against the same lists found by walking every object.</summary>
public class RendererIndexTests
{
    /// <summary>
    /// Shared by nearly all the boxes and by both tests, so it must not be edited in place. The
    /// case that stretches a mesh works on Far27, which City gives a mesh of its own.
    /// </summary>
    private static readonly Mesh Cube = Mesh.Box(Vector3.One);
    private static readonly Material Opaque = new("Opaque", Color.White);
    private static readonly Material Glass = new("Glass", new Color(1f, 1f, 1f, 0.5f));

    /// <summary>
    /// A renderer that is not a MeshRenderer and is given no mesh or material here. Put on a box,
    /// it gives one object two renderers, which the index counts separately.
    /// </summary>
    private sealed class Trail : Renderer
    {
        public override Bounds Bounds => new(Transform.Position, Vector3.One);
    }

    /// <summary>
    /// The parent is passed at creation, so the position is assigned with the parent already in
    /// place. The layer is set before the renderer is added.
    /// </summary>
    private static GameObject Box(World world, string name, Vector3 position, int layer, Transform? parent = null, bool glass = false)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.Position = position;
        go.Layer = layer;
        go.AddComponent<MeshFilter>().SharedMesh = Cube;
        go.AddComponent<MeshRenderer>().SharedMaterial = glass ? Glass : Opaque;
        return go;
    }

    /// <summary>Boxes on five layers at 5 to 80 m, glass among them, trails, a parent with children, and an inactive holder.</summary>
    private static void City(SceneBuilder b)
    {
        var w = b.World;
        for (int i = 0; i < 40; i++)
        {
            // Runs from 5 at i = 0 to 83 at i = 39. Box 7 stands at 19 and box 8 at 21, so the
            // camera with a far clip of 20 cuts through the row.
            float z = 5f + (i * 2f);
            var box = Box(w, "Box" + i, new Vector3(((i % 7) - 3) * 3f, 0f, z), i % 5, glass: i % 6 == 0);
            box.IsStatic = i % 2 == 0;
            // Picks boxes 3, 11, 19, 27 and 35, whose layers are 3, 1, 4, 2 and 0: one trail on
            // each. The five numbers are odd, so no trail sits on a static box, and the cell count
            // in the last test relies on that.
            if (i % 8 == 3) box.AddComponent<Trail>();
        }
        // Static boxes spread over many cells of the ground, some far beyond the short far clip, one in a static group.
        for (int i = 0; i < 30; i++)
        {
            // z goes from 30 to 755 in steps of 25. Far21 (z 555) and Far27 (z 705) have i % 6 ==
            // 3 and so x = 0, in line with the near boxes; the two cases that lengthen a mesh
            // depend on that.
            var far = Box(w, "Far" + i, new Vector3(((i % 6) - 3) * 70f, 0f, 30f + (i * 25f)), i % 3);
            far.IsStatic = true;
            // One with a mesh of its own, to be edited in place.
            if (i == 27) far.GetComponent<MeshFilter>()!.SharedMesh = Mesh.Box(Vector3.One);
        }
        // Both the parent and its child are static. The group case moves the parent alone, so the
        // index has to follow a static box whose own transform was never assigned.
        var group = w.CreateObject("Group");
        group.IsStatic = true;
        group.Transform.Position = new Vector3(0f, 0f, 150f);
        Box(w, "Grouped", new Vector3(0f, 0f, 150f), 1, group.Transform).IsStatic = true;
        var parent = w.CreateObject("Parent");
        for (int i = 0; i < 4; i++) Box(w, "Child" + i, new Vector3(i, 1f, 12f + i), i, parent.Transform);
        var holder = w.CreateObject("Holder");
        // Switched off before its children are made, so the kept boxes start out under an inactive
        // parent. Each of the six carries a MeshRenderer and a Trail, twelve renderers in all.
        holder.SetActive(false);
        for (int i = 0; i < 6; i++) Box(w, "Kept" + i, new Vector3(0f, 0f, 6f + i), i % 5, holder.Transform).AddComponent<Trail>();
        // Mask holds one bit per layer: -1 has every bit set, 1 << 3 is layer 3 alone, ~(1 << 3)
        // is everything but layer 3, and 0 selects no layer, so its lists must agree too.
        var cameras = new (string Name, int Mask, float Far, bool Ortho, float Yaw)[]
        {
            ("All", -1, 1000f, false, 0f),
            ("OneLayer", 1 << 3, 1000f, false, 0f),
            ("AllButOne", ~(1 << 3), 1000f, false, 0f),
            ("ShortFar", -1, 20f, false, 0f),
            ("Ortho", (1 << 1) | (1 << 2), 200f, true, 0f),
            ("Sideways", -1, 1000f, false, 70f),
            ("None", 0, 1000f, false, 0f),
        };
        foreach (var (name, mask, far, ortho, yaw) in cameras)
        {
            var camera = w.CreateObject(name).AddComponent<Camera>();
            camera.CullingMask = mask;
            camera.FarClipPlane = far;
            if (ortho)
            {
                camera.Projection = CameraProjection.Orthographic;
                camera.OrthographicSize = 20f;
            }
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg2Rad);
        }
    }

    /// <summary>
    /// Each string has to match a case label in the theory's switch exactly. One without a label,
    /// as "none" is, leaves the scene unchanged and the comparison still runs.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "none",
        "a parent switched off",
        "a parent switched off and on again",
        "the holder switched on",
        "an active object moved to another layer",
        "a kept object moved to another layer, then the holder switched on",
        "an active object put under the holder",
        "a kept object taken out of the holder",
        "an object destroyed",
        "a renderer destroyed at once",
        "a renderer disabled",
        "a renderer added to an active object",
        "a box made under the holder",
        "another scene loaded",
        "a far static box moved into view",
        "a static group moved into view",
        "a far static box given a long mesh reaching into view",
        "a far static box's mesh stretched in place into view",
        "a far static box's filter destroyed",
        "a far static box's own mesh taken",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_indexed_lists_hold_exactly_what_the_walk_finds(string change)
    {
        using var runner = new HeadlessRunner();
        runner.Start(City);
        var w = runner.World;
        // First throws when no object has the name, so renaming a box in City fails the case
        // instead of silently dropping the edit. It must also find objects under the inactive
        // holder, such as Kept1.
        GameObject Named(string name) => w.AllObjects().First(o => o.Name == name);
        runner.Run(() =>
        {
            switch (change)
            {
                case "a parent switched off": Named("Parent").SetActive(false); break;
                case "a parent switched off and on again":
                    Named("Parent").SetActive(false);
                    Named("Parent").SetActive(true);
                    break;
                case "the holder switched on": Named("Holder").SetActive(true); break;
                case "an active object moved to another layer": Named("Box4").Layer = 3; break;
                case "a kept object moved to another layer, then the holder switched on":
                    Named("Kept1").Layer = 3;
                    Named("Holder").SetActive(true);
                    break;
                case "an active object put under the holder": Named("Box8").Transform.SetParent(Named("Holder").Transform); break;
                case "a kept object taken out of the holder": Named("Kept2").Transform.SetParent(null); break;
                case "an object destroyed": w.Destroy(Named("Box13")); break;
                case "a renderer destroyed at once": w.DestroyImmediate(Named("Box18").GetComponent<MeshRenderer>()!); break;
                case "a renderer disabled": Named("Box3").GetComponent<MeshRenderer>()!.Enabled = false; break;
                case "a renderer added to an active object": Named("Box7").AddComponent<Trail>(); break;
                case "a box made under the holder": Box(w, "Late", new Vector3(0f, 0f, 9f), 3, Named("Holder").Transform); break;
                case "a far static box moved into view": Named("Far20").Transform.Position = new Vector3(0f, 0f, 12f); break;
                case "a static group moved into view": Named("Group").Transform.Position = new Vector3(0f, 0f, 10f); break;
                case "a far static box given a long mesh reaching into view":
                    // Far21 is centred at z = 555. A length of 1200 reaches 600 each way, so the
                    // box spans -45 to 1155 although its transform stays far off.
                    Named("Far21").GetComponent<MeshFilter>()!.SharedMesh = Mesh.Box(new Vector3(1f, 1f, 1200f));
                    break;
                case "a far static box's mesh stretched in place into view":
                    var own = Named("Far27").GetComponent<MeshFilter>()!.SharedMesh!;
                    // Half a unit each way becomes 750, so Far27 at z = 705 spans -45 to 1455. The
                    // filter keeps the same mesh object, so the index has to learn of the change
                    // from the mesh itself.
                    own.Vertices = own.Vertices.Select(v => new Vector3(v.X, v.Y, v.Z * 1500f)).ToArray();
                    break;
                case "a far static box's filter destroyed": w.DestroyImmediate(Named("Far15").GetComponent<MeshFilter>()!); break;
                // Reading Mesh instead of SharedMesh is the whole edit; the value is not needed.
                case "a far static box's own mesh taken": _ = Named("Far28").GetComponent<MeshFilter>()!.Mesh; break;
                // Runs City again, so the names and the expected result for the kept boxes still
                // hold while the objects are new.
                case "another scene loaded": w.Scenes.StartNow(new SceneDefinition("Other", City)); break;
            }
        });
        // The lists are built after a full step, so an edit that takes effect during the step is
        // in place for both builds.
        runner.Step();

        var cameras = RenderLists.CamerasInOrder(w);
        Assert.NotEmpty(cameras);
        foreach (var camera in cameras)
        {
            var indexed = RenderLists.Build(camera);
            var walked = RenderLists.BuildByWalk(camera);
            Assert.Equal(Items(walked.Opaque), Items(indexed.Opaque));
            Assert.Equal(Items(walked.Transparent), Items(indexed.Transparent));
            Assert.Equal(walked.Others.Select(r => r.InstanceId), indexed.Others.Select(r => r.InstanceId));
        }
        // The table shows something: the wide camera draws boxes, and the kept ones only once the holder is on.
        var all = RenderLists.Build(cameras.First(c => c.GameObject.Name == "All"));
        Assert.NotEmpty(all.Opaque);
        bool keptDrawn = all.Opaque.Concat(all.Transparent).Any(i => i.Renderer.GameObject.Name.StartsWith("Kept", StringComparison.Ordinal));
        // These three edits bring a kept box out of inactivity. The box made under the holder is
        // called "Late", so it cannot be mistaken for a kept one.
        Assert.Equal(change is "the holder switched on" or "a kept object moved to another layer, then the holder switched on" or "a kept object taken out of the holder", keptDrawn);
    }

    /// <summary>
    /// Turns each item into plain values, so the two builds are compared by content and in order.
    /// Distance is compared without tolerance, so both must compute it alike.
    /// </summary>
    private static IEnumerable<(int, int, float, int)> Items(List<DrawItem> items) =>
        items.Select(i => (i.Renderer.InstanceId, i.SubMesh, i.Distance, i.Material.GetHashCode()));

    [Fact]
    public void A_camera_on_one_layer_visits_only_that_layers_renderers()
    {
        using var runner = new HeadlessRunner();
        runner.Start(City);
        runner.Step();
        var index = runner.World.Renderers;
        // 40 boxes on layers 0 to 4 (8 each), five trails (one on layer 3), four children (one on layer 3), 31 far and
        // grouped static boxes on layers 0 to 2; none of the kept twelve.
        Assert.Equal(8 + 1 + 1, index.Count(1 << 3));
        // Comes to 80. With the twelve kept renderers it would be 92, so an index that took in
        // inactive objects would fail here.
        Assert.Equal(40 + 5 + 4 + 31, index.Count(-1));
        // The static ones lie in cells: the 20 near ones on even places and the 31 far and grouped ones.
        Assert.Equal(20 + 31, index.InCells(-1));
        var all = RenderLists.CamerasInOrder(runner.World).First(c => c.GameObject.Name == "ShortFar");
        // Empty cells are left out, since skipping one saves no work. Far boxes reach z = 755
        // against a far clip of 20, so many occupied cells lie outside the frustum.
        Assert.True(index.Cells(0).Count(c => c.Members.Count > 0 && !all.GetFrustum().Intersects(c.Bounds)) > 3, "the short far clip skips whole cells");
    }
}
