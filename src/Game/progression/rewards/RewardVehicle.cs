using App.Settings;
using App.Vehicles;

namespace App.Rewards;

/// <summary>A vehicle reward: the template to spawn, its kind (which spawner makes it) and the name listed for it.</summary>
public sealed record RewardVehicle(VehicleTemplateRef Template, VehicleType Type, string DisplayName);
