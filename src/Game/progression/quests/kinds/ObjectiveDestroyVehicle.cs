namespace App.Quests;

/// <summary>Destroy the vehicle; any death finishes the step, whoever caused it.</summary>
public class ObjectiveDestroyVehicle : VehicleGameplayObjective
{
}
