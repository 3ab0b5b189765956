using System.Numerics;
using App.Vehicles;
using App.Vehicles.Gyroboard;
using App.Vehicles.Skateboard;
using Content.Animation;
using Content.Sounds;
using Engine;
using Tags = App.Tags;

namespace Content.Rides;

public static partial class StreetVehicleModels
{
    static partial void AddSkateboard(List<StreetVehicleDesign> all) => all.Add(SkateboardModel.Design);
}

/// <summary>
/// The skateboard: a 0.8 m deck on one ray-cast hub at its centre. The ridden body's rotation is frozen, so the
/// board's own controller alone turns it; the deck model rocks on its animated root bone.
/// </summary>
public static class SkateboardModel
{
    public const string TemplateName = "Skateboard";
    public const string Tid = "skateboard";

    /// <summary>The height of the deck's top, where the rider's feet stand.</summary>
    public const float DeckTop = 0.12f;

    public const float WheelRadius = 0.3f;
    public const float WheelTravel = 0.1f;

    /// <summary>
    /// Stiff enough to carry the rider through the transitions: at 11 m/s a 3 m curve adds about 2,400 N to his weight
    /// and the downforce, which a softer spring could only take by bottoming out and dragging the deck on the ramp.
    /// </summary>
    public const float WheelSpring = 60000f;
    public const float WheelDamper = 2400f;

    /// <summary>The tracker's lowest vert-jump height, below the ramps' own 3 m: a fast run into the wall jumps lower.</summary>
    public const float TrackerMinVertY = 2.4f;

    public const string JumpSourceName = "JumpSource";

    public static StreetVehicleDesign Design { get; } = new()
    {
        Name = TemplateName,
        Tid = Tid,
        Type = VehicleType.Skateboard,
        Tag = Tags.Skateboard,
        ColliderTag = Tags.SkateboardCollider,
        DefaultMass = 3f,
        PlayerMass = 60f,
        DefaultDrag = 0.05f,
        DefaultAngularDrag = 0.5f,
        FreeDrag = 0.5f,
        FreeAngularDrag = 1f,
        PlayerDrag = 0.1f,
        PlayerAngularDrag = 0f,
        // The empty board lies on its deck box, whose bottom is the ground under the root.
        DefaultColliders = [StreetCollider.Box(new Vector3(0f, 0.05f, 0f), new Vector3(0.22f, 0.1f, 0.8f))],
        // A capsule rides up onto kerbs and the feet of ramps where a box's edge would snag. It lies along the deck's
        // top, 0.11 m above the ground: on a 3 m transition the ends of a 0.8 m deck come 3 cm nearer the curve than
        // its middle, and lower down they would drag on every ramp and brake the board.
        PlayerColliders = [StreetCollider.Capsule(new Vector3(0f, 0.17f, 0f), 0.06f, 0.8f)],
        Wheels = [new StreetWheel("Wheel", 0f, 0f, WheelRadius, 1f, WheelTravel, WheelSpring, WheelDamper)],
        Handle = new StreetHandle(new Vector3(-0.45f, 0f, -0.1f), 0f, new Vector3(0.8f, 1.8f, 1.2f)),
        SitPoint = new Vector3(0f, DeckTop, 0f),
        CameraDistance = 3.5f,
        CameraHeight = 1.1f,
        AgentSpeed = 3.5f,
        FootprintCentre = new Vector3(0f, 0.06f, 0f),
        FootprintSize = new Vector3(0.3f, 0.14f, 0.85f),
        AddParts = AddParts,
    };

    private static void AddParts(StreetVehicleParts p)
    {
        var root = p.Root;
        var boardAnimator = PropModels.BuildBoard(root);
        boardAnimator.Enabled = false;
        var bone = root.Transform.Find(PropModels.BoardBone);
        root.AddComponent<SkateboardAnimatorHandler>();
        root.AddComponent<AIGyroboardController>(c => c.Enabled = false);
        root.AddComponent<RampTracker>(t => t.minVertY = TrackerMinVertY);
        root.AddComponent<PlayerSkateboardController>(c =>
        {
            c.Enabled = false;
            c.rootBone = bone;
            c.wheel = p.Wheels[0];
            // At 11 m/s a 3 m transition or the loop turns the board about 210°/s; the default rates give at most
            // 132°/s there, so the board would leave the curve. On a ramp the small errors turn as fast as the large
            // ones: a rate that grows with the error lets the board lag 40° behind the curve before it keeps up.
            c.rotationFix = new SkateboardRotationFix { maxSpeed = 12f, maxFixSpeed = 60f, rampMinFixSpeed = 60f, rampMaxFixSpeed = 60f };
        });
        root.AddComponent<AudioSource>(s =>
        {
            s.Clip = Clip(root, "skate_roll");
            s.Loop = true;
            s.PlayOnAwake = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 3f;
            s.MaxDistance = 40f;
            s.Enabled = false;
        });
        var jump = p.Child(JumpSourceName, new Vector3(0f, 0.05f, 0f));
        var jumpSource = jump.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 3f;
            s.MaxDistance = 40f;
        });
        var crash = Clip(root, "skate_crash");
        root.AddComponent<SkateboardAudio>(a =>
        {
            a.Enabled = false;
            a.jumpAudioSource = jumpSource;
            a.jumpSound = Clip(root, "skate_jump");
            a.landSound = Clip(root, "skate_land");
            a.crashSounds = crash is null ? [] : [crash];
        });
        root.AddComponent<SkateboardStuckManager>(m => m.Enabled = false);
    }

    private static AudioClip? Clip(GameObject root, string name)
    {
        var clip = SoundLibrary.Get(name);
        if (clip is null) root.World.Log.Error("The sound library has no clip '{0}' for the skateboard.", name);
        return clip;
    }
}
