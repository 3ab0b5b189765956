using System.Numerics;
using Engine;

namespace Content.Rides;

/// <summary>
/// The measures and drive values of one motorbike model. Frames: +Z forward, the origin on the ground under the
/// bike's centre at rest; the rider mounts from the left.
/// </summary>
public sealed record MotorbikeDesign
{
    public required string Name { get; init; }
    public required string Tid { get; init; }
    public Color Paint { get; init; } = new(0.75f, 0.08f, 0.06f);

    // The body.
    public float Mass { get; init; } = 220f;
    public Vector3 CentreOfMass { get; init; } = new(0f, 0.5f, 0f);
    public float Drag { get; init; } = 0.15f;
    public float AngularDrag { get; init; } = 0.5f;
    public Vector3 BodySize { get; init; } = new(0.4f, 0.55f, 1.9f);
    public Vector3 BodyCentre { get; init; } = new(0f, 0.62f, 0f);
    public float Health { get; init; } = 500f;

    // The wheels: ray cast down from their objects, so each centre rests at its radius above the ground.
    public float WheelRadius { get; init; } = 0.32f;
    public float WheelMass { get; init; } = 12f;
    public float SuspensionDistance { get; init; } = 0.15f;
    public float Spring { get; init; } = 30000f;
    public float Damper { get; init; } = 3000f;
    public float TargetPosition { get; init; } = 0.5f;
    public float FrontWheelZ { get; init; } = 0.72f;
    public float BackWheelZ { get; init; } = -0.73f;
    public WheelFrictionCurve ForwardFriction { get; init; } = new(0.4f, 1f, 0.8f, 0.8f, 1.2f);
    public WheelFrictionCurve SidewaysFriction { get; init; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    // The rider: the saddle's top and the seated clip's hips, the grips and the pegs.
    public float SaddleTop { get; init; } = 0.84f;
    public float SaddleZ { get; init; } = -0.2f;

    /// <summary>How far the bike's seated clip puts the hips above the rider's root.</summary>
    public float SeatedHipHeight { get; init; } = 0.70f;

    /// <summary>How far above the saddle's top the hip joint sits (the pelvis' own depth).</summary>
    public float HipsAboveSaddle { get; init; } = 0.06f;

    public Vector3 HandlebarPivot { get; init; } = new(0f, 1.0f, 0.62f);
    public Vector3 GripOffset { get; init; } = new(0.34f, 0.02f, -0.2f);
    public Vector3 PegPosition { get; init; } = new(0.2f, 0.36f, -0.08f);
    public Vector3 SwingarmPivot { get; init; } = new(0f, 0.46f, -0.12f);

    // The handle: where the rider stands to mount, at the bike's left.
    public Vector3 HandlePosition { get; init; } = new(-0.75f, 0f, -0.1f);
    public Vector3 HandleSize { get; init; } = new(0.9f, 1.8f, 1.4f);

    // The drive.
    public float MotorPower { get; init; } = 340f;
    public float ReverseMotorPower { get; init; } = 120f;
    public float BrakeTorque { get; init; } = 420f;
    public float StopHoldSpeed { get; init; } = 0.8f;
    public float MaxBackSpeed { get; init; } = 2f;
    public float MinSteerAngle { get; init; } = 6f;
    public float MaxSteerAngle { get; init; } = 30f;
    public float StartLimitSteerSpeed { get; init; } = 15f;
    public float MaxSteerLimitSpeed { get; init; } = 90f;
    public float MaxFrontTiltAngle { get; init; } = 60f;
    public float FrontTiltForce { get; init; } = 100f;
    public float TopSpeed { get; init; } = 160f;
    public int Gears { get; init; } = 5;

    // The lean.
    public float MaxTiltAngle { get; init; } = 30f;
    public float TiltCoeff { get; init; } = 10f;
    public float TiltSpeed { get; init; } = 100f;

    // The crash: a body this light is thrown off by less than the drive's defaults. A head-on wall hit reports about
    // 190 N·s per m/s of the bike's speed in its first step, so the rider comes off from about 12 m/s.
    public float CommonCrashImpulse { get; init; } = 2300f;
    public float VehicleCrashImpulse { get; init; } = 2000f;

    public float CameraDistance { get; init; } = 4.5f;
    public float CameraHeight { get; init; } = 1.2f;

    /// <summary>The sit point: the seated clip's hips come to rest just above the saddle's top centre.</summary>
    public Vector3 SitPosition => new(0f, SaddleTop + HipsAboveSaddle - SeatedHipHeight, SaddleZ);

    /// <summary>A wheel object's height: its ray starts so that the wheel centre rests at its radius at the spring's target.</summary>
    public float WheelY => WheelRadius + (SuspensionDistance * (1f - TargetPosition));
}

/// <summary>The motorbike models the game ships.</summary>
public static class MotorbikeModels
{
    public static readonly MotorbikeDesign Motorbike = new() { Name = "Motorbike", Tid = "motorbike" };

    public static IReadOnlyList<MotorbikeDesign> All { get; } = [Motorbike];
}
