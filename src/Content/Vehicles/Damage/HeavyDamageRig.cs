using System.Numerics;
using Content.Vehicles.Heavy;
using Engine;

namespace Content.Vehicles.Damage;

/// <summary>
/// The heavy vehicles' builders' hooks for the engine fire and the explosion into a wreck: each maps its builder's
/// profile to where that kind burns and which wreck it leaves.
/// </summary>
public static class HeavyDamageRig
{
    /// <summary>A mech's or an airplane's wreck is its template's name with this after it ("MechWreck").</summary>
    public const string WreckSuffix = "Wreck";

    /// <summary>The tank's turret, which the tank's wreck turns to match before throwing its own off.</summary>
    public const string TurretPath = "Turret";

    /// <summary>On the rear deck, over the engine grille.</summary>
    public static readonly Vector3 TankFirePoint = new(0f, 1.95f, -2.6f);

    /// <summary>On the back of the body, under the cabin.</summary>
    public static readonly Vector3 MechFirePoint = new(0f, 3.2f, -1.0f);

    /// <summary>At the engine cowling behind the propeller.</summary>
    public static readonly Vector3 AirplaneFirePoint = new(0f, 1.6f, 3.0f);

    public static DamageRigProfile Of(TankProfile profile) => new(TankTemplateBuilder.WreckTemplate, TankFirePoint, 1.5f, TurretPath);

    public static DamageRigProfile Of(MechProfile profile) => new(profile.Name + WreckSuffix, MechFirePoint, 1.3f);

    public static DamageRigProfile Of(AirplaneProfile profile) => new(profile.Name + WreckSuffix, AirplaneFirePoint);

    public static void AddToTank(GameObject root, TankProfile profile) => VehicleDamageRig.AddTo(root, Of(profile));

    public static void AddToMech(GameObject root, MechProfile profile) => VehicleDamageRig.AddTo(root, Of(profile));

    public static void AddToAirplane(GameObject root, AirplaneProfile profile) => VehicleDamageRig.AddTo(root, Of(profile));
}
