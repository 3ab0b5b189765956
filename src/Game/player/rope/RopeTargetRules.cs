using App.Vehicles;

namespace App.Player.Rope;

/// <summary>What the rope found under the crosshair, as its target choice sees it.</summary>
public enum RopeTargetKind
{
    Nothing = 0,
    Person = 1,
    Vehicle = 2,
    StreetVehicle = 3,
}

/// <summary>What the rope does with its target.</summary>
public enum RopeAction
{
    /// <summary>The hero flies to the point.</summary>
    Fly = 0,
    ReelPerson = 1,
    ReelStreetVehicle = 2,
    /// <summary>The rider is kicked off, the street vehicle set free, and the rider reeled in.</summary>
    ReelStreetVehicleRider = 3,
    /// <summary>The vehicle is paralysed and thrown toward the hero (its driver thrown out first).</summary>
    ThrowVehicle = 4,
    /// <summary>The motorbike's rider is thrown off and reeled in; the motorbike stays.</summary>
    ReelMotorbikeRider = 5,
}

/// <summary>The rope's choice of what to do with what it hit.</summary>
public static class RopeTargetRules
{
    /// <summary>Vehicles farther than this pull the hero to them instead of flying to him.</summary>
    public const float MaxThrowDistance = 30f;

    /// <summary>
    /// The action for a target of <paramref name="kind"/> found <paramref name="distance"/> metres from the hero;
    /// <paramref name="vehicleType"/> and <paramref name="hasDriver"/> describe a vehicle and are ignored otherwise.
    /// A person seated in a vehicle is passed as that vehicle.
    /// </summary>
    public static RopeAction Choose(RopeTargetKind kind, float distance, VehicleType vehicleType, bool hasDriver) => kind switch
    {
        RopeTargetKind.Person => RopeAction.ReelPerson,
        RopeTargetKind.StreetVehicle => hasDriver ? RopeAction.ReelStreetVehicleRider : RopeAction.ReelStreetVehicle,
        RopeTargetKind.Vehicle when distance > MaxThrowDistance || vehicleType == VehicleType.Tank => RopeAction.Fly,
        RopeTargetKind.Vehicle => vehicleType == VehicleType.Bike && hasDriver ? RopeAction.ReelMotorbikeRider : RopeAction.ThrowVehicle,
        _ => RopeAction.Fly,
    };
}
