namespace App.Quests;

/// <summary>Destroy the vehicle; any death finishes the step, whoever caused it. It is not the quest vehicle.</summary>
public class ObjectiveDestroyVehicle : VehicleGameplayObjective
{
    protected override void OnActivated()
    {
        SpawnVehicle();
        EnableDestroyer(false);
    }

    protected override void OnVehicleDestroyed()
    {
        EnableDestroyer(true);
        UnregisterListeners();
        if (IsActive) Finish();
    }

    // A vehicle left alive by a failed or abandoned step is nobody's any more; the city may take it back.
    protected override void OnDeactivated() => EnableDestroyer(true);
}
