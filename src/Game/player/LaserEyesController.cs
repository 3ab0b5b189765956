using System.Numerics;
using App.AI.Scanner;
using App.Player.Definition;
using App.Util;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's laser: while the eyes button is held he turns to the aim point and the beam shows from his
/// eyes (or his hand), paid for from his energy; the beam object does the damage itself. The portal button
/// aims while held and, released, puts a portal 2 m in front of him, facing him.
/// </summary>
public sealed class LaserEyesController : Behaviour
{
    public const float HandLayerSpeed = 7f;
    public const float LaserOffEnergy = 0.05f;
    public const float LaserBackEnergy = 0.2f;
    public const float PortalDistance = 2f;

    public bool laserFiresFromHand;
    public GameObject? laser;
    public GameObject? partiklyObj;

    public Transform? virtualTarget;
    public Health? hp;
    public RagdollHelper? ragdollHelper;
    public EnergyScript? energy;
    public PlayerAnimatorHandler? animatorHandler;
    public ClimbController? climbController;
    public RopeController? ropeController;
    public PlayerController? playerController;

    /// <summary>The laser is on (also while the portal is aimed).</summary>
    public bool ociZaply;

    /// <summary>The laser may start; cleared when the energy runs out, set again once a fifth is back.</summary>
    public bool min = true;

    private bool found;
    private bool targetLooked;
    private AudioSource? laserSound;

    private sealed class NoPortalsWarned;

    public bool Running() => ociZaply;

    private void FindCollaborators()
    {
        if (found) return;
        found = true;
        hp = GetComponent<Health>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
        energy = this.GetComponentSafe<EnergyScript>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        climbController = GetComponent<ClimbController>();
        ropeController = GetComponent<RopeController>();
        playerController = this.GetComponentSafe<PlayerController>();
        laserSound = laser?.GetComponentInChildren<AudioSource>(includeInactive: true);
    }

    // The aim point is a scene service: looked up when the laser or a portal first needs it.
    private Transform? AimPoint()
    {
        if (!targetLooked)
        {
            targetLooked = true;
            virtualTarget = ServiceLocator.GetSceneObject(Tags.VirtualTarget)?.Transform;
        }
        return virtualTarget.Alive() ? virtualTarget : null;
    }

    protected override void Start() => FindCollaborators();

    protected override void LateUpdate()
    {
        FindCollaborators();
        if (playerController is null || !playerController.controlled)
        {
            if (laserFiresFromHand) SetHandLayer(0f);
            // A beam lit before control was taken would otherwise stay on for nothing.
            if (ociZaply || (laser is not null && laser.ActiveSelf)) vypniOci();
            return;
        }

        if (InputUtils.Eyes.IsPressed) zapniOci();
        else if (InputUtils.Attack.IsPressed && laser is not null && laser.ActiveSelf) zapniOci();
        else vypniOci();

        if (InputUtils.OpenPortal.IsUP)
        {
            if (CannotUse()) return;
            CreatPortal();
        }

        if (InputUtils.OpenPortal.IsPressed)
        {
            if (CannotUse()) return;
            FaceAimPoint();
            ociZaply = true;
        }
        else if (!ociZaply)
        {
            if (laserFiresFromHand) SetHandLayer(Step(-1f));
            if ((energy?.GetCurrentEnergy() ?? 0f) >= LaserBackEnergy) min = true;
            return;
        }

        if (laserFiresFromHand) SetHandLayer(Step(1f));
        AIScanner.LastNoiseTime = Time.Time;
    }

    private float Step(float direction)
    {
        float weight = animatorHandler?.LaserHandLayerWeight ?? 0f;
        return Math.Clamp(weight + (direction * HandLayerSpeed * Time.DeltaTime), 0f, 1f);
    }

    private void SetHandLayer(float weight)
    {
        if (animatorHandler is null) return;
        animatorHandler.LaserHandLayerWeight = weight;
        animatorHandler.IdleBlend = weight;
    }

    /// <summary>In a vehicle (the airplane too), climbing or on the rope: no laser and no portal.</summary>
    private bool CannotUse()
    {
        FindCollaborators();
        if (playerController is not null && PlayerControlRules.IsVehicleMode(playerController.runningMode)) return true;
        return (climbController?.Running() ?? false) || (ropeController?.Running() ?? false);
    }

    /// <summary>Keeps the laser on for this frame, paid for; it goes off in a vehicle, on the wall, on the rope, dead or fallen.</summary>
    public void zapniOci()
    {
        FindCollaborators();
        if (CannotUse())
        {
            vypniOci();
            return;
        }
        if ((energy?.GetCurrentEnergy() ?? 0f) < LaserOffEnergy)
        {
            vypniOci();
            min = false;
            return;
        }
        if (!min) return;
        var aim = AimPoint();
        if (aim is null)
        {
            vypniOci();
            return;
        }
        energy!.ConsumeLaserEnergy(Time.DeltaTime);
        FaceAimPoint();
        if (laser is not null)
        {
            if (aim.Position != laser.Transform.Position) laser.Transform.LookAt(aim.Position);
            laser.SetActive(true);
        }
        ociZaply = true;
        if (laserSound is not null && !laserSound.IsPlaying) laserSound.Play();
        if ((hp is not null && hp.Dead()) || (ragdollHelper?.Ragdolled ?? false)) vypniOci();
    }

    public void vypniOci()
    {
        ociZaply = false;
        laser?.SetActive(false);
    }

    /// <summary>Puts the next portal 2 m from the hero towards the aim point, facing him.</summary>
    public void CreatPortal()
    {
        FaceAimPoint();
        var manager = PortalsManager.Instance;
        if (manager is null)
        {
            var scene = GameObject.Scene;
            if (!scene.Services.Has<NoPortalsWarned>())
            {
                scene.Services.Set(new NoPortalsWarned());
                Log.Warning(this, "There is no PortalsManager in the scene; no portal is placed.");
            }
            return;
        }
        var position = Transform.Position;
        var aim = AimPoint()?.Position ?? position + Transform.Forward;
        var d = aim - position;
        d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Transform.Forward;
        manager.SetPortal(position + (PortalDistance * d), Mathx.LookRotation(-d));
    }

    /// <summary>Turns the hero about the vertical towards the aim point; nothing when it is straight above or below him.</summary>
    private void FaceAimPoint()
    {
        var aim = AimPoint();
        if (aim is null) return;
        var position = Transform.Position;
        var flat = new Vector3(aim.Position.X - position.X, 0f, aim.Position.Z - position.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(flat));
    }

    [CallableByName]
    public void partikly() => partiklyObj?.SetActive(true);

    [CallableByName]
    public void vypniPartikly() => partiklyObj?.SetActive(false);
}
