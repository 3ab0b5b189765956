using System.Numerics;
using App.Abilities;
using App.Util;
using Engine;
using Engine.Animation;
using Engine.Navigation;

namespace App.Vehicles.Mech;

/// <summary>
/// The walking mech, driven by the player or the army's AI: it walks where the cabin aims, strides with footsteps,
/// hands movement to its technology (roller or jetpack) while that runs, finds the ground under its feet, sets off
/// the landing shock wave and keeps its shield up while it is active. Its health asks it whether a hit is absorbed.
/// </summary>
public sealed class MechController : Behaviour, IDamageBlocker
{
    public const int HitBufferSize = 128;

    /// <summary>Input length above which the mech runs.</summary>
    public float RunThreshold = 0.5f;

    /// <summary>Walking speed at full input, m/s; also the AI's navigation speed.</summary>
    public float MaxForwardSpeed = 7f;

    /// <summary>Kept for the AI's tuning; the walk reads only the forward speed.</summary>
    public float MaxBackwardSpeed = 4f;

    /// <summary>Degrees per second of turn per unit of sideways input.</summary>
    public float RotationSpeed = 80f;

    public float WalkSoundInterval = 0.5f;
    public float RunSoundInteval = 0.8f;
    public Template? AbilityShockWaveTemplate;
    public Template? AbilityShieldTemplate;
    public Transform? ShieldPosition;
    public GameObject? FallingEffect;

    /// <summary>The footprint of the ground test; the cast box's half extents are its size.</summary>
    public Bounds BoxCast = new(Vector3.Zero, new Vector3(1.5f, 0.1f, 1.5f));

    public int AnimSpeedID = Animator.Hash("speed");
    public int AnimTurnID = Animator.Hash("turn");
    public int AnimDeadID = Animator.Hash("dead");

    public Health? health;
    public float nextStepTime;
    public bool isActive;
    public Vector2 move;
    public AbilityShockWave? abilityShockWave;
    public AbilityAbsorbShield? abilityShield;
    public MechTechnology? technology;
    public NavAgent? navAgent;
    public readonly RayHit[] hits = new RayHit[HitBufferSize];
    public int layerMask;
    public float cleanTimer;

    private float nextInputWarning = float.NegativeInfinity;

    public Animator? Animator { get; private set; }

    public MechSounds? Sounds { get; private set; }

    public MechCabinRotator? Cabine { get; private set; }

    public Rigidbody? Rigidbody { get; private set; }

    public bool IsActive => isActive;

    public bool CanFly => technology is not null && technology.CanFly;

    public bool IsFlying => technology is not null && technology.IsFlying;

    public bool IsTechnologyActive => technology is not null && technology.IsActive;

    public bool IsAI => navAgent is not null;

    /// <summary>Ground under the feet, no more than 1 m below them.</summary>
    public bool IsGrounded => TryGetGroundHit(3f, out var point) && Transform.Position.Y - point.Y <= 1f;

    protected override void Awake()
    {
        Animator = GetComponent<Animator>();
        health = GetComponent<Health>();
        Rigidbody = GetComponent<Rigidbody>();
        technology = GetComponent<MechTechnology>();
        navAgent = GetComponent<NavAgent>();
        Sounds = GetComponentInChildren<MechSounds>(includeInactive: true);
        Cabine = GetComponentInChildren<MechCabinRotator>(includeInactive: true);
        layerMask = (1 << Layers.Ground) | (1 << Layers.Climbable) | (1 << Layers.Impact) | (1 << Layers.Enemy);
        if (health is null) Log.Warning(this, "MechController on '{0}' has no Health; it cannot be hurt.", GameObject.GetFullPath());
        if (Rigidbody is null) Log.Error(this, "MechController on '{0}' has no Rigidbody; it cannot move.", GameObject.GetFullPath());
        technology?.Initialize(this);
        InitializeAbility(AbilityShockWaveTemplate, out abilityShockWave);
        InitializeAbility(AbilityShieldTemplate, out abilityShield);
    }

    public void SetIsActive(bool value)
    {
        isActive = value;
        if (value)
        {
            Sounds?.Engine?.Play();
            SetActiveShield(true);
            return;
        }
        // A held step would carry the mech on for its quarter second into the driver now standing at its handle.
        move = Vector2.Zero;
        cleanTimer = 0f;
        Sounds?.Engine?.Stop();
        SetActiveShield(false);
        if (technology is not null && technology.IsActive) technology.Deactivate();
    }

    /// <summary>The move input for the next quarter second: x sideways, y forward, longer than 1 scaled down.</summary>
    public void Move(Vector2 input)
    {
        if (health is not null && health.Dead()) return;
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y))
        {
            if (!float.IsFinite(input.X)) input.X = 0f;
            if (!float.IsFinite(input.Y)) input.Y = 0f;
            if (Time.Time >= nextInputWarning)
            {
                nextInputWarning = Time.Time + 1f;
                Log.Warning(this, "MechController on '{0}' was given a non-finite move; it takes 0.", GameObject.GetFullPath());
            }
        }
        float length = input.Length();
        move = length > 1f ? input / length : input;
        cleanTimer = 0.25f;
    }

    public void ToggleTechnology()
    {
        if (technology is null) return;
        if (!technology.CanActivate)
        {
            technology.Deactivate();
            SetActiveShield(true);
            return;
        }
        technology.Activate();
        if (!technology.IsAbilitySupported(abilityShield)) SetActiveShield(false);
    }

    public void MoveUp() => technology?.MoveUp();

    public void MoveDown() => technology?.MoveDown();

    /// <summary>Sets off the landing's shock wave when ground lies within 1 m below the feet.</summary>
    public bool TryLand()
    {
        if (!TryGetGroundHit(5f, out var point)) return false;
        var position = Transform.Position;
        if (position.Y - point.Y > 1f) return false;
        ActivateShockwave(new Vector3(position.X, point.Y + 0.1f, position.Z));
        return true;
    }

    public void ActivateShockwave(Vector3 position) => abilityShockWave?.Activate(position);

    public void SetActiveShield(bool value)
    {
        if (abilityShield is null) return;
        if (value) abilityShield.Activate(ShieldPosition is not null ? ShieldPosition.Position : Transform.Position);
        else abilityShield.Deactivate();
    }

    public void SetActiveFallingEffect(bool value) => FallingEffect?.SetActive(value);

    /// <summary>
    /// The flat walking direction the input gives relative to the cabin; the legs turn a little toward it while the
    /// cabin keeps its aim. Its length is at most 1 and shrinks as the cabin pitches.
    /// </summary>
    public Vector3 MoveAccordingToCameraDiraction(float deltaTime)
    {
        var cabin = Cabine is not null ? Cabine.Transform : Transform;
        var d = (move.Y * Normalized(cabin.Forward)) + (move.X * Normalized(cabin.Right));
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-12f) return Vector3.Zero;
        var cabinForward = cabin.Forward;
        var target = Mathx.LookRotation(flat, Vector3.UnitY);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, target, Math.Clamp(deltaTime * 3f, 0f, 1f)));
        if (Cabine is not null) cabin.Forward = cabinForward;
        return flat;
    }

    public bool IsDamageBlocked(float damage)
    {
        if (abilityShield is null || !abilityShield.IsRunning) return false;
        return abilityShield.AbsorbDamage(damage);
    }

    /// <summary>The next clip of a set, never the one just played: the drawn clip moves to the front.</summary>
    public AudioClip? GetNextSound(AudioClip[]? clips)
    {
        if (clips is null || clips.Length == 0) return null;
        if (clips.Length == 1) return clips[0];
        int i = World.Random.Range(1, clips.Length);
        (clips[i], clips[0]) = (clips[0], clips[i]);
        return clips[0];
    }

    public void InitializeAbility<T>(Template? template, out T? ability) where T : Ability
    {
        ability = null;
        if (template is null) return;
        // The ability's effects make their particle systems here, each drawing its seed from the world's generator:
        // made without moving its sequence on, a mech parked in the city leaves the people's and the traffic's draws alone.
        var stream = World.Random.State;
        var instance = World.Instantiate(template, Transform);
        World.Random.State = stream;
        if (instance is null) return;
        ability = instance.GetComponent<T>();
        if (ability is null)
        {
            Log.Warning(this, "MechController on '{0}': the ability '{1}' has no {2}; it is left out.", GameObject.GetFullPath(), instance.Name, typeof(T).Name);
            return;
        }
        ability.Initialize(GameObject);
    }

    /// <summary>Whether ground lies within <paramref name="distance"/> under the footprint, the mech's own body left out.</summary>
    public bool TryGetGroundHit(float distance, out Vector3 point)
    {
        point = Vector3.Zero;
        var origin = Transform.Position + Vector3.UnitY;
        int count = this.Physics().BoxCastNonAlloc(origin, BoxCast.Size, -Vector3.UnitY, hits, Transform.Rotation, distance, layerMask, QueryTriggers.Ignore);
        bool found = false;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var hit = hits[i];
            hits[i] = default;
            if (Rigidbody is not null && ReferenceEquals(hit.Rigidbody, Rigidbody)) continue;
            if (hit.Distance >= nearest) continue;
            nearest = hit.Distance;
            point = hit.Point;
            found = true;
        }
        return found;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        if (Rigidbody is not null)
        {
            float m = move.Length();
            float turn = move.X * RotationSpeed * dt;
            if (technology is not null && technology.IsActive)
            {
                technology.Move(move);
                technology.Turn(turn);
            }
            else
            {
                if (IsAI)
                {
                    UpdateRotation(turn);
                }
                else
                {
                    // Only the horizontal velocity is the walk's: a mech that steps off a ledge falls.
                    var walk = MoveAccordingToCameraDiraction(dt) * (m * MaxForwardSpeed);
                    Rigidbody.Velocity = new Vector3(walk.X, Rigidbody.Velocity.Y, walk.Z);
                }
                float speed = m * MaxForwardSpeed;
                bool running = m > RunThreshold;
                Animator?.SetFloat(AnimSpeedID, speed == 0f ? 0f : running ? 2f : 1f);
                UpdateFootSteps(dt, speed, running);
            }
        }
        cleanTimer = MathF.Max(0f, cleanTimer - dt);
        if (cleanTimer <= 0f) move = Vector2.Zero;
    }

    private void UpdateRotation(float turn)
    {
        Animator?.SetFloat(AnimTurnID, turn);
        if (turn == 0f) return;
        var cabin = Cabine?.Transform;
        var cabinForward = cabin?.Forward ?? Vector3.Zero;
        Transform.Rotation = Quaternion.Normalize(Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Mathx.Deg2Rad));
        if (cabin is not null) cabin.Forward = cabinForward;
    }

    private void UpdateFootSteps(float dt, float speed, bool running)
    {
        nextStepTime -= dt;
        if (nextStepTime > 0f || speed == 0f || Sounds is null) return;
        var step = GetNextSound(Sounds.FootStepClips);
        if (step is null) return;
        nextStepTime = running ? RunSoundInteval : WalkSoundInterval;
        Sounds.FootSteps?.PlayOneShot(step);
        Sounds.LegMoves?.PlayOneShot(GetNextSound(Sounds.LegsMoveClips));
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
