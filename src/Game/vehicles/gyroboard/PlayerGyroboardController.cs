/*
 * Each physics step reads the inputs, rewrites the body's rotation from its yaw alone, and sets
 * the wheel's motor torque.
 */
using System.Numerics;
using Engine;

namespace App.Vehicles.Gyroboard;

/// <summary>The hero's gyroboard: always upright, its wheel driven by the pedal buttons, turned on the spot by the steering.</summary>
public class PlayerGyroboardController : Behaviour
{
    public WheelCollider? wheel;
    public float motorPower = 60f;
    public float rotationSpeed = 30f;

    private Rigidbody? _rigidbody;
    private float horizontalInput;

    protected override void Awake() => _rigidbody = this.GetComponentSafe<Rigidbody>();

    /// <summary>
    /// The last steering value feeds the next reading, so a newly enabled ride must not start from
    /// the previous one's.
    /// </summary>
    protected override void OnEnable() => horizontalInput = 0f;

    protected override void FixedUpdate()
    {
        horizontalInput = VehicleInputsHelper.GetHorizonatalInput(horizontalInput);
        float v = VehicleInputsHelper.GetVerticalInput();
        if (!_rigidbody.Alive()) return;
        var body = _rigidbody!;
        float yaw = body.Rotation.EulerAngles().Y;
        // Full steering at 30 degrees per second adds 0.6 degrees in a 0.02 s step.
        if (horizontalInput != 0f) yaw += rotationSpeed * Time.FixedDeltaTime * horizontalInput;
        body.Rotation = Mathx.Euler(0f, yaw, 0f);
        if (wheel.Alive()) wheel!.MotorTorque = v * motorPower;
    }
}
