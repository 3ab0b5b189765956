/*
 * A throw passes through four stages that share `active`, `thrownGrenadeType` and
 * `activeGrenadeMesh`. `Run` checks `Runnable`, fixes the kind, shows its hand model and triggers
 * the animator. `Update` then fades the grenade layer in, turns the hero with the camera and
 * watches the throw state. `OnThrowGrenade`, called by name, spends the grenade and launches it.
 * Release, ragdoll, a lost throw state and `Stop` all finish in `EndThrow`, after which `Update`
 * fades the layer out.
 */
using App.Player.Definition;
using App.SaveSystem;
using App.Settings;
using App.Spawn.Pooling;
using App.Util;
using Engine;

namespace App.Player.GrenadeThrow;

/// <summary>
/// The hero's grenade throw: shows the chosen kind in his hand, plays the throw on the grenade torso layer and, at
/// the release, spends one of that kind and sends a pooled one along the camera.
/// </summary>
public sealed class GrenadeThrowController : Behaviour, IGrenadeModule
{
    public const float LayerSpeed = 7f;

    public GunType grenadeType = GunType.Unknown;
    public float throwForce = 100f;
    public bool active;
    /// <summary>
    /// Holds the kind fixed by `Run` until `EndThrow` puts it back to Unknown, so a change of
    /// `grenadeType` in mid-throw can be noticed at the release.
    /// </summary>
    public GunType thrownGrenadeType = GunType.Unknown;

    public PlayerAnimatorHandler? animatorHandler;
    public RagdollHelper? ragdollHelper;
    public readonly List<GrenadeMesh> grenadeMeshes = new();
    public SmartPooler? smartPooler;
    public Transform? cameraTransform;
    public Dictionary<GunType, Template>? grenadeTemplates;
    public PlayerSaveEntity? playerSave;
    public GrenadeMesh? activeGrenadeMesh;

    /// <summary>
    /// Cached record, valid only while its `GunType` equals `grenadeType`; `GetGrenadeSave` checks
    /// this and looks it up again after a change.
    /// </summary>
    private GunSaveEntity? grenadeSave;
    // Whether the running throw's state has been reached on the grenade layer, so leaving it without the
    // release can be told from not having got there yet.
    private bool throwStateSeen;
    private readonly HashSet<GunType> warnedKinds = new();

    protected override void Awake()
    {
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
        GameObject.GetComponentsInChildren(grenadeMeshes, includeInactive: true);
        playerSave = ServiceLocator.Get<SaveEntities>(showError: false)?.PlayerSave;
        if (playerSave is not null)
        {
            // There is no break, so the last stocked kind in the list wins: with stocks of 2, 0
            // and 5 the third is chosen. With nothing in stock `grenadeType` keeps its earlier
            // value.
            foreach (var type in PlayerSaveEntity.GrenadeTypes)
            {
                var save = playerSave.GetGunSave(type);
                if (save is null || save.ammo <= 0) continue;
                grenadeType = type;
                grenadeSave = save;
            }
        }
        foreach (var mesh in grenadeMeshes) mesh.GameObject.SetActive(false);
    }

    // Scene services are looked up when first needed, so a hero built in a bare scene logs nothing.
    private SmartPooler? Pool => smartPooler.Alive() ? smartPooler : smartPooler = ServiceLocator.Get<SmartPooler>();

    private Transform? CameraTransform
    {
        get
        {
            if (cameraTransform.Alive()) return cameraTransform;
            cameraTransform = (Engine.Camera.GetMain(World)?.GameObject ?? ServiceLocator.GetSceneObject(Tags.MainCamera))?.Transform;
            return cameraTransform;
        }
    }

    private Dictionary<GunType, Template> Templates =>
        grenadeTemplates ??= ServiceLocator.Get<TemplatesContainer>()?.gunTemplates.GetSortedGrenadeTemplates() ?? new Dictionary<GunType, Template>();

    /// <summary>The save record of the chosen grenade kind; none while no kind is chosen.</summary>
    public GunSaveEntity? GetGrenadeSave()
    {
        if (grenadeType == GunType.Unknown) return null;
        if (grenadeSave is not null && grenadeSave.GunType == grenadeType) return grenadeSave;
        grenadeSave = (playerSave ?? ServiceLocator.Get<SaveEntities>()?.PlayerSave)?.GetGunSave(grenadeType);
        return grenadeSave;
    }

    public bool Runnable()
    {
        if (active) return false;
        // A hero in his ragdoll or already standing up can't start a throw; `Update` ends a
        // running one on the same test.
        if (ragdollHelper is not null && (ragdollHelper.state != RagdollState.animated || ragdollHelper.standUpStarted)) return false;
        var save = GetGrenadeSave();
        return save is not null && save.ammo > 0;
    }

    public void Run()
    {
        if (!Runnable()) return;
        active = true;
        // Must be cleared for each throw: left true from the last one, it would make `Update` end
        // this throw before the animator reaches its state.
        throwStateSeen = false;
        thrownGrenadeType = grenadeType;
        activeGrenadeMesh = null;
        // Only the first model of the kind is shown. Without a match the throw still runs, and
        // `Launch` starts from the hero's own transform.
        foreach (var mesh in grenadeMeshes)
        {
            if (mesh.grenadeType != grenadeType) continue;
            activeGrenadeMesh = mesh;
            mesh.GameObject.SetActive(true);
            break;
        }
        animatorHandler?.TriggerThrowGrenade();
    }

    public bool Running() => active;

    public void Stop() => EndThrow();

    public void EndThrow()
    {
        HideActiveGrenadeMesh();
        active = false;
        thrownGrenadeType = GunType.Unknown;
    }

    public void HideActiveGrenadeMesh()
    {
        if (activeGrenadeMesh.Alive()) activeGrenadeMesh!.GameObject.SetActive(false);
        activeGrenadeMesh = null;
    }

    protected override void Update()
    {
        if (animatorHandler is null) return;
        // At 7 per second a full fade takes about 0.14 s; a 0.02 s frame moves the weight by 0.14.
        float step = LayerSpeed * Time.DeltaTime;
        if (!active)
        {
            animatorHandler.GrenadeLayerWeight = Math.Clamp(animatorHandler.GrenadeLayerWeight - step, 0f, 1f);
            return;
        }
        // Ending here comes before any release, so no ammo is spent.
        if (ragdollHelper is not null && (ragdollHelper.state != RagdollState.animated || ragdollHelper.standUpStarted))
        {
            EndThrow();
            return;
        }
        animatorHandler.GrenadeLayerWeight = Math.Clamp(animatorHandler.GrenadeLayerWeight + step, 0f, 1f);
        var state = animatorHandler.GrenadeThrowState;
        if (state is null) return;
        if (state.Running) FaceCamera();
        if (state.RunningNowOrNext)
        {
            throwStateSeen = true;
        }
        else if (throwStateSeen)
        {
            // The throw state was left without its release (a cross-fade, an interrupted transition).
            Log.Warning("Grenade throw of '{0}' left its throw state without the release; nothing is thrown.", GameObject.GetFullPath());
            EndThrow();
        }
    }

    private void FaceCamera()
    {
        var camera = CameraTransform;
        if (camera is null) return;
        // Only the camera's yaw is taken, so looking up or down doesn't tilt the body.
        Transform.Rotation = Mathx.Euler(0f, camera.EulerAngles.Y, 0f);
    }

    /// <summary>The release of the throw animation.</summary>
    [CallableByName]
    public void OnThrowGrenade()
    {
        // A release that arrives after the throw has ended is ignored.
        if (!active) return;
        var save = GetGrenadeSave();
        var kind = thrownGrenadeType;
        // `save` follows the current `grenadeType`, so if the choice changed since `Run` the kinds
        // differ and nothing is spent.
        if (save is not null && save.GunType == kind && save.ammo != 0)
        {
            if (!Templates.TryGetValue(kind, out var template))
            {
                // `Add` returns true only the first time, which limits the warning to one per
                // kind.
                if (warnedKinds.Add(kind)) Log.Warning("Grenade kind '{0}' has no template; nothing is thrown and nothing spent.", kind);
            }
            else if (Pool is not null)
            {
                // Reached only with both a template and a pool at hand, so a missing one costs no
                // ammo.
                save.ammo--;
                save.Save(true);
                FaceCamera();
                Launch(template);
            }
        }
        // Has to follow `Launch`, which reads the hand model's position before this clears it.
        EndThrow();
    }

    private void Launch(Template template)
    {
        var hand = activeGrenadeMesh.Alive() ? activeGrenadeMesh!.Transform : Transform;
        var pool = Pool!;
        var thrown = pool.Pop(template, hand.Position, hand.Rotation);
        if (thrown is null) return;

        // Credited to the hero, as a launcher credits its projectiles.
        if (thrown.GetComponent<DamageBase>() is { } damage)
        {
            damage.Owner = GameObject;
            damage.smartPooler = pool;
        }
        var physics = this.Physics();
        // Searches from the root, so colliders beside or above this object count too. Each grenade
        // collider is paired with each of these, 2 against 10 making 20 pairs, before the force is
        // added, as the grenade appears at the hand.
        var heroColliders = GameObject.Transform.Root.GameObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var own in thrown.GetComponentsInChildren<Collider>(includeInactive: true))
            foreach (var hero in heroColliders) physics.IgnoreCollision(own, hero);
        if (thrown.GetComponent<Weapons.MolotovExplosion>() is { } molotov) molotov.owner = GameObject;

        // Uses the camera's full direction, pitch included, unlike `FaceCamera`; without a camera
        // the hero's own forward serves.
        var forward = CameraTransform?.Forward ?? Transform.Forward;
        thrown.GetComponent<Rigidbody>()?.AddForce(forward * throwForce, ForceMode.Force);
    }
}
