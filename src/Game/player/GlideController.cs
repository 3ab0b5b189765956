using System.Numerics;
using App.Player.Definition;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's glide: it spreads him out by itself once he falls faster than 10 m/s with no ground under him, turns
/// forward stick into a dive with lift, brakes on a pulled-back stick, and ends on the ground or after a slow descent.
/// </summary>
public sealed class GlideController : Behaviour, IGlideModule
{
    public const float StartGlideSpeed = -10f;
    public const float MaxGlideMoveForce = 1200f;
    public const float MaxForwardForceCoeff = 3f;
    public const float TresholdForwardSpeed = 20f;
    public const float MaxUpForceCoeff = 3f;
    public const float TresholdDownSpeed = 40f;

    // A descent slower than this for SlowDescentTime ends the glide: the hero has found something to stand on.
    private const float SlowDescentSpeed = -1f;
    private const float SlowDescentTime = 0.4f;

    private Rigidbody? _rigidbody;
    private PlayerAnimatorHandler? animatorHandler;
    private WingsAnimationHandler? wingsAnimatorHandler;
    private CharacterControl? characterControl;
    private readonly DurationTimer stopTimer = new();

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        wingsAnimatorHandler = GetComponent<WingsAnimationHandler>();
        characterControl = this.GetComponentSafe<CharacterControl>();
    }

    public bool Runnable() =>
        _rigidbody is not null && characterControl is not null && _rigidbody.Velocity.Y < StartGlideSpeed
        && !characterControl.IsGroundedRaw(out _);

    public void Run()
    {
        if (Running() || !Runnable() || animatorHandler is null) return;
        animatorHandler.Glide = true;
        animatorHandler.GlideY?.ForceValue(1f);
    }

    public bool Running() => animatorHandler?.Glide == true;

    public void Stop()
    {
        if (animatorHandler is not null) animatorHandler.Glide = false;
        stopTimer.Stop();
    }

    /// <summary>One physics step of the glide; <paramref name="direction"/> is the stick in world space.</summary>
    public void Control(Vector3 direction)
    {
        if (!Running() || _rigidbody is not { } body || characterControl is null) return;
        if (characterControl.IsGroundedRaw(out _))
        {
            Stop();
            return;
        }
        if (body.Velocity.Y > SlowDescentSpeed)
        {
            if (!stopTimer.Running()) stopTimer.Run(SlowDescentTime);
            if (stopTimer.Done())
            {
                Stop();
                return;
            }
        }
        else stopTimer.Stop();

        var rotation = Transform.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        float forwardMove = Vector3.Transform(direction, inverse).Z;
        var (velocity, force) = Step(Vector3.Transform(body.Velocity, inverse), forwardMove);
        body.Velocity = Vector3.Transform(velocity, rotation);
        if (force != Vector3.Zero) body.AddForce(Vector3.Transform(force, rotation));
        float target = MathF.Max(forwardMove, 0f);
        if (animatorHandler?.GlideY is { } blend)
        {
            if (blend.TargetValue != target) blend.BlendTo(target);
            blend.Update(Time.FixedDeltaTime);
        }
        if (wingsAnimatorHandler is not null) wingsAnimatorHandler.GlideY = target;
    }

    /// <summary>
    /// The glide's change to a body moving at <paramref name="localVelocity"/> (in its own frame) for a stick whose
    /// forward part in that frame is <paramref name="forwardMove"/>: its new velocity and the force, both in the body's frame.
    /// The stick pulled back brakes by a fifth per step; pushed forward it dives, with more lift the faster the fall
    /// and more push the slower the forward speed.
    /// </summary>
    public static (Vector3 Velocity, Vector3 Force) Step(Vector3 localVelocity, float forwardMove)
    {
        var v = localVelocity;
        float a = MathF.Max(forwardMove, 0f);
        float b = forwardMove < 0f ? 0.8f * v.Z : (0.94f + (0.06f * a)) * v.Z;
        float u = Mathx.Lerp(MaxUpForceCoeff, 1f, Mathx.Clamp01(v.Y > 0f ? 1f : (v.Y + TresholdDownSpeed) / TresholdDownSpeed));
        float w = Mathx.Lerp(1f, MaxForwardForceCoeff, Mathx.Clamp01((TresholdForwardSpeed - MathF.Max(b, 0f)) / TresholdForwardSpeed));
        var force = Vector3.Lerp(new Vector3(0f, 0f, w), new Vector3(0f, u, 0f), 0.3f) * MaxGlideMoveForce * a;
        return (new Vector3(0.8f * v.X, v.Y, b), force);
    }

    /// <summary>Whether a hit now throws the gliding hero into his ragdoll: while the glide or its landing roll plays.</summary>
    public bool Crashable() =>
        animatorHandler is not null && (animatorHandler.GlideState?.Running == true || animatorHandler.RollFromGlideState?.Running == true);
}
