using System.Numerics;
using App.Player.CharacterSelector;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Player;

/// <summary>One selectable hero: its template's name and its look.</summary>
public sealed record HeroVariant(string Name, string Prefix, Color Jacket, Color Trousers, Color Shoes, bool Helmet);

/// <summary>
/// The three selectable heroes, in the selection's order: the street hero, the armoured hero with a box helmet and
/// the shadow hero in black with dark-red trim. All carry the same components and wardrobe; only the look differs.
/// Each takes four jacket colours: grey, its own, blue and yellow.
/// </summary>
public static class HeroVariants
{
    public static readonly IReadOnlyList<HeroVariant> All =
    [
        new(HeroTemplate.Name, "Hero", HeroLook.Jacket, HeroLook.Trousers, HeroLook.Shoes, Helmet: false),
        new("Player.Armoured", "HeroArmoured", new Color(0.5f, 0.53f, 0.57f), new Color(0.32f, 0.34f, 0.37f), new Color(0.12f, 0.12f, 0.13f), Helmet: true),
        new("Player.Shadow", "HeroShadow", new Color(0.08f, 0.08f, 0.09f), new Color(0.07f, 0.07f, 0.08f), new Color(0.5f, 0.06f, 0.06f), Helmet: false),
    ];

    /// <summary>The template names by selection index, as the city's creator and the menu's switch hold them.</summary>
    public static IReadOnlyList<string> Names { get; } = All.Select(v => v.Name).ToArray();

    public static readonly Color Grey = new(0.55f, 0.56f, 0.58f);
    public static readonly Color Blue = new(0.16f, 0.36f, 0.85f);
    public static readonly Color Yellow = new(0.95f, 0.8f, 0.15f);

    /// <summary>Registers the variants beyond the street hero, whose template the hero's module registers.</summary>
    public static void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var variant in All.Skip(1)) catalog.AddTemplate(variant.Name, root => HeroTemplate.Build(root, variant));
    }

    /// <summary>The colour manager: the four jacket colours, the template's own drawn as entry 1.</summary>
    internal static PlayerColorManager AddColors(GameObject root, HeroVariant variant, FigureRenderer body)
    {
        var own = body.SharedMaterials[0];
        return root.AddComponent<PlayerColorManager>(c =>
        {
            c._renderer = body;
            c.materials =
            [
                new Material(variant.Prefix + "Jacket.Grey", Grey), own, new Material(variant.Prefix + "Jacket.Blue", Blue), new Material(variant.Prefix + "Jacket.Yellow", Yellow),
            ];
        });
    }

    internal static void AddHelmet(HumanRig rig, HeroVariant variant)
    {
        if (!variant.Helmet) return;
        var head = rig.GetBone(HumanBone.Head) ?? throw new InvalidOperationException("The hero's rig has no head bone for the helmet.");
        var helmet = head.GameObject.World.CreateObject("Helmet", head);
        helmet.Layer = head.GameObject.Layer;
        helmet.Transform.LocalPosition = new Vector3(0f, 0.09f * rig.Scale, 0.01f * rig.Scale);
        helmet.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.26f, 0.26f, 0.28f) * rig.Scale);
        helmet.AddComponent<MeshRenderer>().SharedMaterial = new Material(variant.Prefix + "Helmet", variant.Jacket);
    }
}
