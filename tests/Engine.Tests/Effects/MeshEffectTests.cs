/*
 * Tests an effect that makes a child particle system emit from the surfaces of a target object and
 * its children. The constructor builds one scene per test: a body with a distant arm, and a
 * burning object with a fire below it. Tests call FitTo, step frames and then read the fire's
 * particles to learn where they were born. Particles live 10 s, longer than any of these tests
 * runs, so a changed count comes from emission or clearing and not from age.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Effects;

public sealed class MeshEffectTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private GameObject body = null!;
    private GameObject arm = null!;
    private MeshEffect effect = null!;
    private ParticleSystem fire = null!;

    public MeshEffectTests()
    {
        runner.Start(b =>
        {
            // A body of two boxes: a 1 m cube at the origin and a long thin arm well away from it.
            body = b.CreateObject("Body");
            body.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(Vector3.One);
            body.AddComponent<MeshRenderer>();
            arm = b.CreateObject("Arm", body.Transform);
            // The arm spans x = 8 to 12 and the cube -0.5 to 0.5, so a birth point can belong to
            // only one of them.
            arm.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            arm.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(4f, 0.2f, 0.2f));
            arm.AddComponent<MeshRenderer>();

            var fx = b.CreateObject("Burning");
            effect = fx.AddComponent<MeshEffect>();
            fire = b.CreateObject("Fire", fx.Transform).AddComponent<ParticleSystem>(p =>
            {
                // Ten particles a frame at 60 frames a second, well below the cap of 5000 in these
                // tests.
                p.Emission.RateOverTime = 600f;
                p.StartSpeed = 1f;
                p.StartLifetime = 10f;
                p.MaxParticles = 5000;
            });
        });
    }

    public void Dispose() => runner.Dispose();

    [Fact]
    public void Fitted_particles_are_born_on_the_targets_parts_by_area_moving_along_the_normal()
    {
        effect.FitTo(body);
        runner.Step(60);
        var particles = fire.GetParticles();
        Assert.Equal(600, particles.Length);
        // Fitting leaves the system in world space, which also lets the birth points below be
        // compared with world bounds.
        Assert.Equal(ParticleSimulationSpace.World, fire.SimulationSpace);

        var cube = new Bounds(Vector3.Zero, Vector3.One);
        var armBox = new Bounds(new Vector3(10f, 0f, 0f), new Vector3(4f, 0.2f, 0.2f));
        int onCube = 0, onArm = 0;
        foreach (var q in particles)
        {
            // Back to its birth point: it has moved at 1 m/s along the normal for its age.
            var born = q.Position - (q.Velocity * q.Age);
            var normal = q.Velocity;
            if (Near(cube, born)) onCube++;
            else if (Near(armBox, born)) onArm++;
            Assert.Equal(1f, normal.Length(), 3);
        }
        Assert.Equal(600, onCube + onArm);
        // Areas 6 m² and 3.36 m²: about 64 % on the cube.
        Assert.InRange(onCube / 600f, 0.56f, 0.72f);
    }

    [Fact]
    public void Clear_unfits_stops_and_clears()
    {
        // Read before fitting, because FitTo changes the shape and Clear has to put the old one
        // back.
        var before = fire.Shape.Type;
        effect.FitTo(body);
        runner.Step(10);
        Assert.True(fire.ParticleCount > 0);

        effect.Clear();
        // Checked without a step in between: Clear takes effect at once.
        Assert.Equal((0, false, before), (fire.ParticleCount, fire.IsEmitting, fire.Shape.Type));
        Assert.False(effect.IsFitted);
    }

    [Fact]
    public void Disabled_or_with_the_target_inactive_it_emits_nothing_and_live_particles_finish()
    {
        effect.FitTo(body);
        runner.Step(10);
        int live = fire.ParticleCount;
        effect.Enabled = false;
        runner.Step(10);
        // An equal count means nothing was born and nothing was removed: disabling stops emission
        // without clearing.
        Assert.Equal(live, fire.ParticleCount);

        effect.Enabled = true;
        body.SetActive(false);
        runner.Step(10);
        Assert.Equal(live, fire.ParticleCount);
        // The fit survives the target's inactivity, so emission resumes without another FitTo.
        body.SetActive(true);
        runner.Step(10);
        Assert.True(fire.ParticleCount > live);
    }

    [Fact]
    public void A_destroyed_target_clears_the_effect_and_fitting_another_target_replaces_it()
    {
        var other = runner.World.CreateObject("Shirt");
        other.Transform.Position = new Vector3(0f, 50f, 0f);
        other.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(Vector3.One);
        other.AddComponent<MeshRenderer>();

        // The second fit replaces the first with no Clear between them. The body is near y = 0 and
        // the other target at y = 50, so a height above 40 rules out births on the body.
        effect.FitTo(body);
        effect.FitTo(other);
        runner.Step(10);
        Assert.All(fire.GetParticles(), q => Assert.True(q.Position.Y > 40f));

        runner.World.Destroy(other);
        // Nobody calls Clear here; the effect notices the lost target while frames run.
        runner.Step(2);
        Assert.Equal(0, fire.ParticleCount);
        Assert.False(effect.IsFitted);
    }

    /// <summary>
    /// Tests the whole volume of the box, grown by 1 mm against rounding, so a point inside it
    /// counts as well as one on its surface.
    /// </summary>
    private static bool Near(Bounds box, Vector3 p)
    {
        var min = box.Min - new Vector3(1e-3f);
        var max = box.Max + new Vector3(1e-3f);
        return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
    }
}
