using System.Numerics;
using App;
using App.Player.SkeletonEffect;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Player;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Powers;

/// <summary>
/// What the special-weapon scenarios stand on: a bare world with the combat and powers templates, the
/// classification and the pool; fixture humans that only burn and take damage; test hubs of a vehicle kind.
/// </summary>
internal static class WeaponsScene
{
    /// <summary>A bare world with the templates, ground at y 0, the classification and the pool; its first frame run.</summary>
    public static HeadlessRunner Runner(Action<SceneBuilder> scene)
    {
        var runner = GameFixture.Runner();
        var world = runner.World;
        Content.Combat.CombatTemplates.Register(world);
        Content.Powers.PowersTemplates.Register(world);
        runner.Start(b =>
        {
            var services = b.CreateObject("Services");
            services.AddComponent<WhoIsInitializer>();
            services.AddComponent<SmartPooler>();
            var ground = Scenery.Box(b, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), Layers.Ground);
            ground.IsStatic = true;
            scene(b);
        });
        runner.Step();
        return runner;
    }

    /// <summary>A human where only heat, burning and damage count: an Enemy capsule on a kinematic body, 1000 health, a fire manager with a child mesh.</summary>
    public static GameObject Human(SceneBuilder b, Vector3 feet, string name = "Human", float health = 1000f)
    {
        var go = CombatScene.Human(b, feet, name, health);
        var mesh = b.CreateObject("Body", go.Transform);
        mesh.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.4f, 1.8f, 0.3f));
        mesh.AddComponent<MeshRenderer>();
        go.AddComponent<HumanFireManager>(m => m.mesh = mesh);
        return go;
    }

    /// <summary>A 2 × 1.4 × 4 m box tagged "Vehicle" (a bicycle: a frame tagged as one) on a dynamic 1200 kg body, with a hub of <paramref name="type"/> and 1000 health.</summary>
    public static GameObject Hub(SceneBuilder b, Vector3 centre, VehicleType type = VehicleType.Car, GameObject? seated = null)
    {
        var go = b.CreateObject("Hub" + type);
        go.Layer = Layers.Impact;
        go.Transform.Position = centre;
        // A car is known by its root's collider; a bicycle only by its child collider.
        BoxCollider box;
        if (type == VehicleType.Bicycle)
        {
            go.Tag = Tags.Bicycle;
            var frame = b.CreateObject("Frame", go.Transform);
            frame.Tag = Tags.BicycleCollider;
            frame.Layer = Layers.Impact;
            box = frame.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 1.2f, 1.8f));
        }
        else
        {
            go.Tag = Tags.Vehicle;
            box = go.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.4f, 4f));
        }
        go.AddComponent<Rigidbody>(r => r.Mass = 1200f);
        go.AddComponent<Health>(h => h.maxHealth = 1000f);
        go.AddComponent<VehicleComponents>(v =>
        {
            v.type = type;
            if (seated is null) return;
            v.driver = seated.Transform;
            v.driverCollider = box;
        });
        return go;
    }
}
