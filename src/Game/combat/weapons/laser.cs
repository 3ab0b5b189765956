using App.Player;
using App.Util;
using Engine;

namespace App.Weapons;

/// <summary>A damaging volume (a laser beam): hurts what stays in its trigger every physics step.</summary>
#pragma warning disable IDE1006, CS8981 // the component keeps the name the templates and the game's data know it by
public sealed class laser : Behaviour
#pragma warning restore IDE1006, CS8981
{
    public const float PlayerDamage = 5f;
    public const float EnemyDamage = 30f;
    public const float ObjectDamage = 70f;
    public const float VehiclePush = 250f;

    // The message's argument boxed once: a fresh box every step would be garbage each frame the beam touches a car.
    private static readonly object VehiclePushArgument = VehiclePush;

    /// <summary>True when the volume does not belong to the hero, so it hurts him.</summary>
    public bool isEnemyOwner;

    protected override void Awake() => isEnemyOwner = GetComponentInParent<PlayerController>() is null;

    protected override void OnTriggerStay(Collider other)
    {
        if (other is null || !other.IsAlive) return;
        var go = other.GameObject;
        // An ordered choice: a vehicle's part on Impact with a redirect is hurt once, not twice a step.
        if (go.CompareTag(Tags.Player))
        {
            if (isEnemyOwner) go.GetComponent<Health>()?.ApplyDamage(PlayerDamage, DamageTypes.Laser, null);
            return;
        }
        if (go.CompareTag(Tags.Enemy))
        {
            go.GetComponent<Health>()?.ApplyDamage(EnemyDamage, DamageTypes.Laser, null);
            return;
        }
        if (go.Layer == Layers.Impact && go.GetComponent<ApplyDamageRedirect>() is { } redirect)
        {
            redirect.GetHealth()?.ApplyDamage(ObjectDamage, DamageTypes.Laser, null);
            return;
        }
        if (go.CompareTag(Tags.Vehicle) || go.CompareTag(Tags.Lamp))
        {
            go.GetComponent<Health>()?.ApplyDamage(ObjectDamage, DamageTypes.Laser, null);
            if (World.Random.Range(0, 2) == 0) go.SendMessage("AddForceVehicle", VehiclePushArgument);
        }
    }
}
