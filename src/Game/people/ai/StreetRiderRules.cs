using App.Vehicles.Bicycle;

namespace App.AI;

/// <summary>What a street rider does in a frame.</summary>
public enum StreetRiderAction
{
    Nothing,
    LoseVehicle,
    JumpOff,
    FollowOn,
    FollowOff,
    Wait,
    StandUp,
    Mount,
}

/// <summary>What the street module knows of its rider and his vehicle in a frame.</summary>
public readonly record struct StreetRiderSnapshot(
    bool HasVehicle,
    StreetVehicleMode Mode,
    bool Riding,
    bool Seated,
    bool Pursuit,
    float HeroDistance,
    bool VehicleAttacked2,
    bool VehicleAttacked5,
    bool PersonAttacked5,
    bool Ragdolled,
    float VehicleDistance,
    bool GetInTimerInProgress,
    bool Runnable,
    bool Openable,
    bool? Following);

/// <summary>
/// The street-vehicle module's decision: ride on and follow a chased hero, jump off near him or when the vehicle is
/// hit, and on foot wait, stand the vehicle up and mount it again.
/// </summary>
public static class StreetRiderRules
{
    public const float JumpOffDistance = 17f;
    public const float StandUpDistance = 1f;
    public const float VehicleDamageWindow = 2f;
    public const float WaitAfterDamage = 5f;
    public const float GetInPause = 0.3f;

    public static StreetRiderAction Decide(in StreetRiderSnapshot s)
    {
        if (!s.HasVehicle) return StreetRiderAction.LoseVehicle;
        if (s.Riding)
        {
            if (((s.Pursuit && s.HeroDistance < JumpOffDistance) || s.VehicleAttacked2) && s.Seated) return StreetRiderAction.JumpOff;
            if (s.Following is not { } following) return StreetRiderAction.Nothing;
            if (s.Pursuit && !following) return StreetRiderAction.FollowOn;
            if (!s.Pursuit && following) return StreetRiderAction.FollowOff;
            return StreetRiderAction.Nothing;
        }
        if (s.VehicleAttacked5 || s.PersonAttacked5) return StreetRiderAction.Wait;
        if (!s.Ragdolled && s.Mode == StreetVehicleMode.Free && s.VehicleDistance < StandUpDistance) return StreetRiderAction.StandUp;
        bool canGo = (s.Mode == StreetVehicleMode.EmptyStanding && !s.GetInTimerInProgress) || s.Mode == StreetVehicleMode.Player;
        if (!canGo || s.Ragdolled) return StreetRiderAction.Nothing;
        return s.Runnable && s.Openable ? StreetRiderAction.Mount : StreetRiderAction.Nothing;
    }
}
