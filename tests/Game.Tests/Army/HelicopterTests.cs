/*
 * Covers the army helicopter from its appearance to its wreck: the circuit that switches it on by
 * wanted level and distance, the timing of its gun and rockets, its turret limits and aim ray, and
 * its crash. Scene tests get a fixture with a twelve-point circuit from WithCircuit, usually move
 * the circuit's centre near the hero, set the criminality and wait just over 8 s for the circuit's
 * next check. The fire rule is tested without a scene, by stepping it at 1/60 s with a chosen
 * sight pattern and a fixed random source, which makes those results repeatable.
 */
using System.Numerics;
using App.Enemies;
using App.Enemies.Vehicles;
using App.Enemies.Vehicles.Helicopter;
using App.Util;
using App.Vehicles.Helicopter;
using App.Vehicles.Helicopter.AI;
using Content.Army;
using Engine;
using Engine.Paths;

namespace Game.Tests.Army;

public class HelicopterTests
{
    private static readonly Vector3 Centre = new(0, 35, 100);

    /// <summary>
    /// Twelve points 30° apart on a circle of 90 m radius at the centre's height: k = 0 lies at z =
    /// 190, k = 3 at x = 90, z = 100.
    /// </summary>
    private static Vector3[] Ring() => Enumerable.Range(0, 12)
        .Select(k => Centre + new Vector3(MathF.Sin(k * MathF.PI / 6f), 0, MathF.Cos(k * MathF.PI / 6f)) * 90f).ToArray();

    /// <summary>
    /// The caller must dispose the fixture. The circuit is assigned inside the scene callback, so
    /// it is set only once Create has run that callback.
    /// </summary>
    private static (ArmyFixture F, SplineCircuit Circuit) WithCircuit(Action<SceneBuilder, ArmyFixture>? more = null)
    {
        SplineCircuit circuit = null!;
        var f = ArmyFixture.Create(blockers: false, groundSize: 800f, scene: (b, fx) =>
        {
            var marker = b.CreateObject("Circuit");
            marker.Transform.Position = Centre;
            var virtualPlayer = b.CreateObject("Marker").AddComponent<VirtualPlayer>().Transform;
            circuit = AirCircuits.Build(b, marker, Ring(), virtualPlayer);
            more?.Invoke(b, fx);
        });
        return (f, circuit);
    }

    /// <summary>
    /// Three stars are the least that counts, and the distance is measured flat. In the third row
    /// the centre lies 99 m away and 200 m up, about 223 m in a straight line, and the circuit
    /// still switches on; 101 m on the flat is too far.
    /// </summary>
    [Theory]
    [InlineData(2, 0f, 0f, false)]
    [InlineData(3, 0f, 0f, true)]
    [InlineData(4, 99f, -200f, true)]
    [InlineData(3, 101f, 0f, false)]
    public void The_circuit_switches_on_with_three_stars_within_100_m_of_its_centre(int stars, float distance, float height, bool on)
    {
        var (f, circuit) = WithCircuit();
        using var _ = f;
        // The hero stands on the ground; the circuit's centre is raised instead.
        f.Hero.Run(() => circuit.Transform.Position = new Vector3(distance, -height, 0));
        f.SetCriminality(Threshold(stars));
        f.StepSeconds(8.1);
        // Checked first, so that a wanted level which had decayed below the intended row shows up
        // as such and not as a fault of the circuit.
        Assert.Equal(stars, f.Crime.starCount);
        Assert.Equal(on, circuit.spline!.ActiveSelf);
        Assert.Equal(on, circuit.vehicle!.ActiveSelf);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }

    // Above the threshold by more than 8 s of the wanted level's decay.
    private static float Threshold(int stars) => stars switch { 2 => 200f, 3 => 400f, _ => 1000f };

    [Fact]
    public void The_helicopter_goes_when_the_stars_fall_keeps_its_place_and_a_destroyed_one_leaves_only_the_path()
    {
        var (f, circuit) = WithCircuit();
        using var _ = f;
        // Puts the centre above the hero, so the distance condition holds throughout and only the
        // stars decide.
        f.Hero.Run(() => circuit.Transform.Position = new Vector3(0, 35, 0));
        f.SetCriminality(400);
        // The first check ran in the scene's first frame; the next comes 8 s later.
        f.StepSeconds(8.1);
        Assert.True(circuit.vehicle!.ActiveSelf);
        f.StepSeconds(4);
        var follower = circuit.vehicle.GetComponent<SplineFollower>()!;
        // Below the 200 used for two stars, so the next check has to switch the helicopter off.
        f.Hero.Run(() => f.Crime.SetCrime(160));
        f.StepSeconds(8.1);
        Assert.False(circuit.vehicle.ActiveSelf);
        // Read while the helicopter is inactive. After it returns, the distance must be no
        // smaller, so it carries on along the path and does not start over.
        float kept = follower.Distance;
        Assert.True(kept > 50f);
        f.SetCriminality(400);
        f.StepSeconds(8.1);
        Assert.True(circuit.vehicle.ActiveSelf);
        Assert.True(follower.Distance >= kept);
        // With its vehicle destroyed, the circuit must still get through a switch-off: the path
        // goes inactive and nothing is logged as an error.
        f.Hero.Run(() => f.World.Destroy(circuit.vehicle));
        f.Hero.Run(() => f.Crime.SetCrime(160));
        f.StepSeconds(8.1);
        Assert.False(circuit.spline!.ActiveSelf);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }

    /// <summary>The frames in which the gun fires, at 60 a second, for a sight pattern by frame.</summary>
    private static List<int> GunFrames(Func<int, bool> sight, int frames, HelicopterFireRule? rule = null)
    {
        // A caller that passes its own rule can read its state afterwards.
        rule ??= new HelicopterFireRule();
        var random = new RandomSource(3);
        var fired = new List<int>();
        // Frames count from 1, so frame n ends at n / 60 s. The result is a mask, so a frame that
        // fires gun and rockets together still counts for the gun.
        for (int i = 1; i <= frames; i++)
            if ((rule.Step(1f / 60f, sight(i), random) & HelicopterFire.Gun) != 0) fired.Add(i);
        return fired;
    }

    [Fact]
    public void The_gun_fires_bursts_of_3_s_with_2_s_pauses_and_the_burst_time_decays_out_of_sight()
    {
        // Six seconds hold one full cycle and the start of the next: 180 frames of fire, 120 of
        // pause, then fire again at about frame 301.
        var continuous = GunFrames(_ => true, 360);
        Assert.InRange(continuous[0], 1, 2);
        // Takes the unbroken run from frame 1; the first gap breaks the match between frame and
        // index.
        int lastOfBurst = continuous.TakeWhile((frame, index) => frame == index + 1).Last();
        Assert.InRange(lastOfBurst, 180, 182);
        int resumed = continuous.First(frame => frame > lastOfBurst + 1);
        Assert.InRange(resumed, 301, 303);

        // 2 s in sight, 1 s out: the burst time falls to 1 s, so 2 s more fire before the pause.
        var rule = new HelicopterFireRule();
        // Sight is lost in frames 121 to 180. Were the burst time merely held, about 60 frames
        // would remain before the pause; were it reset, about 180. The expected 120 or so shows
        // that it decays at the rate it grew.
        var broken = GunFrames(i => i <= 120 || i > 180, 600, rule);
        int after = broken.First(frame => frame > 180);
        int end = broken.SkipWhile(frame => frame < after).TakeWhile((frame, index) => frame == after + index).Last();
        Assert.InRange(end - after + 1, 119, 122);

        var none = new HelicopterFireRule();
        Assert.Empty(GunFrames(_ => false, 300, none));
        // Without sight the burst time must stop at zero and not run negative, which would
        // lengthen the next burst.
        Assert.Equal(0f, none.shootDuration);
    }

    /// <summary>
    /// Returns the same bits at every draw, so a test can place the random value just above or
    /// below a limit. The value is a fraction of the full range of uint.
    /// </summary>
    private sealed class Fixed(float value) : IRandomBits
    {
        public uint NextUInt() => (uint)(value * uint.MaxValue);
    }

    /// <summary>
    /// Six a minute is 0.1 a second, or 0.1 / 60 = 0.00167 for one frame. A draw of 0.0016 falls
    /// below that and fires, 0.0017 does not, and without sight even 0.0001 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(0.0016f, true, true)]
    [InlineData(0.0017f, true, false)]
    [InlineData(0.0001f, false, false)]
    public void A_rocket_salvo_is_drawn_at_six_a_minute_and_needs_sight(float draw, bool sight, bool salvo)
    {
        var rule = new HelicopterFireRule();
        var fire = rule.Step(1f / 60f, sight, new RandomSource(new Fixed(draw)));
        Assert.Equal(salvo, (fire & HelicopterFire.Rockets) != 0);
    }

    [Fact]
    public void Ten_minutes_in_sight_give_40_to_80_salvoes()
    {
        var rule = new HelicopterFireRule();
        var random = new RandomSource(11);
        int salvoes = 0;
        for (int i = 0; i < 60 * 600; i++)
            if ((rule.Step(1f / 60f, true, random) & HelicopterFire.Rockets) != 0) salvoes++;
        // 36000 frames at 1/600 each make 60 salvoes on average. The band leaves 20 either way for
        // chance.
        Assert.InRange(salvoes, 40, 80);
    }

    /// <summary>
    /// Angles run from 0 to 360 and are limited as signed values: pitch to -30 to 45, yaw to ±30.
    /// Pitch 300 is -60, is held at -30 and comes back as 330; yaw 350 is -10 and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(300f, 0f, 330f, 0f)]
    [InlineData(60f, 0f, 45f, 0f)]
    [InlineData(0f, 45f, 0f, 30f)]
    [InlineData(0f, 315f, 0f, 330f)]
    [InlineData(0f, 180f, 0f, 30f)]
    [InlineData(20f, 350f, 20f, 350f)]
    public void The_turret_clamps_its_pitch_and_yaw(float pitch, float yaw, float expectedPitch, float expectedYaw)
    {
        var clamped = HelicopterAim.ClampAngles(new Vector3(pitch, yaw, 0));
        Assert.Equal(expectedPitch, clamped.X, 3);
        Assert.Equal(expectedYaw, clamped.Y, 3);
    }

    [Fact]
    public void A_turned_helicopter_far_from_the_origin_aims_its_turret_straight_ahead_at_a_hero_before_its_nose()
    {
        var (f, circuit) = WithCircuit();
        using var _ = f;
        var heli = circuit.vehicle!;
        var aim = heli.GetComponentInChildren<HelicopterAim>(true)!;
        f.Hero.Run(() =>
        {
            // The follower is switched off so that it does not pull the helicopter back to its
            // path, and the object is activated by hand because no circuit check has done so.
            heli.GetComponent<SplineFollower>()!.Enabled = false;
            heli.SetActive(true);
            // Far out and turned by 90°, so that an aim which mixed up world and local space would
            // show a large yaw instead of one near zero.
            heli.Transform.SetPositionAndRotation(new Vector3(500, 10, 0), Mathx.Euler(0, 90, 0));
        });
        f.Step();
        // A hero 60 m before the nose, level with the turret.
        var turret = aim.Transform;
        f.Hero.Run(() => aim.virtualPlayerTransform!.Position = turret.Position + heli.Transform.Forward * 60f);
        // With its component off, the marker stays where it was just put when the next frame runs.
        f.Hero.Run(() => aim.virtualPlayerTransform!.GetComponent<VirtualPlayer>()!.Enabled = false);
        f.Step();
        // DeltaAngle gives the signed difference, so 359.5 counts as -0.5 and not as far outside
        // the band.
        Assert.InRange(Mathx.DeltaAngle(0f, aim.angles.Y), -1f, 1f);
        Assert.InRange(Mathx.DeltaAngle(0f, aim.angles.X), -1f, 1f);
    }

    /// <summary>
    /// Walls and cars in between both block the ray, although they are on different layers. At 301
    /// m the hero is beyond the 300 m passed to HitPlayer, and in the last row the ray starts high
    /// above him and points upwards.
    /// </summary>
    [Theory]
    [InlineData("clear", 100f, true)]
    [InlineData("wall", 100f, false)]
    [InlineData("car", 100f, false)]
    [InlineData("clear", 301f, false)]
    [InlineData("nothing", 100f, false)]
    public void The_aim_ray_finds_the_hero_first_or_not_at_all(string between, float distance, bool hit)
    {
        using var f = ArmyFixture.Create(blockers: false, groundSize: 800f, scene: (b, fx) =>
        {
            if (between == "wall") ArmyFixture.Box(b, new Vector3(0, 0, 50), new Vector3(6, 6, 1), App.Layers.Climbable, "Wall");
            if (between == "car") ArmyFixture.Box(b, new Vector3(0, 0, 50), new Vector3(2, 2, 4), App.Layers.Impact, "Car");
        });
        var muzzle = f.Hero.Run(() => f.World.CreateObject("Muzzle"));
        var ray = muzzle.AddComponent<EnemyGunRaycast>();
        f.Hero.Run(() =>
        {
            var hero = f.Hero.Hero.Transform.Position + Vector3.UnitY;
            var start = between == "nothing" ? hero + new Vector3(0, 50, distance) : hero + new Vector3(0, 0.2f, distance);
            muzzle.Transform.Position = start;
            muzzle.Transform.Rotation = Mathx.LookRotation(between == "nothing" ? Vector3.UnitY : -Vector3.UnitZ, Vector3.UnitY);
        });
        Assert.Equal(hit, f.Hero.Run(() => ray.HitPlayer(300f)));
    }

    /// <summary>
    /// The hero dies before the wanted level rises, so the helicopter never meets him alive. It
    /// must still appear, which shows that the silence is not simply its absence.
    /// </summary>
    [Fact]
    public void A_dead_hero_draws_no_fire()
    {
        var (f, circuit) = WithCircuit();
        using var _ = f;
        var ai = circuit.vehicle!.GetComponent<HelicopterAI>()!;
        int shots = 0;
        foreach (var rack in new[] { ai.midlleWeaponController!, ai.leftWeaponController!, ai.rightWeaponController! })
            foreach (var w in rack.WeaponLists) w.RegisterOnShot(() => shots++);
        f.Hero.Run(() => f.Hero.HeroComponent<Health>().Kill(0));
        f.Hero.Run(() => circuit.Transform.Position = new Vector3(0, 35, 0));
        f.SetCriminality(1000);
        // About 8 s until the circuit's check, then nearly 5 s in the air in which a shot could
        // fall.
        f.StepSeconds(13);
        Assert.True(circuit.vehicle.ActiveSelf);
        Assert.Equal(0, shots);
    }

    [Fact]
    public void Shot_down_it_falls_forward_from_its_path_explodes_and_leaves_its_hulk()
    {
        var (f, circuit) = WithCircuit();
        using var _ = f;
        f.Hero.Run(() => circuit.Transform.Position = new Vector3(0, 35, 0));
        f.SetCriminality(400);
        f.StepSeconds(9);
        var heli = circuit.vehicle!;
        Assert.True(heli.ActiveSelf);
        var follower = heli.GetComponent<SplineFollower>()!;
        var body = heli.GetComponent<Rigidbody>()!;
        // Velocity and hulk are read before the kill: the follower is switched off by it, and the
        // helicopter no longer exists when the hulk is checked.
        var flight = follower.Velocity;
        var hulk = heli.GetComponent<EnemyExplosion>()!.burnedObject!;
        f.Hero.Run(() => heli.GetComponent<Health>()!.Kill(0));
        f.Step();
        Assert.False(follower.Enabled);
        Assert.False(body.IsKinematic);
        // The fall must keep more than half the flight speed in the direction of flight: after
        // flying at 20 m/s, more than 10 m/s along that line. Vertical speed is left out, since
        // gravity adds to it.
        Assert.True(Vector3.Dot(body.Velocity with { Y = 0 }, flight with { Y = 0 }) > 0.5f * (flight with { Y = 0 }).LengthSquared(),
            $"falling at {body.Velocity} after flying at {flight}");
        Assert.True(heli.GetComponent<HelicopterCrashAnimation>()!.rotorFireGO!.ActiveSelf);
        Assert.True(f.RunUntil(() => !heli.IsAlive, 60 * 6), "it never exploded");
        Assert.True(hulk.ActiveInHierarchy);
        // Detached from the helicopter, otherwise the hulk would have been destroyed along with
        // it.
        Assert.Null(hulk.Transform.Parent);
        // Lets the circuit make one more check with its vehicle gone, which must not log an error.
        f.StepSeconds(8.1);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
    }
}
