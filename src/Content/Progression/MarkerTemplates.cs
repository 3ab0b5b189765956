using System.Numerics;
using App.Effects;
using Content.Effects;
using Engine;

namespace Content.Progression;

/// <summary>
/// The objective markers: a translucent yellow beam on the target, an arrow over the quest car and a diamond over the
/// quest person, each unlit and clear of the fog, with the marker glow at its foot.
/// </summary>
public static class MarkerTemplates
{
    public const string ObjectiveMarker = "ObjectiveMarker";
    public const string QuestVehicleArrow = "QuestVehicleArrow";
    public const string QuestPersonMark = "QuestPersonMark";

    public static readonly Color Yellow = new(1f, 0.85f, 0.1f);

    private static readonly Lazy<Mesh> Beam = new(() => Mesh.Cylinder(0.6f, 6f, 24));
    private static readonly Lazy<Mesh> Cone = new(() => ContentMeshes.Cone(0.35f, 0.8f, 16));
    private static readonly Lazy<Mesh> Octahedron = new(() => ContentMeshes.Octahedron(0.35f));

    public static void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(ObjectiveMarker, BuildObjectiveMarker);
        catalog.AddTemplate(QuestVehicleArrow, BuildVehicleArrow);
        catalog.AddTemplate(QuestPersonMark, BuildPersonMark);
    }

    public static void BuildObjectiveMarker(GameObject root)
    {
        root.AddComponent<GameplayEffect>();
        Look(root, "Beam", Beam.Value, Yellow with { A = 0.35f }, new Vector3(0f, 3f, 0f));
        Glow(root, 1f);
    }

    public static void BuildVehicleArrow(GameObject root)
    {
        root.AddComponent<GameplayEffect>();
        // The cone is built pointing up; turned over, it points down at the car.
        Look(root, "Arrow", Cone.Value, Yellow, new Vector3(0f, 0.4f, 0f), Mathx.Euler(180f, 0f, 0f));
        Glow(root, 0.5f);
    }

    public static void BuildPersonMark(GameObject root)
    {
        root.AddComponent<GameplayEffect>();
        Look(root, "Diamond", Octahedron.Value, Yellow, Vector3.Zero);
        Glow(root, 0.4f);
    }

    /// <summary>The marker glow at <paramref name="scale"/> of its size, on a child.</summary>
    public static ParticleSystem Glow(GameObject root, float scale)
    {
        var glow = root.World.CreateObject("Glow", root.Transform);
        var system = EffectPresets.ObjectiveMarkerGlow(glow);
        system.StartSizeMultiplier = scale;
        return system;
    }

    private static void Look(GameObject root, string name, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null)
    {
        var go = root.World.CreateObject(name, root.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, color) { Shader = Material.UnlitShader, ReceiveFog = false };
    }
}
