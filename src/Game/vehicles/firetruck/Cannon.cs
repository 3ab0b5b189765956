using System.Numerics;
using App.Player;
using App.Player.SkeletonEffect;
using App.Util;
using App.Weapons;
using Engine;

namespace App.Vehicles.Car.Firetruck;

/// <summary>
/// The fire truck's water cannon: while sprayed, the stream grows from the nozzle to its full length, cools the
/// burning vehicles in it, knocks people over and throws riders off their boards and bicycles. With
/// <see cref="throwingAcid"/> it burns instead of cooling. Weapon code can hold it as a gun of its own.
/// </summary>
public class Cannon : Behaviour, IWeapon
{
    /// <summary>The stream grows this many metres per second of spraying.</summary>
    public const float GrowSpeed = 8f;

    /// <summary>The stream's length at rest, metres.</summary>
    public const float RestDistance = 0.5f;

    public const float PartPushForce = 150f;
    public const float KnockSpeed = 4f;
    public const float WaterDamage = 5f;

    /// <summary>How long one <see cref="Shoot"/> keeps the stream going, seconds.</summary>
    public const float ShotDuration = 0.1f;

    /// <summary>The stream object; its local z scale is the stream's length.</summary>
    public Transform? waterFlowObject;
    public ParticleSystem? waterFlowParticles;
    public TriggerStaySensor? triggerStaySensor;
    public float MaxDistance = 10f;
    public bool throwingAcid;

    /// <summary>The hero's body is neither knocked over nor hurt (his ragdoll parts are still pushed).</summary>
    public bool ignorePlayerRagdoll;
    public string gunName = "";
    public int commonAmmoReserves = 10;
    public float Distance = RestDistance;
    public bool isShooting;
    public int ammo;
    public int ammoReserves;
    public GameObject? owner;

    /// <summary>The roots handled since the last spraying step: each person or vehicle once per step.</summary>
    public readonly HashSet<Transform> checkedCollisionTransforms = new();

    /// <summary>Seconds left of a weapon shot; negative while none is running.</summary>
    public float fireCheckTimer = -1f;

    /// <summary>Kept for weapon code that listens; the cannon fires no rounds, so neither is ever raised.</summary>
    public Action? reloadCallback;

    /// <inheritdoc cref="reloadCallback"/>
    public Action? shotCallback;

    private VehicleComponents? ownVehicle;
    private bool subscribed;

    protected override void Awake()
    {
        ownVehicle = GetComponentInParent<VehicleComponents>();
        if (!(MaxDistance > 0f) || !float.IsFinite(MaxDistance))
        {
            Log.Warning(this, "Cannon on '{0}' has a MaxDistance of {1}; it reaches the usual 10 m.", GameObject.GetFullPath(), MaxDistance);
            MaxDistance = 10f;
        }
        triggerStaySensor ??= GetComponentInChildren<TriggerStaySensor>();
        if (triggerStaySensor is null)
        {
            Log.Warning(this, "Cannon on '{0}' has no stream trigger; the water touches nothing.", GameObject.GetFullPath());
            return;
        }
        triggerStaySensor._OnTriggerStay += OnStreamStay;
        subscribed = true;
    }

    protected override void Start()
    {
        Clear();
    }

    protected override void OnDestroy()
    {
        if (!subscribed || triggerStaySensor is null) return;
        triggerStaySensor._OnTriggerStay -= OnStreamStay;
        subscribed = false;
    }

    /// <summary>One physics step of the cannon with its button held or not.</summary>
    public virtual void Control(bool attackPressed)
    {
        if (!attackPressed)
        {
            Clear();
            Distance = RestDistance;
            return;
        }
        checkedCollisionTransforms.Clear();
        MarkOwnVehicleHandled();
        Distance = MathF.Min(MaxDistance, Distance + (GrowSpeed * Time.FixedDeltaTime));
        if (waterFlowObject.Alive())
        {
            waterFlowObject!.GameObject.SetActive(true);
            SetLength(Distance);
        }
        if (waterFlowParticles.Alive()) waterFlowParticles!.Play(true);
    }

    /// <summary>Stops the stream at once: hidden, particles stopped, back to the nozzle.</summary>
    public virtual void Clear()
    {
        if (waterFlowObject.Alive())
        {
            waterFlowObject!.GameObject.SetActive(false);
            SetLength(RestDistance);
        }
        if (waterFlowParticles.Alive()) waterFlowParticles!.Stop(true);
        Distance = RestDistance;
    }

    public bool Spraying => waterFlowObject.Alive() && waterFlowObject!.GameObject.ActiveSelf;

    protected override void Update()
    {
        if (fireCheckTimer < 0f) return;
        fireCheckTimer = MathF.Max(0f, fireCheckTimer - Time.DeltaTime);
        if (fireCheckTimer > 0f) return;
        isShooting = false;
        Control(false);
        // Idle again, or every later frame would clear a stream the truck's own controls keep spraying.
        fireCheckTimer = -1f;
    }

    // The stream's trigger has its own body and so meets the truck it stands on, with the people in its seats.
    private void MarkOwnVehicleHandled()
    {
        if (!ownVehicle.Alive()) return;
        checkedCollisionTransforms.Add(ownVehicle!.Transform);
        if (ownVehicle.driver.Alive()) checkedCollisionTransforms.Add(ownVehicle.driver!);
        if (ownVehicle.passenger.Alive()) checkedCollisionTransforms.Add(ownVehicle.passenger!);
    }

    private void SetLength(float length)
    {
        var scale = waterFlowObject!.LocalScale;
        waterFlowObject.LocalScale = new Vector3(scale.X, scale.Y, length);
    }

    private void OnStreamStay(Collider other)
    {
        if (!Spraying) return;
        var found = WhoIs.Resolve(other, WhoIs.Masks.FiretruckWater, checkedCollisionTransforms);
        if (found.IsEmpty || found.skipped) return;
        var root = found.transform!;
        var forward = Transform.Forward;
        if (found.Compare(WhoIs.Entities.Vehicle))
        {
            if (!throwingAcid) root.GameObject.GetComponent<FireManager>()?.CoolDown(Time.FixedDeltaTime);
            return;
        }
        if (found.Compare(WhoIs.Masks.AllRagdollableHumans))
        {
            HitPerson(other, root, forward);
            return;
        }
        if (found.Compare(WhoIs.Masks.AllStreetVehicles)) ThrowRider(root, forward);
    }

    private void HitPerson(Collider other, Transform root, Vector3 forward)
    {
        var person = root.GameObject;
        if (throwingAcid) person.GetComponent<HumanFireManager>()?.StartFire(null, true);
        if (other.GameObject.CompareTag(Tags.RagdollPart))
        {
            if (other.AttachedRigidbody is { IsKinematic: false } part) part.AddForce(forward * PartPushForce);
            return;
        }
        if (ignorePlayerRagdoll && person.CompareTag(Tags.Player)) return;
        if (person.GetComponent<RagdollHelper>() is { } ragdoll)
        {
            ragdoll.Ragdolled = true;
            ragdoll.SetRagdollVelocity(forward * KnockSpeed);
        }
        if (!throwingAcid) person.GetComponent<Health>()?.ApplyDamage(WaterDamage, DamageTypes.FiretruckWater, null);
    }

    private void ThrowRider(Transform root, Vector3 forward)
    {
        var vehicle = root.GameObject.GetComponent<VehicleComponents>();
        if (vehicle?.driver is not { } rider || !rider.Alive()) return;
        // Taken first: kicking him off clears the vehicle's driver.
        var ragdoll = rider.GameObject.GetComponent<RagdollHelper>();
        var health = rider.GameObject.GetComponent<Health>();
        if (throwingAcid) rider.GameObject.GetComponent<HumanFireManager>()?.StartFire(null, true);
        vehicle.KickOffCurrentDriver(false, false);
        ragdoll?.SetRagdollVelocity(forward * KnockSpeed);
        health?.ApplyDamage(WaterDamage, DamageTypes.FiretruckWater, null);
    }

    // ---- IWeapon ----------------------------------------------------------------------------------

    public float Range => MaxDistance;

    public GameObject GetWeaponObject() => GameObject;

    public GunType GetGunType() => GunType.AcidCannon;

    public bool IsAutomat() => true;

    public void FocusMissileOuterTo(Vector3 target)
    {
        var direction = target - Transform.Position;
        if (direction.LengthSquared() < 1e-10f) return;
        Transform.Rotation = Mathx.LookRotation(direction);
    }

    public void Shoot()
    {
        isShooting = true;
        fireCheckTimer = ShotDuration;
        Control(true);
    }

    public Transform? GetLeftHandPosition() => Transform;

    public void RegisterOnShot(Action callback) => shotCallback += callback;

    public void UnregisterOnShot(Action callback) => shotCallback -= callback;

    public void RegisterOnReload(Action callback) => reloadCallback += callback;

    public void UnregisterOnReload(Action callback) => reloadCallback -= callback;

    public int GetAmmo() => ammo;

    public void SetAmmo(int value) => ammo = value;

    public void SetAmmoReserve(int value) => ammoReserves = value;

    public int GetAmmoReserve() => ammoReserves;

    public int GetAmmoCommonReserve() => commonAmmoReserves;

    public string GetGunName() => gunName;

    public bool Shooting() => isShooting;

    public void SetOwner(GameObject value) => owner = value;
}
