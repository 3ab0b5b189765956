/*
 * Checks how the ramp tracker picks a ramp from the collider under the board and decides whether a
 * jump there goes up the wall. Each test builds a Park, a small world with a ramp, a plain box and
 * a board, feeds the tracker wheel hits through MarkHit, then places the board and asks for a
 * jump. Work on the world goes through Runner.Run. The expected values follow from the quarter
 * pipe's numbers and the ramp's position at (10, 0, 20).
 */
using System.Numerics;
using App.Skatepark;
using App.Vehicles.Skateboard;
using Engine;

namespace Game.Tests.Vehicles.Skateboard;

/// <summary>The vert ramps' world answers and the board's tracker: which ramp it rides, and when a jump goes up the wall.</summary>
public class RampTrackerTests
{
    // A quarter pipe as the skatepark shapes it: the wall at z = −3 facing +Z, the coping at 3.5 m, vertical from 3 m.
    private static RampData Quarter() => new() { vertNormal = Vector3.UnitZ, copingPosition = new Vector3(0f, 3.5f, -3f), minVertY = 3f };

    /// <summary>
    /// Owns the runner and keeps references to the objects the tests touch. The fields start as
    /// null! and are filled while the constructor builds the scene, so they are usable once it
    /// returns. Disposing the park disposes the runner.
    /// </summary>
    private sealed class Park : IDisposable
    {
        public readonly HeadlessRunner Runner = GameFixture.Runner();
        public VertRamp Ramp = null!;
        public BoxCollider RampCollider = null!;
        public BoxCollider Plain = null!;
        public RampTracker Tracker = null!;
        public Rigidbody Board = null!;

        /// <summary>
        /// The rotation turns the whole ramp, and null data gives a ramp component without a shape.
        /// One step is run at the end, before a test makes its first call.
        /// </summary>
        public Park(Quaternion rampRotation, RampData? data)
        {
            Runner.Start(b =>
            {
                var ramp = b.CreateObject("Ramp");
                ramp.IsStatic = true;
                ramp.Transform.Position = new Vector3(10f, 0f, 20f);
                ramp.Transform.Rotation = rampRotation;
                RampCollider = ramp.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
                Ramp = ramp.AddComponent<VertRamp>(r => r.rampData = data);
                var plain = b.CreateObject("Plain");
                plain.IsStatic = true;
                plain.Transform.Position = new Vector3(-30f, 0f, 0f);
                Plain = plain.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
                var board = b.CreateObject("Board");
                board.Transform.Position = new Vector3(0f, 50f, 0f);
                Board = board.AddComponent<Rigidbody>(r =>
                {
                    // Without gravity and kinematic, the board stays parked at 50 m, well away
                    // from both boxes, until Jump places it.
                    r.UseGravity = false;
                    r.IsKinematic = true;
                });
                Tracker = board.AddComponent<RampTracker>(t => t.minVertY = 2.4f);
            });
            Runner.Step();
        }

        /// <summary>Puts the board at a height in front of the wall, moving at <paramref name="velocity"/>, and asks for a jump.</summary>
        public VertJumpData Jump(Vector3 position, Vector3 velocity) => Runner.Run(() =>
        {
            Board.IsKinematic = false;
            Board.Position = position;
            Board.Velocity = velocity;
            return Tracker.ResolveJump();
        });

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// The normal points straight up for each hit, so the collider is what tells two hits apart in
    /// these tests.
    /// </summary>
    private static WheelHit HitOn(Collider c) => new() { Collider = c, Normal = Vector3.UnitY };

    [Fact]
    public void The_tracker_follows_the_collider_it_rides_and_looks_its_ramp_up_only_when_the_collider_changes()
    {
        using var p = new Park(Quaternion.Identity, Quarter());
        p.Runner.Run(() =>
        {
            Assert.Equal(VertJumpData.None, p.Tracker.ResolveJump());
            p.Tracker.MarkHit(HitOn(p.RampCollider));
            Assert.True(p.Tracker.RampTracked());
            p.Tracker.MarkHit(HitOn(p.Plain));
            Assert.False(p.Tracker.RampTracked());
            Assert.Equal(VertJumpData.None, p.Tracker.ResolveJump());

            p.Tracker.MarkHit(HitOn(p.RampCollider));
            // The same collider again finds the ramp it stored, not a fresh lookup: a cleared reference stays cleared.
            p.Tracker.ramp = null;
            p.Tracker.MarkHit(HitOn(p.RampCollider));
            Assert.Null(p.Tracker.ramp);
            // Clear has to forget the collider as well as the ramp: if it kept the collider, the
            // next hit would count as unchanged and the ramp would stay null, as it did just
            // above.
            p.Tracker.Clear();
            p.Tracker.MarkHit(HitOn(p.RampCollider));
            Assert.Same(p.Ramp, p.Tracker.ramp);
        });
    }

    /// <summary>
    /// Each height lies 5 cm from the expected limit, which is 3 − min(speed / 25, 1) × 0.6. The 30
    /// m/s row also proves the cap: without it the limit would be 3 − 1.2 × 0.6 = 2.28 m, and 2.35
    /// m would wrongly count as a vert jump.
    /// </summary>
    public static TheoryData<string, float, float, bool> Thresholds() => new()
    {
        // At standstill the wall counts from the ramp's own 3 m; the ramp stands at y 0, so that is the world height.
        { "still, below the ramp's height", 0f, 2.95f, false },
        { "still, above the ramp's height", 0f, 3.05f, true },
        // At 25 m/s into the wall (or faster) the tracker's 2.4 m counts.
        { "25 m/s, above the tracker's height", 25f, 2.45f, true },
        { "30 m/s, below the tracker's height", 30f, 2.35f, false },
        // Halfway: 3 − 0.5 × 0.6 = 2.7 m.
        { "12.5 m/s, just above halfway", 12.5f, 2.75f, true },
        { "12.5 m/s, just below halfway", 12.5f, 2.65f, false },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void The_faster_the_board_runs_into_the_wall_the_lower_a_vert_jump_still_counts(string _, float intoWall, float height, bool vert)
    {
        using var p = new Park(Quaternion.Identity, Quarter());
        p.Runner.Run(() => p.Tracker.MarkHit(HitOn(p.RampCollider)));
        var rampAt = new Vector3(10f, 0f, 20f);
        // The wall is at local z = −3, so −2.7 puts the board 0.3 m in front of it. The normal is
        // +Z, so a negative z velocity runs into the wall, and removing that part from (0, 4, −v)
        // leaves straight up.
        var data = p.Jump(rampAt + new Vector3(0.5f, height, -2.7f), new Vector3(0f, 4f, -intoWall));
        Assert.Equal(vert, data.isVertJump);
        Assert.Equal(Vector3.UnitZ, data.vertNormal);
        Assert.False(data.isCorner);
        // Up the wall: the part along the normal is gone, whether or not it is a vert jump.
        Assert.True(Vector3.Distance(Vector3.UnitY, data.jumpDirection) < 1e-4f, $"jump direction {data.jumpDirection}");
    }

    [Fact]
    public void A_board_moving_parallel_to_the_wall_uses_the_ramp_s_height_and_jumps_along_it()
    {
        using var p = new Park(Quaternion.Identity, Quarter());
        p.Runner.Run(() => p.Tracker.MarkHit(HitOn(p.RampCollider)));
        var rampAt = new Vector3(10f, 0f, 20f);
        // The velocity has no z part, so the speed into the wall is 0 and the limit stays at 3 m:
        // 2.9 m fails and 3.1 m passes. With nothing to remove along the normal, the direction is
        // the velocity normalised, about (0.89, 0.45, 0).
        Assert.False(p.Jump(rampAt + new Vector3(0f, 2.9f, -2.7f), new Vector3(6f, 3f, 0f)).isVertJump);
        var data = p.Jump(rampAt + new Vector3(0f, 3.1f, -2.7f), new Vector3(6f, 3f, 0f));
        Assert.True(data.isVertJump);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(6f, 3f, 0f)), data.jumpDirection) < 1e-4f);
    }

    [Fact]
    public void A_board_running_exactly_along_the_wall_normal_has_no_direction_up_the_wall_and_gets_no_vert_jump()
    {
        using var p = new Park(Quaternion.Identity, Quarter());
        p.Runner.Run(() => p.Tracker.MarkHit(HitOn(p.RampCollider)));
        // Height is not what refuses this jump: at 8 m/s the limit is 3 − 0.32 × 0.6, about 2.81
        // m, and the board is at 3.4 m. Taking the normal's part out of the velocity leaves a zero
        // vector, which must come back as zero and not as NaN from a normalisation.
        var data = p.Jump(new Vector3(10f, 3.4f, 17.3f), new Vector3(0f, 0f, -8f));
        Assert.False(data.isVertJump);
        Assert.Equal(Vector3.Zero, data.jumpDirection);
    }

    [Fact]
    public void The_vert_air_position_clamps_only_the_distance_from_the_coping()
    {
        using var p = new Park(Quaternion.Identity, Quarter());
        p.Runner.Run(() => p.Tracker.MarkHit(HitOn(p.RampCollider)));
        // The coping in world space: the ramp's position (10, 0, 20) plus the local (0, 3.5, −3),
        // with no rotation.
        var coping = new Vector3(10f, 3.5f, 17f);
        // Pairs of the distance in front of the coping and the distance expected back, which is
        // held between 0.2 and 0.5 m. 0.3 passes unchanged, and −0.4, behind the coping, comes
        // forward to 0.2.
        foreach (var (offset, expectedZ) in new[] { (1.5f, 0.5f), (0.05f, 0.2f), (0.3f, 0.3f), (-0.4f, 0.2f) })
        {
            p.Jump(coping + new Vector3(0.8f, 1.2f, offset), new Vector3(0f, 3f, -2f));
            var air = p.Runner.Run(() => p.Tracker.GetVertAirPosition());
            Assert.True(Vector3.Distance(coping + new Vector3(0.8f, 1.2f, expectedZ), air) < 1e-4f, $"offset {offset}: {air}");
        }
        // Uses the position left by the last pass of the loop, 1.2 m above the coping and 0.4 m
        // behind it.
        Assert.True(p.Runner.Run(() => p.Tracker.IsAboveRamp()));
    }

    [Fact]
    public void A_ramp_turned_a_quarter_round_answers_in_world_space()
    {
        using var p = new Park(Mathx.Euler(0f, 90f, 0f), Quarter());
        var answers = p.Runner.Run(() => (p.Ramp.TranslateCopingPosition(), p.Ramp.TranslateVertNormal(), p.Ramp.TranslateMinVertPoint(), p.Ramp.TranslateMinVertY(), p.Ramp.TranslateVertY(2f)));
        // +90° of yaw turns +Z into +X: the wall at local z = −3 lies 3 m to the −X side.
        Assert.True(Vector3.Distance(new Vector3(7f, 3.5f, 20f), answers.Item1) < 1e-4f, $"coping {answers.Item1}");
        Assert.True(Vector3.Distance(Vector3.UnitX, answers.Item2) < 1e-4f, $"normal {answers.Item2}");
        // The point is the ramp's own position raised by 3 m, so x and z stay at 10 and 20. Yaw
        // does not change heights and the ramp stands at y 0, which is why the two heights after
        // this equal their local values.
        Assert.True(Vector3.Distance(new Vector3(10f, 3f, 20f), answers.Item3) < 1e-4f, $"min point {answers.Item3}");
        Assert.Equal(3f, answers.Item4, 4);
        Assert.Equal(2f, answers.Item5, 4);
    }

    /// <summary>
    /// A missing shape has to act like no ramp at all: the hit collider carries a VertRamp, yet the
    /// tracker reports none tracked. Several queries run in a row, so the single log entry at the
    /// end shows that the warning is not repeated.
    /// </summary>
    [Fact]
    public void A_ramp_without_data_launches_nothing_and_says_so_once()
    {
        using var p = new Park(Quaternion.Identity, null);
        p.Runner.Run(() =>
        {
            p.Tracker.MarkHit(HitOn(p.RampCollider));
            Assert.False(p.Tracker.RampTracked());
            Assert.False(p.Tracker.IsAboveRamp());
            Assert.Equal(VertJumpData.None, p.Tracker.ResolveJump());
            Assert.Equal(VertJumpData.None, p.Tracker.ResolveJump());
        });
        Assert.Single(p.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no RampData", StringComparison.Ordinal));
    }
}
