using System.Numerics;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Spawn;
using App.Util;
using Engine;

namespace App.Player;

/// <summary>What a hit by a vehicle does to a human.</summary>
/// <param name="Fall">Whether the human falls into his ragdoll.</param>
/// <param name="Damage">The damage of type HitByVehicle that comes with the fall.</param>
/// <param name="VelocityMix">How far the thrown parts take on the vehicle's velocity instead of their own.</param>
public readonly record struct VehicleHitOutcome(bool Fall, float Damage, float VelocityMix)
{
    public static VehicleHitOutcome None => default;
}

/// <summary>
/// Decides when a human falls (a vehicle hit, a glide crash, death) and when he gets up by himself: once the
/// fallen body has lain still for two seconds.
/// </summary>
public sealed class RagdollInteractor : Behaviour, IResetable
{
    private const float StandUpDelay = 2f;
    private const float RestingHipsSpeed = 0.2f;
    private const float KnockDownSpeedKmh = 20f;

    public AudioClip[] deathSoundClips = [];
    public bool standUpBlocked;
    public PlayerAnimatorHandler? playerAnimatorHandler;
    public RagdollHelper? ragdollHelper;
    public Health? health;
    public HitHandler? hitHandler;
    public Rigidbody? _rigidbody;
    public Rigidbody? hipsRigidbody;
    public GlideController? playerGlideController;
    public readonly DurationTimer standUpTimer = new();
    public AudioSource? audio;
    public bool scream;
    public bool isPlayer;

    private Vector3 velocityBeforeStep;
    private AudioClip? deathClip;
    private GameObject? glideCrashBy;
    private Vector3 glideCrashVelocity;

    /// <summary>
    /// The vehicle-hit rule: the other object's tag, its speed in km/h, whether the hit human is the hero gliding
    /// crashably, and whether he is already down or getting up.
    /// </summary>
    public static VehicleHitOutcome EvaluateVehicleHit(string? otherTag, float speedKmh, bool glideCrashable, bool downOrStandingUp)
    {
        bool street = otherTag is Tags.Bicycle or Tags.Gyroboard or Tags.Skateboard;
        if (!street && otherTag != Tags.Vehicle) return VehicleHitOutcome.None;
        if (downOrStandingUp || !(speedKmh > KnockDownSpeedKmh || glideCrashable)) return VehicleHitOutcome.None;
        if (street) return new VehicleHitOutcome(true, 15f, 0.5f);
        float damage = speedKmh < 45f ? 40f : speedKmh < 65f ? 60f : 100f;
        return new VehicleHitOutcome(true, damage, 0.8f);
    }

    protected override void Awake()
    {
        isPlayer = CompareTag(Tags.Player);
        playerAnimatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
        health = this.GetComponentSafe<Health>();
        hitHandler = this.GetComponentSafe<HitHandler>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        var hips = this.GetComponentInChildrenSafe<Engine.Animation.Animator>()?.GetBoneTransform(Engine.Animation.HumanBone.Hips);
        if (hips is not null) hipsRigidbody = hips.GameObject.GetComponentSafe<Rigidbody>();
        playerGlideController = isPlayer
            ? GetComponent<GlideController>()
            : ServiceLocator.GetSceneObject(Tags.Player, false)?.GetComponent<GlideController>();
        audio = GetComponent<AudioSource>();
        if (deathSoundClips.Length == 0)
            Log.Warning(this, "'{0}' has no death sound clip; its death stays silent.", GameObject.GetFullPath());
        else if (audio is not null)
        {
            deathClip = deathSoundClips[World.Random.Range(0, deathSoundClips.Length)];
            audio.Clip = deathClip;
        }
        if (ragdollHelper is not null) ragdollHelper.OnRaggdolled += OnRagdolled;
    }

    protected override void OnDestroy()
    {
        if (ragdollHelper is not null) ragdollHelper.OnRaggdolled -= OnRagdolled;
    }

    protected override void OnDisable() => scream = false;

    public void ResetStates()
    {
        standUpTimer.Stop();
        standUpBlocked = false;
        glideCrashBy = null;
    }

    protected override void Update()
    {
        if (ragdollHelper is null || health is null) return;
        if (health.Dead())
        {
            // Only the animated state takes the call, so a dead body does not announce its fall every frame.
            bool reactionRagdolls = hitHandler is not null && hitHandler.WillRagdoll();
            if (!reactionRagdolls && ragdollHelper.state == RagdollState.animated) ragdollHelper.Ragdolled = true;
            if (!scream && !(audio?.IsPlaying ?? false))
            {
                PlayDeathSound();
                scream = true;
            }
            return;
        }
        if (standUpBlocked) return;
        if (standUpTimer.Done())
        {
            if (ragdollHelper.VeryRagdolled)
            {
                // A body that still slides stays down; it gets up at the first check that finds it at rest.
                if (hipsRigidbody is not null && hipsRigidbody.Velocity.Length() > RestingHipsSpeed) standUpTimer.Run(StandUpDelay);
                else ragdollHelper.Ragdolled = false;
            }
            else if (!ragdollHelper.StandingUp)
            {
                standUpTimer.Stop();
            }
        }
        if (!standUpTimer.Running() && ragdollHelper.VeryRagdolled) standUpTimer.Run(StandUpDelay);
    }

    // Contacts arrive after the solver has already pushed the body along with whatever hit it; the blend of the
    // thrown parts wants the velocity the human had when the hit came.
    protected override void FixedUpdate()
    {
        velocityBeforeStep = _rigidbody?.Velocity ?? Vector3.Zero;
        if (glideCrashBy is not { } by) return;
        glideCrashBy = null;
        if (by.IsAlive && ragdollHelper is { Ragdolled: false, StandingUp: false }) Knock(15f, DamageTypes.GlideCrash, by, glideCrashVelocity, 0.5f);
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    protected override void OnCollisionStay(Collision collision) => OnContact(collision);

    private void OnRagdolled(bool ragdolled)
    {
        if (ragdolled && health is not null && !health.Dead()) standUpTimer.Run(StandUpDelay);
    }

    private void OnContact(Collision collision)
    {
        if (ragdollHelper is null) return;
        var other = collision.GameObject;
        var otherBody = collision.Collider.AttachedRigidbody;
        var otherVelocity = otherBody?.Velocity ?? Vector3.Zero;
        string tag = other.Tag;
        if (tag is Tags.Vehicle or Tags.Bicycle or Tags.Gyroboard or Tags.Skateboard)
        {
            bool down = ragdollHelper.Ragdolled || ragdollHelper.StandingUp;
            var hit = EvaluateVehicleHit(tag, otherVelocity.Length() * 3.6f, isPlayer && GlideCrashable(), down);
            if (!hit.Fall) return;
            Knock(hit.Damage, DamageTypes.HitByVehicle, other, otherVelocity, hit.VelocityMix);
            if (audio is not null && !audio.IsPlaying) PlayDeathSound();
            return;
        }
        // A gliding hero and an enemy who crash both fall. The hero's side of the contact is heard first, and a hero
        // knocked there would lose his capsule before the enemy's side ever heard of it, so his fall waits one step.
        if (!GlideCrashable()) return;
        if (!isPlayer)
        {
            if (WhoIs.CompareCollision(collision, WhoIs.Entities.Player)) Knock(15f, DamageTypes.GlideCrash, other, otherVelocity, 0.5f);
        }
        else if (glideCrashBy is null && WhoIs.CompareCollision(collision, WhoIs.Entities.Enemy))
        {
            glideCrashBy = other;
            glideCrashVelocity = otherVelocity;
        }
    }

    private void Knock(float damage, int damageType, GameObject aggressor, Vector3 otherVelocity, float mix)
    {
        var ownVelocity = velocityBeforeStep;
        ragdollHelper!.Ragdolled = true;
        health?.ApplyDamage(damage, damageType, aggressor);
        ragdollHelper.SetRagdollVelocity(Vector3.Lerp(ownVelocity, otherVelocity, mix));
    }

    private bool GlideCrashable() => playerGlideController is not null && playerGlideController.IsAlive && playerGlideController.Crashable();

    private void PlayDeathSound()
    {
        if (audio is null || deathClip is null) return;
        // The hero's footsteps share this source and leave their last clip on it.
        audio.Clip = deathClip;
        audio.Play();
    }
}
