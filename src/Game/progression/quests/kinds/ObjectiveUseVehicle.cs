using Engine;

namespace App.Quests;

/// <summary>Get into the vehicle as its driver; it becomes the quest vehicle, and its death fails the step.</summary>
public class ObjectiveUseVehicle : VehicleGameplayObjective
{
    protected override void OnActivated()
    {
        var provided = SpawnVehicle();
        if (provided is not null) data?.SetVehicle(provided);
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (!vehicle.Alive()) return;
        if (HeroDrives(vehicle)) Finish();
        else if (data is { IsVehicleKilled: true }) Fail();
    }

    protected override void OnVehicleDestroyed()
    {
        UnregisterListeners();
        if (IsActive) Fail();
    }
}
