using System.Numerics;
using App.Vehicles.Tank;
using App.Vehicles.Tanks;
using Engine;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles.Heavy;

public sealed class TankDriveTests
{
    private readonly ITestOutputHelper output;

    public TankDriveTests(ITestOutputHelper output) => this.output = output;

    private sealed class Tank
    {
        public Tank(HeavyFixture f, GameObject go)
        {
            F = f;
            Go = go;
        }

        public HeavyFixture F { get; }
        public GameObject Go { get; }
        public Rigidbody Body => Go.GetComponent<Rigidbody>()!;
        public TankController Controller => Go.GetComponent<TankController>()!;
        public TankManager Manager => Go.GetComponent<TankManager>()!;
        public float Kmh => Vector3.Dot(Body.Velocity, Go.Transform.Forward) * 3.6f;
        public float Yaw => Go.Transform.EulerAngles.Y;
        public WheelCollider[] Wheels => Controller.leftWheelColliders.Concat(Controller.rightWheelColliders).ToArray();
    }

    private static Tank Parked(HeavyFixture f, string template = "Tank")
    {
        var go = f.Spawn(template, new Vector3(0f, 0.05f, -1500f));
        f.StepSeconds(2);
        return new Tank(f, go);
    }

    [Fact]
    public void Probe()
    {
        using var f = HeavyFixture.Create();
        var t = Parked(f);
        output.WriteLine($"rest y {t.Go.Transform.Position.Y:F4} euler {t.Go.Transform.EulerAngles} grounded {t.Wheels.Count(w => w.IsGrounded)}");
        f.Drive(t.Go);
        f.Press(KeyCode.W);
        for (int i = 0; i < 12; i++)
        {
            f.StepSeconds(0.5);
            output.WriteLine($"t {(i + 1) * 0.5} kmh {t.Kmh:F1} rpm {t.Wheels[0].Rpm:F0} motor {t.Wheels[0].MotorTorque}");
        }
        f.Release(KeyCode.W);
        for (int i = 0; i < 8; i++)
        {
            f.StepSeconds(0.5);
            output.WriteLine($"coast {(i + 1) * 0.5} kmh {t.Kmh:F1} brake {t.Wheels[0].BrakeTorque}");
        }
        f.StepSeconds(4);
        var start = t.Go.Transform.Position;
        float yaw0 = t.Yaw;
        f.Press(KeyCode.D);
        for (int i = 0; i < 8; i++)
        {
            f.StepSeconds(0.5);
            output.WriteLine($"turn {(i + 1) * 0.5} yaw {Mathx.DeltaAngle(yaw0, t.Yaw):F1} moved {Vector3.Distance(start, t.Go.Transform.Position):F2} L {t.Controller.LeftWheelRotationSpeed:F1} R {t.Controller.RightWheelRotationSpeed:F1}");
        }
        f.Runner.Log.AssertNoErrors();
    }
}
