using System.Numerics;
using App.Player;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Weapons;

/// <summary>
/// An explosion whose front grows outward from its origin and hits each target when it arrives: damage scaled by
/// distance, then a ragdoll throw, a push of the vehicle's body or a breakable prop broken.
/// </summary>
public class ProgressiveExplosion : Behaviour
{
    public const int MaxColliders = 256;

    public float Radius = 3f;
    public float Speed = 20f;
    public float Force = 200f;
    public float Damage = 500f;
    public float VerticalOffset = -1f;
    public float MinDistanceScaleRatio = 0.25f;
    public float HumanMassMod = 0.5f;
    public float VehicleMassMod = 1.5f;
    public float BreakableObjMassMod = 0.5f;

    public float currentRadius;
    public float maxRadius;
    public bool isRunning;
    public Vector3 origin;
    public readonly List<Health> targets = new(128);
    public readonly Collider[] rayCastResults = new Collider[MaxColliders];
    public readonly HashSet<Transform> usedTransforms = new();

    public GameObject? Owner { get; set; }

    protected override void Awake()
    {
        if (Speed <= 0f) Log.Warning("Progressive explosion '{0}' has Speed {1}; every target is hit in its first frame.", GameObject.GetFullPath(), Speed);
        if (Radius <= 0f) Log.Warning("Progressive explosion '{0}' has Radius {1}; it finds nothing.", GameObject.GetFullPath(), Radius);
    }

    public void Explode(Vector3 position, GameObject? owner)
    {
        origin = position;
        isRunning = true;
        Owner = owner;
        currentRadius = 0f;
        maxRadius = Radius;
        FindTargets();
    }

    public void Deactivate()
    {
        isRunning = false;
        targets.Clear();
    }

    public void FindTargets()
    {
        targets.Clear();
        usedTransforms.Clear();
        if (Radius <= 0f) return;
        int count = this.Physics().OverlapSphereNonAlloc(origin, Radius, rayCastResults, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        var mask = WhoIs.Masks.BulletImpactResolving;
        for (int i = 0; i < count; i++)
        {
            var collider = rayCastResults[i];
            rayCastResults[i] = null!;
            if (!collider.Alive() || (Owner is not null && ReferenceEquals(collider.GameObject, Owner))) continue;
            var found = WhoIs.Resolve(collider, mask, usedTransforms);
            if (found.IsEmpty) continue;
            var target = found.sceneObject!;
            if (Owner is not null && ReferenceEquals(target, Owner)) continue;
            var health = target.GetComponent<Health>();
            if (health is null || targets.Contains(health)) continue;
            targets.Add(health);
            float distance = Vector3.Distance(target.Transform.Position, origin);
            if (distance > maxRadius) maxRadius = distance;
        }
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>One frame of the front: it grows by <see cref="Speed"/> × <paramref name="deltaTime"/> and hits what it reaches.</summary>
    public void Advance(float deltaTime)
    {
        if (!isRunning) return;
        if (currentRadius > maxRadius)
        {
            Deactivate();
            return;
        }
        currentRadius = Speed > 0f ? currentRadius + (Speed * deltaTime) : float.PositiveInfinity;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var health = targets[i];
            // A target despawned or wrecked since the explosion started is dropped.
            if (!health.Alive() || health.IsDestroying || !health.GameObject.ActiveInHierarchy)
            {
                targets.RemoveAt(i);
                continue;
            }
            if (Vector3.Distance(health.Transform.Position, origin) > currentRadius) continue;
            targets.RemoveAt(i);
            Process(health);
        }
    }

    private void Process(Health health)
    {
        var target = health.GameObject;
        var v = target.Transform.Position - (origin + (Vector3.UnitY * VerticalOffset));
        float length = v.Length();
        float scale = maxRadius > 0f ? MathF.Max(1f - (length / maxRadius), MinDistanceScaleRatio) : MinDistanceScaleRatio;
        var push = length > 1e-6f ? v / length * (scale * Force) : Vector3.Zero;
        health.ApplyDamage(scale * Damage, DamageTypes.Shot, Owner);

        var ragdoll = target.GetComponent<RagdollHelper>();
        if (ragdoll is not null && ragdoll.pelvis.Alive())
        {
            ragdoll.Ragdolled = true;
            var pelvisBody = ragdoll.pelvis!.GetComponent<Rigidbody>();
            pelvisBody?.AddForce(push * (pelvisBody.Mass * HumanMassMod), ForceMode.Impulse);
            return;
        }
        if (target.GetComponent<VehicleComponents>() is not null && target.GetComponent<Rigidbody>() is { } body)
        {
            body.AddExplosionForce(body.Mass * scale * Force * VehicleMassMod, origin, maxRadius, 2f);
            return;
        }
        target.GetComponent<BreakableItem>()?.DestroyByForce(push, BreakableObjMassMod);
    }
}
