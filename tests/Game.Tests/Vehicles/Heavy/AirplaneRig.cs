using System.Numerics;
using App.Vehicles.Airplane;
using Engine;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The shipped airplane on the heavy plain, with the handles its tests read.</summary>
internal sealed class AirplaneRig
{
    /// <summary>1,500 m from the plain's south edge, facing across it.</summary>
    public static readonly Vector3 RunwayStart = new(0f, 0f, -1500f);

    private AirplaneRig(HeavyFixture fixture, GameObject plane)
    {
        Fixture = fixture;
        Plane = plane;
        Controller = plane.GetComponent<AirplaneController>()!;
        Manager = plane.GetComponent<AirplaneManager>()!;
        Body = plane.GetComponent<Rigidbody>()!;
    }

    public HeavyFixture Fixture { get; }
    public GameObject Plane { get; }
    public AirplaneController Controller { get; }
    public AirplaneManager Manager { get; }
    public Rigidbody Body { get; }

    public Vector3 Position => Plane.Transform.Position;

    /// <summary>The heading in degrees from +Z, positive to the right.</summary>
    public float Heading
    {
        get
        {
            var f = Plane.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        }
    }

    public bool AllWheelsUngrounded => Controller.m_AeroplaneWheels.All(w => !w.IsGrounded);

    public static AirplaneRig Spawn(HeavyFixture f, Vector3? position = null, float yaw = 0f)
    {
        var rig = new AirplaneRig(f, f.Spawn("Airplane", position ?? RunwayStart, yaw));
        f.Step();
        return rig;
    }

    /// <summary>Flying straight and level at <paramref name="speed"/> m/s, <paramref name="height"/> m up, banked <paramref name="bank"/>° (positive: right wing down).</summary>
    public static AirplaneRig InFlight(HeavyFixture f, float speed, float height = 500f, float bank = 0f, float x = 0f)
    {
        var rig = Spawn(f, new Vector3(x, height, 0f));
        f.Run(() => rig.SetFlight(speed, bank));
        return rig;
    }

    /// <summary>Straight along its heading at <paramref name="speed"/> m/s, banked <paramref name="bank"/>°, no turn.</summary>
    public void SetFlight(float speed, float bank = 0f)
    {
        Body.Rotation = Mathx.Euler(0f, 0f, -bank);
        Body.Velocity = new Vector3(0f, 0f, speed);
        Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Takes the airplane as its driver will, with the fixture's pilot.</summary>
    public void Drive() => Fixture.Run(() => Manager.Activate(Fixture.Pilot));

    public void Leave() => Fixture.Run(() => Manager.Deactivate());

    /// <summary>Feeds fixed stick inputs to the flight model each physics step.</summary>
    public AirplaneMover Mover(float roll = 0f, float pitch = 0f, float yaw = 0f, float throttle = 0f, bool airBrakes = false) => Fixture.Run(() =>
        Plane.AddComponent<AirplaneMover>(m =>
        {
            m.Controller = Controller;
            m.Roll = roll;
            m.Pitch = pitch;
            m.Yaw = yaw;
            m.Throttle = throttle;
            m.AirBrakes = airBrakes;
        }));
}

/// <summary>Calls the flight model's <see cref="AirplaneController.Move"/> with given inputs in each physics step.</summary>
internal sealed class AirplaneMover : Behaviour
{
    public AirplaneController? Controller;
    public float Roll;
    public float Pitch;
    public float Yaw;
    public float Throttle;
    public bool AirBrakes;

    protected override void FixedUpdate() => Controller?.Move(Roll, Pitch, Yaw, Throttle, AirBrakes);
}

/// <summary>Counts the collisions the airplane's own colliders take part in.</summary>
internal sealed class ContactCounter : Behaviour
{
    public int Count;

    protected override void OnCollisionEnter(Collision collision) => Count++;
}
