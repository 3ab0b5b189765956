/*
 * Runs a character's guns around one shared choice, gunType, which selects the gun to show, fire
 * and hold. Awake gathers the weapons below the character and subscribes to their shot and reload
 * events, which come back here as animator triggers. Run and Stop switch the module and start a
 * blend; Update turns the blend into the torso layer weight, and OnAnimatorIK uses that same
 * weight for the hands. Control takes the attack input and does the showing, aiming and firing.
 */
using System.Numerics;
using App.AI.Scanner;
using App.Player.Definition;
using App.Weapons;
using Engine;
using Engine.Animation;

namespace App.Player;

/// <summary>
/// The gun module of every human that shoots: shows the current gun, turns the character to the aim point and
/// fires, blends the torso gun layer of the animator, and puts the hands on the gun by inverse kinematics.
/// </summary>
public sealed class ShotController : Behaviour, IGunModule
{
    public FightType defaultFightType = FightType.Unarmed;
    public GameObject? defaultWeapon;
    public string[] targetTags = { "Enemy" };
    public float layerBlendDuration = 0.25f;

    /// <summary>The current gun; Unknown is unarmed.</summary>
    public GunType gunType = GunType.Unknown;

    /// <summary>
    /// When false, Control fires without turning the character or focusing the gun on the aim
    /// point.
    /// </summary>
    public bool aimOnVirtualTarget = true;
    public GunIKMappingsAsset? ikMappings;
    public Transform? rightHandIkTarget;

    /// <summary>
    /// Filled in Awake together with gunTypes and the event subscriptions; a weapon added later
    /// would have neither.
    /// </summary>
    public readonly List<IWeapon> weapons = new();
    public PlayerAnimatorHandler? animatorHandler;
    public Transform? virtualTarget;
    public readonly DurationTimer layerBlendTimer = new();
    public GunIKMapping gunIKMapping;
    public bool isPlayer;
    private bool running;
    private readonly List<GunType> gunTypes = new();
    private Animator? animator;

    /// <summary>The gun kinds of <see cref="weapons"/>, in the same order.</summary>
    public IReadOnlyList<GunType> GunTypes => gunTypes;

    /// <summary>While set, the hand mapping is read again every frame (for tuning it).</summary>
    public bool Debugging { get; set; }

    protected override void Awake()
    {
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        animator = GetComponent<Animator>();
        weapons.Clear();
        weapons.AddRange(GameObject.GetComponentsInChildren<IWeapon>());
        virtualTarget = ServiceLocator.GetSceneObject(Tags.VirtualTarget)?.Transform;
        // Starting with a finished blend gives the stopped module a torso weight of 1 - 1 = 0, so
        // no gun pose fades out on the first frames.
        layerBlendTimer.FakeDone(layerBlendDuration);
        isPlayer = CompareTag(Tags.Player);
        gunTypes.Clear();
        foreach (var weapon in weapons)
        {
            gunTypes.Add(weapon.GetGunType());
            weapon.RegisterOnShot(OnShot);
            weapon.RegisterOnReload(OnReload);
            weapon.SetOwner(GameObject);
        }
    }

    protected override void Start()
    {
        // All guns start hidden; Control shows the chosen one once the module runs. Launchers also
        // receive the tags they may target.
        foreach (var weapon in weapons)
        {
            weapon.GetWeaponObject().SetActive(false);
            if (weapon is WeaponLauncher launcher) launcher.TargetTag = targetTags;
        }
    }

    protected override void OnDestroy()
    {
        // Mirrors the subscriptions of Awake, so a weapon that outlives this component does not
        // call back into it.
        foreach (var weapon in weapons)
        {
            weapon.UnregisterOnShot(OnShot);
            weapon.UnregisterOnReload(OnReload);
        }
    }

    public void Run()
    {
        running = true;
        layerBlendTimer.Run(layerBlendDuration);
        // Update disables the component after a fade-out, so it must be enabled again for the new
        // blend to advance.
        Enabled = true;
    }

    public bool Running() => running;

    public void Stop()
    {
        // Repeated calls must not restart the fade-out; StickyRocketController calls this every
        // frame of a throw. The component stays enabled here so that Update can finish the fade.
        if (!running) return;
        running = false;
        foreach (var weapon in weapons) weapon.GetWeaponObject().SetActive(false);
        // Comes after the guns are hidden, because with a gun still selected ShowDefaultWeapon
        // acts only when no gun object is active.
        ShowDefaultWeapon();
        layerBlendTimer.Run(layerBlendDuration);
    }

    public void Control(bool attackPressed, bool attackDownPressed)
    {
        if (animatorHandler is not null)
        {
            animatorHandler.Gun = (int)gunType;
            // Cleared first and set again at the end from the gun's state, so the loop stops when
            // there is no current gun.
            animatorHandler.LoopGunFire = false;
        }
        if (running)
        {
            foreach (var weapon in weapons) SetActive(weapon.GetWeaponObject(), weapon.GetGunType() == gunType);
            SetDefaultWeapon();
        }
        // The mapping is looked up when the one held belongs to another gun kind, so the
        // right-hand target normally moves only on a change of gun.
        if (ikMappings is not null && (gunIKMapping.gunType != gunType || Debugging))
        {
            if (ikMappings.TryGetMapping(gunType, out gunIKMapping) && gunIKMapping.useRightHandIK && rightHandIkTarget is not null)
            {
                rightHandIkTarget.LocalPosition = gunIKMapping.rightHandIKLocalPosition;
                rightHandIkTarget.LocalRotation = gunIKMapping.rightHandIKLocalRotation;
            }
        }

        var current = GetWeapon();
        // A hidden gun never fires: only the running module shoots.
        if (running && current is not null && attackPressed && (current.IsAutomat() || attackDownPressed))
        {
            if (aimOnVirtualTarget && virtualTarget.Alive())
            {
                var aim = virtualTarget!.Position;
                // The aim point is taken at the character's own height, so the turn is about the
                // vertical axis only. An aim point straight above or below leaves no direction,
                // and the rotation is kept.
                var look = new Vector3(aim.X, Transform.Position.Y, aim.Z) - Transform.Position;
                if (look.LengthSquared() > 1e-8f) Transform.Rotation = Mathx.LookRotation(look);
                current.FocusMissileOuterTo(aim);
            }
            current.Shoot();
        }
        if (current is not null && animatorHandler is not null) animatorHandler.LoopGunFire = current.Shooting();
    }

    private static void SetActive(GameObject go, bool active)
    {
        if (go.ActiveSelf != active) go.SetActive(active);
    }

    protected override void Update()
    {
        float progress = layerBlendTimer.GetProgress();
        // Progress raises the weight while running and lowers it after Stop: at progress 0.25 the
        // weight is 0.25 when running and 0.75 when stopping.
        if (animatorHandler is not null) animatorHandler.TorsoGunLayerWeight = running ? progress : 1f - progress;
        if (!running && !layerBlendTimer.InProgress()) Enabled = false;
    }

    protected override void OnAnimatorIK(int layer)
    {
        if (animatorHandler is null || animator is null) return;
        float weight = animatorHandler.TorsoGunLayerWeight;
        if (weight <= 0f) return;
        var leftHand = GetWeapon()?.GetLeftHandPosition();
        // Without a left-hand point on the current gun neither hand is placed, not even the right
        // one.
        if (!leftHand.Alive()) return;
        var offset = Vector3.Zero;
        if (ikMappings is not null && gunIKMapping.gunType != GunType.Unknown)
        {
            if (gunIKMapping.useLeftHandIKOffset) offset = gunIKMapping.leftHandOffset;
            if (gunIKMapping.useRightHandIK && rightHandIkTarget is not null)
            {
                animator.SetIkGoal(IkGoal.RightHand, rightHandIkTarget.Position, weight);
                animator.SetIkGoalRotation(IkGoal.RightHand, rightHandIkTarget.Rotation, weight);
            }
        }
        // The offset is given in the left-hand point's own axes and rotated into the world, so it
        // follows the gun as it turns.
        animator.SetIkGoal(IkGoal.LeftHand, leftHand!.Position + Vector3.Transform(offset, leftHand.Rotation), weight);
    }

    private void OnShot()
    {
        animatorHandler?.TriggerShot();
        // Only the player's shots are recorded as noise, in a static time shared through
        // AIScanner.
        if (isPlayer) AIScanner.LastNoiseTime = Time.Time;
    }

    private void OnReload() => animatorHandler?.TriggerReload();

    /// <summary>The first weapon of that kind, or null.</summary>
    public IWeapon? GetWeapon(GunType type)
    {
        foreach (var weapon in weapons)
            if (weapon.GetGunType() == type) return weapon;
        return null;
    }

    /// <summary>The weapon in the hand; none while unarmed.</summary>
    public IWeapon? GetWeapon() => GetWeapon(gunType);

    public List<IWeapon> GetAllWeapons() => weapons;

    public bool HasGuns() => weapons.Count > 0;

    public bool WeaponNonActive()
    {
        foreach (var weapon in weapons)
            if (weapon.GetWeaponObject().ActiveSelf) return false;
        return true;
    }

    public void ShowDefaultWeapon()
    {
        // The player's default weapon returns when he is unarmed or when no gun object is showing,
        // the second case being the one after Stop.
        if ((gunType == GunType.Unknown || WeaponNonActive()) && isPlayer && defaultFightType != FightType.Unarmed
            && defaultWeapon.Alive() && !defaultWeapon!.ActiveSelf)
            defaultWeapon.SetActive(true);
    }

    public void HideDefaultWeapon()
    {
        // Acts only for an unarmed player, while SetDefaultWeapon below covers the opposite case,
        // a selected gun, and does not ask for the player.
        if (gunType == GunType.Unknown && isPlayer && defaultFightType != FightType.Unarmed && defaultWeapon.Alive() && defaultWeapon!.ActiveSelf)
            defaultWeapon.SetActive(false);
    }

    public void SetDefaultWeapon()
    {
        if (gunType != GunType.Unknown && defaultFightType != FightType.Unarmed && defaultWeapon.Alive() && defaultWeapon!.ActiveSelf)
            defaultWeapon.SetActive(false);
    }
}
