/*
 * Checks where army vehicles may be spawned and how the spawners keep count of them. Each test but
 * the first builds an ArmyFixture without its two blocking buildings, so they cannot get in the
 * way of a place under test. Some tests take the full path from f.SpawnArmy to the spawner's
 * Spawn; the placement tests call FindPosition or Accepts directly. Calls that act on a spawner
 * run inside f.Hero.Run, and despawns are counted only after a further f.Step.
 */
using System.Numerics;
using App.AI;
using App.Spawn;
using Content.Army;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Army;

public class AIVehicleSpawnerTests
{
    /// <summary>
    /// Distance on the ground plane; a difference in height does not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static Template T(ArmyFixture f, string name) => f.World.Templates.Get(name)!;

    [Fact]
    public void The_template_cycle_uses_each_template_once_per_cycle()
    {
        var random = new RandomSource(5);
        var a = new Template("A", _ => { });
        var b = new Template("B", _ => { });
        var c = new Template("C", _ => { });
        var cycle = new TemplateCycle();
        var source = new List<Template> { a, b, c };
        var first = new[] { cycle.Next(source, random), cycle.Next(source, random), cycle.Next(source, random) };
        Assert.Equal(3, first.Distinct().Count());
        // The fourth draw finds the cycle used up and starts a new one, which leaves 3 - 1 = 2
        // templates.
        Assert.NotNull(cycle.Next(source, random));
        Assert.Equal(2, cycle.Remaining.Count);
        Assert.Null(new TemplateCycle().Next(new List<Template>(), random));
    }

    /// <summary>
    /// At 90 degrees the camera's forward has no horizontal part, so a scan could get no heading by
    /// flattening it; 89.9 leaves only a sliver.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    [InlineData(89.9f)]
    [InlineData(90f)]
    public void A_spawned_tank_stands_30_to_40_m_from_the_hero_whatever_the_cameras_pitch(float pitch)
    {
        using var f = ArmyFixture.Create(blockers: false);
        f.Hero.Run(() => f.Hero.Camera.Transform.Rotation = Mathx.Euler(pitch, 0, 0));
        // The zero vector asks for a scanned place, not for the origin.
        var tank = f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, Vector3.Zero);
        Assert.NotNull(tank);
        var hero = f.Hero.Hero.Transform.Position;
        Assert.InRange(Flat(tank!.Transform.Position, hero), 30f, 40f);
        // It faces the hero.
        var to = Vector3.Normalize((hero - tank.Transform.Position) with { Y = 0 });
        var forward = Vector3.Normalize(tank.Transform.Forward with { Y = 0 });
        // The clamp keeps rounding from pushing the dot product past 1, where Acos gives NaN and
        // the comparison would fail.
        Assert.True(MathF.Acos(Math.Clamp(Vector3.Dot(to, forward), -1f, 1f)) * 180f / MathF.PI < 1f);
        Assert.Equal(1, f.Spawner(ArmyTemplateBuilder.ArmyTank).SpawnedAICount);
    }

    [Fact]
    public void No_vehicle_is_spawned_when_the_ring_has_no_mesh()
    {
        // Only a strip 20 m from the hero is left of the mesh.
        using var f = ArmyFixture.Create(blockers: false, navigation: new Engine.Navigation.WalkableAreaSet()
            .Add(Engine.Navigation.WalkablePolygon.Rectangle(-8f, 16f, 8f, 24f, 0f, Engine.Navigation.NavArea.Walkable, "Strip")));
        // The strip's farthest corners, at x 8 or -8 and z 24, are about 25.3 m from the origin,
        // short of the 30 m at which a tank's ring begins.
        Assert.Null(f.SpawnArmy(ArmyTemplateBuilder.ArmyMech, Vector3.Zero));
        Assert.Null(f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, Vector3.Zero));
    }

    /// <summary>
    /// Each row names an obstacle that the test's switch builds; "open" has no case there and adds
    /// nothing.
    /// </summary>
    public static TheoryData<string, bool> Landings => new()
    {
        { "open", true },
        { "overhang", false },
        { "tree", false },
        { "lamp", true },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_jetpack_mech_needs_a_clear_fall_onto_the_ground(string obstacle, bool accepted)
    {
        var point = new Vector3(0, 0, 35);
        using var f = ArmyFixture.Create(blockers: false, scene: (b, fx) =>
        {
            switch (obstacle)
            {
                case "overhang":
                    // The roof covers x -15 to 15 and z 20 to 50, so the landing point lies under
                    // its middle.
                    ArmyFixture.Box(b, new Vector3(0, 8, 35), new Vector3(30, 1, 30), Layers.Climbable, "Roof");
                    break;
                case "tree":
                    ArmyFixture.Box(b, new Vector3(3, 0, 35), new Vector3(0.6f, 8, 0.6f), Layers.Climbable, "Tree");
                    break;
                case "lamp":
                    // As far to the side as the tree, but thinner, lower and on the Default layer.
                    ArmyFixture.Box(b, new Vector3(3, 0, 35), new Vector3(0.3f, 6, 0.3f), Layers.Default, "Lamp");
                    break;
            }
        });
        var spawner = (AIMechSpawner)f.Spawner(ArmyTemplateBuilder.ArmyJetpackMech);
        var (found, position) = f.Hero.Run(() =>
        {
            var input = spawner.ScanFrom(f.Hero.Hero.Transform) with { MinScanDistance = 35f, MaxScanDistance = 35.5f, ScanAngle = 360f };
            var template = T(f, ArmyTemplateBuilder.ArmyJetpackMech);
            // Validate confines the search to 0.6 m around the point. Without that, the
            // full-circle scan could find another clear place on the ring and hide the rejection.
            // The spawner's own Accepts still has the last word.
            var only = input with { Pivot = Vector3.Zero, StartDirection = Vector3.UnitZ, Validate = p => Vector3.Distance(p, point) < 0.6f && spawner.Accepts(template, Vector3.Zero, p) };
            return (spawner.FindPosition(T(f, ArmyTemplateBuilder.ArmyJetpackMech), only, out var at), at);
        });
        Assert.Equal(accepted, found);
        // Validate is given points near the ground, yet the returned position is about 30 m up:
        // the height is added to the place that passed.
        if (accepted) Assert.InRange(position.Y, 29.9f, 30.1f);
    }

    /// <summary>
    /// Only the layer changes between rows. The box's near face is 2 - 0.25 = 1.75 m from the
    /// tested point, well within the 3 m.
    /// </summary>
    [Theory]
    [InlineData(Layers.Impact, false)]
    [InlineData(Layers.Enemy, false)]
    [InlineData(Layers.Player, false)]
    [InlineData(Layers.Climbable, false)]
    [InlineData(Layers.Default, true)]
    [InlineData(Layers.IgnoreRaycast, true)]
    public void A_tank_needs_3_m_free_of_cars_people_and_walls(int layer, bool accepted)
    {
        using var f = ArmyFixture.Create(blockers: false, scene: (b, fx) => ArmyFixture.Box(b, new Vector3(2, 0, 35), new Vector3(0.5f, 1, 0.5f), layer, "Thing"));
        var spawner = (AITankSpawner)f.Spawner(ArmyTemplateBuilder.ArmyTank);
        bool ok = f.Hero.Run(() => spawner.Accepts(T(f, ArmyTemplateBuilder.ArmyTank), Vector3.Zero, new Vector3(0, 0, 35)));
        Assert.Equal(accepted, ok);
    }

    [Fact]
    public void The_spawner_tells_each_spawn_and_each_despawn_once()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var spawner = f.Spawner(ArmyTemplateBuilder.ArmyTank);
        var mechs = f.Spawner(ArmyTemplateBuilder.ArmyMech);
        int spawned = 0, despawned = 0;
        spawner.Spawned += _ => spawned++;
        spawner.Despawned += _ => despawned++;
        var first = f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(-20, 0, 30))!;
        var second = f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, new Vector3(20, 0, 30))!;
        var other = f.SpawnArmy(ArmyTemplateBuilder.ArmyMech, new Vector3(0, 0, -30))!;
        Assert.Equal((2, 2), (spawned, spawner.SpawnedAICount));
        f.Hero.Run(() => spawner.DespawnAll());
        // DespawnAll raises no event itself; both arrive with the next frame.
        Assert.Equal(0, despawned);
        f.Step();
        Assert.Equal((2, 0), (despawned, spawner.SpawnedAICount));
        Assert.False(first.IsAlive || second.IsAlive);
        // The mech is destroyed directly, not through its spawner. That spawner's count must drop
        // all the same, and the tank spawner's event must stay quiet.
        f.Hero.Run(() => f.World.Destroy(other.GameObject));
        f.Step();
        Assert.Equal(2, despawned);
        Assert.Equal(0, mechs.SpawnedAICount);
    }

    [Fact]
    public void Bad_spawns_log_and_leave_nothing_or_a_vehicle_that_stands()
    {
        using var f = ArmyFixture.Create(blockers: false);
        var spawner = f.Spawner(ArmyTemplateBuilder.ArmyTank);
        // Taken before the failed spawn, so the comparison after a frame shows that nothing of the
        // rejected template stays in the scene.
        int roots = f.Hero.Run(() => f.World.Scenes.ActiveScene.RootObjects.Count);
        Assert.Null(f.Hero.Run(() => spawner.Spawn(T(f, "ParkedTank"), Vector3.Zero)));
        f.Step();
        Assert.Equal(roots, f.Hero.Run(() => f.World.Scenes.ActiveScene.RootObjects.Count));
        Assert.Contains(f.Runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Template 'ParkedTank' has no AIController; no army vehicle is spawned.");

        // A point 20 m above the plain. A given place off the mesh is not refused: the tank is
        // made, a warning is logged and it must still be alive 30 frames later.
        var offMesh = new Vector3(0, 20, 40);
        var stranded = f.SpawnArmy(ArmyTemplateBuilder.ArmyTank, offMesh);
        Assert.NotNull(stranded);
        Assert.Contains(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Army vehicle '", StringComparison.Ordinal)
            && e.Message.EndsWith("; it stands still.", StringComparison.Ordinal));
        f.Step(30);
        Assert.True(stranded!.IsAlive);

        var empty = f.ServiceLocatorGet<AIMechSpawner>();
        f.Hero.Run(() => empty.Templates.Clear());
        Assert.Null(f.Hero.Run(() => empty.SpawnRandomAI()));
    }
}
