/*
 * Assembles weapon and throwable shapes from primitive meshes, as child objects under a parent the
 * caller supplies. The public builders place their pieces through Part, which makes the object,
 * its mesh filter and a fresh material, or through Along, which calls Part and then tips the piece
 * from y onto z. Only visuals and one grip transform come from here; PowersWeaponTemplates adds
 * colliders, bodies and scripts around them with sizes and offsets that match these, so change the
 * two together.
 */
using System.Numerics;
using Engine;

namespace Content.Powers;

/// <summary>The primitive models of the powers' weapons and throwables, each along +Z.</summary>
public static class PowersWeaponModels
{
    private static readonly Color DarkRed = new(0.45f, 0.07f, 0.05f);
    private static readonly Color Steel = new(0.6f, 0.62f, 0.65f);
    private static readonly Color Hose = new(0.12f, 0.12f, 0.12f);
    private static readonly Color GrenadeGreen = new(0.26f, 0.36f, 0.18f);
    private static readonly Color Glass = new(0.28f, 0.4f, 0.18f, 0.85f);
    private static readonly Color Rag = new(0.93f, 0.92f, 0.88f);
    private static readonly Color RocketRed = new(0.85f, 0.12f, 0.1f);
    private static readonly Color RocketWhite = new(0.95f, 0.95f, 0.95f);

    /// <summary>A tank under the arm, a hose and a long nozzle; answers the nozzle's tip and the left hand's grip.</summary>
    public static Vector3 Flamethrower(GameObject parent, out Transform grip)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var model = parent.World.CreateObject("Model", parent.Transform);
        Along(model, "Tank", Mesh.Capsule(0.07f, 0.42f, 12), new Vector3(0f, -0.1f, -0.05f), DarkRed);
        Along(model, "Hose", Mesh.Cylinder(0.015f, 0.3f, 8), new Vector3(0f, -0.04f, 0.12f), Hose);
        Along(model, "Nozzle", Mesh.Cylinder(0.025f, 0.5f, 12), new Vector3(0f, 0.02f, 0.3f), Steel);
        Along(model, "Tip", Mesh.Cylinder(0.035f, 0.06f, 12), new Vector3(0f, 0.02f, 0.56f), DarkRed);
        Part(model, "Grip", Mesh.Box(new Vector3(0.03f, 0.09f, 0.04f)), new Vector3(0f, -0.04f, 0f), Hose);
        // A bare transform at the middle of the nozzle's length, hung on the parent and not under
        // Model.
        var g = parent.World.CreateObject("LeftHandGrip", parent.Transform);
        g.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        grip = g.Transform;
        // The nozzle spans z = 0.05 to 0.55 and the tip ends at 0.59, so this point lies 1 cm in
        // front of the metal at the same height. The flame volume and its particles are placed
        // here.
        return new Vector3(0f, 0.02f, 0.6f);
    }

    /// <summary>A compact emitter with a glowing ring.</summary>
    public static void BeamEmitter(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var model = parent.World.CreateObject("Model", parent.Transform);
        Part(model, "Body", Mesh.Box(new Vector3(0.08f, 0.1f, 0.3f)), new Vector3(0f, 0f, -0.1f), new Color(0.2f, 0.22f, 0.26f));
        var ring = Along(model, "Ring", Mesh.Cylinder(0.06f, 0.03f, 16), new Vector3(0f, 0f, 0.06f), new Color(0.4f, 1f, 1f));
        // Part made this material for the ring alone, so the glow does not spread to the body.
        ring.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(0.3f, 0.9f, 1f);
    }

    /// <summary>A beam of <paramref name="length"/> along +Z: a thin core and a wider translucent glow.</summary>
    public static void Ray(GameObject parent, float radius, float length, Color core, Color glow)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The mesh is centred on its object, so moving it half the length forward puts its near
        // end on the parent's origin: a 40 m beam is centred at 20.
        var c = Along(parent, "Core", Mesh.Cylinder(radius, length, 8), new Vector3(0f, 0f, length / 2f), core);
        c.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = core;
        // Three times as wide as the core; how far it lets the core show depends on the alpha in
        // the caller's glow colour.
        Along(parent, "Glow", Mesh.Cylinder(radius * 3f, length, 8), new Vector3(0f, 0f, length / 2f), glow);
    }

    /// <summary>A green ribbed grenade with its lever.</summary>
    public static void HandGrenade(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Part(parent, "Shell", Mesh.Sphere(0.045f, 10, 8), Vector3.Zero, GrenadeGreen);
        // Ribs at y = -0.02, 0 and 0.02. Their radius of 0.047 exceeds the shell's 0.045, so they
        // stand out of it and don't vanish inside.
        for (int i = 0; i < 3; i++)
            Part(parent, "Rib" + i, Mesh.Cylinder(0.047f, 0.006f, 12), new Vector3(0f, -0.02f + (i * 0.02f), 0f), new Color(0.2f, 0.28f, 0.14f));
        Part(parent, "Fuse", Mesh.Cylinder(0.012f, 0.03f, 8), new Vector3(0f, 0.055f, 0f), Steel);
        Part(parent, "Lever", Mesh.Box(new Vector3(0.012f, 0.07f, 0.006f)), new Vector3(0f, 0.03f, 0.045f), Steel);
    }

    /// <summary>A brown-green bottle with a white rag in its neck.</summary>
    public static void Bottle(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Along(parent, "Glass", Mesh.Cylinder(0.04f, 0.18f, 12), Vector3.Zero, Glass);
        // The body ends at z = 0.09 and the neck spans 0.09 to 0.15, so the two meet without a
        // gap.
        Along(parent, "Neck", Mesh.Cylinder(0.015f, 0.06f, 8), new Vector3(0f, 0f, 0.12f), Glass);
        Along(parent, "Rag", Mesh.Capsule(0.014f, 0.07f, 8), new Vector3(0f, 0f, 0.17f), Rag);
    }

    /// <summary>A small red-and-white rocket.</summary>
    public static void Rocket(GameObject parent) => Rocket(parent, null);

    /// <summary>
    /// A null tint keeps the red and white; any other value colours all four pieces alike, alpha
    /// included. The overload with one parameter lets the method be passed as an Action of
    /// GameObject, which an optional parameter would not allow.
    /// </summary>
    public static void Rocket(GameObject parent, Color? tint)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Along(parent, "Body", Mesh.Cylinder(0.03f, 0.22f, 10), Vector3.Zero, tint ?? RocketWhite);
        Along(parent, "Nose", Mesh.Capsule(0.03f, 0.08f, 10), new Vector3(0f, 0f, 0.12f), tint ?? RocketRed);
        // Two thin boxes crossed at the tail make four fins.
        Part(parent, "Fins", Mesh.Box(new Vector3(0.12f, 0.012f, 0.05f)), new Vector3(0f, 0f, -0.1f), tint ?? RocketRed);
        Part(parent, "Fins2", Mesh.Box(new Vector3(0.012f, 0.12f, 0.05f)), new Vector3(0f, 0f, -0.1f), tint ?? RocketRed);
    }

    // The generators' axis is y; laid along z.
    private static GameObject Along(GameObject parent, string name, Mesh mesh, Vector3 position, Color color)
    {
        var go = Part(parent, name, mesh, position, color);
        // A quarter turn about x carries +y to +z. The piece turns about its own centre, so the
        // position given still names its middle.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return go;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, Color color)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Powers" + name, color);
        return go;
    }
}
