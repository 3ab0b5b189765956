/*
 * Registers three pick-up templates in the catalog, each a lambda that passes its tag, name id,
 * mesh and colour to the shared Build method. Build puts the tag, trigger and collectable
 * component on the root, and the visible mesh on a child.
 */
using System.Numerics;
using App.Util;
using Engine;

namespace Content.Foundation;

/// <summary>The three common pick-ups: a small primitive, a sphere trigger, a tag and the collectable with its name id.</summary>
internal static class FoundationTemplates
{
    public const string MoneyPickup = "MoneyPickup";
    public const string HealBoxPickup = "HealBoxPickup";
    public const string ArmorPickup = "ArmorPickup";

    /// <summary>
    /// Lazy, so a mesh is made when a template lambda first asks for it and then shared by later
    /// pick-ups; heal box and armour use the same crate.
    /// </summary>
    private static readonly Lazy<Mesh> Coin = new(() => Mesh.Cylinder(0.25f, 0.06f, 16));
    private static readonly Lazy<Mesh> Crate = new(() => Mesh.Box(new Vector3(0.4f, 0.3f, 0.4f)));

    public static void Register(ContentCatalog catalog)
    {
        catalog.AddTemplate(MoneyPickup, root => Build<CollectableMoney>(root, "Money", 301, Coin.Value, new Color(0.35f, 0.75f, 0.3f)));
        catalog.AddTemplate(HealBoxPickup, root => Build<CollectableItem>(root, "HealBox", 302, Crate.Value, new Color(0.9f, 0.9f, 0.9f)));
        catalog.AddTemplate(ArmorPickup, root => Build<CollectableItem>(root, "Armor", 303, Crate.Value, new Color(0.25f, 0.4f, 0.85f)));
    }

    private static void Build<T>(GameObject root, string tag, int nameId, Mesh mesh, Color color) where T : CollectableItem, new()
    {
        root.Tag = tag;
        // The mesh sits on a child raised by 0.3, so the look can be moved without shifting the
        // root that holds the trigger.
        var look = root.World.CreateObject("Look", root.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        look.AddComponent<MeshFilter>().SharedMesh = mesh;
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material(tag, color);
        root.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.6f;
            c.IsTrigger = true;
        });
        root.AddComponent<T>(c => c.nameID = nameId);
    }
}
