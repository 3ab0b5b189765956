/*
 * Drives the scene's trigger zones, hints, platform posts, distance-drawn ground, respawning ball
 * and object lookup through real frames. Zone and Body build the trigger boxes and the kinematic
 * bodies that cross them, and Move teleports a body and steps so that enter and exit callbacks can
 * run. Assertions then read active flags, renderer and particle state, preferences and log counts.
 * Bodies generally start well outside the zone, so that the first contact happens when a test asks
 * for it.
 */
using System.Numerics;
using App;
using App.Util;
using Engine;
using TestSupport;
using Tags = App.Tags;

namespace Game.Tests;

/// <summary>The scene's zones and one-time objects, each in a small scene of one trigger box and test bodies.</summary>
public class SceneTriggerTests
{
    /// <summary>
    /// Without a position the zone sits at the origin, where the default size of 4 reaches 2 m to
    /// each side.
    /// </summary>
    private static GameObject Zone(SceneBuilder b, string name = "Zone", Vector3? at = null, float size = 4f)
    {
        var go = b.CreateObject(name);
        go.Transform.Position = at ?? Vector3.Zero;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size);
            c.IsTrigger = true;
        });
        return go;
    }

    // A body that test code moves by hand: kinematic, with one box on its own object.
    private static GameObject Body(SceneBuilder b, string name, Vector3 at, string? tag = null, bool health = false, Transform? parent = null, bool body = true)
    {
        var go = b.CreateObject(name, parent);
        if (tag is not null) go.Tag = tag;
        // For a child, the position is an offset from its parent; for a root object it is a world
        // position.
        if (parent is null) go.Transform.Position = at;
        else go.Transform.LocalPosition = at;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        // Without a body of its own, a child's collider belongs to the body of its parent, and a
        // root object is static scenery.
        if (body) go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        if (health) go.AddComponent<Health>();
        return go;
    }

    private static readonly Vector3 Inside = Vector3.Zero;
    private static readonly Vector3 Outside = new(20f, 0f, 0f);

    /// <summary>
    /// Places the object inside Run and then steps, because trigger callbacks come from the physics
    /// step and not from the assignment. Objects jump straight to the target, so nothing on the way
    /// is touched.
    /// </summary>
    private static void Move(HeadlessRunner runner, GameObject go, Vector3 to, int frames = 2)
    {
        runner.Run(() => go.Transform.Position = to);
        runner.Step(frames);
    }

    /// <summary>
    /// Each row gives the mover, the zone's destroy flag and the outcome. The flag decides only
    /// about things without a living person: the crate is left or destroyed by it, while the car
    /// with a seated hero kills the hero and survives even with the flag set.
    /// </summary>
    public static readonly TheoryData<string, bool, string> DeadCases = new()
    {
        { "hero", false, "killed" },
        { "person", false, "killed" },
        { "ragdoll limb", false, "killed" },
        { "crate", false, "left" },
        { "crate", true, "destroyed" },
        { "car with the seated hero", true, "killed" },
        { "player without health", true, "warned" },
        { "static scenery", true, "left" },
    };

    [Theory]
    [MemberData(nameof(DeadCases))]
    public void A_kill_zone_kills_the_living_destroys_loose_things_whole_and_warns_for_a_player_without_health(string who, bool destroy, string outcome)
    {
        using var runner = GameFixture.Runner();
        GameObject mover = null!, watched = null!;
        runner.Start(b =>
        {
            Zone(b).AddComponent<DeadTrigger>(d => d.destroy = destroy);
            switch (who)
            {
                case "hero": mover = watched = Body(b, "Hero", Outside, Tags.Player, health: true); break;
                case "person": mover = watched = Body(b, "Person", Outside, Tags.Enemy, health: true); break;
                case "ragdoll limb":
                    watched = Body(b, "Person", new Vector3(40f, 0f, 0f), Tags.Enemy, health: true);
                    // The limb has its own body but no health, so the zone must find the Health on
                    // the parent.
                    mover = Body(b, "Forearm", Vector3.Zero, parent: watched.Transform);
                    runner.World.Physics();
                    break;
                case "crate": mover = watched = Body(b, "Crate", Outside); break;
                case "car with the seated hero":
                    mover = Body(b, "Car", Outside);
                    // The reverse case: Health sits below the car that enters, so it has to be
                    // found among the children.
                    watched = b.CreateObject("Hero", mover.Transform);
                    watched.Tag = Tags.Player;
                    watched.AddComponent<Health>();
                    break;
                case "player without health": mover = watched = Body(b, "Hero", Outside, Tags.Player); break;
                // No Rigidbody here, and this is why the scenery stays although the flag is set.
                case "static scenery": mover = watched = Body(b, "Kerb", Outside, body: false); break;
            }
        });
        runner.Step(2);
        Move(runner, mover, who == "ragdoll limb" ? Inside : Inside);
        Move(runner, mover, Outside);
        // A second visit, so that repeated effects would show; the warning for a player without
        // health must still be logged just once.
        Move(runner, mover, Inside);

        // A destroyed crate is no longer alive, so its components are not asked for and health
        // stays null.
        var health = watched.Alive() ? watched.GetComponent<Health>() : null;
        switch (outcome)
        {
            case "killed":
                Assert.True(health!.Dead());
                Assert.Equal(0, health.DeathDamageType);
                // The thing that touched the zone must outlive the kill, which matters most for
                // the limb and the car.
                Assert.True(mover.Alive());
                break;
            case "destroyed": Assert.False(watched.Alive()); break;
            case "left": Assert.True(watched.Alive()); break;
            case "warned":
                Assert.True(watched.Alive());
                Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "DeadTrigger: 'Hero' has no Health."));
                break;
        }
        if (outcome != "warned") runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_room_zone_shows_its_objects_only_while_the_hero_is_inside()
    {
        using var runner = GameFixture.Runner();
        GameObject hero = null!, lamp = null!, box = null!;
        runner.Start(b =>
        {
            lamp = b.CreateObject("Lamp");
            box = b.CreateObject("Box");
            var z = Zone(b).AddComponent<HideTriggers>(h =>
            {
                // The gap in the middle must be skipped without shifting the choices: lamp keeps
                // the first and box the third.
                h.objekty = new GameObject?[] { lamp, null, box };
                h.volba = new[] { true, true, false };
                // Makes the zone work both ways: it hides its objects at the start and again on
                // every exit. Left unset, as in the next test, the zone acts once and keeps the
                // result.
                h.optimalization = true;
            });
            hero = Body(b, "Hero", Outside, Tags.Player);
        });
        runner.Step(2);
        Assert.False(lamp.ActiveSelf);
        Assert.False(box.ActiveSelf);
        // The second round shows that the zone is not used up by the first visit.
        foreach (var round in new[] { 1, 2 })
        {
            Move(runner, hero, Inside);
            Assert.True(lamp.ActiveSelf, $"round {round}");
            Assert.False(box.ActiveSelf);
            Move(runner, hero, Outside);
            Assert.False(lamp.ActiveSelf, $"round {round}");
        }
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_one_shot_zone_applies_its_choices_once_and_goes_and_short_choices_count_as_false()
    {
        using var runner = GameFixture.Runner();
        GameObject hero = null!, gate = null!, extra = null!, zone = null!;
        runner.Start(b =>
        {
            gate = b.CreateObject("Gate");
            extra = b.CreateObject("Extra");
            zone = Zone(b, "GateZone");
            zone.AddComponent<HideTriggers>(h =>
            {
                h.objekty = new GameObject?[] { gate, extra };
                // One choice for two objects. The missing second one counts as false, so extra is
                // hidden like gate, and the mismatch is logged at the start.
                h.volba = new[] { false };
            });
            hero = Body(b, "Hero", Outside, Tags.Player);
        });
        runner.Step(2);
        Assert.True(gate.ActiveSelf);
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "HideTriggers 'GateZone': 2 objects but 1 choices."));
        Move(runner, hero, Inside);
        Assert.False(gate.ActiveSelf);
        Assert.False(extra.ActiveSelf);
        // The zone switches itself off after applying its choices, so leaving it afterwards
        // restores nothing.
        Assert.False(zone.ActiveSelf);
        Move(runner, hero, Outside);
        Assert.False(gate.ActiveSelf);
    }

    [Fact]
    public void A_one_time_object_stays_until_the_next_load_and_is_gone_from_then_on()
    {
        using var runner = GameFixture.Runner();
        GameObject hero = null!, hint = null!;
        // Kept as a definition so that the same scene can be started twice. Each start runs the
        // builder again and points hint and hero at the new objects.
        var scene = new SceneDefinition("Yard", b =>
        {
            hint = Zone(b, "Hint");
            hint.AddComponent<saveHidingScript>(s => s.Nazev = "yard.hint.seen");
            hero = Body(b, "Hero", Outside, Tags.Player);
        });
        runner.Start(scene);
        runner.Step(2);
        Move(runner, hero, Inside);
        // The touch only records the key; the object remains visible for the rest of this load.
        Assert.True(hint.ActiveSelf);
        Assert.Equal(1, runner.World.Preferences.GetInt("yard.hint.seen"));
        // The runner is the same, so the preference written above is still there and the hint
        // hides itself on start.
        runner.Start(scene);
        runner.Step();
        Assert.False(hint.ActiveSelf);

        // Without a key there is nothing to remember the object by, so an error is logged and no
        // nameless entry may reach the preferences.
        runner.Start(b => b.CreateObject("Nameless").AddComponent<saveHidingScript>());
        runner.Step();
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "saveHidingScript on 'Nameless' has no key."));
        Assert.DoesNotContain(string.Empty, runner.World.Preferences.Keys);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void A_hint_goes_at_once_when_the_hero_touches_it_or_from_the_start_after_the_tutorial(int tutorial, bool shownAtStart)
    {
        using var runner = GameFixture.Runner();
        runner.World.Preferences.SetInt("tutorial", tutorial);
        GameObject hero = null!, hint = null!;
        runner.Start(b =>
        {
            hint = Zone(b, "Hint");
            hint.AddComponent<HideTrigger>();
            hero = Body(b, "Hero", Outside, Tags.Player);
        });
        runner.Step(2);
        // With a stored tutorial value of 1 the hint is already gone here, and the move below only
        // confirms that it stays gone.
        Assert.Equal(shownAtStart, hint.ActiveSelf);
        Move(runner, hero, Inside);
        Assert.False(hint.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void The_tank_hint_shows_for_six_seconds_on_the_first_two_loads_and_each_load_counts(int stored, bool shown)
    {
        using var runner = GameFixture.Runner();
        // The stored number is the count of earlier loads: 0 and 1 show the hint, 2 and above keep
        // it hidden.
        runner.World.Preferences.SetInt(FindTank.Key, stored);
        GameObject hint = null!;
        runner.Start(b => (hint = b.CreateObject("Hint")).AddComponent<FindTank>());
        runner.Step();
        Assert.Equal(shown, hint.ActiveSelf);
        runner.StepSeconds(5.9);
        Assert.Equal(shown, hint.ActiveSelf);
        // The count is not raised at the start but only once the six seconds are over, so a load
        // left earlier does not count.
        Assert.Equal(stored, runner.World.Preferences.GetInt(FindTank.Key));
        runner.StepSeconds(0.2);
        Assert.False(hint.ActiveSelf);
        // The count also rises when the hint was never shown: a stored 5 becomes 6.
        Assert.Equal(stored + 1, runner.World.Preferences.GetInt(FindTank.Key));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void Platform_posts_show_the_android_content_everywhere(RuntimePlatform platform)
    {
        using var runner = GameFixture.Runner();
        // Set before the scene starts, so the components see this platform from their first
        // callback. Both platforms expect the same result.
        runner.World.Application.Platform = platform;
        GameObject shown = null!, hidden = null!;
        runner.Start(b =>
        {
            (shown = b.CreateObject("Android")).AddComponent<IOSvsAndroid_Visible>(v => v.Android = true);
            (hidden = b.CreateObject("Ios")).AddComponent<IOSvsAndroid_Visible>();
        });
        runner.Step();
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    [Theory]
    [InlineData(599f, false)]
    [InlineData(600f, true)]
    [InlineData(1999999f, true)]
    [InlineData(2000000f, false)]
    public void A_far_ground_piece_is_drawn_only_between_its_distances(float distance, bool drawn)
    {
        using var runner = GameFixture.Runner();
        MeshRenderer view = null!;
        GameObject camera = null!;
        runner.Start(b =>
        {
            var ground = b.CreateObject("Far");
            ground.Transform.Position = new Vector3(0f, -3f, 0f);
            ground.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.Box(Vector3.One));
            view = ground.AddComponent<MeshRenderer>();
            ground.AddComponent<LODGround>();
            camera = b.CreateObject("Camera");
            camera.Tag = Tags.MainCamera;
            camera.AddComponent<Camera>();
        });
        runner.Step();
        // The factors 0.6 and 0.8 make the horizontal distance exactly the given one. The camera
        // is 53 m above the ground piece, so a straight-line measure would turn 599 into about 601
        // and draw it too early. The near limit of 600 is included and the far limit of 2,000,000
        // is not.
        runner.Run(() => camera.Transform.Position = new Vector3(distance * 0.6f, 50f, distance * 0.8f));
        runner.Step();
        Assert.Equal(drawn, view.Enabled);
        runner.Run(() => camera.GetComponent<Camera>()!.Enabled = false);
        // Moves the disabled camera to where the answer would flip: 0 m for a drawn piece, 1000 m
        // for a hidden one. The renderer must keep its last state, since a disabled camera is not
        // measured.
        runner.Run(() => camera.Transform.Position = new Vector3(drawn ? 0f : 1000f, 0f, 0f));
        runner.Step();
        Assert.Equal(drawn, view.Enabled);
    }

    [Fact]
    public void A_zone_effect_runs_from_the_first_collider_in_to_the_last_one_out()
    {
        using var runner = GameFixture.Runner();
        GameObject hero = null!, heroTrigger = null!, stolen = null!, parked = null!, loose = null!;
        ParticleSystem spray = null!;
        runner.Start(b =>
        {
            // Size 6 puts the zone's faces at 3 m from the centre, which the positions below are
            // chosen against.
            var zone = Zone(b, "Fountain", size: 6f);
            zone.AddComponent<particleTriggerOn>();
            var sprayObject = b.CreateObject("Spray", zone.Transform);
            spray = sprayObject.AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
            hero = Body(b, "Hero", Outside, Tags.Player);
            // His second collider, a trigger beside the capsule on the same body.
            heroTrigger = b.CreateObject("Sensor", hero.Transform);
            // The sensor trails 1.5 m towards +x, so when the hero moves to -x his box leaves the
            // zone before the sensor does.
            heroTrigger.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
            heroTrigger.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
            stolen = Body(b, particleTriggerOn.StolenName, new Vector3(-20f, 0f, 0f));
            // With its own collider off, the object can be noticed only through its untagged child
            // Roof, so the name must be looked up on the parent.
            stolen.GetComponent<BoxCollider>()!.Enabled = false;
            Body(b, "Roof", Vector3.Zero, parent: stolen.Transform, body: false);
            parked = Body(b, "Sedan", new Vector3(0f, 0f, 30f));
            loose = Body(b, "Loose", new Vector3(0f, 0f, -30f), Tags.Player);
        });
        runner.Step(2);
        Assert.False(spray.IsPlaying);

        // The capsule enters first, then the sensor; leaving, the sensor stays in a moment longer.
        Move(runner, hero, new Vector3(3.6f, 0f, 0f));
        // The hero's box starts at x = 3.35 here, still clear of the face at 3.
        Assert.False(spray.IsPlaying);
        // Now the box is inside, while the sensor at x = 3.5 is not yet.
        Move(runner, hero, new Vector3(2.0f, 0f, 0f));
        Assert.True(spray.IsPlaying);
        // The box ends at x = -3.05 and is out, but the sensor at -1.8 is still inside. Stopping
        // at the first exit would fail here.
        Move(runner, hero, new Vector3(-3.3f, 0f, 0f));
        Assert.True(spray.IsPlaying);
        Move(runner, hero, new Vector3(-20f, 0f, 20f));
        Assert.False(spray.IsPlaying);

        // An object with neither the player tag nor the special name leaves the effect off.
        Move(runner, parked, Inside);
        Assert.False(spray.IsPlaying);
        Move(runner, stolen, Inside);
        Assert.True(spray.IsPlaying);
        Move(runner, stolen, new Vector3(-20f, 0f, 0f));
        Assert.False(spray.IsPlaying);

        // A collider destroyed inside counts as gone.
        Move(runner, loose, Inside);
        Assert.True(spray.IsPlaying);
        // No exit can be relied on for a destroyed collider, so the zone has to notice the loss by
        // itself.
        runner.Run(() => runner.World.Destroy(loose));
        runner.Step(2);
        Assert.False(spray.IsPlaying);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_dropped_ball_comes_back_inside_its_range_and_heights_and_at_rest()
    {
        // A fixed seed makes the random respawn places the same in every run.
        using var runner = GameFixture.Runner(configure: o => o.Seed = 7);
        RespawnController ball = null!;
        Rigidbody body = null!;
        runner.Start(b =>
        {
            var pad = b.CreateObject("Pad");
            pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // The pad's top face lies at y = 0 and reaches 100 m each way, so the ball cannot miss
            // it from a respawn within 5 m of the centre.
            var padCollider = pad.AddComponent<BoxCollider>(c => c.Size = new Vector3(200f, 1f, 200f));
            var go = b.CreateObject("Ball");
            go.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
            body = go.AddComponent<Rigidbody>();
            ball = go.AddComponent<RespawnController>(r => r.RespawnCollider = padCollider);
        });
        int drops = 0;
        float lastY = float.MaxValue;
        // The frame limit ends the loop if respawning stops working; the final count then fails
        // instead of the test hanging.
        for (int frame = 0; frame < 20000 && drops < 20; frame++)
        {
            runner.Step();
            var p = ball.Transform.Position;
            // A rise of more than 5 m within one frame can only be a respawn. Starting lastY at
            // the largest float keeps the first frame from counting as one.
            if (p.Y > lastY + 5f)
            {
                drops++;
                Assert.InRange(p.X, -5f, 5f);
                Assert.InRange(p.Z, -5f, 5f);
                Assert.InRange(p.Y, 19f, 40f);
                // The ball lands with the speed of its fall, so a low speed here shows that the
                // velocity was reset along with the position.
                Assert.True(body.Velocity.Length() < 0.5f, $"speed {body.Velocity.Length()} after a respawn");
            }
            lastY = p.Y;
        }
        Assert.Equal(20, drops);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Named_objects_are_found_in_order_with_gaps_kept_and_way_points_hide_their_renderers()
    {
        using var runner = GameFixture.Runner();
        SearchCustomObjects search = null!;
        MeshRenderer post = null!;
        runner.Start(b =>
        {
            var a = b.CreateObject("PostA");
            a.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.Box(Vector3.One));
            post = a.AddComponent<MeshRenderer>();
            a.AddComponent<Waypoint>();
            b.CreateObject("PostC").AddComponent<Waypoint>();
            // The names are listed in another order than the objects were created and include one
            // that does not exist. Each result must stay at the index of its name, with null for
            // the missing one.
            search = b.CreateObject("Search").AddComponent<SearchCustomObjects>(s => s.Find = new[] { "PostC", "PostB", "PostA" });
        });
        runner.Step();
        Assert.Equal(new[] { "PostC", null, "PostA" }, search.FindObjects.Select(o => o?.Name));
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "SearchCustomObjects: no object named 'PostB'."));
        // The renderer was enabled when built; the Waypoint beside it has switched it off.
        Assert.False(post.Enabled);
    }
}
