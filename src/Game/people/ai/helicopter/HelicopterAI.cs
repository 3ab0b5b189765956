/*
 * Runs a helicopter's three weapon racks against the hero. Awake copies the timing settings into
 * the fire rule, and Start finds the hero and makes the helicopter the owner of each weapon. Every
 * Update then tests the aim line, lets the fire rule decide from time, sight and chance, and
 * launches the racks it names.
 */
using System.Numerics;
using App.Util;
using App.Weapons;
using Engine;

namespace App.Enemies.Vehicles.Helicopter;

/// <summary>
/// The attack helicopter's guns: the chin gun fires bursts whenever its aim line finds the hero, and the rocket
/// pods loose pairs now and then while he is in sight. Its damage is credited to the helicopter.
/// </summary>
public sealed class HelicopterAI : Behaviour
{
    public WeaponController? midlleWeaponController;
    public WeaponController? leftWeaponController;
    public WeaponController? rightWeaponController;
    public HelicopterAIConfig? config;
    public EnemyGunRaycast? gunRaycast;
    public Transform? playerTransform;
    public Health? playerHealth;
    public readonly HelicopterFireRule fireRule = new();

    protected override void Awake()
    {
        config = this.GetComponentSafe<HelicopterAIConfig>();
        gunRaycast = GetComponentInChildren<EnemyGunRaycast>(includeInactive: true);
        if (gunRaycast is null) Log.Error(this, "Helicopter '{0}' has no EnemyGunRaycast; it fires nothing.", GameObject.GetFullPath());
        if (midlleWeaponController is null || leftWeaponController is null || rightWeaponController is null)
            Log.Error(this, "Helicopter '{0}' lacks a weapon rack; those it lacks fire nothing.", GameObject.GetFullPath());
        // The settings are copied once, so changing the config afterwards does not reach the fire
        // rule.
        if (config is not null)
        {
            fireRule.maxShootingDuration = config.maxShootingDuration;
            fireRule.delayAfterShooting = config.delayAfterShooting;
            fireRule.rocketsPerMinute = config.rocketsPerMinute;
        }
    }

    protected override void Start()
    {
        var hero = ServiceLocator.GetSceneObject(Tags.Player);
        playerTransform = hero?.Transform;
        playerHealth = hero?.GetComponent<Health>();
        foreach (var rack in new[] { midlleWeaponController, leftWeaponController, rightWeaponController })
        {
            if (rack is null) continue;
            foreach (var weapon in rack.WeaponLists) weapon.SetOwner(GameObject);
        }
    }

    protected override void Update()
    {
        if (config is null || gunRaycast is null || !playerTransform.Alive()) return;
        // A hero without a health component counts as alive and is still fired at.
        if (playerHealth is not null && playerHealth.Dead()) return;
        bool inSight = gunRaycast.HitPlayer(config.maxAimDistance);
        // Called with or without sight, so the rule receives the time of frames in which the hero
        // is hidden as well.
        var fire = fireRule.Step(Time.DeltaTime, inSight, World.Random);
        // One unit above the hero's origin, so the racks do not point at the origin itself.
        var aim = playerTransform!.Position + Vector3.UnitY;
        // The result is a set of flags tested one by one, so gun and rockets can both go off in
        // the same frame.
        if ((fire & HelicopterFire.Gun) != 0) Fire(midlleWeaponController, aim);
        if ((fire & HelicopterFire.Rockets) != 0)
        {
            Fire(leftWeaponController, aim);
            Fire(rightWeaponController, aim);
        }
    }

    private static void Fire(WeaponController? rack, Vector3 aim)
    {
        if (rack is null) return;
        // The rack is turned before the launch, so the weapon leaves with the new aim; a missing
        // rack is passed over while the others still fire.
        rack.Transform.LookAt(aim);
        rack.LaunchWeapon();
    }
}
