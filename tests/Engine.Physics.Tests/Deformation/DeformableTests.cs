/*
 * Checks how parts dent, repair and share settings, both when dented directly and through real
 * collisions. A helper builds parts from one shared panel mesh, and the tests compare the vertices
 * or the damage value before and after a dent. The panel is static and serves as the undamaged
 * reference, so a dent has to work on a copy of the mesh.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Physics.Tests.Deformation;

public sealed class DeformableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests do not share this
    /// scene, and Dispose closes it.
    /// </summary>
    private readonly Scene scene = new();

    public void Dispose() => scene.Dispose();

    // A 2 m box with a vertex every 0.25 m on each face, as vehicle bodies are built.
    private static readonly Mesh Panel = TestMeshes.GridBox(new Vector3(2f, 1f, 2f), 8);

    private Deformable Part(string name = "Door", Transform? parent = null, Action<Deformable>? configure = null)
    {
        var go = scene.Object(name, Vector3.Zero, parent);
        go.AddComponent<MeshFilter>().SharedMesh = Panel;
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<Deformable>(d =>
        {
            // Turning randomness off makes dents computable. The caller's configure runs after
            // these defaults and can override both.
            d.RandomFactor = 0f;
            d.UseOwnSettings = true;
            configure?.Invoke(d);
        });
    }

    private static Vector3[] VerticesOf(Deformable d) => d.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;

    [Fact]
    public void A_dent_moves_only_the_vertices_within_the_radius_by_the_falloff_and_raises_one_event()
    {
        var door = Part(configure: d => d.Hardness = 1f);
        Assert.Equal(0f, door.StructuralDamage);
        int events = 0;
        // Listens from before the dent, so that the single expected event is counted.
        door.OnDeform += _ => events++;

        var hit = new Vector3(0f, 0.5f, 0f);
        door.Deform(hit, new Vector3(0f, -0.2f, 0f));

        Assert.Equal(1, events);
        var before = Panel.Vertices;
        var after = VerticesOf(door);
        for (int i = 0; i < before.Length; i++)
        {
            float d = Vector3.Distance(before[i], hit);
            // The push fades with the square of the distance left to the rim: full 0.2 at the hit,
            // 0.2 * 0.5² = 0.05 at half the radius, nothing from the radius outwards. Hardness is
            // 1, so it does not change the result.
            float expected = d < door.Radius ? 0.2f * MathF.Pow(1f - (d / door.Radius), 2f) : 0f;
            Assert.Equal(expected, before[i].Y - after[i].Y, 4);
            Assert.Equal(before[i].X, after[i].X, 5);
        }
        Assert.True(door.StructuralDamage > 0f);
        // The shared mesh is untouched: other instances of the template stay intact.
        Assert.NotSame(Panel, door.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(0.5f, Panel.Vertices.Max(v => v.Y));
    }

    [Fact]
    public void No_vertex_moves_further_than_the_cap_and_damage_grows_with_the_dents()
    {
        // Five pushes of 0.3 at the same spot ask for far more than the cap of 0.1, which limits
        // the total distance from the undamaged shape and not each single dent.
        var door = Part(configure: d => d.MaxDisplacement = 0.1f);
        var hit = new Vector3(0f, 0.5f, 0f);
        float last = 0f;
        for (int i = 0; i < 5; i++)
        {
            door.Deform(hit, new Vector3(0f, -0.3f, 0f));
            Assert.True(door.StructuralDamage > last);
            last = door.StructuralDamage;
        }
        var before = Panel.Vertices;
        var after = VerticesOf(door);
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i], after[i]) <= 0.1f + 1e-5f);
        Assert.InRange(door.StructuralDamage, 0f, 1f);
    }

    [Fact]
    public void Repair_takes_a_tenth_off_without_an_event()
    {
        var door = Part();
        door.Deform(new Vector3(1f, 0f, 0f), new Vector3(-0.3f, 0f, 0f));
        float damage = door.StructuralDamage;
        int events = 0;
        // Subscribed after the dent, so any event counted here could only come from the repair.
        door.OnDeform += _ => events++;

        door.Repair(0.1f);
        Assert.Equal(damage * 0.9f, door.StructuralDamage, 4);
        Assert.Equal(0, events);
        door.Repair(1f);
        Assert.Equal(0f, door.StructuralDamage, 5);
    }

    [Fact]
    public void A_part_takes_its_masters_settings_unless_it_has_its_own_and_averages_cover_the_parts_below()
    {
        var body = Part("Body", configure: d =>
        {
            d.Hardness = 0.12f;
            d.RandomFactor = 0.35f;
            d.DeformationScale = new Vector3(1.5f, 0.9f, 1.5f);
        });
        // The hood opts out of the helper's default and so reads the body's values through its
        // parent, while the roof keeps its own hardness of 2.
        var hood = Part("Hood", body.Transform, d => d.UseOwnSettings = false);
        var roof = Part("Roof", body.Transform, d => d.Hardness = 2f);

        Assert.Equal((0.12f, 0.35f, new Vector3(1.5f, 0.9f, 1.5f)), hood.EffectiveSettings);
        Assert.Equal(2f, roof.EffectiveSettings.Hardness);

        hood.Deform(new Vector3(0f, 0.5f, 0f), new Vector3(0f, -0.1f, 0f));
        // The average runs over body, hood and roof. Only the hood is dented, so it is a third of
        // the hood's damage.
        Assert.Equal(hood.StructuralDamage / 3f, body.GetAverageStructuralDamage(), 5);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(8f, true)]
    public void A_collision_dents_only_above_the_minimum_impact_speed(float speed, bool dents)
    {
        scene.Ground();
        // The car's underside is 0.1 m above the ground. At 1 m/s it arrives after about 6 steps,
        // at 8 m/s within the first, so both cases touch within the 30 steps. With gravity off,
        // the impact speed is the one given.
        var car = scene.Box("Car", new Vector3(0f, 0.6f, 0f), mass: 100f, size: new Vector3(2f, 1f, 2f));
        car.UseGravity = false;
        car.GameObject.AddComponent<MeshFilter>().SharedMesh = Panel;
        var part = car.GameObject.AddComponent<Deformable>(d =>
        {
            d.UseOwnSettings = true;
            d.RandomFactor = 0f;
        });
        int events = 0;
        part.OnDeform += _ => events++;
        car.Velocity = new Vector3(0f, -speed, 0f);

        scene.Step(30);
        Assert.Equal(dents, events > 0);
        Assert.Equal(dents, part.StructuralDamage > 0f);
        // A hard hit may bring several contacts or a bounce, so a few events are accepted, but not
        // one for each step.
        if (dents) Assert.True(events <= 4);
    }

    [Fact]
    public void A_part_draws_its_random_seed_at_its_first_dent_not_at_creation()
    {
        // Serves as the reference for the random sequence. It has no parts and takes the same
        // step, so equal next numbers show that creating the parts drew nothing.
        using var untouched = new Scene();
        var a = Part("A", configure: d => d.RandomFactor = 0.5f);
        var b = Part("B", configure: d => d.RandomFactor = 0.5f);
        scene.Step(1);
        untouched.Step(1);
        Assert.Equal(untouched.World.Random.NextUInt(), scene.World.Random.NextUInt());

        a.Deform(new Vector3(1f, 0f, 0f), new Vector3(-0.05f, 0f, 0f));
        b.Deform(new Vector3(1f, 0f, 0f), new Vector3(-0.05f, 0f, 0f));
        // Both parts get the same dent on the same mesh; only a seed drawn separately for each can
        // make the results differ.
        Assert.NotEqual(VerticesOf(a), VerticesOf(b));
    }
}
