using System.Numerics;
using App.Player.Clothes;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Player;

/// <summary>One item of the hero's wardrobe: its saved id, its kind, its price and its colour.</summary>
public sealed record WardrobeItem(string Tid, ClothesKind Kind, int Price, Color Color, bool Default = false);

/// <summary>
/// The hero's clothes, one object each: shirts and trousers are the jacket's and trousers' parts again, a little
/// larger, in their own colour, on the same bones (so they follow the animation and the ragdoll); hats, glasses and the
/// mask are primitives on the head bone; skin tones are the skin's material. The plain shirt and trousers draw nothing,
/// so the jacket (which the character selection colours) shows.
/// </summary>
public static class HeroWardrobe
{
    public const string ClothesObject = "Clothes";

    /// <summary>How much larger a garment is than the body part it covers.</summary>
    public const float GarmentScale = 1.04f;

    public static readonly IReadOnlyList<WardrobeItem> Items =
    [
        new("shirt_plain", ClothesKind.Shirt, 0, default, Default: true),
        new("shirt_check", ClothesKind.Shirt, 800, new Color(0.55f, 0.2f, 0.45f)),
        new("shirt_green", ClothesKind.Shirt, 1500, new Color(0.2f, 0.55f, 0.25f)),
        new("shirt_white", ClothesKind.Shirt, 2500, new Color(0.92f, 0.92f, 0.9f)),
        new("pants_plain", ClothesKind.Pants, 0, default, Default: true),
        new("pants_khaki", ClothesKind.Pants, 900, new Color(0.62f, 0.55f, 0.38f)),
        new("pants_black", ClothesKind.Pants, 1200, new Color(0.06f, 0.06f, 0.07f)),
        new("hat_cap", ClothesKind.Hat, 400, new Color(0.15f, 0.3f, 0.7f)),
        new("hat_beanie", ClothesKind.Hat, 600, new Color(0.85f, 0.45f, 0.1f)),
        new("hat_top", ClothesKind.Hat, 2000, new Color(0.05f, 0.05f, 0.05f)),
        new("glasses_sun", ClothesKind.Glasses, 300, new Color(0.04f, 0.04f, 0.05f)),
        new("glasses_goggles", ClothesKind.Glasses, 700, new Color(0.3f, 0.7f, 0.85f)),
        new("mask_bandana", ClothesKind.Mask, 500, new Color(0.7f, 0.1f, 0.12f)),
        new("skin_light", ClothesKind.Skin, 0, HumanFigure.DefaultSkinColor, Default: true),
        new("skin_medium", ClothesKind.Skin, 0, new Color(0.72f, 0.52f, 0.36f)),
        new("skin_dark", ClothesKind.Skin, 0, new Color(0.42f, 0.28f, 0.18f)),
    ];

    // The jacket's and the trousers' slots of the body renderer (HeroLook's order).
    private const int JacketSlot = 0;
    private const int TrousersSlot = 1;

    /// <summary>Adds the wardrobe and the clothes manager to the hero on <paramref name="root"/>.</summary>
    public static ClothesManager AddTo(GameObject root, HumanRig rig, HumanFigureRenderers figure)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(figure);
        var world = root.World;
        var holder = world.CreateObject(ClothesObject, root.Transform);
        var head = rig.GetBone(HumanBone.Head) ?? throw new InvalidOperationException("The hero's rig has no head bone for the hats.");
        float s = rig.Scale;
        foreach (var entry in Items)
        {
            var parent = entry.Kind is ClothesKind.Hat or ClothesKind.Glasses or ClothesKind.Mask ? head : holder.Transform;
            var go = world.CreateObject(entry.Tid, parent);
            go.Layer = root.Layer;
            var material = new Material("Wardrobe." + entry.Tid, entry.Color);
            switch (entry.Kind)
            {
                case ClothesKind.Shirt when !entry.Default: Garment(go, figure.Body, JacketSlot, material); break;
                case ClothesKind.Pants when !entry.Default: Garment(go, figure.Body, TrousersSlot, material); break;
                case ClothesKind.Hat: Hat(go, entry.Tid, s, material); break;
                case ClothesKind.Glasses: Glasses(go, entry.Tid, s, material); break;
                case ClothesKind.Mask: Part(go, "Bandana", Mesh.Box(new Vector3(0.2f, 0.09f, 0.06f) * s), new Vector3(0f, -0.04f, 0.09f) * s, material); break;
            }
            go.AddComponent<ClothesItem>(c =>
            {
                c.tid = entry.Tid;
                c.kind = entry.Kind;
                c.price = entry.Price;
                if (entry.Kind == ClothesKind.Skin) c.material = material;
            });
            if (!entry.Default) go.SetActive(false);
        }
        return root.AddComponent<ClothesManager>(m => m.skinRenderer = figure.Skin);
    }

    private static void Garment(GameObject go, FigureRenderer body, int slot, Material material)
    {
        var garment = go.AddComponent<FigureRenderer>();
        var grow = Matrix4x4.CreateScale(GarmentScale);
        foreach (var part in body.Parts)
            if (part.MaterialSlot == slot) garment.AddPart(part with { Offset = grow * part.Offset, MaterialSlot = 0 });
        garment.SharedMaterial = material;
    }

    private static void Hat(GameObject go, string tid, float s, Material material)
    {
        switch (tid)
        {
            case "hat_cap":
                Part(go, "Crown", Mesh.Cylinder(0.115f * s, 0.08f * s, 16), new Vector3(0f, 0.1f, 0f) * s, material);
                Part(go, "Peak", Mesh.Box(new Vector3(0.16f, 0.02f, 0.1f) * s), new Vector3(0f, 0.07f, 0.14f) * s, material);
                break;
            case "hat_beanie":
                Part(go, "Crown", Mesh.Sphere(0.12f * s, 16, 8), new Vector3(0f, 0.1f, 0f) * s, material);
                break;
            default:
                Part(go, "Brim", Mesh.Cylinder(0.17f * s, 0.015f * s, 16), new Vector3(0f, 0.08f, 0f) * s, material);
                Part(go, "Crown", Mesh.Cylinder(0.1f * s, 0.2f * s, 16), new Vector3(0f, 0.18f, 0f) * s, material);
                break;
        }
    }

    private static void Glasses(GameObject go, string tid, float s, Material material)
    {
        float height = tid == "glasses_goggles" ? 0.06f : 0.04f;
        Part(go, "Lenses", Mesh.Box(new Vector3(0.18f, height, 0.02f) * s), new Vector3(0f, 0.04f, 0.11f) * s, material);
        Part(go, "Band", Mesh.Box(new Vector3(0.2f, 0.015f, 0.16f) * s), new Vector3(0f, 0.05f, 0.03f) * s, material);
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Vector3 position, Material material)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Layer = parent.Layer;
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
