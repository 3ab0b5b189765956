/*
 * Builds a cash terminal on each ATM site it manages to claim, and a map icon for it when the
 * scene has a minimap. The terminals become children of the ATMManager object, which must already
 * be in the scene; without it an error is logged and nothing is built. Each terminal is one root
 * with the tag, body, collider and interaction component, plus child boxes for its looks. The
 * three materials are made once per build and shared by the terminals.
 */
using System.Numerics;
using App.ATM;
using App.GUI;
using Content.City;
using Content.Foundation;
using Content.Ui;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Progression;

/// <summary>
/// The eight cash terminals, one per ATM site, below "Services/ATMManager": a grey box against the building front with
/// a dark screen, a lit green strip above it that shows from the street, and a card slot; and their "$" map icons.
/// </summary>
internal sealed class Atm : ICityContributor
{
    /// <summary>
    /// Sizes both the visible box and the collider, so the two stay matched when it changes.
    /// </summary>
    public static readonly Vector3 BodySize = new(0.9f, 1.8f, 0.7f);
    public const float ScreenHeight = 1.3f;
    public static readonly Color Body = new(0.55f, 0.57f, 0.6f, 1f);
    public static readonly Color Screen = new(0.04f, 0.06f, 0.08f, 1f);
    public static readonly Color Strip = new(0.2f, 1f, 0.35f, 1f);

    public string Name => "Atm";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var manager = SceneSearch.Component<ATMManager>(context.Scene);
        if (manager is null)
        {
            b.World.Log.Error("The cash terminals need 'Services/ATMManager'; none is built.");
            return;
        }
        var miniMap = SceneSearch.Component<MiniMap>(context.Scene);
        var materials = (Body: Lit("AtmBody", Body), Screen: Lit("AtmScreen", Screen), Strip: new Material("AtmStrip", Strip) { Shader = Material.UnlitShader });
        // Counts terminals built, not sites visited, so icon numbers have no gaps: if the second
        // of three sites is refused, the third gets icon 1.
        int n = 0;
        foreach (var site in context.Layout.Sites.Atms)
        {
            if (!context.Sites.Claim(site.Id, Name)) continue;
            Terminal(b, manager.Transform, site, materials);
            if (miniMap is not null) QuestHud.AtmIcon(b, miniMap, n);
            n++;
        }
    }

    private static Material Lit(string name, Color color) => new(name, color) { Shader = Material.LitShader };

    private static void Terminal(SceneBuilder b, Transform parent, AtmSite site, (Material Body, Material Screen, Material Strip) materials)
    {
        var root = b.CreateObject("ATM " + site.Id, parent);
        root.Tag = Tags.Interaction;
        root.Layer = Layers.Impact;
        // The terminal faces its interaction point, with height dropped so that it stands upright.
        // If the two points lie within about a millimetre on the ground, there is no usable
        // direction to normalize and the site's yaw decides.
        var front = site.InteractionPoint - site.Pose.Position;
        front.Y = 0f;
        var rotation = front.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(front)) : Mathx.Euler(0f, site.Pose.Yaw, 0f);
        root.Transform.SetPositionAndRotation(site.Pose.Position, rotation);
        // A body of its own: the terminal is on the layer shots hit, which holds no city statics.
        root.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = BodySize;
            // The root sits at ground level, so the box is raised by half its height: 0.9 for a
            // height of 1.8.
            c.Center = new Vector3(0f, BodySize.Y * 0.5f, 0f);
        });
        Part(b, root, "Body", new Vector3(0f, BodySize.Y * 0.5f, 0f), BodySize, materials.Body);
        // The front face lies at local z 0.35. The screen, 0.02 thick and centred at 0.36, spans
        // 0.35 to 0.37, so it sits on the face instead of sharing its plane.
        float face = BodySize.Z * 0.5f;
        Part(b, root, "Screen", new Vector3(0f, ScreenHeight, face + 0.01f), new Vector3(0.6f, 0.4f, 0.02f), materials.Screen);
        Part(b, root, "Strip", new Vector3(0f, 1.68f, face + 0.01f), new Vector3(0.8f, 0.12f, 0.02f), materials.Strip);
        Part(b, root, "Slot", new Vector3(0.2f, 1.02f, face + 0.03f), new Vector3(0.22f, 0.08f, 0.06f), materials.Screen);
        root.AddComponent<ATMInteractiveObject>(t => t.interactionDistance = 3f);
    }

    /// <summary>
    /// Parts carry no collider; the single box on the root stands for the whole terminal.
    /// </summary>
    private static void Part(SceneBuilder b, GameObject root, string name, Vector3 centre, Vector3 size, Material material)
    {
        var go = b.CreateObject(name, root.Transform);
        go.Layer = Layers.Impact;
        go.Transform.LocalPosition = centre;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
