using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Content.City;

/// <summary>
/// The street-prop templates. Each is a static root named as its template, with one shared mesh per kind, its
/// collider on the root, and a carving navigation obstacle that a breaking prop can switch off.
/// </summary>
internal sealed class StreetPropTemplates
{
    public const string Lamp = "ELStreetLamp";
    public const string Bin = "TrashBin";
    public const string Bench = "Bench";
    public const string Hydrant = "Hydrant";
    public const string Bollard = "Bollard";

    private readonly Material material = new("StreetProps", Color.White);

    // What other modules add to every prop after its body (the rides' breakable set-up).
    private readonly Action<GameObject, PropKind>? extension;
    private readonly Dictionary<PropKind, Mesh> meshes = new()
    {
        [PropKind.StreetLamp] = PropMeshes.Lamp(),
        [PropKind.TrashBin] = PropMeshes.TrashBin(),
        [PropKind.Bench] = PropMeshes.Bench(),
        [PropKind.Hydrant] = PropMeshes.Hydrant(),
        [PropKind.Bollard] = PropMeshes.Bollard(),
    };

    public StreetPropTemplates(Action<GameObject, PropKind>? extension = null) => this.extension = extension;

    public static string NameOf(PropKind kind) => kind switch
    {
        PropKind.StreetLamp => Lamp,
        PropKind.TrashBin => Bin,
        PropKind.Bench => Bench,
        PropKind.Hydrant => Hydrant,
        _ => Bollard,
    };

    /// <summary>
    /// How far away a prop is still drawn. Past it a bin, hydrant, bollard or bench covers a few pixels at most,
    /// yet the props together carry enough vertices to cost a quarter of a frame's geometry if drawn to the far
    /// clip; a lamp's pole stays readable from the air, so lamps go where the chunks drop to their far geometry.
    /// </summary>
    public static float DrawDistance(PropKind kind) => kind == PropKind.StreetLamp ? ChunkLod.FarDistance : 150f;

    /// <summary>The obstacle of a prop: (is it a box, centre, size or (radius, height)).</summary>
    public static (bool Box, Vector3 Center, Vector3 Size) Footprint(PropKind kind) => kind switch
    {
        PropKind.StreetLamp => (false, new Vector3(0, 3f, 0), new Vector3(0.25f, 6f, 0.25f)),
        PropKind.TrashBin => (false, new Vector3(0, 0.5f, 0), new Vector3(0.32f, 1f, 0.32f)),
        PropKind.Bench => (true, new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 0.5f)),
        PropKind.Hydrant => (false, new Vector3(0, 0.4f, 0), new Vector3(0.2f, 0.8f, 0.2f)),
        _ => (false, new Vector3(0, 0.45f, 0), new Vector3(0.12f, 0.9f, 0.12f)),
    };

    public void Register(ContentCatalog catalog)
    {
        foreach (var kind in new[] { PropKind.StreetLamp, PropKind.TrashBin, PropKind.Bench, PropKind.Hydrant, PropKind.Bollard })
        {
            var k = kind;
            catalog.AddTemplate(NameOf(k), root => Build(root, k));
        }
    }

    private void Build(GameObject root, PropKind kind)
    {
        root.IsStatic = true;
        root.Layer = CityLayers.Default;
        if (kind == PropKind.StreetLamp) root.Tag = "Lamp";
        root.AddComponent<MeshFilter>().SharedMesh = meshes[kind];
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.DrawDistance = DrawDistance(kind);
        CityPhysics.AddPropCollider(root, kind);
        var (box, centre, size) = Footprint(kind);
        root.AddComponent<NavObstacle>(o =>
        {
            o.Shape = box ? NavObstacleShape.Box : NavObstacleShape.Cylinder;
            o.Center = centre;
            if (box) o.Size = size;
            else
            {
                o.Radius = size.X;
                o.Height = size.Y;
            }
            o.Carving = true;
        });
        extension?.Invoke(root, kind);
    }
}
