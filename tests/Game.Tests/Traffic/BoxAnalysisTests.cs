/*
 * Checks how a car's box sensor sums up what stands in its box: how many vehicles, and whether
 * something there will not move by itself. Sensor builds the box and its owner "Me", while Vehicle
 * and Person add the content at chosen places. The shorter Analyse then waits for the sensor to
 * register a hit, starts one analysis and takes the result from the OnAnalysisDone event. The
 * other Analyse builds a traffic world first and passes its runner out, which the caller has to
 * dispose of.
 */
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Engine;

namespace Game.Tests.Traffic;

/// <summary>
/// The sensor is tested without its car: content is placed by hand, and results are judged from the
/// view of "Me".
/// </summary>
public class BoxAnalysisTests
{
    /// <summary>A box sensor at the origin, 4 m wide and 6 m long, standing alone; what it finds is analysed once.</summary>
    private static BoxAnalysisResult Analyse(Action<SceneBuilder> content, out HeadlessRunner runnerOut, out Transform me)
    {
        // The street lies 500 m away along X, so nothing belonging to it reaches into the box.
        var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f, new Vector3(500f, 0f, 0f)), b =>
        {
            Sensor(b);
            content(b);
        });
        runnerOut = w.Runner;
        return Analyse(w.Runner, out me);
    }

    /// <summary>The box of a stand-in vehicle "Me" standing 20 m south of the origin, the box from z = −3 to 3 round the origin.</summary>
    private static void Sensor(SceneBuilder b)
    {
        var self = b.CreateObject("Me");
        self.Tag = App.Tags.Vehicle;
        self.Transform.Position = new Vector3(0f, 0f, -20f);
        var pivot = b.CreateObject("Pivot", self.Transform);
        // Set in world space after parenting, so it does not add to the 20 m offset of "Me". The
        // pivot marks the near end of the box.
        pivot.Transform.Position = new Vector3(0f, 0f, -3f);
        pivot.Transform.LocalScale = new Vector3(4f, 3f, 6f);
        var box = b.CreateObject("BoxSensor", pivot.Transform);
        box.Layer = App.Layers.IgnoreRaycast;
        box.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // The centre is in the pivot's scaled units: 0.5 × 6 = 3 m ahead of z = -3 puts the
            // middle at z = 0, and 0.5 × 3 = 1.5 m puts the bottom at the ground.
            c.Center = new Vector3(0f, 0.5f, 0.5f);
        });
        box.AddComponent<AICarBoxSensor>();
    }

    private static BoxAnalysisResult Analyse(HeadlessRunner runner, out Transform me)
    {
        me = runner.World.Find("Me")!.Transform;
        var sensor = runner.World.Find("BoxSensor")!.GetComponent<AICarBoxSensor>()!;
        BoxAnalysisResult? result = null;
        // Subscribed before the analysis starts, as the result arrives only through this event.
        sensor.OnAnalysisDone += r => result = r;
        runner.Step(3);
        // The sensor needs a few frames to notice its content. Without a hit the analysis would
        // have nothing to work on, so this is checked first.
        Assert.True(sensor.Hit());
        runner.Run(sensor.AnalyzeContent);
        runner.Step(3);
        Assert.NotNull(result);
        return result!;
    }

    [Fact]
    public void The_hero_standing_in_the_box_fills_it_with_his_solid_and_his_trigger_capsule()
    {
        // The hero template stands at the origin, inside the box.
        using var f = HeroFixture.Create(Sensor);
        var result = Analyse(f.Runner, out var me);
        // The hero is no vehicle, so he counts as unknown, and his two colliders are enough to
        // make him an immobile obstacle.
        Assert.True(result.hitUnknown);
        Assert.True(result.HitImobileObstacle(me));
        Assert.Equal(0, result.vehicleCount);
    }

    /// <summary>
    /// The count in hulls includes the collider on the car itself, so 3 adds two child parts and 1
    /// adds none.
    /// </summary>
    private static GameObject Vehicle(SceneBuilder b, string name, Vector3 at, bool driver, int hulls = 1)
    {
        var car = b.CreateObject(name);
        car.Tag = App.Tags.Vehicle;
        car.Layer = App.Layers.Impact;
        car.Transform.Position = at;
        // Kinematic, so the car stays where it was put instead of falling or being pushed during
        // the frames the analysis takes.
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        for (int i = 1; i < hulls; i++)
        {
            var part = b.CreateObject("Hull" + i, car.Transform);
            part.Tag = App.Tags.VehicleCollider;
            part.Layer = App.Layers.Impact;
            // Parts are stacked 0.6 m apart: with the car at y = 0.5 they stand at 1.1 and 1.7,
            // still inside the 3 m high box.
            part.Transform.LocalPosition = new Vector3(0f, 0.6f * i, 0f);
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.4f, 0.4f));
        }
        // The driver is a bare object with no collider; its being set or null is what separates a
        // driven car from a parked one.
        car.AddComponent<VehicleComponents>(v => v.driver = driver ? b.CreateObject(name + " driver").Transform : null);
        return car;
    }

    /// <summary>
    /// The person's own object has no collider, so the number of limbs is exactly the number of
    /// colliders found in the box.
    /// </summary>
    private static void Person(SceneBuilder b, Vector3 at, int colliders)
    {
        var person = b.CreateObject("Person");
        person.Tag = App.Tags.Enemy;
        person.Layer = App.Layers.Enemy;
        person.Transform.Position = at;
        person.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        for (int i = 0; i < colliders; i++)
        {
            var limb = b.CreateObject("Limb" + i, person.Transform);
            limb.Tag = App.Tags.RagdollPart;
            limb.Layer = App.Layers.Enemy;
            // Limbs lie 0.3 m apart along X, so three of them starting at -0.5 stand at -0.5, -0.2
            // and 0.1.
            limb.Transform.LocalPosition = new Vector3(0.3f * i, 0.5f, 0f);
            limb.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 0.2f, 0.2f));
        }
    }

    /// <summary>
    /// The columns are the content, whether it counts as immobile, and the vehicle count. Three
    /// hulls on one car count as one vehicle, one collider of a person is no obstacle but three
    /// are, and five driven cars give a count of 4.
    /// </summary>
    public static TheoryData<string, bool, int> Cases => new()
    {
        { "a parked car without a driver", true, 1 },
        { "an AI car with a driver", false, 1 },
        { "the same AI car with three hull colliders", false, 1 },
        { "a standing person with one collider", false, 0 },
        { "a person lying there with three colliders", true, 0 },
        { "five driven cars", false, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_analysis_tells_an_obstacle_that_will_not_move_by_itself(string content, bool immobile, int vehicles)
    {
        var result = Analyse(b =>
        {
            switch (content)
            {
                case "a parked car without a driver": Vehicle(b, "Parked", new Vector3(0f, 1f, 0f), driver: false); break;
                case "an AI car with a driver": Vehicle(b, "Driven", new Vector3(0f, 1f, 0f), driver: true); break;
                case "the same AI car with three hull colliders": Vehicle(b, "Driven", new Vector3(0f, 0.5f, 0f), driver: true, hulls: 3); break;
                case "a standing person with one collider": Person(b, new Vector3(0f, 0.5f, 0f), 1); break;
                case "a person lying there with three colliders": Person(b, new Vector3(-0.5f, 0.5f, 0f), 3); break;
                default:
                    // The cars stand at x = -1.5, -0.8, -0.1, 0.6 and 1.3. Being 0.5 m wide, they
                    // fit into the 4 m box without touching each other.
                    for (int i = 0; i < 5; i++) Vehicle(b, "Driven" + i, new Vector3(-1.5f + (0.7f * i), 1f, 0f), driver: true);
                    break;
            }
        }, out var runner, out var me);
        // Takes over the runner that Analyse passed out, so that it is disposed of at the end of
        // the test.
        using var owned = runner;
        Assert.Equal(immobile, result.HitImobileObstacle(me));
        Assert.Equal(vehicles, result.vehicleCount);
    }
}
