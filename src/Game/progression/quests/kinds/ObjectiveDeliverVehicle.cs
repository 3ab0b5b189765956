using System.Globalization;
using System.Numerics;
using System.Text;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Quests;

/// <summary>
/// Bring vehicles of given kinds into the zone on the step's object (a trigger box) and leave them there; a
/// delivered vehicle vanishes once the hero is away from it and looking elsewhere, and all of them at the end.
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

    /// <summary>The kinds' names in the text, when the build shows Chinese.</summary>
    public static readonly IReadOnlyDictionary<VehicleType, string> ChineseNames = new Dictionary<VehicleType, string>
    {
        [VehicleType.Bicycle] = "自行车",
        [VehicleType.Bike] = "摩托车",
        [VehicleType.Airplane] = "飞机",
        [VehicleType.Car] = "汽车",
        [VehicleType.Tank] = "坦克",
        [VehicleType.Helicopter] = "直升机",
        [VehicleType.Gyroboard] = "陀螺板",
        [VehicleType.Skateboard] = "滑板",
        [VehicleType.Mech] = "技工",
    };

    public List<DeliveryData> deliveryData = new();
    public float destroyDistance = 10f;

    protected readonly List<DeliveryData> list = new(8);
    protected readonly List<VehicleComponents> delivered = new(4);
    protected VehicleComponents? candidate;

    private Transform? mainCamera;

    /// <summary>The vehicles left in the zone that are still to vanish.</summary>
    public IReadOnlyList<VehicleComponents> Delivered => delivered;

    public static string VehicleName(VehicleType type) =>
        CommonConst.Instance.isChinesization && ChineseNames.TryGetValue(type, out var name) ? name : type.ToString();

    protected override void OnInitialized()
    {
        foreach (var name in ChineseNames.Values) FontCoverage.Register(name);
    }

    protected override void OnActivated()
    {
        list.Clear();
        foreach (var entry in deliveryData)
            if (entry is { Amount: > 0 }) list.Add(entry with { Delivered = 0 });
        SetShortDescription(GetShortDescription());
        if (list.Count == 0)
        {
            // Nothing can ever be delivered; a broken quest must not hold the player.
            Log.Error(this, "Delivery objective '{0}' asks for no vehicle.", GameObject.Name);
            Finish();
        }
    }

    protected override void OnReset()
    {
        candidate = null;
        list.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActive || candidate is not null || other.GameObject.Layer != Layers.Impact) return;
        var hub = other.GameObject.GetComponentInParent<VehicleComponents>();
        if (hub is null || !ReferenceEquals(hub, HeroVehicle()) || !HeroDrives(hub)) return;
        if (list.Exists(e => e.VehicleType == hub.type)) candidate = hub;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (candidate is null || other.GameObject.Layer != Layers.Impact) return;
        if (ReferenceEquals(other.GameObject, candidate.GameObject)) candidate = null;
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (candidate is not null && !candidate.IsAlive) candidate = null;
        if (candidate is not null && !candidate.driver.Alive())
        {
            Accept(candidate);
            candidate = null;
            if (list.Count == 0)
            {
                for (int i = delivered.Count - 1; i >= 0; i--) DestroyDelivered(i);
                Finish();
                return;
            }
        }
        CullDelivered();
    }

    public override string GetShortDescription()
    {
        var text = new StringBuilder();
        foreach (var entry in list)
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2}", entry.Delivered, entry.Amount, VehicleName(entry.VehicleType))).Append('\n');
        return text.ToString();
    }

    private void Accept(VehicleComponents hub)
    {
        // Left in the zone, the vehicle is the step's: nobody may drive it away.
        if (hub.handleTrigger.Alive()) hub.handleTrigger!.GameObject.SetActive(false);
        delivered.Add(hub);
        var entry = list.Find(e => e.VehicleType == hub.type);
        if (entry is not null)
        {
            entry.Delivered++;
            if (entry.Delivered >= entry.Amount) list.Remove(entry);
        }
        SetShortDescription(GetShortDescription());
    }

    private void CullDelivered()
    {
        var hero = HeroTransform;
        if (hero is null) return;
        if (!mainCamera.Alive()) mainCamera = Engine.Camera.Main?.Transform;
        for (int i = delivered.Count - 1; i >= 0; i--)
        {
            var hub = delivered[i];
            if (!hub.Alive())
            {
                delivered.RemoveAt(i);
                continue;
            }
            var away = hub.Transform.Position - hero.Position;
            if (away.Length() < destroyDistance) continue;
            bool inView = mainCamera is not null && Vector3.Dot(Vector3.Normalize(away), Vector3.Normalize(mainCamera.Forward)) > 0f;
            if (!inView) DestroyDelivered(i);
        }
    }

    private void DestroyDelivered(int index)
    {
        var hub = delivered[index];
        delivered.RemoveAt(index);
        if (hub.Alive()) World.Destroy(hub.GameObject);
    }
}
