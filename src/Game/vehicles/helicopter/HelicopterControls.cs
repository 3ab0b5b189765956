using System.Numerics;
using Engine;

namespace App.Vehicles.Helicopter;

/// <summary>Applies the pilot's stick as an acceleration in the helicopter's own frame and its turn about its own up.</summary>
public class HelicopterControls : Behaviour
{
    public float maxForce = 10f;

    /// <summary>Degrees per second per unit of the turn input.</summary>
    public float maxTorque = 10f;

    private Rigidbody? body;
    private int turnedInFrame = -1;

    protected override void Awake() => body = this.GetComponentSafe<Rigidbody>();

    public void Move(Vector3 direction, float turn)
    {
        if (body is null) return;
        if (direction.LengthSquared() > 1f) direction = Vector3.Normalize(direction);
        body.AddRelativeForce(direction * maxForce, ForceMode.Acceleration);
        // The look delta is one value per frame, read again by every physics step of it; turning in each step would
        // turn faster the lower the frame rate.
        int frame = Time.FrameCount;
        float yaw = body.Rotation.EulerAngles().Y;
        if (frame != turnedInFrame)
        {
            turnedInFrame = frame;
            yaw += maxTorque * Time.FixedDeltaTime * turn;
        }
        body.Rotation = Mathx.Euler(0f, yaw, 0f);
    }
}
