using System.Numerics;
using App.Player;
using Engine;

namespace App.Util;

/// <summary>
/// The hero's speed lines: shown while he moves fast (sprinting, flying, falling, pulled by the rope), their
/// parent turned along his velocity, or toward the rope's point while it yanks him.
/// </summary>
public sealed class SpeedParticlesManager : Behaviour
{
    /// <summary>Above the 4 m/s run and below the 7 m/s sprint, so a steady sprint shows the lines without flicker.</summary>
    public const float RunningFastSpeed = 6f;
    public const float FlyingSpeed = 15f;
    public const float FallingSpeed = 12f;
    public const float RopePullSpeed = 35f;

    public Rigidbody? _rigidbody;
    public GameObject? partiklyAir;
    public CharacterControl? characterController;
    public FlyController? flyController;
    public RopeController? ropeController;
    public float targetMag = 12f;

    /// <summary>What one step decides: whether the lines show, and where their parent's forward points (null: unchanged).</summary>
    public readonly record struct Decision(bool Shown, Vector3? Forward, float TargetMag);

    /// <summary>The speed lines' rule over the hero's state; <paramref name="ropeDirection"/> is from the hero to the rope's point.</summary>
    public static Decision Decide(bool grounded, bool runningFast, bool ropeRunning, float ropePull, Vector3 ropeDirection,
        bool flying, Vector3 velocity, float currentTargetMag)
    {
        if (grounded && !runningFast) return new Decision(false, null, currentTargetMag);
        if (ropeRunning)
            return ropePull > RopePullSpeed ? new Decision(true, ropeDirection, currentTargetMag) : new Decision(false, null, currentTargetMag);
        float mag = runningFast ? RunningFastSpeed : flying ? FlyingSpeed : FallingSpeed;
        return velocity.Length() > mag ? new Decision(true, velocity, mag) : new Decision(false, null, mag);
    }

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        characterController = this.GetComponentSafe<CharacterControl>();
        flyController = GameObject.GetComponent<FlyController>();
        ropeController = GameObject.GetComponent<RopeController>();
        if (partiklyAir is null || !partiklyAir.Alive())
        {
            Log.Error(this, "SpeedParticlesManager on '{0}' has no effect object.", GameObject.Name);
            Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (partiklyAir is null || !partiklyAir.Alive() || _rigidbody is null || characterController is null) return;
        bool ropeRunning = ropeController is not null && ropeController.Running();
        var pivot = partiklyAir.Transform.Parent;
        var ropeDirection = ropeRunning && pivot is not null ? ropeController!.particleDir - pivot.Position : Vector3.Zero;
        var d = Decide(characterController.Grounded, characterController.RunningFast, ropeRunning,
            ropeController?.pullToRopeSpeed ?? 0f, ropeDirection, flyController is not null && flyController.Running(),
            _rigidbody.Velocity, targetMag);
        targetMag = d.TargetMag;
        if (d.Shown && pivot is not null && d.Forward is { } forward && forward.LengthSquared() > 1e-8f)
            pivot.Rotation = Mathx.LookRotation(forward);
        if (partiklyAir.ActiveSelf != d.Shown) partiklyAir.SetActive(d.Shown);
    }
}
