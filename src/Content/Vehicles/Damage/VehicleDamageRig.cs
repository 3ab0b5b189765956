using System.Numerics;
using App.Util;
using App.Vehicles;
using Engine;
using Layers = App.Layers;

namespace Content.Vehicles.Damage;

/// <summary>What a non-car vehicle's fire and explosion need: its wreck, where its engine burns and how big the fire is, a tank's turret.</summary>
public sealed record DamageRigProfile(string Wreck, Vector3 FirePoint, float FireScale = 1f, string? TurretPath = null);

/// <summary>The engine fire and the explosion into a wreck of a vehicle that is not a car (motorbikes, the heavy vehicles).</summary>
public static class VehicleDamageRig
{
    public static void AddTo(GameObject root, DamageRigProfile profile)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(profile);
        var world = root.World;
        var (fire1, fire2) = EngineFires.AddTo(root, profile.FirePoint, profile.FireScale);
        fire1.Layer = Layers.Impact;
        fire2.Layer = Layers.Impact;
        var wreck = world.Templates.Contains(profile.Wreck) ? world.Templates.Get(profile.Wreck) : null;
        var effect = world.Templates.Contains(CarDamageRig.ExplosionEffect) ? world.Templates.Get(CarDamageRig.ExplosionEffect) : null;
        var explosion = root.GetComponent<VehicleExplosion>() ?? root.AddComponent<VehicleExplosion>();
        explosion.burnedVehicleTemplate = wreck;
        explosion.engineFire1 = fire1;
        explosion.engineFire2 = fire2;
        explosion.Car = false;
        explosion.explosionEffect = effect;
        if (profile.TurretPath is { } turret) explosion.tankTower = root.Transform.Find(turret);
        if (root.GetComponent<FireManager>() is null) root.AddComponent<FireManager>();
    }
}
