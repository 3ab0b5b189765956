/*
 * Moves a kinematic box along a straight spline with a SplineFollower and checks that its physics
 * body keeps up and shoves a dynamic box ahead of it.
 */
using System.Numerics;
using Engine;
using Engine.Paths;

namespace Engine.Physics.Tests;

public class PathFollowerTests
{
    [Fact]
    public void A_kinematic_body_on_a_followers_object_moves_with_it_and_pushes_a_dynamic_box_aside()
    {
        using var scene = new Scene();
        scene.Ground();
        var track = scene.Object("Track", Vector3.Zero).AddComponent<SplinePath>();
        track.Points.Add(new Vector3(-4, 0.5f, 0));
        track.Points.Add(new Vector3(12, 0.5f, 0));
        var pusher = scene.Box("Pusher", new Vector3(-4, 0.5f, 0), size: new Vector3(1, 1, 2));
        pusher.IsKinematic = true;
        var follower = pusher.GameObject.AddComponent<SplineFollower>(f =>
        {
            f.Path = track;
            f.Speed = 3f;
        });
        var pushed = scene.Box("Pushed", new Vector3(0, 0.5f, 0));
        scene.Step(120);
        // 120 steps at 3 m/s cover 6 m, from -4 to 2.
        Assert.InRange(pusher.Position.X, 1.8f, 2.2f);
        // One step covers 0.05 m, so the body may trail by at most two steps.
        Assert.True(Vector3.Distance(follower.Transform.Position, pusher.Position) < 0.1f, $"body {pusher.Position}, follower {follower.Transform.Position}");
        // The pusher's front face ends near 2.5, so the box was carried along, not passed through.
        Assert.True(pushed.Position.X > 2.4f, $"the box stands at {pushed.Position}");
    }
}
