/*
 * Describes the gyroboard as a StreetVehicleDesign and builds its drawn parts. The physics rests
 * on a single wheel at the centre, while the two wheels the player sees are meshes under the
 * platform. AddParts draws the platform and those wheels, then adds the two controllers, both
 * disabled. DeckTop and WheelRadius set the meshes, the colliders and the seat point alike, so
 * they stay in step when a constant changes.
 */
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Gyroboard;
using Content.Animation;
using Engine;
using Tags = App.Tags;

namespace Content.Rides;

/// <summary>The gyroboard: a platform between two wheels side by side, balanced on one hub at its centre; no handlebar.</summary>
public static class GyroboardModel
{
    public const string TemplateName = "Gyroboard";
    public const string Tid = "gyroboard";

    public const float WheelRadius = 0.16f;

    /// <summary>The height of the platform's top, where the rider's feet stand.</summary>
    public const float DeckTop = 0.28f;

    private static readonly Material PlatformMaterial = new("GyroboardPlatform", new Color(0.12f, 0.45f, 0.85f));
    private static readonly Material DarkMaterial = new("GyroboardDark", new Color(0.07f, 0.07f, 0.08f));
    /// <summary>
    /// The deck's box is 0.08 thick and centred 0.04 below DeckTop, so its upper face lies at 0.28.
    /// The side pieces end at 0.27 and reach out to x = 0.325 on each side, which gives the 0.65 m
    /// width that the platform's colliders use.
    /// </summary>
    private static readonly Lazy<Mesh> PlatformMesh = new(() => MeshCombine.Combine("GyroboardPlatform",
        (Mesh.Box(new Vector3(0.42f, 0.08f, 0.22f)), Matrix4x4.CreateTranslation(0f, DeckTop - 0.04f, 0f)),
        (Mesh.Box(new Vector3(0.12f, 0.1f, 0.25f)), Matrix4x4.CreateTranslation(-0.265f, DeckTop + 0.02f - 0.08f, 0f)),
        (Mesh.Box(new Vector3(0.12f, 0.1f, 0.25f)), Matrix4x4.CreateTranslation(0.265f, DeckTop + 0.02f - 0.08f, 0f))));
    /// <summary>
    /// There is only one piece, but combining it bakes the quarter turn into the mesh, so the wheel
    /// objects need no rotation of their own to have their axles along x.
    /// </summary>
    private static readonly Lazy<Mesh> WheelMesh = new(() => MeshCombine.Combine("GyroboardWheel",
        (Mesh.Cylinder(WheelRadius, 0.08f, 20), Matrix4x4.CreateRotationZ(MathF.PI / 2f))));

    public static StreetVehicleDesign Design { get; } = new()
    {
        Name = TemplateName,
        Tid = Tid,
        Type = VehicleType.Gyroboard,
        Tag = Tags.Gyroboard,
        ColliderTag = Tags.GyroboardCollider,
        DefaultMass = 12f,
        PlayerMass = 85f,
        DefaultDrag = 0.05f,
        DefaultAngularDrag = 0.5f,
        FreeDrag = 0.5f,
        FreeAngularDrag = 1f,
        PlayerDrag = 0.8f,
        PlayerAngularDrag = 5f,
        DefaultColliders =
        [
            StreetCollider.Box(new Vector3(0f, DeckTop - 0.07f, 0f), new Vector3(0.65f, 0.14f, 0.25f)),
            StreetCollider.Box(new Vector3(-0.27f, WheelRadius, 0f), new Vector3(0.08f, WheelRadius * 2f, WheelRadius * 2f)),
            StreetCollider.Box(new Vector3(0.27f, WheelRadius, 0f), new Vector3(0.08f, WheelRadius * 2f, WheelRadius * 2f)),
        ],
        // Ridden, the hub carries the platform clear of the ground.
        PlayerColliders = [StreetCollider.Box(new Vector3(0f, DeckTop - 0.05f, 0f), new Vector3(0.65f, 0.1f, 0.25f))],
        Wheels = [new StreetWheel("Wheel", 0f, 0f, WheelRadius, 2f, 0.06f, 8000f, 500f)],
        Handle = new StreetHandle(new Vector3(0f, 0f, -0.6f), 0f, new Vector3(1.0f, 1.8f, 0.8f)),
        SitPoint = new Vector3(0f, DeckTop, 0f),
        CameraDistance = 3.5f,
        CameraHeight = 1.3f,
        AgentSpeed = 3.5f,
        FootprintCentre = new Vector3(0f, 0.16f, 0f),
        FootprintSize = new Vector3(0.65f, 0.32f, 0.32f),
        AddParts = AddParts,
    };

    private static void AddParts(StreetVehicleParts p)
    {
        var platform = p.Drawn("Platform", Vector3.Zero, PlatformMesh.Value, [PlatformMaterial]);
        // At x = 0.27 the wheels match the two wheel boxes in DefaultColliders; move both
        // together.
        p.Drawn("LeftWheel", new Vector3(-0.27f, WheelRadius, 0f), WheelMesh.Value, [DarkMaterial], platform);
        p.Drawn("RightWheel", new Vector3(0.27f, WheelRadius, 0f), WheelMesh.Value, [DarkMaterial], platform);
        p.Root.AddComponent<AIGyroboardController>(c => c.Enabled = false);
        p.Root.AddComponent<PlayerGyroboardController>(c =>
        {
            c.Enabled = false;
            // The design lists just one wheel, so index 0 is the central hub.
            c.wheel = p.Wheels[0];
            c.motorPower = 60f;
            c.rotationSpeed = 90f;
        });
    }
}
