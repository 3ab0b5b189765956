using System.Numerics;
using App.Camera;
using App.Player;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Crash;
using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles;

/// <summary>
/// The engine fire and the end of a destroyable vehicle: smoke and small flames at 80 % health or less, a hard fire at
/// 30 % or less, and at 0 the explosion, after which a burned wreck takes the vehicle's place (or, for a vehicle a tank
/// squashed, the vehicle itself is charred and stripped) and everybody inside dies.
/// </summary>
public sealed class VehicleExplosion : Behaviour, IExplosion
{
    public const float WreckPushPower = 15000f;
    public const float PilotBlowSpeed = 12f;

    private const float FirstStageAbove = 0.3f;
    private const float NoFireAbove = 0.8f;

    public Template? burnedVehicleTemplate;
    public GameObject? engineFire1;
    public GameObject? engineFire2;
    public Transform? wreckPosition;
    public Transform? tankTower;
    public Health? health;
    public VehicleComponents? vehicleComponents;
    public GameObject? burnedVehicle;
    public bool AddForceVehicleBool;
    public bool Car;
    public Transform? player;
    public Material? burnedMaterial;
    public float fireCooledAt = -1f;
    public bool initialized;
    public bool useWreckTemplate;
    public Type[] wreckScriptsToKeep = [];
    public Behaviour[] components = [];
    public List<Behaviour> componentsToDestroy = new();

    /// <summary>Whether the vehicle blows up by itself when its health reaches 0 (a helicopter waits for its fall).</summary>
    public bool explodeWhenDead = true;

    /// <summary>The pooled fireball, smoke and boom shown at every explosion.</summary>
    public Template? explosionEffect;

    private bool warnedNoHero;
    private bool warnedPower;

    public bool IsExploded { get; set; }

    /// <summary>The resource path of the charred material of wrecks.</summary>
    public const string BurnedMaterialResource = "BurnedMaterial";

    protected override void Awake()
    {
        health = this.GetComponentSafe<Health>();
        vehicleComponents = this.GetComponentSafe<VehicleComponents>();
        components = GameObject.GetComponents<Behaviour>();
    }

    /// <summary>Whether either engine fire shows; evaluates the stages first when that never happened.</summary>
    public bool IsInFire()
    {
        if (!initialized) EvaluateFire();
        return (engineFire1.Alive() && engineFire1!.ActiveSelf) || (engineFire2.Alive() && engineFire2!.ActiveSelf);
    }

    /// <summary>Puts the fire out until the vehicle is hit again.</summary>
    public void CoolDownFire()
    {
        fireCooledAt = Time.Time;
        Show(engineFire1, false);
        Show(engineFire2, false);
    }

    /// <summary>The push of a kick, a laser or a breaking prop: an impulse along the hero's facing.</summary>
    [CallableByName]
    public void AddForceVehicle(float power)
    {
        if (!float.IsFinite(power))
        {
            if (!warnedPower) Log.Warning(this, "VehicleExplosion on '{0}' ignores a push of {1}.", GameObject.Name, power);
            warnedPower = true;
            return;
        }
        AddForceVehicleBool = true;
        if (FindHero() is not { } hero) return;
        GetComponent<Rigidbody>()?.AddForce(hero.Forward * power, ForceMode.Impulse);
    }

    public void Explode()
    {
        // The frame rule, a helicopter's crash and the combat's destroyer may all ask; one explosion is all there is.
        if (IsExploded) return;
        bool squashed = health is not null && health.IsSquashed;
        useWreckTemplate = !squashed && burnedVehicleTemplate is not null;
        if (!squashed && burnedVehicleTemplate is null)
            Log.Error(this, "VehicleExplosion on '{0}' has no wreck template; it burns in place.", GameObject.Name);
        var body = GetComponent<Rigidbody>();
        if (!useWreckTemplate) BurnInPlace();
        else PlaceWreck(body);

        var hub = vehicleComponents;
        var kind = hub?.type ?? VehicleType.Car;
        var driver = hub?.driver;
        var ragdoll = driver.Alive() ? driver!.GameObject.GetComponent<RagdollHelper>() : null;
        CharactersInVehicle.KillOccupants(hub);
        if ((kind == VehicleType.Tank || kind == VehicleType.Mech) && ragdoll.Alive())
            ragdoll!.SetRagdollVelocity(Transform.Up * PilotBlowSpeed);
        if (AddForceVehicleBool && Car && useWreckTemplate && FindHero() is { } hero)
            burnedVehicle?.GetComponent<Rigidbody>()?.AddForce(hero.Forward * WreckPushPower, ForceMode.Impulse);
        // A garbage truck that goes up loses the dumpster it holds and ends its round.
        GetComponentInChildren<ContainerParameters>(includeInactive: true)?.OnDestroyDumper();
        GetComponent<GarbageTruckDispatching>()?.MissionFailed();
        if (explosionEffect is not null)
            ServiceLocator.Get<SmartPooler>(false)?.Pop(explosionEffect, Transform.Position + Vector3.UnitY, Quaternion.Identity);
        if (useWreckTemplate) World.Destroy(GameObject);
        IsExploded = true;
    }

    protected override void Update()
    {
        if (health is null) return;
        EvaluateFire();
        if (explodeWhenDead && !IsExploded && health.Dead()) Explode();
    }

    private void EvaluateFire()
    {
        initialized = true;
        if (health is null) return;
        float h = health.GetCurrentHealth();
        if (h > NoFireAbove)
        {
            Show(engineFire1, false);
            Show(engineFire2, false);
            return;
        }
        if (fireCooledAt >= 0f && !health.AttackedRecently(Time.Time - fireCooledAt + 1f))
        {
            Show(engineFire1, false);
            Show(engineFire2, false);
            return;
        }
        Show(engineFire1, h > FirstStageAbove);
        Show(engineFire2, !(h > FirstStageAbove));
        fireCooledAt = -1f;
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go.Alive() && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    private void BurnInPlace()
    {
        burnedVehicle = GameObject;
        // Looked up when first needed: most vehicles never burn where they stand.
        burnedMaterial ??= World.Resources.Load<object>(BurnedMaterialResource) as Material;
        if (burnedMaterial is null)
            Log.Warning(this, "VehicleExplosion on '{0}' found no material '{1}'; the wreck keeps its colours.", GameObject.Name, BurnedMaterialResource);
        else
            foreach (var renderer in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                var slots = new Material[Math.Max(1, renderer.SharedMaterials.Length)];
                Array.Fill(slots, burnedMaterial);
                renderer.SharedMaterials = slots;
            }
        wreckScriptsToKeep = WreckBehaviourTypes.Of(World, burnedVehicleTemplate);
        // What the vehicle carries now: parts added since its creation (the crash's occupant killer) go too.
        components = GameObject.GetComponents<Behaviour>();
        foreach (var c in components)
        {
            if (!c.Alive() || c is VehicleExplosion || componentsToDestroy.Contains(c)) continue;
            if (Array.IndexOf(wreckScriptsToKeep, c.GetType()) < 0) componentsToDestroy.Add(c);
        }
        foreach (var c in componentsToDestroy)
            if (c.Alive() && c is not VehicleExplosion) World.Destroy(c);
        // A charred vehicle goes like every other wreck rather than staying for the rest of the run.
        if (GetComponent<WreckDestroyer>() is null) GameObject.AddComponent<WreckDestroyer>();
    }

    private void PlaceWreck(Rigidbody? body)
    {
        var at = wreckPosition.Alive() ? wreckPosition!.Position : Transform.Position;
        burnedVehicle = World.Instantiate(burnedVehicleTemplate!, at, Transform.Rotation);
        if (burnedVehicle is null) return;
        if (body is not null && burnedVehicle.GetComponent<Rigidbody>() is { } wreckBody) wreckBody.Velocity = body.Velocity;
        if (vehicleComponents?.type != VehicleType.Tank) return;
        if (burnedVehicle.GetComponentInChildren<WreckHelper>(includeInactive: true) is not { } helper) return;
        if (vehicleComponents.driver.Alive() && vehicleComponents.driver!.CompareTag(Tags.Player))
        {
            // Set before the occupants are thrown out, so the kick-out sees the wreck camera running.
            var cameras = ServiceLocator.Get<CameraManager>();
            if (cameras is null) Log.Warning(this, "VehicleExplosion on '{0}' found no camera manager for the wreck.", GameObject.Name);
            cameras?.SetWreckCamera(helper);
        }
    }

    private Transform? FindHero()
    {
        player = ServiceLocator.GetPlayerModel()?.SceneObject?.Transform;
        if (player is null && !warnedNoHero)
        {
            Log.Warning(this, "VehicleExplosion on '{0}' found no hero; it is not pushed.", GameObject.Name);
            warnedNoHero = true;
        }
        return player;
    }

    /// <summary>
    /// The behaviour types of each wreck template, read once per world from the template's never-activated prototype:
    /// a template never changes, and a copy per vehicle would cost every parked car an instance.
    /// </summary>
    private sealed class WreckBehaviourTypes
    {
        private readonly Dictionary<Template, Type[]> byTemplate = new(ReferenceEqualityComparer.Instance);

        public static Type[] Of(World world, Template? template)
        {
            if (template is null) return [];
            var kept = world.Globals.GetOrAdd(static () => new WreckBehaviourTypes());
            if (kept.byTemplate.TryGetValue(template, out var types)) return types;
            var prototype = world.Templates.Prototype(template);
            types = prototype is null
                ? []
                : prototype.GetComponentsInChildren<Behaviour>(includeInactive: true).Select(b => b.GetType()).Distinct().ToArray();
            kept.byTemplate[template] = types;
            return types;
        }
    }
}
