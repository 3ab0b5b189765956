using Engine;

namespace App.Vehicles.Bicycle;

/// <summary>Who rides a street vehicle.</summary>
public enum StreetVehicleMode
{
    EmptyStanding = 0,
    Free = 1,
    Player = 2,
    AI = 3,
}

/// <summary>The mode of a street vehicle (bicycle, gyroboard, skateboard); so far it only keeps the mode.</summary>
public class StreetVehicleModesHelper : Behaviour
{
    public StreetVehicleMode Mode { get; private set; } = StreetVehicleMode.EmptyStanding;

    /// <summary>The parent of the colliders the vehicle rides on with a rider.</summary>
    public GameObject? playerStateColliders;

    /// <summary>Hands the vehicle to the hero.</summary>
    public void SetPlayerState() => Mode = StreetVehicleMode.Player;

    public void SetEmptyStanding() => Mode = StreetVehicleMode.EmptyStanding;

    /// <summary>Lets the vehicle roll and tumble on its own, riderless (thrown by the rope, say).</summary>
    public void SetFreeState() => Mode = StreetVehicleMode.Free;

    /// <summary>Hands the vehicle to an AI rider; nothing rides yet, so nothing changes.</summary>
    public void SetAIState()
    {
    }
}
