/*
 * Feeds zero, negative, non-finite, null and degenerate input to bodies, wheels, shapes, meshes
 * and queries, and checks that each is answered with a log message and a kept value, an inert
 * collider or an empty result instead of an exception. Tests that need a body share the Setup
 * scene; the others build a bare Scene. Several theories take a case name that a switch turns into
 * the bad call, together with the message expected from it, so a name in the data must match its
 * switch label. Messages carry the object's path and often the kept value, so changing a name or
 * default here changes the expected texts too.
 */
using System.Numerics;
using Engine;
using Jitter2.LinearMath;
using TestSupport;

namespace Engine.Physics.Tests;

public class BadInputTests
{
    private static readonly float NaN = float.NaN;

    /// <summary>
    /// A car without gravity under a parent, so its path reads 'City/Car 12', and a ball 20 m to
    /// the side that falls freely. The car moves only as a test tells it to, while the ball shows
    /// whether the rest of the simulation keeps running. Mass is 2 so that a kept mass can be told
    /// from a reset one.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public Setup()
        {
            Scene = new Scene();
            var city = Scene.Object("City", Vector3.Zero);
            Car = Scene.Object("Car 12", new Vector3(0, 5, 0), city.Transform);
            Car.AddComponent<BoxCollider>();
            Body = Car.AddComponent<Rigidbody>(r =>
            {
                r.UseGravity = false;
                r.Mass = 2f;
            });
            Neighbour = Scene.Ball("Neighbour", new Vector3(20, 50, 0));
            Scene.Step();
        }

        public Scene Scene { get; }
        public GameObject Car { get; }
        public Rigidbody Body { get; }
        public Rigidbody Neighbour { get; }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Case name, then the expected message. Setup sets only the mass, so the other kept values
    /// (drag 0, angular drag 0.05, maximum angular velocity 7) are the defaults of Rigidbody. The
    /// "transform pose" case puts NaN in X alone, yet its text shows NaN in all three components.
    /// </summary>
    public static readonly TheoryData<string, string> BodyCases = new()
    {
        { "mass zero", "Rigidbody 'City/Car 12': Mass 0 was rejected; it stays 2." },
        { "mass NaN", "Rigidbody 'City/Car 12': Mass NaN was rejected; it stays 2." },
        { "drag negative", "Rigidbody 'City/Car 12': Drag -1 was rejected; it stays 0." },
        { "angular drag negative", "Rigidbody 'City/Car 12': AngularDrag -0.5 was rejected; it stays 0.05." },
        { "max angular velocity negative", "Rigidbody 'City/Car 12': MaxAngularVelocity -1 was rejected; it stays 7." },
        { "force", "Rigidbody 'City/Car 12': AddForce with a non-finite force (NaN, 0, 0) was rejected; the body keeps its state." },
        { "torque", "Rigidbody 'City/Car 12': AddTorque with a non-finite torque (0, Infinity, 0) was rejected; the body keeps its state." },
        { "velocity", "Rigidbody 'City/Car 12': Velocity with a non-finite value (NaN, NaN, NaN) was rejected; the body keeps its state." },
        { "explosion", "Rigidbody 'City/Car 12': AddExplosionForce with a non-finite or negative argument (force NaN, position (0, 0, 0), radius 5, upwards 0) was rejected; the body keeps its state." },
        { "move position", "Rigidbody 'City/Car 12': MovePosition with a non-finite position (0, NaN, 0) was rejected; the body keeps its state." },
        { "move rotation", "Rigidbody 'City/Car 12': MoveRotation with a non-finite rotation (0, 0, 0, NaN) was rejected; the body keeps its state." },
        { "transform pose", "Rigidbody 'City/Car 12': the transform's pose (NaN, NaN, NaN) is not finite; the body keeps its last valid pose." },
        { "solver blow-up", "Rigidbody 'City/Car 12': the simulation produced a non-finite pose or velocity; the body was put back at its last valid pose, at rest." },
    };

    [Theory]
    [MemberData(nameof(BodyCases))]
    public void Bad_body_input_is_logged_and_changes_nothing(string name, string text)
    {
        using var s = new Setup();
        var body = s.Body;
        // The body has to be moving before the bad input arrives: at rest, a kept velocity would
        // look the same as one that was reset to zero.
        body.Velocity = new Vector3(1, 0, 0);
        s.Scene.Step();
        var position = body.Position;
        var velocity = body.Velocity;
        var mass = body.Mass;
        var neighbourStart = s.Neighbour.Velocity;

        // Recording the exception makes "does not throw" a check of its own, ahead of the checks
        // on state and log.
        var error = Record.Exception(() =>
        {
            switch (name)
            {
                case "mass zero": body.Mass = 0f; break;
                case "mass NaN": body.Mass = NaN; break;
                case "drag negative": body.Drag = -1f; break;
                case "angular drag negative": body.AngularDrag = -0.5f; break;
                case "max angular velocity negative": body.MaxAngularVelocity = -1f; break;
                case "force": body.AddForce(new Vector3(NaN, 0, 0)); break;
                case "torque": body.AddTorque(new Vector3(0, float.PositiveInfinity, 0)); break;
                case "velocity": body.Velocity = new Vector3(NaN); break;
                case "explosion": body.AddExplosionForce(NaN, Vector3.Zero, 5f); break;
                case "move position": body.MovePosition(new Vector3(0, NaN, 0)); break;
                case "move rotation": body.MoveRotation(new Quaternion(0, 0, 0, NaN)); break;
                case "transform pose": body.Transform.Position = new Vector3(NaN, 5, 0); break;
                // Writes straight into the Jitter body, past the check in the Velocity setter, to
                // imitate a solver result that went wrong. Nothing can notice it until the scene
                // steps.
                case "solver blow-up": body.State!.J!.Data.Velocity = new JVector(NaN, 0, 0); break;
            }
        });
        Assert.Null(error);
        // Stepping before the check lets the pose guards run; the velocity is 1 m/s along X throughout.
        if (name == "solver blow-up")
        {
            s.Scene.Step();
            // This case alone loses its velocity: the body returns to the pose it had before the
            // bad step and stays there at rest.
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(position, body.Position);
        }
        else
        {
            s.Scene.Step();
            Assert.Equal(velocity, body.Velocity);
            // One step of 1/60 s at 1 m/s moves the body about 0.0167 m, far more than the
            // tolerance of 0.0001, so a body that stood still would fail.
            Assert.Equal(position + velocity / 60f, body.Position, new Vec3Tolerance(1e-4f));
            Assert.True(body.Transform.Position.IsFinite());
        }
        Assert.Equal(mass, body.Mass);
        s.Scene.Log.AssertLogged(name == "solver blow-up" ? LogLevel.Error : LogLevel.Warning, text);

        s.Scene.Step(29);
        // With the step above this makes 30 steps, half a second, in which the ball must gain
        // -9.81 * 0.5 = -4.905 m/s. A difference is compared because the ball was already falling
        // when neighbourStart was read.
        Assert.Equal(-9.81f * 30f / 60f, s.Neighbour.Velocity.Y - neighbourStart.Y, 3);
    }

    /// <summary>
    /// 90 steps at 60 per second are 1.5 s: the first rejection is logged at once, the next after a
    /// second has passed, and the remaining half second adds none, which gives 2 messages instead
    /// of 90.
    /// </summary>
    [Fact]
    public void A_rejection_repeated_every_step_is_logged_once_per_second()
    {
        using var s = new Setup();
        for (int i = 0; i < 90; i++)
        {
            s.Body.AddForce(new Vector3(NaN, 0, 0));
            s.Scene.Step();
        }
        Assert.Equal(2, s.Scene.Log.Count(LogLevel.Warning, "Rigidbody 'City/Car 12': AddForce with a non-finite force (NaN, 0, 0) was rejected; the body keeps its state."));
    }

    /// <summary>
    /// The last column is the default as the message prints it, since the wheel is new and has had
    /// no other value. The property is found by its name, so renaming one on WheelCollider breaks
    /// the matching row only when the test runs.
    /// </summary>
    [Theory]
    [InlineData("Radius", 0f, "0.5")]
    [InlineData("Mass", -3f, "20")]
    [InlineData("WheelDampingRate", -0.1f, "0.25")]
    [InlineData("SuspensionDistance", float.NaN, "0.3")]
    [InlineData("MotorTorque", float.PositiveInfinity, "0")]
    [InlineData("BrakeTorque", -1f, "0")]
    [InlineData("SteerAngle", float.NaN, "0")]
    public void Bad_wheel_settings_keep_the_last_valid_value(string setting, float value, string kept)
    {
        using var s = new Setup();
        var wheel = s.Scene.Object("Wheel", Vector3.Zero, s.Car.Transform).AddComponent<WheelCollider>();
        var property = typeof(WheelCollider).GetProperty(setting)!;
        object before = property.GetValue(wheel)!;
        property.SetValue(wheel, value);
        Assert.Equal(before, property.GetValue(wheel));
        s.Scene.Log.AssertLogged(LogLevel.Warning,
            $"WheelCollider 'City/Car 12/Wheel': {setting} {PhysicsText.F(value)} was rejected; it stays {kept}.");
    }

    [Fact]
    public void Wheel_settings_take_their_range_edges_and_refuse_a_bad_hub()
    {
        using var s = new Setup();
        var wheel = s.Scene.Object("Wheel", Vector3.Zero, s.Car.Transform).AddComponent<WheelCollider>();
        wheel.SuspensionDistance = 0f;
        wheel.WheelDampingRate = 0f;
        // Infinity is valid for the brake torque, although the theory above shows it refused for
        // the motor torque. A negative motor torque is valid too, while a negative brake torque is
        // not.
        wheel.BrakeTorque = float.PositiveInfinity;
        wheel.MotorTorque = -250f;
        wheel.Center = new Vector3(0, NaN, 0);
        Assert.Equal((0f, 0f, float.PositiveInfinity, -250f, Vector3.Zero),
            (wheel.SuspensionDistance, wheel.WheelDampingRate, wheel.BrakeTorque, wheel.MotorTorque, wheel.Center));
        // One wheel message in the whole log means that the four edge values were taken without a
        // warning and only Center was refused.
        Assert.Single(s.Scene.Log.Entries, e => e.Message.StartsWith("WheelCollider", StringComparison.Ordinal));
        s.Scene.Log.AssertLogged(LogLevel.Warning, "WheelCollider 'City/Car 12/Wheel': Center (0, NaN, 0) was rejected; it stays (0, 0, 0).");
    }

    [Fact]
    public void Shape_settings_refuse_non_finite_values_and_warn_on_empty_sizes()
    {
        using var s = new Setup();
        var capsule = s.Car.AddComponent<CapsuleCollider>();
        var cylinder = s.Car.AddComponent<CylinderCollider>();
        capsule.Center = new Vector3(NaN, 0, 0);
        capsule.Height = float.PositiveInfinity;
        cylinder.Radius = NaN;
        // The values set above are gone and the defaults remain: centre at the origin, height 2,
        // radius 0.5.
        Assert.Equal((Vector3.Zero, 2f, 0.5f), (capsule.Center, capsule.Height, cylinder.Radius));
        s.Scene.Log.AssertLogged(LogLevel.Warning, "CapsuleCollider 'City/Car 12': Center (NaN, 0, 0) was rejected; it stays (0, 0, 0).");
        s.Scene.Log.AssertLogged(LogLevel.Warning, "CapsuleCollider 'City/Car 12': Height Infinity was rejected; it stays 2.");
        s.Scene.Log.AssertLogged(LogLevel.Warning, "CylinderCollider 'City/Car 12': Radius NaN was rejected; it stays 0.5.");

        // Zero is handled differently from NaN: the setter stores it and warns, and the collider
        // drops out of the simulation until the size is valid again.
        capsule.Radius = 0f;
        Assert.Equal(0f, capsule.Radius);
        s.Scene.Log.AssertLogged(LogLevel.Warning, "CapsuleCollider 'City/Car 12': Radius 0 is zero or negative; the collider takes part in nothing until it is valid.");
    }

    [Fact]
    public void A_wheel_without_a_body_warns_once_and_does_nothing()
    {
        using var scene = new Scene();
        scene.Ground();
        // The scene has a ground, so that IsGrounded is not false merely for want of anything to
        // stand on. Over the same 90 steps a repeated rejection is logged twice, but this warning
        // must come only once.
        var wheel = scene.Object("Lost Wheel", new Vector3(0, 0.4f, 0)).AddComponent<WheelCollider>(w => w.MotorTorque = 100f);
        scene.Step(90);
        Assert.False(wheel.IsGrounded);
        Assert.Equal(1, scene.Log.Count(LogLevel.Warning, "WheelCollider 'Lost Wheel': there is no Rigidbody on its object or an ancestor; the wheel does nothing."));
    }

    private static Mesh MeshOf(Vector3[] vertices, int[] triangles, string name) => new(name) { Vertices = vertices, Triangles = triangles };

    [Theory]
    [InlineData("all degenerate", LogLevel.Error, "MeshCollider 'Wreck': mesh 'flat' has no usable triangles; the collider is inert.", false)]
    [InlineData("hull without volume", LogLevel.Error, "MeshCollider 'Wreck': the convex hull of mesh 'plane' has no volume; the collider is inert.", false)]
    [InlineData("some degenerate", LogLevel.Warning, "MeshCollider 'Wreck': 1 degenerate triangles of mesh 'ramp' were skipped.", true)]
    [InlineData("non-convex on a dynamic body", LogLevel.Error, "MeshCollider 'Wreck': a non-convex mesh cannot move with a dynamic body; its convex hull is used.", true)]
    public void Bad_meshes_are_logged_and_inert_or_repaired(string name, LogLevel level, string text, bool hit)
    {
        using var scene = new Scene();
        var go = scene.Object("Wreck", Vector3.Zero);
        // A flat 2 by 2 square at y = 0, used by three of the cases; the fourth uses the cube.
        var quad = new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) };
        var cube = new[]
        {
            new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(1, 1, -1), new Vector3(-1, 1, -1),
            new Vector3(-1, -1, 1), new Vector3(1, -1, 1), new Vector3(1, 1, 1), new Vector3(-1, 1, 1),
        };
        switch (name)
        {
            case "all degenerate":
                // Both triangles repeat an index (0, 0, 1 and 2, 2, 2), so neither has an area and
                // nothing is left to collide with.
                go.AddComponent<MeshCollider>(m => m.Mesh = MeshOf(quad, new[] { 0, 0, 1, 2, 2, 2 }, "flat"));
                break;
            case "hull without volume":
                go.AddComponent<MeshCollider>(m =>
                {
                    m.Convex = true;
                    // Both triangles are good, but all four points lie in one plane, so their hull
                    // has no thickness.
                    m.Mesh = MeshOf(quad, new[] { 0, 1, 2, 0, 2, 3 }, "plane");
                });
                break;
            case "some degenerate":
                // The third triangle, 1, 1, 1, is skipped and the two good ones still form the
                // whole square.
                go.AddComponent<MeshCollider>(m => m.Mesh = MeshOf(quad, new[] { 0, 1, 2, 0, 2, 3, 1, 1, 1 }, "ramp"));
                break;
            case "non-convex on a dynamic body":
                // The triangles cover only the cube's top face at y = 1, while the mesh holds all
                // eight vertices. The overlap sphere below reaches no higher than y = 0.3, so it
                // can hit only if the hull is built from all the vertices and is solid down to
                // there.
                go.AddComponent<MeshCollider>(m => m.Mesh = MeshOf(cube, new[] { 3, 2, 6, 3, 6, 7 }, "lid"));
                go.AddComponent<Rigidbody>(r => r.UseGravity = false);
                break;
        }
        scene.Step();
        Assert.Equal(1, scene.Log.Count(level, text));
        // The ray comes down at x = 0.2, z = 0.3, beside the diagonal x = z where the two
        // triangles meet, so the result does not hang on a shared edge. Ray and overlap must
        // agree: an inert collider is missing from both.
        bool found = scene.Physics.Raycast(new Vector3(0.2f, 5, 0.3f), -Vector3.UnitY, out _);
        Assert.Equal(hit, found);
        Assert.Equal(hit, scene.Physics.OverlapSphere(new Vector3(0.2f, 0, 0.3f), 0.3f).Length > 0);
    }

    public static readonly TheoryData<string, string> QueryCases = new()
    {
        { "zero direction", "PhysicsWorld.Raycast with a zero or non-finite direction (0, 0, 0) was rejected; it hits nothing." },
        { "NaN direction", "PhysicsWorld.Raycast with a zero or non-finite direction (NaN, 0, 1) was rejected; it hits nothing." },
        { "NaN origin", "PhysicsWorld.Raycast with a non-finite origin (0, NaN, 0) was rejected; it hits nothing." },
        { "negative distance", "PhysicsWorld.Raycast with a negative distance -2 was rejected; it hits nothing." },
        { "negative radius", "PhysicsWorld.SphereCast with a negative or non-finite radius -1 was rejected; it hits nothing." },
        { "null buffer", "PhysicsWorld.RaycastNonAlloc with a null buffer was rejected; it hits nothing." },
        { "null overlap buffer", "PhysicsWorld.OverlapSphereNonAlloc with a null buffer was rejected; it hits nothing." },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void Bad_query_arguments_hit_nothing_and_warn(string name, string text)
    {
        using var scene = new Scene();
        scene.Ground();
        var physics = scene.Physics;
        // The calls return either a bool or an int, so the result is boxed and the check below
        // accepts false or 0. The last arm stands for "null overlap buffer" but also catches a
        // misspelt name, which then shows up as a wrong message.
        object result = name switch
        {
            "zero direction" => physics.Raycast(Vector3.UnitY, Vector3.Zero, out _),
            "NaN direction" => physics.Raycast(Vector3.UnitY, new Vector3(NaN, 0, 1), out _),
            "NaN origin" => physics.Raycast(new Vector3(0, NaN, 0), -Vector3.UnitY, out _),
            "negative distance" => physics.Raycast(Vector3.UnitY, -Vector3.UnitY, out _, -2f),
            "negative radius" => physics.SphereCast(Vector3.UnitY, -1f, -Vector3.UnitY, out _),
            "null buffer" => physics.RaycastNonAlloc(Vector3.UnitY, -Vector3.UnitY, null!),
            _ => physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, null!),
        };
        Assert.True(result is false or 0);
        scene.Log.AssertLogged(LogLevel.Warning, text);
    }
}
