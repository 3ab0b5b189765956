/*
 * Checks how WhoIs turns a collider into the entity it belongs to, using tags and the object
 * hierarchy. Build makes a small city of tagged parts, and the tests resolve its colliders against
 * single kinds or against masks, which are arrays of kinds. Kinds are compared by reference, so
 * they must be read from WhoIs.Entities after the scene has started, since initialising again
 * replaces them.
 */
using System.Numerics;
using App;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>A collider with no shape: classification only reads tags and the hierarchy.</summary>
internal sealed class TagCollider : Collider
{
    public override Bounds Bounds => default;
}

public class WhoIsTests
{
    /// <summary>
    /// The theory below finds the collider fields by name through reflection, so renaming one means
    /// changing its rows too.
    /// </summary>
    private sealed class City
    {
        public Collider Hero = null!, NpcLimb = null!, BicycleRoot = null!, BicycleChild = null!, Orphan = null!, CarDoor = null!, CarHood = null!, Untagged = null!;
        public Transform Npc = null!, Bicycle = null!, Car = null!;
    }

    private static City Build(SceneBuilder b)
    {
        var c = new City();
        // A null tag leaves the object's default tag in place, and a null parent makes the object
        // a scene root.
        TagCollider Part(string name, string? tag, Transform? parent)
        {
            var go = b.CreateObject(name, parent);
            if (tag is not null) go.Tag = tag;
            return go.AddComponent<TagCollider>();
        }
        b.CreateObject("WhoIs").AddComponent<WhoIsInitializer>();
        c.Hero = Part("Hero", "Player", null);
        var npc = b.CreateObject("Npc");
        npc.Tag = "Enemy";
        c.Npc = npc.Transform;
        var arm = b.CreateObject("UpperArm", npc.Transform);
        // Sits two levels below Npc with an untagged arm between, so resolving it has to climb
        // past a parent that does not match.
        c.NpcLimb = Part("LowerArm", "RagdollPart", arm.Transform);
        c.BicycleRoot = Part("Bicycle", "Bicycle", null);
        c.Bicycle = c.BicycleRoot.Transform;
        c.BicycleChild = Part("Frame", "BicycleCollider", c.Bicycle);
        // Tagged as a vehicle part but with no vehicle above it, so it must resolve to nothing.
        c.Orphan = Part("Bumper", "VehicleCollider", null);
        var car = b.CreateObject("Car");
        car.Tag = "Vehicle";
        c.Car = car.Transform;
        c.CarDoor = Part("Door", "VehicleCollider", car.Transform);
        c.CarHood = Part("Hood", "VehicleCollider", car.Transform);
        c.Untagged = Part("Crate", null, null);
        return c;
    }

    /// <summary>
    /// Columns are collider, mask, expected root and expected kind; "-" with null means no match.
    /// The same collider can give different answers: NpcLimb is the whole Npc for ragdollable
    /// humans, just LowerArm for bullet impacts and nothing for plain humans. The bicycle matches
    /// through its child collider but not through the one on its root.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        { "Hero", "AllHumans", "Hero", "Player" },
        { "Hero", "AllRagdollableHumans", "Hero", "RagdollablePlayer" },
        { "NpcLimb", "AllRagdollableHumans", "Npc", "RagdollableEnemy" },
        { "NpcLimb", "AllHumans", "-", null },
        { "NpcLimb", "BulletImpactResolving", "LowerArm", "RagdollPart" },
        { "BicycleRoot", "AllVehicles", "-", null },
        { "BicycleChild", "AllVehicles", "Bicycle", "Bicycle" },
        { "Orphan", "AllVehicles", "-", null },
        { "CarDoor", "AICarBoxSensor", "Car", "Vehicle" },
        { "Untagged", "BulletImpactResolving", "-", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_collider_resolves_to_its_entity_against_a_mask(string collider, string mask, string root, string? kind)
    {
        using var runner = GameFixture.Runner();
        City? city = null;
        runner.Start(b => city = Build(b));
        // Colliders and kinds are fields, masks are properties. A misspelt name in a row fails
        // here with a null reference.
        var c = (Collider)typeof(City).GetField(collider)!.GetValue(city)!;
        var m = (WhoIsItemDefinition[])typeof(WhoIsMasks).GetProperty(mask)!.GetValue(WhoIs.Masks)!;
        var result = WhoIs.Resolve(c, m, null);
        Assert.Equal(root, result.IsEmpty ? "-" : result.sceneObject!.Name);
        var expected = kind is null ? null : (WhoIsItemDefinition)typeof(WhoIsEntities).GetField(kind)!.GetValue(WhoIs.Entities)!;
        Assert.Same(expected, result.definition);
        Assert.Equal(kind is not null, WhoIs.Compare(c, m));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void One_set_of_used_roots_handles_a_car_once_per_query()
    {
        using var runner = GameFixture.Runner();
        City? city = null;
        runner.Start(b => city = Build(b));
        var vehicle = WhoIs.Entities.Vehicle;

        var used = new HashSet<Transform>();
        // Resolving the door records the car in the set, which is what makes the hood's lookup
        // below come back empty.
        Assert.Same(city!.Car, WhoIs.Resolve(city.CarDoor, vehicle, used).transform);
        var second = WhoIs.Resolve(city.CarHood, vehicle, used);
        Assert.True(second.IsEmpty);
        // With a single kind, a root already used is reported as skipped and the kind is still
        // named.
        Assert.True(second.skipped);
        Assert.Same(vehicle, second.definition);

        // Emptied so that the mask query starts afresh with the same car.
        used.Clear();
        WhoIs.Resolve(city.CarDoor, WhoIs.Masks.AllVehicles, used);
        var masked = WhoIs.Resolve(city.CarHood, WhoIs.Masks.AllVehicles, used);
        Assert.True(masked.IsEmpty);
        // Through a mask, a used root looks like no match at all: not skipped and without a kind.
        Assert.False(masked.skipped);
        Assert.Null(masked.definition);
    }

    [Fact]
    public void Collisions_and_objects_are_judged_by_their_own_tag_only()
    {
        using var runner = GameFixture.Runner();
        City? city = null;
        runner.Start(b => city = Build(b));
        // This collider sits on the object tagged "Vehicle" itself, so its own tag is enough.
        var carHit = new Collision(city!.Car.GameObject.AddComponent<TagCollider>(), Vector3.Zero, Vector3.Zero, Array.Empty<ContactPoint>());
        var crateHit = new Collision(city.Untagged, Vector3.Zero, Vector3.Zero, Array.Empty<ContactPoint>());
        Assert.Same(WhoIs.Entities.Vehicle, WhoIs.ResolveCollision(carHit, WhoIs.Masks.AllVehicles, null).definition);
        Assert.True(WhoIs.ResolveCollision(crateHit, WhoIs.Masks.BulletImpactResolving, null).IsEmpty);
        // The door's own tag is "VehicleCollider"; its parent car is not consulted here, unlike in
        // Resolve.
        Assert.False(WhoIs.CompareSceneObject(city.CarDoor.GameObject, WhoIs.Masks.AllVehicles));
        Assert.True(WhoIs.CompareSceneObject(city.Npc.GameObject, WhoIs.Entities.Enemy));
    }

    [Fact]
    public void An_empty_merge_is_an_empty_mask_that_resolves_nothing()
    {
        using var runner = GameFixture.Runner();
        City? city = null;
        runner.Start(b => city = Build(b));
        var empty = WhoIsMasks.MergeMasks();
        Assert.Empty(empty);
        Assert.True(WhoIs.Resolve(city!.Hero, empty, null).IsEmpty);
        // Pins the sizes of two merged masks, so adding or dropping a kind there means updating
        // these numbers.
        Assert.Equal(9, WhoIs.Masks.BulletImpactResolving.Length);
        Assert.Equal(6, WhoIs.Masks.FiretruckWater.Length);
    }

    [Fact]
    public void A_new_initialisation_makes_new_kinds_and_a_scene_without_an_initializer_is_served_with_a_warning()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => b.Object("Nothing"), "Bare");
        // This first access triggers the late initialisation and its warning, because the scene
        // has no initializer.
        var first = WhoIs.Entities.Player;
        runner.Log.AssertLogged(LogLevel.Warning, "Collider classification used in scene 'Bare' without a WhoIsInitializer; initialising it now.");
        WhoIs.Initialize();
        Assert.NotSame(first, WhoIs.Entities.Player);
        // Carries a kind from before the second initialisation. It matches neither the new Player
        // kind nor the new mask, so results must not be kept across an initialisation.
        var result = new WhoIsResult(null, first, false);
        Assert.False(result.Compare(WhoIs.Entities.Player));
        Assert.False(result.Compare(WhoIs.Masks.AllHumans));
        Assert.Equal("Player", WhoIs.Entities.RagdollablePlayer.rootTag);
        Assert.True(WhoIs.Entities.Bicycle.hasChild);
        Assert.False(WhoIs.Entities.Bicycle.hasColliderOnRoot);
        Assert.True(WhoIs.Entities.Lamp.hasColliderOnRoot);
    }
}
