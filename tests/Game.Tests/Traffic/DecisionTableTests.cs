/*
 * Pins the traffic AI's decision rules as tables of inputs and expected outputs, without building
 * a world or stepping physics. The first group covers lane following: allowed speed, pedals,
 * heading back to the lane and steering strength. The second feeds hand-made ray readings to
 * ForwardSteer, with and without a passing side, and checks the escape direction it hands back
 * through a ref argument. The last builds a TrafficRoll from template lists and checks which kind
 * of vehicle a draw selects. Angles and steering are positive to the right throughout.
 */
using App.Settings;
using App.Spawn;
using App.Vehicles.Car.Navigation;
using Engine;

namespace Game.Tests.Traffic;

public class DecisionTableTests
{
    /// <summary>
    /// The ramp is next + remain × factor, capped at the threshold: 6 + 10 × 0.35 = 9.5, while 40 ×
    /// 0.5 = 20 is cut to 14. Before a stop line it has a floor of 1 m/s, so 1.5 × 0.5 = 0.75
    /// becomes 1, until less than a metre remains and the result drops to 0.
    /// </summary>
    [Theory]
    // Stop line ahead (next 0) with the Part's 0.5 and the templates' 0.35: 0 in the last metre, 1 m/s from 1 m, then the ramp.
    [InlineData(14f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(14f, 0f, 1f, 0.5f, 1f)]
    [InlineData(14f, 0f, 1.5f, 0.5f, 1f)]
    [InlineData(14f, 0f, 10f, 0.5f, 5f)]
    [InlineData(14f, 0f, 40f, 0.5f, 14f)]
    [InlineData(14f, 0f, 0.9f, 0.35f, 0f)]
    [InlineData(14f, 0f, 10f, 0.35f, 3.5f)]
    [InlineData(14f, 0f, 50f, 0.35f, 14f)]
    // A turn lane next (6 m/s): the ramp starts at the turn's speed; an open road keeps the limit.
    [InlineData(16f, 6f, 10f, 0.35f, 9.5f)]
    [InlineData(14f, 16f, 2f, 0.35f, 14f)]
    public void The_allowed_speed_ramps_down_to_what_comes_next(float threshold, float next, float remain, float factor, float expected) =>
        Assert.Equal(expected, LaneFollowingRules.TargetSpeed(threshold, next, remain, factor), 3);

    /// <summary>
    /// A gap of 15 m calls for the full brake at 8 m/s but not at 5, so the gap that counts as too
    /// short depends on speed. A box hit brakes fully even at 3 m/s. Near the target the car coasts
    /// (13.8 against 14), well below it the throttle is 0.8, and above it only the light brake of
    /// -0.4 is used.
    /// </summary>
    [Theory]
    // v, target, distance to the car ahead, angle, sideways offset, box hit → throttle, brake
    [InlineData(7f, 14f, 999f, 0f, 2.6f, false, 0f, -1f)]
    [InlineData(8f, 14f, 15f, 0f, 0f, false, 0f, -1f)]
    [InlineData(5f, 14f, 15f, 0f, 0f, false, 0.8f, 0f)]
    [InlineData(7f, 14f, 999f, 45f, 0f, false, 0f, -1f)]
    [InlineData(3f, 14f, 999f, 0f, 0f, true, 0f, -1f)]
    [InlineData(13.8f, 14f, 999f, 0f, 0f, false, 0f, 0f)]
    [InlineData(10f, 14f, 999f, 0f, 0f, false, 0.8f, 0f)]
    [InlineData(16f, 14f, 999f, 0f, 0f, false, 0f, -0.4f)]
    // Turned and beside its lane at once (knocked): braked down to a crawl, either alone only above 6 m/s; not in a
    // turn, where a long vehicle lags that far.
    [InlineData(5f, 14f, 999f, 50f, 3f, false, 0f, -1f)]
    [InlineData(5f, 14f, 999f, -50f, -3f, false, 0f, -1f)]
    [InlineData(1.5f, 14f, 999f, 50f, 3f, false, 0.8f, 0f)]
    [InlineData(5f, 14f, 999f, 50f, 2f, false, 0.8f, 0f)]
    [InlineData(5f, 14f, 999f, 30f, 3f, false, 0.8f, 0f)]
    [InlineData(5f, 14f, 999f, 50f, 3f, false, 0.8f, 0f, true)]
    public void The_lane_follower_chooses_throttle_and_brake(float v, float target, float d, float angle, float x, bool box, float throttle, float brake, bool turn = false)
    {
        var (t, b) = LaneFollowingRules.Speed(v, target, d, angle, x, box, 6f, turn);
        Assert.Equal((throttle, brake), (t, b));
    }

    /// <summary>
    /// The angle has the opposite sign to the offset. The rows fit 30° per metre beyond the first
    /// 0.2 m, times the coefficient, capped at 80°: (1.2 - 0.2) × 30 = 30, half of that at
    /// coefficient 0.5, and 0 at 0.1 m. The radius rows below fit the same 0.2 m: acos(1 - 0.75 × 2
    /// / 8) = 35.659° for an offset of 2.2 m.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0f)]
    [InlineData(1.2f, 1f, -30f)]
    [InlineData(-1.2f, 1f, 30f)]
    [InlineData(5f, 1f, -80f)]
    [InlineData(1.2f, 0.5f, -15f)]
    public void The_allowed_angle_turns_back_towards_the_lane(float x, float coeff, float expected) =>
        Assert.Equal(expected, LaneFollowingRules.AllowedAngle(x, coeff, 30f), 3);

    /// <summary>A vehicle circling no tighter than the radius heads back no steeper than it can straighten out of on three quarters of the way; a car's circle rarely binds.</summary>
    [Theory]
    [InlineData(2.2f, 8f, -35.659f)]
    [InlineData(-1.2f, 8f, 25.008f)]
    [InlineData(1.2f, 4.9f, -30f)]
    [InlineData(30f, 8f, -80f)]
    public void The_allowed_angle_keeps_within_what_the_turning_circle_straightens_out_of(float x, float radius, float expected) =>
        Assert.Equal(expected, LaneFollowingRules.AllowedAngle(x, 1f, 30f, radius), 2);

    /// <summary>
    /// The correction is four times the offset with its sign reversed, limited to 1 either way:
    /// 0.35 m would give -1.4 and is held at -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, -0.4f)]
    [InlineData(-0.2f, 0.8f)]
    [InlineData(0.35f, -1f)]
    public void A_car_driving_straight_heads_a_little_back_to_its_lane_s_middle(float x, float expected) =>
        Assert.Equal(expected, LaneFollowingRules.StraightCentringAngle(x), 3);

    // A rear wheel at the origin heading north (+z); its right is +x. Corner given as (x, z).
    [Theory]
    [InlineData("corner ahead, 0.3 m right of its line: hold", 0.3f, 4f, 1, true)]
    [InlineData("its line already over the corner: hold", -0.2f, 2f, 1, true)]
    [InlineData("corner 0.6 m right of its line: turn on", 0.6f, 3f, 1, false)]
    [InlineData("wheel level with the corner or past it: turn on", 0.2f, -0.1f, 1, false)]
    [InlineData("beyond the watched reach: turn on", 0.2f, 9f, 1, false)]
    [InlineData("a left turn's corner, 0.3 m left of the line: hold", -0.3f, 4f, -1, true)]
    public void Steering_holds_off_a_kerb_corner_the_rear_wheel_would_cut(string @case, float cornerX, float cornerZ, int side, bool holds) =>
        Assert.True(holds == LaneFollowingRules.HoldsOffCorner(System.Numerics.Vector2.Zero, System.Numerics.Vector2.UnitY, new System.Numerics.Vector2(cornerX, cornerZ), side), @case);

    [Fact]
    public void Steering_weakens_with_speed_and_follows_the_heading_error()
    {
        Assert.Equal(1f, LaneFollowingRules.SteerCoefficient(1f, 1.5f, 25f, 0.2f));
        Assert.Equal(0.2f, LaneFollowingRules.SteerCoefficient(30f, 1.5f, 25f, 0.2f));
        // 13.25 lies midway between 1.5 and 25, so the coefficient is midway between 1 and 0.2,
        // which shows the fall to be linear.
        Assert.Equal(0.6f, LaneFollowingRules.SteerCoefficient(13.25f, 1.5f, 25f, 0.2f), 3);
        // Steering is the heading error over 20: (10 - 0) / 20 = 0.5. The next case would give -30
        // / 20 = -1.5 and is clamped to -1.
        Assert.Equal(0.5f, LaneFollowingRules.Steer(0f, 10f, 1f, 20f), 3);
        Assert.Equal(-1f, LaneFollowingRules.Steer(30f, 0f, 1f, 20f), 3);
        Assert.Equal(0f, LaneFollowingRules.Steer(5f, 5f, 1f, 20f), 3);
    }

    /// <summary>
    /// Builds readings from distances alone: 999 stands for a ray that hits nothing, and a smaller
    /// value also sets that ray's hit flag. l0 and r0 are the inner side rays, l1 and r1 the outer
    /// ones, so a row names only the rays that matter to it.
    /// </summary>
    private static ForwardRays Rays(float middle = 999f, float l0 = 999f, float l1 = 999f, float r0 = 999f, float r1 = 999f) =>
        new(middle < 999f, middle, l0 < 999f, l0, l1 < 999f, l1, r0 < 999f, r0, r1 < 999f, r1);

    /// <summary>
    /// The A rows have the middle ray blocked at 2 m; the B rows have it free or hitting farther
    /// off, as at 4 m. In A.11 the side distances are summed, 3 m on the right against 2 m on the
    /// left, so the car goes right. In B.1 and B.2 a hit on an outer side ray steers away, by 1
    /// when near and 0.6 at 2 m. In B.3 steering is the angle over 30, limited to 1, and the
    /// earlier escape is cleared. Slow-down comes only in the A.11 row driven at 8 m/s.
    /// </summary>
    public static TheoryData<string, ForwardRays, float, float, float, float, float, bool> SteerCases => new()
    {
        // rule, rays, angle, speed, previous escape → steering, escape after, slow-down
        { "A.1 right passable, escaping right", Rays(2f, l0: 1f, r0: 4.5f), -40f, 3f, 1f, 1f, 1f, false },
        { "A.2 left passable, escaping left", Rays(2f, r0: 1f, l0: 4.5f), 40f, 3f, -1f, -1f, -1f, false },
        { "A.3 right clear, target right", Rays(2f, l0: 1f), 10f, 3f, 0f, 1f, 1f, false },
        { "A.4 left clear, target left", Rays(2f, r0: 1f), -10f, 3f, 0f, -1f, -1f, false },
        { "A.5 right clear, target a little left", Rays(2f, l0: 1f), -24f, 3f, 0f, 1f, 1f, false },
        { "A.5 tie at 25° goes on", Rays(2f, r0: 3f, r1: 3f), -25f, 3f, 0f, -1f, -1f, false },
        { "A.6 left clear, target a little right", Rays(2f, r0: 1f), 24f, 3f, 0f, -1f, -1f, false },
        { "A.7 right passable, target right", Rays(2f, r0: 4.5f, l0: 1f), 10f, 3f, 0f, 1f, 1f, false },
        { "A.8 left passable, target left", Rays(2f, l0: 4.5f, r0: 1f), -10f, 3f, 0f, -1f, -1f, false },
        { "A.9 right passable, target a little left", Rays(2f, r0: 4.5f, l0: 1f), -20f, 3f, 0f, 1f, 1f, false },
        { "A.10 only the left passable", Rays(2f, l0: 4.5f, r0: 1f), 60f, 3f, 0f, -1f, -1f, false },
        { "A.10 only the right passable", Rays(2f, r0: 4.5f, l0: 1f), -60f, 3f, 0f, 1f, 1f, false },
        { "A.11 more room right", Rays(2f, 1f, 1f, 1.5f, 1.5f), 0f, 3f, 0f, 1f, 1f, false },
        { "A.11 more room left, fast", Rays(2f, 1.5f, 1.5f, 1f, 1f), 0f, 8f, 0f, -1f, -1f, true },
        { "A.11 no room at 0.8 m", Rays(2f, 0.8f, 0.8f, 0.7f, 0.7f), 0f, 3f, 0f, 0f, 0f, false },
        { "B.1 left ray hits near", Rays(l1: 1f), 0f, 3f, 0f, 1f, 1f, false },
        { "B.1 left ray hits far", Rays(l1: 2f), 0f, 3f, 0f, 0.6f, 1f, false },
        { "B.2 middle hits beyond 2.5 m", Rays(4f), 0f, 3f, 0f, -1f, -1f, false },
        { "B.2 right ray hits far", Rays(r1: 2f), 0f, 3f, 0f, -0.6f, -1f, false },
        { "B.3 target 90° right", Rays(), 90f, 3f, 1f, 1f, 0f, false },
        { "B.3 target 15° right", Rays(), 15f, 3f, 0f, 0.5f, 0f, false },
        { "B.3 target ahead", Rays(), 0f, 3f, 0f, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(SteerCases))]
    public void The_target_driver_steers_round_what_its_rays_see(string rule, ForwardRays rays, float angle, float speed, float previous, float steering, float escape, bool slowDown)
    {
        // The escape direction is both input and output, so a copy goes in by ref and the theory's
        // own parameter stays as given for the comparison.
        float direction = previous;
        float got = ForwardSteer.Steer(angle, speed, 6f, ref direction, rays, out bool slow);
        Assert.True(steering == got && escape == direction && slowDown == slow, $"{rule}: steering {got}, escape {direction}, slow-down {slow}");
    }

    /// <summary>
    /// With a passing side given and the way blocked at 2 m, the outer ray on that side decides:
    /// room at 2.5 m lets the car pull out, 1.5 m makes it wait with steering and escape both 0.
    /// The other side is not taken even when its rays are clear or an earlier escape pointed there.
    /// </summary>
    public static TheoryData<string, ForwardRays, float, float, float, float, float, bool> PassingSideCases => new()
    {
        // case, rays, speed, previous escape, passing side → steering, escape after, slow-down
        { "kerb side clear, blocker's corner in the inner ray", Rays(1.8f, l0: 1.8f), 1f, 0f, -1f, -1f, -1f, false },
        { "an earlier escape to the kerb side is not kept", Rays(2f, l0: 1f), 1f, 1f, -1f, -1f, -1f, false },
        { "the passing side's outer ray has room beyond 2 m", Rays(2f, l1: 2.5f), 1f, 0f, -1f, -1f, -1f, false },
        { "a car beside in the next lane: it waits", Rays(2f, l1: 1.5f), 1f, -1f, -1f, 0f, 0f, false },
        { "a car beside, fast: it waits and slows", Rays(2f, l1: 1.5f), 8f, 0f, -1f, 0f, 0f, true },
        { "the passing lane on the right", Rays(2f, r0: 2f), 1f, 0f, 1f, 1f, 1f, false },
        { "nothing within 2.5 m ahead: the side-ray rules as before", Rays(4f), 1f, 0f, -1f, -1f, -1f, false },
    };

    [Theory]
    [MemberData(nameof(PassingSideCases))]
    public void Driving_round_in_its_lane_it_pulls_out_into_the_passing_lane_only(string @case, ForwardRays rays, float speed, float previous, float passingSide, float steering, float escape, bool slowDown)
    {
        float direction = previous;
        // The target lies a little to the other side, where the rays alone would send the car.
        float got = ForwardSteer.Steer(-passingSide * 5f, speed, 6f, ref direction, rays, out bool slow, passingSide);
        Assert.True(steering == got && escape == direction && slowDown == slow, $"{@case}: steering {got}, escape {direction}, slow-down {slow}");
    }

    /// <summary>
    /// The build action is empty because the roll only selects a template here and none is built.
    /// </summary>
    private static VehicleTemplateRef[] List(string name) => [new VehicleTemplateRef { template = new Template(name, _ => { }), tid = name }];

    private static VehicleTemplatesAsset FullSet(bool police = true) => new()
    {
        templates = List("car"),
        superSportTemplates = List("sport"),
        policeTemplates = police ? List("police") : [],
        taxiTemplates = List("taxi"),
        ambulanceTemplates = List("ambulance"),
        firetruckTemplates = List("firetruck"),
        garbageTruckTemplates = List("garbage"),
        bikeTemplates = List("bike"),
    };

    /// <summary>
    /// The draw is compared with running sums of the band widths, and a band includes its upper
    /// edge: 60 is still a normal car, 60.01 is not. A held fire truck takes out its 20, so the
    /// garbage truck's edge moves from 155 down to 135. Bikes at their limit take out both
    /// motorbike bands, 30 + 10.
    /// </summary>
    [Theory]
    [InlineData(false, false, "0 normal car|60 normal car|60.01 super-sport car|65 super-sport car|85 police car|100 taxi|120 ambulance|140 fire truck|155 garbage truck|185 motorbike|195 police motorbike")]
    [InlineData(true, false, "0 normal car|60 normal car|60.01 super-sport car|65 super-sport car|85 police car|100 taxi|120 ambulance|135 garbage truck|140 motorbike|165 motorbike|166 police motorbike")]
    [InlineData(false, true, "0 normal car|65 super-sport car|85 police car|100 taxi|120 ambulance|140 fire truck|155 garbage truck")]
    [InlineData(true, true, "0 normal car|120 ambulance|135 garbage truck")]
    public void The_roll_picks_the_first_band_whose_running_sum_reaches_the_draw(bool firetruckHeld, bool bikesAtLimit, string table)
    {
        var roll = new TrafficRoll(FullSet());
        foreach (var row in table.Split('|'))
        {
            // Splitting at the first space only keeps kinds of several words, such as "police
            // motorbike", in one piece.
            var parts = row.Split(' ', 2);
            // The invariant culture keeps "60.01" readable on machines whose decimal separator is
            // a comma.
            float r = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(parts[1], roll.BandAt(r, firetruckHeld, bikesAtLimit)!.Kind);
        }
        float top = roll.Total(firetruckHeld, bikesAtLimit);
        Assert.Equal((firetruckHeld, bikesAtLimit) switch { (false, false) => 195f, (true, false) => 175f, (false, true) => 155f, _ => 135f }, top);
        // A draw equal to the total must still land in the last band, or the highest possible roll
        // would pick nothing.
        Assert.Equal(bikesAtLimit ? "garbage truck" : "police motorbike", roll.BandAt(top, firetruckHeld, bikesAtLimit)!.Kind);
    }

    [Fact]
    public void Empty_lists_drop_out_of_the_roll()
    {
        var roll = new TrafficRoll(FullSet(police: false));
        // Without the police band the taxi's 15 follow straight after 65, so its edge is exactly
        // 80; with the full set the same draw is a police car.
        Assert.Equal("taxi", roll.BandAt(80f, false, false)!.Kind);
        // 195 less the police car's 20. The police motorbike band stays, because it does not
        // depend on the police car list.
        Assert.Equal(175f, roll.Total(false, false));
        Assert.Equal(new[] { "police car" }, roll.EmptyKinds);
        // With no templates at all the roll reports failure through its return value instead of
        // throwing, and the out value is ignored.
        var none = new TrafficRoll(new VehicleTemplatesAsset());
        Assert.False(none.HasAny);
        Assert.False(none.Roll(new RandomSource(1), false, false, out _));
    }
}
