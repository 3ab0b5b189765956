/*
 * Punches and kicks run in two halves that meet only through the animator. Run opens the stance by
 * setting Fight and starting fightTimer; Control and kick then turn the attack button into Punch
 * and Kick, and drop Fight once the timer is no longer in progress. OnPunch and OnKick are called
 * by name and deal the damage to whatever the attack zone holds. OnKick leaves the zone moved and
 * enlarged, so OffKick has to follow before the next punch is tested at normal reach.
 */
using System.Numerics;
using App.Player.Definition;
using App.Util;
using App.Vehicles;
using Engine;
using Engine.Animation;

namespace App.Player;

/// <summary>
/// The older punch-and-kick module: it drives the animator's fight machine through the "Fight", "Punch" and
/// "Kick" bools and deals its damage from the punch and kick animations' events. A kick widens the attack zone,
/// pushes vehicles and throws riders off. Nothing in play starts it; only its animation events reach it.
/// </summary>
public sealed class FightController : Behaviour, ICharacterModule
{
    private const float VehiclePush = 10000f;
    private const float BodyThrow = 100f;
    private const float RiderThrowSpeed = 20f;
    private const float VehicleDamageFactor = 1.5f;

    public float stayFightingDuration = 2f;
    public float punchDamage = 10f;
    public float kickDamage = 100f;
    public Transform? kickPosition;

    /// <summary>Where the hit sounds play.</summary>
    public AudioSource? zdrojZvuku;

    /// <summary>The hit sounds.</summary>
    public AudioClip[]? klipy;

    public Vector3 attackZoneKickScale = new(3f, 3f, 3f);
    /// <summary>
    /// Applied only by OffKick; until the first one the zone keeps the scale it was set up with.
    /// </summary>
    public Vector3 attackZoneNormalScale = new(1.4f, 1.4f, 1.4f);

    public PlayerAnimatorHandler? animatorHandler;
    public Animator? animator;
    public AttackZone? attackZone;
    /// <summary>
    /// The zone's resting local position, read once in Awake before a kick can move it, and put
    /// back by OffKick.
    /// </summary>
    public Vector3 attackZoneCurrentPos;
    public ShotController? shotController;
    public readonly DurationTimer fightTimer = new();

    protected override void Awake()
    {
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        animator = this.GetComponentSafe<Animator>();
        attackZone = this.GetComponentInChildrenSafe<AttackZone>();
        if (attackZone is not null) attackZoneCurrentPos = attackZone.Transform.LocalPosition;
        shotController = this.GetComponentSafe<ShotController>();
    }

    public void Run()
    {
        fightTimer.Run(stayFightingDuration);
        if (animatorHandler is not null) animatorHandler.Fight = true;
    }

    /// <summary>The animator's "Fight" bool.</summary>
    public bool Running() => animatorHandler?.Fight == true;

    public void Stop()
    {
        if (animatorHandler is not null)
        {
            animatorHandler.Fight = false;
            animatorHandler.Punch = false;
        }
        fightTimer.Stop();
    }

    /// <summary>
    /// Does nothing until Run has set Fight, so a press alone can't open the stance.
    /// </summary>
    public void Control(bool attackPressed)
    {
        if (animatorHandler is null || !animatorHandler.Fight) return;
        KeepFighting(attackPressed);
        // Fight is read again because KeepFighting may just have cleared it.
        animatorHandler.Punch = attackPressed && animatorHandler.Fight;
        if (fightTimer.Done()) fightTimer.Stop();
    }

    public void kick(bool attackPressed)
    {
        if (animatorHandler is null) return;
        // With any gunType but Unknown, Kick follows the button even outside the stance; within
        // it, the assignment below has the last word.
        if (shotController is not null && shotController.gunType != GunType.Unknown) animatorHandler.Kick = attackPressed;
        if (!animatorHandler.Fight) return;
        KeepFighting(attackPressed);
        animatorHandler.Kick = attackPressed && animatorHandler.Fight;
        if (fightTimer.Done()) fightTimer.Stop();
    }

    // An attack, or a punch still playing, holds the stance for another stayFightingDuration.
    private void KeepFighting(bool attackPressed)
    {
        // Both callers have already returned on a null handler.
        var handler = animatorHandler!;
        if (attackPressed || handler.PunchState.Running) fightTimer.Run(stayFightingDuration);
        handler.Fight = fightTimer.InProgress();
    }

    [CallableByName]
    public void OnPunch()
    {
        if (attackZone is null || !attackZone.IsIn()) return;
        PlayHitSound();
        attackZone.TargetHealth()?.ApplyDamage(punchDamage, DamageTypes.Punch, null);
    }

    [CallableByName]
    public void OnKick()
    {
        if (attackZone is null) return;
        var zone = attackZone.Transform;
        // Local coordinates are copied as they are, so kickPosition must share the zone's parent
        // frame for the two to coincide.
        if (kickPosition is not null) zone.LocalPosition = kickPosition.LocalPosition;
        zone.LocalScale = attackZoneKickScale;
        // Plays before the target test, so a kick that meets nothing is heard too, whereas a punch
        // sounds only with something in the zone.
        PlayHitSound();
        if (!attackZone.IsIn() || attackZone.TargetHealth() is not { } target || !target.Alive()) return;

        var victim = target.GameObject;
        // These three take no damage or push themselves; only their rider is hit.
        if (victim.CompareTag(Tags.Bicycle) || victim.CompareTag(Tags.Gyroboard) || victim.CompareTag(Tags.Skateboard))
        {
            PushRider(victim.GetComponent<VehicleComponents>());
            return;
        }
        victim.SendMessage("AddForceVehicle", VehiclePush);
        victim.GetComponent<RagdollHelper>()?.AddForceBodyLife(BodyThrow);
        if (victim.GetComponent<VehicleExplosion>() is not null)
        {
            // By default 100 * 1.5 = 150 to the vehicle; a bike's living rider is also thrown and
            // takes the plain 100.
            target.ApplyDamage(kickDamage * VehicleDamageFactor, DamageTypes.Punch, null);
            var vehicle = victim.GetComponent<VehicleComponents>();
            if (vehicle?.type == VehicleType.Bike) PushRider(vehicle);
        }
        else
        {
            target.ApplyDamage(kickDamage, DamageTypes.Punch, null);
        }
    }

    [CallableByName]
    public void OffKick()
    {
        if (attackZone is null) return;
        attackZone.Transform.LocalPosition = attackZoneCurrentPos;
        attackZone.Transform.LocalScale = attackZoneNormalScale;
    }

    private void PushRider(VehicleComponents? vehicle)
    {
        // The rider is kept in a local, so the steps after the kick-off don't depend on the
        // vehicle's driver field.
        if (vehicle?.driver is not { } rider || !rider.Alive()) return;
        var riderRagdoll = rider.GameObject.GetComponent<RagdollHelper>();
        vehicle.KickOffCurrentDriver(false, false);
        var away = rider.Position - Transform.Position;
        // Flattened so that height adds nothing to the throw: an offset of (3, 1, 4) becomes (3,
        // 0, 4), then (0.6, 0, 0.8), and a velocity of (12, 0, 16).
        away.Y = 0f;
        riderRagdoll?.SetRagdollVelocity(away.SafeNormalized() * RiderThrowSpeed);
        rider.GameObject.GetComponent<Health>()?.ApplyDamage(kickDamage, DamageTypes.Punch, null);
    }

    private void PlayHitSound()
    {
        // A missing source or an empty clip list only silences the blow; its damage still goes
        // through.
        if (zdrojZvuku is null || klipy is null || klipy.Length == 0) return;
        zdrojZvuku.PlayOneShot(klipy[World.Random.Range(0, klipy.Length)]);
    }
}
