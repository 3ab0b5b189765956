/*
 * Answers ray, sweep and overlap queries against Jitter2's dynamic tree and turns the results into
 * hits or collider arrays. The public queries check their arguments first and answer nothing found
 * on bad ones; the shared workers then call BeginQuery, which sets the fields that Accepts reads
 * while the tree is searched. Nearest queries use the tree's own result, whereas the variants that
 * list several hits collect them through filters that refuse each hit after recording it, then
 * sort. Overlap queries take candidates from a box search and confirm them shape by shape. Filter
 * fields and result lists are reused, so one query must copy out its results before the next
 * begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are not seen (the default of every query).</summary>
    Ignore,
    /// <summary>Triggers are seen like other colliders.</summary>
    Include,
}

/// <summary>One hit of a ray or a cast.</summary>
public struct RayHit
{
    /// <summary>The hit point on the collider.</summary>
    public Vector3 Point { get; set; }

    /// <summary>The surface normal of the hit collider, facing the caster.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>How far the ray origin (or the cast shape's centre) travelled, in m.</summary>
    public float Distance { get; set; }

    /// <summary>The hit collider.</summary>
    public Collider? Collider { get; set; }

    /// <summary>The hit collider's body, or null.</summary>
    public Rigidbody? Rigidbody { get; set; }

    /// <summary>The transform of the body's object when there is a body, else the collider's.</summary>
    public Transform? Transform { get; set; }

    /// <summary>The object of <see cref="Transform"/>.</summary>
    public GameObject? GameObject { get; set; }
}

// Rays, casts and overlaps. Every query pushes pending changes first, never sees disabled,
// inactive or pending-destruction colliders or wheels, and never reports a collider that contains
// or overlaps its start.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Largest gap, in m, that an overlap query still counts as touching. The search box grows by
    /// the same amount, so that such neighbours become candidates at all.
    /// </summary>
    private const float TouchTolerance = 1e-4f;

    /// <summary>
    /// Raw hits of the current query, at most one per collider. They become RayHit values only when
    /// copied out, and stay here until the next BeginQuery.
    /// </summary>
    private readonly List<(ColliderState Owner, float Distance, Vector3 Point, Vector3 Normal)> hits = new();
    /// <summary>
    /// Colliders found by Overlap. Whoever reads the list clears it afterwards, as FoundToArray,
    /// FoundToBuffer and CheckSphere do.
    /// </summary>
    private readonly List<ColliderState> overlapFound = new();
    /// <summary>
    /// The filter delegates are created once in InitQueries and kept, so that a query does not
    /// allocate new ones for its callbacks.
    /// </summary>
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayNearest = null!;
    private DynamicTree.RayCastFilterPost rayAll = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepNearest = null!;
    private DynamicTree.SweepCastFilterPost sweepAll = null!;
    /// <summary>
    /// One bit per layer; Accepts reads it for each proxy the tree offers.
    /// </summary>
    private int queryMask;
    private QueryTriggers queryTriggers;
    /// <summary>
    /// A body whose colliders the running query must not see, used by the wheel casts. It has to be
    /// null between queries, because RayAll, SweepAll and Overlap do not set it themselves.
    /// </summary>
    private BodyState? queryExcludes;
    /// <summary>
    /// Number of the current query. A collider carrying the same number has already been recorded,
    /// which avoids resetting a mark on every collider before each query.
    /// </summary>
    private int queryStamp;
    /// <summary>
    /// Origin and unit direction of the running RayAll; RecordRay needs them to turn a distance
    /// into a point.
    /// </summary>
    private Vector3 queryOrigin;
    private Vector3 queryDirection;
    /// <summary>
    /// Distance limit applied by RecordRay and RecordSweep. RayAll and SweepAll must set it before
    /// casting, or the limit of an earlier query would apply.
    /// </summary>
    private float queryMax;

    /// <summary>
    /// Has to run before the first ray or sweep, since the delegate fields are null until then.
    /// </summary>
    private void InitQueries()
    {
        rayPre = Accepts;
        sweepPre = Accepts;
        // A distance of zero means that the start already touches or lies inside the shape.
        // Refusing it here, during the search, lets the tree go on to the nearest collider ahead.
        rayNearest = static r => r.Lambda > 0f;
        sweepNearest = static r => r.Lambda > 0f;
        rayAll = RecordRay;
        sweepAll = RecordSweep;
    }

    /// <summary>
    /// Used as the filter before the exact test by rays and sweeps, and called directly by Overlap,
    /// so the visibility rules are the same for all of them.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape os) return false;
        var s = os.Owner;
        if (!s.InSim || s.Collider.IsDestroying) return false;
        // Layer 5 tests bit 32, so a mask of 33 sees layers 0 and 5. Comparing with zero rather
        // than testing for a positive value keeps layer 31 working, whose bit is the sign bit.
        if ((queryMask & (1 << s.Layer)) == 0) return false;
        if (s.IsTrigger && queryTriggers == QueryTriggers.Ignore) return false;
        // The null test must come first: a static collider has no body, and comparing that null
        // with a null exclusion would hide every static collider.
        return queryExcludes is null || !ReferenceEquals(s.Body, queryExcludes);
    }

    /// <summary>
    /// Called for each ray hit. It always answers false, so the tree accepts no hit as nearest and
    /// does not cut the search short behind it.
    /// </summary>
    private bool RecordRay(DynamicTree.RayCastResult r)
    {
        // Both ends are exclusive: a hit at zero or exactly at the limit is not recorded. The
        // direction has unit length, so Lambda is a distance in m.
        if (r.Lambda > 0f && r.Lambda < queryMax && r.Entity is IOwnedShape os)
            Record(os.Owner, r.Lambda, queryOrigin + queryDirection * r.Lambda, r.Normal.ToNumerics());
        return false;
    }

    private bool RecordSweep(DynamicTree.SweepCastResult r)
    {
        // PointB is the contact point on the hit collider, so the origin is not needed here. The
        // normal is turned round to face the caster, as RayHit promises.
        if (r.Lambda > 0f && r.Lambda < queryMax && r.Entity is IOwnedShape os)
            Record(os.Owner, r.Lambda, r.PointB.ToNumerics(), -r.Normal.ToNumerics());
        return false;
    }

    /// <summary>Keeps each collider once, at its first hit.</summary>
    private void Record(ColliderState owner, float distance, Vector3 point, Vector3 normal)
    {
        // A collider with several shapes can be hit several times. With distances 4, 2.5 and 3 the
        // first is added, the second replaces it and the third is ignored.
        if (owner.QueryStamp == queryStamp)
        {
            int i = owner.QueryIndex;
            if (distance < hits[i].Distance) hits[i] = (owner, distance, point, normal);
            return;
        }
        owner.QueryStamp = queryStamp;
        // The index is valid only until SortHits reorders the list, so sorting has to wait until
        // the cast has ended.
        owner.QueryIndex = hits.Count;
        hits.Add((owner, distance, point, normal));
    }

    /// <summary>
    /// Common start of the ray, sweep and overlap workers. It leaves queryMax and queryExcludes
    /// alone; the callers that need them set them afterwards.
    /// </summary>
    private void BeginQuery(int mask, QueryTriggers triggers)
    {
        // Applies pending changes before the tree is read; otherwise the query would answer for
        // the state before them.
        Sync();
        queryMask = mask;
        queryTriggers = triggers;
        // The new number makes the marks of earlier queries stale at once; clearing the list alone
        // would leave colliders pointing at entries that are gone.
        queryStamp++;
        hits.Clear();
    }

    private static RayHit MakeHit(ColliderState s, Vector3 point, Vector3 normal, float distance)
    {
        // A collider that belongs to a body reports the body's object, which may differ from the
        // object holding the collider; a static collider reports its own.
        var rb = s.Body?.Rb;
        var t = rb is not null ? rb.Transform : s.Collider.Transform;
        return new RayHit { Point = point, Normal = normal, Distance = distance, Collider = s.Collider, Rigidbody = rb, Transform = t, GameObject = t.GameObject };
    }

    // ---- argument checks ------------------------------------------------------------------------

    private bool CheckCast(string query, Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        // Stays zero when the check fails, so callers must use it only after a true answer.
        unit = Vector3.Zero;
        if (!origin.IsFinite())
        {
            Report.Query($"PhysicsWorld.{query} with a non-finite origin {PhysicsText.V(origin)} was rejected; it hits nothing.");
            return false;
        }
        // The limit is on the squared length, so directions shorter than 1e-6 are refused before
        // Normalize would divide by almost nothing.
        if (!direction.IsFinite() || direction.LengthSquared() < 1e-12f)
        {
            Report.Query($"PhysicsWorld.{query} with a zero or non-finite direction {PhysicsText.V(direction)} was rejected; it hits nothing.");
            return false;
        }
        // NaN needs its own test because every comparison with it is false. Zero and positive
        // infinity pass; infinity means no limit.
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Report.Query($"PhysicsWorld.{query} with a negative distance {PhysicsText.F(maxDistance)} was rejected; it hits nothing.");
            return false;
        }
        // With a unit direction the tree's lambda is a distance in m: (0, 3, 4) becomes (0, 0.6,
        // 0.8).
        unit = Vector3.Normalize(direction);
        return true;
    }

    private bool CheckRadius(string query, float radius)
    {
        // Zero is allowed: sphere casts then act as rays, and overlaps raise it to a tiny minimum.
        // NaN and infinity fail IsFinite.
        if (float.IsFinite(radius) && radius >= 0f) return true;
        Report.Query($"PhysicsWorld.{query} with a negative or non-finite radius {PhysicsText.F(radius)} was rejected; it hits nothing.");
        return false;
    }

    /// <summary>
    /// For positions that do not pass through CheckCast, such as the ends of a line or capsule and
    /// the centres of overlaps.
    /// </summary>
    private bool CheckPoint(string query, Vector3 point)
    {
        if (point.IsFinite()) return true;
        Report.Query($"PhysicsWorld.{query} with a non-finite position {PhysicsText.V(point)} was rejected; it hits nothing.");
        return false;
    }

    /// <summary>
    /// Takes an object so that it serves both RayHit and Collider arrays. An empty array passes,
    /// and the query then answers 0.
    /// </summary>
    private bool CheckBuffer(string query, object? buffer)
    {
        if (buffer is not null) return true;
        Report.Query($"PhysicsWorld.{query} with a null buffer was rejected; it hits nothing.");
        return false;
    }

    private bool CheckBox(string query, Vector3 halfExtents, Quaternion orientation, out Quaternion unit)
    {
        unit = Quaternion.Identity;
        // Each half extent must be above zero, unlike a radius, so a flat box is refused.
        if (!halfExtents.IsFinite() || halfExtents.X <= 0f || halfExtents.Y <= 0f || halfExtents.Z <= 0f)
        {
            Report.Query($"PhysicsWorld.{query} with half extents {PhysicsText.V(halfExtents)} that are not positive was rejected; it hits nothing.");
            return false;
        }
        // A default Quaternion is all zeros and is refused here; callers with an unrotated box
        // have to pass Quaternion.Identity.
        if (!orientation.IsFinite() || orientation.LengthSquared() < 1e-12f)
        {
            Report.Query($"PhysicsWorld.{query} with an invalid orientation {PhysicsText.Q(orientation)} was rejected; it hits nothing.");
            return false;
        }
        unit = Quaternion.Normalize(orientation);
        return true;
    }

    // ---- rays -----------------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray (the direction need not be normalised; distances are in m).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        // Invalid arguments leave hit at its default and return before the world is synced.
        if (!CheckCast(nameof(Raycast), origin, direction, maxDistance, out var dir)) return false;
        return RayNearest(origin, dir, maxDistance, layerMask, triggers, null, out hit);
    }

    /// <summary>
    /// Shared by Raycast, Linecast, sphere casts of radius zero and the wheel. It expects checked
    /// arguments and a unit direction, because lambda is used directly as the distance.
    /// </summary>
    private bool RayNearest(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggers triggers, BodyState? excludes, out RayHit hit)
    {
        hit = default;
        BeginQuery(mask, triggers);
        // Set after BeginQuery and just before the cast, so that it covers this one search.
        queryExcludes = excludes;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // An unlimited ray takes the overload without a length instead of passing infinity as one.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? J.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), rayPre, rayNearest, out proxy, out normal, out lambda)
            : J.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, rayPre, rayNearest, out proxy, out normal, out lambda);
        // Reset at once, before any return, so that later queries see this body's colliders again.
        queryExcludes = null;
        if (!found || proxy is not IOwnedShape os) return false;
        // From (0, 5, 0) straight down with a lambda of 5, the point is (0, 0, 0).
        hit = MakeHit(os.Owner, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>Every collider along a ray, once each at its first hit, nearest first, in a new array.</summary>
    public RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckCast(nameof(RaycastAll), origin, direction, maxDistance, out var dir)) return Array.Empty<RayHit>();
        // Leaves the sorted hits in the shared list, from which HitsToArray builds the result.
        RayAll(origin, dir, maxDistance, layerMask, triggers);
        return HitsToArray();
    }

    /// <summary>
    /// The nearest hits along a ray in a caller's buffer, nearest first; answers the count. Entries
    /// past the count are left untouched.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // Checked first, so a null buffer costs neither a sync nor a search.
        if (!CheckBuffer(nameof(RaycastNonAlloc), results)) return 0;
        if (!CheckCast(nameof(RaycastNonAlloc), origin, direction, maxDistance, out var dir)) return 0;
        RayAll(origin, dir, maxDistance, layerMask, triggers);
        return HitsToBuffer(results);
    }

    /// <summary>
    /// Fills the hits list for RaycastAll, RaycastNonAlloc and the sphere casts of radius zero. The
    /// tree's own answer is discarded, because rayAll refuses each hit and leaves no nearest one.
    /// </summary>
    private void RayAll(Vector3 origin, Vector3 dir, float maxDistance, int mask, QueryTriggers triggers)
    {
        BeginQuery(mask, triggers);
        // RecordRay reads these three during the cast, so they must be set before it starts.
        queryOrigin = origin;
        queryDirection = dir;
        queryMax = maxDistance;
        if (float.IsPositiveInfinity(maxDistance)) J.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), rayPre, rayAll, out _, out _, out _);
        else J.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, rayPre, rayAll, out _, out _, out _);
        SortHits();
    }

    /// <summary>A ray from <paramref name="start"/> limited to the segment to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RayHit hit, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!CheckPoint(nameof(Linecast), start) || !CheckPoint(nameof(Linecast), end)) return false;
        var d = end - start;
        float length = d.Length();
        // Ends that practically coincide give no direction. The query answers no hit without a
        // report, and the division below never sees zero.
        if (length < 1e-6f) return false;
        // From (0, 0, 0) to (0, 0, 4) this casts along (0, 0, 1) with a limit of 4.
        return RayNearest(start, d / length, length, layerMask, triggers, null, out hit);
    }

    /// <summary>
    /// List.Sort does not keep the order of equal elements, so ties in distance are settled by
    /// collider id to make the result repeatable.
    /// </summary>
    private void SortHits() => hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Owner.Id.CompareTo(b.Owner.Id));

    /// <summary>
    /// Copies every recorded hit, in the order SortHits left them.
    /// </summary>
    private RayHit[] HitsToArray()
    {
        var result = new RayHit[hits.Count];
        for (int i = 0; i < result.Length; i++) result[i] = MakeHit(hits[i].Owner, hits[i].Point, hits[i].Normal, hits[i].Distance);
        return result;
    }

    private int HitsToBuffer(RayHit[] results)
    {
        // With five hits and room for three, the three nearest are written and 3 is returned. This
        // relies on the list being sorted already.
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = MakeHit(hits[i].Owner, hits[i].Point, hits[i].Normal, hits[i].Distance);
        return n;
    }

    // ---- casts ----------------------------------------------------------------------------------

    /// <summary>The nearest hit of a sphere moved along a direction; a radius of 0 acts as a ray.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!CheckRadius(nameof(SphereCast), radius) || !CheckCast(nameof(SphereCast), origin, direction, maxDistance, out var dir)) return false;
        // A sphere without size is a point, so the ray path gives the same kind of hit without a
        // sweep.
        if (radius == 0f) return RayNearest(origin, dir, maxDistance, layerMask, triggers, null, out hit);
        // The radius fills the whole Size vector, but CastTree reads only its X; the sphere needs
        // no orientation or half length.
        return SweepNearest(new Sweep(SweepKind.Sphere, origin, Quaternion.Identity, new Vector3(radius), 0f), dir, maxDistance, layerMask, triggers, null, out hit);
    }

    /// <summary>Every collider hit by a moving sphere, nearest first, in a new array.</summary>
    public RayHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckRadius(nameof(SphereCastAll), radius) || !CheckCast(nameof(SphereCastAll), origin, direction, maxDistance, out var dir)) return Array.Empty<RayHit>();
        // Both branches leave sorted hits in the same list, so the copy below does not depend on
        // which one ran.
        if (radius == 0f) RayAll(origin, dir, maxDistance, layerMask, triggers);
        else SweepAll(new Sweep(SweepKind.Sphere, origin, Quaternion.Identity, new Vector3(radius), 0f), dir, maxDistance, layerMask, triggers);
        return HitsToArray();
    }

    /// <summary>The nearest hits of a moving sphere in a caller's buffer; answers the count.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckBuffer(nameof(SphereCastNonAlloc), results)) return 0;
        if (!CheckRadius(nameof(SphereCastNonAlloc), radius) || !CheckCast(nameof(SphereCastNonAlloc), origin, direction, maxDistance, out var dir)) return 0;
        if (radius == 0f) RayAll(origin, dir, maxDistance, layerMask, triggers);
        else SweepAll(new Sweep(SweepKind.Sphere, origin, Quaternion.Identity, new Vector3(radius), 0f), dir, maxDistance, layerMask, triggers);
        return HitsToBuffer(results);
    }

    /// <summary>The nearest hit of a box (half extents, orientation) moved along a direction.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RayHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        // The box check comes first and yields the normalised orientation; the sweep must use q
        // rather than the caller's value.
        if (!CheckBox(nameof(BoxCast), halfExtents, orientation, out var q) || !CheckCast(nameof(BoxCast), center, direction, maxDistance, out var dir)) return false;
        return SweepNearest(new Sweep(SweepKind.Box, center, q, halfExtents, 0f), dir, maxDistance, layerMask, triggers, null, out hit);
    }

    /// <summary>The nearest hits of a moving box in a caller's buffer; answers the count.</summary>
    public int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RayHit[] results, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckBuffer(nameof(BoxCastNonAlloc), results)) return 0;
        if (!CheckBox(nameof(BoxCastNonAlloc), halfExtents, orientation, out var q) || !CheckCast(nameof(BoxCastNonAlloc), center, direction, maxDistance, out var dir)) return 0;
        // Collects all hits before copying, so a small buffer still receives the nearest ones.
        SweepAll(new Sweep(SweepKind.Box, center, q, halfExtents, 0f), dir, maxDistance, layerMask, triggers);
        return HitsToBuffer(results);
    }

    /// <summary>The nearest hit of a capsule (the centres of its two caps and a radius) moved along a direction.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!CheckPoint(nameof(CapsuleCast), point1) || !CheckPoint(nameof(CapsuleCast), point2) || !CheckRadius(nameof(CapsuleCast), radius)) return false;
        // The midpoint is the cast's origin. Checking it as well catches two finite ends whose sum
        // overflows to infinity.
        if (!CheckCast(nameof(CapsuleCast), (point1 + point2) * 0.5f, direction, maxDistance, out var dir)) return false;
        return SweepNearest(CapsuleSweep(point1, point2, radius), dir, maxDistance, layerMask, triggers, null, out hit);
    }

    /// <summary>The nearest hits of a moving capsule in a caller's buffer; answers the count.</summary>
    public int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckBuffer(nameof(CapsuleCastNonAlloc), results)) return 0;
        if (!CheckPoint(nameof(CapsuleCastNonAlloc), point1) || !CheckPoint(nameof(CapsuleCastNonAlloc), point2) || !CheckRadius(nameof(CapsuleCastNonAlloc), radius)) return 0;
        if (!CheckCast(nameof(CapsuleCastNonAlloc), (point1 + point2) * 0.5f, direction, maxDistance, out var dir)) return 0;
        // Distances are measured by the travel of the capsule's centre, not of either cap.
        SweepAll(CapsuleSweep(point1, point2, radius), dir, maxDistance, layerMask, triggers);
        return HitsToBuffer(results);
    }

    /// <summary>
    /// Selects the tree call in CastTree, where Capsule is the default branch; a new kind without
    /// its own case would be swept as a capsule.
    /// </summary>
    private enum SweepKind
    {
        Sphere,
        Box,
        Capsule,
    }

    /// <summary>
    /// A shape at its start pose. Size holds the half extents of a box, or the radius in X for a
    /// sphere or capsule. HalfLength is half the distance between the cap centres and is used by
    /// capsules only.
    /// </summary>
    private readonly record struct Sweep(SweepKind Kind, Vector3 Center, Quaternion Orientation, Vector3 Size, float HalfLength);

    /// <summary>
    /// Turns two cap centres into a centre, a rotation and a half length. Ends (0, 0, 0) and (0, 0,
    /// 4) give the centre (0, 0, 2), a half length of 2 and a rotation that takes Y to Z.
    /// </summary>
    private static Sweep CapsuleSweep(Vector3 p1, Vector3 p2, float radius)
    {
        var axis = p2 - p1;
        float length = axis.Length();
        var center = (p1 + p2) * 0.5f;
        // With coinciding ends the axis has no direction and cannot be normalised; the capsule is
        // then just a sphere.
        if (length < 1e-6f) return new Sweep(SweepKind.Sphere, center, Quaternion.Identity, new Vector3(radius), 0f);
        // The capsule's own axis is Y, so the rotation carries Y onto the line between the caps.
        var q = Mathx.FromToRotation(Vector3.UnitY, axis / length);
        return new Sweep(SweepKind.Capsule, center, q, new Vector3(radius), length * 0.5f);
    }

    /// <summary>
    /// Sweep counterpart of RayNearest, with the same rules: checked arguments, a unit direction,
    /// and an exclusion that lasts for this search only.
    /// </summary>
    private bool SweepNearest(in Sweep sweep, Vector3 dir, float maxDistance, int mask, QueryTriggers triggers, BodyState? excludes, out RayHit hit)
    {
        hit = default;
        BeginQuery(mask, triggers);
        queryExcludes = excludes;
        bool found = CastTree(sweep, dir, maxDistance, sweepNearest, out var proxy, out var pointB, out var normal, out float lambda);
        queryExcludes = null;
        if (!found || proxy is not IOwnedShape os) return false;
        // The point comes from the hit collider's side of the contact, while lambda is how far the
        // shape's centre moved. The normal is reversed as in RecordSweep.
        hit = MakeHit(os.Owner, pointB.ToNumerics(), -normal.ToNumerics(), lambda);
        return true;
    }

    private void SweepAll(in Sweep sweep, Vector3 dir, float maxDistance, int mask, QueryTriggers triggers)
    {
        BeginQuery(mask, triggers);
        // Only the limit is stored; unlike a ray, a sweep result brings its own contact point.
        queryMax = maxDistance;
        CastTree(sweep, dir, maxDistance, sweepAll, out _, out _, out _, out _);
        SortHits();
    }

    /// <summary>
    /// Chooses the tree call by shape and by whether the distance is limited. The post filter
    /// decides the mode: sweepNearest makes the outputs meaningful, while sweepAll records hits on
    /// the side and its callers ignore them.
    /// </summary>
    private bool CastTree(in Sweep sweep, Vector3 dir, float maxDistance, DynamicTree.SweepCastFilterPost post, out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        var tree = J.DynamicTree;
        var position = sweep.Center.ToJitter();
        var direction = dir.ToJitter();
        var orientation = sweep.Orientation.ToJitter();
        // Infinity selects the overloads without a length, as for rays.
        bool unbounded = float.IsPositiveInfinity(maxDistance);
        switch (sweep.Kind)
        {
            case SweepKind.Sphere:
                return unbounded
                    ? tree.SweepCastSphere(sweep.Size.X, in position, in direction, sweepPre, post, out proxy, out _, out pointB, out normal, out lambda)
                    : tree.SweepCastSphere(sweep.Size.X, in position, in direction, maxDistance, sweepPre, post, out proxy, out _, out pointB, out normal, out lambda);
            case SweepKind.Box:
                var half = sweep.Size.ToJitter();
                return unbounded
                    ? tree.SweepCastBox(in half, in orientation, in position, in direction, sweepPre, post, out proxy, out _, out pointB, out normal, out lambda)
                    : tree.SweepCastBox(in half, in orientation, in position, in direction, maxDistance, sweepPre, post, out proxy, out _, out pointB, out normal, out lambda);
            default:
                return unbounded
                    ? tree.SweepCastCapsule(sweep.Size.X, sweep.HalfLength, in orientation, in position, in direction, sweepPre, post, out proxy, out _, out pointB, out normal, out lambda)
                    : tree.SweepCastCapsule(sweep.Size.X, sweep.HalfLength, in orientation, in position, in direction, maxDistance, sweepPre, post, out proxy, out _, out pointB, out normal, out lambda);
        }
    }

    /// <summary>The wheel's cast: the suspension ray (or sphere), blind to triggers and to the wheel's own body.</summary>
    private bool CastWheel(BodyState body, WheelCollider wheel, Vector3 hub, Vector3 down, float radius, float travel, out RayHit hit)
    {
        // The mask comes from the layer of the wheel's object, not from a caller's choice.
        int mask = CollisionMaskOf(wheel.GameObject.Layer);
        // The sphere already reaches one radius below its centre, so it moves by the travel alone,
        // while a ray must go travel plus radius to reach as low: 0.3 and 0.35 make 0.65. The hit
        // distance therefore includes the radius only for the ray. Without travel the ray is used
        // even if a sphere was asked for.
        if (wheel.UseSphereCast && travel > 0f)
            return SweepNearest(new Sweep(SweepKind.Sphere, hub, Quaternion.Identity, new Vector3(radius), 0f), down, travel, mask, QueryTriggers.Ignore, body, out hit);
        return RayNearest(hub, down, travel + radius, mask, QueryTriggers.Ignore, body, out hit);
    }

    // ---- overlaps -------------------------------------------------------------------------------

    /// <summary>The colliders that overlap or touch a sphere, in id (creation) order, in a new array.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckPoint(nameof(OverlapSphere), center) || !CheckRadius(nameof(OverlapSphere), radius)) return Array.Empty<Collider>();
        // Keeps the primitive from having no size when the radius is 0, so the query then works as
        // a point test within TouchTolerance.
        var prim = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        // Leaves its result in overlapFound; FoundToArray must follow, since it copies the list
        // and empties it.
        Overlap(ref prim, center, Quaternion.Identity, new Vector3(radius), layerMask, triggers, stopAtFirst: false);
        return FoundToArray();
    }

    /// <summary>The overlapping colliders in a caller's buffer, the first ones in id order; answers the count.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckBuffer(nameof(OverlapSphereNonAlloc), results)) return 0;
        if (!CheckPoint(nameof(OverlapSphereNonAlloc), center) || !CheckRadius(nameof(OverlapSphereNonAlloc), radius)) return 0;
        var prim = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        // The search does not stop when the buffer would be full: all matches are needed before
        // sorting can tell which ids come first.
        Overlap(ref prim, center, Quaternion.Identity, new Vector3(radius), layerMask, triggers, stopAtFirst: false);
        return FoundToBuffer(results);
    }

    /// <summary>The colliders that overlap or touch a box, in id order, in a new array.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckPoint(nameof(OverlapBox), center) || !CheckBox(nameof(OverlapBox), halfExtents, orientation, out var q)) return Array.Empty<Collider>();
        var prim = SupportPrimitives.CreateBox(halfExtents.ToJitter());
        // The primitive keeps the unrotated half extents and q turns it in the exact test, but the
        // tree is searched with an axis-aligned box, which needs extents that allow for the
        // rotation.
        Overlap(ref prim, center, q, ShapeMath.RotatedExtents(q, halfExtents), layerMask, triggers, stopAtFirst: false);
        return FoundToArray();
    }

    /// <summary>The colliders overlapping a box in a caller's buffer, the first ones in id order; answers the count.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckBuffer(nameof(OverlapBoxNonAlloc), results)) return 0;
        if (!CheckPoint(nameof(OverlapBoxNonAlloc), center) || !CheckBox(nameof(OverlapBoxNonAlloc), halfExtents, orientation, out var q)) return 0;
        var prim = SupportPrimitives.CreateBox(halfExtents.ToJitter());
        Overlap(ref prim, center, q, ShapeMath.RotatedExtents(q, halfExtents), layerMask, triggers, stopAtFirst: false);
        return FoundToBuffer(results);
    }

    /// <summary>The colliders that overlap or touch a capsule (the centres of its caps and a radius), in id order.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckPoint(nameof(OverlapCapsule), point0) || !CheckPoint(nameof(OverlapCapsule), point1) || !CheckRadius(nameof(OverlapCapsule), radius)) return Array.Empty<Collider>();
        // Fills overlapFound for either form the capsule takes, so the copy is the same.
        OverlapCapsuleInto(point0, point1, radius, layerMask, triggers);
        return FoundToArray();
    }

    /// <summary>The colliders overlapping a capsule in a caller's buffer, the first ones in id order; answers the count.</summary>
    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckBuffer(nameof(OverlapCapsuleNonAlloc), results)) return 0;
        if (!CheckPoint(nameof(OverlapCapsuleNonAlloc), point0) || !CheckPoint(nameof(OverlapCapsuleNonAlloc), point1) || !CheckRadius(nameof(OverlapCapsuleNonAlloc), radius)) return 0;
        OverlapCapsuleInto(point0, point1, radius, layerMask, triggers);
        return FoundToBuffer(results);
    }

    /// <summary>
    /// Shared by the two capsule overlaps. It reuses CapsuleSweep for the pose, although nothing
    /// moves.
    /// </summary>
    private void OverlapCapsuleInto(Vector3 p0, Vector3 p1, float radius, int mask, QueryTriggers triggers)
    {
        var sweep = CapsuleSweep(p0, p1, radius);
        float r = MathF.Max(radius, 1e-6f);
        // Half the span on each axis plus the radius: ends (0, 0, 0) and (0, 4, 0) with radius 0.5
        // reach (0.5, 2.5, 0.5) from the centre. Abs makes the order of the ends irrelevant.
        var reach = Vector3.Abs(p1 - p0) * 0.5f + new Vector3(r);
        // Each branch has its own primitive type, because Overlap is generic over a struct and is
        // passed it by reference.
        if (sweep.Kind == SweepKind.Sphere)
        {
            var sphere = SupportPrimitives.CreateSphere(r);
            Overlap(ref sphere, sweep.Center, Quaternion.Identity, reach, mask, triggers, stopAtFirst: false);
        }
        else
        {
            var capsule = SupportPrimitives.CreateCapsule(r, sweep.HalfLength);
            Overlap(ref capsule, sweep.Center, sweep.Orientation, reach, mask, triggers, stopAtFirst: false);
        }
    }

    /// <summary>Whether anything overlaps or touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!CheckPoint(nameof(CheckSphere), center) || !CheckRadius(nameof(CheckSphere), radius)) return false;
        var prim = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        // One match settles the answer, so the search may stop early.
        Overlap(ref prim, center, Quaternion.Identity, new Vector3(radius), layerMask, triggers, stopAtFirst: true);
        bool any = overlapFound.Count > 0;
        // No copier runs here, so the list is emptied by hand and does not hold on to the
        // collider.
        overlapFound.Clear();
        return any;
    }

    /// <summary>
    /// Finds the colliders that touch a shape at a fixed pose. The tree gives candidates by box,
    /// then each shape is tested for overlap and, failing that, for a gap within TouchTolerance.
    /// halfReach must enclose the shape along the world axes, or colliders near its edge are
    /// missed.
    /// </summary>
    private void Overlap<T>(ref T shape, Vector3 center, Quaternion orientation, Vector3 halfReach, int mask, QueryTriggers triggers, bool stopAtFirst)
        where T : struct, ISupportMappable
    {
        BeginQuery(mask, triggers);
        overlapFound.Clear();
        var reach = halfReach + new Vector3(TouchTolerance);
        var box = new JBoundingBox((center - reach).ToJitter(), (center + reach).ToJitter());
        candidates.Clear();
        J.DynamicTree.Query(candidates, in box);
        var qa = orientation.ToJitter();
        var pa = center.ToJitter();
        foreach (var proxy in candidates)
        {
            // The box search takes no filter, so the layer, trigger and lifetime rules are applied
            // here.
            if (!Accepts(proxy)) continue;
            var owner = ((IOwnedShape)proxy).Owner;
            // Another shape of this collider already matched, so its remaining shapes need no
            // exact test.
            if (owner.QueryStamp == queryStamp) continue;
            var body = owner.JBody!;
            var qb = body.Orientation;
            var pb = body.Position;
            var other = (RigidBodyShape)proxy;
            // Distance answers false for shapes that overlap, which also catches exact touching.
            bool touching = NarrowPhase.Overlap(in shape, in other, in qa, in qb, in pa, in pb)
                || !NarrowPhase.Distance(in shape, in other, in qa, in qb, in pa, in pb, out _, out _, out _, out float distance)
                || distance <= TouchTolerance;
            if (!touching) continue;
            // Marked only after a real touch; marking earlier would skip the collider's other
            // shapes when the first one misses.
            owner.QueryStamp = queryStamp;
            overlapFound.Add(owner);
            // Which collider comes first depends on the tree, so stopping early suits only a yes
            // or no answer.
            if (stopAtFirst) break;
        }
        candidates.Clear();
        // The tree's order is not meaningful to callers; sorting by id makes results repeatable
        // and decides who gets into a short buffer.
        overlapFound.Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    /// <summary>
    /// Empties the shared list after copying, so the colliders are not kept referenced until the
    /// next overlap.
    /// </summary>
    private Collider[] FoundToArray()
    {
        var result = new Collider[overlapFound.Count];
        for (int i = 0; i < result.Length; i++) result[i] = overlapFound[i].Collider;
        overlapFound.Clear();
        return result;
    }

    private int FoundToBuffer(Collider[] results)
    {
        // Matches beyond the buffer's length are dropped, and entries past the returned count keep
        // their old values.
        int n = Math.Min(overlapFound.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = overlapFound[i].Collider;
        overlapFound.Clear();
        return n;
    }

    /// <summary>The nearest point of a collider's Jitter2 shapes (for meshes), or the point itself when inside.</summary>
    internal Vector3 ClosestPointOnShapes(ColliderState s, Vector3 position)
    {
        Sync();
        // Without a simulated body there are no placed shapes to measure, so the nearest point of
        // the collider's bounds has to do.
        if (!s.InSim || s.JBody is not { } body) return s.Collider.Bounds.ClosestPoint(position);
        var point = SupportPrimitives.CreatePoint();
        // A point has no orientation, so identity serves; only its position matters.
        var qa = JQuaternion.Identity;
        var pa = position.ToJitter();
        var qb = body.Orientation;
        var pb = body.Position;
        float best = float.PositiveInfinity;
        // Also the answer when the collider has no shapes at all.
        var nearest = position;
        foreach (var shape in s.Shapes)
        {
            var other = shape;
            // False means that the point touches or lies inside this shape. No other shape can be
            // nearer, so the search ends with the point itself.
            if (!NarrowPhase.Distance(in point, in other, in qa, in qb, in pa, in pb, out _, out var onShape, out _, out float d)) return position;
            // Keeps the smallest distance over all shapes: with 3, 1.2 and 2 the point on the
            // second shape is returned.
            if (d < best)
            {
                best = d;
                nearest = onShape.ToNumerics();
            }
        }
        return nearest;
    }
}
