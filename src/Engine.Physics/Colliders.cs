/*
 * Turns the settings of box, sphere, capsule, cylinder and mesh colliders into geometry, both for
 * the simulation and for direct queries. Describe takes a scale and fills a ShapeDescription
 * without the object's position or rotation, returning false when a dimension is unusable. Bounds
 * and ClosestPointOnShape instead work in world space from the current Transform, so the two paths
 * must apply the same scaling rules to agree. Setters that accept a new shape value call
 * ShapeChanged after storing it, or pass the field to a shared setter. ShapeMath holds the size
 * test and the rotation and segment arithmetic behind these paths.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A box; its size follows the world scale per axis.</summary>
public sealed class BoxCollider : PhysicsCollider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>The box centre, local to the object.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetCenter(ref center, value);
    }

    /// <summary>The full size, local to the object (default 1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            // A NaN or infinite component leaves the old size in place. A zero or negative one is
            // only warned about and still stored, so later code has to cope with it; Describe
            // returns false for a zero size.
            if (!value.IsFinite())
            {
                RejectValue("Size", PhysicsText.V(value), PhysicsText.V(size));
                return;
            }
            if (value.X <= 0f || value.Y <= 0f || value.Z <= 0f) WarnSize("Size", PhysicsText.V(value));
            size = value;
            ShapeChanged();
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = size * AbsScale(t.LossyScale) * 0.5f;
            // RotatedExtents needs non-negative half extents, hence the Abs, and answers half
            // extents again. Bounds takes the full size, hence the doubling.
            return new Bounds(t.TransformPoint(center), ShapeMath.RotatedExtents(t.Rotation, Vector3.Abs(half)) * 2f);
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeDescription desc)
    {
        var s = size * AbsScale(scale);
        // The centre is multiplied by the signed scale while the size uses AbsScale, so mirroring
        // moves the box but keeps its size positive: centre (1, 0, 0) under scale (-2, 1, 1) lands
        // at (-2, 0, 0).
        desc = new ShapeDescription { Kind = ShapeKind.Box, Center = center * scale, Rotation = Quaternion.Identity, Size = s };
        return ShapeMath.Valid(s.X) && ShapeMath.Valid(s.Y) && ShapeMath.Valid(s.Z);
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        var t = Transform;
        var rot = t.Rotation;
        var c = t.TransformPoint(center);
        // Clamp below needs -half to be no greater than half on each axis, which a negative size
        // or mirrored scale would break without the Abs.
        var half = Vector3.Abs(size * t.LossyScale * 0.5f);
        // For a unit quaternion the conjugate is the inverse, so this brings the point into the
        // box's unrotated frame, where the box is axis-aligned.
        var local = Vector3.Transform(position - c, Quaternion.Conjugate(rot));
        var clamped = Vector3.Clamp(local, -half, half);
        // An unchanged point was inside or on the surface. Returning position itself avoids the
        // rounding of a trip through local space and back.
        return clamped == local ? position : c + Vector3.Transform(clamped, rot);
    }
}

/// <summary>A sphere; its radius follows the largest world scale component.</summary>
public sealed class SphereCollider : PhysicsCollider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>The sphere centre, local to the object.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetCenter(ref center, value);
    }

    /// <summary>The radius (default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value, "Radius");
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            float r = radius * ShapeMath.MaxComponent(AbsScale(t.LossyScale));
            return new Bounds(t.TransformPoint(center), new Vector3(2f * MathF.Abs(r)));
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeDescription desc)
    {
        // The largest component keeps the shape a sphere under uneven scale: radius 0.5 with scale
        // (1, 3, 2) gives 1.5.
        float r = radius * ShapeMath.MaxComponent(AbsScale(scale));
        desc = new ShapeDescription { Kind = ShapeKind.Sphere, Center = center * scale, Rotation = Quaternion.Identity, Radius = r };
        return ShapeMath.Valid(r);
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        var t = Transform;
        var c = t.TransformPoint(center);
        float r = MathF.Abs(radius * ShapeMath.MaxComponent(AbsScale(t.LossyScale)));
        var d = position - c;
        float len = d.Length();
        // A point at the centre has length 0, which is never above r, so the division is reached
        // only with a positive length. With r = 1 and a distance of 4, the offset is scaled by
        // 0.25.
        return len <= r ? position : c + d * (r / len);
    }
}

/// <summary>
/// A capsule along one local axis. <see cref="Height"/> includes the caps; below twice the radius it
/// is a sphere. The radius follows the larger cross-axis scale, the height the axis scale.
/// </summary>
public sealed class CapsuleCollider : PhysicsCollider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>The capsule centre, local to the object.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetCenter(ref center, value);
    }

    /// <summary>The radius (default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value, "Radius");
    }

    /// <summary>The full height, caps included (default 2).</summary>
    public float Height
    {
        get => height;
        set => SetLength(ref height, value, "Height");
    }

    /// <summary>The local axis: 0 X, 1 Y (default), 2 Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            // Out-of-range values never reach the field, so the default arm of the switches on
            // direction stands for Y alone.
            if (value is < 0 or > 2)
            {
                RejectValue("Direction", value.ToString(System.Globalization.CultureInfo.InvariantCulture), direction.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            direction = value;
            ShapeChanged();
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            Segment(out var a, out var b, out float r);
            // The box around the two cap centres, grown by the radius on each axis, encloses the
            // capsule exactly, because each cap is a full sphere around its centre.
            var min = Vector3.Min(a, b) - new Vector3(r);
            var max = Vector3.Max(a, b) + new Vector3(r);
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeDescription desc)
    {
        Dimensions(AbsScale(scale), out float r, out float h);
        var rotation = ShapeMath.AxisRotation(direction);
        // When the caps meet or overlap there is no straight part left. The defaults under scale
        // (3, 1, 1) give r = 1.5 and h = 2, so 2 <= 3 selects a sphere of radius 1.5. Unscaled,
        // they give a capsule whose Length is 2 - 1 = 1, the straight part without the caps.
        if (h <= 2f * r)
            desc = new ShapeDescription { Kind = ShapeKind.Sphere, Center = center * scale, Rotation = Quaternion.Identity, Radius = r };
        else
            desc = new ShapeDescription { Kind = ShapeKind.Capsule, Center = center * scale, Rotation = rotation, Radius = r, Length = h - 2f * r };
        // The height is tested even when a sphere was chosen, so a capsule of zero height is
        // refused although its radius alone would do.
        return ShapeMath.Valid(r) && ShapeMath.Valid(h);
    }

    /// <summary>
    /// A capsule is the set of points within r of its inner segment, so the nearest segment point
    /// serves as the centre of a sphere test. This also covers the sphere case, where both ends
    /// coincide.
    /// </summary>
    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        Segment(out var a, out var b, out float r);
        var q = ShapeMath.ClosestOnSegment(position, a, b);
        var d = position - q;
        float len = d.Length();
        return len <= r ? position : q + d * (r / len);
    }

    /// <summary>
    /// Shared by Describe and Segment so that the simulated shape and the world-space queries get
    /// the same size. Defaults along Y under scale (2, 3, 4) give r = 0.5 × 4 = 2 and h = 2 × 3 =
    /// 6.
    /// </summary>
    private void Dimensions(Vector3 absScale, out float r, out float h)
    {
        float axisScale = direction switch { 0 => absScale.X, 2 => absScale.Z, _ => absScale.Y };
        float cross = direction switch
        {
            0 => MathF.Max(absScale.Y, absScale.Z),
            2 => MathF.Max(absScale.X, absScale.Y),
            _ => MathF.Max(absScale.X, absScale.Z),
        };
        r = radius * cross;
        h = height * axisScale;
    }

    /// <summary>
    /// Finds the world-space cap centres a and b, not the capsule's tips, and a non-negative
    /// radius.
    /// </summary>
    private void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        var t = Transform;
        Dimensions(AbsScale(t.LossyScale), out r, out float h);
        r = MathF.Abs(r);
        // Half the distance between the cap centres: 1 - 0.5 = 0.5 for the unscaled defaults. The
        // lower limit of 0 collapses the segment to a point when the height is below twice the
        // radius, instead of swapping its ends.
        float half = MathF.Max(0f, MathF.Abs(h) * 0.5f - r);
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var c = t.TransformPoint(center);
        var w = Vector3.Transform(axis, t.Rotation) * half;
        a = c - w;
        b = c + w;
    }
}

/// <summary>A cylinder along the local Y axis, scaled like the capsule.</summary>
public sealed class CylinderCollider : PhysicsCollider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>The cylinder centre, local to the object.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetCenter(ref center, value);
    }

    /// <summary>The radius (default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value, "Radius");
    }

    /// <summary>The full height (default 2).</summary>
    public float Height
    {
        get => height;
        set => SetLength(ref height, value, "Height");
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var s = AbsScale(t.LossyScale);
            float r = MathF.Abs(radius * MathF.Max(s.X, s.Z));
            float h = MathF.Abs(height * s.Y);
            var axis = Vector3.Transform(Vector3.UnitY, t.Rotation);
            // Per world axis, the half height contributes its projection and the round cap
            // contributes r × sqrt(1 - axis²), the reach of a tilted disc. Upright defaults give
            // (0.5, 1, 0.5). The inner Max keeps a component rounded slightly past 1 from
            // producing NaN.
            var e = new Vector3(
                MathF.Abs(axis.X) * h * 0.5f + r * MathF.Sqrt(MathF.Max(0f, 1f - axis.X * axis.X)),
                MathF.Abs(axis.Y) * h * 0.5f + r * MathF.Sqrt(MathF.Max(0f, 1f - axis.Y * axis.Y)),
                MathF.Abs(axis.Z) * h * 0.5f + r * MathF.Sqrt(MathF.Max(0f, 1f - axis.Z * axis.Z)));
            return new Bounds(t.TransformPoint(center), e * 2f);
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeDescription desc)
    {
        var s = AbsScale(scale);
        float r = radius * MathF.Max(s.X, s.Z);
        float h = height * s.Y;
        desc = new ShapeDescription { Kind = ShapeKind.Cylinder, Center = center * scale, Rotation = Quaternion.Identity, Radius = r, Length = h };
        return ShapeMath.Valid(r) && ShapeMath.Valid(h);
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        var t = Transform;
        var s = AbsScale(t.LossyScale);
        float r = MathF.Abs(radius * MathF.Max(s.X, s.Z));
        float half = MathF.Abs(height * s.Y) * 0.5f;
        var rot = t.Rotation;
        var c = t.TransformPoint(center);
        var local = Vector3.Transform(position - c, Quaternion.Conjugate(rot));
        var radial = new Vector2(local.X, local.Z);
        float rl = radial.Length();
        if (MathF.Abs(local.Y) <= half && rl <= r) return position;
        // Distance from the axis and height along it are limited independently, which yields the
        // nearest point on the side, cap or rim. Scaling happens only when rl exceeds the
        // non-negative r, so a point on the axis causes no division by zero.
        if (rl > r) radial *= r / rl;
        // The Y of the 2D radial vector carries the local Z.
        var q = new Vector3(radial.X, Math.Clamp(local.Y, -half, half), radial.Y);
        return c + Vector3.Transform(q, rot);
    }
}

/// <summary>
/// A mesh. A convex one uses the hull of the vertices (sampled down above 300 vertices); a non-convex
/// one is a one-sided triangle mesh, allowed without a body or on a kinematic one.
/// </summary>
public sealed class MeshCollider : PhysicsCollider
{
    private Mesh? mesh;
    private bool convex;

    /// <summary>The mesh; its vertices and triangles are read when the collider enters the simulation or the mesh changes.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Whether the collider uses the mesh's convex hull.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            // Assigning the same value does not report a shape change, whereas the Mesh setter
            // reports one on each assignment, even of the same mesh.
            if (convex == value) return;
            convex = value;
            ShapeChanged();
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var vs = mesh?.Vertices;
            if (vs is null || vs.Length == 0) return new Bounds(t.Position, Vector3.Zero);
            var m = t.LocalToWorldMatrix;
            var first = Vector3.Transform(vs[0], m);
            // Starting from the first vertex rather than a default box keeps the world origin out
            // of the result. Each read transforms all vertices, so the cost grows with the mesh.
            var b = new Bounds(first, Vector3.Zero);
            for (int i = 1; i < vs.Length; i++) b.Encapsulate(Vector3.Transform(vs[i], m));
            return b;
        }
    }

    internal override bool Describe(Vector3 scale, out ShapeDescription desc)
    {
        // The description is assigned before the vertex check because the out parameter must be
        // set on the early return too; Points and Indices are then left unfilled.
        desc = new ShapeDescription { Kind = convex ? ShapeKind.Hull : ShapeKind.Mesh, Rotation = Quaternion.Identity };
        var vs = mesh?.Vertices;
        if (vs is null || vs.Length == 0) return false;
        var points = new JVector[vs.Length];
        // The scale is baked into the points, so the description carries no separate scale, and
        // mirroring is kept because the signed value is used.
        for (int i = 0; i < vs.Length; i++) points[i] = (vs[i] * scale).ToJitter();
        desc.Points = points;
        desc.Indices = mesh!.Triangles;
        // Magnitudes are tested because Valid refuses negatives, and a mirrored mesh is still
        // acceptable. An axis scaled to 0 would flatten the mesh and is refused.
        return ShapeMath.Valid(MathF.Abs(scale.X)) && ShapeMath.Valid(MathF.Abs(scale.Y)) && ShapeMath.Valid(MathF.Abs(scale.Z));
    }

    /// <summary>
    /// Without a mesh this is -1.
    /// </summary>
    internal int MeshVersion => mesh?.Version ?? -1;

    /// <summary>
    /// Outside the simulation the answer is only approximate: the nearest point of the world
    /// bounding box, which may lie off the mesh.
    /// </summary>
    internal override Vector3 ClosestPointOnShape(Vector3 position) =>
        Sim is not null && State is { InSim: true } s ? Sim.ClosestPointOnShapes(s, position) : Bounds.ClosestPoint(position);
}

/// <summary>Geometry helpers of the collider shapes.</summary>
internal static class ShapeMath
{
    private const float MinSize = 1e-6f;

    /// <summary>
    /// The comparison is strict, so 1e-6 itself, zero and negatives fail, as do NaN and infinity.
    /// </summary>
    public static bool Valid(float v) => float.IsFinite(v) && v > MinSize;

    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>
    /// Each world extent sums the absolute projections of the three rotated half axes, giving the
    /// tightest axis-aligned box. Half extents (1, 1, 1) turned 45 degrees about Z give about
    /// (1.41, 1.41, 1).
    /// </summary>
    public static Vector3 RotatedExtents(Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Rows of m are the rotated local axes (row-vector convention).
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>The rotation that turns the Y axis (the axis of Jitter2's capsule) onto the given local axis.</summary>
    public static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Ends closer than about 1e-6 count as one point, which avoids dividing by a length near
        // zero.
        if (len2 < 1e-12f) return a;
        // The clamp keeps the answer between the ends: for a = (0, 0, 0), b = (0, 2, 0) and p =
        // (1, 3, 0), 6 / 4 = 1.5 becomes 1, which is b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
