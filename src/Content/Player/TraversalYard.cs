using System.Numerics;
using App;
using App.GameConfig;
using App.GUI;
using App.SaveSystem;
using App.Util;
using Content.Combat;
using Content.Ui;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;

namespace Content.Player;

/// <summary>
/// The tool scene "TraversalYard": a plain with something to climb, rope, swing at and fly over. The hero stands at
/// the origin facing +Z; a 10 m tower ahead on his left with a climbable ceiling slab on its right face and a jutting
/// box of another layer on its left, a low block far ahead on the right, a short wall on the right with a no-climb
/// zone in front of its left half, two sparring partners and a parked Sedan on the left, and a loose crate by the block.
/// </summary>
public static class TraversalYard
{
    public const string SceneName = "TraversalYard";
    public const float GroundSize = 120f;
    public const string Caption = "TraversalYard: W climb · Space let go · R rope · X web, M release · V fly (Space up, Ctrl down)";

    public const string TowerName = "Tower";
    public const string BlockName = "Block";
    public const string WallName = "Wall";
    public const string ZoneName = "NoClimbZone";
    public const string CeilingName = "CeilingSlab";
    public const string JuttingBoxName = "JuttingBox";
    public const string CrateName = "Crate";

    /// <summary>6 m wide, 6 m deep and 10 m high; its near face 3 m ahead, its centre 6 m to the left.</summary>
    public static readonly Vector3 TowerSize = new(6f, 10f, 6f);
    public static readonly Vector3 TowerCentre = new(-6f, 5f, 6f);

    /// <summary>12 m wide, 4 m high and 8 m deep; its near face 25 m ahead, its centre 10 m to the right.</summary>
    public static readonly Vector3 BlockSize = new(12f, 4f, 8f);
    public static readonly Vector3 BlockCentre = new(10f, 2f, 29f);

    /// <summary>8 m long, 3 m high and 0.5 m thick, 8 m to the right with its face toward the hero's side.</summary>
    public static readonly Vector3 WallSize = new(0.5f, 3f, 8f);
    public static readonly Vector3 WallCentre = new(8.25f, 1.5f, 0f);

    /// <summary>In front of the wall's left half as the hero faces it.</summary>
    public static readonly Vector3 ZoneSize = new(2f, 3f, 4f);
    public static readonly Vector3 ZoneCentre = new(7f, 1.5f, 2f);

    /// <summary>Jutting 2 m out of the tower's right face with its underside 4 m up.</summary>
    public static readonly Vector3 CeilingSize = new(2f, 0.4f, 3f);
    public static readonly Vector3 CeilingCentre = new(-2f, 4.2f, 6f);

    /// <summary>Jutting 1 m out of the tower's left face, 5 m up.</summary>
    public static readonly Vector3 JuttingSize = new(1f, 1f, 2f);
    public static readonly Vector3 JuttingCentre = new(-9.5f, 5.5f, 6f);

    public static readonly Vector3 PartnersStart = new(-14f, 0f, 0f);
    private static readonly float[] PartnerOffsets = { -1.5f, 1.5f };
    public static readonly Vector3 SedanPosition = new(-18f, 0f, 8f);
    public static readonly Vector3 CratePosition = new(2.5f, 0.5f, 27f);
    public const float CrateMass = 40f;

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        ToolYard.Ground(b, GroundSize, new Color(0.45f, 0.47f, 0.45f));
        ToolYard.Services(b);

        var stone = new Color(0.62f, 0.6f, 0.56f);
        ToolYard.Box(b, TowerName, TowerSize, TowerCentre, Layers.Climbable, stone);
        ToolYard.Box(b, BlockName, BlockSize, BlockCentre, Layers.Climbable, new Color(0.55f, 0.52f, 0.6f));
        ToolYard.Box(b, WallName, WallSize, WallCentre, Layers.Climbable, stone);
        ToolYard.Box(b, CeilingName, CeilingSize, CeilingCentre, Layers.Climbable, new Color(0.5f, 0.5f, 0.45f));
        ToolYard.Box(b, JuttingBoxName, JuttingSize, JuttingCentre, Layers.Default, new Color(0.7f, 0.3f, 0.2f));

        var zone = b.CreateObject(ZoneName);
        zone.Layer = Layers.IgnoreRaycast;
        zone.Tag = App.Player.ClimbController.NotClimbTag;
        zone.IsStatic = true;
        zone.Transform.Position = ZoneCentre;
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = ZoneSize;
            c.IsTrigger = true;
        });

        var crate = ToolYard.Box(b, CrateName, Vector3.One, CratePosition, Layers.Default, new Color(0.6f, 0.45f, 0.25f), isStatic: false);
        crate.AddComponent<Rigidbody>(r => r.Mass = CrateMass);

        // The web lines are the scene's, under "Services", as in the city.
        if (ToolYard.Hero(b) is { } hero) HeroSwings.Build(b, hero);

        var partner = world.Templates.Get(SparringPartnerTemplate.Name);
        if (partner is not null)
        {
            // Side by side on the hero's left, facing him.
            foreach (float dz in PartnerOffsets)
                world.Instantiate(partner, PartnersStart + new Vector3(0f, 0f, dz), Mathx.Euler(0f, 90f, 0f));
        }
        var sedan = world.Templates.Get(Vehicles.CarModels.Sedan.Name);
        if (sedan is not null) world.Instantiate(sedan, SedanPosition, Quaternion.Identity);
        CaptionLine(b);
    }

    private static void CaptionLine(SceneBuilder b)
    {
        var canvas = Ui.UiParts.Canvas(b, "YardCanvas");
        var strip = Ui.UiParts.Box(b, "Caption", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(900f, 36f));
        Ui.UiParts.Image(strip, new Color(0f, 0f, 0f, 0.45f));
        var label = Ui.UiParts.Box(b, "Text", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 36f));
        label.AddComponent<Label>(l =>
        {
            l.Text = Caption;
            l.FontSize = 20f;
            l.Alignment = TextAlignment.MiddleLeft;
        });
    }
}
