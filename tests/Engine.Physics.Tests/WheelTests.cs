/*
 * Drives vehicles on WheelCollider wheels through a stepped physics scene and checks suspension,
 * grip, braking and sleep. MakeCar builds a four-wheeled car, and the nested Car bundles its body
 * and wheels with the readings and controls the tests use. Tests first let the vehicle settle for
 * a number of steps, then change torque, steering or wheel geometry and step again. The order of
 * the wheels, front pair first, is relied on by Car.Front and by the tests that index a single
 * wheel.
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

public class WheelTests
{
    private const float Radius = 0.35f;

    private sealed class Car
    {
        public Rigidbody Body = null!;
        public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
        /// <summary>
        /// Takes the first two wheels, which is right only while MakeCar lists FL and FR first. On
        /// the empty default array the range would throw.
        /// </summary>
        public WheelCollider[] Front => Wheels[..2];

        /// <summary>
        /// Projects the velocity onto the body's forward axis, so sideways sliding adds nothing and
        /// driving backwards gives a negative value.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

        /// <summary>
        /// Zero along +Z and growing towards +X, so a right turn raises it: a forward of (1, 0, 0)
        /// gives 90. It jumps at 180 degrees, so compare headings only for small turns.
        /// </summary>
        public float Heading => MathF.Atan2(Body.Transform.Forward.X, Body.Transform.Forward.Z) * Mathx.Rad2Deg;

        public void Throttle(float torque)
        {
            foreach (var w in Wheels) w.MotorTorque = torque;
        }

        public void Brake(float torque)
        {
            foreach (var w in Wheels) w.BrakeTorque = torque;
        }
    }

    /// <summary>A 1,200 kg car on four ray wheels, centre of mass lowered 0.3 m; it rests with its centre 0.45 m up.</summary>
    private static Car MakeCar(Scene scene, Vector3 position, bool sphereCast = false)
    {
        var root = scene.Object("Car", position);
        root.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 0.6f, 4.2f));
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1200f;
            r.CenterOfMass = new Vector3(0, -0.3f, 0);
        });
        var wheels = new List<WheelCollider>();
        foreach (var (name, x, z) in new[] { ("FL", -0.8f, 1.4f), ("FR", 0.8f, 1.4f), ("RL", -0.8f, -1.4f), ("RR", 0.8f, -1.4f) })
        {
            wheels.Add(scene.Object(name, new Vector3(x, 0.05f, z), root.Transform).AddComponent<WheelCollider>(w =>
            {
                w.Radius = Radius;
                w.UseSphereCast = sphereCast;
            }));
        }
        return new Car { Body = body, Wheels = wheels.ToArray() };
    }

    /// <summary>
    /// One car goes through all the phases, and a phase starts from the state the previous one
    /// left. Reordering them changes what is tested.
    /// </summary>
    [Fact]
    public void A_car_settles_drives_steers_brakes_sleeps_and_wakes()
    {
        using var scene = new Scene();
        scene.Ground(400f);
        var car = MakeCar(scene, new Vector3(0, 0.55f, 0));

        scene.Step(240);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, w.Name));
        Assert.True(car.Body.Velocity.Length() < 0.01f, $"settled at {car.Body.Velocity}");
        Assert.InRange(car.Body.Position.Y, 0.42f, 0.48f);

        // Full throttle for 3 s: the speed rises every step and the wheels roll with the ground.
        car.Throttle(110f);
        float previous = car.ForwardSpeed;
        float previousRpm = car.Wheels[0].Rpm;
        for (int i = 0; i < 180; i++)
        {
            scene.Step();
            float v = car.ForwardSpeed;
            Assert.True(v > previous, $"step {i}: speed {v} after {previous}");
            previous = v;
            float rpm = car.Wheels[0].Rpm;
            // Below 1 m/s the 5 % band is too narrow to be useful: at 1 m/s it is only about 1.4
            // rpm to either side.
            if (v > 1f)
            {
                // Metres per second over the circumference gives turns per second, times 60 gives
                // rpm. With a 2.2 m circumference, 10 m/s is about 273 rpm.
                float rolling = v / (2f * MathF.PI * Radius) * 60f;
                Assert.InRange(rpm, rolling * 0.95f, rolling * 1.05f);
                Assert.True(rpm > previousRpm, $"step {i}: rpm {rpm} after {previousRpm}");
            }
            previousRpm = rpm;
        }

        // On to 10 m/s, then steer right.
        Assert.True(scene.Runner.RunUntil(() => car.ForwardSpeed >= 10f, 1200));
        car.Throttle(0f);
        float heading = car.Heading;
        foreach (var w in car.Front) w.SteerAngle = 20f;
        scene.Step(30);
        Assert.True(car.Heading > heading + 5f, $"heading {heading} -> {car.Heading}");
        foreach (var w in car.Front) w.SteerAngle = 0f;

        // Brake to a standstill and hold it for 2 s.
        car.Brake(3000f);
        Assert.True(scene.Runner.RunUntil(() => car.Body.Velocity.Length() < 0.01f, 600));
        for (int i = 0; i < 120; i++)
        {
            scene.Step();
            Assert.True(car.Body.Velocity.Length() < 0.01f, $"moving at {car.Body.Velocity} after {i} steps");
        }

        // The hand brake at its maximum: the car falls asleep and stays asleep.
        car.Brake(float.MaxValue);
        // The largest float as a torque could overflow to infinity or NaN in later arithmetic,
        // hence the finiteness checks below.
        Assert.True(scene.Runner.RunUntil(() => car.Body.IsSleeping, 300));
        scene.Step(120);
        Assert.True(car.Body.IsSleeping);
        Assert.All(car.Wheels, w =>
        {
            Assert.Equal(0f, w.Rpm);
            Assert.True(car.Body.Position.IsFinite() && float.IsFinite(w.Rpm));
        });

        car.Brake(0f);
        // Nothing touches or pushes the car here. Wheel torque by itself has to wake the sleeping
        // body, within two steps.
        car.Throttle(200f);
        scene.Step(2);
        Assert.False(car.Body.IsSleeping);
        scene.Step(30);
        Assert.True(car.ForwardSpeed > 0.3f);
    }

    [Fact]
    public void A_lifted_wheel_is_not_grounded_and_reports_a_zeroed_hit()
    {
        using var scene = new Scene();
        scene.Ground();
        var car = MakeCar(scene, new Vector3(0, 0.55f, 0));
        // Raises the front left wheel 2 m so that it cannot reach the ground, while the other
        // wheels still carry the car.
        car.Wheels[0].Center = new Vector3(0, 2f, 0);
        scene.Step(60);
        Assert.False(car.Wheels[0].IsGrounded);
        Assert.False(car.Wheels[0].GetGroundHit(out var hit));
        // A failed query must fill the hit with its default and leave no data from an earlier
        // contact.
        Assert.Equal(default, hit);
        Assert.True(car.Wheels[1].GetGroundHit(out hit));
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Tolerance(1e-3f));
        Assert.Same(scene.World.Find("Ground")!.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Fact]
    public void A_tiny_radius_drops_that_corner_onto_the_body()
    {
        using var scene = new Scene();
        var ground = scene.Ground();
        var groundCounter = ground.GameObject.AddComponent<Counter>();
        var car = MakeCar(scene, new Vector3(0, 0.55f, 0));
        scene.Step(120);
        // Wheels do not count as collisions, so zero enters means the suspension alone carries the
        // body.
        Assert.Equal(0, groundCounter.CollisionEnters);
        car.Wheels[0].Radius = 0.001f;
        scene.Step(120);
        Assert.False(car.Wheels[0].IsGrounded);
        Assert.Equal(1, groundCounter.CollisionEnters);
        // Half of the 1.8 x 0.6 x 4.2 box with the signs of the front left wheel: its lower corner
        // there, taken to world space, must lie at ground level.
        var corner = car.Body.Transform.TransformPoint(new Vector3(-0.9f, -0.3f, 2.1f));
        Assert.InRange(corner.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wheelspin_reads_as_positive_forward_slip(bool sphereCast)
    {
        using var scene = new Scene();
        scene.Ground();
        var car = MakeCar(scene, new Vector3(0, 0.55f, 0), sphereCast);
        scene.Step(120);
        // At a radius of 0.35 m this is about 8,600 N at the rim, far above the roughly 2,900 N of
        // weight on a wheel under earth gravity, so the tyres have to spin.
        car.Throttle(3000f);
        scene.Step(5);
        Assert.True(car.Wheels[2].GetGroundHit(out var hit));
        Assert.True(hit.ForwardSlip > 0.3f, $"slip {hit.ForwardSlip}");
        Assert.True(car.ForwardSpeed > 0f);
    }

    [Fact]
    public void A_lightly_braked_bike_stands_still_on_a_slope()
    {
        using var scene = new Scene();
        var slope = Mathx.Euler(-5f, 0, 0);
        var ramp = scene.Object("Ramp", Vector3.Zero);
        ramp.Transform.Rotation = slope;
        ramp.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(20, 1, 60);
            // Lowers the box by half its thickness so that the top face passes through the origin,
            // and heights along the slope's normal can be measured from there.
            b.Center = new Vector3(0, -0.5f, 0);
        });
        var bike = scene.Object("Bike", Vector3.Transform(new Vector3(0, 0.8f, 0), slope));
        bike.Transform.Rotation = slope;
        bike.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 0.6f, 1.6f));
        var body = bike.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 200f;
            // Two wheels in line cannot keep the bike upright, so roll and yaw are frozen. Pitch
            // stays free for the suspension.
            r.Constraints = BodyFreeze.FreezeRotationZ | BodyFreeze.FreezeRotationY;
        });
        var wheels = new[] { 0.7f, -0.7f }.Select(z => scene.Object(z > 0 ? "Front" : "Back", new Vector3(0, -0.3f, z), bike.Transform)
            .AddComponent<WheelCollider>(w =>
            {
                w.Radius = 0.3f;
                // The slope pulls with about 170 N, some 50 N m at this radius, so a brake this
                // weak could not hold the bike by its torque alone. It has to stand still
                // regardless.
                w.BrakeTorque = 0.1f;
            })).ToArray();
        scene.Step(120);
        // The first 120 steps let the suspension settle; drift is measured from here over the next
        // 120.
        var at = body.Position;
        scene.Step(120);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.True(Vector3.Distance(at, body.Position) < 0.01f, $"rolled {Vector3.Distance(at, body.Position)} m");
        Assert.True(body.Velocity.Length() < 0.01f);
    }
}
