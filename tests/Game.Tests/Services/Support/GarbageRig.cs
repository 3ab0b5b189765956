/*
 * Builds a small headless scene for tests of the garbage truck's machinery and hands back its
 * working parts as one object. Create runs the whole assembly inside the scene-builder callback:
 * it registers the pile template, then adds the optional hero, the dumpster, the truck and the
 * optional landfill. Tests then act through Run, advance time with Seconds, and read results from
 * Piles, the recorded job calls or the exposed components. The scene lives as long as the runner,
 * so disposing the rig ends both.
 */
using System.Numerics;
using App;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using Engine;
using Game.Tests.Player;
using Game.Tests.Powers;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Services.Support;

/// <summary>Records the job's calls from the truck's machinery.</summary>
internal sealed class RecordingDispatching : GarbageTruckDispatching
{
    /// <summary>
    /// One entry per call, in call order, holding the delay that was passed; an empty list means
    /// the machinery reported no failure.
    /// </summary>
    public readonly List<float> failedInTruck = new();

    /// <summary>
    /// The base method is not called, so a reported failure is only noted and none of the base
    /// class's own handling follows.
    /// </summary>
    public override void MissionFailedInTruck(float nextMissionDelay) => failedInTruck.Add(nextMissionDelay);

    // The machinery alone: no job runs on the rig's truck.
    protected override void Update()
    {
    }
}

/// <summary>
/// A garbage truck's machinery and one dumpster rig, hand-made: the truck's root at the origin facing +Z with its
/// fork sensor 4.5 m ahead, the dumpster 5 m ahead turned square to it (its kerb faces the truck), a hero far off.
/// </summary>
internal sealed class GarbageRig : IDisposable
{
    /// <summary>
    /// Serves both as the key the template is registered and fetched under and as the name prefix
    /// that Piles counts by.
    /// </summary>
    public const string PileTemplate = "TestGarbagePile";

    public required HeadlessRunner Runner { get; init; }
    public required GarbageTruckManager Truck { get; init; }
    public required VehicleModesHandler Modes { get; init; }
    public required RecordingDispatching Job { get; init; }
    public required DumpsterController Dumpster { get; init; }
    public required ContainerParameters Container { get; init; }
    /// <summary>The hero, only when asked for: a bare one logs the hero model's missing parts.</summary>
    public GameObject? Hero { get; init; }
    public LandfillController? Landfill { get; init; }

    public void Dispose() => Runner.Dispose();

    public void Run(Action action) => Runner.Run(action);

    public void Seconds(double seconds) => Runner.StepSeconds(seconds);

    /// <summary>
    /// Counts root objects only, so a pile parented to something else is left out. The prefix match
    /// still accepts a name with a suffix added to the template's.
    /// </summary>
    public int Piles => Runner.Run(() => Runner.World.Scenes.ActiveScene.RootObjects.Count(o => o.Name.StartsWith(PileTemplate, StringComparison.Ordinal)));

    /// <summary>
    /// With yaw 90 the dumpster's contact box spans z from dumpsterZ - 0.85 to dumpsterZ - 0.55. At
    /// the default 5 that is 4.15 to 4.45, inside the fork sensor's 4 to 5, so the two overlap from
    /// the start; at 8 it is 7.15 to 7.45, out of the sensor's reach.
    /// </summary>
    public static GarbageRig Create(VehicleMode mode = VehicleMode.Player, float dumpsterYaw = 90f, Vector3? heroAt = null, bool landfill = false, float dumpsterZ = 5f)
    {
        // These locals are filled inside the builder callback and read once the runner exists,
        // hence the null-forgiving starts.
        GarbageTruckManager truck = null!;
        VehicleModesHandler modes = null!;
        RecordingDispatching job = null!;
        DumpsterController dumpster = null!;
        GameObject? hero = null;
        LandfillController? tip = null;
        var runner = WeaponsScene.Runner(b =>
        {
            // Must come before BuildTruck, which fetches this template by name; any other caller
            // of BuildTruck has to register it too.
            b.World.Templates.Register(PileTemplate, go => go.AddComponent<TrashController>());
            if (heroAt is { } at)
            {
                hero = b.CreateObject("Hero");
                hero.Tag = Tags.Player;
                hero.Transform.Position = at;
                hero.AddComponent<Health>();
            }
            dumpster = BuildDumpster(b, new Vector3(0f, 0f, dumpsterZ), dumpsterYaw);
            (truck, modes, job) = BuildTruck(b, mode);
            // The landfill's 15 m trigger reaches from z -55 to -25, well behind the truck's tail
            // at -4, so the truck starts outside it.
            if (landfill) tip = BuildLandfill(b, new Vector3(0f, 0f, -40f));
        });
        // Nothing in the builders assigns containerParameters, so it is read from the dumpster
        // only after the scene has been built.
        return new GarbageRig
        {
            Runner = runner, Truck = truck, Modes = modes, Job = job, Dumpster = dumpster,
            Container = dumpster.containerParameters!, Hero = hero, Landfill = tip,
        };
    }

    /// <param name="length">The body's length; its fork and sensor stand <paramref name="reach"/> ahead of the root.</param>
    internal static (GarbageTruckManager, VehicleModesHandler, RecordingDispatching) BuildTruck(SceneBuilder b, VehicleMode mode, float length = 8f, float reach = 4.5f)
    {
        var root = b.CreateObject("GarbageTruck");
        root.Tag = Tags.Vehicle;
        root.Layer = Layers.Impact;
        // Half of the 3 m body height, which puts the underside at ground level.
        root.Transform.Position = new Vector3(0f, 1.5f, 0f);
        // Kinematic, so gravity and collisions don't shift the truck from its known position.
        root.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.4f, 3f, length));
        var modes = root.AddComponent<VehicleModesHandler>(m => { m.initialized = true; m.mode = mode; });
        root.AddComponent<VehicleComponents>(v => v.vehicleModesHandler = modes);
        var job = root.AddComponent<RecordingDispatching>();

        var arms = b.CreateObject("ContainerPosition", root.Transform);
        // Shares reach with the sensor below, so the lifting point and the detection zone move
        // together.
        arms.Transform.LocalPosition = new Vector3(0f, 1f, reach);
        var piles = b.CreateObject("TrashPosition", root.Transform);
        // In world terms 0.5 m up and 5 m back, 1 m behind the tail of the default 8 m body.
        piles.Transform.LocalPosition = new Vector3(0f, -1f, -5f);
        var front = b.CreateObject("Front", root.Transform);
        front.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        var back = b.CreateObject("Back", root.Transform);
        back.Transform.LocalPosition = new Vector3(0f, 0f, -4f);

        var sensor = b.CreateObject("DumpsterSensor", root.Transform);
        sensor.Layer = Layers.IgnoreRaycast;
        sensor.Transform.LocalPosition = new Vector3(0f, -0.5f, reach);
        sensor.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // World box at the default reach: x -0.75 to 0.75, y 0.5 to 1.5, z 4 to 5. As a trigger it
        // detects the dumpster without pushing it.
        sensor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.5f, 1f, 1f); c.IsTrigger = true; });
        sensor.AddComponent<ContainerDetectorController>();

        var animator = root.AddComponent<Engine.Animation.Animator>();
        var manager = root.AddComponent<GarbageTruckManager>(m =>
        {
            m.animator = animator;
            m.containerPosition = arms;
            m.trashPosition = piles;
            m.trashTemplate = b.World.Templates.Get(PileTemplate);
            m.Front = front.Transform;
            m.Back = back.Transform;
        });
        return (manager, modes, job);
    }

    /// <summary>The layout's dumpster rig in small: its fresh dumpster, contact collider, approach point and wreck.</summary>
    public static DumpsterController BuildDumpster(SceneBuilder b, Vector3 at, float yaw)
    {
        var rig = b.CreateObject("DumpsterRig");
        rig.Transform.Position = at;
        var fresh = b.CreateObject(GarbageSettings.ReallyDumpsterName, rig.Transform);
        fresh.Tag = Tags.Dumpster;
        fresh.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        // Turns the fresh dumpster and its children but not the rig root, so the wreck beside it
        // keeps zero yaw.
        fresh.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
        var box = fresh.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.2f, 1.4f, 2f));
        var contact = b.CreateObject(GarbageSettings.ContactColliderName, fresh.Transform);
        contact.Tag = Tags.Dumpster;
        // Offset along local +X, which a yaw of 90 turns to world -Z, towards the truck.
        contact.Transform.LocalPosition = new Vector3(0.7f, -0.2f, 0f);
        contact.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, 0.6f, 1.6f); c.IsTrigger = true; });
        var point = b.CreateObject(GarbageSettings.AiPointName, fresh.Transform);
        point.Tag = Tags.Dumpster;
        point.AddComponent<AIPointController>();
        var detector = b.CreateObject("TruckDetector", fresh.Transform);
        // Neither particle system plays by itself, so one seen playing was started by the code
        // under test.
        var stink = b.CreateObject("Stink", fresh.Transform).AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
        var drain = b.CreateObject("Drain", fresh.Transform).AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
        var lineL = b.CreateObject("LeftLine", fresh.Transform);
        var lineR = b.CreateObject("RightLine", fresh.Transform);
        fresh.AddComponent<ContainerParameters>(c =>
        {
            c.MainCollider = box;
            c.contactCollider = contact;
            c.garbageTruckDetector = detector;
            c.stinkEffect = stink;
            c.effects.Add(drain);
            c.leftPulsingLine = lineL;
            c.rightPulsingLine = lineR;
        });
        // A child of the rig rather than of the fresh dumpster, so switching or moving one doesn't
        // carry the other along.
        var wreck = b.CreateObject("Wreck", rig.Transform);
        wreck.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.2f, 1.4f, 2f));
        wreck.AddComponent<Rigidbody>(r => r.Mass = 100f);
        // The controller sits on the rig root and is added last, once both states it refers to
        // exist.
        return rig.AddComponent<DumpsterController>(d => { d.FreshDumpster = fresh; d.Wreck = wreck; });
    }

    public static LandfillController BuildLandfill(SceneBuilder b, Vector3 at)
    {
        var go = b.CreateObject("Landfill");
        go.Tag = Tags.Dump;
        go.Layer = Layers.IgnoreRaycast;
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        go.AddComponent<SphereCollider>(c => { c.Radius = 15f; c.IsTrigger = true; });
        var effect = b.CreateObject("Circle", go.Transform);
        return go.AddComponent<LandfillController>(l => l.Effect = effect);
    }
}
