using App.Vehicles;

namespace App.Quests;

/// <summary>
/// Bring vehicles of given kinds into the zone on the step's object and leave them there; delivered vehicles
/// vanish once the hero is away and looking elsewhere.
/// </summary>
public class ObjectiveDeliverVehicle : GameplayObjective
{
    /// <summary>How many vehicles of one kind are wanted, and how many have come.</summary>
    public sealed record DeliveryData
    {
        public VehicleType VehicleType { get; set; }
        public int Amount { get; set; }
        public int Delivered { get; set; }
    }

    public List<DeliveryData> deliveryData = new();
    public float destroyDistance = 10f;

    protected readonly List<DeliveryData> list = new(8);
    protected readonly List<VehicleComponents> delivered = new(4);
    protected VehicleComponents? candidate;
}
