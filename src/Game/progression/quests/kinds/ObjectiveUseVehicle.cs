namespace App.Quests;

/// <summary>Get into the vehicle as its driver; it becomes the quest vehicle, and its death fails the step.</summary>
public class ObjectiveUseVehicle : VehicleGameplayObjective
{
}
