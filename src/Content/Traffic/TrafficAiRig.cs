using System.Numerics;
using App.AI;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Modes.Manual;
using Content.Vehicles;
using Engine;

namespace Content.Traffic;

/// <summary>The body measures the AI part needs: the width and the bumpers' z in the root's frame.</summary>
public sealed record TrafficRigProfile(float Width, float FrontZ, float RearZ, bool IsCar = true, bool UsesManual = false, float RearAxleZ = float.NaN);

/// <summary>
/// The AI part of a traffic car or motorbike: the drivers and the road seeker on "AI", the reference point at the
/// front bumper, the obstacle box ahead and the navigation rays, and the vehicle's distance culling.
/// </summary>
public static class TrafficAiRig
{
    public const string AiName = "AI";
    public const string ReferencePointName = "ReferencePoint";
    public const string BoxPivotName = "BoxSensorPivot";
    public const string BoxSensorName = "BoxSensor";
    public const string RaysName = "NavigationRays";

    /// <summary>The lane follower's slowing per metre: low enough that a car braking at 3 m/s² meets every ramp.</summary>
    public const float SpeedChangeFactor = 0.35f;

    private const float RayHeight = 0.6f;

    /// <summary>The hook of the car templates: the AI part from the model's measures.</summary>
    public static void AddToCar(GameObject root, CarProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(root);
        // The damage step's bumpers stand a little proud of the body: the sensors start at their faces, or the
        // stopping distances and the kerb clearance are short by that much.
        float front = BumperFace(root, Vehicles.Damage.CarDamageRig.FrontBumperName, 1f) ?? profile.Length / 2f;
        float rear = BumperFace(root, Vehicles.Damage.CarDamageRig.RearBumperName, -1f) ?? -profile.Length / 2f;
        AddTo(root, new TrafficRigProfile(profile.Width, front, rear, UsesManual: profile.ManualAi, RearAxleZ: -profile.Wheelbase / 2f));
    }

    /// <summary>The z of a bumper's outer face in the root's frame, or null without that bumper.</summary>
    private static float? BumperFace(GameObject root, string name, float end)
    {
        var bumper = root.Transform.Find(name);
        if (bumper is null || bumper.GetComponent<BoxCollider>() is not { } box) return null;
        return bumper.LocalPosition.Z + box.Center.Z + (end * box.Size.Z / 2f);
    }

    public static void AddTo(GameObject root, TrafficRigProfile profile)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(profile);
        var world = root.World;
        var body = root.GetComponent<Rigidbody>();

        var reference = Child(root, ReferencePointName, new Vector3(0f, 0f, profile.FrontZ));

        var ai = Child(root, AiName, Vector3.Zero);
        ai.AddComponent<AIVehicleModesHandler>(c => c.Enabled = false);
        ai.AddComponent<CurveVehicleController>(c =>
        {
            c.speedChangeFactor = SpeedChangeFactor;
            if (!float.IsNaN(profile.RearAxleZ)) c.steerPointBehind = LaneFollowingRules.SteerPointBehind(profile.FrontZ - profile.RearAxleZ);
            c.Enabled = false;
        });
        ai.AddComponent<TargettingVehicleController>(c => c.Enabled = false);
        ai.AddComponent<RoadSeeker>(c =>
        {
            c.referencePoint = reference.Transform;
            c.Enabled = false;
        });
        var stuck = ai.AddComponent<VehicleStuckManager>();
        ai.AddComponent<SkidBrake>(c => c.Enabled = false);
        if (profile.UsesManual) ai.AddComponent<ManualVehicleController>(c => c.Enabled = false);
        ai.AddComponent<AIVehicleController>();

        var pivot = Child(root, BoxPivotName, new Vector3(0f, 0.3f, profile.FrontZ + 0.1f));
        pivot.Transform.LocalScale = new Vector3(profile.Width + 0.1f, 1.2f, 1.8f);
        var box = world.CreateObject(BoxSensorName, pivot.Transform);
        box.Layer = App.Layers.IgnoreRaycast;
        box.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0f, 0.5f, 0.5f);
            c.Size = Vector3.One;
        });
        box.AddComponent<AICarBoxSensor>(s =>
        {
            s.carRigidbody = body;
            s.maxZScaleMultiplier = 10f;
            s.maxXScaleMultiplier = 1.5f;
            s.maxCarSpeed = 18f;
            s.layerMask = 0x3C00;
        });

        var raysObject = Child(root, RaysName, Vector3.Zero);
        float w = profile.Width;
        var rays = raysObject.AddComponent<CarNavigationRaycasts>(r =>
        {
            r.fullMask = (1 << App.Layers.Default) | (1 << App.Layers.Impact) | (1 << App.Layers.Player) | (1 << App.Layers.Enemy) | (1 << App.Layers.Climbable);
            r.middleRayDistance = 8f;
            r.distance = 5f;
            r.backRayDistance = 3f;
        });
        rays.frontMiddle.transform = Ray(raysObject, "FrontMiddle", 0f, profile.FrontZ + 0.05f, 0f);
        rays.frontLeft0.transform = Ray(raysObject, "FrontLeft0", -w / 4f, profile.FrontZ + 0.05f, -12f);
        rays.frontLeft1.transform = Ray(raysObject, "FrontLeft1", (-w / 2f) + 0.05f, profile.FrontZ, -35f);
        rays.frontRight0.transform = Ray(raysObject, "FrontRight0", w / 4f, profile.FrontZ + 0.05f, 12f);
        rays.frontRight1.transform = Ray(raysObject, "FrontRight1", (w / 2f) - 0.05f, profile.FrontZ, 35f);
        rays.backMiddle.transform = Ray(raysObject, "BackMiddle", 0f, profile.RearZ - 0.05f, 180f);

        root.AddComponent<ContactSensor>();
        root.AddComponent<DistanceDespawner>(d => d.vehicle = true);
        if (root.GetComponent<VehicleComponents>() is { } components) components.vehicleStuckManager = stuck;
        foreach (var part in root.GetComponentsInChildren<Transform>(includeInactive: true))
            if (part.CompareTag(App.Tags.VehicleCollider) && part.GameObject.Layer == App.Layers.Default) part.GameObject.Layer = App.Layers.Impact;
        // Police and ordinary motorbikes share one template; the spawner switches the police part off on the latter.
        if (!profile.IsCar) PoliceAndTaxi.PoliceVehicleRig.AddTo(root);
    }

    private static GameObject Child(GameObject root, string name, Vector3 position)
    {
        var go = root.World.CreateObject(name, root.Transform);
        go.Transform.LocalPosition = position;
        go.Layer = root.Layer;
        return go;
    }

    private static Transform Ray(GameObject parent, string name, float x, float z, float yaw)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = new Vector3(x, RayHeight, z);
        go.Transform.LocalRotation = Mathx.Euler(0f, yaw, 0f);
        go.Layer = parent.Layer;
        return go.Transform;
    }
}
