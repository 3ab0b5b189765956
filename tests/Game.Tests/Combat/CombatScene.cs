using System.Numerics;
using App;
using App.Util;
using Engine;
using Game.Tests.Player;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Combat;

/// <summary>What the shooting scenarios put into the hero fixture: the static wall ahead, fixture humans, pickups.</summary>
internal static class CombatScene
{
    public const float WallDistance = 20f;

    /// <summary>A static concrete wall (layer Climbable) 20 m ahead of the hero.</summary>
    public static GameObject Wall(SceneBuilder b, float distance = WallDistance)
    {
        var wall = Scenery.Box(b, "Wall", new Vector3(0f, 2f, distance), new Vector3(20f, 4f, 0.5f), Layers.Climbable);
        wall.IsStatic = true;
        return wall;
    }

    /// <summary>A minimal human where only hits count: a capsule on layer Enemy tagged "Enemy", a kinematic body, 100 health.</summary>
    public static GameObject Human(SceneBuilder b, Vector3 feet, string name = "Target", float health = 100f)
    {
        var go = b.CreateObject(name);
        go.Tag = Tags.Enemy;
        go.Layer = Layers.Enemy;
        go.Transform.Position = feet;
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        go.AddComponent<Health>(h => h.maxHealth = health);
        return go;
    }

    /// <summary>A street lamp: a post tagged "Lamp" with its collider on its object.</summary>
    public static GameObject Lamp(SceneBuilder b, Vector3 feet)
    {
        var go = Scenery.Box(b, "Lamp", feet + new Vector3(0f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f), Layers.Default);
        go.Tag = Tags.Lamp;
        return go;
    }

    /// <summary>A dynamic 100 kg box with a health, tagged as given.</summary>
    public static GameObject Crate(SceneBuilder b, Vector3 center, string tag)
    {
        var go = Scenery.Box(b, "Crate" + tag, center, Vector3.One, Layers.Default);
        go.Tag = tag;
        go.AddComponent<Rigidbody>(r => r.Mass = 100f);
        go.AddComponent<Health>(h => h.maxHealth = 1000f);
        return go;
    }

    /// <summary>An instance of a template made during play.</summary>
    public static GameObject? Spawn(World world, string template, Vector3 position)
    {
        var t = world.Templates.Get(template);
        return t is null ? null : world.Instantiate(t, position, Quaternion.Identity);
    }

    /// <summary>The hero of the scene being built (the fixture puts him at its root before the scene's own objects).</summary>
    public static GameObject Hero(SceneBuilder b) => b.Scene.RootObjects.First(go => go.CompareTag(Tags.Player));

    public static GameObject? Place(SceneBuilder b, string template, Vector3 position) => Place(b, template, position, Quaternion.Identity);

    public static GameObject? Place(SceneBuilder b, string template, Vector3 position, Quaternion rotation)
    {
        var t = b.World.Templates.Get(template);
        return t is null ? null : b.World.Instantiate(t, position, rotation);
    }
}
