using System.Numerics;
using App.Player;
using App.Util;
using Engine;
using Engine.Navigation;

namespace App.Vehicles.Bicycle;

/// <summary>
/// Throws a street vehicle's rider off on a hard impact, when the gliding hero flies into an AI rider, or on heavy
/// damage, and leaves the vehicle rolling free.
/// </summary>
public class StreetVehicleCrasher : Behaviour
{
    /// <summary>Damage strictly above this throws the rider off.</summary>
    public const float CriticalDamage = 50f;

    /// <summary>The horizontal impulse that throws the rider off an upright vehicle, in N·s.</summary>
    public const float CrashImpulse = 800f;

    /// <summary>The same against another vehicle, in N·s.</summary>
    public const float VehicleCrashImpulse = 600f;

    /// <summary>The closing speed with a car that throws an AI rider off, in km/h.</summary>
    public const float AiCrashSpeed = 7f;

    /// <summary>The tilt at which the thresholds have dropped to <see cref="minImpulseMultiplier"/> of themselves, in degrees.</summary>
    public const float FullTilt = 130f;

    public const float ThrownSpeed = 15f;
    public const float DamagePush = 50f;

    public float minImpulseMultiplier = 1f;

    private StreetVehicleModesHelper? streetVehicleModesHelper;
    private NavAgent? agent;
    private Rigidbody? _rigidbody;
    private Health? health;
    private GameObject? hero;
    private GlideController? playerGlideController;
    private bool heroLookedUp;
    private Vector3 lastVelocity;
    private Vector3 previousVelocity;
    private Vector3 stepStartBodyVelocity;
    private Vector3 stepStartAngularVelocity;
    private Vector3 stepStartCentre;
    private readonly DurationTimer preventCrashTimer = new();

    public VehicleComponents? Components { get; private set; }

    /// <summary>The velocity kept from the last physics step, before the solver.</summary>
    public Vector3 LastVelocity => lastVelocity;

    /// <summary>Raised whenever this component throws a rider off.</summary>
    public event Action? OnCrash;

    protected override void Awake()
    {
        Components = this.GetComponentSafe<VehicleComponents>();
        streetVehicleModesHelper = this.GetComponentSafe<StreetVehicleModesHelper>();
        agent = GetComponent<NavAgent>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        health = this.GetComponentSafe<Health>();
        if (health is not null) health.OnDamage += OnDamage;
    }

    protected override void OnDestroy()
    {
        if (health is not null) health.OnDamage -= OnDamage;
    }

    /// <summary>No contact throws the rider off for <paramref name="duration"/> s (damage still does).</summary>
    public void PreventCrash(float duration) => preventCrashTimer.Run(duration);

    public bool CrashPrevented => preventCrashTimer.InProgress();

    protected override void FixedUpdate()
    {
        if (_rigidbody.Alive())
        {
            stepStartBodyVelocity = _rigidbody!.Velocity;
            stepStartAngularVelocity = _rigidbody.AngularVelocity;
            stepStartCentre = _rigidbody.WorldCenterOfMass;
        }
        previousVelocity = lastVelocity;
        if (Mode == StreetVehicleMode.AI && agent.Alive()) lastVelocity = agent!.Velocity;
        else if (_rigidbody.Alive()) lastVelocity = _rigidbody!.Velocity;
    }

    private StreetVehicleMode Mode => streetVehicleModesHelper.Alive() ? streetVehicleModesHelper!.Mode : StreetVehicleMode.Free;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Enabled || preventCrashTimer.InProgress()) return;
        var other = collision.GameObject;
        bool otherIsVehicle = other.Alive() && other.CompareTag(Tags.Vehicle);
        if (Mode == StreetVehicleMode.AI)
        {
            if (otherIsVehicle)
            {
                // The other's velocity from before the solver stopped it against us (the contact's relative velocity is
                // the other's less ours, both at the contact point); a static object tagged as a vehicle (a wreck part) has
                // none and stands still. Ours there includes our turning from before the step, if any was left to the
                // solver: a car that stopped dead on one end of a free-turning bicycle swung the other end round into its
                // bumper at metres a second.
                var ownBody = !_rigidbody.Alive() ? Vector3.Zero
                    : collision.ContactCount > 0 ? stepStartBodyVelocity + Vector3.Cross(stepStartAngularVelocity, collision.GetContact(0).Point - stepStartCentre)
                    : _rigidbody!.Velocity;
                var otherVelocity = other.GetComponent<Rigidbody>() is not null ? collision.RelativeVelocity + ownBody : Vector3.Zero;
                var own = agent.Alive() ? agent!.Velocity : lastVelocity;
                if ((own - otherVelocity).Length() * 3.6f > AiCrashSpeed) Crash(App.AI.AggressionRules.HitByHero(other));
                return;
            }
            if (!WhoIs.CompareCollision(collision, WhoIs.Entities.Player)) return;
            LookUpHero();
            if (hero.Alive() && playerGlideController is null) playerGlideController = hero!.GetComponentSafe<GlideController>();
            if (playerGlideController is null || !playerGlideController.Crashable()) return;
            var heroBody = hero!.GetComponent<Rigidbody>();
            var halfway = Vector3.Lerp(lastVelocity, heroBody?.Velocity ?? Vector3.Zero, 0.5f);
            var thrown = Components?.KickOffCurrentDriver(false, false);
            thrown?.GetComponent<RagdollHelper>()?.SetRagdollVelocity(halfway);
            if (_rigidbody.Alive()) _rigidbody!.Velocity = halfway;
            OnCrash?.Invoke();
            streetVehicleModesHelper?.SetFreeState();
            return;
        }

        var local = Vector3.Transform(collision.Impulse, Quaternion.Inverse(Transform.Rotation));
        float horizontal = new Vector2(local.X, local.Z).Length();
        float tilt = Vec3.Angle(Transform.Up, Vector3.UnitY);
        float f = Mathx.Lerp(1f, minImpulseMultiplier, Mathx.Clamp01(tilt / FullTilt));
        if (horizontal > CrashImpulse * f || (otherIsVehicle && horizontal > VehicleCrashImpulse * f)) Crash(App.AI.AggressionRules.HitByHero(other));
    }

    /// <summary>Throws the rider off at the vehicle's last speed, when there is one, and leaves the vehicle free; nobody's doing.</summary>
    public void Crash() => Crash(byHero: false);

    /// <summary>As <see cref="Crash()"/>; <paramref name="byHero"/> when the hero or his vehicle hit it.</summary>
    public void Crash(bool byHero)
    {
        if (Components.Alive() && Components!.driver.Alive())
        {
            var thrown = Components.KickOffCurrentDriver(false, false, byHero);
            thrown?.GetComponent<RagdollHelper>()?.SetRagdollVelocity(lastVelocity);
            if (_rigidbody.Alive()) _rigidbody!.Velocity = lastVelocity;
            OnCrash?.Invoke();
        }
        streetVehicleModesHelper?.SetFreeState();
    }

    private void OnDamage(float amount, int damageType, GameObject? aggressor)
    {
        if (!(amount > CriticalDamage)) return;
        var d = PushDirection();
        if (Components.Alive() && Components!.driver.Alive())
        {
            var thrown = Components.KickOffCurrentDriver(false, false, App.AI.AggressionRules.IsHeroAggression(damageType, aggressor, ServiceLocator.GetPlayerModel()));
            if (thrown is not null)
            {
                thrown.GetComponent<Health>()?.ApplyDamage(amount, damageType, aggressor);
                thrown.GetComponent<RagdollHelper>()?.SetRagdollVelocity(d * ThrownSpeed);
            }
            OnCrash?.Invoke();
        }
        _rigidbody?.AddForce(d * DamagePush, ForceMode.Impulse);
    }

    /// <summary>
    /// Up when the hero rides this vehicle or stands right on top of it (the line from him to it would point into the
    /// ground), else level and away from him.
    /// </summary>
    private Vector3 PushDirection()
    {
        if (health.Alive() && health!.CompareTag(Tags.Player)) return Vector3.UnitY;
        LookUpHero();
        if (!hero.Alive()) return Vector3.UnitY;
        if (Components.Alive() && ReferenceEquals(Components!.driver, hero!.Transform)) return Vector3.UnitY;
        var away = Transform.Position - hero!.Transform.Position;
        away.Y = 0f;
        float length = away.Length();
        return length < 0.1f ? Vector3.UnitY : away / length;
    }

    private void LookUpHero()
    {
        if (heroLookedUp && hero.Alive()) return;
        heroLookedUp = true;
        hero = ServiceLocator.GetSceneObject(Tags.Player);
        playerGlideController = null;
    }
}
