/*
 * Builds the city's two linked portals. PortalsCity runs in the Content phase, makes sure the
 * powers' assets are registered and calls PowersPortals.Build, which puts a host under "Services"
 * with two arches and a PortalsManager that knows both. Arch assembles a frame from three boxes
 * and returns the Portal on the opening, not the arch object. The links are therefore between
 * openings.
 */
using System.Numerics;
using Content.City;
using Content.Effects;
using Content.Foundation;
using Engine;

namespace Content.Powers;

/// <summary>
/// The scene's portal pair under "Services/Portals": a sand-orange desert arch and a green forest arch, each standing
/// on the floor with its opening on the child "Opening" 1.3 m up, linked to each other; hidden until placed.
/// </summary>
public static class PowersPortals
{
    public const string HostName = "Portals";
    public const string DesertName = "DesertPortal";
    public const string ForestName = "ForestPortal";
    public const string OpeningName = "Opening";
    public const float OpeningHeight = 1.3f;
    public const float ArchWidth = 2.4f;
    public const float ArchHeight = 3.2f;
    public const float PostThickness = 0.2f;

    public static readonly Color Sand = new(0.95f, 0.6f, 0.25f);
    public static readonly Color Forest = new(0.3f, 0.85f, 0.35f);

    /// <summary>
    /// Both arches have to exist before either can be linked, so the links are set in a second
    /// step, one for each direction; setting one alone would leave the way back unconnected. The
    /// manager comes last, when the pair is complete.
    /// </summary>
    public static PortalsManager Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var services = SceneSearch.Root(b, "Services");
        var host = b.CreateObject(HostName, services.Transform);
        var desert = Arch(b, host, DesertName, Sand, new Vector3(0f, 0f, -3f));
        var forest = Arch(b, host, ForestName, Forest, new Vector3(3f, 0f, -3f));
        desert.LinkedPortal = forest;
        forest.LinkedPortal = desert;
        return host.AddComponent<PortalsManager>(m =>
        {
            m.DesertPortal = desert;
            m.ForestPortal = forest;
        });
    }

    /// <summary>
    /// The parking position is local to the host and stands 3 m apart for the two arches, so their
    /// 2.6 m wide frames do not overlap.
    /// </summary>
    private static Portal Arch(SceneBuilder b, GameObject host, string name, Color color, Vector3 parking)
    {
        var arch = b.CreateObject(name, host.Transform);
        arch.Transform.LocalPosition = parking;
        var material = new Material(name + "Frame", color)
        {
            MainTexture = EffectTextures.PortalFrame,
            EmissionColor = color * 0.45f,
        };
        // The posts are centred 1.2 m to each side and are 0.2 m thick, which leaves 2.2 m between
        // them, a little more than the portal's width of 2.
        float half = ArchWidth / 2f;
        Box(b, arch, "Left", new Vector3(PostThickness, ArchHeight, PostThickness), new Vector3(-half, ArchHeight / 2f, 0f), material);
        Box(b, arch, "Right", new Vector3(PostThickness, ArchHeight, PostThickness), new Vector3(half, ArchHeight / 2f, 0f), material);
        // Wider by one post thickness, so it ends flush with the posts' outer faces at 1.3 m;
        // lowered by half its own thickness, so its upper face ends at 3.2 m like theirs.
        Box(b, arch, "Top", new Vector3(ArchWidth + PostThickness, PostThickness, PostThickness), new Vector3(0f, ArchHeight - (PostThickness / 2f), 0f), material);
        var opening = b.CreateObject(OpeningName, arch.Transform);
        opening.Transform.LocalPosition = new Vector3(0f, OpeningHeight, 0f);
        var portal = opening.AddComponent<Portal>(p => p.Size = new Vector2(2f, 3f));
        opening.AddComponent<PortalSurface>();
        return portal;
    }

    // The frame has no collider: the hero walks through the opening, never into the posts' physics.
    private static void Box(SceneBuilder b, GameObject parent, string name, Vector3 size, Vector3 position, Material material)
    {
        // Mesh.Box is centred on its origin, so the position given is the box's middle and not its
        // foot.
        var go = b.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}

/// <summary>The city's portal pair, under "Services".</summary>
internal sealed class PortalsCity : ICityContributor
{
    public string Name => "Portals";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        // Safe to repeat, since Ensure does its work once per world, so this does not depend on
        // which contributor ran earlier.
        PowersAssets.Ensure(context.World);
        PowersPortals.Build(context.Builder);
    }
}
