/*
 * Checks the finished city scene against the layout it was built from: object names, layers and
 * tags, batched meshes, level of detail, fog, navigation and ramps. The tests read one CityFixture
 * supplied by the xUnit collection, so a test that changes the world has to put it back, as the
 * fog test does. Groups are looked up by name under the city object and their contents compared
 * with city.Layout or with the constants of the city classes. Geometry is checked on the mesh
 * triangles themselves, with small edge and ray helpers instead of the physics engine.
 */
using System.Numerics;
using Content.City;
using Engine;

namespace Content.Tests.City;

[Collection(CityCollection.Name)]
public class CitySceneTests(CityFixture city)
{
    [Fact]
    public void The_city_builds_without_errors_or_warnings_and_reports_itself()
    {
        // Warnings count as failures too, and the joined entries become the failure message, so a
        // broken build shows what it logged.
        var bad = city.Runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        // Assert.Single returns the one match, so the summary must be logged exactly once; the
        // pattern below then fixes its wording and the seed, while the counts and the time may
        // vary.
        var line = Assert.Single(city.Runner.Log.Entries, e => e.Message.StartsWith("City built: ", StringComparison.Ordinal));
        Assert.Matches(@"^City built: seed 1, \d+ buildings, \d+ lanes, \d+ static colliders, \d+ props in \d+ ms$", line.Message);
        Assert.Equal(LogLevel.Info, line.Level);
    }

    [Fact]
    public void The_object_tree_has_the_city_groups_the_camera_and_the_services()
    {
        Assert.NotNull(city.City.GetComponent<CityNavigationSource>());
        foreach (var group in new[] { "Batches", "Ground", "Blocks", "Buildings", "Trees", "Props", "Skatepark", "Zones", "Sites", "HeliGroundCollider", "MapPlane" })
            Assert.True(city.City.Transform.Find(group) is not null, group);
        var cam = Assert.Single(city.World.FindAllWithTag(Tags.MainCamera));
        Assert.Equal("Main Camera", cam.Name);
        Assert.NotNull(cam.Transform.Find("Sounds"));
        var camera = cam.GetComponent<Camera>()!;
        Assert.Equal((60f, 0.1f, 150f), (camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane));
        // The culling mask holds one bit per layer. The mini map's bit must be clear, or the main
        // camera would draw that layer as well.
        Assert.Equal(0, camera.CullingMask & (1 << CityLayers.MiniMap));
        Assert.NotNull(city.World.Find("Services"));
        // A null parent means that Services stands at the root of the scene and not inside the
        // city.
        Assert.Null(city.World.Find("Services")!.Transform.Parent);
    }

    public static TheoryData<string, int> GroupLayers() => new()
    {
        { "Ground", CityLayers.Ground },
        { "Blocks", CityLayers.Ground },
        { "Skatepark", CityLayers.Ground },
        { "Buildings", CityLayers.Climbable },
        { "Trees", CityLayers.Climbable },
        { "Structures", CityLayers.Climbable },
        { "Props", CityLayers.Default },
        { "Zones", CityLayers.IgnoreRaycast },
    };

    [Theory]
    [MemberData(nameof(GroupLayers))]
    public void Every_collider_object_sits_on_its_kind_s_layer(string group, int layer)
    {
        var root = city.City.Transform.Find(group)!;
        // Ground is a single object, so it is checked itself. In other groups the direct children
        // are checked, and in Props also their children, because props stand one level deeper, as
        // Props/group/prop. Since && binds tighter than ||, the extra level applies to Props
        // alone. Deeper parts of an object are left out and may have other layers.
        var objects = group == "Ground" ? [root.GameObject] : Descendants(root).Where(t => t.Parent == root || group == "Props" && t.Parent!.Parent == root).Select(t => t.GameObject).ToList();
        // Assert.All passes on an empty list, so a group without objects has to fail here.
        Assert.NotEmpty(objects);
        Assert.All(objects, o => Assert.Equal(layer, o.Layer));
    }

    /// <summary>
    /// Walks the tree depth first and lazily, giving each parent before its children; the starting
    /// transform itself is not returned.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Fact]
    public void No_static_city_object_sits_on_a_moving_layer_and_every_tag_is_registered()
    {
        foreach (var o in city.Objects)
        {
            Assert.True(city.World.Tags.IsDefined(o.Tag), o.Tag);
            // Only static objects are held to this rule; others may use the moving layers.
            if (o.IsStatic) Assert.DoesNotContain(o.Layer, CityLayers.MovingLayers);
        }
    }

    [Fact]
    public void The_flight_floor_is_one_active_undrawn_object_on_its_layer_at_25_m()
    {
        var floor = Assert.Single(city.World.FindAllWithTag("HeliGroundCollider"));
        Assert.True(floor.ActiveInHierarchy);
        Assert.Equal(CityLayers.HeliFloor, floor.Layer);
        Assert.Null(floor.GetComponent<Renderer>());
        Assert.Equal(24.5f, floor.Transform.Position.Y);
    }

    [Fact]
    public void Reserved_names_stay_free_and_only_props_start_with_EL_or_Trash()
    {
        foreach (var o in city.Objects)
        {
            Assert.False(o.Name.StartsWith("Casual", StringComparison.Ordinal) || o.Name.StartsWith("Rebel", StringComparison.Ordinal), o.GetFullPath());
            // Case matters in these prefixes. The pattern "or" is read before &&, so both allowed
            // names must also have Props as their grandparent, which is where single props stand.
            if (o.Name.StartsWith("EL", StringComparison.Ordinal) || o.Name.StartsWith("Trash", StringComparison.Ordinal))
                Assert.True(o.Name is "ELStreetLamp" or "TrashBin" && o.Transform.Parent!.Parent!.Name == "Props", o.GetFullPath());
            // This compares whole names, so a longer name that merely contains one of these words
            // passes.
            Assert.DoesNotContain(o.Name, new[] { "stolen", "Loftrunner" });
            // The dumpster's own names stand once each in every dumpster rig, and nowhere else.
            if (o.Name is "Dumpster")
                Assert.Matches(@"^City/Sites/Dumpsters/\d+/Dumpster$", o.GetFullPath());
            else if (o.Name is "ContactCollider" or "AIpoint")
                Assert.Matches(@"^City/Sites/Dumpsters/\d+/Dumpster/" + o.Name + "$", o.GetFullPath());
        }
    }

    [Fact]
    public void The_map_plane_lies_far_below_on_the_map_layer()
    {
        var map = city.City.Transform.Find("MapPlane")!.GameObject;
        Assert.Equal(CityLayers.MiniMap, map.Layer);
        Assert.Equal(-1000f, map.Transform.Position.Y);
        var bounds = map.GetComponent<MeshRenderer>()!.Bounds;
        Assert.True(bounds.Size.X >= 2999f && bounds.Size.Z >= 2999f);
    }

    [Fact]
    public void Every_site_and_prop_has_its_object()
    {
        var context = city.World.Find("City")!;
        var sites = city.Layout.Sites;
        var byName = new HashSet<string>(city.Objects.Select(o => o.GetFullPath()));
        // The site lists have different element types, so Concat is told to join them as CitySite.
        // Each site is then expected at a path made of its kind's group name and its id.
        foreach (var s in sites.TaxiSpots.Concat<CitySite>(sites.Dumpsters).Concat(sites.Coins).Concat(sites.ArmyPoints))
            Assert.Contains($"City/Sites/{CityMarkers.GroupName(s.Kind)}/{s.Id}", byName);
        // Counts only objects exactly two levels below Props, so neither the group objects nor the
        // child parts of a prop add to the total.
        Assert.Equal(sites.Props.Count, Descendants(context.Transform.Find("Props")!).Count(t => t.Parent!.Parent!.Name == "Props"));
        Assert.Equal(sites.Props.Count(p => p.Prop == PropKind.StreetLamp), city.World.FindAllWithTag("Lamp").Length);
    }

    [Fact]
    public void The_city_s_meshes_are_batched_into_chunks_of_at_most_65535_vertices()
    {
        var batches = city.City.Transform.Find("Batches")!;
        // Looks at direct children only, and a child without a mesh drops out. That is why the far
        // meshes need their own call on the Far group.
        static List<Mesh> Meshes(Transform group) => Enumerable.Range(0, group.ChildCount).Select(i => group.GetChild(i).GameObject.GetComponent<MeshFilter>()?.SharedMesh)
            .Where(m => m is not null).Select(m => m!).ToList();
        var near = Meshes(batches);
        var far = Meshes(batches.Find("Far")!);
        // Up to four squares of the culling grid per chunk.
        Assert.InRange(near.Count, 60, 1600);
        // The lower bound of 1 also rules out empty meshes. The index array has three entries per
        // triangle, hence the division by 3 in the sums below.
        Assert.All(near.Concat(far), m => Assert.InRange(m.Vertices.Length, 1, CityBatches.MaxVertices));
        Assert.InRange(near.Sum(m => m.Triangles.Length / 3), 100_000, 400_000);
        // Far away a chunk is a fraction of its near self.
        Assert.InRange(far.Sum(m => m.Triangles.Length / 3), 1, near.Sum(m => m.Triangles.Length / 3) / 2);
    }

    [Fact]
    public void Street_props_stop_drawing_past_150_m_while_the_chunks_draw_to_the_far_clip_piece_by_piece()
    {
        var props = city.City.Transform.Find("Props")!.GameObject.GetComponentsInChildren<MeshRenderer>();
        Assert.True(props.Length > 1000);
        Assert.All(props, r => Assert.InRange(r.DrawDistance, 150f, 250f));
        // Inactive objects are included so that meshes switched off at the moment are checked too.
        var batches = city.City.Transform.Find("Batches")!.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.All(batches, r => Assert.Equal(float.PositiveInfinity, r.DrawDistance));
        // A heavy near chunk comes in meshes that each hold the triangles of one square of the culling grid.
        foreach (var chunk in batches.Where(r => r.Transform.Parent!.Name == "Batches").GroupBy(r => r.Transform.Position))
        {
            // Pieces of one chunk share the same position, which is what the grouping relies on.
            // Their vertices are summed, because a chunk counts as heavy by its total; one at or
            // below the limit need not be split by square.
            if (chunk.Sum(r => r.Mesh!.Vertices.Length) <= CityBatches.CullSplitVertices) continue;
            foreach (var r in chunk) InOneCell(r);
        }

        static void InOneCell(MeshRenderer r)
        {
            // Averages each triangle's three corners to get its centre and adds the object's
            // position, since the vertices are local to the chunk. The centre decides the square,
            // so a triangle may reach across a border. Only the position is added, so this holds
            // for chunks without rotation or scale.
            var mesh = r.Mesh!;
            var origin = r.Transform.Position;
            var cells = Enumerable.Range(0, mesh.Triangles.Length / 3)
                .Select(t => ChunkKey.Of(((mesh.Vertices[mesh.Triangles[3 * t]] + mesh.Vertices[mesh.Triangles[(3 * t) + 1]] + mesh.Vertices[mesh.Triangles[(3 * t) + 2]]) / 3f) + origin, CityBatches.CullCell))
                .Distinct();
            Assert.Single(cells);
        }
    }

    [Fact]
    public void Chunks_far_from_the_camera_draw_their_plain_geometry()
    {
        var lod = city.City.Transform.Find("Batches")!.GameObject.GetComponent<ChunkLod>()!;
        Assert.True(lod.Count > 40);
        var eye = Camera.GetMain(city.World)!.Transform.Position;
        foreach (var (area, far) in lod.States)
        {
            // Within 10 m either side of FarDistance both states are accepted; beyond that band
            // the state must match the distance.
            float d = ChunkLod.Distance(area, eye);
            if (d > ChunkLod.FarDistance + 10f) Assert.True(far, $"chunk at {area.CenterX},{area.CenterZ} is {d:0} m away but near");
            if (d < ChunkLod.FarDistance - 10f) Assert.False(far, $"chunk at {area.CenterX},{area.CenterZ} is {d:0} m away but far");
        }
    }

    [Fact]
    public void Fog_follows_the_main_camera_s_far_clip()
    {
        var camera = Camera.GetMain(city.World)!;
        // The camera belongs to the shared fixture, so its value is kept for the finally block.
        float far = camera.FarClipPlane;
        try
        {
            camera.FarClipPlane = 500f;
            // A step has to run before the fog is read. With a far clip of 500 it should start
            // near 175 and end near 475.
            city.Runner.Step();
            var s = city.World.Scenes.ActiveScene.RenderSettings;
            Assert.Equal(0.35f * 500f, s.FogStart, 0.5f);
            Assert.Equal(0.95f * 500f, s.FogEnd, 0.5f);
            Assert.Equal(CityEnvironment.Horizon, s.FogColor);
        }
        finally
        {
            // Restores the clip even after a failed assertion, and steps once more so that the fog
            // matches it again for later tests.
            camera.FarClipPlane = far;
            city.Runner.Step();
        }
    }

    [Fact]
    public void The_navigation_source_is_sealed_and_built()
    {
        var source = city.City.GetComponent<CityNavigationSource>()!;
        Assert.True(source.IsSealed);
        Assert.Equal(city.Layout.WalkAreas.Count, source.Areas.Polygons.Count);
        Assert.Equal(city.Layout.Blockers.Count, source.Areas.Blockers.Count);
        Assert.Empty(source.Report!.Dropped);
        Assert.Equal(5f, source.Costs[3]);
    }

    [Fact]
    public void Ramps_carry_their_tags_and_the_coping_sits_on_the_ramp_s_top_edge()
    {
        var park = city.City.Transform.Find("Skatepark")!;
        Assert.Equal(6, Enumerable.Range(0, park.ChildCount).Count(i => park.GetChild(i).GameObject.CompareTag("VertRamp")));
        Assert.Single(Enumerable.Range(0, park.ChildCount), i => park.GetChild(i).GameObject.CompareTag("LoopRamp"));
        foreach (var ramp in city.Layout.Sites.Skatepark.Ramps.Where(r => r.Ramp is RampKind.Vert or RampKind.Corner))
        {
            // The identity matrix leaves the ramp where its layout data puts it, so vertices can
            // be compared with CopingPosition directly.
            var mesh = SceneryMeshes.ToMesh("ramp", s => SceneryMeshes.Ramp(s, ramp, Matrix4x4.Identity));
            float top = mesh.Vertices.Max(v => v.Y);
            Assert.Equal(top, ramp.Data.CopingPosition.Y, 0.001f);
            // The coping lies on the edge where the wall meets the deck.
            Assert.True(OnSomeEdge(mesh, ramp.Data.CopingPosition), $"ramp {ramp.Index}'s coping is off its top edge");
            // From a metre inside the pipe, half a metre below the coping, looking at the wall, the wall is there.
            var origin = ramp.Data.CopingPosition + ramp.Data.VertNormal - new Vector3(0, 0.5f, 0);
            // The ray starts about 1 m from the wall and may travel 1.5 m, which leaves half a
            // metre of slack.
            Assert.True(RayHitsMesh(mesh, origin, -ramp.Data.VertNormal, 1.5f), $"ramp {ramp.Index}");
        }
    }

    /// <summary>
    /// Projects the point onto each triangle edge, clamps the result to the segment and accepts a
    /// distance under 1 cm. An edge of zero length gives NaN, which fails the comparison and is
    /// passed over.
    /// </summary>
    private static bool OnSomeEdge(Mesh mesh, Vector3 p)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = v[t[i + k]];
                var b = v[t[i + ((k + 1) % 3)]];
                var ab = b - a;
                float u = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                if (Vector3.Distance(a + (ab * u), p) < 0.01f) return true;
            }
        return false;
    }

    /// <summary>
    /// Möller-Trumbore ray and triangle test that accepts both faces, so winding does not matter.
    /// The distance counts in lengths of dir, so max is in metres only for a unit vector.
    /// </summary>
    private static bool RayHitsMesh(Mesh mesh, Vector3 origin, Vector3 dir, float max)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var e1 = v[t[i + 1]] - a;
            var e2 = v[t[i + 2]] - a;
            var pv = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, pv);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area; skipping it avoids dividing by almost nothing.
            if (MathF.Abs(det) < 1e-8f) continue;
            var tv = origin - a;
            float u = Vector3.Dot(tv, pv) / det;
            // u and w are the hit's weights along the two edges; it lies inside when neither is
            // negative and their sum is at most 1.
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            float w = Vector3.Dot(dir, qv) / det;
            if (w < 0 || u + w > 1) continue;
            float d = Vector3.Dot(e2, qv) / det;
            // A negative distance is a hit behind the origin and does not count.
            if (d >= 0 && d <= max) return true;
        }
        return false;
    }
}
