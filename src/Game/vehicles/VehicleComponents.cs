using App.Player;
using App.Util;
using App.Vehicles.Airplane;
using App.Vehicles.Bicycle;
using App.Vehicles.Car;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.PoliceCar;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Gyroboard;
using App.Vehicles.Helicopter;
using App.Vehicles.Mech;
using App.Vehicles.Skateboard;
using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles;

/// <summary>
/// The hub on a vehicle's root through which everything else reaches the vehicle: its kind, handles, doors,
/// seats and reservations, who sits in it, its mode switch, its health, its per-kind parts and its camera view.
/// </summary>
public sealed class VehicleComponents : Behaviour
{
    public VehicleType type;

    /// <summary>The name shown when the vehicle is granted as a reward; empty falls back to the reward's own.</summary>
    public string displayName = string.Empty;

    /// <summary>The trigger at the driver's door handle; its collider carries the tag "HandleTrigger".</summary>
    public Transform? handleTrigger;

    public Transform? rightHandleTrigger;
    public Transform? passengerHandleTrigger;
    public Transform? door;
    public Transform? passengerDoor;
    public Transform? sitPoint;
    public Transform? passengerSitPoint;

    /// <summary>The seated driver, null while the seat is free.</summary>
    public Transform? driver;

    public Transform? passenger;

    /// <summary>The collider that stands for the seated driver when weapons hit the vehicle.</summary>
    public Collider? driverCollider;

    public DoorReservator? doorReservator;
    public DoorReservator? passengerDoorReservator;
    public VehicleModesHandler? vehicleModesHandler;
    public VehicleStuckManager? vehicleStuckManager;
    public Health? health;
    public AmbulanceAI? ambulanceAI;
    public PoliceCarAI? policeCarAI;
    public PlayerFiretruckControl? playerFiretruckControl;
    public PlayerGarbageTruckControl? playerGarbageTruckControl;
    public CarSounds? carSounds;

    /// <summary>The point the special vehicle cameras and the wreck follow.</summary>
    public Transform? cameraTarget;

    public HelicopterManager? helicopterManager;
    public TankManager? tankManager;
    public MechManager? mechManager;
    public AirplaneManager? airplaneManager;
    public Transform? leftHandle;
    public Transform? rightHandle;
    public Transform? leftPedal;
    public Transform? rightPedal;
    public AIBicycleController? aIBicycleController;
    public StreetVehicleModesHelper? streetVehicleModesHelper;
    public AIGyroboardController? aiGyroboardController;
    public SkateboardAnimatorHandler? skateboardAnimatorHandler;

    /// <summary>The rider's "SitOnBicycleBlend" on bikes and bicycles.</summary>
    public float sittingBlend;

    /// <summary>Kept with the template; nothing reads them.</summary>
    public AudioClip[] deathSoundClips = Array.Empty<AudioClip>();

    public CameraViewSetting cameraViewSetting = new();

    private IFollowingVehicle? followingVehicle;
    private Rigidbody? body;

    /// <summary>
    /// Throws the seated driver out through his driver of this vehicle's kind and answers that driver; null, with
    /// nothing changed, when no one drives or the driver's object lacks the kind's driver.
    /// </summary>
    public AbstractVehicleDriver? KickOffCurrentDriver(bool relocateCharacter, bool relocateForward) =>
        KickOffCurrentDriver(relocateCharacter, relocateForward, byHero: true);

    /// <summary>
    /// As <see cref="KickOffCurrentDriver(bool, bool)"/>; <paramref name="byHero"/> false says the hero had no hand in
    /// it (two others crashed), so the driver thrown out holds nothing against him.
    /// </summary>
    public AbstractVehicleDriver? KickOffCurrentDriver(bool relocateCharacter, bool relocateForward, bool byHero)
    {
        if (!driver.Alive()) return null;
        AbstractVehicleDriver? kicked = type switch
        {
            VehicleType.Car => driver!.GetComponentSafe<CarDriver>(),
            VehicleType.Bike => driver!.GetComponentSafe<BikeDriver>(),
            VehicleType.Helicopter => driver!.GetComponentSafe<HelicopterDriver>(),
            VehicleType.Bicycle => driver!.GetComponentSafe<BicycleDriver>(),
            VehicleType.Gyroboard => driver!.GetComponentSafe<GyroboardDriver>(),
            VehicleType.Skateboard => driver!.GetComponentSafe<SkateboardDriver>(),
            VehicleType.Mech => driver!.GetComponentSafe<MechDriver>(),
            VehicleType.Airplane => driver!.GetComponentSafe<AirplaneDriver>(),
            _ => driver!.GetComponentSafe<TankDriver>(),
        };
        if (kicked is null) return null;
        kicked.HandleKickOutOffVehicle(relocateCharacter, relocateForward, byHero);
        if (driver.Alive()) driver!.LocalPosition = System.Numerics.Vector3.Zero;
        return kicked;
    }

    /// <summary>Throws the passenger out (always through his car driver) and answers that driver, or null.</summary>
    public AbstractVehicleDriver? KickOffPassenger(bool relocateCharacter)
    {
        if (!passenger.Alive()) return null;
        var kicked = passenger!.GetComponentSafe<CarDriver>();
        kicked?.HandleKickOutOffVehicle(relocateCharacter, false);
        return kicked;
    }

    /// <summary>Whether the vehicle moves slower than 4 km/h, slow enough to get in or out.</summary>
    public bool OpenableVelocity()
    {
        body ??= this.GetComponentSafe<Rigidbody>();
        return body is null || body.Velocity.Length() * 3.6f < 4f;
    }

    /// <summary>The seated driver's object when <paramref name="collider"/> is the driver's stand-in collider.</summary>
    public GameObject? GetPersonByCollider(Collider? collider)
    {
        if (collider is null || !ReferenceEquals(collider, driverCollider) || !driver.Alive()) return null;
        return driver!.GameObject;
    }

    /// <summary>The AI controller of a street vehicle that can follow the hero; null for every other kind.</summary>
    public IFollowingVehicle? GetFollowingVehicle()
    {
        if (followingVehicle is not null) return followingVehicle;
        followingVehicle = type switch
        {
            VehicleType.Bicycle => aIBicycleController,
            VehicleType.Gyroboard or VehicleType.Skateboard => aiGyroboardController,
            _ => null,
        };
        return followingVehicle;
    }

    /// <summary>How the orbit camera frames this vehicle.</summary>
    public sealed class CameraViewSetting
    {
        /// <summary>Kept with the template; nothing reads them.</summary>
        public List<Transform> cameraViews = new();

        /// <summary>The camera's distance from the anchor, in m.</summary>
        public float distance = 5f;

        /// <summary>The anchor's height above the vehicle's root, in m.</summary>
        public float height = 1f;

        /// <summary>Kept with the template; nothing reads it.</summary>
        public float angle = 20f;
    }
}
