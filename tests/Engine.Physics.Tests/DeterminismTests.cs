/*
 * Runs one crowded scene twice in the same process and demands identical results, then checks the
 * conversions between System.Numerics and Jitter types that physics code relies on. Run builds a
 * fresh Scene, drives it for 240 steps with inputs that depend on the step number alone, and
 * returns every body position plus the recorded callbacks. The test compares the two returned
 * lists entry by entry, so the order in which Run appends to them is part of what is checked.
 * ConversionTests needs no scene.
 */
using System.Numerics;
using Engine;
using Jitter2.LinearMath;

namespace Engine.Physics.Tests;

public class DeterminismTests
{
    private static (List<Vector3> Poses, List<string> Calls) Run()
    {
        using var scene = new Scene();
        scene.Ground(200f);
        // The zone spans 0 to 2 m in height and 6 m each way, so the falling boxes pass into it
        // and produce trigger callbacks.
        var zone = scene.TriggerBox("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6)).GameObject.AddComponent<Counter>();
        var bodies = new List<Rigidbody>();
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 4; z++)
                {
                    // The height grows by 0.1 m with each x, so neighbouring columns do not land
                    // in the same step.
                    var b = scene.Box($"Box{x}{y}{z}", new Vector3(x * 1.2f - 1.8f, 1 + y * 1.3f + 0.1f * x, z * 1.2f - 1.8f));
                    b.GameObject.AddComponent<Counter>();
                    bodies.Add(b);
                }
        var car = scene.Object("Car", new Vector3(20, 0.55f, 0));
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 0.6f, 4.2f));
        bodies.Add(car.AddComponent<Rigidbody>(r => r.Mass = 1200f));
        var wheels = new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) }
            .Select(p => scene.Object("W", new Vector3(p.Item1, 0.05f, p.Item2), car.Transform).AddComponent<WheelCollider>(w => w.Radius = 0.35f)).ToArray();
        var poses = new List<Vector3>();
        for (int i = 0; i < 240; i++)
        {
            foreach (var w in wheels)
            {
                // Torque starts at step 61 and steering at step 121, so the car stands, then
                // drives straight, then turns. Only wheels with a positive local Z, the two at
                // 1.4, are steered.
                w.MotorTorque = i > 60 ? 150f : 0f;
                w.SteerAngle = i > 120 && w.Transform.LocalPosition.Z > 0 ? 15f : 0f;
            }
            scene.Step();
            // Adds one position per body after each step: 48 boxes and the car over 240 steps make
            // 11760 entries. Rotations are not recorded.
            foreach (var b in bodies) poses.Add(b.Position);
        }
        var calls = new List<string>(zone.Calls);
        // The zone's calls come first, then each box's in creation order. The car has no Counter
        // and is skipped by the pattern.
        foreach (var b in bodies)
            if (b.GetComponent<Counter>() is { } c) calls.AddRange(c.Calls);
        return (poses, calls);
    }

    [Fact]
    public void The_same_scene_and_inputs_give_bit_identical_poses_and_callbacks()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Poses.Count, second.Poses.Count);
        for (int i = 0; i < first.Poses.Count; i++)
        {
            var a = first.Poses[i];
            var b = second.Poses[i];
            // Comparing bits is stricter than comparing floats: 0 and -0 differ here, and a NaN
            // matches a NaN with the same bits.
            Assert.True(BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
                && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
                && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z), $"pose {i}: {a} vs {b}");
        }
        Assert.Equal(first.Calls, second.Calls);
        // Both kinds of entry must occur, since two empty lists would also be equal.
        Assert.Contains(first.Calls, c => c.StartsWith("TE", StringComparison.Ordinal));
        Assert.Contains(first.Calls, c => c.StartsWith("CE", StringComparison.Ordinal));
    }
}

public class ConversionTests
{
    [Theory]
    [InlineData(1f, -2f, 3.5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-1e6f, 1e-6f, float.MaxValue)]
    public void Vectors_convert_component_by_component(float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        var j = v.ToJitter();
        // Exact equality, with no tolerance: a component has to pass through unchanged, even at
        // float.MaxValue.
        Assert.Equal((x, y, z), (j.X, j.Y, j.Z));
        Assert.Equal(v, j.ToNumerics());
    }

    [Fact]
    public void Quaternions_convert_and_a_90_degree_yaw_turns_forward_to_right_in_both_libraries()
    {
        var yaw = Mathx.Euler(0, 90, 0);
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yaw), new Vec3Tolerance(1e-6f));

        // Repeats the turn with Jitter's own transform, which would show a swapped component or a
        // different handedness that a round trip hides.
        var j = yaw.ToJitter();
        var forward = new JVector(0, 0, 1);
        Assert.Equal(Vector3.UnitX, JVector.Transform(in forward, in j).ToNumerics(), new Vec3Tolerance(1e-6f));

        // Jitter takes radians where Mathx.Euler takes degrees; both must describe the same
        // quarter turn.
        var native = JQuaternion.CreateRotationY(MathF.PI / 2f);
        Assert.Equal(Vector3.UnitX, JVector.Transform(in forward, in native).ToNumerics(), new Vec3Tolerance(1e-6f));
        Assert.True(PhysicsWorld.AngleDegrees(native.ToNumerics(), yaw) < 1e-3f);

        // A rotation about no main axis uses all four components. The raw values have a squared
        // length of 0.95, hence the Normalize.
        var any = Quaternion.Normalize(new Quaternion(0.1f, -0.7f, 0.3f, 0.6f));
        Assert.Equal(any, any.ToJitter().ToNumerics());
        var m = any.ToJitterMatrix();
        var p = new JVector(1, 2, 3);
        Assert.Equal(Vector3.Transform(new Vector3(1, 2, 3), any), JVector.Transform(in p, in m).ToNumerics(), new Vec3Tolerance(1e-5f));
    }
}
