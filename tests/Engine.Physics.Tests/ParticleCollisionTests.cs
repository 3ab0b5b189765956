/*
 * Fires particles along +Z at box colliders and reads the collisions back after each step. Jet
 * builds the emitter shared by all three tests, and they vary whether it collides, how many checks
 * a step may make and whether a physics world exists. The arithmetic depends on 60 steps a second,
 * so a particle moves 1/6 m per step.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Physics.Tests;

public class ParticleCollisionTests
{
    // A jet along +Z from the origin: 60 particles a second at 10 m/s that would live to 20 m.
    private static ParticleSystem Jet(World world, bool collide)
    {
        var go = world.CreateObject("Jet");
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.Shape.Enabled = false;
            p.StartSpeed = 10f;
            p.StartLifetime = 2f;
            p.Emission.RateOverTime = 60f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Collision.Enabled = collide;
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jet_hits_only_the_box_in_its_way_and_ends_there(bool collide)
    {
        using var scene = new Scene();
        // The near face at z = 4.6, off the 1/6 m grid the particles step on, so no segment starts on it.
        var target = scene.Object("Target", new Vector3(0, 0, 5.1f));
        // The collider sits on a child of the target. Events are asked for by the parent but must
        // name the child.
        var face = scene.Object("Face", Vector3.Zero, target.Transform).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 1));
        var side = scene.Object("Side", new Vector3(5, 0, 5.1f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 1));
        var jet = Jet(scene.World, collide);
        var events = new List<ParticleCollisionEvent>();
        int onTarget = 0, onSide = 0, total = 0;
        float farthest = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            scene.Step();
            total += jet.CollisionCount;
            onTarget += jet.GetCollisionEvents(target, events);
            // Read before the side box is queried, because that query is given the same list.
            foreach (var e in events)
            {
                Assert.Same(face.GameObject, e.GameObject);
                Assert.Equal(4.6f, e.Point.Z, 2);
                Assert.True(e.Velocity.Z > 9f);
            }
            onSide += jet.GetCollisionEvents(side.GameObject, events);
            foreach (var p in jet.GetParticles()) farthest = MathF.Max(farthest, p.Position.Z);
        }
        Assert.Equal(0, onSide);
        if (collide)
        {
            // Two seconds emit about 120 particles. Each needs 28 steps to cover 4.6 m, so those
            // from the last half second have not arrived, leaving about 92 hits.
            Assert.InRange(onTarget, 85, 100);
            Assert.Equal(total, onTarget);
            Assert.True(farthest < 4.6f, $"a particle got to z = {farthest}");
        }
        else
        {
            Assert.Equal(0, total);
            // Without collision the particles must fly on through the box, which shows that the
            // jet does reach it.
            Assert.True(farthest > 10f);
        }
        scene.Log.AssertNoErrors();
    }

    [Fact]
    public void A_step_tests_no_more_particles_than_its_checks()
    {
        using var scene = new Scene();
        scene.Object("Wall", new Vector3(0, 0, 5.1f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 1));
        var jet = Jet(scene.World, collide: true);
        jet.Emission.RateOverTime = 0f;
        jet.Collision.MaxChecksPerStep = 4;
        jet.Emit(12);
        // The twelve cross the face in the same step; four are tested there, the other eight go through.
        int hits = 0;
        for (int i = 0; i < 60; i++)
        {
            scene.Step();
            Assert.InRange(jet.CollisionCount, 0, 4);
            hits += jet.CollisionCount;
        }
        Assert.Equal(4, hits);
        // Only hits remove particles here: the run lasts 1 s and they live for 2 s, so 12 less 4
        // leaves 8.
        Assert.Equal(8, jet.ParticleCount);
    }

    [Fact]
    public void Without_a_physics_world_nothing_collides_and_one_warning_names_the_system()
    {
        using var runner = new HeadlessRunner();
        runner.Start(_ => { });
        var jet = Jet(runner.World, collide: true);
        runner.Step(30);
        Assert.Equal(0, jet.CollisionCount);
        // Exactly one warning over 30 steps, not one per step or per particle.
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "Particle collisions need a physics world; 'Jet' collides with nothing."));
        Assert.True(jet.ParticleCount > 0);
    }
}
