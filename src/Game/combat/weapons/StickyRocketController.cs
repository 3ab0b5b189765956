/*
 * Handles aiming, sticking and launching for the hero, with Update as the main path. It casts the
 * crosshair ray, places the preview, and reads the stick and launch buttons. Stick creates a
 * rocket, spends one from the save and starts the throw animation, which LateUpdate then follows
 * to its end. Stuck rockets wait in unlaunchedRockets until they are launched or ResetStates
 * removes them.
 */
using System.Numerics;
using App.GUI;
using App.Player.Definition;
using App.SaveSystem;
using App.Spawn;
using App.Util;
using App.Weapons;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's sticky rockets: a marker where a rocket would stick under the crosshair within 8 m, one rocket from
/// the save per press of the stick button, and every stuck rocket launched at once by the launch button.
/// </summary>
public sealed class StickyRocketController : Behaviour, IResetable
{
    /// <summary>
    /// Used for the preview and for the actual sticking, so both reach equally far.
    /// </summary>
    public const float MaxDistance = 8f;

    public Template? stickyRocketTemplate;
    public Template? previewTemplate;
    public Transform? crosshairTransform;
    public GameObject? crosshairSceneObject;
    public PlayerAnimatorHandler? animatorHandler;
    public GameObject? preview;
    public Engine.Camera? camera;
    public ShotController? shotController;
    public PlayerController? playerController;
    public GunSaveEntity? save;
    public SharedGui? sharedGui;
    public bool isStickingAnimationRunning;
    public readonly List<StickyRocket> unlaunchedRockets = new();

    /// <summary>
    /// Reused by each cast of the preview and of Stick, so its content holds only until the next
    /// one.
    /// </summary>
    private readonly TargetColliderInfo info = new();
    private UiRect? crosshairRect;
    private bool collaboratorsFound;
    // Whether the running stick's throw state has been reached on the grenade layer.
    private bool throwStateSeen;

    public int AvailableRocketCount { get; set; }

    protected override void Awake()
    {
        shotController = this.GetComponentSafe<ShotController>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        playerController = this.GetComponentSafe<PlayerController>();
    }

    // The scene's camera, crosshair, HUD and save are looked up when first needed, so the hero template built in a
    // bare scene logs nothing; without a crosshair the controller switches itself off.
    private bool FindCollaborators()
    {
        if (collaboratorsFound) return true;
        // Set before the lookups, so they run once even when the crosshair is missing.
        collaboratorsFound = true;
        camera = Engine.Camera.GetMain(World);
        crosshairSceneObject = ServiceLocator.GetSceneObject(Tags.CrossHair, false);
        if (crosshairSceneObject is null)
        {
            Enabled = false;
            return false;
        }
        crosshairTransform = crosshairSceneObject.Transform;
        crosshairRect = crosshairSceneObject.GetComponent<UiRect>();
        sharedGui = ServiceLocator.Get<SharedGui>();
        save = ServiceLocator.Get<SaveEntities>()?.PlayerSave.GetGunSave(GunType.StickyRocket);
        RefreshRocketCount();
        if (previewTemplate is not null)
        {
            preview = World.Instantiate(previewTemplate);
            preview?.SetActive(false);
        }
        return true;
    }

    /// <summary>The count from the save record (after a pickup or a purchase).</summary>
    public void RefreshRocketCount()
    {
        save ??= ServiceLocator.Get<SaveEntities>(showError: false)?.PlayerSave.GetGunSave(GunType.StickyRocket);
        // Without a save record the count is zero, and Update then never offers a place to stick.
        AvailableRocketCount = save?.ammo ?? 0;
    }

    public void ResetStates()
    {
        foreach (var rocket in unlaunchedRockets)
            if (rocket.Alive() && !rocket.IsDestroying && !rocket.Launched) Destroy(rocket.GameObject);
        unlaunchedRockets.Clear();
    }

    protected override void Update()
    {
        if (!FindCollaborators()) return;
        // While the car state machine runs, both buttons and the marker are hidden and no input is
        // read, but rockets already stuck stay in the list.
        if (animatorHandler is not null && animatorHandler.CarMachine.Running)
        {
            ShowPreview(false);
            ShowButtons(false, false);
            return;
        }
        if (!camera.Alive()) camera = Engine.Camera.GetMain(World);
        if (camera is null) return;
        var ray = CrosshairRay(camera);
        // A character without a PlayerController counts as controlled.
        bool controlled = playerController is null || playerController.Controlled;

        bool launchVisible = false;
        if (controlled && unlaunchedRockets.Count > 0)
        {
            if (InputUtils.LaunchRockets.IsDown)
            {
                foreach (var rocket in unlaunchedRockets)
                    if (rocket.Alive() && !rocket.IsDestroying) rocket.Launch();
                unlaunchedRockets.Clear();
            }
            // Still true in the frame of the launch; the button goes on the next Update, when the
            // list is empty.
            launchVisible = true;
        }

        bool canStick = false;
        Vector3 point = Vector3.Zero, direction = Vector3.Zero;
        // The cast, which may switch limb colliders on and off, is made only when there is a
        // rocket to spend and the crosshair is showing.
        if (AvailableRocketCount > 0 && controlled && crosshairSceneObject.Alive() && crosshairSceneObject!.ActiveInHierarchy)
            canStick = StickyRocket.CanStickRocket(ray, MaxDistance, info, out point, out direction);

        if (canStick)
        {
            ShowPreview(true);
            // The same pose that StickyRocket.Init gives the real rocket, so the marker shows
            // exactly how it will sit.
            if (preview.Alive()) preview!.Transform.SetPositionAndRotation(point, direction.LengthSquared() > 1e-10f ? Mathx.LookRotation(direction) : Quaternion.Identity);
            if (InputUtils.StickRocket.IsDown && stickyRocketTemplate is not null) Stick(ray);
        }
        else
        {
            ShowPreview(false);
        }
        ShowButtons(canStick, launchVisible);
    }

    private void Stick(Ray ray)
    {
        var rocket = StickyRocket.TryStickRocket(ray, MaxDistance, stickyRocketTemplate!, info);
        // Sticking asks for more than the preview does, such as a body that is not kinematic on a
        // car, so it can fail under a visible marker. Nothing is spent then.
        if (rocket is null) return;
        // Credited to the hero: kills by his rockets count as his.
        if (rocket.GetComponent<Damage>() is { } damage)
        {
            damage.Owner = GameObject;
            // A pooler already set on the rocket is kept.
            damage.smartPooler ??= ServiceLocator.Get<Spawn.Pooling.SmartPooler>(showError: false);
        }
        unlaunchedRockets.Add(rocket);
        // The count drops first and is then written to the save at once: with 3 rockets, one stick
        // stores 2.
        AvailableRocketCount--;
        if (save is not null)
        {
            save.ammo = AvailableRocketCount;
            save.Save(true);
        }
        // The gun is put away so that its torso layer fades out while the grenade layer plays the
        // throw.
        shotController?.Stop();
        if (animatorHandler is not null)
        {
            animatorHandler.GrenadeLayerWeight = 1f;
            animatorHandler.TriggerThrowGrenade();
        }
        isStickingAnimationRunning = true;
        throwStateSeen = false;
    }

    protected override void LateUpdate()
    {
        // Runs only between a stick and the end of its throw.
        if (!isStickingAnimationRunning || animatorHandler is null) return;
        var state = animatorHandler.GrenadeThrowState;
        bool running = state is not null && state.RunningNowOrNext;
        if (running)
        {
            throwStateSeen = true;
            animatorHandler.GrenadeLayerWeight = 1f;
            // Only the camera's yaw is taken, so the hero faces the aim without leaning when the
            // camera looks up or down.
            if (camera.Alive()) Transform.Rotation = Mathx.Euler(0f, camera!.Transform.EulerAngles.Y, 0f);
            // Repeated each frame so that a gun module started again during the throw is stopped
            // at once.
            shotController?.Stop();
            return;
        }
        // In the frame of the stick the layer is still fading into the throw; it ends only once it was there.
        if (throwStateSeen || state is null) isStickingAnimationRunning = false;
    }

    private Ray CrosshairRay(Engine.Camera cam)
    {
        // The ray goes through the centre of the crosshair's rectangle; without a rectangle it
        // runs straight along the camera's view.
        if (crosshairRect is not null)
        {
            var centre = crosshairRect.ScreenRect.Center;
            return cam.ScreenPointToRay(new Vector3(centre, cam.NearClipPlane));
        }
        return new Ray(cam.Transform.Position, cam.Transform.Forward);
    }

    private void ShowPreview(bool show)
    {
        if (preview.Alive() && preview!.ActiveSelf != show) preview.SetActive(show);
    }

    private void ShowButtons(bool stick, bool launch)
    {
        if (sharedGui is null) return;
        // Each button is touched only when its state changes, since this runs every frame.
        if (sharedGui.stickRocketButton.Alive() && sharedGui.stickRocketButton!.ActiveSelf != stick) sharedGui.stickRocketButton.SetActive(stick);
        if (sharedGui.launchRocketsButton.Alive() && sharedGui.launchRocketsButton!.ActiveSelf != launch) sharedGui.launchRocketsButton.SetActive(launch);
    }
}
