using System.Numerics;
using App.Vehicles.Airplane;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles.Heavy;

public sealed class AirplaneTakeOffTests
{
    private readonly ITestOutputHelper output;

    public AirplaneTakeOffTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Explore()
    {
        using var f = HeavyFixture.Create();
        var start = new Vector3(0f, 0f, -1500f);
        var plane = f.Spawn("Airplane", start);
        var c = plane.GetComponent<AirplaneController>()!;
        var body = plane.GetComponent<Rigidbody>()!;
        f.StepSeconds(3);
        output.WriteLine($"rest y {plane.Transform.Position.Y:F3} pitch {c.PitchAngle} wheels {string.Join(",", c.m_AeroplaneWheels.Select(w => w.IsGrounded))} inertia {body.InertiaTensor}");
        f.Run(() => Cursor.LockState = CursorLockMode.Locked);
        f.Run(() => plane.GetComponent<AirplaneManager>()!.Activate(f.Pilot));
        f.Press(KeyCode.W);
        bool off = false;
        for (int i = 0; i < 60 * 30; i++)
        {
            if (i >= 60 * 12 && i < 60 * 13) f.MoveMouse(new Vector2(0f, -20f));
            f.Step();
            if (!off && c.m_AeroplaneWheels.All(w => !w.IsGrounded))
            {
                off = true;
                output.WriteLine($"off at t {i / 60f:F2} dist {(plane.Transform.Position - start).Length():F1} speed {c.ForwardSpeed:F1}");
            }
            if (i % 60 == 0 || (i < 120 && i % 10 == 0)) output.WriteLine($"t {i / 60f:F0} pos {plane.Transform.Position} v {c.ForwardSpeed:F1} thr {c.Throttle:F2} pitch {c.PitchAngle * 57.3f:F1} roll {c.RollAngle * 57.3f:F1} pin {c.PitchInput:F2} yaw {plane.Transform.Rotation.EulerAngles().Y:F2} w {body.AngularVelocity}");
        }
    }
}
