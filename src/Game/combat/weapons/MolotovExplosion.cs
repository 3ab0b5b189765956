using App.Player.SkeletonEffect;
using App.Spawn;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Weapons;

/// <summary>
/// The thrown molotov: bursts on a hard contact or after its delay, sets the humans and drivers within its radius
/// alight and burns the road vehicles there, then freezes where it burst and shows its burning patch.
/// </summary>
public sealed class MolotovExplosion : Behaviour, IResetable
{
    public const float VehicleDamage = 150f;
    public const int MaxColliders = 128;

    public float explosionRadius = 10f;
    public float explosionDelay = 3f;
    public float minimalExplosionImpulse = 5f;
    public GameObject? unbreakedObject;
    public GameObject? explosionObject;
    public GameObject? owner;
    public Rigidbody? _rigidbody;
    public Collider? _collider;
    public readonly DurationTimer explosionTimer = new();

    private readonly Collider[] overlap = new Collider[MaxColliders];
    private readonly List<DecalInstanced> patches = new();

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        _collider = this.GetComponentSafe<Collider>();
        explosionObject?.GetComponentsInChildren(patches, includeInactive: true);
    }

    protected override void OnEnable() => explosionTimer.Run(explosionDelay);

    protected override void Update()
    {
        if (explosionTimer.Done()) Explode();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Enabled || collision is null) return;
        // The thrower's colliders are ignored by the throw; this keeps a bottle dropped at his feet whole too.
        if (owner is not null && ReferenceEquals(collision.Collider.Transform.Root.GameObject, owner.Transform.Root.GameObject)) return;
        if (ImpactImpulse(collision) > minimalExplosionImpulse) Explode();
    }

    // A fast contact's impulse is reported over the steps the solver spreads it across, so its first report can
    // be a fraction of the blow; the bottle's momentum relative to what it hit is the blow it takes.
    private float ImpactImpulse(Collision collision)
    {
        float momentum = _rigidbody is null ? 0f : _rigidbody.Mass * collision.RelativeVelocity.Length();
        return MathF.Max(collision.Impulse.Length(), momentum);
    }

    public void Explode()
    {
        var position = Transform.Position;
        int count = this.Physics().OverlapSphereNonAlloc(position, explosionRadius, overlap, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        var masks = WhoIs.Masks;
        for (int i = 0; i < count; i++)
        {
            var collider = overlap[i];
            overlap[i] = null!;
            if (!collider.Alive()) continue;
            // No set of handled objects: a vehicle burns once for each of its colliders in reach.
            var found = WhoIs.Resolve(collider, masks.MolotovExplosion, null);
            if (found.IsEmpty) continue;
            var target = found.sceneObject!;
            if (found.Compare(masks.AllRagdollableHumans))
            {
                target.GetComponent<HumanFireManager>()?.StartFire(owner, false);
                continue;
            }
            if (!found.Compare(masks.AllVehicles) || target.GetComponent<VehicleComponents>() is not { } vehicle) continue;
            var person = vehicle.GetPersonByCollider(collider);
            if (person.Alive()) person!.GetComponent<HumanFireManager>()?.StartFire(owner, false);
            if (!found.Compare(masks.AllStreetVehicles)) target.GetComponent<Health>()?.ApplyDamage(VehicleDamage, DamageTypes.Shot, owner);
        }

        explosionTimer.Stop();
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
        if (_collider is not null) _collider.IsTrigger = true;
        Enabled = false;
        unbreakedObject?.SetActive(false);
        explosionObject?.SetActive(true);
        foreach (var patch in patches) patch.Ignition();
    }

    public void ResetStates()
    {
        if (_rigidbody is not null) _rigidbody.IsKinematic = false;
        if (_collider is not null) _collider.IsTrigger = false;
        Enabled = true;
        unbreakedObject?.SetActive(true);
        explosionObject?.SetActive(false);
        owner = null;
    }
}
