/*
 * Registers two catalog templates whose callbacks both run Build, which dresses the given root
 * with a trigger, a child mesh and a glow. Registration builds nothing: each mesh is made when its
 * template first runs, then shared by later items.
 */
using System.Numerics;
using App;
using Tags = App.Tags;
using App.Util;
using Engine;

namespace Content.Progression;

/// <summary>The quest items: a bundle of papers and a parcel, collectable, never expiring, with a slow yellow glow.</summary>
public static class QuestItemTemplates
{
    public const string Papers = "QuestPapers";
    public const string Parcel = "QuestParcel";
    public const float TriggerSize = 0.8f;

    private static readonly Lazy<Mesh> Bundle = new(() => Mesh.Box(new Vector3(0.4f, 0.1f, 0.3f)));
    private static readonly Lazy<Mesh> Box = new(() => Mesh.Box(new Vector3(0.4f, 0.4f, 0.4f)));

    public static void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(Papers, root => Build(root, Bundle.Value, new Color(0.6f, 0.6f, 0.62f), 7170, 0.05f));
        catalog.AddTemplate(Parcel, root => Build(root, Box.Value, new Color(0.55f, 0.38f, 0.2f), 7171, 0.2f));
    }

    /// <summary>
    /// The height is half the mesh's own, 0.05 for 0.1 and 0.2 for 0.4, so the centred box stands
    /// on the root's origin; change both together.
    /// </summary>
    private static void Build(GameObject root, Mesh mesh, Color color, int nameID, float height)
    {
        root.Tag = Tags.CollectableItem;
        root.AddComponent<Rigidbody>(r =>
        {
            // Kinematic and weightless, because the trigger collider below would not stop a
            // falling item at the ground.
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(TriggerSize);
            // Raised by half its size, the trigger spans 0 to 0.8 above the root.
            c.Center = new Vector3(0f, TriggerSize / 2f, 0f);
            c.IsTrigger = true;
        });
        var look = root.World.CreateObject("Look", root.Transform);
        look.Transform.LocalPosition = new Vector3(0f, height, 0f);
        look.AddComponent<MeshFilter>().SharedMesh = mesh;
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material("QuestItem", color);
        var glow = MarkerTemplates.Glow(root, 0.5f);
        glow.Emission.RateOverTime = 3f;
        root.AddComponent<CollectableItem>(c =>
        {
            c.autoDestroyTime = 0f;
            c.nameID = nameID;
        });
    }
}
