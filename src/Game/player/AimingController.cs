/*
 * Turns a toggled aim request into a scope state and applies the changes only on the frames where
 * that state flips. Update records the button press; LateUpdate then checks the gun, pose, speed
 * and health, and compares the result with the state kept from the previous frame to enter or
 * leave the scope. Entering hides things and remembers what it hid, and StopAiming undoes exactly
 * that, so each entry needs its matching exit, also on death, reset and destruction. Both
 * transitions also start a short countdown that LateUpdate spends on turning the camera rig.
 */
using System.Numerics;
using App.Spawn;
using App.Util;
using App.Weapons;
using Engine;
using Engine.Animation;
using App.Camera;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// The hero's scope view: while he holds a gun in the gun pose and stands or walks, the aim button switches to a
/// first-person model of the gun with a narrower view, hiding his own body, the third-person muzzles and the
/// crosshair; leaving restores everything. Either way the rig re-aims over five frames to keep the aimed point.
/// </summary>
public sealed class AimingController : Behaviour, IResetable
{
    private const int GunLayer = 1;
    private const int AdjustFrames = 5;

    /// <summary>
    /// LateUpdate calls that still have to point the rig at aimTargetPosition; 0 leaves the rig
    /// alone.
    /// </summary>
    public int lookDirectionAdjustFrameCount;
    public Vector3 aimTargetPosition;
    public int forwardHash;
    public IWeapon? weapon;
    /// <summary>
    /// The weapon of the previous frame. After a gun change, weapon already holds the new gun, so
    /// StopAiming needs this one to give the old gun its muzzles back.
    /// </summary>
    public IWeapon? lastWeapon;
    public FpsWeapon? fpsWeapon;
    public FpsWeaponManager? fpsWeaponManager;
    public Transform? crosshairTransform;
    /// <summary>
    /// Only the renderers that the scope itself switched off; EnableRenderers restores these and no
    /// others.
    /// </summary>
    public readonly List<Renderer> renderers = new();
    public Transform? cameraParentTransform;
    public Engine.Camera? mainCamera;
    public float defaultFieldOfView;
    public GunType lastGunType;
    public bool aimingRequested;
    public bool wasAiming;
    public ShotController? shotController;
    public Transform? virtualTarget;
    public AnimatorState? gunReloadState;
    public Animator? animator;
    public Health? heath;
    public RigCamera? rigCamera;
    public RagdollHelper? ragdollHelper;

    private readonly List<Renderer> found = new();

    /// <summary>The scope may be switched on now.</summary>
    public bool CanAim { get; private set; }

    /// <summary>The scope is on.</summary>
    public bool IsAiming { get; private set; }

    protected override void Awake()
    {
        forwardHash = Animator.Hash("Forward");
        // A hero placed without his orbit camera simply has no scope.
        rigCamera = ServiceLocator.Get<RigCamera>(false);
        fpsWeaponManager = ServiceLocator.Get<FpsWeaponManager>(false);
        crosshairTransform = ServiceLocator.GetSceneObject(Tags.CrossHair, false)?.Transform;
        // Without a crosshair the component disables itself, and the remaining references stay
        // null.
        if (crosshairTransform is null)
        {
            Enabled = false;
            return;
        }
        cameraParentTransform = ServiceLocator.Get<CameraRig>(false)?.Transform;
        heath = GetComponent<Health>();
        animator = GetComponent<Animator>();
        shotController = GetComponent<ShotController>();
        ragdollHelper = GetComponent<RagdollHelper>();
        virtualTarget = ServiceLocator.GetSceneObject(Tags.VirtualTarget)?.Transform;
        if (animator is not null) gunReloadState = new AnimatorState("TorsoGunLayer.GunReload", animator, GunLayer);
        mainCamera = Engine.Camera.GetMain(World);
        defaultFieldOfView = mainCamera?.FieldOfView ?? 60f;
    }

    protected override void OnDestroy() => StopAiming();

    protected override void Update()
    {
        if (InputUtils.ScopeAim.IsDown) aimingRequested = !aimingRequested;
    }

    protected override void LateUpdate()
    {
        if (shotController is null || animator is null) return;
        // The camera may come alive after the hero in the scene's first activation.
        if (!mainCamera.Alive())
        {
            mainCamera = Engine.Camera.GetMain(World);
            if (mainCamera is not null) defaultFieldOfView = mainCamera.FieldOfView;
        }
        if ((heath is not null && heath.Dead()) || rigCamera is null || !rigCamera.IsActiveAndEnabled)
        {
            StopAiming();
            // StopAiming returns early when the scope was not on and never touches CanAim, so it
            // is cleared here.
            CanAim = false;
            return;
        }

        float weight = animator.GetLayerWeight(GunLayer);
        var gunType = shotController.gunType;
        // The lookup runs only on a change of gun type. On that same frame the test below still
        // sees two different types, so switching guns drops the scope and the request for it.
        if (gunType != lastGunType)
        {
            weapon = shotController.GetWeapon();
            fpsWeapon = fpsWeaponManager?.FindWeapon(gunType);
        }
        // The gun layer must be more than half blended in. An absent reload state or ragdoll
        // helper counts as not reloading and not ragdolled.
        bool possible = fpsWeapon is not null && weight > 0.5f && gunType == lastGunType
            && gunReloadState?.Running != true && ragdollHelper?.Ragdolled != true;
        if (possible)
        {
            // Walking drives "Forward" up to 1 and fast running towards 2, so 1.5 closes the scope
            // partway through the damped change to a run.
            CanAim = animator.GetFloat(forwardHash) < 1.5f;
            if (CanAim)
            {
                IsAiming = aimingRequested;
            }
            else
            {
                IsAiming = false;
                aimingRequested = false;
            }
        }
        else
        {
            CanAim = IsAiming = aimingRequested = false;
        }

        if (IsAiming)
        {
            if (!wasAiming)
            {
                crosshairTransform?.GameObject.SetActive(false);
                DisableRenderers();
                DisableMuzzleFlash(weapon);
                fpsWeapon!.GameObject.SetActive(true);
                StartAdjustingLookDirection();
            }
            if (mainCamera is not null) mainCamera.FieldOfView = fpsWeapon!.fieldOfView;
        }
        else if (wasAiming)
        {
            // Turned only while the gun pose still holds, as after the button or the start of a
            // run; a reload, ragdoll or gun change leaves the body as it is.
            if (possible) TurnHeroToTarget();
            StopAiming();
            StartAdjustingLookDirection();
        }

        if (lookDirectionAdjustFrameCount > 0 && cameraParentTransform is not null)
        {
            cameraParentTransform.LookAt(aimTargetPosition);
            lookDirectionAdjustFrameCount--;
        }

        // Stored last, because the tests above compare this frame with the previous one.
        wasAiming = IsAiming;
        lastGunType = gunType;
        lastWeapon = weapon;
    }

    private void TurnHeroToTarget()
    {
        if (!virtualTarget.Alive()) return;
        var t = virtualTarget!.Position;
        // The target is taken at the hero's own height, so he turns about the vertical only and
        // does not tilt.
        var look = new Vector3(t.X, Transform.Position.Y, t.Z) - Transform.Position;
        if (look.LengthSquared() > 1e-8f) Transform.Rotation = Mathx.LookRotation(look);
    }

    /// <summary>Leaves the scope; nothing when it was not on.</summary>
    public void StopAiming()
    {
        if (!wasAiming) return;
        fpsWeaponManager?.HideWeapons();
        if (crosshairTransform.Alive()) crosshairTransform!.GameObject.SetActive(true);
        EnableRenderers();
        EnableMuzzleFlash(lastWeapon);
        IsAiming = aimingRequested = wasAiming = false;
        if (mainCamera.Alive()) mainCamera!.FieldOfView = defaultFieldOfView;
    }

    /// <summary>Turns the rig so that the crosshair covers the virtual target over the next five frames.</summary>
    public void StartAdjustingLookDirection()
    {
        if (cameraParentTransform is null || !virtualTarget.Alive() || !mainCamera.Alive()) return;
        var rig = cameraParentTransform;
        var t = virtualTarget!.Position;
        // The rig faces the target first, since the depth and the offset below are both measured
        // along its forward direction.
        rig.LookAt(t);
        float depth = Vector3.Dot(t - rig.Position, rig.Forward);
        var screen = crosshairTransform?.GameObject.GetComponent<UiRect>()?.ScreenRect.Center
            ?? new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f);
        var p = mainCamera!.ScreenToWorldPoint(new Vector3(screen, depth));
        // The aim point mirrors the crosshair's error across the target: if the crosshair's point
        // lies 0.2 m to the right of the target, the rig aims 0.2 m to its left, which carries the
        // crosshair back onto it.
        aimTargetPosition = t - Vec3.ProjectOnPlane(p - t, rig.Forward);
        lookDirectionAdjustFrameCount = AdjustFrames;
    }

    public void EnableMuzzleFlash(IWeapon? gun) => SetMuzzleFlashActive(gun, true);

    public void DisableMuzzleFlash(IWeapon? gun) => SetMuzzleFlashActive(gun, false);

    public void SetMuzzleFlashActive(IWeapon? gun, bool active)
    {
        // Null and weapons other than launchers have no muzzles to switch and end here.
        if (gun is not WeaponLauncher launcher) return;
        foreach (var outer in launcher.MissileOuter)
            if (outer.Alive()) outer.GameObject.SetActive(active);
    }

    public void EnableRenderers()
    {
        foreach (var r in renderers)
            if (r.Alive()) r.Enabled = true;
    }

    public void DisableRenderers()
    {
        renderers.Clear();
        found.Clear();
        GameObject.GetComponentsInChildren(found);
        foreach (var r in found)
        {
            // A renderer already off is not recorded, or leaving the scope would show something
            // that was hidden before.
            if (!r.Enabled) continue;
            r.Enabled = false;
            renderers.Add(r);
        }
    }

    public void ResetStates() => StopAiming();
}
