using System.Numerics;
using App;
using App.GameConfig;
using App.GUI;
using App.SaveSystem;
using App.Util;
using Content.Player;
using Content.Ui;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Combat;

/// <summary>
/// The tool scene "CombatRange": a 100 × 100 m plain with its navigation mesh, a concrete wall 15 m ahead, a lamp
/// and a box tagged "Vehicle" for metal impacts, the hero at the origin with the eight gun pickups under his feet,
/// the main camera, the HUD and the services the hero needs, the combat services and four sparring partners 4 m ahead.
/// </summary>
public static class CombatRange
{
    public const string SceneName = "CombatRange";
    public const float GroundSize = 100f;
    public const float WallDistance = 15f;
    public const float PartnerDistance = 4f;

    public static void Build(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var world = b.World;
        PlainGround.Build(b, GroundSize, new Color(0.45f, 0.45f, 0.47f));
        var services = b.CreateObject("Services");
        services.AddComponent<ConfigContainer>(c => c.gameConfig = world.Resources.Load<GameConfigAsset>(GameConfigAsset.ResourcePath));
        services.AddComponent<SaveEntities>();
        services.AddComponent<WhoIsInitializer>();
        services.AddComponent<Pauser>();
        CombatServices.Build(b);
        Progression.MapServices.Build(b, services.Transform);

        Box(b, "Wall", new Vector3(12f, 4f, 0.6f), new Vector3(0f, 2f, WallDistance), Layers.Climbable, Tags.Untagged, new Color(0.62f, 0.6f, 0.56f), isStatic: true);
        var lamp = Box(b, "Lamp", new Vector3(0.25f, 4f, 0.25f), new Vector3(-4f, 2f, 10f), Layers.Default, Tags.Lamp, new Color(0.35f, 0.36f, 0.4f), isStatic: false);
        lamp.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        lamp.AddComponent<Health>(h => h.maxHealth = 300f);
        var box = Box(b, "VehicleBox", new Vector3(2f, 1.4f, 4f), new Vector3(5f, 0.7f, 10f), Layers.Default, Tags.Vehicle, new Color(0.55f, 0.15f, 0.12f), isStatic: false);
        box.AddComponent<Rigidbody>(r => r.Mass = 1200f);
        box.AddComponent<Health>(h => h.maxHealth = 1000f);

        var hero = world.Templates.Get(HeroTemplate.Name);
        if (hero is not null) world.Instantiate(hero, Vector3.Zero, Quaternion.Identity);
        var camera = MainCameraTemplate.CreateCamera(world);
        MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
        GameHud.Build(b, Vector3.Zero);

        foreach (var gun in GunTable.All)
        {
            var template = world.Templates.Get(gun.Pickup);
            if (template is null) continue;
            var pickup = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var collectable = pickup?.GetComponent<App.Weapons.CollectableGunLoad>();
            if (collectable is not null) collectable.autoDestroyTime = 0f;
        }
        SparringYard.Place(world, null, Vector3.Zero, Quaternion.Identity, PartnerDistance);
    }

    private static GameObject Box(SceneBuilder b, string name, Vector3 size, Vector3 position, int layer, string tag, Color color, bool isStatic)
    {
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
