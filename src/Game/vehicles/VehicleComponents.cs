using Engine;

namespace App.Vehicles;

/// <summary>
/// The hub on a vehicle's root that the drivers, the sensors and the cameras read. Only the fields the hero's
/// walk to a car and the orbit camera need exist so far.
/// </summary>
public sealed class VehicleComponents : Behaviour
{
    public VehicleType type;

    /// <summary>The trigger at the driver's door handle; its collider carries the tag "HandleTrigger".</summary>
    public Transform? handleTrigger;

    /// <summary>The seated driver, null while the seat is free.</summary>
    public Transform? driver;

    public Transform? passenger;
    public App.Util.Health? health;

    public CameraViewSetting cameraViewSetting = new();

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
