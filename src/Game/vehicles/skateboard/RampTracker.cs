using System.Numerics;
using App.Skatepark;
using Engine;

namespace App.Vehicles.Skateboard;

/// <summary>
/// Remembers the vert ramp under the board's wheel and answers, from its geometry and the board's velocity,
/// whether a jump now goes straight up the wall. The ramp stays tracked in the air, so the ramp of a take-off
/// still answers during the jump and its landing.
/// </summary>
public sealed class RampTracker : Behaviour
{
    /// <summary>The band in front of the wall, along its normal, in which a vert-jumping board is kept.</summary>
    public float minVertOffset = 0.2f;
    public float maxVertOffset = 0.5f;

    /// <summary>The speed into the wall at which the vert-jump threshold reaches its lowest height.</summary>
    public float maxSpeed = 25f;

    /// <summary>The lowest threshold height, along the ramp's up axis.</summary>
    public float minVertY;

    public Rigidbody? _rigidbody;

    /// <summary>The frame on the coping facing along the wall normal, placed by the last <see cref="ResolveJump"/>.</summary>
    public Vector3 helperPosition;
    public Quaternion helperRotation = Quaternion.Identity;

    public WheelHit hit;
    public VertRamp? ramp;
    public Collider? _collider;

    protected override void Awake() => _rigidbody = this.GetComponentSafe<Rigidbody>();

    /// <summary>The ramp under the board, when it carries data; a ramp without data counts as none.</summary>
    private VertRamp? UsableRamp => ramp.Alive() && ramp!.Data is not null ? ramp : null;

    public void MarkHit(WheelHit wheelHit)
    {
        hit = wheelHit;
        if (ReferenceEquals(wheelHit.Collider, _collider)) return;
        _collider = wheelHit.Collider;
        ramp = _collider?.GameObject.GetComponent<VertRamp>();
    }

    public void Clear()
    {
        ramp = null;
        _collider = null;
    }

    public bool RampTracked() => UsableRamp is not null;

    public bool IsAboveRamp()
    {
        var r = UsableRamp;
        return r is not null && BoardPosition.Y > r.TranslateCopingPosition().Y;
    }

    /// <summary>The board's position with its distance from the coping clamped to the vert band.</summary>
    public Vector3 GetVertAirPosition()
    {
        var inverse = Quaternion.Inverse(helperRotation);
        var local = Vector3.Transform(BoardPosition - helperPosition, inverse);
        local.Z = Mathx.Clamp(local.Z, minVertOffset, maxVertOffset);
        return helperPosition + Vector3.Transform(local, helperRotation);
    }

    public VertJumpData ResolveJump()
    {
        var r = UsableRamp;
        if (r is null) return VertJumpData.None;
        var n = r.TranslateVertNormal();
        helperPosition = r.TranslateCopingPosition();
        helperRotation = Mathx.LookRotation(n, Vector3.UnitY);
        var velocity = _rigidbody.Alive() ? _rigidbody!.Velocity : Vector3.Zero;
        var v = Vector3.Transform(velocity, Quaternion.Inverse(helperRotation));
        float fraction = maxSpeed > 0f ? Mathx.Clamp01(-v.Z / maxSpeed) : 1f;
        float threshold = Mathx.Lerp(r.TranslateMinVertY(), r.TranslateVertY(minVertY), fraction);
        var direction = Vector3.Transform(new Vector3(v.X, v.Y, 0f), helperRotation).SafeNormalized();
        // A board running exactly along the normal has no direction up the wall; giving it one would stop it dead.
        bool vert = BoardPosition.Y > threshold && direction != Vector3.Zero;
        return new VertJumpData(vert, n, direction, r.rampData!.isCorner);
    }

    private Vector3 BoardPosition => _rigidbody.Alive() ? _rigidbody!.Position : Transform.Position;
}
