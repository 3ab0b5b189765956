using System.Numerics;
using App.Prefabs;
using App.SaveSystem;
using App.Settings;
using App.Vehicles;
using Engine;

namespace App.Garage;

/// <summary>
/// A garage that keeps one vehicle in a save slot: stores the vehicle standing inside when the doors shut and
/// brings it back when they open. It never stores over a kept vehicle, never removes one it did not store,
/// never spawns into another, and empties the slot only once the vehicle has driven out.
/// </summary>
public sealed class GarageManager : Behaviour
{
    public const float CloseDoorsDistance = 20f;
    public const int SlotCount = 4;

    public Transform? vehicleSpawnPosition;
    public int garageNum;

    public GarageDoors? doors;
    public GarageInterior? interior;
    public GarageDoorway? doorway;
    public GarageSaveEntity? garageSave;
    public VehicleTemplatesAsset? vehicleTemplates;
    public Transform? playerTransform;

    public event Action<VehicleTemplateId>? VehicleGaraged;

    // The vehicle made from the slot: the slot stays full until it has left the interior.
    private GameObject? spawnedVehicle;
    private bool spawnedSeenInside;

    /// <summary>The vehicle made from the slot that has not yet left the garage, or null.</summary>
    public GameObject? SpawnedVehicle => spawnedVehicle;

    protected override void Awake()
    {
        doors = GetComponentInChildren<GarageDoors>(includeInactive: true);
        interior = GetComponentInChildren<GarageInterior>(includeInactive: true);
        doorway = GetComponentInChildren<GarageDoorway>(includeInactive: true);
        if (doors is not null)
        {
            doors.OnStartOpening += OnStartOpening;
            doors.OnClosed += OnClosed;
        }
        else
        {
            Log.Error(this, "Garage '{0}' has no doors.", GameObject.GetFullPath());
        }
    }

    // The save, the registry and the hero are scene services: looked up once the scene is complete.
    protected override void Start()
    {
        if (garageNum < 0 || garageNum >= SlotCount)
        {
            Log.Error(this, "Garage '{0}': slot {1} is outside 0 to {2}; nothing is kept here.", GameObject.GetFullPath(), garageNum, SlotCount - 1);
        }
        else
        {
            var save = ServiceLocator.Get<SaveEntities>(false);
            if (save is null) Log.Error(this, "Garage {0}: the scene has no save; nothing is kept here.", garageNum);
            else garageSave = save.PlayerSave.garages[garageNum];
        }
        vehicleTemplates = ServiceLocator.Get<TemplatesContainer>(false)?.vehicleTemplates;
        playerTransform = ServiceLocator.GetSceneObject("Player", false)?.Transform;
    }

    protected override void OnDestroy()
    {
        if (doors is null) return;
        doors.OnStartOpening -= OnStartOpening;
        doors.OnClosed -= OnClosed;
    }

    protected override void Update()
    {
        if (doors is null) return;
        TrackSpawnedVehicle();
        bool blocked = (interior is not null && interior.IsPlayerIn()) || (doorway is not null && doorway.IsBlocked);
        if (doors.State == GarageDoorsState.Closing && blocked)
        {
            doors.Open();
        }
        else if (doors.State == GarageDoorsState.Opened && !blocked && HeroDistance() > CloseDoorsDistance)
        {
            doors.Close();
        }
    }

    private float HeroDistance()
    {
        playerTransform ??= ServiceLocator.GetSceneObject("Player", false)?.Transform;
        return playerTransform is null ? float.PositiveInfinity : Vector3.Distance(playerTransform.Position, Transform.Position);
    }

    private void TrackSpawnedVehicle()
    {
        if (spawnedVehicle is null) return;
        bool alive = spawnedVehicle.IsAlive;
        bool inside = alive && HeldVehicle() == spawnedVehicle;
        if (inside)
        {
            spawnedSeenInside = true;
            return;
        }
        // A vehicle is reported from its first physics step on; before that it has not had a chance to be seen.
        if (alive && !spawnedSeenInside) return;
        spawnedVehicle = null;
        spawnedSeenInside = false;
        if (garageSave is null) return;
        garageSave.vehicleInside = false;
        garageSave.prefabTid = string.Empty;
        garageSave.Save(true);
    }

    private GameObject? HeldVehicle() => interior?.GetVehicleTemplateId?.GameObject;

    private void OnStartOpening()
    {
        if (garageSave is null || !garageSave.vehicleInside || spawnedVehicle is not null) return;
        string tid = garageSave.prefabTid;
        var entry = vehicleTemplates?.Find(tid);
        if (entry?.template is null)
        {
            Log.Warning(this, "Garage {0}: no vehicle template '{1}'; the slot keeps it.", garageNum, tid);
            return;
        }
        if (HeldVehicle() is not null)
        {
            Log.Info(this, "Garage {0}: a vehicle stands inside; '{1}' stays kept until the garage is empty.", garageNum, tid);
            return;
        }
        var pose = vehicleSpawnPosition ?? Transform;
        spawnedVehicle = World.Instantiate(entry.template, pose.Position, pose.Rotation);
        spawnedSeenInside = false;
    }

    private void OnClosed()
    {
        var id = interior?.GetVehicleTemplateId;
        if (id is null || !id.IsAlive || garageSave is null) return;
        var vehicle = id.GameObject;
        var hub = vehicle.GetComponent<VehicleComponents>() ?? vehicle.GetComponentInChildren<VehicleComponents>();
        // Whoever sits inside would be removed with the vehicle.
        if (hub is not null && (hub.driver is not null || hub.passenger is not null)) return;
        if (vehicleTemplates?.Find(id.tid)?.template is null)
        {
            Log.Info(this, "Garage {0}: '{1}' cannot be kept here.", garageNum, id.tid);
            return;
        }
        bool returning = spawnedVehicle is not null && spawnedVehicle == vehicle;
        if (garageSave.vehicleInside && !returning) return;
        VehicleGaraged?.Invoke(id);
        garageSave.vehicleInside = true;
        garageSave.prefabTid = id.tid;
        garageSave.Save(true);
        spawnedVehicle = null;
        spawnedSeenInside = false;
        // A dumpster on the fork is the truck's child and would go with it.
        vehicle.GetComponent<App.Vehicles.Car.GarbageTruck.GarbageTruckManager>()?.ReleaseHeldDumpster();
        World.Destroy(vehicle);
    }
}
