using System.Numerics;
using App;
using App.GameConfig;
using App.SaveSystem;
using App.Util;
using Content.Player;
using Content.Ui;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;

namespace Content;

/// <summary>
/// What the plain tool scenes and the test plains share: the flat ground, the services the hero needs, the hero with
/// the main camera and the HUD at the origin, and plain boxes. One builder for all of them.
/// </summary>
public static class ToolYard
{
    /// <summary>
    /// A square static box on layer Ground, <paramref name="size"/> metres a side, whose top is at y 0, drawn in
    /// <paramref name="color"/>, with the scene's navigation mesh over its whole top, lit by the city's ambient and sun.
    /// </summary>
    public static GameObject Ground(SceneBuilder b, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(b);
        var ground = b.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.IsStatic = true;
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(size, size, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", color);
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size, 1f, size);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });
        float half = size / 2f;
        var areas = new WalkableAreaSet().Add(WalkablePolygon.Rectangle(-half, -half, half, half, 0f, NavArea.Walkable, "Ground"));
        b.Scene.Navigation = NavMeshBuilder.Build(areas, null, b.World.Log).Mesh;
        Sun(b);
        return ground;
    }

    /// <summary>
    /// The city's sun turned to shine from behind the hero's start: the faces he sees first, and his back as the
    /// camera follows him up them, are the lit ones.
    /// </summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.40f));

    // Without a sun every face gets the same ambient grey, so a wall, its edges and the hero on it read as one flat shape.
    private static void Sun(SceneBuilder b)
    {
        b.RenderSettings.AmbientColor = new Color(City.CityEnvironment.Ambient, City.CityEnvironment.Ambient, City.CityEnvironment.Ambient);
        var sun = b.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.LookRotation(SunDirection, Vector3.UnitY);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = City.CityEnvironment.SunColor.ToColor();
            l.Intensity = 1f - City.CityEnvironment.Ambient;
        });
    }

    /// <summary>"Services" with the configuration, the save, the classification, the pauser, the combat and the map services.</summary>
    public static GameObject Services(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        var services = b.CreateObject("Services");
        services.AddComponent<ConfigContainer>(c => c.gameConfig = world.Resources.Load<GameConfigAsset>(GameConfigAsset.ResourcePath));
        services.AddComponent<SaveEntities>();
        services.AddComponent<WhoIsInitializer>();
        services.AddComponent<Pauser>();
        Combat.CombatServices.Build(b);
        Progression.MapServices.Build(b, services.Transform);
        return services;
    }

    /// <summary>The hero at the origin facing +z, the main camera behind him and the HUD; null when the hero template is missing.</summary>
    public static GameObject? Hero(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        var template = world.Templates.Get(HeroTemplate.Name);
        var hero = template is null ? null : world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var camera = MainCameraTemplate.CreateCamera(world);
        MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
        GameHud.Build(b, Vector3.Zero);
        return hero;
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="position"/>, drawn in <paramref name="color"/>, with its collider.</summary>
    public static GameObject Box(SceneBuilder b, string name, Vector3 size, Vector3 position, int layer, Color color, bool isStatic = true, string tag = App.Tags.Untagged)
    {
        ArgumentNullException.ThrowIfNull(b);
        var go = b.CreateObject(name);
        go.Layer = layer;
        go.Tag = tag;
        go.IsStatic = isStatic;
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, color);
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }
}
