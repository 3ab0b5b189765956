/*
 * Tests the launcher's rules for fire rate, ammunition, reload, muzzles and spread without a hero
 * or input. The Launcher helper builds a small world, lets each test configure the component,
 * hooks up counters for shots and reloads and steps one frame. Tests then call Shoot themselves,
 * mostly through Rig.Hold, which alternates one pull with one frame. Tests that look at
 * projectiles use the bare Probe template and find the spawned objects by its name.
 */
using System.Numerics;
using App;
using App.Spawn.Pooling;
using Engine;

namespace Game.Tests.Combat;

/// <summary>The fire rule of a launcher standing alone, on the manual clock, its trigger pulled by the test.</summary>
public class LauncherTests
{
    private sealed class Rig : IDisposable
    {
        public required HeadlessRunner Runner { get; init; }
        public required WeaponLauncher Launcher { get; init; }
        public List<float> Shots { get; } = new();
        public int Reloads { get; set; }

        public void Dispose() => Runner.Dispose();

        /// <summary>Pulls the trigger every frame for <paramref name="seconds"/>.</summary>
        public void Hold(double seconds)
        {
            // Rounding matters: a product such as 10 / 60.0 * 60 may come out just under a whole
            // number, and a plain cast would then lose a frame.
            int frames = (int)Math.Round(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                // The pull comes before the step, so a shot carries the time at the start of its
                // frame.
                Runner.Run(Launcher.Shoot);
                Runner.Step();
            }
        }
    }

    /// <summary>
    /// The builder adds nothing, so a spawned projectile is a plain object that only shows where it
    /// left and in which direction.
    /// </summary>
    private static readonly Template Probe = new("Probe", _ => { });

    /// <summary>
    /// A negative shellPoints, the default, means no shell points; otherwise the first that many
    /// muzzles serve as shell points too.
    /// </summary>
    private static Rig Launcher(Action<WeaponLauncher> configure, int muzzles = 0, int shellPoints = -1)
    {
        var runner = GameFixture.Runner();
        WeaponLauncher launcher = null!;
        runner.Start(b =>
        {
            b.CreateObject("Pool").AddComponent<SmartPooler>();
            var go = b.CreateObject("Launcher");
            var points = new Transform[muzzles];
            for (int i = 0; i < muzzles; i++)
            {
                var p = b.CreateObject("Muzzle" + i, go.Transform);
                // Only the first muzzle sits at -0.5; later ones share +0.5, so positions tell at
                // most two muzzles apart.
                p.Transform.LocalPosition = new Vector3(i == 0 ? -0.5f : 0.5f, 0f, 1f);
                points[i] = p.Transform;
            }
            launcher = go.AddComponent<WeaponLauncher>(l =>
            {
                l.OnActive = true;
                l.MissileOuter = points;
                l.ShellOuter = shellPoints < 0 ? Array.Empty<Transform>() : points.Take(shellPoints).ToArray();
                // Runs last so that a test can override the values set above.
                configure(l);
            });
        });
        var rig = new Rig { Runner = runner, Launcher = launcher };
        // The callbacks are registered before the first frame, so no shot or reload can go
        // uncounted.
        launcher.RegisterOnShot(() => rig.Shots.Add(runner.World.Time.Time));
        launcher.RegisterOnReload(() => rig.Reloads++);
        runner.Step();
        return rig;
    }

    private static List<GameObject> Projectiles(HeadlessRunner runner) =>
        runner.World.AllObjects().Where(o => o.Name == Probe.Name).ToList();

    [Fact]
    public void An_automatic_launcher_held_fires_at_most_once_per_twice_its_fire_rate()
    {
        using var rig = Launcher(l =>
        {
            l.FireRate = 0.1f;
            l.isAutomat = true;
            l.Ammo = l.AmmoMax = 100;
        });
        rig.Hold(2);
        // Twice 0.1 s is 0.2 s or 12 frames, so 120 frames have room for ten shots; nine is
        // accepted too.
        Assert.InRange(rig.Shots.Count, 9, 10);
        // The small tolerance absorbs rounding in the difference of two float times.
        for (int i = 1; i < rig.Shots.Count; i++) Assert.True(rig.Shots[i] - rig.Shots[i - 1] >= 0.2f - 1e-4f, $"shots {i - 1} and {i} are {rig.Shots[i] - rig.Shots[i - 1]} s apart");
    }

    [Fact]
    public void The_magazine_empties_reloads_from_the_reserve_and_finally_stays_empty()
    {
        using var rig = Launcher(l =>
        {
            l.FireRate = 0f;
            l.Ammo = l.AmmoMax = 10;
            l.AmmoReserve = 25;
            l.ReloadTime = 1f;
        });
        var l = rig.Launcher;
        // With no fire rate each of the ten frames fires one round, which empties the magazine
        // without touching the reserve.
        rig.Hold(10 / 60.0);
        Assert.Equal((0, 25), (l.Ammo, l.AmmoReserve));
        rig.Runner.Step();
        Assert.True(l.Reloading);
        Assert.Equal(1, rig.Reloads);
        // Slightly more than the 1 s reload. Ten rounds move over, so the reserve goes from 25 to
        // 15.
        rig.Runner.StepSeconds(1.05);
        Assert.Equal((10, 15), (l.Ammo, l.AmmoReserve));

        // Each round pulls for 30 frames, more than a full magazine needs, then waits out the
        // reload. The rounds fire 10, 10 and 5, which with the first 10 makes 35, all of the 10 +
        // 25 rounds.
        for (int round = 0; round < 3; round++)
        {
            rig.Hold(0.5);
            rig.Runner.StepSeconds(1.1);
        }
        Assert.Equal(30 + 5, rig.Shots.Count);
        Assert.Equal((0, 0), (l.Ammo, l.AmmoReserve));
        // With magazine and reserve both empty, further pulls must neither fire nor start a
        // reload.
        rig.Hold(0.5);
        Assert.Equal(35, rig.Shots.Count);
        Assert.False(l.Reloading);
    }

    [Fact]
    public void Infinite_ammunition_leaves_an_empty_magazine_that_drains_the_reserve_while_shots_go_on()
    {
        using var rig = Launcher(l =>
        {
            l.FireRate = 0f;
            l.InfinityAmmo = true;
            l.Ammo = l.AmmoMax = 5;
            l.AmmoReserve = 12;
            l.ReloadTime = 0.1f;
        });
        rig.Hold(1);
        // One shot for each of 60 frames, although the magazine holds five: neither the empty
        // magazine nor a reload stops the fire.
        Assert.Equal(60, rig.Shots.Count);
        Assert.Equal(0, rig.Launcher.Ammo);
        Assert.True(rig.Launcher.AmmoReserve < 12);
    }

    [Fact]
    public void Two_muzzles_take_turns_each_shot_leaving_from_the_muzzle_it_aimed_and_along_it()
    {
        using var rig = Launcher(l =>
        {
            l.FireRate = 0f;
            l.Spread = 0f;
            l.Missile = Probe;
            l.Ammo = l.AmmoMax = 10;
        }, muzzles: 2, shellPoints: 1);
        // Registered before the first shot, because the launcher spawns its missile from this
        // template.
        rig.Runner.World.Templates.Register(Probe);
        // The target lies off centre, so each muzzle needs its own direction: (3.5, 0, 9) from the
        // left one and (2.5, 0, 9) from the right one.
        var aim = new Vector3(3f, 0f, 10f);
        var points = new List<(Vector3 From, Vector3 Forward)>();
        for (int i = 0; i < 4; i++)
        {
            // Aim and shot share one call with no frame between them, so the muzzle that was
            // turned is the one that fires.
            rig.Runner.Run(() =>
            {
                rig.Launcher.FocusMissileOuterTo(aim);
                rig.Launcher.Shoot();
            });
            // The newest projectile is read before the next step, while it is still where it left
            // the muzzle.
            var p = Projectiles(rig.Runner).Last();
            points.Add((p.Transform.Position, p.Transform.Forward));
            rig.Runner.Step();
        }
        Assert.Equal(new[] { -0.5f, 0.5f, -0.5f, 0.5f }, points.Select(p => MathF.Round(p.From.X, 3)));
        // A dot product above 0.9999 allows less than one degree between the flight and the line
        // to the target.
        foreach (var (from, forward) in points)
            Assert.True(Vector3.Dot(Vector3.Normalize(aim - from), forward) > 0.9999f, $"a shot from {from} flew along {forward}");
    }

    [Fact]
    public void Shotgun_pellets_each_cast_along_their_own_direction_within_the_cone()
    {
        using var rig = Launcher(l =>
        {
            l.FireRate = 0f;
            l.Spread = 5f;
            l.NumBullet = 8;
            l.Missile = Probe;
        });
        rig.Runner.World.Templates.Register(Probe);
        // A single pull has to spawn all eight pellets.
        rig.Runner.Run(rig.Launcher.Shoot);
        var forwards = Projectiles(rig.Runner).Select(p => p.Transform.Forward).ToList();
        Assert.Equal(8, forwards.Count);
        // Eight different pairs after rounding to four places show that no two pellets share a
        // direction.
        Assert.Equal(8, forwards.Select(f => (MathF.Round(f.X, 4), MathF.Round(f.Y, 4))).Distinct().Count());
        // Three values of at most 0.05 each turn the aim by under 5 degrees.
        Assert.All(forwards, f => Assert.True(Vector3.Dot(f, Vector3.UnitZ) > MathF.Cos(5f * MathF.PI / 180f)));
    }

    [Fact]
    public void A_reload_of_no_length_is_instant_and_its_progress_reads_zero()
    {
        using var rig = Launcher(l =>
        {
            l.FireRate = 0f;
            l.Ammo = l.AmmoMax = 1;
            l.AmmoReserve = 3;
            l.ReloadTime = 0f;
        });
        // One frame, so one pull: it fires the only round, and the next step refills it from the
        // reserve, leaving 3 - 1 = 2.
        rig.Hold(1 / 60.0);
        rig.Runner.Step();
        Assert.Equal((1, 2), (rig.Launcher.Ammo, rig.Launcher.AmmoReserve));
        Assert.Equal(0f, rig.Launcher.ReloadingProcess);
        // Elapsed time over a length of zero would be 0 / 0, which is NaN in floating point.
        Assert.False(float.IsNaN(rig.Launcher.ReloadingProcess));
    }

    [Theory]
    [InlineData("FireRate", 0f)]
    [InlineData("NumBullet", 1f)]
    [InlineData("AmmoMax", 0f)]
    [InlineData("Spread", 0f)]
    [InlineData("ReloadTime", 0f)]
    public void A_bad_template_value_is_clamped_with_one_warning_naming_the_field(string field, float clamped)
    {
        // Exactly one field gets a bad value in each case, before the component starts, so the
        // warning can be matched to it.
        using var rig = Launcher(l =>
        {
            switch (field)
            {
                case "FireRate": l.FireRate = -1f; break;
                case "NumBullet": l.NumBullet = 0; break;
                case "AmmoMax": l.AmmoMax = -3; break;
                case "Spread": l.Spread = -2f; break;
                default: l.ReloadTime = -1f; break;
            }
        });
        var l = rig.Launcher;
        // Integer fields widen to float here, so one parameter type serves all the cases.
        float value = field switch
        {
            "FireRate" => l.FireRate,
            "NumBullet" => l.NumBullet,
            "AmmoMax" => l.AmmoMax,
            "Spread" => l.Spread,
            _ => l.ReloadTime,
        };
        Assert.Equal(clamped, value);
        // Single fails on a second match as well, so the warning may be neither missing nor
        // repeated.
        Assert.Single(rig.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(field, StringComparison.Ordinal));
    }
}
