/*
 * Finds where a rocket can stick, creates it there and pushes its target after launch.
 * GetTargetCollider casts the ray and fills a TargetColliderInfo; CanStickRocket turns that into a
 * pose for a marker, while TryStickRocket casts again, instantiates the template and calls Init.
 * The rocket then waits on its target with Damage disabled until Launch enables it and brings a
 * person down. From then on FixedUpdate applies the thrust for as long as the target body is
 * alive.
 */
using System.Numerics;
using App.Player;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Weapons;

/// <summary>Where a sticky rocket would stick: the hit and what was hit.</summary>
public sealed record TargetColliderInfo
{
    public bool isCar;
    public RayHit hit;
    public RagdollHelper? ragdollHelper;
    public VehicleComponents? vehicleComponents;

    /// <summary>
    /// One info object serves many casts, so each starts by clearing it. After a cast that returned
    /// false it may be partly filled and must not be used as a target.
    /// </summary>
    public void Clear()
    {
        isCar = false;
        hit = default;
        ragdollHelper = null;
        vehicleComponents = null;
    }
}

/// <summary>
/// A small rocket stuck on a car or a person; once launched it pushes and lifts its target, throws a person
/// down for good and a rider off his vehicle, and goes off by its <see cref="Damage"/>.
/// </summary>
public sealed class StickyRocket : Behaviour
{
    /// <summary>
    /// The extra lift is withheld once the target already rises this fast.
    /// </summary>
    public const float UpwardsSpeedLimit = 4f;
    /// <summary>
    /// Seconds for which the lift goes on after the thrust last pointed level or upwards.
    /// </summary>
    public const float UpwardsGrace = 0.5f;
    public const float InnerReach = 1f;

    /// <summary>The crosshair's ray: the default ray layers without the hero's, whom the camera ray passes through.</summary>
    public const int TargetMask = PhysicsWorld.DefaultRaycastMask & ~(1 << Layers.Player);

    /// <summary>The ray behind a person's outer collider: the limbs lie on Enemy, the hero's on Player.</summary>
    public const int LimbMask = (1 << Layers.Default) | (1 << Layers.Player) | (1 << Layers.Enemy);

    public float thrustForceOnHumans = 1000f;
    public float thrustForceOnCars = 3000f;

    public VehicleComponents? vehicleComponents;
    public RagdollHelper? ragdollHelper;
    public bool isAttachedToCar;
    public Rigidbody? targetRigidbody;
    public Vector3 thrustDirection;
    public float force;
    public float lastThrustUpwardsTime;

    // Working storage of the targeting, one per world (a world runs on one thread).
    private sealed class Scratch
    {
        public readonly List<RagdollHelper.BodyPart> tempBodyParts = new();
        public readonly RayHit[] raycastHits = new RayHit[100];
    }

    private Damage? damage;

    public bool Launched { get; private set; }

    // ---- targeting --------------------------------------------------------------------------------

    /// <summary>The normal turned 30 % of the way towards straight down.</summary>
    public static Vector3 AdjustDirection(Vector3 normal) => Vec3.Slerp(normal, -Vector3.UnitY, 0.3f);

    /// <summary>
    /// Tanks count as cars; with any other vehicle the target is the driver, not the machine.
    /// </summary>
    public static bool IsCar(VehicleComponents? vehicle) => vehicle is not null && (vehicle.type == VehicleType.Car || vehicle.type == VehicleType.Tank);

    public static RagdollHelper? GetRagdollHelper(VehicleComponents? vehicle, Transform transform)
    {
        // On foot the ragdoll is found above the collider that was hit; on a ridden vehicle it is
        // the driver's, and null when nobody drives.
        if (vehicle is null || IsCar(vehicle)) return transform.GameObject.GetComponentInParent<RagdollHelper>();
        return vehicle.driver.Alive() ? vehicle.driver!.GameObject.GetComponent<RagdollHelper>() : null;
    }

    public static bool GetTargetCollider(Ray ray, float maxDistance, TargetColliderInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.Clear();
        var world = World.Current;
        if (world is null) return false;
        var physics = world.Physics();
        if (!physics.Raycast(ray.Origin, ray.Direction, out var hit, maxDistance, TargetMask, QueryTriggers.Ignore)) return false;
        var vehicle = hit.Collider!.GameObject.GetComponentInParent<VehicleComponents>();
        info.isCar = IsCar(vehicle);
        info.hit = hit;
        info.vehicleComponents = vehicle;
        // A car or tank is accepted wherever the ray met it; only people need the search for a
        // limb.
        if (info.isCar) return true;
        var ragdoll = GetRagdollHelper(vehicle, hit.Collider.Transform);
        info.ragdollHelper = ragdoll;
        // A vehicle without a driver, plain scenery and the hero himself all end here.
        if (ragdoll is null || ragdoll.GameObject.CompareTag(Tags.Player)) return false;
        if (hit.Collider.GameObject.CompareTag(Tags.RagdollPart)) return true;

        // The outer capsule was hit: the limb behind it, within a metre along the ray, is where the rocket goes.
        var scratch = world.Globals.GetOrAdd(static () => new Scratch());
        var parts = scratch.tempBodyParts;
        var hits = scratch.raycastHits;
        parts.Clear();
        foreach (var part in ragdoll.bodyParts)
        {
            // Limbs already enabled are left out of the list, so the restore below switches off
            // only what was switched on here.
            if (part.collider is null || part.collider.Enabled) continue;
            part.collider.Enabled = true;
            parts.Add(part);
        }
        int count;
        try
        {
            count = physics.RaycastNonAlloc(hit.Point, ray.Direction, hits, InnerReach, LimbMask, QueryTriggers.Ignore);
        }
        finally
        {
            // Done in a finally block so that the limbs are disabled again even if the cast
            // throws. The list is emptied because the scratch is shared by later casts.
            foreach (var part in parts) part.collider!.Enabled = false;
            parts.Clear();
        }
        if (count == 0) return false;
        int nearest = 0;
        // The hits are not taken to be sorted: distances 0.4, 0.2 and 0.7 select index 1.
        for (int i = 1; i < count; i++)
            if (hits[i].Distance < hits[nearest].Distance) nearest = i;
        info.hit = hits[nearest];
        // The chosen hit has been copied by now; clearing keeps the shared buffer from holding on
        // to colliders.
        Array.Clear(hits, 0, count);
        // The mask also includes other objects on its layers, so the nearest hit can be something
        // other than a limb, which is refused.
        return info.hit.Collider!.GameObject.CompareTag(Tags.RagdollPart);
    }

    public static bool CanStickRocket(Ray ray, float maxDistance, TargetColliderInfo info, out Vector3 point, out Vector3 direction)
    {
        if (GetTargetCollider(ray, maxDistance, info))
        {
            point = info.hit.Point;
            direction = AdjustDirection(info.hit.Normal);
            return true;
        }
        point = Vector3.Zero;
        direction = Vector3.Zero;
        return false;
    }

    public static StickyRocket? TryStickRocket(Ray ray, float maxDistance, Template template, TargetColliderInfo info)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!GetTargetCollider(ray, maxDistance, info)) return null;
        var collider = info.hit.Collider!;
        var body = collider.GameObject.GetComponentInParent<Rigidbody>();
        if (body is null) return null;
        // Forces do not move a kinematic body, so it is refused, except for a limb, whose ragdoll
        // is switched on at launch before any thrust.
        if (!collider.GameObject.CompareTag(Tags.RagdollPart) && body.IsKinematic) return null;
        var go = collider.World.Instantiate(template);
        var rocket = go?.GetComponent<StickyRocket>();
        if (rocket is null)
        {
            // A template without the component would otherwise leave a useless object in the
            // world.
            if (go is not null) collider.World.Destroy(go);
            return null;
        }
        rocket.Init(collider.Transform, body, info);
        return rocket;
    }

    // ---- the rocket -------------------------------------------------------------------------------

    public void Init(Transform parent, Rigidbody body, TargetColliderInfo info)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(info);
        damage = GetComponent<Damage>();
        // Keeps the rocket from going off while it only sticks; Launch enables the component.
        if (damage is not null) damage.Enabled = false;
        isAttachedToCar = info.isCar;
        ragdollHelper = info.ragdollHelper;
        vehicleComponents = info.vehicleComponents;
        targetRigidbody = body;
        force = isAttachedToCar ? thrustForceOnCars : thrustForceOnHumans;
        // The parent is set first and the world pose after it, so the rocket ends at the hit point
        // whatever the parent's own pose.
        Transform.SetParent(parent, keepWorldPose: false);
        var direction = AdjustDirection(info.hit.Normal);
        Transform.SetPositionAndRotation(info.hit.Point, direction.LengthSquared() > 1e-10f ? Mathx.LookRotation(direction) : Quaternion.Identity);
        thrustDirection = Vector3.UnitY;
    }

    public void Launch()
    {
        // A second launch must not replay the effects or extend the lift.
        if (Launched) return;
        GetComponent<AudioSource>()?.Play();
        foreach (var particles in GameObject.GetComponentsInChildren<ParticleSystem>()) particles.Play();
        if (targetRigidbody.Alive()) targetRigidbody!.CollisionDetection = CollisionDetectionMode.Continuous;
        Launched = true;
        // Backdated by 0.2 s, so even a rocket that thrusts downwards from the start gets lift for
        // 0.5 - 0.2 = 0.3 s.
        lastThrustUpwardsTime = Time.Time - 0.2f;
        EnableTargetRagdoll();
        if (ragdollHelper.Alive() && ragdollHelper!.GetComponent<AudioSource>() is { IsPlaying: false } voice) voice.Play();
        damage ??= GetComponent<Damage>();
        if (damage is not null) damage.Enabled = true;
    }

    public void EnableTargetRagdoll()
    {
        // A car keeps its driver; a person is made a ragdoll that may not stand up, and a rider is
        // also thrown off.
        if (isAttachedToCar) return;
        if (ragdollHelper.Alive())
        {
            ragdollHelper!.Ragdolled = true;
            var interactor = ragdollHelper.GetComponent<RagdollInteractor>();
            if (interactor is not null) interactor.standUpBlocked = true;
        }
        if (vehicleComponents.Alive()) vehicleComponents!.KickOffCurrentDriver(false, false);
    }

    protected override void FixedUpdate()
    {
        if (!Launched || !targetRigidbody.Alive()) return;
        var position = Transform.Position;
        // The nose points away from the surface and the thrust goes into it. On a wall with normal
        // (1, 0, 0) the forward axis is tilted 27 degrees down, about (0.89, -0.45, 0), so the
        // thrust is (-0.89, 0.45, 0).
        thrustDirection = -Transform.Forward;
        // Applied at the rocket rather than at the centre of mass, so an off-centre rocket also
        // spins its target.
        targetRigidbody!.AddForceAtPosition(thrustDirection * force, position, ForceMode.Force);
        float now = Time.Time;
        if (thrustDirection.Y >= 0f) lastThrustUpwardsTime = now;
        // A second force of the same size straight up, until the target rises at 4 or the thrust
        // has pointed down for half a second.
        if (targetRigidbody.Velocity.Y < UpwardsSpeedLimit && now < lastThrustUpwardsTime + UpwardsGrace)
            targetRigidbody.AddForceAtPosition(Vector3.UnitY * force, position, ForceMode.Force);
    }

    // Its target deactivated (a person pooled, a car hidden) takes the rocket with it.
    protected override void OnDisable()
    {
        // Disabling also happens during destruction, and then the object must not be destroyed
        // again.
        if (!GameObject.IsDestroying) Destroy(GameObject);
    }
}
