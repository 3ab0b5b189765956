/*
 * Turns a collider's described shape into the Jitter2 shapes that stand for it, and derives a
 * body's mass properties from those shapes. ComputePlacement stores the description and the pose
 * relative to the body, BuildShapes makes the shapes from them, and RecomputeMass later sums the
 * volume, centroid and inertia stored per collider. Reshape sends a change down the same path,
 * resizing in place where it can and falling back to Rebuild. Shape offsets are measured from the
 * body's centre of mass, so the shapes have to be placed again when RecomputeMass shifts that
 * centre.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Shapes and mass: where a collider sits in its body's frame, its Jitter2 shapes (built, resized in
// place or replaced), and the body's centre of mass and inertia from its colliders.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Works out where the collider sits in its body's frame (or its own frame when static) and its
    /// scaled shape. False when the pose is not finite (the collider then waits).
    /// </summary>
    private bool ComputePlacement(ColliderState s, out bool valid)
    {
        var c = s.Collider;
        var t = c.Transform;
        var scale = t.LossyScale;
        valid = false;
        // Returning here leaves the stored description, scale and pose as they were, so the
        // collider keeps its previous placement.
        if (!scale.IsFinite() || !t.Position.IsFinite() || !t.Rotation.IsFinite()) return false;
        // A true return says only that the pose was finite; the description is stored even when
        // valid is false, so callers test both.
        valid = c.Describe(scale, out var desc);
        s.Description = desc;
        s.Scale = scale;
        if (s.Body is { } body)
        {
            ChainPose(t, body.Rb.Transform, out s.ChainPosition, out s.ChainRotation);
        }
        else
        {
            // Without a body the frame is the collider itself, so only the shape's own centre and
            // rotation remain below.
            s.ChainPosition = Vector3.Zero;
            s.ChainRotation = Quaternion.Identity;
        }
        // The centre is given in the collider's frame, so the chain rotation turns it first. With
        // a chain position of (1,0,0), a quarter turn about Y and a centre of (0,0,1), the result
        // is (2,0,0).
        s.RelPosition = s.ChainPosition + Vector3.Transform(desc.Center, s.ChainRotation);
        s.RelRotation = Quaternion.Normalize(s.ChainRotation * desc.Rotation);
        return true;
    }

    /// <summary>
    /// The pose of <paramref name="t"/> in the unscaled frame of its ancestor <paramref name="root"/>,
    /// from the local values along the chain, so that it does not drift as the root moves.
    /// </summary>
    private static void ChainPose(Transform t, Transform root, out Vector3 position, out Quaternion rotation)
    {
        if (ReferenceEquals(t, root))
        {
            // Exact values matter here: Outer and PlaceOuter compare with zero and identity
            // exactly to choose the unwrapped shape.
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var m = Matrix4x4.Identity;
        var q = Quaternion.Identity;
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.Parent)
        {
            // Vectors are rows, so a parent's matrix goes on the right and the child's own
            // transform acts first. The rotation is gathered separately because the scales in m
            // would spoil one extracted from it.
            m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
            q = x.LocalRotation * q;
        }
        // The walk stops before the root, so the root's scale is applied here: a child at local x
        // 2 under a root scaled by 3 sits at 6.
        position = m.Translation * root.LossyScale;
        rotation = Quaternion.Normalize(q);
    }

    /// <summary>
    /// Fills Shapes and Inner from the stored description and placement, so ComputePlacement has to
    /// run first. False means the collider was marked inert. Registering the new shapes with the
    /// body and in shapesById is left to the caller.
    /// </summary>
    private bool BuildShapes(ColliderState s)
    {
        var c = s.Collider;
        ref var desc = ref s.Description;
        s.Shapes.Clear();
        s.Inner = null;
        if (desc.Kind == ShapeKind.Mesh && s.Body is { Kinematic: false })
        {
            Report.Error(c, $"a non-convex mesh cannot move with a dynamic body; its convex hull is used.");
            // The local is a ref, so the stored kind changes too, and RecomputeMass then places
            // this collider as a hull instead of rebuilding it as a mesh.
            desc.Kind = ShapeKind.Hull;
        }
        try
        {
            switch (desc.Kind)
            {
                case ShapeKind.Mesh:
                    return BuildMesh(s);
                case ShapeKind.Hull:
                    var points = desc.Points!;
                    if (points.Length > 300) points = ShapeHelper.SampleHull(points).ToArray();
                    var hull = new OwnedHull(s, points);
                    hull.CalculateMassInertia(out _, out _, out float hullVolume);
                    // The negated comparison also catches a NaN volume. The throw lands in the
                    // catch below, so a flat hull ends the same way as one the library rejects.
                    if (!(hullVolume > 1e-9f)) throw new ArgumentException("no volume");
                    s.Inner = hull;
                    break;
                case ShapeKind.Box:
                    s.Inner = new OwnedBox(s, desc.Size.ToJitter());
                    break;
                case ShapeKind.Sphere:
                    s.Inner = new OwnedSphere(s, desc.Radius);
                    break;
                case ShapeKind.Capsule:
                    s.Inner = new OwnedCapsule(s, desc.Radius, desc.Length);
                    break;
                case ShapeKind.Cylinder:
                    s.Inner = new OwnedCylinder(s, desc.Length, desc.Radius);
                    break;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or DivideByZeroException)
        {
            string name = (c as MeshCollider)?.Mesh?.Name ?? string.Empty;
            Report.Error(c, $"the convex hull of mesh '{name}' has no volume; the collider is inert.");
            s.Inert = true;
            return false;
        }
        ComputeMassContribution(s);
        // The body's Jitter2 position is its centre of mass, so shapes are offset from there: a
        // collider at (0,1,0) with the centre of mass at (0,0.25,0) gets (0,0.75,0).
        s.ShapeOffset = s.RelPosition - (s.Body?.CenterOfMass ?? Vector3.Zero);
        s.Shapes.Add(Outer(s, s.Inner!));
        return true;
    }

    /// <summary>The shape registered for a primitive: the primitive itself when it sits at the body's centre unrotated.</summary>
    private static RigidBodyShape Outer(ColliderState s, RigidBodyShape inner)
    {
        // PlaceOuter repeats this test to decide whether the registered shape can stay, so the two
        // must change together.
        if (s.ShapeOffset == Vector3.Zero && s.RelRotation == Quaternion.Identity) return inner;
        return new OwnedTransformed(s, inner, s.ShapeOffset.ToJitter(), s.RelRotation.ToJitterMatrix());
    }

    /// <summary>
    /// Bakes rotation and offset into the vertices and adds one shape per triangle. Inner stays
    /// null and there is no wrapper to move, so a mesh has to be rebuilt when its offset changes.
    /// </summary>
    private bool BuildMesh(ColliderState s)
    {
        var c = (MeshCollider)s.Collider;
        ref var desc = ref s.Description;
        var points = desc.Points!;
        var indices = desc.Indices ?? Array.Empty<int>();
        string name = c.Mesh?.Name ?? string.Empty;
        // Integer division drops trailing indices that do not complete a triangle: 7 indices give
        // 2.
        int triangles = indices.Length / 3;
        var offset = s.RelPosition - (s.Body?.CenterOfMass ?? Vector3.Zero);
        var rot = s.RelRotation;
        // An odd number of negative axes mirrors the mesh: (-1,1,1) gives a negative product,
        // while (-1,-1,1) gives a positive one and amounts to a half turn.
        bool mirrored = s.Scale.X * s.Scale.Y * s.Scale.Z < 0f;
        var baked = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) baked[i] = (offset + Vector3.Transform(points[i].ToNumerics(), rot)).ToJitter();
        var kept = new List<int>(triangles * 3);
        int degenerate = 0;
        for (int k = 0; k < triangles; k++)
        {
            int a = indices[3 * k], b = indices[3 * k + 1], d = indices[3 * k + 2];
            // The unsigned cast turns a negative index into a huge one, so one comparison checks
            // both ends of the range.
            if ((uint)a >= (uint)baked.Length || (uint)b >= (uint)baked.Length || (uint)d >= (uint)baked.Length)
            {
                degenerate++;
                continue;
            }
            var e1 = baked[b].ToNumerics() - baked[a].ToNumerics();
            var e2 = baked[d].ToNumerics() - baked[a].ToNumerics();
            // The cross product is twice the triangle's area long, so this drops areas below about
            // 5e-8, including triangles that repeat a vertex.
            if (Vector3.Cross(e1, e2).LengthSquared() < 1e-14f)
            {
                degenerate++;
                continue;
            }
            kept.Add(a);
            // A mirroring scale turns the winding inside out; swap it back so the front stays outside.
            kept.Add(mirrored ? d : b);
            kept.Add(mirrored ? b : d);
        }
        if (kept.Count == 0)
        {
            Report.Error(c, $"mesh '{name}' has no usable triangles; the collider is inert.");
            s.Inert = true;
            return false;
        }
        if (degenerate > 0) Report.Warn(c, $"{degenerate} degenerate triangles of mesh '{name}' were skipped.");
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(baked, kept.ToArray(), true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Report.Error(c, $"mesh '{name}' has no usable triangles; the collider is inert.");
            s.Inert = true;
            return false;
        }
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) s.Shapes.Add(new OwnedTriangle(s, mesh, i));
        s.ShapeOffset = offset;
        // With zero volume RecomputeMass passes the mesh over, so it adds neither weight nor
        // inertia to a body.
        s.Volume = 0f;
        s.Centroid = s.RelPosition;
        s.InertiaAboutCentroid = default;
        return true;
    }

    /// <summary>
    /// Stores the inner shape's volume, centroid and inertia in the body's axes as if its density
    /// were one; RecomputeMass scales the sum to the real mass.
    /// </summary>
    private static void ComputeMassContribution(ColliderState s)
    {
        s.Inner!.CalculateMassInertia(out var inertia, out var com, out float volume);
        // A negative, infinite or NaN volume becomes zero, which keeps the collider out of the
        // body's sums.
        s.Volume = volume > 0f && float.IsFinite(volume) ? volume : 0f;
        s.Centroid = s.RelPosition + Vector3.Transform(com.ToNumerics(), s.RelRotation);
        s.InertiaAboutCentroid = JConv.Rotate(inertia.ToNumerics(), s.RelRotation);
    }

    /// <summary>Applies a changed size, centre or pose to the shapes, in place where the kind stays the same.</summary>
    private void Reshape(ColliderState s)
    {
        s.ShapeDirty = false;
        // ComputePlacement overwrites these on the state, so they are copied first to tell
        // afterwards what changed.
        var previousKind = s.Description.Kind;
        var previousPosition = s.RelPosition;
        var previousRotation = s.RelRotation;
        var previousInner = s.Inner;
        if (!ComputePlacement(s, out bool valid)) return;
        if (!valid)
        {
            Leave(s, bodyLeaving: false);
            s.WaitingForSize = true;
            return;
        }
        // Meshes and hulls are made from points, which no size property can change, so they are
        // rebuilt even when the kind is the same.
        bool trivialChange = s.Description.Kind == previousKind && previousInner is not null && s.Description.Kind is not (ShapeKind.Mesh or ShapeKind.Hull);
        if (!trivialChange)
        {
            Rebuild(s);
            return;
        }
        bool resized = ResizeInner(s);
        bool moved = s.RelPosition != previousPosition || s.RelRotation != previousRotation;
        if (resized || moved) ComputeMassContribution(s);
        // Triggers are left out of the body's mass, so their changes need no new mass.
        if (s.Body is { } body && !s.IsTrigger && (resized || moved)) MarkMass(body);
        // A centred box that moves to (0,1,0) needs a wrapper it does not have; PlaceOuter then
        // returns false and the shapes are replaced.
        if (!PlaceOuter(s)) Rebuild(s);
        else RefreshBounds(s);
    }

    /// <summary>
    /// Writes the new size into the existing shape and returns true only if something differed,
    /// which spares the mass work after an unchanged description.
    /// </summary>
    private bool ResizeInner(ColliderState s)
    {
        ref var desc = ref s.Description;
        switch (s.Inner)
        {
            case OwnedBox box when box.Size != desc.Size.ToJitter():
                box.Size = desc.Size.ToJitter();
                return true;
            case OwnedSphere sphere when sphere.Radius != desc.Radius:
                sphere.Radius = desc.Radius;
                return true;
            case OwnedCapsule capsule when capsule.Radius != desc.Radius || capsule.Length != desc.Length:
                capsule.Radius = desc.Radius;
                capsule.Length = desc.Length;
                return true;
            case OwnedCylinder cylinder when cylinder.Radius != desc.Radius || cylinder.Height != desc.Length:
                cylinder.Radius = desc.Radius;
                cylinder.Height = desc.Length;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Moves the registered shape to the collider's offset; false when it must change between plain and transformed.</summary>
    private bool PlaceOuter(ColliderState s)
    {
        // Expects a collider with a single registered shape, so meshes must not come here.
        s.ShapeOffset = s.RelPosition - (s.Body?.CenterOfMass ?? Vector3.Zero);
        bool plain = s.ShapeOffset == Vector3.Zero && s.RelRotation == Quaternion.Identity;
        var outer = s.Shapes[0];
        if (outer is OwnedTransformed tr)
        {
            if (plain) return false;
            tr.Translation = s.ShapeOffset.ToJitter();
            tr.Transformation = s.RelRotation.ToJitterMatrix();
            return true;
        }
        // An unwrapped shape has no offset of its own, so it can stay only while the target is
        // still centred and unrotated.
        return plain;
    }

    /// <summary>Replaces the collider's shapes; contacts of the old shapes end, trigger pairs stay.</summary>
    private void Rebuild(ColliderState s)
    {
        var jb = s.JBody;
        reports.EndArbiters(s, removeFromJitter: false);
        foreach (var shape in s.Shapes)
        {
            shapesById.Remove(shape.ShapeId);
            // Preserve keeps Jitter2 from deriving mass from the shapes; the body's mass comes
            // from RecomputeMass.
            jb?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        s.Shapes.Clear();
        if (!BuildShapes(s))
        {
            // The collider became inert: it leaves everything.
            reports.EndTriggerPairs(s);
            if (s.Proxy is not null) RemoveTriggerProxy(s);
            if (s.StaticBody is { } sb)
            {
                J.Remove(sb);
                s.StaticBody = null;
            }
            // RecomputeMass and UpdateBodies skip colliders with this flag cleared.
            s.InSim = false;
            return;
        }
        foreach (var shape in s.Shapes)
        {
            jb?.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapesById[shape.ShapeId] = (IOwnedShape)shape;
        }
        if (s.Collider is MeshCollider mc) s.MeshVersion = mc.MeshVersion;
        if (s.Body is { } body) MarkMass(body);
        MarkForTriggerTest(s);
    }

    private void RefreshBounds(ColliderState s)
    {
        foreach (var shape in s.Shapes)
        {
            // The tree reads the shape's box, so the box is brought up to date before the tree
            // entry.
            shape.UpdateWorldBoundingBox();
            J.DynamicTree.Update(shape);
        }
        MarkForTriggerTest(s);
    }

    // ---- mass properties ----------------------------------------------------------------------

    private void RecomputeMass(BodyState b)
    {
        // Cleared before the work, because a Rebuild further down calls MarkMass on this same
        // body.
        b.MassDirty = false;
        if (b.J is not { } j) return;
        var rb = b.Rb;
        float volume = 0f;
        var weighted = Vector3.Zero;
        foreach (var s in b.Colliders)
        {
            // The inertia loop below must use the same filter, or its sum would not match this
            // volume.
            if (!s.InSim || s.IsTrigger || s.Volume <= 0f) continue;
            volume += s.Volume;
            weighted += s.Centroid * s.Volume;
        }
        // An explicit setting wins; otherwise the volumes are the weights. Volumes 1 at x 0 and 3
        // at x 4 give a centre at x 3.
        var com = rb.CenterOfMassSetting ?? (volume > 0f ? weighted / volume : Vector3.Zero);
        float mass = rb.Mass;
        Matrix4x4 inertia;
        if (rb.InertiaSetting is { } diag)
        {
            inertia = Diagonal(diag);
        }
        else if (volume > 0f)
        {
            inertia = default;
            foreach (var s in b.Colliders)
            {
                if (!s.InSim || s.IsTrigger || s.Volume <= 0f) continue;
                var d = s.Centroid - com;
                // Parallel axis theorem, per unit of volume: for d = (2,0,0) it adds 4 about Y and
                // Z and nothing about X.
                var shift = Diagonal(new Vector3(d.LengthSquared())) - OuterProduct(d);
                inertia += s.InertiaAboutCentroid + shift * s.Volume;
            }
            // The sum assumed density one: mass 10 over volume 4 scales it by 2.5. M44 is then set
            // to 1, so that inverting the 4x4 matrix inverts its 3x3 part.
            inertia *= mass / volume;
            inertia.M44 = 1f;
        }
        else
        {
            inertia = Diagonal(new Vector3(mass));
        }
        // A zero moment about an axis would make the matrix singular; with mass 2 the diagonal is
        // kept at 2e-6 or more.
        float floor = 1e-6f * mass;
        inertia.M11 = MathF.Max(inertia.M11, floor);
        inertia.M22 = MathF.Max(inertia.M22, floor);
        inertia.M33 = MathF.Max(inertia.M33, floor);
        if (!Matrix4x4.Invert(inertia, out var inverse))
        {
            inertia = Diagonal(new Vector3(mass));
            Matrix4x4.Invert(inertia, out inverse);
        }
        b.Inertia = inertia;
        b.InverseInertia = inverse;
        var js = inertia.ToJitterSymmetric();
        j.SetMassInertia(in js, mass);
        if (com != b.CenterOfMass)
        {
            // The object's pose has to be read with the old centre of mass, before the next line
            // replaces it. The body's position then shifts by the new centre, so the object itself
            // stays where it was.
            var at = CurrentObjectPose(b, out var rotation);
            b.CenterOfMass = com;
            j.Position = (at + Vector3.Transform(com, rotation)).ToJitter();
            foreach (var s in b.Colliders)
            {
                if (!s.InSim) continue;
                // Offsets are relative to the centre that just moved. A mesh has the old one baked
                // into its vertices, so it is rebuilt.
                if (s.Description.Kind == ShapeKind.Mesh || !PlaceOuter(s)) Rebuild(s);
                else RefreshBounds(s);
            }
        }
    }

    private static Matrix4x4 Diagonal(Vector3 d) => new(d.X, 0, 0, 0, 0, d.Y, 0, 0, 0, 0, d.Z, 0, 0, 0, 0, 1);

    /// <summary>
    /// M44 is zero here, so subtracting this from Diagonal leaves the 1 in that corner.
    /// </summary>
    private static Matrix4x4 OuterProduct(Vector3 d) => new(
        d.X * d.X, d.X * d.Y, d.X * d.Z, 0,
        d.Y * d.X, d.Y * d.Y, d.Y * d.Z, 0,
        d.Z * d.X, d.Z * d.Y, d.Z * d.Z, 0,
        0, 0, 0, 0);
}
