/*
 * Checks the city's people in four settings: an already loaded city, a frame-by-frame run at
 * quality 3, a staged demo scene and a city loaded for the second time. The first class only looks
 * things up in the world that CityFixture shares, so its tests do not depend on their order. The
 * other three each create a HeadlessRunner, register the content, start a scene and step the time
 * themselves, and they end by requiring a log without errors. Services are fetched through
 * runner.Run throughout.
 */
using System.Numerics;
using App;
using App.AI;
using App.AI.Scanner;
using App.Player;
using App.Spawn;
using App.Spawn.Pooling;
using Content.Animation;
using Content.Combat;
using Content.People;
using Content.Tests.City;
using Engine;
using Engine.Animation;
using Content.City;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.People;

/// <summary>The people's content as it stands in the shipped city.</summary>
[Collection(CityCollection.Name)]
public class PeopleContentTests(CityFixture city)
{
    /// <summary>
    /// A person is known by its Resetor together with the Enemy tag; the filter does not ask
    /// whether he is active or pooled. The search runs anew on each call.
    /// </summary>
    private List<GameObject> People() => city.World.AllObjects()
        .Where(o => o.GetComponent<Resetor>() is not null && o.CompareTag(Tags.Enemy)).ToList();

    [Fact]
    public void The_pools_hold_40_10_and_4_people_with_6_gang_members_among_the_civilians()
    {
        var pooler = city.Runner.Run(() => ServiceLocator.Get<EnemyPooler>())!;
        Assert.Equal(40, pooler.civilPooler!.AllItems().Count);
        Assert.Equal(10, pooler.policePooler!.AllItems().Count);
        Assert.Equal(4, pooler.rescuerPooler!.AllItems().Count);
        // The gang members count towards the 40 civilians and are told apart by name, so an
        // instance has to keep its template's name.
        Assert.Equal(6, pooler.civilPooler.AllItems().Count(r => r.GameObject.Name == PersonTemplates.GangMember));
        Assert.All(pooler.policePooler.AllItems(), r => Assert.Equal(PersonTemplates.Policeman, r.GameObject.Name));
        Assert.All(pooler.rescuerPooler.AllItems(), r => Assert.Equal(PersonTemplates.Paramedic, r.GameObject.Name));
    }

    [Fact]
    public void Every_object_of_a_person_is_on_the_enemy_layer_and_the_heros_on_the_player_layer()
    {
        foreach (var person in People())
        {
            // The whole tree is walked, root included, so a single bone on another layer fails and
            // is named by its path.
            foreach (var t in Descendants(person.Transform)) Assert.True(t.GameObject.Layer == Layers.Enemy, $"{t.GameObject.GetFullPath()} is on layer {t.GameObject.Layer}");
        }
        var hero = city.World.FindWithTag(Tags.Player)!;
        // Of the hero only the ragdoll parts are checked; his other children may be on other
        // layers.
        Assert.All(Descendants(hero.Transform).Where(t => t.CompareTag(Tags.RagdollPart)), t => Assert.Equal(Layers.Player, t.GameObject.Layer));
    }

    [Fact]
    public void A_persons_children_come_in_the_order_the_distance_hiding_needs()
    {
        foreach (var person in People())
        {
            var t = person.Transform;
            // The first three children are fixed by index and the hips follow as the fourth, so a
            // new child of the root may only be added after those.
            Assert.Equal(new[] { PersonTemplates.AiName, PersonTemplates.AttackZoneName, PersonTemplates.BodyName },
                Enumerable.Range(0, 3).Select(i => t.GetChild(i).GameObject.Name));
            // This must be the very transform the Animator maps to the hips, not just one with a
            // fitting name.
            Assert.Same(person.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Hips), t.GetChild(3));
            Assert.Equal(2, t.GetChild(2).GameObject.GetComponents<FigureRenderer>().Length);
            // Only the child itself is looked at here, not what hangs below it.
            for (int i = 0; i < 3; i++) Assert.Null(t.GetChild(i).GameObject.GetComponent<Rigidbody>());
        }
    }

    [Fact]
    public void Every_person_carries_what_its_brain_modules_and_culling_look_up()
    {
        var rootTypes = new[]
        {
            typeof(App.Util.Health), typeof(CarDriver), typeof(BikeDriver), typeof(BicycleDriver), typeof(GyroboardDriver), typeof(SkateboardDriver),
            typeof(ShotController), typeof(App.Player.FightSystem.AdvancedFightController), typeof(App.Player.FightSystem.HitHandler),
            typeof(App.Player.Definition.PlayerAnimatorHandler), typeof(RagdollHelper), typeof(RagdollInteractor), typeof(RigidbodyHelper),
            typeof(CharacterControl), typeof(VehicleHandleSensor), typeof(Engine.Navigation.NavAgent), typeof(Resetor), typeof(DistanceDespawner), typeof(hideDistance),
        };
        var aiTypes = new[]
        {
            typeof(AITransitions), typeof(FreeWalkAIModule), typeof(FleeAIModule), typeof(BurningAIModule), typeof(FightAIModule), typeof(ShotAIModule),
            typeof(StreetVehicleAIModule), typeof(TaxiStopperAIModule), typeof(NavmeshWalker), typeof(AIScanner), typeof(AggressionTracker),
            typeof(BlockRotationManager), typeof(AudioSource),
        };
        // One person per name is enough, as those of a kind share a template. The comparison of
        // sorted names then proves that each kind is present in the city and that no unknown one
        // is.
        var kinds = People().GroupBy(p => p.Name).ToDictionary(g => g.Key, g => g.First());
        Assert.Equal(PersonTemplates.All.Select(k => k.Name).Order(), kinds.Keys.Order());
        foreach (var (name, person) in kinds)
        {
            // IsInstanceOfType also accepts a subclass, so a component may be replaced by a
            // derived one.
            foreach (var type in rootTypes) Assert.True(person.Components.Any(type.IsInstanceOfType), $"{name} has no {type.Name}");
            var ai = person.Transform.Find(PersonTemplates.AiName)!.GameObject;
            foreach (var type in aiTypes) Assert.True(ai.Components.Any(type.IsInstanceOfType), $"{name}/AI has no {type.Name}");
            // Checked both ways: a policeman without the police module fails, and so does anyone
            // else who has it. The next line does the same for paramedics.
            Assert.Equal(name == PersonTemplates.Policeman, ai.GetComponent<PoliceAIModule>() is not null);
            Assert.Equal(name == PersonTemplates.Paramedic, ai.GetComponent<RescuerAIModule>() is not null);
            Assert.NotNull(person.Transform.Find(PersonTemplates.AttackZoneName)!.GameObject.GetComponent<App.Util.AttackZone>());
        }
    }

    [Fact]
    public void Every_person_has_screams_yells_and_death_sounds_and_every_listed_gun_has_its_weapon_and_ammunition()
    {
        foreach (var person in People())
        {
            var ai = person.Transform.Find(PersonTemplates.AiName)!.GameObject;
            Assert.Equal(4, ai.GetComponent<FleeAIModule>()!.clip.Length);
            Assert.Equal(3, ai.GetComponent<AITransitions>()!.yellClips!.clips.Length);
            Assert.Equal(2, person.GetComponent<RagdollInteractor>()!.deathSoundClips.Length);
        }
        foreach (var kind in PersonTemplates.All)
        {
            foreach (var gun in kind.Guns)
            {
                // A gun that is missing from GunTable ends the test with a null reference on the
                // next line rather than with an assertion.
                var record = GunTable.Find(gun)!;
                Assert.NotNull(city.World.Templates.Get(record.Template));
                Assert.NotNull(city.World.Templates.Get(record.Pickup));
            }
        }
    }

    [Fact]
    public void The_scanner_zones_parse_in_ascending_order()
    {
        var zones = city.World.Resources.Load<AIScannerZonesAsset>(AIScannerZonesAsset.ResourcePath);
        // Problem answers null for usable zones. It is asked first because the comparisons below
        // read the loaded asset without a null check.
        Assert.Null(AIScannerZonesAsset.Problem(zones));
        Assert.Equal(new[] { 10f, 30f, 60f }, zones!.zones.Select(z => z.maxDistance));
        // Zone by zone, the loaded asset must agree with the built-in zones on these settings. The
        // distances are compared with literals above instead, so changing a flag means changing
        // both sources, while changing a distance means changing this test.
        Assert.Equal(AIScannerZonesAsset.BuiltIn().zones.Select(z => (z.trackNew, z.keepTrackDuration, z.use360Angle, z.useRaycast, z.useRaycastTracked)),
            zones.zones.Select(z => (z.trackNew, z.keepTrackDuration, z.use360Angle, z.useRaycast, z.useRaycastTracked)));
    }

    /// <summary>
    /// Parameters are found by the hash of their name, so the spelling has to match exactly.
    /// </summary>
    [Theory]
    [InlineData("IdleSubBlend")]
    [InlineData("InvestigateBlend")]
    [InlineData("Investigate")]
    [InlineData("Rescue")]
    [InlineData("UseBicycle")]
    [InlineData("UseGyroboard")]
    [InlineData("UseSkateboard")]
    public void The_human_controller_has_every_parameter_the_people_use(string name) =>
        Assert.NotNull(HumanAnimatorController.Shared.FindParameter(Animator.Hash(name)));

    /// <summary>
    /// States are found by full path, layer name first, unlike the bare parameter names above.
    /// </summary>
    [Theory]
    [InlineData("Base Layer.Investigate")]
    [InlineData("Base Layer.Rescue")]
    public void The_human_controller_has_the_attendants_poses(string path) => Assert.NotNull(HumanAnimatorController.Shared.FindState(path));

    /// <summary>
    /// Walks depth first and yields a parent before its children, starting with the given transform
    /// itself.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            foreach (var d in Descendants(t.GetChild(i))) yield return d;
        }
    }
}

/// <summary>The city at the highest quality over a walk of the hero, with the rules every frame must keep.</summary>
public class PeopleCityRunTests
{
    [Fact]
    public void At_quality_3_fifteen_people_walk_around_the_hero_and_follow_him_down_the_avenue()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        // Stored before the scene starts; the 15 people expected below belong to this quality.
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        var world = runner.World;
        var hero = world.FindWithTag(Tags.Player)!;
        var pooler = runner.Run(() => ServiceLocator.Get<EnemyPooler>())!;
        // AllItems covers the people who are out as well as those waiting in the pool, so one list
        // taken here serves the whole run.
        var members = pooler.civilPooler!.AllItems().Concat(pooler.policePooler!.AllItems()).Concat(pooler.rescuerPooler!.AllItems()).ToList();
        // Counts for each person the frames in a row spent beyond his despawn distance.
        var beyond = new Dictionary<Resetor, int>();
        // A person's modules and despawner stay the same from pool to street and back: looked up once, not every frame.
        var modules = members.ToDictionary(r => r, r => r.GameObject.GetComponentsInChildren<AbstractAIScript>(true).Where(m => m is FreeWalkAIModule or FleeAIModule
            or BurningAIModule or FightAIModule or ShotAIModule or StreetVehicleAIModule or TaxiStopperAIModule or PoliceAIModule or RescuerAIModule).ToArray());
        var limits = members.ToDictionary(r => r, r => r.GetComponent<DistanceDespawner>()!);

        // The messages are only made for a failing frame: a path per person and frame costs more than the checks.
        void CheckFrame()
        {
            // Each frame a person must be either pooled and inactive, or out, active and without a
            // parent. Those seated in a vehicle are passed over, and the module and distance rules
            // apply only to people who are out.
            var h = hero.Transform.Position;
            foreach (var r in members)
            {
                var t = r.Transform;
                // The pool is recognised by the name of the parent object, so renaming that object
                // would make pooled people look misplaced.
                bool pooled = t.Parent is { } parent && parent.GameObject.Name == Pooler<Resetor>.PooledItemsName;
                // A driver the traffic seated rides in its car until the car is culled and the driver returned.
                if (!pooled && t.Parent?.GetComponentInParent<App.Vehicles.VehicleComponents>() is not null) continue;
                if (!(pooled ? !r.GameObject.ActiveInHierarchy : t.Parent is null && r.GameObject.ActiveInHierarchy)) Assert.Fail($"{t.GameObject.GetFullPath()} is neither pooled nor out");
                if (pooled) continue;
                // None at all is accepted; two at once would have two behaviours steering the same
                // person.
                int on = modules[r].Count(m => m.Enabled);
                if (on > 1) Assert.Fail($"{t.GameObject.GetFullPath()} runs {on} modules");
                float limit = limits[r].clearDistance;
                // One frame beyond the limit is allowed, because the despawner may only act on the
                // next one. The first such frame gives 1 and passes, a second in a row gives 2 and
                // fails, and a frame back inside sets the count to 0.
                int frames = Vector3.Distance(t.Position, h) > limit ? beyond.GetValueOrDefault(r) + 1 : 0;
                beyond[r] = frames;
                if (frames > 1) Assert.Fail($"{t.GameObject.GetFullPath()} stayed beyond {limit} m");
            }
        }

        // The world runs 60 steps a second, so this is 20 seconds with the rules checked after
        // each step.
        for (int i = 0; i < 60 * 20; i++)
        {
            runner.Step();
            CheckFrame();
        }
        // A person on a bicycle, gyroboard or skateboard is out too: he sits on his ride.
        var riding = members.Where(r => r.Transform.Parent?.GetComponentInParent<App.Vehicles.VehicleComponents>() is { } v && v.type is App.Vehicles.VehicleType.Bicycle
            or App.Vehicles.VehicleType.Gyroboard or App.Vehicles.VehicleType.Skateboard).ToList();
        var outNow = members.Where(r => r.Transform.Parent is null).ToList();
        // Car drivers have a parent and are not in the riding list, so they do not count towards
        // the 15.
        Assert.Equal(15, outNow.Count + riding.Count);
        // They arrive within the 60 m spawn radius and then stroll; the despawn distance bounds where they go.
        Assert.All(outNow, r => Assert.True(Vector3.Distance(r.Transform.Position, hero.Transform.Position) <= 105.7f));
        Assert.All(outNow, r => Assert.True(runner.Run(() => r.GetComponentInChildren<NavmeshWalker>()!.IsOnNavmesh()), $"{r.Transform.Position} is off the mesh"));

        // Along the avenue the hero faces across: 300 m in 60 s.
        var start = hero.Transform.Position;
        // The cross product of up and forward is level and points sideways: a hero facing +Z moves
        // along +X.
        var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, hero.Transform.Forward));
        var seenAhead = new HashSet<Resetor>();
        for (int i = 1; i <= 60 * 60; i++)
        {
            // The position is worked out from the start each time, so neither rounding nor physics
            // adds up. Step 1 is about 0.083 m along, step 3600 the full 300 m, which makes 5 m/s.
            runner.Run(() => hero.Transform.Position = start + (along * (300f * i / (60f * 60f))));
            runner.Step();
            CheckFrame();
            // Only the last 10 seconds count, when the hero is more than 250 m from the start.
            if (i > 60 * 50) foreach (var r in members.Where(r => r.Transform.Parent is null)) seenAhead.Add(r);
        }
        Assert.NotEmpty(seenAhead);
        // Nobody seen out in those seconds may still be near the start, so the people around the
        // hero must have come out anew along his way. Distances are taken after the walk, not when
        // a person was first seen.
        Assert.All(seenAhead, r => Assert.True(Vector3.Distance(r.Transform.Position, start) > 150f, "nobody appeared ahead"));
        // An entry that carries an exception counts whatever its level.
        var bad = runner.Log.Entries.Where(e => e.Level >= LogLevel.Error || e.Exception is not null).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(20)));
    }
}

/// <summary>The tool scene "PeopleDemo" as a user watches it.</summary>
public class PeopleDemoTests
{
    [Fact]
    public void The_officer_investigates_the_paramedic_revives_and_both_bodies_get_up()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(PeopleDemo.SceneName);
        runner.Step();
        var cast = runner.World.Find(PeopleDemo.StagingName)!.GetComponent<PeopleDemoCast>()!;
        // The animator handler sits on the person's root, while the modules sit on the AI child,
        // hence the way through ComponentsRoot.
        var officer = cast.officer!.ComponentsRoot.GetComponent<App.Player.Definition.PlayerAnimatorHandler>()!;
        var medic = cast.paramedic!.ComponentsRoot.GetComponent<App.Player.Definition.PlayerAnimatorHandler>()!;
        runner.StepSeconds(4.5);
        // Both poses must be held at the same moment, before either body has been revived.
        Assert.True(runner.Run(() => officer.Investigate), "the officer does not investigate at 4.5 s");
        Assert.True(runner.Run(() => medic.Rescue), "the paramedic does not kneel at 4.5 s");
        // The limit is given in steps, so body B has five more seconds, until about 9.5 s into the
        // scene.
        Assert.True(runner.RunUntil(() => !cast.bodyB!.Dead(), 60 * 5), "body B is never revived");
        // Body B's bystander gets up and walks off the way the paramedic has to come back along a narrow sidewalk;
        // getting past each other there takes a few seconds on top of the 15 m run and the kneel.
        Assert.True(runner.RunUntil(() => !cast.bodyA!.Dead(), 60 * 40), $"body A is never revived; paramedic at {cast.paramedic!.ComponentsRoot.Position} running {cast.paramedic.Enabled}, target valid {cast.paramedic.DeathTarget.IsValid()}, A at {cast.bodyA!.GetTargetBone().Position}, rescue {runner.Run(() => medic.Rescue)}, walker {cast.paramedic.walker!.State}, officer at {cast.officer!.ComponentsRoot.Position}, on mesh {runner.Run(() => Engine.Navigation.NavMesh.Current.SamplePosition(cast.bodyA!.GetTargetBone().Position, 0.3f, -1, out _))}");
        // With body A alive the officer has nothing left to investigate and must stop within three
        // steps.
        Assert.True(runner.RunUntil(() => !runner.Run(() => officer.Investigate), 3));
        var bad = runner.Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(10)));
    }
}

/// <summary>The city loaded again after a visit to the menu: its people go into its own pools.</summary>
public class PeopleReloadTests
{
    [Fact]
    public void A_person_culled_in_a_reloaded_city_goes_into_that_citys_pool()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(CityScene.Name);
        runner.StepSeconds(1);
        runner.Run(() => runner.World.Scenes.LoadScene(Content.Scenes.CoreScenes.Menu));
        runner.Step(5);
        runner.Run(() => runner.World.Scenes.LoadScene(CityScene.Name));
        // Waits up to 600 steps, ten seconds, for the scene and also for the hero, because his
        // position is needed below.
        runner.RunUntil(() => runner.World.Scenes.ActiveScene.Name == CityScene.Name && runner.World.FindWithTag(Tags.Player) is not null, 600);
        runner.StepSeconds(2);
        // Fetched only after the reload: a pooler kept from the first city would have the test
        // look into the wrong pool.
        var pooler = runner.Run(() => ServiceLocator.Get<EnemyPooler>())!;
        var person = runner.Run(() => pooler.Pop(EnemyType.Civil))!;
        runner.Run(() =>
        {
            person.GetComponent<Engine.Navigation.NavAgent>()!.Enabled = true;
            // Far enough from the hero that the person has to be culled within the two steps that
            // follow.
            person.Transform.Position = runner.World.FindWithTag(Tags.Player)!.Transform.Position + new Vector3(0f, 0f, 200f);
        });
        runner.Step(2);
        Assert.False(person.GameObject.ActiveInHierarchy);
        // Being inactive alone would not show where he went; only finding him in this list proves
        // that he returned to the pool of the city now loaded.
        Assert.True(runner.Run(() => pooler.civilPooler!.pooledItems.Contains(person)));
        var bad = runner.Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad.Take(10)));
    }
}
