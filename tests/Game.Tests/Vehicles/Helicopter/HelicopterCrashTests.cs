/*
 * Follows a helicopter from losing its health to its explosion in three situations: parked,
 * lifting off, and built by hand without a hub. Each test kills the Health component inside
 * Hero.Run, steps frames and watches HelicopterCrashAnimation or the body. On the ground the
 * explosion waits for a delay, while in the air the helicopter has to fall first.
 */
using System.Numerics;
using App;
using App.Util;
using App.Vehicles.Helicopter;
using Engine;

namespace Game.Tests.Vehicles.Helicopter;

/// <summary>The crash of a helicopter brought to 0: parked, during its lift, and in the form of a helicopter without a hub.</summary>
public class HelicopterCrashTests
{
    /// <summary>
    /// Counts calls instead of producing an effect, so a test can tell one explosion from a
    /// repeated one.
    /// </summary>
    private sealed class CountingExplosion : Behaviour, IExplosion
    {
        public int count;

        public void Explode() => count++;
    }

    [Fact]
    public void Brought_to_0_at_rest_on_the_ground_it_explodes_5_s_later()
    {
        using var f = HelicopterFixture.Create();
        var crash = f.Heli.GetComponent<HelicopterCrashAnimation>()!;
        f.Step(10);
        f.Hero.Run(() => f.Health.Kill(0));
        f.Step();
        Assert.True(crash.Running);
        // With the single step before it, this stops just short of 5 s; the next 0.4 s pass the
        // mark.
        f.Hero.StepSeconds(4.8);
        Assert.False(crash.exploded);
        f.Hero.StepSeconds(0.4);
        Assert.True(crash.exploded);
        f.Step();
        Assert.NotNull(f.Hero.World.Find(Content.Vehicles.Helicopters.HelicopterTemplateBuilder.WreckName));
    }

    [Fact]
    public void Brought_to_0_during_its_lift_it_falls()
    {
        using var f = HelicopterFixture.Create();
        f.Step(10);
        f.Hero.Tap(KeyCode.F);
        // Allows 600 steps, or 10 s, to climb above 8 m, which leaves enough height for the fall
        // to be measured before the ground interferes.
        Assert.True(f.RunUntil(() => f.Heli.Transform.Position.Y > 8f, 10 * 60));
        f.Hero.Run(() => f.Health.Kill(0));
        float y = f.Heli.Transform.Position.Y;
        // Half a second of free fall from rest covers about 1.2 m, so the required drop of 1 m
        // leaves little room for any continued climb.
        f.Step(30);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Heli.Transform.Position.Y < y - 1f, $"still at {f.Heli.Transform.Position.Y} m");
    }

    [Fact]
    public void A_helicopter_without_a_hub_falls_and_its_own_explosion_goes_off_once_on_impact()
    {
        CountingExplosion explosion = null!;
        HelicopterCrashAnimation crash = null!;
        Health health = null!;
        using var f = HelicopterFixture.Create(b =>
        {
            var heli = b.CreateObject("ArmyHelicopter");
            heli.Transform.Position = new Vector3(30f, 15f, 30f);
            heli.AddComponent<Rigidbody>(r =>
            {
                r.Mass = 1500f;
                // Kinematic and without gravity, the body hangs at 15 m, so it can fall only if
                // the crash releases it.
                r.IsKinematic = true;
                r.UseGravity = false;
                r.Constraints = BodyFreeze.FreezeRotation;
            });
            heli.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1f, 4f));
            health = heli.AddComponent<Health>(h => h.maxHealth = 1000f);
            explosion = heli.AddComponent<CountingExplosion>();
            crash = heli.AddComponent<HelicopterCrashAnimation>();
        });
        f.Hero.Run(() => health.Kill(0));
        // The 4 s limit is shorter than the 5 s delay on the ground, so an explosion from that
        // delay cannot pass for one on impact.
        Assert.True(f.RunUntil(() => crash.exploded, 4 * 60), "never exploded on impact");
        // Another second on the ground gives a second explosion the chance to show up in the
        // count.
        f.Step(60);
        Assert.Equal(1, explosion.count);
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }
}
