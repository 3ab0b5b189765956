using System.Numerics;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// A kerb on a car's path: the sides of its front and rear wheels that come onto it, <see cref="Distance"/> metres on.
/// </summary>
public readonly record struct KerbOnPath(KerbSides Front, KerbSides Rear, float Distance)
{
    public static readonly KerbOnPath None = new(KerbSides.None, KerbSides.None, float.PositiveInfinity);

    public bool Any => Front != KerbSides.None || Rear != KerbSides.None;
}

/// <summary>
/// The sides of a car with a kerb close beside its front corners and beside its rear wheels, and on its way ahead.
/// </summary>
public readonly record struct KerbsAround(KerbSides Front, KerbSides Rear, KerbSides Ahead)
{
    public KerbSides Beside => Front | Rear;
}

/// <summary>The sides of a car a raised kerb lies close to.</summary>
[Flags]
public enum KerbSides
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>
/// Feels for a raised kerb just outside a car's corners, by rays cast down on the ground's layer beside the front
/// bumper and beside the rear wheels. The navigation rays run at bumper height and pass over a kerb, so a car
/// steering by them alone takes the pavement for open road.
/// </summary>
public static class KerbProbe
{
    /// <summary>How far beyond the body's side the rays come down.</summary>
    public const float Outset = 0.5f;

    /// <summary>How far ahead of the front bumper the front rays come down.</summary>
    public const float Ahead = 0.6f;

    /// <summary>How far ahead of the rear bumper the rear rays come down: about the rear wheels.</summary>
    public const float RearInset = 0.8f;

    /// <summary>How much higher than the ground under the car the ground beside it must be to be a kerb.</summary>
    public const float RaisedHeight = 0.05f;

    private const float CastHeight = 0.5f;
    private const float CastDistance = 1.5f;

    /// <summary>
    /// The sides with a kerb close beside the front corners and beside the rear wheels of a car whose body spans
    /// <paramref name="halfWidth"/> either side of its axis and <paramref name="rearZ"/> to <paramref name="frontZ"/>
    /// along it, and the sides of the way ahead where the ground rises, with one cast for the ground under the car: the
    /// ahead rays come down in line with the body's sides at half of and at <paramref name="lookahead"/> beyond the
    /// front bumper. The side rays feel a kerb only once the car runs along it; a car heading at one meets it first
    /// with a front wheel, too fast to turn off in the last half metre.
    /// </summary>
    public static KerbsAround FeelAround(Transform root, float halfWidth, float frontZ, float rearZ, float lookahead, int mask)
    {
        if (!Own(root, mask, out float own)) return default;
        float x = halfWidth + Outset;
        return new KerbsAround(Sides(root, mask, own, x, [frontZ + Ahead]), Sides(root, mask, own, x, [rearZ + RearInset]),
            Sides(root, mask, own, halfWidth, [frontZ + (lookahead * 0.5f), frontZ + lookahead]));
    }

    // The sides on which the ground at any of the points along the car, x out from its axis, stands raised.
    private static KerbSides Sides(Transform root, int mask, float own, float x, ReadOnlySpan<float> along)
    {
        var physics = root.World.Physics();
        var sides = KerbSides.None;
        for (int s = -1; s <= 1; s += 2)
        {
            foreach (float z in along)
            {
                if (!Raised(physics, root.TransformPoint(new Vector3(s * x, CastHeight, z)), mask, own)) continue;
                sides |= s < 0 ? KerbSides.Left : KerbSides.Right;
                break;
            }
        }
        return sides;
    }

    private static bool Own(Transform root, int mask, out float own) =>
        Ground(root.World.Physics(), root.TransformPoint(new Vector3(0f, CastHeight, 0f)), mask, out own);

    /// <summary>
    /// Whether the ground rises within <paramref name="lookbehind"/> behind the rear bumper, in line with the body's
    /// sides or its middle: a car backing up stops there.
    /// </summary>
    public static bool RaisedBehind(Transform root, float halfWidth, float rearZ, float lookbehind, int mask)
    {
        Span<Vector3> points = [new(-halfWidth, 0f, rearZ - lookbehind), new(0f, 0f, rearZ - lookbehind), new(halfWidth, 0f, rearZ - lookbehind)];
        return RaisedAt(root, points, mask);
    }

    /// <summary>
    /// Drives the car on, in thought, <paramref name="distance"/> metres at <paramref name="steerDegrees"/> of front
    /// wheel lock (positive to the right), its rear axle following the arc the lock gives, and feels under each wheel's
    /// outer tyre edge on the way: the first point where one comes onto raised ground, and the sides of the front and
    /// rear wheels that do there. The rays round the body feel a kerb where the car is, the ahead rays where it would
    /// be if it drove straight on; a turning car's outer front wheel runs outside the one and its inner rear wheel
    /// inside the other. A tyre already at a kerb is felt by the outermost of its outer edge, middle and inner edge still
    /// on the road, and one up across its width is left out: getting off is the way on. <paramref name="wheels"/> are the
    /// wheels' positions in the root's frame. <paramref name="backwards"/>, the car backs along the same circle: its
    /// rear swings to the side the wheels are turned to.
    /// </summary>
    public static KerbOnPath OnPath(Transform root, ReadOnlySpan<Vector3> wheels, float steerDegrees, float distance, int mask, bool backwards = false)
    {
        var physics = root.World.Physics();
        if (wheels.Length < 2 || wheels.Length > MaxWheels || distance <= 0f || !Own(root, mask, out float own)) return KerbOnPath.None;
        if (!Axles(wheels, out float middle, out float frontAxle, out float rearAxle)) return KerbOnPath.None;
        float curvature = MathF.Tan(steerDegrees * MathF.PI / 180f) / MathF.Max(frontAxle - rearAxle, 0.5f);

        Span<Vector3> edges = stackalloc Vector3[wheels.Length];
        Span<bool> up = stackalloc bool[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            // The outermost of the tyre's outer edge, middle and inner edge that still stands on the road is felt for: a
            // tyre already at the kerb may run along its face but not climb further onto it. Left out as up, a tyre
            // overhanging the kerb, or one just up on its edge, was driven on over it; felt by its outer edge, it held the
            // car at the kerb for good. A tyre up across its width is left out: getting off is the way on.
            float side = MathF.Sign(w.X);
            up[i] = true;
            foreach (float reach in (ReadOnlySpan<float>)[TyreEdge, 0f, -TyreEdge])
            {
                if (Raised(physics, root.TransformPoint(new Vector3(w.X + (side * reach), CastHeight, w.Z)), mask, own)) continue;
                edges[i] = new Vector3(w.X + (side * reach), CastHeight, w.Z - rearAxle);
                up[i] = false;
                break;
            }
        }
        int steps = Math.Clamp((int)MathF.Ceiling(distance / PathSpacing), 2, MaxPathSteps);
        float step = distance / steps;
        for (int k = 1; k <= steps; k++)
        {
            // Each step is felt along in strides within the first metres: a wheel crossing a kerb's corner slantwise is
            // on it for less than a step, and a truck backing off a corner its tyre had just skirted ran up it between two
            // samples half a metre apart. A kerb met on a step lies that step's end away, as one met at its end does.
            int strides = step * (k - 1) < NearReach ? Math.Max(1, (int)MathF.Ceiling(step / NearStride)) : 1;
            for (int j = 1; j <= strides; j++)
            {
                var (front, rear) = Meet(physics, root, wheels, edges, up, middle, rearAxle, curvature, (backwards ? -step : step) * (k - 1 + ((float)j / strides)), own, mask);
                if (front != KerbSides.None || rear != KerbSides.None) return new KerbOnPath(front, rear, step * k);
            }
        }
        return KerbOnPath.None;
    }

    /// <summary>
    /// The sides of the front wheels whose tyres stand at a kerb: the outer edge over raised ground.
    /// <paramref name="wheels"/> are the wheels' positions in the root's frame.
    /// </summary>
    public static KerbSides FrontTyresAtKerb(Transform root, ReadOnlySpan<Vector3> wheels, int mask)
    {
        var physics = root.World.Physics();
        if (!Axles(wheels, out float middle, out _, out _) || !Own(root, mask, out float own)) return KerbSides.None;
        var sides = KerbSides.None;
        foreach (var w in wheels)
        {
            if (w.Z <= middle) continue;
            float side = MathF.Sign(w.X);
            if (Raised(physics, root.TransformPoint(new Vector3(w.X + (side * TyreEdge), CastHeight, w.Z)), mask, own))
                sides |= w.X < 0f ? KerbSides.Left : KerbSides.Right;
        }
        return sides;
    }

    /// <summary>
    /// Where along the car (in the root's frame, as <paramref name="wheels"/> are) its rear axle lies: the mean of the
    /// wheels behind the middle of the wheelbase; 0 with too few wheels to tell.
    /// </summary>
    public static float RearAxle(ReadOnlySpan<Vector3> wheels) => Axles(wheels, out _, out _, out float rear) ? rear : 0f;

    // The middle of the wheelbase and the mean of the wheels ahead of it and of those behind; false without both.
    private static bool Axles(ReadOnlySpan<Vector3> wheels, out float middle, out float frontAxle, out float rearAxle)
    {
        float minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        foreach (var w in wheels) (minZ, maxZ) = (MathF.Min(minZ, w.Z), MathF.Max(maxZ, w.Z));
        middle = (minZ + maxZ) * 0.5f;
        frontAxle = 0f;
        rearAxle = 0f;
        int fronts = 0, rears = 0;
        foreach (var w in wheels)
        {
            if (w.Z > middle) { frontAxle += w.Z; fronts++; }
            else { rearAxle += w.Z; rears++; }
        }
        if (fronts == 0 || rears == 0) return false;
        frontAxle /= fronts;
        rearAxle /= rears;
        return true;
    }

    // The sides of the front and rear wheels whose felt points stand on raised ground with the rear axle moved
    // along its arc by `along` (negative: backwards).
    private static (KerbSides Front, KerbSides Rear) Meet(PhysicsWorld physics, Transform root, ReadOnlySpan<Vector3> wheels, ReadOnlySpan<Vector3> edges, ReadOnlySpan<bool> up, float middle, float rearAxle, float curvature, float along, float own, int mask)
    {
        float heading = curvature * along;
        var (sin, cos) = MathF.SinCos(heading);
        var axle = MathF.Abs(curvature) < 1e-4f
            ? new Vector3(0f, 0f, along)
            : new Vector3((1f - cos) / curvature, 0f, sin / curvature);
        KerbSides front = KerbSides.None, rear = KerbSides.None;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (up[i]) continue;
            var e = edges[i];
            var local = new Vector3(axle.X + (e.X * cos) + (e.Z * sin), CastHeight, rearAxle + axle.Z - (e.X * sin) + (e.Z * cos));
            if (!Raised(physics, root.TransformPoint(local), mask, own)) continue;
            var side = wheels[i].X < 0f ? KerbSides.Left : KerbSides.Right;
            if (wheels[i].Z > middle) front |= side;
            else rear |= side;
        }
        return (front, rear);
    }

    /// <summary>How far beyond a wheel's middle its tyre's outer edge is felt for.</summary>
    public const float TyreEdge = 0.2f;

    private const float PathSpacing = 0.5f;
    private const int MaxPathSteps = 10;
    private const float NearReach = 2f;
    private const float NearStride = 0.2f;
    private const int MaxWheels = 8;

    /// <summary>
    /// <paramref name="steering"/> kept off the kerbs felt: never towards a side with a kerb close, and a little away
    /// from it, so a car already heading for it turns off; straight on between two.
    /// </summary>
    public static float Limit(float steering, KerbSides kerbs, float awaySteer = 0.5f)
    {
        bool left = (kerbs & KerbSides.Left) != 0, right = (kerbs & KerbSides.Right) != 0;
        if (left && right) return 0f;
        if (right) return MathF.Min(steering, -awaySteer);
        if (left) return MathF.Max(steering, awaySteer);
        return steering;
    }

    /// <summary>
    /// Whether setting the root to <paramref name="position"/> and <paramref name="rotation"/> would put a wheel that
    /// stands on the road now onto raised ground; <paramref name="wheels"/> are the wheels' positions in the root's frame.
    /// A wheel already up is left out: getting off is the way on.
    /// </summary>
    public static bool RaisesWheels(Transform root, ReadOnlySpan<Vector3> wheels, Vector3 position, Quaternion rotation, int mask)
    {
        var physics = root.World.Physics();
        if (!Own(root, mask, out float own)) return false;
        foreach (var w in wheels)
        {
            var local = new Vector3(w.X, CastHeight, w.Z);
            if (Raised(physics, root.TransformPoint(local), mask, own)) continue;
            if (Raised(physics, position + Vector3.Transform(local, rotation), mask, own)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the ground at any of <paramref name="points"/> (in the root's frame, at ground level) stands raised
    /// above the ground under the root: a kerb there.
    /// </summary>
    public static bool RaisedAt(Transform root, ReadOnlySpan<Vector3> points, int mask)
    {
        var physics = root.World.Physics();
        if (!Ground(physics, root.TransformPoint(new Vector3(0f, CastHeight, 0f)), mask, out float own)) return false;
        foreach (var p in points)
            if (Raised(physics, root.TransformPoint(p with { Y = CastHeight }), mask, own)) return true;
        return false;
    }

    private static bool Ground(PhysicsWorld physics, Vector3 origin, int mask, out float height)
    {
        bool hit = physics.Raycast(origin, -Vector3.UnitY, out var h, CastDistance, mask);
        height = hit ? h.Point.Y : 0f;
        return hit;
    }

    private static bool Raised(PhysicsWorld physics, Vector3 origin, int mask, float own) =>
        Ground(physics, origin, mask, out float height) && height - own > RaisedHeight;
}
