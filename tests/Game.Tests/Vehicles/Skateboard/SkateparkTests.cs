using System.Numerics;
using App.Vehicles.Bicycle;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Vehicles.Skateboard;

/// <summary>The ridden board on the city's ramps: vert jumps up the quarter pipe, the kicker, the loop, and a board caught on an edge.</summary>
public class SkateparkTests(ITestOutputHelper output)
{
    /// <summary>The hero rides the board, which is then put at the start of a run along +Z.</summary>
    private static SkateFixture OnRun(Vector3 start, float speed, Quaternion? heading = null)
    {
        var f = SkateFixture.Create();
        Assert.True(f.Mount(), "the hero never rode the board");
        f.StepSeconds(0.3);
        var rotation = heading ?? Quaternion.Identity;
        f.Place(start, rotation, Vector3.Transform(Vector3.UnitZ, rotation) * speed);
        return f;
    }

    private string Trace(SkateFixture f) =>
        $"t {f.World.Time.TimeAsDouble:F2} pos {f.Body.Position} v {f.Body.Velocity} air {f.Controller.InAir} vert {f.Controller.IsVertJumping} mode {f.Modes.Mode}";

    /// <summary>What one run up the quarter pipe showed.</summary>
    private sealed record PipeRun(bool VertJumped, Vector3 VertNormal, float MinGap, float MaxGap, double? BackOnWall, bool Thrown, float Highest, float LookDown);

    /// <summary>
    /// Rides straight at the quarter pipe from 25 m at <paramref name="speed"/> with W held, pressing Space once the
    /// board is on the wall's vertical part when <paramref name="jump"/>, for up to 8 s.
    /// </summary>
    private PipeRun RideThePipe(float speed, bool jump, bool throttle = true, float from = 25f)
    {
        using var f = OnRun(new Vector3(SkateFixture.RunX, 0f, SkateFixture.PipeFootZ - from), speed);
        float wallZ = SkateFixture.PipeFootZ + 3f;
        if (throttle) f.Hero.Press(KeyCode.W);
        bool pressed = false, vert = false, thrown = false;
        double? vertAt = null, back = null;
        var normal = Vector3.Zero;
        float minGap = float.PositiveInfinity, maxGap = float.NegativeInfinity, highest = 0f, lookDown = -1f;
        for (int i = 0; i < 60 * 8 && back is null; i++)
        {
            f.Step();
            var p = f.Body.Position;
            highest = MathF.Max(highest, p.Y);
            if (i % 10 == 0) output.WriteLine(Trace(f));
            if (jump && !pressed && p.Y > 3.05f && f.Body.Velocity.Y > 0f)
            {
                f.Hero.Tap(KeyCode.Space);
                pressed = true;
            }
            if (f.Controller.IsVertJumping)
            {
                vert = true;
                vertAt ??= f.World.Time.TimeAsDouble;
                normal = f.Controller.VertNormal;
                lookDown = MathF.Max(lookDown, f.Run(() => Vector3.Dot(f.Hero.Camera.Transform.Forward, -Vector3.UnitY)));
                // Above the coping, once the pull had a few steps to bring the board into its band.
                if (p.Y > 4.2f)
                {
                    minGap = MathF.Min(minGap, wallZ - p.Z);
                    maxGap = MathF.Max(maxGap, wallZ - p.Z);
                }
            }
            else if (vert && !f.Controller.InAir && f.Controller.wheel!.IsGrounded)
            {
                back = f.World.Time.TimeAsDouble - vertAt;
            }
            thrown |= f.Modes.Mode != StreetVehicleMode.Player;
        }
        output.WriteLine(Trace(f));
        return new PipeRun(vert, normal, minGap, maxGap, back, thrown, highest, lookDown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_throttle_into_the_quarter_pipe_goes_straight_up_the_wall_hangs_in_front_of_it_and_comes_back_onto_it(bool jump)
    {
        var run = RideThePipe(6f, jump);
        Assert.True(run.VertJumped, "no vert jump");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, run.VertNormal) < 1e-3f, $"the jump's normal {run.VertNormal}");
        Assert.False(run.Thrown, "the rider was thrown");
        output.WriteLine($"gap {run.MinGap} .. {run.MaxGap}, back after {run.BackOnWall} s, highest {run.Highest} m");
        // The pull holds the band; the board's own drift may carry it one step's travel (about a centimetre) past.
        Assert.InRange(run.MinGap, 0.19f, 0.515f);
        Assert.InRange(run.MaxGap, 0.19f, 0.515f);
        Assert.True(run.LookDown > 0.99f, $"the chase camera looked down only {run.LookDown} during the vert jump");
        Assert.NotNull(run.BackOnWall);
        Assert.True(run.BackOnWall < 3.0, $"back on the wall after {run.BackOnWall} s");
    }

    [Fact]
    public void Slow_up_the_transition_the_board_rolls_back_down_without_a_vert_jump()
    {
        var run = RideThePipe(4f, jump: false, throttle: false, from: 2f);
        Assert.False(run.VertJumped);
        Assert.False(run.Thrown);
        Assert.True(run.Highest is > 0.2f and < 3f, $"the board reached {run.Highest} m");
    }

    [Fact]
    public void Off_the_kicker_the_board_flies_and_lands_upright_without_a_crash()
    {
        using var f = OnRun(new Vector3(SkateFixture.KickerX, 0f, SkateFixture.KickerZ - 6f), 8f);
        bool thrown = false, landed = false;
        int airborne = 0;
        float highest = 0f;
        for (int i = 0; i < 60 * 4 && !landed; i++)
        {
            f.Step();
            if (i % 6 == 0) output.WriteLine(Trace(f));
            highest = MathF.Max(highest, f.Body.Position.Y);
            bool grounded = f.Controller.wheel!.IsGrounded;
            if (!grounded) airborne++;
            landed = airborne > 10 && grounded && f.Body.Position.Z > SkateFixture.KickerZ + 1f;
            thrown |= f.Modes.Mode != StreetVehicleMode.Player;
        }
        // A flight of a third of a second stays under the fall delay: the rider keeps his stance and lands in it.
        Assert.True(airborne > 10, $"the board was off the ground for {airborne} steps");
        Assert.True(highest > 0.6f, $"the board rose only to {highest} m");
        Assert.True(landed, "the board never landed beyond the kicker");
        Assert.False(thrown, "the rider was thrown");
        f.StepSeconds(0.5);
        Assert.Equal(StreetVehicleMode.Player, f.Modes.Mode);
        var up = f.Board.Transform.Up;
        Assert.True(Vec3.Angle(Vector3.UnitY, up) < 10f, $"the board stands {Vec3.Angle(Vector3.UnitY, up)}° off upright after landing");
    }

    [Fact]
    public void A_board_hung_on_an_edge_in_the_air_throws_its_rider_off_and_one_on_the_ground_never_does()
    {
        using var f = SkateFixture.Create();
        Assert.True(f.Mount());
        f.StepSeconds(2.0);
        Assert.Equal(StreetVehicleMode.Player, f.Modes.Mode);

        // The deck's capsule rests on the wall's top edge with the wheel past it: no wheel contact, no fall.
        var wall = SkateFixture.WallAt;
        f.Place(new Vector3(wall.X, 2f - 0.11f + 0.005f, wall.Z + 0.25f + 0.12f), Quaternion.Identity, Vector3.Zero);
        bool thrownAt = f.RunUntil(() => f.Modes.Mode != StreetVehicleMode.Player, 120);
        output.WriteLine(Trace(f));
        Assert.True(thrownAt, "the rider stayed on a board hung on the edge");
        Assert.Null(f.Hub.driver);
    }

    [Fact]
    public void The_corner_pipe_launches_vert_jumps_too()
    {
        // Along the corner's bisector, into the wedge from its open side.
        var heading = Mathx.Euler(0f, 45f, 0f);
        var corner = new Vector3(-150f, 0f, -150f);
        using var f = OnRun(corner - (Vector3.Transform(Vector3.UnitZ, heading) * 20f), 6f, heading);
        f.Hero.Press(KeyCode.W);
        bool vert = false, thrown = false;
        var normal = Vector3.Zero;
        for (int i = 0; i < 60 * 6 && !vert; i++)
        {
            f.Step();
            if (i % 10 == 0) output.WriteLine(Trace(f));
            if (f.Controller.IsVertJumping)
            {
                vert = true;
                normal = f.Controller.VertNormal;
            }
            thrown |= f.Modes.Mode != StreetVehicleMode.Player;
        }
        output.WriteLine(Trace(f));
        Assert.True(vert, "no vert jump from the corner");
        Assert.False(thrown);
        float r = 1f / MathF.Sqrt(2f);
        Assert.True(Vector3.Distance(new Vector3(-r, 0f, -r), normal) < 1e-3f, $"the corner's normal {normal}");
    }
}
