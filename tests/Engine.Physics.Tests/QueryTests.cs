/*
 * Checks the queries of PhysicsWorld (rays, lines, shape casts, overlaps) and
 * Collider.ClosestPoint against distances worked out by hand. Queries takes its case names from
 * Cases and runs each one on a fresh row of boxes from Row, so no case sees another's changes. The
 * other tests cover a zero direction and colliders that move, change parent or sit under an
 * inactive object. Several checks query straight after a change with no Step between, so the query
 * itself must see the new state. Vec3Tolerance gives vector comparisons their rounding slack.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Physics.Tests;

public class QueryTests
{
    /// <summary>Five unit boxes along +X at x = 2, 4, 6, 8, 10, created in that order.</summary>
    private static (Scene, BoxCollider[]) Row()
    {
        // Boxes are 1 wide with centres 2 apart, so B0 spans x = 1.5 to 2.5, B1 3.5 to 4.5, and so
        // on. The expected distances below are measured to these faces.
        var scene = new Scene();
        var boxes = new BoxCollider[5];
        for (int i = 0; i < 5; i++) boxes[i] = scene.Object($"B{i}", new Vector3(2 + 2 * i, 0, 0)).AddComponent<BoxCollider>();
        return (scene, boxes);
    }

    /// <summary>
    /// Each name must equal a case label in Queries; a name without one ends in the
    /// ArgumentException there.
    /// </summary>
    public static readonly TheoryData<string> Cases = new()
    {
        "ray from inside A reports B",
        "hit record",
        "mask excludes",
        "triggers only with Include",
        "RaycastAll sorted",
        "NonAlloc keeps the nearest",
        "NonAlloc leaves the rest untouched",
        "Linecast stops at the segment",
        "SphereCast skips its start",
        "BoxCast distance",
        "CapsuleCast distance",
        "overlaps in id order, truncated",
        "CheckSphere",
        "ClosestPoint",
        "enabled and disabled just before",
        "teleported body is hit at once",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Queries(string name)
    {
        var (scene, boxes) = Row();
        // A deconstructed variable cannot be declared with using, so a second name for the same
        // scene disposes it.
        using var owner = scene;
        var physics = scene.Physics;
        switch (name)
        {
            case "ray from inside A reports B":
            {
                // The ray starts at B0's centre, and a collider around the origin is not reported.
                // B1's near face gives 3.5 − 2 = 1.5.
                Assert.True(physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitX, out var hit));
                Assert.Same(boxes[1], hit.Collider);
                Assert.Equal(1.5f, hit.Distance, 3);
                break;
            }
            case "hit record":
            {
                var car = scene.Object("Car", new Vector3(0, 0, 5));
                car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                // The door's position is local to the car: its centre is at z = 5 − 1 = 4, and
                // half the 0.2 thickness puts the near face at 3.9.
                var door = scene.Object("Door", new Vector3(0, 0, -1), car.Transform).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 0.2f));
                door.GameObject.Layer = 4;
                // The direction has length 2, yet the distance must be 3.9 and not 1.95: it is
                // measured in world units, whatever the direction's length.
                Assert.True(physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 100f));
                Assert.Equal(new Vector3(0, 0, 3.9f), hit.Point, new Vec3Tolerance(1e-4f));
                Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Tolerance(1e-4f));
                Assert.Equal(3.9f, hit.Distance, 4);
                Assert.Same(door, hit.Collider);
                // Collider is the door that was struck, while Rigidbody, Transform and GameObject
                // belong to the car that carries the body. The struck layer must therefore be read
                // through the collider.
                Assert.Same(car.GetComponent<Rigidbody>(), hit.Rigidbody);
                Assert.Same(car.Transform, hit.Transform);
                Assert.Same(car, hit.GameObject);
                Assert.Equal(4, hit.Collider!.GameObject.Layer);
                break;
            }
            case "mask excludes":
            {
                boxes[0].GameObject.Layer = 3;
                Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, PhysicsWorld.DefaultRaycastMask & ~(1 << 3)));
                Assert.Same(boxes[1], hit.Collider);
                // The mask passed next clears only bit 3, so skipping B1 on layer 2 shows that
                // DefaultRaycastMask itself leaves layer 2 out.
                boxes[1].GameObject.Layer = 2;
                Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, PhysicsWorld.DefaultRaycastMask & ~(1 << 3)));
                Assert.Same(boxes[2], hit.Collider);
                break;
            }
            case "triggers only with Include":
            {
                boxes[0].IsTrigger = true;
                Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
                Assert.Same(boxes[1], hit.Collider);
                Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastMask, QueryTriggers.Include));
                Assert.Same(boxes[0], hit.Collider);
                // Overlaps leave triggers out by default too, even with the sphere wholly inside
                // B0.
                Assert.DoesNotContain(boxes[0], physics.OverlapSphere(new Vector3(2, 0, 0), 0.1f));
                break;
            }
            case "RaycastAll sorted":
            {
                // Shooting back from x = 12 makes distance order the reverse of creation order, so
                // hits merely listed by id would fail. B4's face at 10.5 gives 1.5, and each
                // further box adds 2.
                var hits = physics.RaycastAll(new Vector3(12, 0, 0), -Vector3.UnitX);
                Assert.Equal(boxes.Reverse(), hits.Select(h => h.Collider));
                Assert.Equal(new[] { 1.5f, 3.5f, 5.5f, 7.5f, 9.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
                break;
            }
            case "NonAlloc keeps the nearest":
            {
                // Five boxes lie on the ray but only two fit; the two nearest must stay, not the
                // first two created.
                var buffer = new RayHit[2];
                Assert.Equal(2, physics.RaycastNonAlloc(new Vector3(12, 0, 0), -Vector3.UnitX, buffer));
                Assert.Same(boxes[4], buffer[0].Collider);
                Assert.Same(boxes[3], buffer[1].Collider);
                break;
            }
            case "NonAlloc leaves the rest untouched":
            {
                var sentinel = new RayHit { Distance = -7f };
                var buffer = new[] { sentinel, sentinel, sentinel };
                // Faces lie at 1.5, 3.5 and 5.5, so a limit of 4.6 leaves two hits for three
                // slots. The sentinel's −7 shows whether the spare slot was written.
                Assert.Equal(2, physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, 4.6f));
                Assert.Same(boxes[0], buffer[0].Collider);
                Assert.Same(boxes[1], buffer[1].Collider);
                Assert.Equal(-7f, buffer[2].Distance);
                Assert.Null(buffer[2].Collider);
                break;
            }
            case "Linecast stops at the segment":
            {
                // B0's face is at x = 1.5: a segment ending at 1.4 falls short of it, one ending
                // at 1.6 crosses it.
                Assert.False(physics.Linecast(Vector3.Zero, new Vector3(1.4f, 0, 0), out _));
                Assert.True(physics.Linecast(Vector3.Zero, new Vector3(1.6f, 0, 0), out var hit));
                Assert.Same(boxes[0], hit.Collider);
                break;
            }
            case "SphereCast skips its start":
            {
                // The sphere spans x = 2.1 to 3.1 and so already overlaps B0, which is skipped.
                // Its front then travels 3.5 − 3.1 = 0.4 to B1.
                Assert.True(physics.SphereCast(new Vector3(2.6f, 0, 0), 0.5f, Vector3.UnitX, out var hit));
                Assert.Same(boxes[1], hit.Collider);
                Assert.Equal(0.4f, hit.Distance, 2);
                break;
            }
            case "BoxCast distance":
            {
                // The size argument holds half extents: the box's underside starts at 3 − 0.25 =
                // 2.75 and meets B0's top at 0.5 after 2.25.
                Assert.True(physics.BoxCast(new Vector3(2, 3, 0), new Vector3(0.25f, 0.25f, 0.25f), -Vector3.UnitY, out var hit, Quaternion.Identity, 10f));
                Assert.Same(boxes[0], hit.Collider);
                Assert.InRange(hit.Distance, 2.25f - 0.01f, 2.25f + 0.01f);
                Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Tolerance(1e-3f));
                break;
            }
            case "CapsuleCast distance":
            {
                Assert.True(physics.CapsuleCast(new Vector3(3.5f, 3, -1), new Vector3(3.5f, 3, 1), 0.3f, -Vector3.UnitY, out var hit, 10f));
                // The capsule lies along Z above the gap between B0 (x ≤ 2.5) and B1 (x ≥ 3.5): it lands on B1's top edge.
                Assert.Same(boxes[1], hit.Collider);
                // The capsule's lowest line starts at 3 − 0.3 = 2.7 and the edge lies at y = 0.5,
                // which leaves 2.2.
                Assert.InRange(hit.Distance, 2.2f - 0.01f, 2.2f + 0.01f);
                break;
            }
            case "overlaps in id order, truncated":
            {
                // The sphere reaches from x = 2.4 to 9.6, just past B0's face at 2.5 and B4's at
                // 9.5, so all five count.
                var all = physics.OverlapSphere(new Vector3(6, 0, 0), 3.6f);
                Assert.Equal(boxes, all);
                var buffer = new Collider[3];
                // A full buffer keeps the lowest ids, not the nearest: B0 is in it although B3
                // lies closer to the centre.
                Assert.Equal(3, physics.OverlapSphereNonAlloc(new Vector3(6, 0, 0), 3.6f, buffer));
                Assert.Equal(boxes.Take(3), buffer);
                Assert.Equal(new[] { boxes[2] }, physics.OverlapBox(new Vector3(6, 0.6f, 0), new Vector3(0.4f, 0.1f, 0.4f), Quaternion.Identity));
                // With its radius the capsule covers x = 3.9 to 6.1, which meets B1 and B2 only.
                Assert.Equal(new Collider[] { boxes[1], boxes[2] }, physics.OverlapCapsule(new Vector3(4, 0, 0), new Vector3(6, 0, 0), 0.1f));
                // Touching counts: the sphere's surface meets B0's face at x = 1.5.
                Assert.Equal(new[] { boxes[0] }, physics.OverlapSphere(new Vector3(1, 0, 0), 0.5f));
                break;
            }
            case "CheckSphere":
            {
                // The centre is 0.5 away from both B0 and B1, so 0.6 reaches them and 0.4 does
                // not.
                Assert.True(physics.CheckSphere(new Vector3(3, 0, 0), 0.6f));
                Assert.False(physics.CheckSphere(new Vector3(3, 0, 0), 0.4f));
                break;
            }
            case "ClosestPoint":
            {
                // A point inside the collider comes back unchanged; one outside is clamped per
                // axis, here to the box's edge at (2.5, 0.5).
                Assert.Equal(new Vector3(2.1f, 0.2f, 0), boxes[0].ClosestPoint(new Vector3(2.1f, 0.2f, 0)));
                Assert.Equal(new Vector3(2.5f, 0.5f, 0), boxes[0].ClosestPoint(new Vector3(4, 3, 0)), new Vec3Tolerance(1e-5f));
                var ball = scene.Object("Ball", new Vector3(0, 5, 0)).AddComponent<SphereCollider>();
                Assert.Equal(new Vector3(0, 5.5f, 0), ball.ClosestPoint(new Vector3(0, 9, 0)), new Vec3Tolerance(1e-5f));
                break;
            }
            case "enabled and disabled just before":
            {
                // No Step follows either switch, so the queries must notice Enabled on their own.
                boxes[0].Enabled = false;
                Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
                Assert.Same(boxes[1], hit.Collider);
                boxes[0].Enabled = true;
                Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
                Assert.Same(boxes[0], hit.Collider);
                break;
            }
            case "teleported body is hit at once":
            {
                var body = scene.Box("Crate", new Vector3(0, 20, 0));
                scene.Step();
                // The move comes after the last Step, so the ray must find the crate at its new
                // place: near face at z = −2.5.
                body.Transform.Position = new Vector3(0, 0, -3);
                Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
                Assert.Same(body.GetComponent<BoxCollider>(), hit.Collider);
                Assert.Equal(2.5f, hit.Distance, 3);
                break;
            }
            default:
                throw new ArgumentException(name);
        }
        scene.Log.AssertNoErrors();
    }

    /// <summary>
    /// The repeated call must return false as well but add no second warning, and the hit it hands
    /// out stays empty.
    /// </summary>
    [Fact]
    public void A_zero_direction_hits_nothing_and_warns_once()
    {
        var (scene, _) = Row();
        using var s = scene;
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.Zero, out var hit));
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.Null(hit.Collider);
        Assert.Equal(1, scene.Log.Count(LogLevel.Warning, "PhysicsWorld.Raycast with a zero or non-finite direction (0, 0, 0) was rejected; it hits nothing."));
    }

    /// <summary>
    /// No Step runs after the shot leaves the pool, so each later answer depends on the query
    /// picking up moves, parent changes and activity itself.
    /// </summary>
    [Fact]
    public void A_pooled_collider_is_found_where_it_is_after_moves_made_switched_off_through_a_parent_and_between_queries()
    {
        using var scene = new Scene();
        var pool = scene.Object("Pool", Vector3.Zero);
        pool.SetActive(false);
        var shot = scene.Object("Shot", Vector3.Zero, pool.Transform);
        shot.AddComponent<BoxCollider>();
        scene.Step();

        // Shoots straight down from y = 5 and names the object hit, or gives null on a miss.
        string? HitAt(float x) => scene.Physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out var hit) ? hit.Collider!.GameObject.Name : null;

        // Moved while inactive through its parent: it must stay unhittable here, yet turn up at x
        // = 5 as soon as it leaves the pool.
        shot.Transform.Position = new Vector3(5, 0, 0);
        scene.Step();
        Assert.Null(HitAt(5));
        shot.Transform.SetParent(null);
        Assert.Equal("Shot", HitAt(5));
        shot.Transform.Position = new Vector3(20, 0, 0);
        Assert.Null(HitAt(5));
        Assert.Equal("Shot", HitAt(20));
        var holder = scene.Object("Holder", Vector3.Zero);
        shot.Transform.SetParent(holder.Transform);
        // Only the parent moves. The shot keeps its offset of 20, so it lands at 30 now and at −10
        // + 20 = 10 after the next move.
        holder.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal("Shot", HitAt(30));
        holder.Transform.Position = new Vector3(-10, 0, 0);
        Assert.Null(HitAt(30));
        Assert.Equal("Shot", HitAt(10));
        shot.Transform.SetParent(pool.Transform);
        Assert.Null(HitAt(10));
    }

    [Fact]
    public void A_collider_reparented_onto_a_body_and_off_again_moves_with_the_body_only_while_it_is_under_it()
    {
        using var scene = new Scene();
        var car = scene.Box("Car", Vector3.Zero);
        car.IsKinematic = true;
        var part = scene.Object("Part", new Vector3(5, 0, 0));
        part.AddComponent<BoxCollider>();
        scene.Step();

        string? HitAt(float x) => scene.Physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out var hit) ? hit.Collider!.GameObject.Name : null;

        part.Transform.SetParent(car.Transform);
        scene.Step();
        Assert.Equal("Part", HitAt(5));
        car.Transform.Position = new Vector3(10, 0, 0);
        scene.Step();
        Assert.Equal("Part", HitAt(15));
        Assert.Null(HitAt(5));
        // Detached at x = 15, the part must stay there while the car leaves. Were it still
        // attached, it would be at −10 + 5 = −5, which is checked to be empty.
        part.Transform.SetParent(null);
        car.Transform.Position = new Vector3(-10, 0, 0);
        scene.Step();
        Assert.Equal("Part", HitAt(15));
        Assert.Equal("Car", HitAt(-10));
        Assert.Null(HitAt(-5));
        scene.Log.AssertNoErrors();
    }
}

/// <summary>
/// Treats two vectors as equal when they lie no further apart than the tolerance, measured as one
/// distance and not per component.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Equal values must share a hash code, and closeness within a tolerance gives no finer
    /// grouping that guarantees this, so all vectors get the same one.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
