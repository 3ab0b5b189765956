using System.Text.Json.Serialization;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Settings;

/// <summary>The game settings asset ("Settings/GameSettings"): the control mode and the vehicle icons.</summary>
public sealed class GameSettings
{
    public const string ResourcePath = "Settings/GameSettings";

    public ControlMode ControlMode = ControlMode.Touch;
    public VehicleIcon?[] VehicleIcons = Array.Empty<VehicleIcon?>();

    public Sprite? GetVehicleIcon(VehicleType type)
    {
        foreach (var entry in VehicleIcons)
            if (entry is not null && entry.Type == type && entry.Icon is not null) return entry.Icon;
        return null;
    }
}

/// <summary>The icon of one vehicle kind.</summary>
public sealed class VehicleIcon
{
    public VehicleType Type;

    // Pictures are not data: content attaches them in code after the asset is read.
    [JsonIgnore]
    public Sprite? Icon;
}
