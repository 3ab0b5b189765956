/*
 * Checks the army's vehicle templates by building them in a headless world and inspecting their
 * components and settings. Registered prepares a runner with the content registered, and Built
 * starts it and returns a template's prototype, which most tests examine without running it. The
 * muzzle test instantiates a live vehicle instead, because it casts rays against the colliders,
 * and the yard test runs a whole scene. Each test owns its runner and disposes it, so nothing is
 * shared between tests.
 */
using System.Numerics;
using App.AI;
using App.Enemies;
using App.Enemies.Vehicles;
using App.Enemies.Vehicles.Helicopter;
using App.Guns;
using App.Util;
using App.Vehicles;
using App.Vehicles.Helicopter;
using App.Vehicles.Mech;
using App.Vehicles.Tank;
using App.Vehicles.Tanks;
using App.Weapons;
using Content.Army;
using Engine;
using Engine.Navigation;
using Engine.Paths;
using TestSupport;
using Xunit;

namespace Content.Tests.Army;

public class ArmyTemplateTests
{
    /// <summary>
    /// Returns a runner that has content but is not yet started, so each test can choose an empty
    /// scene or a named one. The caller must dispose it.
    /// </summary>
    private static HeadlessRunner Registered()
    {
        // Resource files are read from the content folder beside the test binaries, so that folder
        // has to be copied to the output.
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        return runner;
    }

    /// <summary>A prototype of the template: built, never activated.</summary>
    private static GameObject Built(HeadlessRunner runner, string name)
    {
        // An empty scene is enough, since the prototype is requested from the world's templates
        // rather than found in a scene.
        runner.Start(_ => { });
        return runner.World.Templates.Prototype(name) ?? throw new InvalidOperationException(name);
    }

    [Theory]
    [InlineData(ArmyTemplateBuilder.ArmyTank)]
    [InlineData(ArmyTemplateBuilder.ArmyMech)]
    [InlineData(ArmyTemplateBuilder.ArmyJetpackMech)]
    public void The_army_vehicles_carry_the_ai_and_none_of_the_players_parts(string name)
    {
        using var runner = Registered();
        var root = Built(runner, name);
        Assert.NotNull(root.GetComponent<AIController>());
        var agent = root.GetComponent<NavAgent>()!;
        Assert.Equal(NavAgentType.LargeName, agent.AgentType);
        // The agent moves the vehicle but leaves its rotation alone, so turning is up to the
        // vehicle's other components.
        Assert.True(agent.UpdatePosition);
        Assert.False(agent.UpdateRotation);
        Assert.True(root.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotNull(root.GetComponent<DistantTankDestroyer>());
        // Passing true includes inactive children, so a player part that is merely switched off
        // still fails the test.
        Assert.Null(root.GetComponentInChildren<PlayerTankController>(true));
        Assert.Null(root.GetComponentInChildren<PlayerTankTowerControl>(true));
        Assert.Null(root.GetComponentInChildren<AcidCannon>(true));
        Assert.Null(root.GetComponentInChildren<PlayerGunHandle>(true));
        Assert.Null(root.GetComponentInChildren<PlayerMechController>(true));
        Assert.Null(root.GetComponent<VehicleComponents>()!.handleTrigger);
        Assert.DoesNotContain(root.GetComponentsInChildren<Collider>(true), c => c.IsTrigger && c.GameObject.ActiveInHierarchy && c.CompareTag(App.Tags.HandleTrigger));
        // Comparing two booleans checks both directions: the jetpack mech must have the component
        // and the other two must not.
        Assert.Equal(name == ArmyTemplateBuilder.ArmyJetpackMech, root.GetComponent<MechJetpack>() is not null);
        var racks = root.GetComponentsInChildren<WeaponController>(true);
        // The loops below would pass on a vehicle with no weapons, so an empty list is ruled out
        // first.
        Assert.NotEmpty(racks);
        foreach (var rack in racks)
        {
            Assert.Equal(new[] { App.Tags.Player }, rack.TargetTag);
            foreach (var launcher in rack.GameObject.GetComponentsInChildren<WeaponLauncher>(true))
            {
                // The gun type selects the limits. An Rpg launcher needs a range of exactly 45,
                // FireRate of at least 1.5 and Spread of at least 2; any other needs 35, 0.25 and
                // 3.
                bool shells = launcher.gunType == App.GunType.Rpg;
                Assert.Equal(shells ? 45f : 35f, launcher.range);
                Assert.True(launcher.FireRate >= (shells ? 1.5f : 0.25f));
                Assert.True(launcher.Spread >= (shells ? 2f : 3f));
                Assert.True(launcher.InfinityAmmo && !launcher.Seeker && !launcher.ShowHUD);
            }
        }
        // The lowest solid collider touches the mesh once the agent stands the vehicle on it.
        Assert.InRange(ArmyTemplateBuilder.LowestColliderHeight(root) + agent.BaseOffset, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData("ParkedTank", "Tank")]
    [InlineData("ParkedAcidTank", "AcidTank")]
    [InlineData("ParkedMech", "Mech")]
    [InlineData("ParkedRollerMech", "RollerMech")]
    [InlineData("ParkedJetpackMech", "JetpackMech")]
    public void The_parked_vehicles_are_the_heavy_vehicles_with_a_destroyer(string parked, string original)
    {
        using var runner = Registered();
        var root = Built(runner, parked);
        // The original comes from the same runner that Built has already started, so both
        // prototypes are built from the same registered content.
        var source = runner.World.Templates.Prototype(original)!;
        Assert.NotNull(root.GetComponent<DistantTankDestroyer>());
        Assert.Null(root.GetComponent<AIController>());
        // Collects the types on the parked vehicle as a set. Each type on the original must be in
        // it, while extras such as the destroyer are allowed. How often a type occurs is not
        // compared.
        var kinds = root.GetComponentsInChildren<Component>(true).Select(c => c.GetType()).ToHashSet();
        foreach (var type in source.GetComponentsInChildren<Component>(true).Select(c => c.GetType()).Distinct())
            Assert.Contains(type, kinds);
        // A parked vehicle keeps its handle trigger, whereas the AI-driven ones above must have
        // none.
        Assert.NotNull(root.GetComponent<VehicleComponents>()!.handleTrigger);
    }

    [Fact]
    public void The_attack_helicopter_carries_its_flight_its_guns_and_an_inactive_hulk()
    {
        using var runner = Registered();
        var root = Built(runner, AttackHelicopterTemplate.Name);
        var body = root.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.Equal(3000f, body.Mass);
        Assert.Equal(900f, root.GetComponent<Health>()!.maxHealth);
        Assert.Equal(18f, root.GetComponent<SplineFollower>()!.Speed);
        Assert.NotNull(root.GetComponent<HelicopterAIConfig>());
        Assert.NotNull(root.GetComponent<HelicopterCrashAnimation>());
        Assert.Null(root.GetComponent<VehicleComponents>());
        var ai = root.GetComponent<HelicopterAI>()!;
        Assert.NotNull(ai.midlleWeaponController);
        Assert.NotNull(ai.leftWeaponController);
        Assert.NotNull(ai.rightWeaponController);
        Assert.NotNull(ai.midlleWeaponController!.GetComponentInChildren<EnemyGunRaycast>(true));
        var hulk = root.GetComponent<EnemyExplosion>()!.burnedObject!;
        // The hulk has to be off in two ways: its object is inactive and its WreckDestroyer is
        // disabled, so activating the object does not by itself enable the destroyer.
        Assert.False(hulk.ActiveSelf);
        Assert.False(hulk.GetComponent<WreckDestroyer>()!.Enabled);
        Assert.NotNull(root.GetComponentInChildren<HelicopterAim>(true));
        // The search includes inactive children, so the hulk's parts must be on the Impact layer
        // too if they hang below the root.
        Assert.All(root.GetComponentsInChildren<Transform>(true), t => Assert.Equal(App.Layers.Impact, t.GameObject.Layer));
    }

    [Theory]
    [InlineData(ArmyTemplateBuilder.ArmyTank)]
    [InlineData(ArmyTemplateBuilder.ArmyMech)]
    [InlineData(AttackHelicopterTemplate.Name)]
    public void Every_muzzle_fires_from_outside_its_own_vehicle(string name)
    {
        using var runner = Registered();
        runner.Start(_ => { });
        // A live instance is used here, not a prototype, because the rays need colliders in the
        // physics world. At 50 m up it is well away from the origin.
        var root = runner.World.Instantiate(runner.World.Templates.Get(name)!, new Vector3(0, 50, 0), Quaternion.Identity)!;
        runner.Step();
        var physics = runner.World.Physics();
        // Triggers and wheel colliders are left out, so a ray crossing one of those does not count
        // as hitting the vehicle's own hull.
        var own = root.GetComponentsInChildren<Collider>(true).Where(c => !c.IsTrigger && c is not WheelCollider).ToList();
        foreach (var launcher in root.GetComponentsInChildren<WeaponLauncher>(true))
        {
            foreach (var muzzle in launcher.MissileOuter)
            {
                var hits = new RayHit[16];
                // Back from 30 m ahead to 0.5 m behind the muzzle: nothing of its own vehicle is met.
                var from = muzzle.Position + muzzle.Forward * 30f;
                // The length is the 30 m back to the muzzle plus 0.5 m behind it. The call returns
                // the number of hits, and the check reads just that many entries, as the rest of
                // the buffer is unused.
                int n = physics.RaycastNonAlloc(from, -muzzle.Forward, hits, 30.5f);
                Assert.DoesNotContain(hits.Take(n), h => own.Contains(h.Collider!));
            }
        }
    }

    [Fact]
    public void The_army_yard_builds_and_runs_sixty_frames_with_the_army_on_its_way()
    {
        using var runner = Registered();
        runner.Start(ArmyYard.SceneName);
        runner.Step(60);
        runner.Log.AssertNoErrors();
        // The array uses the common base type so that mech and tank spawners can be counted
        // together.
        var spawners = runner.Run(() => new App.Spawn.AIVehicleSpawner[] { App.ServiceLocator.Get<App.Spawn.AIMechSpawner>()!, App.ServiceLocator.Get<App.Spawn.AITankSpawner>()! });
        // The sum is over both spawners: exactly one AI vehicle must be out after 60 frames, and
        // it may be either a mech or a tank.
        Assert.Equal(1, spawners.Sum(s => s.SpawnedAICount));
        Assert.Equal(4, runner.Run(() => App.ServiceLocator.Get<App.Player.CrimeManager>()!.starCount));
    }
}
