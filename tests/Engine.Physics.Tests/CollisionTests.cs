/*
 * Checks what collision callbacks report and when they come. Each test attaches a counter to the
 * body of interest before the touch, steps the scene, and compares the recorded enters, stays and
 * exits, or the data copied out of a callback, with values from simple mechanics. The friction
 * test has no counter and judges the pair by how far a box slides.
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

public class CollisionTests
{
    /// <summary>
    /// Holds what the enter callback saw, so the asserts can run after the step instead of inside
    /// the callback.
    /// </summary>
    private sealed class Impact
    {
        public Vector3 RelativeVelocity;
        public Vector3 Impulse;
        public ContactPoint[] Contacts = Array.Empty<ContactPoint>();
        public Rigidbody? OtherBody;
        public GameObject? OtherObject;
    }

    [Fact]
    public void A_dropped_box_reports_its_impact_speed_impulse_contacts_stays_and_exit()
    {
        using var scene = new Scene();
        var ground = scene.Ground();
        // The 1 m box has its bottom at y = 5, so it falls 5 m before it touches.
        var box = scene.Box("Box", new Vector3(0, 5.5f, 0), mass: 10f);
        var counter = box.GameObject.AddComponent<Counter>();
        var impact = new Impact();
        counter.OnHit = (_, c) =>
        {
            impact.RelativeVelocity = c.RelativeVelocity;
            impact.Impulse = c.Impulse;
            impact.Contacts = c.Contacts.ToArray();
            impact.OtherBody = c.Rigidbody;
            impact.OtherObject = c.GameObject;
        };
        Assert.True(scene.Runner.RunUntil(() => counter.CollisionEnters > 0, 120));

        float speed = MathF.Sqrt(2f * 9.81f * 5f);
        // The box moves down but the value is positive: the velocity is that of the other side
        // relative to the receiver. The expected speed is sqrt(2 * 9.81 * 5), about 9.9 m/s.
        Assert.InRange(impact.RelativeVelocity.Y, speed * 0.95f, speed * 1.05f);
        // Stopping 10 kg at 9.9 m/s takes an impulse of about 99; the wide range leaves room for
        // how the solver spreads it.
        Assert.InRange(impact.Impulse.Length(), 10f * speed * 0.8f, 10f * speed * 1.2f);
        Assert.True(impact.Impulse.Y > 0f);
        Assert.NotEmpty(impact.Contacts);
        foreach (var p in impact.Contacts)
        {
            Assert.InRange(p.Point.Y, -0.05f, 0.05f);
            // The normal points from the ground towards the box that receives the call.
            Assert.True(p.Normal.Y > 0.99f, $"normal {p.Normal}");
            Assert.Same(box.GetComponent<BoxCollider>(), p.ThisCollider);
            Assert.Same(ground, p.OtherCollider);
        }
        Assert.Null(impact.OtherBody);
        Assert.Same(ground.GameObject, impact.OtherObject);

        counter.Reset();
        Assert.True(scene.Runner.RunUntil(() => box.IsSleeping, 400));
        int stays = counter.CollisionStays;
        // A sleeping body still gets one stay per step, so code that counts stays does not lose
        // the contact when the body comes to rest.
        scene.Step(20);
        Assert.Equal(stays + 20, counter.CollisionStays);
        Assert.Equal(0, counter.CollisionEnters);

        // Moving the box by its transform must break the contact in the very next step and send
        // the exit.
        box.Transform.Position = new Vector3(0, 4, 0);
        scene.Step();
        Assert.Equal(1, counter.CollisionExits);
        Assert.Equal("CX Ground", counter.Calls[^1]);
    }

    [Fact]
    public void A_compound_body_gets_one_record_per_step_with_the_contacts_of_all_its_colliders()
    {
        using var scene = new Scene();
        var ground = scene.Ground();
        var root = scene.Object("Cart", new Vector3(0, 0.5f, 0));
        var left = scene.Object("Left", new Vector3(-1, 0, 0), root.Transform).AddComponent<BoxCollider>();
        var right = scene.Object("Right", new Vector3(1, 0, 0), root.Transform).AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>(r => r.Mass = 5f);
        var counter = root.AddComponent<Counter>();
        var seen = new List<Collider?[]>();
        // Notes which of the cart's own colliders appear in each record. The final comparison also
        // fixes their order, left before right.
        counter.OnHitStay = (_, c) => seen.Add(c.Contacts.Select(p => p.ThisCollider).Distinct().ToArray());
        scene.Step(30);
        counter.Reset();
        seen.Clear();
        scene.Step(10);

        // Two boxes touch the ground, yet ten steps give ten stays, not twenty: the record belongs
        // to the pair of bodies.
        Assert.Equal(10, counter.CollisionStays);
        Assert.All(counter.Calls, c => Assert.Equal("CS Ground", c));
        Assert.All(seen, colliders => Assert.Equal(new Collider?[] { left, right }, colliders));
        _ = ground;
    }

    [Theory]
    [InlineData("kinematic-static")]
    [InlineData("kinematic-kinematic")]
    public void Pairs_without_a_dynamic_body_report_no_collisions(string pair)
    {
        using var scene = new Scene();
        var a = scene.Box("A", Vector3.Zero);
        a.IsKinematic = true;
        var counter = a.GameObject.AddComponent<Counter>();
        if (pair == "kinematic-static") scene.Object("B", new Vector3(0.5f, 0, 0)).AddComponent<BoxCollider>();
        else scene.Box("B", new Vector3(0.5f, 0, 0)).IsKinematic = true;
        for (int i = 0; i < 20; i++)
        {
            // Twenty moves of 0.02 m take A to x = 0.4, still overlapping B at 0.5, so the silence
            // is not for want of touching.
            a.Transform.Position += new Vector3(0.02f, 0, 0);
            scene.Step();
        }
        Assert.Equal(0, counter.CollisionEnters + counter.CollisionStays + counter.CollisionExits);
    }

    /// <summary>
    /// The box starts at 5 m/s and is watched for 2 s. With friction 0.6 it stops after 25 / (2 *
    /// 0.6 * 9.81), about 2.1 m; with 0.2 it has gone about 6.1 m; with 0 it covers about 10 m. The
    /// ranges are set apart so that using the larger value, or the mean, would fail the unequal
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 6f, 100f)]
    [InlineData(0.6f, 0.6f, 1.5f, 2.6f)]
    [InlineData(1f, 0.2f, 3.5f, 8f)]
    public void A_pair_uses_the_smaller_friction_of_its_colliders(float boxFriction, float groundFriction, float minSlide, float maxSlide)
    {
        using var scene = new Scene();
        scene.Ground().Friction = groundFriction;
        var box = scene.Box("Slider", new Vector3(0, 0.5f, 0));
        box.GetComponent<BoxCollider>()!.Friction = boxFriction;
        scene.Step(20);
        box.Velocity = new Vector3(5, 0, 0);
        scene.Step(120);
        Assert.InRange(box.Position.X, minSlide, maxSlide);
    }

    [Fact]
    public void A_fast_continuous_body_stopped_by_a_wall_reports_the_collision()
    {
        using var scene = new Scene();
        var wall = scene.Object("Wall", new Vector3(0, 0, 10));
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 10, 0.5f));
        var ball = scene.Ball("Bullet", Vector3.Zero, radius: 0.1f, mass: 0.02f);
        ball.UseGravity = false;
        // At 60 m/s the ball moves 1 m per step, twice the wall's thickness, so checking only the
        // end positions of each step could miss the wall.
        ball.CollisionDetection = CollisionDetectionMode.Continuous;
        var counter = ball.GameObject.AddComponent<Counter>();
        // Stops at the first enter; otherwise writing the velocity again would keep pressing the
        // ball into the wall.
        for (int i = 0; i < 30 && counter.CollisionEnters == 0; i++)
        {
            // Driven into the wall each step, as a projectile mover does.
            ball.Velocity = new Vector3(0, 0, 60);
            scene.Step();
        }
        Assert.Equal(1, counter.CollisionEnters);
        Assert.True(ball.Position.Z < 10f, $"the bullet went through to {ball.Position.Z}");
    }
}
