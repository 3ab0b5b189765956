/*
 * Checks that colliders have the surface their settings describe, and that changes to size, scale,
 * pose or enabled state reach the physics world in time. Most tests shoot a ray at a known place
 * and compare the hit distance with one worked out from the shape's size. Many ask right after a
 * write with no step between, because a query has to see pending changes by itself. Others step
 * the scene to see what a change does to resting bodies and to contact pairs.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Physics.Tests;

public class ColliderTests
{
    /// <summary>
    /// The ray comes down at x = 0.1, z = 0.05, so curved shapes are met slightly below their top.
    /// For the sphere that is sqrt(1.5² - 0.1² - 0.05²) = 1.4958. A capsule lying along X curves
    /// only across z, giving sqrt(0.5² - 0.05²) = 0.4975, and one along Z only across x, giving
    /// 0.49.
    /// </summary>
    public static readonly TheoryData<string, float, Vector3> Shapes = new()
    {
        // shape, distance of a downward ray from y = 10 to the top, bounds size
        { "box", 10f - 1.5f, new Vector3(2, 3, 4) },
        { "sphere", 10f - 1.4958f, new Vector3(3, 3, 3) },
        { "capsule Y", 10f - 1.9875f, new Vector3(1, 4, 1) },
        { "capsule X", 10f - 0.4975f, new Vector3(4, 1, 1) },
        { "capsule Z", 10f - 0.49f, new Vector3(1, 1, 4) },
        { "cylinder", 10f - 1.5f, new Vector3(2, 3, 2) },
        { "mesh", 10f - 1f, new Vector3(2, 2, 2) },
        { "convex mesh", 10f - 1f, new Vector3(2, 2, 2) },
    };

    /// <summary>
    /// Eight shared corners at -1 and 1 with twelve triangles. The winding decides which side is
    /// the outside, so a new triangle has to keep the same order.
    /// </summary>
    private static Mesh Cube()
    {
        var v = new[]
        {
            new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(1, 1, -1), new Vector3(-1, 1, -1),
            new Vector3(-1, -1, 1), new Vector3(1, -1, 1), new Vector3(1, 1, 1), new Vector3(-1, 1, 1),
        };
        // Clockwise seen from outside: cross(b − a, c − a) points out.
        var t = new[] { 3, 7, 6, 3, 6, 2, 0, 1, 5, 0, 5, 4, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5, 0, 3, 2, 0, 2, 1, 4, 5, 6, 4, 6, 7 };
        return new Mesh("cube") { Vertices = v, Triangles = t };
    }

    /// <summary>
    /// Names come from the Shapes table. Whatever has no arm of its own ends up as the convex mesh,
    /// so a new row in the table needs a new arm here too.
    /// </summary>
    private static PhysicsCollider Add(GameObject go, string shape) => shape switch
    {
        "box" => go.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 3, 4)),
        "sphere" => go.AddComponent<SphereCollider>(s => s.Radius = 1.5f),
        "capsule Y" => go.AddComponent<CapsuleCollider>(c => c.Height = 4f),
        "capsule X" => go.AddComponent<CapsuleCollider>(c => { c.Height = 4f; c.Direction = 0; }),
        "capsule Z" => go.AddComponent<CapsuleCollider>(c => { c.Height = 4f; c.Direction = 2; }),
        "cylinder" => go.AddComponent<CylinderCollider>(c => { c.Radius = 1f; c.Height = 3f; }),
        "mesh" => go.AddComponent<MeshCollider>(m => m.Mesh = Cube()),
        _ => go.AddComponent<MeshCollider>(m => { m.Convex = true; m.Mesh = Cube(); }),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_is_hit_where_its_surface_is_and_reports_its_bounds(string shape, float distance, Vector3 size)
    {
        using var scene = new Scene();
        var collider = Add(scene.Object("Shape", Vector3.Zero), shape);
        // Off the centre, so that the ray does not run down the mesh's diagonal edge.
        Assert.True(scene.Physics.Raycast(new Vector3(0.1f, 10, 0.05f), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(distance, hit.Distance, 0.01f);
        Assert.Equal(size, collider.Bounds.Size, new Vec3Tolerance(0.01f));
        scene.Log.AssertNoErrors();
    }

    [Fact]
    public void Sizes_follow_the_world_scale_and_scale_writes_apply_before_the_next_query()
    {
        using var scene = new Scene();
        var parent = scene.Object("Parent", Vector3.Zero);
        // The parent's scale doubles the unit box along x, putting its face at x = -1, so a ray
        // from -10 travels 9.
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = scene.Object("Box", Vector3.Zero, parent.Transform).AddComponent<BoxCollider>();
        var ball = scene.Object("Ball", new Vector3(10, 0, 0), parent.Transform).AddComponent<SphereCollider>();
        Assert.True(scene.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal(9f, hit.Distance, 0.001f);
        Assert.Same(box, hit.Collider);
        // A sphere cannot be stretched along one axis. Its radius of 0.5 takes the largest scale,
        // 2, so the bounds are 2 m on every side.
        Assert.Equal(new Vector3(2, 2, 2), ball.Bounds.Size, new Vec3Tolerance(1e-4f));

        // Own and parent scale multiply: 3 * 2 = 6 m wide, the face at x = -3 and the distance 7.
        box.Transform.LocalScale = new Vector3(3, 1, 1);
        Assert.True(scene.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out hit));
        Assert.Equal(7f, hit.Distance, 0.001f);

        // The size is written on top of both scales. Along z these are 1, so the box reaches from
        // -2 to 2 and the ray travels 8.
        box.Size = new Vector3(1, 1, 4);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out hit));
        Assert.Equal(8f, hit.Distance, 0.001f);
    }

    [Fact]
    public void A_zero_scale_hides_a_collider_silently_and_a_zero_size_warns()
    {
        using var scene = new Scene();
        var pilot = scene.Object("Pilot", Vector3.Zero).AddComponent<CapsuleCollider>();
        pilot.Transform.LocalScale = Vector3.Zero;
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        // A scale of zero is treated as a way to hide something and must leave the log empty,
        // unlike the zero height below.
        Assert.Empty(scene.Log.Entries);
        // Being hit again shows that the collider was only set aside while its scale was zero.
        pilot.Transform.LocalScale = Vector3.One;
        Assert.True(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));

        pilot.Height = 0f;
        Assert.False(scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        scene.Log.AssertLogged(LogLevel.Warning, "CapsuleCollider 'Pilot': Height 0 is zero or negative; the collider takes part in nothing until it is valid.");
    }

    [Fact]
    public void A_child_collider_moved_on_its_body_is_updated_before_the_next_query_and_step()
    {
        using var scene = new Scene();
        var car = scene.Object("Car", Vector3.Zero);
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var door = scene.Object("Door", new Vector3(2, 0, 0), car.Transform).AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 1, 1));
        Assert.True(scene.Physics.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(door, hit.Collider);
        // Only the child moves; the car's body stays where it is. The collider's place on the body
        // must follow the transform without a step.
        door.Transform.LocalPosition = new Vector3(2, 0, 3);
        Assert.False(scene.Physics.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(2, 10, 3), -Vector3.UnitY, out hit));
        Assert.Same(door, hit.Collider);
        // The door has no body of its own, so the hit names the one on its parent.
        Assert.Same(car.GetComponent<Rigidbody>(), hit.Rigidbody);
    }

    [Fact]
    public void Moving_a_static_collider_wakes_the_bodies_resting_on_it()
    {
        using var scene = new Scene();
        var floor = scene.Ground(10f);
        var crate = scene.Box("Crate", new Vector3(0, 0.5f, 0));
        // The crate has to be asleep before the floor moves; an awake one would fall anyway and
        // prove nothing about waking.
        Assert.True(scene.Runner.RunUntil(() => crate.IsSleeping, 300));
        floor.Transform.Position += new Vector3(0, -2f, 0);
        // Half a second of free fall is about 1.2 m, which takes the crate from 0.5 to well below
        // 0 before it reaches the lowered floor.
        scene.Step(30);
        Assert.True(crate.Position.Y < 0f, $"the crate stayed at {crate.Position.Y}");
    }

    [Fact]
    public void A_resized_collider_keeps_its_contact_pair()
    {
        using var scene = new Scene();
        scene.Ground();
        var hero = scene.Object("Hero", new Vector3(0, 1, 0));
        var capsule = hero.AddComponent<CapsuleCollider>();
        hero.AddComponent<Rigidbody>(r => r.Constraints = BodyFreeze.FreezeRotation);
        var counter = hero.AddComponent<Counter>();
        scene.Step(60);
        Assert.Equal(1, counter.CollisionEnters);
        // Going from a height of 2 to 1.58 lifts the bottom by 0.21 m, and growing back pushes it
        // down by as much. Neither may end the pair or begin a new one, or landing logic would run
        // on every resize.
        capsule.Height = 1.58f;
        scene.Step(30);
        capsule.Height = 2f;
        scene.Step(30);
        Assert.Equal(1, counter.CollisionEnters);
        Assert.Equal(0, counter.CollisionExits);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_collider_switched_off_keeps_its_shape_and_comes_back_where_it_now_is(bool onBody, bool byObject)
    {
        using var scene = new Scene();
        var go = scene.Object("Crate", Vector3.Zero);
        var box = go.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
        if (onBody) go.AddComponent<Rigidbody>(r => r.UseGravity = false);
        scene.Step();
        // These references are compared after each round. Switching off and on has to reuse the
        // same shape and body rather than build new ones.
        var shape = box.State!.Shapes[0];
        var jitterBody = box.State.JBody;
        void Switch(bool on)
        {
            if (byObject) go.SetActive(on);
            else box.Enabled = on;
        }

        // Round 0 goes from x = 0 to 5 and round 1 from 5 to 10. The second round starts from a
        // collider that has already come back once.
        for (int round = 0; round < 2; round++)
        {
            Switch(false);
            scene.Step();
            Assert.False(scene.Physics.Raycast(new Vector3(round * 5, 10, 0), -Vector3.UnitY, out _));
            // The move happens while the collider is off, so coming back has to read the current
            // pose, not the one it had when it was switched off.
            go.Transform.Position = new Vector3(round * 5 + 5, 0, 0);
            Switch(true);
            Assert.True(scene.Physics.Raycast(new Vector3(round * 5 + 5, 10, 0), -Vector3.UnitY, out var hit));
            Assert.Equal(9f, hit.Distance, 3);
            Assert.Same(shape, box.State!.Shapes[0]);
            // A body switched off with its object keeps its Jitter2 body too.
            Assert.Same(jitterBody, box.State.JBody);
        }
    }

    [Fact]
    public void A_collider_resized_while_switched_off_comes_back_at_its_new_size()
    {
        using var scene = new Scene();
        var box = scene.Ground(10f);
        var ball = scene.Ball("Ball", new Vector3(0, 3, 0));
        scene.Step();
        box.Enabled = false;
        box.Size = new Vector3(10, 3, 10);
        box.Enabled = true;
        // The floor's centre is at y = -0.5, so a height of 3 puts its top at 1 and the ray
        // travels 9.
        Assert.True(scene.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        scene.Step(120);
        // The ball's radius of 0.5 on top of the raised floor gives 1.5, so the simulation uses
        // the new size as well as the query.
        Assert.Equal(1.5f, ball.Position.Y, 1);
    }
}
