using System.Numerics;
using App;
using App.AI;
using App.GUI;
using App.Player;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Util;
using App.Quests;
using App.Settings;
using Content.Animation;
using Content.City;
using Content.Foundation;
using Content.Ui;
using Engine;
using Tags = App.Tags;

namespace Content.Progression;

/// <summary>
/// The six quest givers on the layout's giver sites: standing figures in yellow with a floating "!" and a name tag,
/// three of each quest type, the Unrepeatable ones first by distance from the hero's start.
/// </summary>
internal sealed class QuestGiversContributor : ICityContributor
{
    public const int FirstNameID = 7201;
    public const float Height = 1.8f;
    public const float MaxHealth = 100f;
    public const string PersonName = "Person";
    public static readonly Color Jacket = new(1f, 0.82f, 0.1f);

    public string Name => "QuestGivers";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var start = context.Layout.Sites.PlayerInit.Pose.Position;
        var sites = context.Layout.Sites.QuestGivers;
        var types = AssignTypes(sites.Select(s => Vector3.Distance(s.Pose.Position, start)).ToArray(), sites.Select(s => s.QuestType == QuestKind.Repeatable ? QuestType.Repeatable : QuestType.Unrepeatable).ToArray());
        var order = Enumerable.Range(0, sites.Count)
            .OrderBy(i => types[i] == QuestType.Unrepeatable ? 0 : 1)
            .ThenBy(i => Vector3.Distance(sites[i].Pose.Position, start))
            .ToArray();
        var holder = SceneSearch.Root(b, "QuestGivers");
        var tags = UiParts.Canvas(b, "NameTags", null, sortOrder: -1);
        var miniMap = SceneSearch.Component<MiniMap>(context.Scene);
        for (int n = 0; n < order.Length; n++)
        {
            var site = sites[order[n]];
            if (!context.Sites.Claim(site.Id, Name)) continue;
            BuildGiver(b, holder.Transform, tags.Transform, site.Pose, types[order[n]], FirstNameID + n);
            if (miniMap is not null) QuestHud.GiverIcon(b, miniMap, n);
        }
    }

    /// <summary>
    /// The type of each site: the nearest is Unrepeatable, the rest keep their suggestion, corrected (farthest first
    /// for Unrepeatable ones turned Repeatable, nearest first the other way) until half are of each type.
    /// </summary>
    public static QuestType[] AssignTypes(float[] distances, QuestType[] suggested)
    {
        var types = (QuestType[])suggested.Clone();
        if (types.Length == 0) return types;
        int nearest = Array.IndexOf(distances, distances.Min());
        types[nearest] = QuestType.Unrepeatable;
        int half = types.Length / 2;
        var byDistance = Enumerable.Range(0, types.Length).OrderBy(i => distances[i]).ToArray();
        foreach (var i in byDistance.Reverse())
        {
            if (types.Count(t => t == QuestType.Unrepeatable) <= types.Length - half) break;
            if (i != nearest && types[i] == QuestType.Unrepeatable) types[i] = QuestType.Repeatable;
        }
        foreach (var i in byDistance)
        {
            if (types.Count(t => t == QuestType.Repeatable) <= half) break;
            if (types[i] == QuestType.Repeatable) types[i] = QuestType.Unrepeatable;
        }
        return types;
    }

    private static void BuildGiver(SceneBuilder b, Transform holder, Transform tags, Pose pose, QuestType type, int nameID)
    {
        var root = b.CreateObject("QuestGiver" + (nameID - FirstNameID), holder);
        root.Transform.SetPositionAndRotation(pose.Position, Mathx.Euler(0f, pose.Yaw, 0f));
        root.Tag = Tags.Interaction;
        BuildPerson(b, root);
        var provider = root.AddComponent<QuestProvider>(p =>
        {
            p.nameID = nameID;
            p.questType = type;
            p.maxOffersCount = 3;
            p.interactionDistance = 3f;
        });
        Exclamation(root);
        var label = b.CreateObject("NameTag" + (nameID - FirstNameID), tags).AddComponent<WorldLabel>(l =>
        {
            l.Target = root.Transform;
            l.WorldPosition = new Vector3(0f, 2.3f, 0f);
            l.FontSize = 22f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Jacket;
        });
        label.Rect.SizeDelta = new Vector2(260f, 30f);
        root.AddComponent<NameTag>(t =>
        {
            t.label = label;
            t.provider = provider;
        });
    }

    /// <summary>
    /// The giver's figure, a person of the city for the hero's fists and guns: tagged and layered as people are,
    /// with their health, hit reactions, ragdoll and the memory that reports the hero's crimes; the giver's own
    /// object above keeps the interaction tag the hero's sensor looks for.
    /// </summary>
    private static void BuildPerson(SceneBuilder b, GameObject giver)
    {
        var person = b.CreateObject(PersonName, giver.Transform);
        person.Tag = Tags.Enemy;
        // Before the rig: every bone takes its root's layer.
        person.Layer = App.Layers.Enemy;
        person.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
            r.Constraints = BodyFreeze.FreezeRotation;
        });
        person.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Height = Height;
            c.Center = new Vector3(0f, Height / 2f, 0f);
        });
        var body = HumanBodyBuilder.Build(person, Height);
        // Nobody drives a giver, and the human controller would leave a body it thinks airborne for the fall.
        body.Animator.SetBool("OnGround", true);
        if (body.Figure is { } figure) figure.Body.SharedMaterial = new Material("GiverJacket", Jacket);
        RagdollBinding.Add(body);
        person.AddComponent<PlayerAnimatorHandler>();
        person.AddComponent<Health>(h => h.maxHealth = MaxHealth);
        person.AddComponent<AudioSource>(a => a.SpatialBlend = 1f);
        Content.Player.HeroBody.AddRagdoll(person, Content.Player.HeroTemplate.DeathClips.Select(Sounds.SoundLibrary.Get));
        person.AddComponent<HitHandler>();
        person.AddComponent<QuestGiverBody>();
        var ai = b.CreateObject("AI", person.Transform);
        ai.Layer = App.Layers.Enemy;
        ai.AddComponent<AggressionTracker>();
    }

    private static readonly Lazy<Mesh> Bar = new(() => Mesh.Box(new Vector3(0.12f, 0.4f, 0.12f)));
    private static readonly Lazy<Mesh> Dot = new(() => Mesh.Box(new Vector3(0.12f, 0.12f, 0.12f)));

    private static void Exclamation(GameObject root)
    {
        var material = new Material("GiverMark", MarkerTemplates.Yellow) { Shader = Material.UnlitShader, ReceiveFog = false };
        foreach (var (name, mesh, y) in new[] { ("MarkBar", Bar.Value, 2.85f), ("MarkDot", Dot.Value, 2.55f) })
        {
            var go = root.World.CreateObject(name, root.Transform);
            go.Transform.LocalPosition = new Vector3(0f, y, 0f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }
}
