/*
 * Breaks city props by ramming, kicking and blasting them, then measures the push from the body's
 * velocity one physics step later. PropYard wraps a hero fixture whose world has the city's
 * templates registered, and supplies props, a weightless ram and a free-rolling sedan. Most checks
 * follow one path: place the prop, cause the hit, capture the expected direction, step once,
 * subtract that step's gravity and compare the impulse. Later steps cover sound, events and
 * removal after BreakableItem.DestroyTime. One test uses a bare runner to reach the fallbacks for
 * a missing hero and camera, and the last two cover RepairArea.
 */
using System.Numerics;
using App;
using App.Vehicles;
using App.Vehicles.Car;
using Content;
using Engine;
using Engine.Navigation;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Vehicles;

/// <summary>
/// The city's street props as the city builds them (the shipped prop templates with the rides' breakable set-up), on
/// the hero's plain: rams of a chosen mass and tag driven into them, the sedan driven into them, kicks and
/// explosions, and the repair area.
/// </summary>
public class BreakablePropsTests
{
    /// <summary>
    /// Must match the length of one fixture step, since the tests subtract Gravity * Step, about
    /// 0.16 m/s downwards, to isolate a push.
    /// </summary>
    private const float Step = 1f / 60f;
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// Owns the fixture: disposing the yard disposes the whole world, so each test creates its own.
    /// </summary>
    private sealed class PropYard : IDisposable
    {
        public PropYard(HeroFixture f) => F = f;

        public HeroFixture F { get; }
        public World World => F.World;

        public static PropYard Create(Action<SceneBuilder>? scene = null) => new(HeroFixture.Create(b =>
        {
            // The city module registers the prop templates, with the hook the game gives it.
            ContentCatalog.Build(b.World.Log, ContentModules.All.OfType<Content.City.CityContent>()).RegisterWith(b.World);
            // Runs after the registration, so a scene callback can already instantiate city
            // templates.
            scene?.Invoke(b);
        }, groundSize: 200f));

        /// <summary>
        /// Throws on an unknown template name or a failed instantiation only where the null is
        /// used; the ! operators check nothing at run time.
        /// </summary>
        public GameObject Prop(string template, Vector3 at, Quaternion? rotation = null) =>
            F.Run(() => World.Instantiate(World.Templates.Get(template)!, at, rotation ?? Quaternion.Identity)!);

        /// <summary>A box body that flies level (no gravity) at <paramref name="velocity"/>.</summary>
        public GameObject Ram(Vector3 at, Vector3 velocity, float mass, string tag) => F.Run(() =>
        {
            var go = World.CreateObject("Ram");
            go.Tag = tag;
            // The tag, not this layer, separates a vehicle from another body here: the untagged
            // ram in Rams uses the same layer and must not break the bench.
            go.Layer = Layers.Impact;
            go.Transform.Position = at;
            go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 0.6f, 1f));
            go.AddComponent<Rigidbody>(r =>
            {
                r.Mass = mass;
                r.UseGravity = false;
                r.Velocity = velocity;
            });
            return go;
        });

        /// <summary>The sedan facing +Z at <paramref name="at"/>, rolling at <paramref name="speed"/> with nobody to stop it.</summary>
        public GameObject Sedan(Vector3 at, float speed) => F.Run(() =>
        {
            var car = World.Instantiate(World.Templates.Get("Sedan")!, at, Quaternion.Identity)!;
            // Left enabled, this component could brake the car, and the speed checks would no
            // longer measure the prop's effect alone.
            car.GetComponent<CarStopper>()!.Enabled = false;
            car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);
            return car;
        });

        public Vector3 CameraForward => F.Camera.Transform.Forward;

        public void Dispose() => F.Dispose();
    }

    private static BreakableItem Item(GameObject prop) => prop.GetComponent<BreakableItem>()!;

    private static Rigidbody Body(GameObject go) => go.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Columns are reason, mass, speed, tag, tank and whether it breaks. The limit is 4000 kg m/s
    /// and must be exceeded: 1000 * 4.0 does nothing, 1000 * 4.1 = 4100 breaks. For a tank prop
    /// 4100 / 8 = 512.5 is too little, while 33000 / 8 = 4125 is enough.
    /// </summary>
    public static TheoryData<string, float, float, string, bool, bool> Rams() => new()
    {
        { "a tonne at 4.0 m/s is exactly the breaking momentum: nothing", 1000f, 4.0f, "Vehicle", false, false },
        { "a tonne at 4.1 m/s breaks it", 1000f, 4.1f, "Vehicle", false, true },
        { "a tank prop counts an eighth of the mass: 4.1 m/s does nothing", 1000f, 4.1f, "Vehicle", true, false },
        { "a tank prop breaks at eight times the momentum", 1000f, 33f, "Vehicle", true, true },
        { "a body not tagged as a vehicle never breaks it", 1000f, 20f, "Untagged", false, false },
    };

    [Theory]
    [MemberData(nameof(Rams))]
    public void A_bench_breaks_only_above_the_breaking_momentum_of_a_vehicle(string why, float mass, float speed, string tag, bool tank, bool breaks)
    {
        using var y = PropYard.Create();
        // Held a metre up by its kinematic body, so the push alone moves it once it is free.
        var bench = y.Prop("Bench", new Vector3(0f, 1f, 10f));
        if (tank) y.F.Run(() => Item(bench).tankObject = true);
        int raised = 0;
        Item(bench).Breaked += _ => raised++;
        // The ram is one metre deep, so its front starts at z = 9, a metre short of the bench's
        // origin.
        var ram = y.Ram(new Vector3(0f, 1.47f, 8.5f), new Vector3(0f, 0f, speed), mass, tag);

        bool broke = y.F.RunUntil(() => Item(bench).broken, 60);
        Assert.True(broke == breaks, why);
        // Below the limit the prop must stay fully armed: still kinematic, still enabled and with
        // no event raised, so that a later, harder hit could break it.
        if (!breaks)
        {
            Assert.True(Body(bench).IsKinematic, why);
            Assert.True(Item(bench).Enabled, why);
            Assert.Equal(0, raised);
            return;
        }
        // The ram got back the speed it had before the solver met the still-kinematic bench.
        Assert.Equal(speed, Body(ram).Velocity.Z, 0.05f);
        // Takes the ram away before the measured step, or its contact would add to the bench's
        // velocity.
        y.F.Run(() => ram.SetActive(false));
        // Read before stepping, because the camera may move during the step while the push belongs
        // to the moment of the break.
        var forward = y.CameraForward;
        y.F.Step();
        // Momentum, cut to an eighth for a tank prop and capped at 40000, divided by 50. The plain
        // row gives 4100 / 50 = 82 and the tank row 4125 / 50 = 82.5; neither reaches the cap.
        float impulse = MathF.Min(mass * speed * (tank ? 0.125f : 1f), 40000f) / 50f;
        // The bench was at rest, so its velocity without one step of gravity, times its mass, is
        // the impulse it received.
        var push = (Body(bench).Velocity - (Gravity * Step)) * Body(bench).Mass;
        Assert.Equal(impulse, Vector3.Dot(push, forward), impulse * 0.01f);
        // The cross product vanishes for parallel vectors, so its length is the part of the push
        // that strays sideways; one percent is allowed.
        Assert.True(Vector3.Cross(push, forward).Length() < impulse * 0.01f, $"the push {push} is not along the camera's {forward}");
        Assert.False(Body(bench).IsKinematic);
        Assert.False(Item(bench).Enabled);
        Assert.True(bench.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(1, raised);

        // Brackets the removal: still alive about 0.2 s before DestroyTime has passed, gone about
        // 0.1 s after it.
        y.F.StepSeconds(BreakableItem.DestroyTime - 0.2);
        Assert.True(bench.IsAlive);
        y.F.StepSeconds(0.3);
        Assert.False(bench.IsAlive);
    }

    /// <summary>A prop whose contact handler a test can hand a record no engine contact would make.</summary>
    private sealed class ProbedProp : BreakableItem
    {
        /// <summary>
        /// Forwards to the inherited handler, so the test runs the real contact code without a
        /// physics contact.
        /// </summary>
        public void Hit(Collision collision) => OnCollisionEnter(collision);
    }

    /// <summary>
    /// The wreck part carries the vehicle tag but no Rigidbody, so it has no mass to compute a
    /// momentum from. The prop must ignore it without logging an error, however fast the contact.
    /// </summary>
    [Fact]
    public void A_contact_from_a_vehicle_without_a_body_is_skipped()
    {
        using var y = PropYard.Create();
        ProbedProp prop = null!;
        Collider wreck = null!;
        y.F.Run(() =>
        {
            var go = y.World.CreateObject("Prop");
            go.AddComponent<BoxCollider>();
            // Starts kinematic like an unbroken prop, so the last check can tell whether the
            // handler released it.
            go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            prop = go.AddComponent<ProbedProp>();
            var part = y.World.CreateObject("WreckPart");
            part.Tag = Tags.Vehicle;
            wreck = part.AddComponent<BoxCollider>();
        });
        y.F.Run(() => prop.Hit(new Collision(wreck, Vector3.Zero, new Vector3(0f, 0f, 50f), [])));
        Assert.False(prop.broken);
        Assert.True(prop.GetComponent<Rigidbody>()!.IsKinematic);
        y.F.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_sedan_knocks_a_bench_over_and_drives_on()
    {
        using var y = PropYard.Create();
        var bench = y.Prop("Bench", new Vector3(5f, 0f, 20f));
        // Twelve metres at 10 m/s, so the car arrives after little more than a second.
        var car = y.Sedan(new Vector3(5f, 0f, 8f), 10f);
        Assert.True(y.F.RunUntil(() => Item(bench).broken, 120));
        // Tracks the lowest speed over the next 30 steps instead of the final one, so a brief jolt
        // counts too. The car may lose at most 1 of its 10 m/s.
        float slowest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            y.F.Step();
            slowest = MathF.Min(slowest, Body(car).Velocity.Z);
        }
        Assert.True(slowest >= 9f, $"the sedan dropped to {slowest} m/s behind the bench");
        Assert.False(Body(bench).IsKinematic);
    }

    /// <summary>
    /// Each template is hit slowly and fast, because the push on the loose parts must be the same
    /// 300 at either speed.
    /// </summary>
    public static TheoryData<string, float> StaticHits() => new()
    {
        { "ELStreetLamp", 3f },
        { "ELStreetLamp", 20f },
        { "TrashBin", 3f },
        { "TrashBin", 20f },
    };

    [Theory]
    [MemberData(nameof(StaticHits))]
    public void A_car_into_a_lamp_or_bin_swaps_in_the_loose_parts_and_pushes_them_along_the_hero(string template, float speed)
    {
        using var y = PropYard.Create();
        // A hand's breadth above the plain, so the first step of the loose parts meets no ground friction.
        var prop = y.Prop(template, new Vector3(5f, 0.05f, 30f));
        var item = Item(prop);
        var loose = item.DynamicObject!;
        // The loose parts carry a BreakableItem of their own, so both events are counted to show
        // which one listeners get.
        var parts = loose.GetComponent<BreakableItem>()!;
        int raised = 0, partRaised = 0;
        item.Breaked += _ => raised++;
        parts.Breaked += _ => partRaised++;
        Assert.False(loose.ActiveSelf);
        // The run-up is 12 m plus 0.3 s of travel: z = 12 at 20 m/s, z = 17.1 at 3 m/s. The slow
        // car needs up to 4.3 s for its 12.9 m, hence the larger limit below.
        var car = y.Sedan(new Vector3(5f, 0f, 30f - 12f - (speed * 0.3f)), speed);

        Assert.True(y.F.RunUntil(() => item.broken, 300));
        // The swap happened in the trigger's callback, before the car reached the solid pole or bin.
        Assert.True(loose.ActiveInHierarchy);
        // The intact prop object lives on after the swap, so it must stop colliding, drawing and
        // blocking navigation, or it would overlap its own loose parts.
        Assert.All(prop.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        Assert.False(prop.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(prop.GetComponent<NavObstacle>()!.Enabled);
        Assert.False(Body(loose).IsKinematic);
        float before = Body(car).Velocity.Z;
        Assert.True(before > speed * 0.95f, $"the car was slowed to {before} m/s before the swap");
        var heroForward = y.F.Hero.Transform.Forward;
        y.F.Step();
        // Same measure as for the bench, but here the push is a fixed 300 along the hero's
        // forward, not a share of the car's momentum.
        var push = (Body(loose).Velocity - (Gravity * Step)) * Body(loose).Mass;
        Assert.Equal(300f, Vector3.Dot(push, heroForward), 3f);
        Assert.True(loose.GetComponent<AudioSource>()!.IsPlaying);

        float slowest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            y.F.Step();
            slowest = MathF.Min(slowest, Body(car).Velocity.Z);
        }
        // Looser than the bench's limit: the car now runs into the freed parts and may lose up to
        // half its speed.
        Assert.True(slowest > speed * 0.5f, $"the car was stopped by the loose parts ({slowest} m/s)");
        Assert.Equal(1, raised);
        // The parts were pushed, yet their own event stays silent, so one collision is reported as
        // one break.
        Assert.Equal(0, partRaised);

        y.F.StepSeconds(BreakableItem.DestroyTime);
        Assert.False(prop.IsAlive);
        Assert.False(loose.IsAlive);
    }

    [Fact]
    public void A_static_prop_without_loose_parts_never_breaks_and_says_so_once()
    {
        using var y = PropYard.Create();
        BreakableItem item = null!;
        y.F.Run(() =>
        {
            var go = y.World.CreateObject("ELBrokenLamp");
            go.Transform.Position = new Vector3(5f, 0f, 20f);
            // A trigger alone, with no solid collider, so the car rolls through and the prop gets
            // its chance to break by touch.
            go.AddComponent<CylinderCollider>(c =>
            {
                c.IsTrigger = true;
                c.Radius = 0.6f;
                c.Height = 2.2f;
                c.Center = new Vector3(0f, 1.1f, 0f);
            });
            item = go.AddComponent<BreakableItem>(b => b.staticObject = true);
        });
        // Ten metres at 8 m/s take 1.25 s, so two seconds carry the car through the trigger.
        var car = y.Sedan(new Vector3(5f, 0f, 10f), 8f);
        y.F.StepSeconds(2);
        // Tries the other two ways to break it, kick and explosion. Each would warn again if the
        // prop did not remember its first warning, and the count below expects one in total.
        y.F.Run(() =>
        {
            item.AddForceVehicle(1100f);
            item.DestroyByForce(new Vector3(0f, 0f, 1000f), 2f);
        });
        Assert.False(item.broken);
        Assert.True(item.IsAlive);
        Assert.Equal(1, y.F.Runner.Log.Count(LogLevel.Warning, "BreakableItem on 'ELBrokenLamp' is static and has no DynamicObject; it never breaks."));
        y.F.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_kick_pushes_a_bench_along_the_hero_raises_its_event_once_and_pushes_again_without_a_second_sound()
    {
        using var y = PropYard.Create();
        var bench = y.Prop("Bench", new Vector3(3f, 1f, 3f));
        int raised = 0;
        Item(bench).Breaked += _ => raised++;
        // The hero turned away from +Z, so the push cannot be the camera's or the bench's own forward by chance.
        y.F.Run(() => y.F.Hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // Kept for the second kick as well, since the hero is not turned again.
        var heroForward = y.F.Hero.Transform.Forward;
        // Sent by name, so renaming the receiving method would not fail at compile time. The value
        // 1100 does not set the strength: the resulting push is 300.
        y.F.Run(() => bench.SendMessage("AddForceVehicle", 1100f));
        y.F.Step();
        var push = (Body(bench).Velocity - (Gravity * Step)) * Body(bench).Mass;
        Assert.Equal(300f, Vector3.Dot(push, heroForward), 3f);
        Assert.Equal(1, raised);
        var sound = bench.GetComponent<AudioSource>()!;
        Assert.True(sound.IsPlaying);

        // Long enough for the sound to end, so a restart by the second kick would show, yet short
        // enough that the bench still exists.
        y.F.StepSeconds(2);
        Assert.False(sound.IsPlaying);
        var v = Body(bench).Velocity;
        y.F.Run(() => bench.SendMessage("AddForceVehicle", 1100f));
        Assert.False(sound.IsPlaying);
        Assert.Equal(1, raised);
        y.F.Step();
        // Compares against the velocity just before the kick. The hero's forward is level, so
        // gravity needs no correction, and a lower bound leaves room for what contact takes away.
        Assert.True(Vector3.Dot(Body(bench).Velocity - v, heroForward) > 4f, "the second kick did not push");
    }

    /// <summary>
    /// The speed gained is force times modifier times step: 1000 * 2 / 60 = 33.3 m/s. Divided by
    /// the bollard's 30 kg it would be about 1.1 m/s, so pinning the mass below keeps the two
    /// readings apart.
    /// </summary>
    [Fact]
    public void An_explosion_force_on_a_bollard_moves_it_by_the_force_times_the_modifier_whatever_its_mass()
    {
        using var y = PropYard.Create();
        var bollard = y.Prop("Bollard", new Vector3(3f, 1f, 3f));
        Assert.Equal(30f, Body(bollard).Mass);
        int raised = 0;
        Item(bollard).Breaked += _ => raised++;
        y.F.Run(() => Item(bollard).DestroyByForce(new Vector3(0f, 0f, 1000f), 2f));
        y.F.Step();
        Assert.Equal(1000f * 2f * Step, Body(bollard).Velocity.Z, 0.2f);
        Assert.Equal(1, raised);
        Assert.True(bollard.GetComponent<AudioSource>()!.IsPlaying);
        y.F.StepSeconds(BreakableItem.DestroyTime);
        Assert.False(bollard.IsAlive);
    }

    /// <summary>
    /// A kick normally follows the hero and a ram the camera. With neither in the scene, the kick
    /// falls back to the prop's forward and the ram to the direction of the hit.
    /// </summary>
    [Fact]
    public void Without_a_hero_or_a_camera_the_pushes_go_along_the_prop_and_along_the_hit()
    {
        using var runner = GameFixture.Runner();
        // HeroFixture is not used here, so the templates are registered by hand, before the scene
        // starts.
        ContentCatalog.Build(runner.World.Log, ContentModules.All.OfType<Content.City.CityContent>()).RegisterWith(runner.World);
        runner.Start(_ => { }, "Bare");
        var world = runner.World;
        // A quarter turn keeps the kicked bench's forward apart from the ram's +Z, so the two
        // fallbacks cannot be confused.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var kicked = runner.Run(() => world.Instantiate(world.Templates.Get("Bench")!, new Vector3(10f, 1f, 0f), turned)!);
        var hit = runner.Run(() => world.Instantiate(world.Templates.Get("Bench")!, new Vector3(0f, 1f, 10f), Quaternion.Identity)!);
        var ram = runner.Run(() =>
        {
            var go = world.CreateObject("Ram");
            go.Tag = Tags.Vehicle;
            go.Transform.Position = new Vector3(0f, 1.47f, 8.5f);
            go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 0.6f, 1f));
            go.AddComponent<Rigidbody>(r =>
            {
                r.Mass = 1000f;
                r.UseGravity = false;
                r.Velocity = new Vector3(0f, 0f, 8f);
            });
            return go;
        });

        runner.Run(() => kicked.SendMessage("AddForceVehicle", 1100f));
        runner.Step();
        // Left as a velocity, so the expected 300 is divided by the mass instead.
        var push = Body(kicked).Velocity - (Gravity * Step);
        Assert.Equal(300f / Body(kicked).Mass, Vector3.Dot(push, kicked.Transform.Forward), 0.05f);
        // A second kick on the same prop, to show that the missing hero is reported once.
        runner.Run(() => kicked.SendMessage("AddForceVehicle", 1100f));
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "BreakableItem on 'Bench' found no hero; the push goes along the prop's forward."));

        Assert.True(runner.RunUntil(() => Item(hit).broken, 60));
        runner.Run(() => ram.SetActive(false));
        runner.Step();
        var fly = Body(hit).Velocity - (Gravity * Step);
        // 1000 kg at 8 m/s give 8000, above the breaking limit and below the cap, so the impulse
        // is 8000 / 50 = 160 along +Z with nothing sideways.
        Assert.Equal(8000f / 50f / Body(hit).Mass, fly.Z, 0.05f);
        Assert.Equal(0f, fly.X, 0.05f);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_repair_area_mends_the_hull_standing_in_it_and_shows_its_text_meanwhile()
    {
        using var y = PropYard.Create();
        Deformable hull = null!;
        GameObject vehicle = null!, text = null!;
        y.F.Run(() =>
        {
            vehicle = y.World.CreateObject("BoxVehicle");
            vehicle.Layer = Layers.Impact;
            vehicle.Transform.Position = new Vector3(0f, 1f, 10f);
            vehicle.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1f, 4f));
            // Without gravity the vehicle hovers inside the area until the test moves it.
            vehicle.AddComponent<Rigidbody>(r => r.UseGravity = false);
            var mesh = y.World.CreateObject("Hull", vehicle.Transform);
            mesh.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(2f, 1f, 4f));
            mesh.AddComponent<MeshRenderer>();
            hull = mesh.AddComponent<Deformable>();
            text = y.World.CreateObject("RepairText");
            text.SetActive(false);
            var area = y.World.CreateObject("RepairArea");
            area.Transform.Position = new Vector3(0f, 1f, 10f);
            area.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(6f, 3f, 8f);
            });
            area.AddComponent<RepairArea>(a =>
            {
                // The area mends this assigned hull, while the collider that enters the trigger
                // sits on the hull's parent.
                a.PlayerCallHull = hull;
                a.Text = text;
            });
        });
        // The point is a top corner of the hull in world space, (0, 1, 10) plus half of the 2 x 1
        // x 4 box, pressed down by 0.3.
        y.F.Run(() => hull.Deform(new Vector3(1f, 1.5f, 12f), new Vector3(0f, -0.3f, 0f)));
        float dented = hull.StructuralDamage;
        Assert.True(dented > 0f);

        y.F.StepSeconds(0.5);
        Assert.True(text.ActiveSelf);
        float mended = hull.StructuralDamage;
        // Five or six repairs of a tenth each in half a second.
        Assert.InRange(mended / dented, MathF.Pow(0.9f, 6.5f), MathF.Pow(0.9f, 4.5f));

        // Moves the body 30 m aside, far beyond the area's half width of 3 m, so the trigger loses
        // it.
        y.F.Run(() => vehicle.GetComponent<Rigidbody>()!.Position = new Vector3(30f, 1f, 10f));
        y.F.StepSeconds(0.25);
        Assert.False(text.ActiveSelf);
        // Read after the text has gone, so the exact comparison proves that repairs have stopped
        // too.
        float left = hull.StructuralDamage;
        y.F.StepSeconds(0.5);
        Assert.Equal(left, hull.StructuralDamage);
    }

    /// <summary>
    /// Half a second spans several repair intervals, so one warning shows that the missing hull is
    /// not reported at each of them.
    /// </summary>
    [Fact]
    public void A_repair_area_without_a_hull_warns_once_and_does_nothing()
    {
        using var y = PropYard.Create();
        y.F.Run(() => y.World.CreateObject("RepairArea").AddComponent<RepairArea>());
        y.F.StepSeconds(0.5);
        Assert.Equal(1, y.F.Runner.Log.Count(LogLevel.Warning, "RepairArea on 'RepairArea' has no hull to repair."));
        y.F.Runner.Log.AssertNoErrors();
    }
}
