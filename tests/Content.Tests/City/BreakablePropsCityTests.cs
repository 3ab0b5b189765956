/*
 * Checks that the street props of the built city are set up to break and that none of them breaks
 * on its own. The first class reads the city shared through the collection fixture: one test
 * inspects the components of each prop, the other keeps vehicles out of the break triggers, first
 * by physics queries on the loaded scene and then by arithmetic on the layout's bays. The second
 * class starts a runner of its own, so its ten seconds of simulation do not move the shared city
 * on.
 */
using System.Numerics;
using App.Vehicles;
using Content.City;
using Content.Rides;
using Content.Sounds;
using Engine;

namespace Content.Tests.City;

/// <summary>The breakable set-up of the city's street props as the shipped city places them.</summary>
[Collection(CityCollection.Name)]
public class BreakablePropsCityTests(CityFixture city)
{
    /// <summary>
    /// The names are checked against this list before KindOf runs, so a stray object fails as a
    /// plain assertion and not as an exception from First.
    /// </summary>
    private static readonly string[] PropTemplates =
        [StreetPropTemplates.Lamp, StreetPropTemplates.Bin, StreetPropTemplates.Bench, StreetPropTemplates.Hydrant, StreetPropTemplates.Bollard];

    /// <summary>
    /// A prop sits two levels below "Props", one group object in between. The grandparent test
    /// drops the prop's own children, whose paths also start with "City/Props/" but whose
    /// grandparent is the group.
    /// </summary>
    private IEnumerable<GameObject> Props => city.Objects.Where(o => o.GetFullPath().StartsWith("City/Props/", StringComparison.Ordinal)
        && o.Transform.Parent?.Parent?.Name == "Props");

    /// <summary>
    /// Looks the template name up backwards by trying each kind; First throws when no kind has that
    /// name.
    /// </summary>
    private static PropKind KindOf(GameObject prop) => Enum.GetValues<PropKind>().First(k => StreetPropTemplates.NameOf(k) == prop.Name);

    [Fact]
    public void Every_prop_is_breakable_lamps_and_bins_with_hidden_loose_parts_and_the_rest_on_a_kinematic_body()
    {
        var props = Props.ToList();
        // Ties the scene to the layout, so a prop left out or built twice fails before the loop
        // looks at single props.
        Assert.Equal(city.Layout.Sites.Props.Count, props.Count);
        // Assert.Same compares references below, so the props must share the very clip instances
        // the library hands out here.
        var lampSound = SoundLibrary.Get(BreakableProps.LampSound);
        var propSound = SoundLibrary.Get(BreakableProps.PropSound);
        foreach (var prop in props)
        {
            string path = prop.GetFullPath();
            Assert.Contains(prop.Name, PropTemplates);
            var kind = KindOf(prop);
            var item = prop.GetComponent<BreakableItem>();
            Assert.True(item is not null, $"'{path}' has no BreakableItem");
            Assert.False(item!.broken);
            Assert.True(prop.IsStatic, $"'{path}' left static batching");
            // Two set-ups exist. A static kind stays a body-less static object with a hidden loose
            // child to break into, while the other kinds carry the kinematic body themselves.
            if (BreakableProps.IsStatic(kind))
            {
                Assert.True(item.staticObject, path);
                var loose = item.DynamicObject;
                Assert.True(loose is not null && loose.Transform.Parent == prop.Transform && loose.Name == BreakableProps.DynamicName, path);
                Assert.False(loose!.ActiveSelf, $"'{path}' shows its loose parts");
                Assert.False(loose.IsStatic);
                // The loose object is switched off, so the search has to include inactive objects.
                Assert.All(loose.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.GameObject.IsStatic));
                var body = loose.GetComponent<Rigidbody>()!;
                Assert.True(body.IsKinematic);
                Assert.Equal(BreakableProps.MassOf(kind), body.Mass);
                // The loose object has a BreakableItem of its own, in the same non-static form
                // that the other kinds carry directly.
                Assert.False(loose.GetComponent<BreakableItem>()!.staticObject);
                Assert.Equal(2, loose.GetComponentsInChildren<Collider>(includeInactive: true).Count(c => !c.IsTrigger));
                var sound = loose.GetComponent<AudioSource>()!;
                Assert.False(sound.Enabled);
                Assert.Same(kind == PropKind.StreetLamp ? lampSound : propSound, sound.Clip);
                // Single also fails when a prop has two triggers or none.
                var trigger = prop.GetComponents<Collider>().Single(c => c.IsTrigger);
                Assert.IsType<CylinderCollider>(trigger);
                Assert.Null(prop.GetComponent<Rigidbody>());
            }
            else
            {
                Assert.False(item.staticObject, path);
                var body = prop.GetComponent<Rigidbody>();
                Assert.True(body is { IsKinematic: true }, $"'{path}' has no kinematic body");
                Assert.Equal(BreakableProps.MassOf(kind), body!.Mass);
                Assert.DoesNotContain(prop.GetComponents<Collider>(), c => c.IsTrigger);
                var sound = prop.GetComponent<AudioSource>()!;
                Assert.False(sound.Enabled);
                Assert.Same(propSound, sound.Clip);
            }
        }
    }

    [Fact]
    public void No_vehicle_stands_in_a_prop_s_trigger_at_load_and_no_kerbside_bay_reaches_one()
    {
        var physics = city.World.Physics();
        foreach (var prop in Props)
        {
            var trigger = prop.GetComponents<Collider>().OfType<CylinderCollider>().SingleOrDefault(c => c.IsTrigger);
            if (trigger is null) continue;
            var p = prop.Transform.Position;
            // The capsule's end centres lie one radius inside the cylinder's bottom and top. With
            // a radius of 1 and a height of 4 they are 1 and 3 above the prop's position.
            var hits = physics.OverlapCapsule(p + new Vector3(0f, trigger.Radius, 0f), p + new Vector3(0f, trigger.Height - trigger.Radius, 0f), trigger.Radius);
            // The tag is read from the object that owns the body, since the collider hit may
            // belong to a child of the vehicle.
            var vehicle = hits.FirstOrDefault(h => h.AttachedBodyObject.CompareTag("Vehicle"));
            Assert.True(vehicle is null, $"'{vehicle?.GameObject.GetFullPath()}' stands in the trigger of '{prop.GetFullPath()}'");
        }

        // The widest and longest car on any kerbside bay, not only the cars parked today.
        var sites = city.Layout.Sites;
        float halfWidth = Content.Vehicles.CarModels.All.Max(c => c.Width) / 2;
        float halfLength = Content.Vehicles.CarModels.All.Max(c => c.Length) / 2;
        var reaching = sites.Props.Where(p => BreakableProps.IsStatic(p.Prop)).ToList();
        foreach (var bay in sites.ParkingBays.Where(b => b.BayKind == BayKind.Kerbside))
        {
            foreach (var prop in reaching)
            {
                var d = prop.Pose.Position - bay.Pose.Position;
                // The limit is a squared length: pairs more than 10 m apart are skipped.
                if (d.LengthSquared() > 100f) continue;
                // How far the prop lies outside the car's side, zero when it is level with the
                // car. The car is taken as no wider than the bay: 2.5 m from the centre line with
                // a half width of 1 leaves 1.5.
                float across = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, bay.Pose.Right)) - MathF.Min(halfWidth, bay.Size.X / 2));
                float along = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, bay.Pose.Forward)) - MathF.Min(halfLength, bay.Size.Y / 2));
                float reach = prop.Prop == PropKind.StreetLamp ? BreakableProps.LampTriggerRadius : BreakableProps.BinTriggerRadius;
                // Straight distance from the car's rectangle to the prop's centre: 0.6 across and
                // 0.8 along give 1.0, which must exceed the trigger's radius.
                float gap = MathF.Sqrt((across * across) + (along * along));
                Assert.True(gap > reach, $"a car on bay {bay.Id} comes within {gap:0.00} m of the {prop.Prop} {prop.Id}");
            }
        }
    }
}

/// <summary>A city of its own, left to run: the traffic, the people and the parked cars break nothing by themselves.</summary>
public class IdleCityPropsTests
{
    [Fact]
    public void Ten_seconds_of_an_idle_city_break_no_prop()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(CityScene.Name);
        runner.Step(2);
        var items = runner.World.AllObjects().Select(o => o.GetComponent<BreakableItem>()).OfType<BreakableItem>().ToList();
        Assert.NotEmpty(items);
        int broken = 0;
        // The event counts breaks from here on, and the broken flag read afterwards also shows one
        // from the two steps before.
        foreach (var item in items) item.Breaked += _ => broken++;
        runner.StepSeconds(10);
        var first = items.FirstOrDefault(i => i.broken);
        Assert.True(first is null && broken == 0, $"'{first?.GameObject.GetFullPath()}' broke in an idle city");
        TestSupport.LogAssert.AssertNoErrors(runner.Log);
    }
}
