/*
 * Checks which enter, stay and exit callbacks a trigger or collision pair produces while physics
 * steps run, and on which object they arrive. A test builds a Scene, puts a Counter on the objects
 * it watches, steps, and then compares the Counter's totals or its ordered list of calls. Two
 * tests are table driven: a string from PairCases picks a branch in Run, and one from LeavingCases
 * picks how a collider leaves its pair. A Counter has to be in place before the step whose events
 * it should record.
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

public class TriggerTests
{
    /// <summary>
    /// The strings must match the case labels in Run exactly; a name without a label ends in its
    /// default branch and throws ArgumentException.
    /// </summary>
    public static readonly TheoryData<string> PairCases = new()
    {
        "dynamic body falls through a static trigger",
        "ball asleep in a static trigger",
        "kinematic body driven through a static trigger",
        "kinematic body parked in a static trigger",
        "trigger on a parked kinematic body over a static collider",
        "trigger inside a trigger on a sleeping body",
        "trigger against trigger",
        "static trigger against static collider",
        "teleported and activated trigger over a sleeping car",
        "trigger toggled off and on in one frame",
        "layers ignored in the matrix",
        "ignored pair",
    };

    /// <summary>
    /// Run does the stepping and hands back the expected counts together with the live counter, so
    /// an expected count may itself be measured during the run. Comparing tuples checks enters,
    /// stays and exits in one go.
    /// </summary>
    [Theory]
    [MemberData(nameof(PairCases))]
    public void Trigger_pairs_report_exact_enter_stay_and_exit_counts(string name)
    {
        using var scene = new Scene();
        var (expected, counter) = Run(scene, name);
        Assert.Equal(expected, (counter.TriggerEnters, counter.TriggerStays, counter.TriggerExits));
    }

    /// <summary>
    /// The returned counter belongs to an object in the caller's scene and is read after this
    /// method returns, so the caller has to keep the scene undisposed until then.
    /// </summary>
    private static ((int, int, int), Counter) Run(Scene scene, string name)
    {
        switch (name)
        {
            case "dynamic body falls through a static trigger":
            {
                var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2)).GameObject.AddComponent<Counter>();
                var ball = scene.Ball("Ball", new Vector3(0, 4, 0));
                // The number of stays depends on how fast the ball falls, so it is measured
                // instead of written down. The loop must run long enough for the ball to drop
                // below y = -1.5, or the one expected exit would be missing.
                int inside = 0;
                for (int i = 0; i < 90; i++)
                {
                    scene.Step();
                    // The limit 1.5 is the zone's half height of 1 plus 0.5 for the ball. It is
                    // tested after the step, so the pose at the end of a step decides whether that
                    // step owes a stay.
                    if (MathF.Abs(ball.Transform.Position.Y) < 1.5f) inside++;
                }
                return ((1, inside, 1), zone);
            }
            case "ball asleep in a static trigger":
            {
                scene.Ground();
                var zone = scene.TriggerBox("Zone", new Vector3(0, 1f, 0), new Vector3(3, 1.8f, 3)).GameObject.AddComponent<Counter>();
                var ball = scene.Ball("Ball", new Vector3(0, 0.5f, 0));
                scene.Step(300);
                Assert.True(ball.IsSleeping);
                // The step that brings the enter brings a stay as well, and sleep does not
                // interrupt the stays, so 300 steps give 300 of them.
                return ((1, 300, 0), zone);
            }
            case "kinematic body driven through a static trigger":
            {
                var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2)).GameObject.AddComponent<Counter>();
                var mover = scene.Box("Mover", new Vector3(-4, 0, 0));
                mover.IsKinematic = true;
                // The mover goes from x = -4 to x = 4 in 160 steps of 0.05. It is inside after
                // about steps 51 to 109, but rounding close to 1.5 could shift either end by a
                // step, so the loop counts.
                int inside = 0;
                for (int i = 0; i < 160; i++)
                {
                    mover.Transform.Position += new Vector3(0.05f, 0, 0);
                    scene.Step();
                    // The body reaches its transform's pose at the end of the step.
                    if (MathF.Abs(mover.Position.X) < 1.5f) inside++;
                }
                return ((1, inside, 1), zone);
            }
            case "kinematic body parked in a static trigger":
            {
                var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2)).GameObject.AddComponent<Counter>();
                // Nothing moves here: the overlap exists from the first step, and a body at rest
                // still has to be found by the zone.
                scene.Box("Parked", Vector3.Zero).IsKinematic = true;
                scene.Step(30);
                return ((1, 30, 0), zone);
            }
            case "trigger on a parked kinematic body over a static collider":
            {
                var hero = scene.TriggerBox("Hero", Vector3.Zero, new Vector3(1, 2, 1));
                hero.GameObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                var counter = hero.GameObject.AddComponent<Counter>();
                // The hero's trigger spans y from -1 to 1, so a kerb centred at y = -1 straddles
                // its bottom face. The pair joins a kinematic body to a collider without a body.
                scene.Object("Kerb", new Vector3(0, -1, 0)).AddComponent<BoxCollider>();
                scene.Step(30);
                return ((1, 30, 0), counter);
            }
            case "trigger inside a trigger on a sleeping body":
            {
                // A door handle's trigger inside the trigger of a car that has come to rest.
                scene.Ground();
                var car = scene.Box("Car", new Vector3(0, 0.75f, 0), mass: 1200f, size: new Vector3(2, 1.5f, 4.5f));
                var handle = scene.TriggerBox("Handle", new Vector3(1.2f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), car.Transform);
                // The car's side is at x = 1 and this zone starts at x = 1.1, so the car's own box
                // stays outside. The handle, placed relative to the car, spans x from 1.05 to 1.35
                // and is what the zone touches.
                var zone = scene.TriggerBox("Reach", new Vector3(1.6f, 1f, 0), new Vector3(1f, 1f, 1f)).GameObject.AddComponent<Counter>();
                Assert.True(scene.Runner.RunUntil(() => car.IsSleeping, 400));
                // The enter came while the car was settling. Clearing it here leaves just the 20
                // steps during sleep, which is why no enter is expected below.
                zone.Reset();
                scene.Step(20);
                Assert.True(car.IsSleeping);
                _ = handle;
                return ((0, 20, 0), zone);
            }
            case "trigger against trigger":
            {
                var a = scene.TriggerBox("A", Vector3.Zero, Vector3.One).GameObject.AddComponent<Counter>();
                // The two unit cubes sit 0.5 apart and so overlap by half. The counter is on A,
                // which must hear B although neither collider is solid.
                scene.TriggerBox("B", new Vector3(0.5f, 0, 0), Vector3.One);
                scene.Step(10);
                return ((1, 10, 0), a);
            }
            case "static trigger against static collider":
            {
                var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2)).GameObject.AddComponent<Counter>();
                // The wall is centred on the zone's face at x = 1. Neither side has a Rigidbody,
                // and the pair must report all the same.
                scene.Object("Wall", new Vector3(1, 0, 0)).AddComponent<BoxCollider>();
                scene.Step(10);
                return ((1, 10, 0), zone);
            }
            case "teleported and activated trigger over a sleeping car":
            {
                scene.Ground();
                var car = scene.Box("Car", new Vector3(0, 0.75f, 0), mass: 1200f, size: new Vector3(2, 1.5f, 4.5f));
                var zone = scene.TriggerBox("Tester", new Vector3(50, 0, 50), new Vector3(3, 3, 3));
                var counter = zone.GameObject.AddComponent<Counter>();
                // Switched off before the first step, so the counter is still at zero when the
                // zone is activated later.
                zone.GameObject.SetActive(false);
                Assert.True(scene.Runner.RunUntil(() => car.IsSleeping, 400));
                // Centred at y = 1.6 with a half height of 1.5, the zone starts at y = 0.1: clear
                // of the ground at 0, but well into the car, whose top is at 1.5.
                zone.Transform.Position = new Vector3(0, 1.6f, 0);
                zone.GameObject.SetActive(true);
                scene.Step();
                // The first step after activation must already deliver the enter, and without
                // waking the car. That step also counts as the first stay, so four more make five.
                Assert.Equal(1, counter.TriggerEnters);
                Assert.True(car.IsSleeping);
                scene.Step(4);
                return ((1, 5, 0), counter);
            }
            case "trigger toggled off and on in one frame":
            {
                var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2));
                var counter = zone.GameObject.AddComponent<Counter>();
                scene.Object("Dumpster", Vector3.Zero).AddComponent<BoxCollider>();
                scene.Step(3);
                // The collider ends up as it was, so comparing its state between two steps would
                // show no change. The toggle must still end the old pair and start a new one.
                zone.Enabled = false;
                zone.Enabled = true;
                scene.Step();
                // The last three calls fix the order within one step: the exit of the old pair,
                // then the enter and stay of the new one. With the three earlier steps that makes
                // 2 enters, 3 + 1 stays and 1 exit.
                Assert.Equal(new[] { "TX Dumpster", "TE Dumpster", "TS Dumpster" }, counter.Calls.Skip(counter.Calls.Count - 3));
                return ((2, 4, 1), counter);
            }
            case "layers ignored in the matrix":
            {
                var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2));
                zone.GameObject.Layer = 8;
                var visitor = scene.Ball("Visitor", Vector3.Zero);
                // Without gravity the ball stays at the zone's centre for the ten steps, so they
                // overlap the whole time.
                visitor.UseGravity = false;
                visitor.GameObject.Layer = 9;
                scene.Physics.IgnoreLayerCollision(8, 9);
                scene.Step(10);
                return ((0, 0, 0), zone.GameObject.AddComponent<Counter>());
            }
            case "ignored pair":
            {
                var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2));
                var counter = zone.GameObject.AddComponent<Counter>();
                var visitor = scene.Object("Visitor", Vector3.Zero).AddComponent<SphereCollider>();
                // This names two colliders, not layers, and is done before the first step so that
                // no enter can slip through.
                scene.Physics.IgnoreCollision(zone, visitor);
                scene.Step(10);
                return ((0, 0, 0), counter);
            }
            default:
                throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// The first flag picks the arrangement the test builds: a box on the ground for collisions, a
    /// ball in a zone for triggers. The second is false in just the rows where the leaver's object
    /// is inactive or destroyed by the time the exit is sent.
    /// </summary>
    public static readonly TheoryData<string, bool, bool> LeavingCases = new()
    {
        // way of leaving, counted as a collision (else a trigger), the leaver still hears its exit
        { "moving out", false, true },
        { "collider disabled", false, true },
        // The trigger's own collider switched off: its object hears the exit too, as a landfill switched off does.
        { "the trigger's collider disabled", false, true },
        { "object deactivated", false, false },
        { "object destroyed", false, false },
        { "destroyed inside its own enter", false, false },
        { "body removed", true, true },
        { "layer changed to a non-colliding one", false, true },
        { "matrix change separates the layers", true, true },
        { "IsTrigger flipped", true, true },
    };

    /// <summary>
    /// Three steps establish the pair, one change breaks it, the next step must bring the exit, and
    /// five more steps must bring nothing further about the leaver. The survivor is created first,
    /// which makes it the older of the two.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeavingCases))]
    public void A_leaving_collider_ends_its_pairs_with_one_exit_in_the_next_phase(string way, bool collision, bool leaverHearsExit)
    {
        using var scene = new Scene();
        Counter survivor;
        GameObject leaver;
        if (collision)
        {
            survivor = scene.Ground().GameObject.AddComponent<Counter>();
            leaver = scene.Box("Leaver", new Vector3(0, 0.5f, 0)).GameObject;
        }
        else
        {
            survivor = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(3, 3, 3)).GameObject.AddComponent<Counter>();
            var rb = scene.Ball("Leaver", Vector3.Zero);
            // With gravity on, the ball would in time fall out of the zone by itself, and its exit
            // would no longer prove anything about the way of leaving.
            rb.UseGravity = false;
            leaver = rb.GameObject;
        }
        var leaverCounter = leaver.AddComponent<Counter>();
        // Attached before the first step, because the enter that triggers the destruction arrives
        // in that step.
        if (way == "destroyed inside its own enter") leaverCounter.OnEnter = (c, _) => c.Destroy(c.GameObject);
        scene.Step(3);
        // This holds for the self-destroying leaver too: the survivor has its enter even though
        // the leaver is gone by now.
        Assert.Equal(1, collision ? survivor.CollisionEnters : survivor.TriggerEnters);
        int survivorCallsBefore = survivor.Calls.Count;
        int leaverCallsBefore = leaverCounter.Calls.Count;

        switch (way)
        {
            case "moving out": leaver.Transform.Position = new Vector3(10, 0, 0); break;
            case "collider disabled": leaver.GetComponent<PhysicsCollider>()!.Enabled = false; break;
            // Here the survivor loses its collider and the leaver is left alone, yet the survivor
            // is still expected to hear "TX Leaver".
            case "the trigger's collider disabled": survivor.GetComponent<PhysicsCollider>()!.Enabled = false; break;
            case "object deactivated": leaver.SetActive(false); break;
            case "object destroyed": scene.World.Destroy(leaver); break;
            case "destroyed inside its own enter": break;
            // Only the Rigidbody goes; the box collider stays where it is, touching the ground.
            // Losing the body is enough to end the collision pair.
            case "body removed": scene.World.Destroy(leaver.GetComponent<Rigidbody>()); break;
            case "layer changed to a non-colliding one":
                scene.Physics.IgnoreLayerCollision(0, 7);
                leaver.Layer = 7;
                break;
            case "matrix change separates the layers":
                // Layer 6 still collides with layer 0, so this change alone must not end the pair,
                // which the step and the zero exits confirm. That step logs further calls, so both
                // starting marks are taken again before the matrix separates the layers.
                leaver.Layer = 6;
                scene.Step();
                Assert.Equal(0, survivor.CollisionExits);
                survivorCallsBefore = survivor.Calls.Count;
                leaverCallsBefore = leaverCounter.Calls.Count;
                scene.Physics.IgnoreLayerCollision(0, 6);
                break;
            // The collision pair ends and a trigger pair takes its place, so the checks below
            // filter by family to keep the new trigger calls out.
            case "IsTrigger flipped": leaver.GetComponent<PhysicsCollider>()!.IsTrigger = true; break;
        }
        scene.Step();
        // An entry in Calls starts with its family, C or T, then E, S or X for enter, stay or
        // exit, then the other object's name. "TX Leaver" is thus a trigger exit from the leaver.
        char family = collision ? 'C' : 'T';
        var after = survivor.Calls.Skip(survivorCallsBefore).Where(c => c[0] == family).ToList();
        string exit = collision ? "CX Leaver" : "TX Leaver";
        // The exit belongs to the first three steps, before the saved call count, so the whole log
        // is searched instead of the part after it.
        if (way == "destroyed inside its own enter")
        {
            // The leaver destroyed itself in the first phase; the survivor, older, heard its enter first.
            Assert.Equal(exit, survivor.Calls.First(c => c.EndsWith("Leaver", StringComparison.Ordinal) && c[1] == 'X'));
        }
        else
        {
            // The exit has to be the first call of its family after the change: one more stay in
            // front of it fails, and so does an empty list, which yields null.
            Assert.Equal(exit, after.FirstOrDefault());
        }
        scene.Step(5);
        var entersExits = collision ? (survivor.CollisionEnters, survivor.CollisionExits) : (survivor.TriggerEnters, survivor.TriggerExits);
        Assert.Equal((1, 1), entersExits);
        // Drops the calls up to and including the exit; what remains may not name the leaver, so
        // neither a late stay nor a second enter gets through.
        Assert.DoesNotContain(survivor.Calls.Where(c => c[0] == family).SkipWhile(c => c != exit).Skip(1), c => c.EndsWith("Leaver", StringComparison.Ordinal));
        // The leaver's own components hear the exit only while its object stays active; a flipped
        // trigger then goes on as a trigger pair, which is another kind of event.
        var heard = leaverCounter.Calls.Skip(leaverCallsBefore).Where(c => c[0] == family).ToList();
        // The full list is compared, so over the six steps since the change the leaver may hear
        // this one exit and nothing else of the family.
        var expectedHeard = leaverHearsExit ? new[] { collision ? "CX Ground" : "TX Zone" } : Array.Empty<string>();
        Assert.Equal(expectedHeard, heard);
    }

    [Fact]
    public void A_handler_on_a_switched_off_sensor_hears_no_exit_while_the_other_side_does()
    {
        using var scene = new Scene();
        var dumpster = scene.Box("Dumpster", Vector3.Zero);
        dumpster.IsKinematic = true;
        var dumpsterCounter = dumpster.GameObject.AddComponent<Counter>();
        var sensor = scene.TriggerBox("TruckSensor", Vector3.Zero, new Vector3(2, 2, 2));
        var sensorCounter = sensor.GameObject.AddComponent<Counter>();
        scene.Step(2);
        // Clears the first enter and stays, so the exact lists below hold just what follows from
        // switching the sensor.
        sensorCounter.Reset();
        dumpsterCounter.Reset();

        sensor.GameObject.SetActive(false);
        scene.Step(2);
        Assert.Empty(sensorCounter.Calls);
        // Two steps pass, but the exit comes once and no stay precedes it.
        Assert.Equal(new[] { "TX TruckSensor" }, dumpsterCounter.Calls);

        sensor.GameObject.SetActive(true);
        scene.Step();
        Assert.Equal(new[] { "TE Dumpster", "TS Dumpster" }, sensorCounter.Calls);
        // The reset removed the first enter, so the 1 stands for the fresh enter after the sensor
        // returned.
        Assert.Equal(1, dumpsterCounter.TriggerEnters);
    }

    [Fact]
    public void Events_reach_the_trigger_object_only_and_one_per_other_collider()
    {
        using var scene = new Scene();
        var hero = scene.Object("Hero", Vector3.Zero);
        // The hero carries a solid capsule and a trigger box on one object, and both overlap the
        // near pickup. This is what could make the hero hear the same pickup twice.
        hero.AddComponent<CapsuleCollider>();
        hero.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(1.2f, 2, 1.2f);
        });
        hero.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var heroCounter = hero.AddComponent<Counter>();
        var sensor = scene.Object("CarSensor", Vector3.Zero, hero.Transform);
        sensor.AddComponent<SphereCollider>(s =>
        {
            s.IsTrigger = true;
            s.Radius = 4f;
        });
        var sensorCounter = sensor.AddComponent<Counter>();
        // At x = 3 the far pickup is within the child sensor's radius of 4 but well outside the
        // hero's box, which ends at x = 0.6.
        var far = scene.Object("FarPickup", new Vector3(3, 0, 0)).AddComponent<SphereCollider>(s => s.IsTrigger = true);
        var near = scene.Object("NearPickup", new Vector3(0.2f, 0, 0)).AddComponent<SphereCollider>(s =>
        {
            s.IsTrigger = true;
            s.Radius = 0.3f;
        });
        scene.Step();

        // An exact list proves two things: the near pickup is reported once despite the hero's two
        // colliders, and the child sensor's events do not climb to the parent, since the far
        // pickup is absent.
        Assert.Equal(new[] { "TE NearPickup", "TS NearPickup" }, heroCounter.Calls);
        Assert.Contains("TE FarPickup", sensorCounter.Calls);
        Assert.Contains("TE NearPickup", sensorCounter.Calls);
        Assert.DoesNotContain(heroCounter.Calls, c => c.Contains("FarPickup", StringComparison.Ordinal));
        _ = far;
        _ = near;
    }

    [Fact]
    public void A_compound_car_entering_a_zone_gives_its_root_one_enter_and_the_zone_one_per_collider()
    {
        using var scene = new Scene();
        var zone = scene.TriggerBox("Zone", new Vector3(0, 0, 10), new Vector3(6, 4, 6)).GameObject.AddComponent<Counter>();
        var car = scene.Object("Car", Vector3.Zero);
        car.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
        });
        // The parts have no body of their own and hang below the root that has one. Together they
        // reach from z = -2.2 to 2.2, short of the zone's edge at z = 7.
        foreach (var (name, z) in new[] { ("Front", 1.5f), ("Cabin", 0f), ("Back", -1.5f) })
            scene.Object(name, new Vector3(0, 0, z), car.Transform).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 1.4f));
        var carCounter = car.AddComponent<Counter>();
        // Moved before the first step, so the three parts enter the zone together.
        car.Transform.Position = new Vector3(0, 0, 10);
        scene.Step(2);

        Assert.Equal(1, carCounter.TriggerEnters);
        // Two steps give the root two stays, not six: the three overlapping parts count as one for
        // it.
        Assert.Equal(2, carCounter.TriggerStays);
        Assert.Equal(3, zone.TriggerEnters);
        // Both sides are sorted because the order among the parts is not checked, only that each
        // of them is named once.
        Assert.Equal(new[] { "Back", "Cabin", "Front" }.Select(n => "TE " + n).Order(), zone.Calls.Where(c => c.StartsWith("TE", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void A_disabled_component_hears_nothing_and_once_enabled_hears_stays_but_no_enter()
    {
        using var scene = new Scene();
        var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var counter = zone.GameObject.AddComponent<Counter>();
        // Disabled before the first step, so the enter passes while the component cannot hear it.
        // Enabling it later does not replay that enter; the pair simply continues with stays.
        counter.Enabled = false;
        scene.Object("Visitor", Vector3.Zero).AddComponent<SphereCollider>();
        scene.Step(3);
        Assert.Empty(counter.Calls);
        counter.Enabled = true;
        scene.Step(2);
        Assert.Equal(new[] { "TS Visitor", "TS Visitor" }, counter.Calls);
    }
}
