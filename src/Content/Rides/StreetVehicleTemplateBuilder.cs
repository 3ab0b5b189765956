using System.Numerics;
using App;
using App.AI;
using App.Prefabs;
using App.Util;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Rides;

/// <summary>
/// Builds the street rides (bicycle, gyroboard, skateboard) from their <see cref="StreetVehicleDesign"/>s: the body,
/// the two collider groups, the wheel hubs, the handles and seat, the hub, the street modes, the crasher, the
/// navigation agent and obstacle and the despawner; each kind adds its controllers and moving parts. A template is
/// built as an empty vehicle standing upright: wheel hubs and ridden colliders off, both controllers disabled. The
/// root's origin lies on the ground under the vehicle; +Z is forward.
/// </summary>
public sealed class StreetVehicleTemplateBuilder
{
    /// <summary>How far a street ride is drawn, as far as the street props.</summary>
    public const float DrawDistance = 80f;

    public const string DefaultCollidersName = "DefaultColliders";
    public const string PlayerCollidersName = "PlayerColliders";
    public const string HandleName = "Handle Trigger";
    public const string RightHandleName = "Right Handle Trigger";
    public const string SitPointName = "Sit Point";

    /// <summary>The hand of the wheels that keep the vehicle from tipping while it is held (rotation about X and Z frozen).</summary>
    public const BodyFreeze StandingConstraints = StreetVehicleModesHelper.EmptyStandingConstraints;

    /// <summary>What later modules add to each model, in order, after the ride's own parts.</summary>
    public IReadOnlyList<Action<GameObject, StreetVehicleDesign>> Additions { get; init; } = [];

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var design in StreetVehicleModels.All)
        {
            var s = design;
            catalog.AddTemplate(s.Name, root => Build(root, s));
        }
    }

    /// <summary>Registers the templates straight with a world, for scenes built without the catalogue.</summary>
    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var design in StreetVehicleModels.All)
        {
            var s = design;
            if (!world.Templates.Contains(s.Name)) world.Templates.Register(s.Name, root => Build(root, s));
        }
    }

    public void Build(GameObject root, StreetVehicleDesign design)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(design);
        root.Tag = design.Tag;
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = design.DefaultMass;
            r.Drag = design.DefaultDrag;
            r.AngularDrag = design.DefaultAngularDrag;
            r.Constraints = StandingConstraints;
            if (design.CentreOfMass is { } centre) r.CenterOfMass = centre;
        });

        var defaults = ColliderGroup(root, DefaultCollidersName, design.ColliderTag, design.DefaultColliders);
        var ridden = ColliderGroup(root, PlayerCollidersName, design.ColliderTag, design.PlayerColliders);
        ridden.SetActive(false);

        var wheels = new WheelCollider[design.Wheels.Count];
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = design.Wheels[i];
            var hub = Child(root, w.Name, w.Position);
            wheels[i] = hub.AddComponent<WheelCollider>(c =>
            {
                c.Radius = w.Radius;
                c.Mass = w.Mass;
                c.SuspensionDistance = w.Travel;
                c.Center = Vector3.Zero;
                c.SuspensionSpring = new JointSpring(w.Spring, w.Damper, StreetWheel.TargetPosition);
                c.ForwardFriction = StreetVehicleModels.ForwardFriction;
                c.UseSphereCast = false;
            });
            hub.SetActive(false);
        }

        var handle = Handle(root, HandleName, design.Handle);
        var rightHandle = design.RightHandle is { } r ? Handle(root, RightHandleName, r) : null;
        var sit = Child(root, SitPointName, design.SitPoint);
        var cameraTarget = Child(root, "CameraTarget", new Vector3(0f, design.CameraHeight, 0f));

        var parts = new StreetVehicleParts(root, body, wheels, defaults, ridden, design);
        design.AddParts(parts);

        var reservator = root.AddComponent<DoorReservator>();
        var health = root.AddComponent<Health>(h => h.maxHealth = design.Health);
        root.AddComponent<VehicleTemplateId>(t => t.tid = design.Tid);
        root.AddComponent<NavAgent>(a =>
        {
            a.AgentType = NavAgentType.HumanName;
            a.Speed = design.AgentSpeed;
            a.StoppingDistance = 1f;
            a.Acceleration = 4f;
            a.AngularSpeed = 200f;
            a.AreaMask = NavArea.AllAreas;
            a.Enabled = false;
        });
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Center = design.FootprintCentre;
            o.Size = design.FootprintSize;
            // A rolling or lying ride would rebuild tiles as it moves; people steer round it instead.
            o.Carving = false;
        });
        root.AddComponent<DistanceDespawner>(d => d.vehicle = true);
        var components = root.AddComponent<VehicleComponents>(h =>
        {
            h.type = design.Type;
            h.handleTrigger = handle.Transform;
            h.rightHandleTrigger = rightHandle?.Transform;
            h.sitPoint = sit.Transform;
            h.doorReservator = reservator;
            h.health = health;
            h.cameraTarget = cameraTarget.Transform;
            h.leftHandle = parts.LeftHandle;
            h.rightHandle = parts.RightHandle;
            h.leftPedal = parts.LeftPedal;
            h.rightPedal = parts.RightPedal;
            h.sittingBlend = design.SittingBlend;
            h.cameraViewSetting.distance = design.CameraDistance;
            h.cameraViewSetting.height = design.CameraHeight;
        });
        var modes = root.AddComponent<StreetVehicleModesHelper>(m =>
        {
            m.wheelHubs = wheels;
            m.defaultColliders = defaults;
            m.playerStateColliders = ridden;
            m.playerStateMass = design.PlayerMass;
            m.playerStateDrag = design.PlayerDrag;
            m.playerStateAngularDrag = design.PlayerAngularDrag;
            m.freeStateDrag = design.FreeDrag;
            m.freeStateAngularDrag = design.FreeAngularDrag;
        });
        root.AddComponent<StreetVehicleCrasher>(c => c.minImpulseMultiplier = design.MinImpulseMultiplier);
        components.streetVehicleModesHelper = modes;
        components.aIBicycleController = root.GetComponent<AIBicycleController>();
        components.aiGyroboardController = root.GetComponent<App.Vehicles.Gyroboard.AIGyroboardController>();
        components.skateboardAnimatorHandler = root.GetComponent<App.Vehicles.Skateboard.SkateboardAnimatorHandler>();
        OnLayer(root.Transform, Layers.Impact);
        foreach (var add in Additions) add(root, design);
    }

    private static GameObject ColliderGroup(GameObject root, string name, string tag, IReadOnlyList<StreetCollider> colliders)
    {
        var group = Child(root, name, Vector3.Zero);
        group.Tag = tag;
        foreach (var c in colliders)
        {
            if (c.IsCapsule)
            {
                group.AddComponent<CapsuleCollider>(x =>
                {
                    x.Center = c.Centre;
                    x.Radius = c.CapsuleRadius;
                    x.Height = c.Size.Z;
                    x.Direction = 2;
                });
            }
            else
            {
                group.AddComponent<BoxCollider>(x =>
                {
                    x.Center = c.Centre;
                    x.Size = c.Size;
                });
            }
        }
        return group;
    }

    private static GameObject Handle(GameObject root, string name, StreetHandle handle)
    {
        var go = Child(root, name, handle.Position);
        go.Tag = Tags.HandleTrigger;
        go.Transform.LocalRotation = Mathx.Euler(0f, handle.Yaw, 0f);
        go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = handle.Size;
            c.Center = new Vector3(0f, handle.Size.Y / 2f, 0f);
        });
        return go;
    }

}
