using System.Numerics;

namespace Engine;

/// <summary>
/// A friction curve: linear from 0 to (extremum slip, value), then to (asymptote slip, value), then
/// flat; multiplied by <see cref="Stiffness"/> and the wheel load.
/// </summary>
/// <param name="ExtremumSlip">Slip of the peak.</param>
/// <param name="ExtremumValue">Force factor at the peak.</param>
/// <param name="AsymptoteSlip">Slip from which the curve is flat.</param>
/// <param name="AsymptoteValue">Force factor of the flat part.</param>
/// <param name="Stiffness">Factor on the whole curve.</param>
public readonly record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    /// <summary>The force factor at a slip of either sign (never negative).</summary>
    public float Evaluate(float slip)
    {
        float x = MathF.Abs(slip);
        float v;
        if (x <= ExtremumSlip) v = ExtremumSlip > 0f ? ExtremumValue * x / ExtremumSlip : ExtremumValue;
        else if (x < AsymptoteSlip) v = ExtremumValue + (AsymptoteValue - ExtremumValue) * (x - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        else v = AsymptoteValue;
        return v * Stiffness;
    }

    /// <summary>The slope of <see cref="Evaluate"/> with respect to |slip|.</summary>
    internal float Slope(float slip)
    {
        float x = MathF.Abs(slip);
        if (x <= ExtremumSlip) return ExtremumSlip > 0f ? ExtremumValue / ExtremumSlip * Stiffness : 0f;
        if (x < AsymptoteSlip) return (AsymptoteValue - ExtremumValue) / (AsymptoteSlip - ExtremumSlip) * Stiffness;
        return 0f;
    }
}

/// <summary>A suspension: spring (N/m), damper (N·s/m) and the rest position as a fraction of the travel.</summary>
/// <param name="Spring">The spring constant.</param>
/// <param name="Damper">The damper.</param>
/// <param name="TargetPosition">The compression at rest, 0 to 1 of the suspension distance.</param>
public readonly record struct JointSpring(float Spring, float Damper, float TargetPosition);

/// <summary>What a grounded wheel touches.</summary>
public struct WheelHit
{
    /// <summary>The contact point on the ground.</summary>
    public Vector3 Point { get; set; }

    /// <summary>The ground normal; zero when the wheel is not grounded.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>The wheel's rolling direction on the ground.</summary>
    public Vector3 ForwardDir { get; set; }

    /// <summary>The wheel's sideways direction on the ground, pointing right.</summary>
    public Vector3 SidewaysDir { get; set; }

    /// <summary>The suspension force in N.</summary>
    public float Force { get; set; }

    /// <summary>Positive on wheelspin, negative when braking.</summary>
    public float ForwardSlip { get; set; }

    /// <summary>The slip angle in radians, positive when the contact slides to the right.</summary>
    public float SidewaysSlip { get; set; }

    /// <summary>The ground collider.</summary>
    public Collider? Collider { get; set; }
}

/// <summary>
/// A ray (or sphere) suspension wheel on the attached body. It makes no contacts, trigger events or
/// query hits of its own; it pushes and drives the body from the layer's pre-step.
/// </summary>
public sealed class WheelCollider : PhysicsCollider
{
    private float radius = 0.5f;
    private float mass = 20f;
    private float wheelDampingRate = 0.25f;
    private float suspensionDistance = 0.3f;
    private Vector3 center;
    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;

    internal WheelState? Wheel;

    /// <summary>The wheel radius (default 0.5); it may change at run time, which wakes the body.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (TrySet(ref radius, value, "Radius", SettingRange.Positive)) Sim?.WakeWheelBody(this);
        }
    }

    /// <summary>The wheel mass in kg (default 20); the spin inertia is 0.5 × Mass × Radius².</summary>
    public float Mass
    {
        get => mass;
        set => TrySet(ref mass, value, "Mass", SettingRange.Positive);
    }

    /// <summary>The damping of the spin in N·m·s (default 0.25).</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => TrySet(ref wheelDampingRate, value, "WheelDampingRate", SettingRange.NonNegative);
    }

    /// <summary>The suspension travel in m (default 0.3).</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set
        {
            if (TrySet(ref suspensionDistance, value, "SuspensionDistance", SettingRange.NonNegative)) Sim?.WakeWheelBody(this);
        }
    }

    /// <summary>The hub, local to the wheel's object.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (TrySet(ref center, value, "Center")) Sim?.WakeWheelBody(this);
        }
    }

    /// <summary>The suspension spring (35,000 N/m, 4,500 N·s/m, target 0.5).</summary>
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    /// <summary>The forward friction (extremum 0.4 / 1, asymptote 0.8 / 0.5, stiffness 1).</summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>The sideways friction (extremum 0.2 / 1, asymptote 0.5 / 0.75, stiffness 1).</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Whether the wheel casts a sphere of its radius instead of a ray.</summary>
    public bool UseSphereCast { get; set; }

    /// <summary>The drive torque in N·m; negative reverses. A non-zero value wakes the body.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            TrySet(ref motorTorque, value, "MotorTorque", SettingRange.Finite);
            if (motorTorque != 0f && motorTorque == value) Sim?.WakeWheelBody(this);
        }
    }

    /// <summary>
    /// The brake in N·m (≥ 0): a cap on how fast the spin slows, never a torque of its own, so
    /// <see cref="float.MaxValue"/> locks the wheel.
    /// </summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set => TrySet(ref brakeTorque, value, "BrakeTorque", SettingRange.NonNegativeOrInfinite);
    }

    /// <summary>The steering angle in degrees; positive turns the wheel to the right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set => TrySet(ref steerAngle, value, "SteerAngle", SettingRange.Finite);
    }

    /// <summary>The spin in revolutions per minute.</summary>
    public float Rpm => Wheel is null ? 0f : Wheel.Omega * 60f / (2f * MathF.PI);

    /// <summary>Whether the wheel touched the ground in the last step.</summary>
    public bool IsGrounded => Wheel?.Grounded ?? false;

    /// <summary>The body's mass divided by the number of its enabled wheels.</summary>
    public float SprungMass => Wheel?.SprungMass ?? 0f;

    /// <summary>The ground contact of the last step; false with a zeroed record when the wheel is not grounded.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (Wheel is { Grounded: true } w)
        {
            hit = w.Hit;
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The wheel centre and its rotation (object rotation × steer about up × spin about the axle).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var hub = t.Position + Vector3.Transform(center, t.Rotation);
        float drop = suspensionDistance - (Wheel?.Compression ?? 0f);
        position = hub - t.Up * drop;
        float spin = Wheel?.SpinAngle ?? 0f;
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathx.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            GetWorldPose(out var p, out _);
            return new Bounds(p, new Vector3(2f * radius));
        }
    }

    internal override bool MakesShapes => false;

    internal override bool Describe(Vector3 scale, out ShapeDescription desc)
    {
        desc = default;
        return false;
    }

    internal override Vector3 ClosestPointOnShape(Vector3 position)
    {
        GetWorldPose(out var c, out _);
        var d = position - c;
        float len = d.Length();
        return len <= radius ? position : c + d * (radius / len);
    }
}

/// <summary>The layer's state of one wheel: spin, suspension and the last ground contact.</summary>
internal sealed class WheelState
{
    public WheelState(WheelCollider wheel) => Wheel = wheel;

    public readonly WheelCollider Wheel;
    public BodyState? Body;
    public bool AttachDirty = true;
    public bool Removed;
    public bool WarnedNoBody;
    public float Omega;
    public float SpinAngle;
    public float Compression;
    public bool WasGrounded;
    public bool Grounded;
    public float SprungMass;
    public WheelHit Hit;
}
