/*
 * Turns the layout's buildings, trees, structures and skatepark ramps into static collider objects
 * and, separately, into meshes merged by chunk. Each step works the same way: objects carry only
 * the colliders, placed relative to their own origin, while the batches receive geometry built
 * from the layout items. Buildings and trees also get a simpler far mesh; structures and ramps
 * have a near one only. Navigation does not look at these objects: its blockers come straight from
 * the layout at the end of Build.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Content.City;

/// <summary>Buildings, trees, street furniture and the skatepark: their meshes, their colliders and their navigation blockers.</summary>
internal sealed class CityDistricts : ICityContributor
{
    public string Name => "CityDistricts";

    public CityPhase Phase => CityPhase.Districts;

    public void Build(CityBuildContext context)
    {
        var layout = context.Layout;
        float size = layout.Parameters.ChunkSize;
        Buildings(context, size);
        Trees(context, size);
        Structures(context, size);
        Skatepark(context, size);
        // Blockers have to be in before CityFinish.SealAndBake seals the source. A collider added
        // in the steps above changes nothing for navigation unless the layout also lists a blocker
        // for it.
        foreach (var b in layout.Blockers) context.Nav.AddBlocker(new StaticBlocker(b.Footprint, b.Bottom, b.Top, b.Source));
    }

    private static void Buildings(CityBuildContext context, float size)
    {
        var parent = context.Group("Buildings").Transform;
        foreach (var b in context.Layout.Buildings)
        {
            var go = context.Builder.CreateObject($"Building_{b.Id}", parent);
            go.Layer = CityLayers.Climbable;
            go.IsStatic = true;
            var origin = b.Footprint.Center(0f);
            go.Transform.Position = origin;
            context.SetObjectFor(b.Id, go);
            // The centre is taken at mid-height and made local by subtracting origin, which lies
            // at height 0: a mass from 3 to 9 gets its box centre at a local height of 6.
            foreach (var m in b.Masses.Concat(b.RoofDetails))
                context.Colliders.Box(go, m.Footprint.Center((m.Base + m.Top) / 2) - origin, new Vector3(m.Footprint.Width, m.Height, m.Footprint.Depth));
            if (b.Shell is { } shell)
                foreach (var box in ShellWalls(shell)) context.Colliders.Box(go, box.Center - origin, box.Size);
        }
        foreach (var (key, list) in CityChunks.Bucket(context.Layout.Buildings, b => b.Footprint.Center(0f), size))
        {
            context.Batches.Add(key, MeshPart.Build(s =>
            {
                foreach (var b in list) BuildingMeshes.Building(s, b);
            }));
            // The far mesh must go under the same key as the near one, since CityFinish pairs the
            // two by key for its level-of-detail switch.
            context.Batches.AddFar(key, MeshPart.Build(s =>
            {
                foreach (var b in list) BuildingMeshes.Far(s, b);
            }));
        }
    }

    /// <summary>A shell's walls as boxes: three full walls and the door wall's two sides and lintel.</summary>
    internal static IEnumerable<BoxVolume> ShellWalls(ShellLayout shell)
    {
        var o = shell.Outer;
        // The walls end 0.3 below the shell's full height. With Base 0, Height 4 and DoorHeight
        // 2.2 they reach 3.7 and the lintel spans 2.2 to 3.7, so DoorHeight must stay below Height
        // - 0.3 for the lintel to have a positive height.
        float w = shell.Wall, y0 = shell.Base, y1 = shell.Base + shell.Height - 0.3f, door = shell.Base + shell.DoorHeight;
        // South and north take the full width and the other two are inset by the wall thickness at
        // both ends, so the boxes meet at the corners without overlapping. For a shell 10 wide, 8
        // deep and with 0.5 walls, that gives lengths of 10 and 7.
        var sides = new Dictionary<Direction, Rect2>
        {
            [Direction.S] = new Rect2(o.MinX, o.MinZ, o.MaxX, o.MinZ + w),
            [Direction.N] = new Rect2(o.MinX, o.MaxZ - w, o.MaxX, o.MaxZ),
            [Direction.W] = new Rect2(o.MinX, o.MinZ + w, o.MinX + w, o.MaxZ - w),
            [Direction.E] = new Rect2(o.MaxX - w, o.MinZ + w, o.MaxX, o.MaxZ - w),
        };
        foreach (var (side, r) in sides)
        {
            if (side != shell.DoorSide)
            {
                yield return BoxVolume.FromRect(r, y0, y1);
                continue;
            }
            bool alongX = side is Direction.N or Direction.S;
            float half = shell.DoorWidth / 2;
            // The gap is centred on the wall and as thick as it: a 2 wide door in a 10 long wall
            // leaves pieces of 4 on each side, and the gap itself is closed only above the door.
            var gap = alongX ? new Rect2(r.CenterX - half, r.MinZ, r.CenterX + half, r.MaxZ) : new Rect2(r.MinX, r.CenterZ - half, r.MaxX, r.CenterZ + half);
            foreach (var piece in RectCut.Subtract(r, [gap])) yield return BoxVolume.FromRect(piece, y0, y1);
            yield return BoxVolume.FromRect(gap, door, y1);
        }
    }

    private static void Trees(CityBuildContext context, float size)
    {
        var parent = context.Group("Trees").Transform;
        foreach (var (key, list) in CityChunks.Bucket(context.Layout.Trees, t => t.Position, size))
        {
            // One object holds the trunks of a whole chunk, so a hit on its collider identifies
            // the chunk and not a single tree.
            var go = context.Builder.CreateObject($"Trees_{key.X}_{key.Z}", parent);
            go.Layer = CityLayers.Climbable;
            go.IsStatic = true;
            var origin = key.Center(size);
            go.Transform.Position = origin;
            // Raising the centre by half the trunk height stands the cylinder on the tree's
            // position. Only the trunk is solid; the crown gets no collider.
            foreach (var t in list)
                context.Colliders.Cylinder(go, t.Position - origin + new Vector3(0, SceneryMeshes.TrunkHeight / 2, 0), SceneryMeshes.TrunkRadius, SceneryMeshes.TrunkHeight);
            context.Batches.Add(key, MeshPart.Build(s =>
            {
                foreach (var t in list) SceneryMeshes.Tree(s, t);
            }));
            context.Batches.AddFar(key, MeshPart.Build(s =>
            {
                foreach (var t in list) SceneryMeshes.FarTree(s, t);
            }));
        }
    }

    private static void Structures(CityBuildContext context, float size)
    {
        var parent = context.Group("Structures").Transform;
        foreach (var st in context.Layout.Structures)
        {
            var go = context.Builder.CreateObject($"{st.Kind}_{st.Id}", parent);
            go.Layer = CityLayers.Climbable;
            go.IsStatic = true;
            // The object takes the box's centre and yaw, so the collider needs no offset of its
            // own and turns with the object.
            go.Transform.Position = st.Box.Center;
            go.Transform.Rotation = new Pose(Vector3.Zero, st.Box.Yaw).Rotation;
            context.Colliders.Box(go, Vector3.Zero, st.Box.Size);
        }
        foreach (var (key, list) in CityChunks.Bucket(context.Layout.Structures, st => st.Box.Center, size))
            context.Batches.Add(key, MeshPart.Build(s =>
            {
                foreach (var st in list) SceneryMeshes.Structure(s, st);
            }));
    }

    private static void Skatepark(CityBuildContext context, float size)
    {
        var park = context.Layout.Sites.Skatepark;
        var parent = context.Group("Skatepark").Transform;
        // The park as a whole has no object of its own, so its id is tied to the group that holds
        // the ramps.
        context.SetObjectFor(park.Id, parent.GameObject);
        foreach (var ramp in park.Ramps)
        {
            var go = context.Builder.CreateObject($"Ramp_{ramp.Index}", parent);
            go.Layer = CityLayers.Ground;
            go.IsStatic = true;
            go.Transform.Position = ramp.Pose.Position;
            go.Transform.Rotation = ramp.Pose.Rotation;
            if (ramp.Ramp is RampKind.Vert or RampKind.Corner) go.Tag = "VertRamp";
            if (ramp.Ramp == RampKind.Loop) go.Tag = "LoopRamp";
            // Built with the identity matrix because the object already carries the ramp's pose;
            // the batched copy below has no such object and gets the pose baked into its vertices.
            var local = SceneryMeshes.ToMesh($"Ramp {ramp.Index}", s => SceneryMeshes.Ramp(s, ramp, Matrix4x4.Identity));
            // A convex hull would fill in the hollow of a curved ramp, so only these two kinds use
            // one and the rest keep their exact triangles.
            if (ramp.Ramp is RampKind.Kicker or RampKind.GrindBox) context.Colliders.Hull(go, local);
            else context.Colliders.TriangleMesh(go, local);
        }
        foreach (var (key, list) in CityChunks.Bucket(park.Ramps, r => r.Pose.Position, size))
            context.Batches.Add(key, MeshPart.Build(s =>
            {
                foreach (var r in list)
                    SceneryMeshes.Ramp(s, r, Matrix4x4.CreateFromQuaternion(r.Pose.Rotation) * Matrix4x4.CreateTranslation(r.Pose.Position));
            }));
    }
}
