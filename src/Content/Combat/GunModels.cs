/*
 * Builds a gun out of boxes and cylinders under a given parent and returns the points that other
 * code needs to fire and hold it. Build picks the parts by shape; Box and Cylinder both go through
 * Part, which creates the object with its mesh and material, and then turn it where needed. The
 * visible parts hang from a "Model" child, while muzzles, shell port and left-hand grip are empty
 * objects made by Point directly under the parent. Both groups are placed with the same offsets,
 * so they line up only while "Model" keeps its place in the parent.
 */
using System.Numerics;
using Engine;

namespace Content.Combat;

/// <summary>The points of a built gun model: muzzles, shell port, the left hand's grip and the spinning barrel.</summary>
public sealed record GunModel(Transform[] Muzzles, Transform? ShellPort, Transform? LeftHandGrip, GameObject? Barrel);

/// <summary>
/// The gun models, built of primitives in dark greys along +Z, each with a silhouette of its own. The same model
/// serves the hero's gun, the pickup and the first-person view.
/// </summary>
public static class GunModels
{
    private static readonly Color Steel = new(0.18f, 0.18f, 0.2f);
    private static readonly Color Gunmetal = new(0.28f, 0.29f, 0.31f);
    private static readonly Color Grip = new(0.12f, 0.11f, 0.1f);
    private static readonly Color Olive = new(0.3f, 0.33f, 0.24f);
    private static readonly Color Warhead = new(0.4f, 0.42f, 0.3f);

    /// <summary>
    /// The shape decides the parts and the muzzle distance, while twoHanded decides only whether
    /// there is a left-hand grip. A null parent throws before anything is created. Each call
    /// creates new objects, so calling it twice on one parent leaves two models there.
    /// </summary>
    public static GunModel Build(GameObject parent, GunShape shape, bool twoHanded)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var model = parent.World.CreateObject("Model", parent.Transform);
        // Stays null for every shape but the minigun, so a caller that spins the barrel has to
        // check it first.
        GameObject? barrel = null;
        // How far forward the muzzle sits. It is typed by hand in each case and not measured from
        // the parts, so it must be changed along with the barrel: centre z plus half the length,
        // for the pistol's slide 0.06 + 0.19 / 2 = 0.155.
        float muzzleZ;
        switch (shape)
        {
            case GunShape.Pistol:
                Box(model, "Slide", new Vector3(0.035f, 0.04f, 0.19f), new Vector3(0f, 0.02f, 0.06f), Steel);
                Box(model, "Grip", new Vector3(0.03f, 0.1f, 0.045f), new Vector3(0f, -0.04f, -0.01f), Grip, -12f);
                muzzleZ = 0.155f;
                break;
            case GunShape.Revolver:
                Cylinder(model, "Barrel", 0.012f, 0.16f, new Vector3(0f, 0.025f, 0.1f), Gunmetal);
                Cylinder(model, "Cylinder", 0.022f, 0.045f, new Vector3(0f, 0.015f, 0.015f), Steel);
                Box(model, "Frame", new Vector3(0.025f, 0.035f, 0.07f), new Vector3(0f, 0.01f, -0.01f), Steel);
                Box(model, "Grip", new Vector3(0.028f, 0.09f, 0.04f), new Vector3(0f, -0.04f, -0.035f), Grip, -18f);
                muzzleZ = 0.18f;
                break;
            // Both rifles share everything but the receiver's colour and the magazine, so a change
            // to the barrel or stock here alters both.
            case GunShape.CurvedRifle:
            case GunShape.StraightRifle:
                Box(model, "Receiver", new Vector3(0.045f, 0.07f, 0.36f), new Vector3(0f, 0.01f, 0.05f), shape == GunShape.CurvedRifle ? Gunmetal : Olive);
                Cylinder(model, "Barrel", 0.011f, 0.3f, new Vector3(0f, 0.02f, 0.38f), Steel);
                Box(model, "Stock", new Vector3(0.04f, 0.08f, 0.2f), new Vector3(0f, -0.005f, -0.22f), Grip);
                Box(model, "Grip", new Vector3(0.03f, 0.09f, 0.04f), new Vector3(0f, -0.06f, -0.04f), Grip, -15f);
                if (shape == GunShape.CurvedRifle)
                {
                    // Two boxes pitched 10 and 28 degrees make the bend. Before the pitch the
                    // upper one reaches down to y = -0.11 and the lower one up to -0.105, and this
                    // small overlap keeps the joint closed.
                    Box(model, "MagazineTop", new Vector3(0.028f, 0.08f, 0.05f), new Vector3(0f, -0.07f, 0.1f), Steel, 10f);
                    Box(model, "MagazineBottom", new Vector3(0.028f, 0.07f, 0.05f), new Vector3(0f, -0.14f, 0.125f), Steel, 28f);
                }
                else
                {
                    Box(model, "Magazine", new Vector3(0.028f, 0.14f, 0.05f), new Vector3(0f, -0.1f, 0.1f), Steel);
                }
                muzzleZ = 0.53f;
                break;
            case GunShape.ScopedCarbine:
                Box(model, "Receiver", new Vector3(0.042f, 0.06f, 0.42f), new Vector3(0f, 0.01f, 0.06f), Gunmetal);
                Cylinder(model, "Barrel", 0.01f, 0.42f, new Vector3(0f, 0.02f, 0.48f), Steel);
                Cylinder(model, "Scope", 0.02f, 0.2f, new Vector3(0f, 0.075f, 0.06f), Steel);
                Box(model, "Stock", new Vector3(0.04f, 0.085f, 0.24f), new Vector3(0f, -0.005f, -0.26f), Grip);
                Box(model, "Magazine", new Vector3(0.026f, 0.07f, 0.045f), new Vector3(0f, -0.05f, 0.08f), Steel);
                muzzleZ = 0.69f;
                break;
            case GunShape.PumpShotgun:
                Cylinder(model, "Barrel", 0.016f, 0.55f, new Vector3(0f, 0.025f, 0.3f), Steel);
                Cylinder(model, "Pump", 0.022f, 0.16f, new Vector3(0f, -0.005f, 0.26f), Grip);
                Box(model, "Receiver", new Vector3(0.045f, 0.07f, 0.2f), new Vector3(0f, 0.01f, -0.02f), Gunmetal);
                Box(model, "Stock", new Vector3(0.045f, 0.09f, 0.26f), new Vector3(0f, -0.02f, -0.24f), Grip, 6f);
                muzzleZ = 0.575f;
                break;
            case GunShape.Minigun:
                // The tubes hang from an object of their own on the gun's axis, so turning it
                // about z carries all six round while housing, handle and ammo box stay still.
                barrel = parent.World.CreateObject("Barrel", model.Transform);
                barrel.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
                for (int i = 0; i < 6; i++)
                {
                    // Six tubes at steps of 60 degrees on a circle of radius 0.035; tube 1, for
                    // example, sits at about (0.0175, 0.0303). The last is at 300 degrees, so none
                    // falls on the first.
                    float a = i * MathF.PI / 3f;
                    Cylinder(barrel, "Tube" + i, 0.011f, 0.5f, new Vector3(MathF.Cos(a) * 0.035f, MathF.Sin(a) * 0.035f, 0.05f), Steel);
                }
                Box(model, "Housing", new Vector3(0.14f, 0.14f, 0.22f), new Vector3(0f, 0f, -0.02f), Gunmetal);
                Box(model, "Handle", new Vector3(0.03f, 0.1f, 0.14f), new Vector3(0f, 0.12f, -0.02f), Grip);
                Box(model, "AmmoBox", new Vector3(0.1f, 0.12f, 0.14f), new Vector3(-0.1f, -0.06f, -0.05f), Olive);
                // The tubes' offset adds to that of their holder: 0.3 + 0.05 + 0.5 / 2 = 0.6.
                muzzleZ = 0.6f;
                break;
            // The launcher has no case of its own, so a shape added to the enum without a case is
            // also built as one.
            default:
                Cylinder(model, "Tube", 0.045f, 0.95f, new Vector3(0f, 0.02f, 0.1f), Olive);
                Cylinder(model, "Warhead", 0.06f, 0.16f, new Vector3(0f, 0.02f, 0.64f), Warhead);
                Box(model, "Grip", new Vector3(0.03f, 0.1f, 0.04f), new Vector3(0f, -0.06f, -0.05f), Grip);
                Box(model, "Sight", new Vector3(0.02f, 0.05f, 0.05f), new Vector3(0.05f, 0.07f, 0.1f), Steel);
                // The warhead ends at 0.64 + 0.16 / 2 = 0.72, so the muzzle lies 0.02 in front of
                // its tip.
                muzzleZ = 0.74f;
                break;
        }

        // The minigun gets two muzzles side by side, both named "Muzzle", so tell them apart by
        // their place in the array and not by name. They hang from the parent and do not turn with
        // the barrel.
        var muzzles = shape == GunShape.Minigun
            ? new[] { Point(parent, "Muzzle", new Vector3(-0.03f, 0f, muzzleZ)), Point(parent, "Muzzle", new Vector3(0.03f, 0f, muzzleZ)) }
            : new[] { Point(parent, "Muzzle", new Vector3(0f, 0.02f, muzzleZ)) };
        // The port throws shells to the right.
        var port = Point(parent, "ShellPort", new Vector3(0.03f, 0.04f, shape is GunShape.Pistol or GunShape.Revolver ? 0.05f : 0.08f));
        // A quarter turn about y points the port's own +Z along the gun's +X.
        port.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Transform? grip = twoHanded ? Point(parent, "LeftHandGrip", new Vector3(0f, -0.03f, shape == GunShape.Minigun ? 0.08f : 0.12f)) : null;
        return new GunModel(muzzles, port, grip, barrel);
    }

    private static Transform Point(GameObject parent, string name, Vector3 position)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    /// <summary>
    /// Pitch is in degrees about the x axis and turns the box around its own position; at zero the
    /// rotation is left as created.
    /// </summary>
    private static void Box(GameObject parent, string name, Vector3 size, Vector3 position, Color color, float pitch = 0f)
    {
        var go = Part(parent, name, Mesh.Box(size), position, color);
        if (pitch != 0f) go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
    }

    // Cylinders lie along the gun: the generator's axis is y, turned onto z.
    private static void Cylinder(GameObject parent, string name, float radius, float length, Vector3 position, Color color)
    {
        var go = Part(parent, name, Mesh.Cylinder(radius, length, 12), position, color);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }

    /// <summary>
    /// Each part gets a new material named after it, such as "GunSlide", so recolouring one part's
    /// material leaves the other parts alone.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, Color color)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Gun" + name, color);
        return go;
    }
}
