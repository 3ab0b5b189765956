using System.Numerics;
using Engine;

namespace App.Player;

/// <summary>
/// Turns the hero's body to a target orientation over several physics steps while a pivot point stays where it
/// is: standing up on a ledge, dropping off a wall, flipping back upright.
/// </summary>
public sealed class CharacterRotator : Behaviour
{
    private const float TargetReachedAngle = 1f;
    private const float UprightReachedAngle = 15f;

    public float flipRotationSpeed = 350f;
    public float standUpRotationSpeed = 350f;
    public float commonRotationSpeed = 180f;
    public float flipDownForce = 1000f;

    private Rigidbody? _rigidbody;
    private readonly DurationTimer rotationDelayTimer = new();
    private float speedCoeff = 1f;
    private Vector3 rotationAxis;
    private float rotationSpeed;

    public bool FixingRotation { get; private set; }

    public Transform? RotationPoint { get; private set; }

    public Quaternion TargetRotation { get; private set; } = Quaternion.Identity;

    public CharacterRotationType RotationType { get; private set; }

    /// <summary>How much faster than its base speed the running turn goes.</summary>
    public float SpeedCoeff => speedCoeff;

    /// <summary>The axis of a flip, in world space.</summary>
    public Vector3 RotationAxis => rotationAxis;

    protected override void Awake() => _rigidbody = this.GetComponentSafe<Rigidbody>();

    /// <summary>Stands the body up on a ledge; faster when it starts upside down.</summary>
    public void StandUp(Quaternion targetRotation, Transform rotationPoint)
    {
        speedCoeff = BodyUp().Y < -0.1f ? 1.5f : 1f;
        Begin(CharacterRotationType.StandUp, targetRotation, rotationPoint, standUpRotationSpeed);
    }

    /// <summary>Turns the body as it loses its wall; faster when it starts upside down.</summary>
    public void CommonRotate(Quaternion targetRotation, Transform rotationPoint)
    {
        speedCoeff = BodyUp().Y >= 0f ? 1f : 2f;
        Begin(CharacterRotationType.LostWall, targetRotation, rotationPoint, commonRotationSpeed);
    }

    /// <summary>Flips the body over about the pivot's right, tilted toward the horizontal, until it is upright.</summary>
    public void Flip(Transform rotationPoint)
    {
        ArgumentNullException.ThrowIfNull(rotationPoint);
        var right = rotationPoint.Right;
        rotationAxis = (right + new Vector3(right.X, 0f, right.Z).SafeNormalized()).SafeNormalized();
        Begin(CharacterRotationType.Flip, TargetRotation, rotationPoint, flipRotationSpeed);
    }

    public void Interrupt() => FixingRotation = false;

    protected override void FixedUpdate()
    {
        if (!FixingRotation || rotationDelayTimer.InProgress()) return;
        var body = _rigidbody;
        if (body is null) return;
        float step = Time.FixedDeltaTime;
        if (RotationType == CharacterRotationType.Flip) FlipStep(body, step);
        else TurnStep(body, step);
    }

    private void Begin(CharacterRotationType type, Quaternion target, Transform rotationPoint, float speed)
    {
        ArgumentNullException.ThrowIfNull(rotationPoint);
        RotationType = type;
        TargetRotation = target;
        RotationPoint = rotationPoint;
        rotationSpeed = speed;
        FixingRotation = true;
    }

    private Vector3 BodyUp() => (_rigidbody?.Transform ?? Transform).Up;

    private void TurnStep(Rigidbody body, float step)
    {
        var t = body.Transform;
        var pivot = RotationPoint;
        var before = pivot is not null && pivot.IsAlive ? pivot.Position : t.Position;
        bool reached = Quat.Angle(t.Rotation, TargetRotation) < TargetReachedAngle;
        t.Rotation = reached ? TargetRotation : Quat.RotateTowards(t.Rotation, TargetRotation, step * rotationSpeed * speedCoeff);
        if (pivot is not null && pivot.IsAlive) t.Position += before - pivot.Position;
        if (reached || Quat.Angle(t.Rotation, TargetRotation) < TargetReachedAngle)
        {
            if (!reached)
            {
                before = pivot is not null && pivot.IsAlive ? pivot.Position : t.Position;
                t.Rotation = TargetRotation;
                if (pivot is not null && pivot.IsAlive) t.Position += before - pivot.Position;
            }
            FixingRotation = false;
        }
    }

    private void FlipStep(Rigidbody body, float step)
    {
        var t = body.Transform;
        t.Rotation = Quat.Normalize(Mathx.AngleAxis(step * flipRotationSpeed, rotationAxis) * t.Rotation);
        var upright = Mathx.Euler(0f, t.Rotation.EulerAngles().Y, 0f);
        if (Quat.Angle(t.Rotation, upright) < UprightReachedAngle)
        {
            t.Rotation = upright;
            FixingRotation = false;
        }
        body.AddForce(Vector3.UnitY * -flipDownForce);
    }
}
