/*
 * Disposes a scene holding a ground, two boxes and a hinge after five steps, then uses what the
 * test still holds: the simulation, a body, a collider and a joint. Components must keep working
 * without a simulation, while queries and further frames must throw.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Physics.Tests;

public class DisposalTests
{
    [Fact]
    public void Disposing_the_world_frees_the_simulation_and_lets_go_of_its_components()
    {
        var scene = new Scene();
        scene.Ground();
        var box = scene.Box("Crate", new Vector3(0, 3, 0));
        var joint = scene.Box("Lid", new Vector3(0, 4, 0)).GameObject.AddComponent<HingeJoint>(j => j.ConnectedBody = box);
        var collider = box.GetComponent<BoxCollider>()!;
        scene.Step(5);
        // Taken before Dispose, because the world's own reference is null afterwards.
        var sim = scene.Physics;
        var last = box.Position;

        scene.Dispose();

        Assert.True(sim.IsDisposed);
        Assert.True(sim.J.IsDisposed);
        Assert.Null(scene.World.Systems.Simulation);
        // Components stay readable and writable; they no longer reach the freed simulation.
        Assert.Equal(last, box.Position);
        box.Velocity = new Vector3(1, 0, 0);
        collider.Size = new Vector3(2, 2, 2);
        Assert.Null(joint.State);
        Assert.Throws<ObjectDisposedException>(() => sim.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.Throws<ObjectDisposedException>(() => scene.World.Frame(1 / 60.0));
        // A second Dispose must not throw.
        sim.Dispose();
    }
}
