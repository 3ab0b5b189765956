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
        ToolYard.Ground(b, GroundSize, new Color(0.45f, 0.45f, 0.47f));
        ToolYard.Services(b);

        ToolYard.Box(b, "Wall", new Vector3(12f, 4f, 0.6f), new Vector3(0f, 2f, WallDistance), Layers.Climbable, new Color(0.62f, 0.6f, 0.56f));
        var lamp = ToolYard.Box(b, "Lamp", new Vector3(0.25f, 4f, 0.25f), new Vector3(-4f, 2f, 10f), Layers.Default, new Color(0.35f, 0.36f, 0.4f), isStatic: false, tag: Tags.Lamp);
        lamp.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        lamp.AddComponent<Health>(h => h.maxHealth = 300f);
        var box = ToolYard.Box(b, "VehicleBox", new Vector3(2f, 1.4f, 4f), new Vector3(5f, 0.7f, 10f), Layers.Default, new Color(0.55f, 0.15f, 0.12f), isStatic: false, tag: Tags.Vehicle);
        box.AddComponent<Rigidbody>(r => r.Mass = 1200f);
        box.AddComponent<Health>(h => h.maxHealth = 1000f);

        ToolYard.Hero(b);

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
}
