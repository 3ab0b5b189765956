/*
 * Turns dents reported by the car's parts into lost health, a thrown-out driver and lost wheels.
 * Awake subscribes to the parts, and Initialize measures the car and remembers the body vertices
 * nearest the seat and each wheel. A collision dents the parts, each dent restarts a delay, and
 * LateDamage then compares the present state with those remembered vertices and with the last
 * damage total. Tanks take a separate path through two latches, one for touching the car and one
 * for its squash area, so each reaction runs once. Wrecks skip the subscription, the measuring and
 * the anchors, but can still be flattened.
 */
using System.Numerics;
using App.Player;
using App.Util;
using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles.Crash;

/// <summary>
/// The crash damage of a car: 0.3 s after the last dent of its parts the new damage costs the car health in
/// proportion to how much of it was crushed (only with somebody at the wheel), a crushed driver's seat throws the
/// driver out, a crushed wheel arch makes the wheel come off, and a tank's touch makes the car soft and flat.
/// </summary>
public sealed class Deformation : VehicleDeformationBase
{
    /// <summary>
    /// The search in Nearest starts from this distance, so a vertex this far away or farther is not
    /// picked.
    /// </summary>
    private const float NoVertexDistance = 1000f;

    /// <summary>The tag of a trigger whose touch does not count against the driver's car.</summary>
    public const string ImpactorTag = "Impactor";

    public bool applyToHealth = true;
    public float healthSensitivity = 1f;
    public GameObject? body;
    public float wheelDropLimit = 0.3f;
    public GameObject?[] wheels = [];
    public WheelCollider?[] wheelColliders = [];
    public float sitPointAnchorOffset = 1f;
    public float sitPointKickOutSensitivity = 0.1f;
    public DropOff?[] kickOutRelated = [];
    public Vector3 velocityBeforeLastDamage;
    public bool isKickedOut;
    public bool isWreck;
    public bool canDebug;
    public Deformable? mainDeformable;
    public DeformationController? deformationController;
    /// <summary>
    /// The divisor for each part's share of the damage. It stays 0 on a wreck or a root without
    /// usable colliders, and LateDamage then charges no health.
    /// </summary>
    public float mainColliderVolume;
    public float damage;
    public Mesh? bodyMesh;
    public Vector3[] bodyVertices = [];
    /// <summary>
    /// Runs parallel to the wheels array, one entry per checked wheel; -1 marks a wheel that was
    /// missing when the anchors were taken.
    /// </summary>
    public List<int> closestBodyWheelVertices_index = new();
    public List<Vector3> closestBodyWheelVertices_origin = new();
    public int closestBodySitVertice_index;
    /// <summary>
    /// Kept in the mesh's local space, so that it can be compared with the dented vertex wherever
    /// the car has moved since.
    /// </summary>
    public Vector3 closestBodySitVertice_origin;
    public float lastTotalDamagePercentage;
    public float totalDamagePercentage;
    public float newDamagePercentage;
    public List<Deformable> deformables = new();
    public Rigidbody? _rigidbody;
    public bool isTankSquashAreaCollision;
    public float lateDamageDelay = 0.3f;
    /// <summary>
    /// Negative means the hero has not hit this car yet.
    /// </summary>
    private float heroHitTime = -1f;
    public Dictionary<int, DeformationData> deformationsData = new();
    public float damageCoeficient = 0.065f;
    public BoxCollider[] parentcolliders = [];
    public BoxCollider[] childColliders = [];
    public MeshCollider[] meshColliders = [];
    public List<(MeshCollider Mesh, BoxCollider Box)> meshCollidersAndItsBoxSubstituents = new();
    public bool isInitializedOnAwake;
    public Bounds myBounds;
    public Vector3 colliderSize;
    public Vector3 colliderCenter;
    public int[] a1 = [-1, 1, 1];
    public int[] a2 = [1, 1, 1];
    public int[] a3 = [1, -1, 1];
    public int[] a4 = [1, 1, -1];

    private MeshFilter? bodyFilter;
    private Vector3 stepStartVelocity;
    private bool listening;
    private bool warnedNoVolume;
    private int wheelCount;

    protected override void Awake()
    {
        // A second run would subscribe OnDeform twice and scale healthSensitivity down again.
        if (isInitializedOnAwake) return;
        isInitializedOnAwake = true;
        deformationController = GetComponent<DeformationController>();
        mainDeformable = GetComponent<Deformable>();
        deformables = deformationController is null ? new List<Deformable>() : new List<Deformable>(deformationController.GetDeformables());
        foreach (var d in deformables)
        {
            // A part listed twice gets one entry, so its volume counts once in the damage total.
            if (d is null || deformationsData.ContainsKey(d.InstanceId)) continue;
            deformationsData[d.InstanceId] = new DeformationData(d);
        }
        if (!isWreck)
        {
            foreach (var d in deformables)
                if (d is not null) d.OnDeform += OnDeform;
            listening = true;
        }
        // Replaces whatever limit was set on the component, so wheels come off only once their
        // anchor has moved more than 1 unit.
        wheelDropLimit = 1f;
        healthSensitivity *= 0.3f;
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        foreach (var d in deformables)
            if (d is not null) d.OnDeform -= OnDeform;
        listening = false;
    }

    public override void Initialize()
    {
        base.Initialize();
        if (body is not null)
        {
            bodyFilter = body.GetComponent<MeshFilter>() ?? body.GetComponentInChildren<MeshFilter>(includeInactive: true);
            ReadBody();
        }
        else
        {
            Log.Write(LogLevel.Error, this, new InvalidOperationException(this + " body reference is missing"), "{0}", this + " body reference is missing");
        }
        // Both box arrays are filled before the loop below adds its substitute boxes, so they hold
        // only the boxes the car already had.
        parentcolliders = GameObject.GetComponents<BoxCollider>();
        childColliders = GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        meshColliders = GameObject.GetComponentsInChildren<MeshCollider>(includeInactive: true);
        _rigidbody = GetComponent<Rigidbody>();
        foreach (var mc in meshColliders)
        {
            // A collider without a mesh gets a unit box at its origin.
            var bounds = mc.Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.One);
            var box = mc.GameObject.AddComponent<BoxCollider>(c =>
            {
                c.Center = bounds.Center;
                c.Size = bounds.Size;
                c.Enabled = false;
            });
            meshCollidersAndItsBoxSubstituents.Add((mc, box));
        }
        if (wheels.Length != wheelColliders.Length)
            Log.Error(this, "Deformation on '{0}' has {1} wheels and {2} wheel colliders; only the common ones are checked.", GameObject.Name, wheels.Length, wheelColliders.Length);
        wheelCount = Math.Min(wheels.Length, wheelColliders.Length);
        if (isWreck) return;
        // Comes before the body check because the health loss needs only this volume; a car
        // without a body mesh still takes crash damage but has no seat or wheel anchors.
        CompoundVolume();
        if (bodyFilter is null) return;
        SitPointAnchor();
        WheelAnchors();
    }

    /// <summary>Called by every listed part after it dents.</summary>
    public void OnDeform(Deformable deformable)
    {
        // The dent is reported after the solver slowed the car; the throw-out wants the speed before the crash.
        velocityBeforeLastDamage = stepStartVelocity;
        // Decided at the moment of the dent, not when the damage is charged: LateDamage may throw
        // the driver out first, and the crash must still cost the car health.
        applyToHealth = vehicleComponents is not null && vehicleComponents.driver.Alive();
        // Restarting the delay merges the dents of one crash into a single pass: with 0.3 s, dents
        // at 0, 0.1 and 0.2 s are settled together at 0.5 s.
        CancelInvoke(nameof(LateDamage));
        Invoke(nameof(LateDamage), lateDamageDelay);
    }

    /// <summary>
    /// Charges only the growth since the last pass. A part of volume 2 on a car of volume 10 with
    /// GetDamage 0.5 adds 0.1 to the total; if the last total was 0.04, the new share is 0.06,
    /// which costs 6 of 100 maximum health.
    /// </summary>
    [CallableByName]
    public void LateDamage()
    {
        EnsureInitialized();
        if (!isKickedOut) CheckSitPointAnchor();
        CheckWheelAnchors();
        float total = 0f;
        if (mainColliderVolume > 0f)
            foreach (var data in deformationsData.Values)
            {
                if (!data.deformable.Alive() || !(data.deformable.StructuralDamage > 0f)) continue;
                total += data.colliderVolume / mainColliderVolume * GetDamage(data.deformable);
            }
        totalDamagePercentage = total;
        newDamagePercentage = totalDamagePercentage - lastTotalDamagePercentage;
        // Stored even when no health is charged, so dents taken without a driver are not billed to
        // the next one.
        lastTotalDamagePercentage = totalDamagePercentage;
        if (!(mainColliderVolume > 0f))
        {
            if (!warnedNoVolume) Log.Warning(this, "Deformation on '{0}' has no collider on its root; crashes cost it no health.", GameObject.Name);
            warnedNoVolume = true;
            damage = 0f;
            return;
        }
        damage = newDamagePercentage * (health?.maxHealth ?? 0f);
        // A repair between two crashes makes the share negative: that is no damage, not a heal.
        if (applyToHealth && damage > 0f) health?.ApplyDamage(damage, DamageTypes.HitByVehicle, null);
    }

    /// <summary>
    /// The share of a part that counts as crushed, 0 to 1. With the default values and the 0.3 from
    /// Awake, an average structural damage of about 0.217 already counts as fully crushed (0.217 *
    /// 0.3 / 0.065 = 1).
    /// </summary>
    public float GetDamage(Deformable deformable) =>
        Math.Clamp(deformable.GetAverageStructuralDamage() * healthSensitivity / damageCoeficient, 0f, 1f);

    public void CheckSitPointAnchor()
    {
        if (bodyFilter is null || vehicleComponents is null || !vehicleComponents.driver.Alive()) return;
        if (!AnchorMoved(closestBodySitVertice_index, closestBodySitVertice_origin, sitPointKickOutSensitivity)) return;
        KickOut();
    }

    public void KickOut()
    {
        // Related parts that are still attached are dropped before the driver is thrown.
        foreach (var part in kickOutRelated)
            if (part.Alive() && !part!.isDroppedOff) part.Process();
        // The driver and his ragdoll are fetched before the kick-off, so the velocity can still be
        // handed over whatever that call does to the hub's driver. Setting isKickedOut afterwards
        // stops LateDamage from checking the seat again.
        var driver = vehicleComponents?.driver;
        var ragdoll = driver.Alive() ? driver!.GameObject.GetComponentSafe<RagdollHelper>() : null;
        vehicleComponents?.KickOffCurrentDriver(true, true, HitByHeroLately());
        ragdoll?.SetRagdollVelocity(velocityBeforeLastDamage);
        isKickedOut = true;
    }

    // The dent throws the driver out only after the late-damage delay, and a car shoved by the hero's may hit
    // something else on the way: the hero's blow counts for a second.
    private bool HitByHeroLately() => heroHitTime >= 0f && Time.Time - heroHitTime <= lateDamageDelay + 1f;

    public void CheckWheelAnchors()
    {
        if (bodyFilter is null) return;
        // The second bound matters because the anchor list is empty until WheelAnchors has run.
        // Entries of -1 are turned down by AnchorMoved.
        for (int i = 0; i < wheelCount && i < closestBodyWheelVertices_index.Count; i++)
            if (AnchorMoved(closestBodyWheelVertices_index[i], closestBodyWheelVertices_origin[i], wheelDropLimit))
                WheelOff(wheels[i], wheelColliders[i]);
    }

    public void WheelOff(GameObject? wheel, WheelCollider? wheelCollider)
    {
        if (wheel.Alive()) wheel!.SetActive(false);
        // The collider stays in place with almost no radius. Repeating the call changes nothing,
        // which matters because a moved anchor is found again at each later check.
        if (wheelCollider.Alive()) wheelCollider!.Radius = 0.001f;
    }

    public void OnTankCollision()
    {
        SetDeformablesForTankCollision();
        // Every box once, whether it sits on the root or below it.
        var seen = new HashSet<BoxCollider>(ReferenceEqualityComparer.Instance);
        // The child search also returns the root's boxes; without the set those would be halved
        // twice, to a quarter of their height.
        foreach (var box in parentcolliders.Concat(childColliders))
            if (box.Alive() && !box.IsTrigger && seen.Add(box)) FlatColliders(box);
    }

    public void OnTankSquashAreaTrigger()
    {
        // Keeps a pending LateDamage from charging crash damage on top of the squash.
        applyToHealth = false;
        for (int i = 0; i < wheelCount; i++) WheelOff(wheels[i], wheelColliders[i]);
        if (isWreck) return;
        charactersInVehicle?.Kill();
        DestroyDoors();
        health?.Squash(false, DamageTypes.TankSquash);
    }

    public void SetDeformablesForTankCollision()
    {
        foreach (var d in deformables)
        {
            if (!d.Alive()) continue;
            // These values are assigned, not multiplied, so repeating this is harmless, unlike
            // FlatColliders, which halves the box at each call.
            d.UseOwnSettings = true;
            d.Hardness = 0.12f;
            d.RandomFactor = 0.35f;
            d.DeformationScale = new Vector3(1.5f, 0.9f, 1.5f);
            if (d.GetComponent<DropOff>() is { } drop) drop.impactLimit = 0.02f;
        }
    }

    /// <summary>Halves a box along its axis nearest to world up, its bottom face kept, so a tank rolls over the car.</summary>
    public void FlatColliders(BoxCollider box)
    {
        var t = box.Transform;
        Span<Vector3> axes = [t.Right, t.Up, t.Forward];
        int axis = 0;
        float best = -1f;
        // Finds the local axis that is most vertical, whichever way it points. On a car lying on
        // its side that is typically X, so its width is halved instead of its height.
        for (int i = 0; i < 3; i++)
        {
            float d = MathF.Abs(Vector3.Dot(axes[i], Vector3.UnitY));
            if (d > best)
            {
                best = d;
                axis = i;
            }
        }
        float sign = Vector3.Dot(axes[axis], Vector3.UnitY) >= 0f ? 1f : -1f;
        colliderSize = box.Size;
        colliderCenter = box.Center;
        var size = colliderSize;
        var center = colliderCenter;
        float old = axis switch { 0 => size.X, 1 => size.Y, _ => size.Z };
        // Moves the centre a quarter of the old size towards the ground. A box of height 2 centred
        // on 0 becomes height 1 centred on -0.5, so its bottom stays at -1; upside down, the sign
        // flips and the centre goes to +0.5.
        float shift = -sign * old / 4f;
        switch (axis)
        {
            case 0: size.X = old / 2f; center.X += shift; break;
            case 1: size.Y = old / 2f; center.Y += shift; break;
            default: size.Z = old / 2f; center.Z += shift; break;
        }
        if (canDebug) Log.Trace(this, "FlatColliders '{0}': axis {1}, size {2} -> {3}.", box.GameObject.Name, axis, colliderSize, size);
        box.Size = size;
        box.Center = center;
    }

    protected override void FixedUpdate()
    {
        if (_rigidbody is not null) stepStartVelocity = _rigidbody.Velocity;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision?.Collider is null) return;
        if (App.AI.AggressionRules.HitByHero(collision.Collider.GameObject)) heroHitTime = Time.Time;
        // The root hears every collider of the car with the whole impulse: each part dents by the car's velocity
        // change, not by its own share of the contacts, which the solver hands out among the colliders that touch.
        float mass = _rigidbody?.Mass ?? GetComponent<Rigidbody>()?.Mass ?? 1f;
        // Skips parts that dent from their own contacts, and parts no longer under this car, which
        // must not dent from its collisions.
        foreach (var d in deformables)
            if (d.Alive() && !d.DentsFromOwnContacts && d.GetComponentInParent<Deformation>() == this) d.DentAt(collision, collision.Impulse, mass);
        // The flattening must run once; each further contact with the tank would halve the boxes
        // again.
        if (isTankCollision) return;
        if (collision.Collider.GameObject.GetComponentInParent<TankManager>() is null) return;
        // The box arrays that OnTankCollision flattens are filled by Initialize.
        EnsureInitialized();
        isTankCollision = true;
        OnTankCollision();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTankSquashAreaCollision || other is null) return;
        EnsureInitialized();
        if (other.Tag == Tags.ImpactSquashArea)
        {
            isTankSquashAreaCollision = true;
            OnTankSquashAreaTrigger();
        }
        // Holds only until the next dent, when OnDeform decides applyToHealth afresh.
        if (other.Tag == ImpactorTag && applyToHealth) applyToHealth = false;
    }

    private void ReadBody()
    {
        // Read again for each check, so the comparison sees the vertices as they are now. A
        // missing mesh gives an empty array, which AnchorMoved reports as not moved.
        bodyMesh = bodyFilter?.SharedMesh;
        bodyVertices = bodyMesh?.Vertices ?? [];
    }

    private bool AnchorMoved(int index, Vector3 origin, float limit)
    {
        ReadBody();
        if (bodyFilter is null || index < 0 || index >= bodyVertices.Length) return false;
        var t = bodyFilter.Transform;
        // Both points go through the same transform, so the car's own movement cancels out and
        // only the dent remains, measured in world units.
        return Vector3.Distance(t.TransformPoint(origin), t.TransformPoint(bodyVertices[index])) > limit;
    }

    private void CompoundVolume()
    {
        // Starts as a point at the car's position, so the volume stays 0 when only wheel
        // colliders, or none, are found.
        var bounds = new Bounds(Transform.Position, Vector3.Zero);
        foreach (var c in GameObject.GetComponents<Collider>())
            if (c is not WheelCollider) bounds.Encapsulate(c.Bounds);
        myBounds = bounds;
        var s = bounds.Size;
        mainColliderVolume = s.X * s.Y * s.Z;
    }

    /// <summary>
    /// Returns the vertex in local space although the search runs in world space. The caller must
    /// have made sure that bodyFilter is set; an empty mesh gives index 0, which AnchorMoved then
    /// rejects.
    /// </summary>
    private (int Index, Vector3 Origin) Nearest(Vector3 world)
    {
        ReadBody();
        var m = bodyFilter!.Transform.LocalToWorldMatrix;
        int index = 0;
        float best = NoVertexDistance;
        for (int i = 0; i < bodyVertices.Length; i++)
        {
            float d = Vector3.Distance(Vector3.Transform(bodyVertices[i], m), world);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        return (index, bodyVertices.Length > 0 ? bodyVertices[index] : Vector3.Zero);
    }

    private void SitPointAnchor()
    {
        var seat = vehicleComponents?.sitPoint;
        var a = (seat.Alive() ? seat!.Position : Transform.Position) + (Transform.Forward * sitPointAnchorOffset) + (Transform.Up * 0.5f);
        (closestBodySitVertice_index, closestBodySitVertice_origin) = Nearest(a);
        if (canDebug)
        {
            Marker("sitPoint_anchor", a);
            Marker("sitPoint_closestVertice", bodyFilter!.Transform.TransformPoint(closestBodySitVertice_origin));
        }
    }

    private void WheelAnchors()
    {
        closestBodyWheelVertices_index.Clear();
        closestBodyWheelVertices_origin.Clear();
        for (int i = 0; i < wheelCount; i++)
        {
            var wheel = wheels[i];
            if (!wheel.Alive())
            {
                // The placeholder keeps later wheels at the same index in both anchor lists.
                closestBodyWheelVertices_index.Add(-1);
                closestBodyWheelVertices_origin.Add(Vector3.Zero);
                continue;
            }
            var wp = wheel!.Transform.Position;
            var v = body!.Transform.Position - wp;
            // Lies beyond the wheel as seen from the body's origin, by 30% of their distance plus
            // 0.2. A wheel 1 unit out gives a point 1.5 units out. The length check avoids
            // normalizing a zero vector, which would give NaN.
            var w = wp - (0.3f * v) - (0.2f * (v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero));
            var (index, origin) = Nearest(w);
            closestBodyWheelVertices_index.Add(index);
            closestBodyWheelVertices_origin.Add(origin);
            if (canDebug)
            {
                Marker(wheel.Name + "_anchor", w);
                Marker(wheel.Name + "_closestVertice", bodyFilter!.Transform.TransformPoint(origin));
            }
        }
    }

    private void Marker(string name, Vector3 world)
    {
        var go = World.CreateObject(name, body!.Transform);
        // Set after parenting, as a world position, so the marker starts on the measured point and
        // then follows the body.
        go.Transform.Position = world;
    }
}
