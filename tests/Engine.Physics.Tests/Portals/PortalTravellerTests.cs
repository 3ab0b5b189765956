/*
 * Sends a ball without gravity towards a pair of linked portals and checks whether, how often and
 * with what motion it comes out. xUnit creates the class anew for each test case, so the
 * constructor builds a fresh scene and Dispose frees it. Traveller launches the ball and records
 * each Teleported event in a list, whose length is the number of crossings.
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests.Portals;

public sealed class PortalTravellerTests : IDisposable
{
    private readonly Scene scene = new();
    private readonly Portal a;
    private readonly Portal b;

    public PortalTravellerTests()
    {
        // A faces +Z at the origin; B stands 20 m away along X, facing +X.
        a = scene.Object("Portal A", Vector3.Zero).AddComponent<Portal>();
        var bo = scene.Object("Portal B", new Vector3(20f, 0f, 0f));
        bo.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        b = bo.AddComponent<Portal>();
        // Links are set one by one, and travel needs both: one test clears only B's link and
        // expects A to carry nothing.
        a.LinkedPortal = b;
        b.LinkedPortal = a;
    }

    public void Dispose() => scene.Dispose();

    private (Rigidbody Body, PortalTraveller Traveller, List<(Vector3, float)> Jumps) Traveller(Vector3 start, Vector3 velocity)
    {
        var body = scene.Ball("Hero", start, 0.2f);
        // Without gravity the path is a straight line, so the step at which the ball meets the
        // plane follows from start and speed.
        body.UseGravity = false;
        body.Velocity = velocity;
        var traveller = body.GameObject.AddComponent<PortalTraveller>();
        var jumps = new List<(Vector3, float)>();
        traveller.Teleported += (change, yaw) => jumps.Add((change, yaw));
        return (body, traveller, jumps);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.8f)]
    public void A_body_going_into_the_front_comes_out_of_the_linked_portal_with_its_motion_turned(float x, float y)
    {
        var (body, _, jumps) = Traveller(new Vector3(x, y, 1f), new Vector3(0f, 0f, -6f));
        body.AngularVelocity = new Vector3(0f, 0f, 2f);
        // At 6 m/s the ball covers 0.1 m a step, so it meets the plane at about step 10 and spends
        // the rest beyond B.
        scene.Step(20);

        var jump = Assert.Single(jumps);
        // Going in along -Z and coming out along +X is a turn of -90° about Y: B's yaw of 90° plus
        // the half turn between entering and leaving.
        Assert.Equal(-90f, jump.Item2, 2);
        // Out of B's front (+X), moving on along +X; A's right (+X) became B's left, which is +Z.
        Assert.True(body.Position.X > 20f, $"{body.Position}");
        Assert.Equal(y, body.Position.Y, 2);
        Assert.Equal(x, body.Position.Z, 2);
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, 0f), body.Velocity) < 0.05f, $"{body.Velocity}");
        // The spin turns with the body: the same -90° takes +Z to -X.
        Assert.True(Vector3.Distance(new Vector3(-2f, 0f, 0f), body.AngularVelocity) < 0.05f, $"{body.AngularVelocity}");
    }

    [Fact]
    public void A_body_crossing_at_an_angle_keeps_its_angle_to_the_portal()
    {
        var (body, _, jumps) = Traveller(new Vector3(-0.3f, 0f, 0.6f), new Vector3(3f, 0f, -3f));
        // It meets the plane at about step 12 near x = 0.3, inside the opening.
        scene.Step(20);
        Assert.Single(jumps);
        // Into A at 45° towards its right (+X): out of B at 45° towards B's left, which is +Z.
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 3f), body.Velocity) < 0.05f, $"{body.Velocity}");
    }

    /// <summary>
    /// In turn: 2 m to the side of the centre, coming from behind, and too slow, as 20 steps at 1
    /// m/s end at z = 2.67.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 1f, 0f, 0f, -6f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, 6f)]
    [InlineData(0f, 0f, 3f, 0f, 0f, -1f)]
    public void Outside_the_rectangle_back_to_front_or_short_of_the_plane_nothing_happens(float x, float y, float z, float vx, float vy, float vz)
    {
        var (body, _, jumps) = Traveller(new Vector3(x, y, z), new Vector3(vx, vy, vz));
        scene.Step(20);
        Assert.Empty(jumps);
        Assert.True(body.Position.X < 5f);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("unlinked")]
    public void A_pair_that_is_not_live_carries_nothing(string how)
    {
        // Both cases change B, the exit, while the ball heads into A, which stays enabled and
        // linked.
        if (how == "disabled") b.Enabled = false;
        else b.LinkedPortal = null;
        var (_, _, jumps) = Traveller(new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, -6f));
        scene.Step(30);
        Assert.Empty(jumps);
    }

    [Fact]
    public void A_carried_body_does_not_bounce_back_and_crosses_once_per_step_with_a_moving_pair()
    {
        var (body, _, jumps) = Traveller(new Vector3(0f, 0f, 0.2f), new Vector3(0f, 0f, -3f));
        // At 0.05 m a step the ball crosses at about step 4, leaving several steps just in front
        // of B in which it could be sent back.
        scene.Step(10);
        Assert.Single(jumps);
        // B moves along its front; the body, now in front of B, does not go back through A.
        b.Transform.Position += new Vector3(0f, 0f, 0.5f);
        scene.Step(30);
        Assert.Single(jumps);
        Assert.True(body.Position.X > 20f);
    }
}
