/*
 * Adds to a car that already has its basic layout the parts and components that make it a service
 * vehicle. Ambulance, FireTruck and GarbageTruck are the Superstructure methods of the profiles:
 * each builds its meshes, colliders and triggers as children of the root, then sets layers, then
 * adds the AI and control components that need references to those parts. For these three the root
 * must already carry VehicleComponents, through which they share the camera target, the sounds and
 * the controls with the rest of the car. GarbagePile builds the separate object that a garbage
 * truck drops.
 */
using System.Numerics;
using App;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using Content.Effects;
using Content.Sounds;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Vehicles.Services;

/// <summary>
/// What the service vehicles carry on the car's layout: the ambulance's box, the fire truck's tank, turret and water
/// cannon, the garbage truck's tipping body, lifting arms and dumpster sensor, with the components that work them.
/// Fixed parts with colliders are children tagged "VehicleCollider"; no turning or tipping part has a collider.
/// </summary>
public static class ServiceSuperstructures
{
    /// <summary>The turret's tower on the fire truck's cab roof.</summary>
    public static readonly Vector3 TowerPosition = new(0f, 3.05f, 3.0f);

    public static void Ambulance(GameObject root, CarProfile profile)
    {
        var red = new Material("AmbulanceRed", new Color(0.85f, 0.05f, 0.05f));
        var window = new Material("AmbulanceWindow", new Color(0.2f, 0.24f, 0.3f));
        // The van's body draws the box; this is its collider, from the belt to the roof behind the cab.
        float boxLength = profile.Length - profile.CabLength;
        // With the ambulance's Length 5.8 and CabLength 1.7 the box is 4.1 long and centred at
        // -2.9 + 2.05 = -0.85, so it runs from the tail to 1.2. In height it goes from BeltLine
        // 1.1 to Height 2.7.
        float boxZ = (-profile.Length / 2f) + (boxLength / 2f);
        var box = Child(root, "MedicalBox", new Vector3(0f, profile.BeltLine + ((profile.Height - profile.BeltLine) / 2f), boxZ));
        box.Tag = Tags.VehicleCollider;
        box.AddComponent<BoxCollider>(c => c.Size = new Vector3(profile.Width, profile.Height - profile.BeltLine, boxLength));
        // Half the width plus 1 cm. The crosses are centred 1 cm further out and are 2 cm thick,
        // so their inner faces lie at this value, clear of the body's side.
        float side = (profile.Width / 2f) + 0.01f;
        Solid(root, "Band", new Vector3(0f, profile.BeltLine - 0.3f, 0f), new Vector3(profile.Width + 0.02f, 0.22f, profile.Length - 0.3f), red);
        Solid(box, "TopBand", new Vector3(0f, ((profile.Height - profile.BeltLine) / 2f) - 0.3f, 0f), new Vector3(profile.Width + 0.02f, 0.14f, boxLength + 0.02f), red);
        foreach (float x in new[] { -1f, 1f })
        {
            Solid(box, "CrossV", new Vector3(x * (side + 0.01f), 0.05f, 0f), new Vector3(0.02f, 0.7f, 0.22f), red);
            Solid(box, "CrossH", new Vector3(x * (side + 0.01f), 0.05f, 0f), new Vector3(0.02f, 0.22f, 0.7f), red);
        }
        // The rear doors: their seam, their windows and a cross on each.
        float rear = (-profile.Length / 2f) - 0.01f;
        // Midway between the doors' lower edge at 0.3 and the roof's underside; the seam's height
        // is the difference of the two, so it ends exactly at both.
        float doorsY = (0.3f + profile.RoofUnderside) / 2f;
        Solid(root, "RearSeam", new Vector3(0f, doorsY, rear), new Vector3(0.03f, profile.RoofUnderside - 0.3f, 0.02f), window);
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            Solid(root, "RearWindow", new Vector3(x, profile.Height - 0.75f, rear), new Vector3(0.6f, 0.5f, 0.02f), window);
            Solid(root, "RearCross", new Vector3(x, profile.BeltLine + 0.35f, rear), new Vector3(0.12f, 0.4f, 0.02f), red);
            Solid(root, "RearCross", new Vector3(x, profile.BeltLine + 0.35f, rear), new Vector3(0.4f, 0.12f, 0.02f), red);
        }
        OnLayer(root.Transform, Layers.Impact);
        var hub = root.GetComponent<VehicleComponents>()!;
        // The siren has to be in the tree before this runs; includeInactive finds it even while
        // its object is switched off.
        hub.ambulanceAI = root.AddComponent<AmbulanceAI>(a => a.sirene = root.GetComponentInChildren<App.Vehicles.Sirene.SireneController>(includeInactive: true));
    }

    public static void FireTruck(GameObject root, CarProfile profile)
    {
        var red = new Material("FireTruckTank", new Color(0.72f, 0.05f, 0.04f));
        var chrome = new Material("FireTruckChrome", new Color(0.8f, 0.82f, 0.85f));
        var brass = new Material("FireTruckBrass", new Color(0.78f, 0.6f, 0.25f));
        var hose = new Material("FireTruckHose", new Color(0.85f, 0.8f, 0.7f));
        // The tank fills the deck from the cab back to the hose reels at the tail.
        float deckLength = profile.Length - profile.CabLength;
        float reelRoom = 1.3f;
        // For the fire truck: 8.6 - 2.4 = 6.2 of deck, less 1.3 for the reels, leaves a tank of
        // 4.9. Its front face lies at CabBackZ.
        float tankLength = deckLength - reelRoom;
        float tankZ = profile.CabBackZ - (tankLength / 2f);
        float deck = profile.DeckHeight;
        // Spans 1.6 up from the deck, 1.1 to 2.7, and the ladder's height below repeats that 1.6.
        // The reels and the ladder get no collider.
        Solid(root, "Tank", new Vector3(0f, deck + 0.8f, tankZ), new Vector3(profile.Width - 0.1f, 1.6f, tankLength), red, collider: true);
        float reelZ = (-profile.Length / 2f) + (reelRoom / 2f);
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            var reel = Child(root, "HoseReel", new Vector3(x, deck + 0.45f, reelZ));
            // The cylinder stands along Y; the quarter turn about Z lays it across the truck. At
            // 0.9 long and 0.55 off centre, each reel covers 0.1 to 1.0 on its side, leaving a gap
            // of 0.2 between them.
            reel.Transform.LocalRotation = Mathx.Euler(0f, 0f, 90f);
            reel.AddComponent<MeshFilter>().SharedMesh = Mesh.Cylinder(0.4f, 0.9f, 14);
            reel.AddComponent<MeshRenderer>(r =>
            {
                r.SharedMaterial = hose;
                r.DrawDistance = CarTemplateBuilder.BodyDrawDistance;
            });
        }
        Solid(root, "ReelFrame", new Vector3(0f, deck + 0.45f, reelZ), new Vector3(profile.Width - 0.2f, 0.1f, 0.1f), chrome);
        // The ladder on the tank: two rails and their rungs.
        float ladderLength = tankLength - 0.3f;
        float ladderY = deck + 1.6f + 0.1f;
        foreach (float x in new[] { -0.35f, 0.35f })
            Solid(root, "LadderRail", new Vector3(x, ladderY, tankZ), new Vector3(0.06f, 0.1f, ladderLength), chrome);
        // The first rung is 0.2 in from the rails' rear end and the rest follow every 0.4, so a
        // longer tank gets more rungs.
        for (float z = tankZ - (ladderLength / 2f) + 0.2f; z < tankZ + (ladderLength / 2f); z += 0.4f)
            Solid(root, "LadderRung", new Vector3(0f, ladderY, z), new Vector3(0.7f, 0.05f, 0.05f), chrome);

        // Tower and Barrel are separate pivots: the tower turns and the barrel tilts on it, so
        // whatever has to aim hangs below Barrel.
        var tower = Child(root, "Tower", TowerPosition);
        var towerBase = Solid(tower, "Base", new Vector3(0f, 0.15f, 0f), new Vector3(0.7f, 0.3f, 0.7f), chrome);
        var barrel = Child(tower, "Barrel", new Vector3(0f, 0.4f, 0f));
        var pipe = Child(barrel, "Pipe", new Vector3(0f, 0f, 0.7f));
        // Turned from Y to Z, the pipe of 1.4 centred at 0.7 runs from the barrel's pivot to the
        // nozzle at 1.4. Aimed forward, the nozzle is at z 3.0 + 1.4 = 4.4, just past the truck's
        // front at 4.3.
        pipe.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
        pipe.AddComponent<MeshFilter>().SharedMesh = Mesh.Cylinder(0.09f, 1.4f, 12);
        pipe.AddComponent<MeshRenderer>(r => r.SharedMaterial = brass);
        var nozzle = Child(barrel, "Nozzle", new Vector3(0f, 0f, 1.4f));

        var flow = Child(nozzle, "WaterFlow", Vector3.Zero);
        // One metre long and centred at 0.5, so it starts at the nozzle and a Z scale on its
        // parent equals its length in metres. The trigger's box below is laid out the same way.
        var stream = Child(flow, "Stream", new Vector3(0f, 0f, 0.5f));
        stream.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
        stream.AddComponent<MeshFilter>().SharedMesh = Mesh.Cylinder(0.1f, 1f, 10);
        stream.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("WaterStream", new Color(0.75f, 0.88f, 1f, 0.55f))
        {
            Shader = Material.UnlitShader,
            ReceiveFog = false,
        });
        var trigger = Child(flow, "StreamTrigger", Vector3.Zero);
        // Its own body: stretching it never reshapes the truck's compound body.
        trigger.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 0f, 0.5f);
            c.Size = new Vector3(0.9f, 0.9f, 1f);
            c.IsTrigger = true;
        });
        var sensor = trigger.AddComponent<TriggerStaySensor>();
        // The sound sits on the flow object and plays on waking, so switching that object on also
        // starts the sound.
        flow.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.Get("water_spray");
            a.Loop = true;
            a.PlayOnAwake = true;
            a.SpatialBlend = 1f;
            a.MinDistance = 4f;
            a.MaxDistance = 50f;
        });
        var spray = Child(nozzle, "Spray", Vector3.Zero);
        var particles = EffectPresets.WaterCannon(spray);
        particles.PlayOnAwake = false;

        // A child of the root and not of the tower, so the turning tower does not drag the target
        // along.
        var virtualTarget = Child(root, "VirtualTarget", TowerPosition);
        OnLayer(root.Transform, Layers.Impact);
        // Set after OnLayer, which would otherwise leave the water's trigger on the layer of the
        // solid parts.
        trigger.Layer = Layers.IgnoreRaycast;

        nozzle.AddComponent<Cannon>(c =>
        {
            c.waterFlowObject = flow.Transform;
            c.waterFlowParticles = particles;
            c.triggerStaySensor = sensor;
            c.MaxDistance = 12f;
            c.gunName = "水炮";
            c.commonAmmoReserves = 10;
        });
        var hub = root.GetComponent<VehicleComponents>()!;
        // Reads hub.cameraTarget while being set up, so the car's layout must have filled it
        // before this method runs.
        tower.AddComponent<TankTowerControl>(t =>
        {
            t.horizontalSpeed = 90f;
            t.verticalSpeed = 45f;
            t.cannonAngleOffset = 8f;
            t.cameraRotator = hub.cameraTarget;
            t.cannonTransform = barrel.Transform;
            t.virtualTarget = virtualTarget.Transform;
        });
        _ = towerBase;
        hub.playerFiretruckControl = root.AddComponent<PlayerFiretruckControl>();
        root.AddComponent<FiretruckDispatching>();
        root.AddComponent<FiretruckAI>(a => a.sirene = root.GetComponentInChildren<App.Vehicles.Sirene.SireneController>(includeInactive: true));
    }

    public static void GarbageTruck(GameObject root, CarProfile profile)
    {
        var green = new Material("GarbageBody", new Color(0.16f, 0.45f, 0.2f));
        var steel = new Material("GarbageSteel", new Color(0.35f, 0.37f, 0.38f));
        var hub = root.GetComponent<VehicleComponents>()!;

        // The body's collider stands on the chassis at rest; the tipping "Cargo" carries only its mesh.
        var bodyCollider = Child(root, "CargoCollider", new Vector3(0f, 1.1f + 1.25f, -4.4f + 3.15f));
        bodyCollider.Tag = Tags.VehicleCollider;
        // These literals match the profile: 1.1 (DeckHeight) to 3.6 (Height) on y, and -4.4 to 1.9
        // on z, which ends 0.3 behind the cab's back at 4.5 - 2.3 = 2.2.
        bodyCollider.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.5f, 2.5f, 6.3f));
        // The origin lies at the body's lower rear edge and the mesh is shifted up and forward
        // from it, so a turn about X tips the body over its tail and not about its middle.
        var cargo = Child(root, "Cargo", new Vector3(0f, 1.1f, -4.4f));
        Solid(cargo, "Box", new Vector3(0f, 1.25f, 3.15f), new Vector3(2.5f, 2.5f, 6.3f), green);

        // The lifting pivot. Lowered, the fork comes to y 3.5 - 2.5 = 1.0 and z 1.8 + 3.3 = 5.1,
        // ahead of the truck's front at 4.5.
        var arms = Child(root, "Arms", new Vector3(0f, 3.5f, 1.8f));
        foreach (float x in new[] { -1.3f, 1.3f })
            Solid(arms, x < 0f ? "LeftBeam" : "RightBeam", new Vector3(x, -0.4f, 1.6f), new Vector3(0.15f, 0.2f, 3.4f), steel);
        Solid(arms, "Crossbar", new Vector3(0f, -0.4f, 3.3f), new Vector3(2.75f, 0.15f, 0.15f), steel);
        // The drops carry the fork on its pivot below the crossbar, so a lifted dumpster hangs from the arms.
        foreach (float x in new[] { -0.6f, 0.6f })
            Solid(arms, x < 0f ? "LeftDrop" : "RightDrop", new Vector3(x, -1.45f, 3.3f), new Vector3(0.12f, 2.1f, 0.12f), steel);
        var fork = Child(arms, "Fork", new Vector3(0f, -2.5f, 3.3f));
        foreach (float x in new[] { -0.6f, 0.6f })
            Solid(fork, x < 0f ? "LeftTine" : "RightTine", new Vector3(x, 0f, 0.3f), new Vector3(0.1f, 0.08f, 0.8f), steel);
        // With the fork lowered this lies at z 5.6, inside the detector's range of 4.6 to 5.8.
        var containerPosition = Child(fork, "ContainerPosition", new Vector3(0f, 0f, 0.5f));
        // Built with the fork lowered, then raised: the truck drives with its fork up.
        arms.Transform.LocalRotation = Mathx.Euler(-GarbageTruckAnimatorController.DownAngle, 0f, 0f);

        // Follows Length, unlike the arms: 4.5 + 0.7 = 5.2. It covers 0.6 to 1.4 in height, which
        // takes in the dumpster's contact trigger at 0.6 to 1.2.
        var detector = Child(root, "ContainerDetector", new Vector3(0f, 1f, (profile.Length / 2f) + 0.7f));
        // A body of its own keeps this trigger apart from the truck's compound body.
        detector.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        detector.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1.8f, 0.8f, 1.2f);
            c.IsTrigger = true;
        });
        detector.AddComponent<ContainerDetectorController>();

        // Front and Back lie 0.1 beyond the truck's ends at 4.5 and -4.5. PileDrop is 0.7 behind
        // the tail, so a pile comes down clear of the truck.
        var front = Child(root, "Front", new Vector3(0f, 1.2f, 4.6f));
        var back = Child(root, "Back", new Vector3(0f, 1.2f, -4.6f));
        var trashPosition = Child(root, "PileDrop", new Vector3(0f, 0.3f, -5.2f));
        var spill = Child(root, "SpillEffects", new Vector3(0f, 1.2f, -4.6f));
        var effects = new List<ParticleSystem>();
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var fall = EffectPresets.Dust(Child(spill, "GarbageFall", new Vector3(x, 0f, 0f)));
            // Without this the dust would fall from the moment the truck appears; the manager gets
            // both systems through the list.
            fall.PlayOnAwake = false;
            effects.Add(fall);
        }

        var pivot = Child(root, "CameraPivot", new Vector3(0f, 2.4f, 0f));
        pivot.AddComponent<CameraPositionRotator>(c =>
        {
            c.maxVerticalAngle = 50f;
            c.verticalAngleOffset = 0f;
            c.supportYRotation = false;
        });
        // Keeping the world pose leaves the camera target where the layout put it, while from now
        // on it moves with the pivot.
        if (hub.cameraTarget is { } cameraTarget) cameraTarget.SetParent(pivot.Transform, keepWorldPose: true);

        var sounds = root.Transform.Find("Sounds")?.GameObject ?? Child(root, "Sounds", Vector3.Zero);
        // Holds only while the profile's SoundsType is GarbageAudioController; another type throws
        // here.
        var audio = (GarbageAudioController)hub.carSounds!;
        audio.recycle = Sound(sounds, "Recycle", "garbage_recycle", 1f);
        // Raising and lowering share one clip and differ by pitch, 1.1 against 0.9; the cargo
        // motor does the same with 1 and 0.85.
        audio.pitchforkUp = Sound(sounds, "PitchforkUp", "pitchfork_motor", 1.1f);
        audio.pitchforkDown = Sound(sounds, "PitchforkDown", "pitchfork_motor", 0.9f);
        audio.cargoUp = Sound(sounds, "CargoUp", "cargo_motor", 1f);
        audio.cargoDown = Sound(sounds, "CargoDown", "cargo_motor", 0.85f);

        OnLayer(root.Transform, Layers.Impact);
        // Set after OnLayer for the same reason as the fire truck's water trigger.
        detector.Layer = Layers.IgnoreRaycast;

        // Starts disabled, so the arms keep the raised rotation given above until something
        // enables it.
        var animator = root.AddComponent<Engine.Animation.Animator>(a =>
        {
            a.Controller = GarbageTruckAnimatorController.Shared;
            a.Enabled = false;
        });
        root.AddComponent<GarbageTruckManager>(m =>
        {
            m.animator = animator;
            m.containerPosition = containerPosition;
            // The lookup runs while the truck is built, not when a pile is dropped.
            m.trashTemplate = root.World.Templates.Get(ServiceVehiclesContent.GarbagePileTemplate);
            m.trashPosition = trashPosition;
            m.effects = effects;
            m.Front = front.Transform;
            m.Back = back.Transform;
        });
        root.AddComponent<GarbageTruckDispatching>();
        hub.playerGarbageTruckControl = root.AddComponent<PlayerGarbageTruckControl>();
        root.AddComponent<GarbageTruckAI>();
    }

    /// <summary>A garbage pile spilled by a truck: a few dark bags, gone once the hero is far away.</summary>
    public static void GarbagePile(GameObject root)
    {
        var bags = new Material("GarbageBags", new Color(0.1f, 0.12f, 0.1f));
        // Each bag's centre is half its height up (0.4 / 2 and 0.3 / 2), so both rest at the
        // root's level.
        Solid(root, "Bag1", new Vector3(0f, 0.2f, 0f), new Vector3(0.5f, 0.4f, 0.45f), bags);
        Solid(root, "Bag2", new Vector3(0.35f, 0.15f, 0.2f), new Vector3(0.4f, 0.3f, 0.35f), bags);
        root.AddComponent<TrashController>();
    }

    /// <summary>
    /// Builds a box part with its size in the mesh and not in the scale, so children keep their own
    /// size. The tag, the layer and a collider of the same size come only with collider set;
    /// otherwise the part is just drawn.
    /// </summary>
    private static GameObject Solid(GameObject parent, string name, Vector3 position, Vector3 size, Material material, bool collider = false)
    {
        var go = Child(parent, name, position);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(size);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.DrawDistance = CarTemplateBuilder.BodyDrawDistance;
        });
        if (!collider) return go;
        go.Tag = Tags.VehicleCollider;
        go.Layer = Layers.Impact;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    /// <summary>
    /// Gives each sound a source and an object of its own, so two can overlap and each keeps its
    /// own pitch.
    /// </summary>
    private static AudioSource Sound(GameObject parent, string name, string clip, float pitch)
    {
        var go = Child(parent, name, Vector3.Zero);
        go.Layer = Layers.Impact;
        return go.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get(clip);
            s.Pitch = pitch;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.MaxDistance = 60f;
        });
    }
}
