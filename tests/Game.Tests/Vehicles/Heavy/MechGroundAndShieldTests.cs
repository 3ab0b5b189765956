/*
 * Checks the mech's ground detection, the shock wave set off by TryLand, and the shield that takes
 * damage in place of Health. Ground tests place the mech with Hold, or on the plain or a box, and
 * then query its controller. Shield tests call Drive first, because activation is what raises the
 * shield, and then compare health before and after known amounts of damage. The last test builds a
 * mech with no shield template to show that the controller works without one.
 */
using System.Numerics;
using App.Abilities;
using App.Weapons;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The ground under the mech's feet, the landing's shock wave and the shield that swallows hits.</summary>
public sealed class MechGroundAndShieldTests
{
    /// <summary>Holds the mech still at <paramref name="position"/>, out of gravity's reach.</summary>
    private static void Hold(HeavyFixture f, Mech m, Vector3 position) => f.Run(() =>
    {
        // With gravity off and the leftover speed cleared, the mech stays at the given height.
        // Both callers step one frame before they ask about the ground.
        m.Body.UseGravity = false;
        m.Body.Velocity = Vector3.Zero;
        m.Go.Transform.Position = position;
    });

    /// <summary>
    /// The two heights lie on either side of the one metre limit over a plain whose top is at y 0.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    public void Landing_takes_ground_within_a_metre_and_sets_off_the_wave_just_above_it(float height, bool lands)
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        var at = new Vector3(3f, height, -1500f);
        Hold(f, m, at);
        f.Step();
        Assert.Equal(lands, f.Run(() => m.Controller.TryLand()));
        var wave = m.Controller.abilityShockWave!;
        Assert.Equal(lands, wave.IsRunning);
        // A refused landing starts no wave, so the checks on the explosion's place and owner apply
        // only to the 0.9 case.
        if (!lands) return;
        var explosion = wave.explosion!;
        Assert.True(explosion.isRunning);
        var p = explosion.Transform.Position;
        // The wave's height comes from the ground hit and not from the mech: 0.1 above the plain,
        // though the mech hangs at 0.9.
        Assert.InRange(Vector3.Distance(p, new Vector3(3f, 0.1f, -1500f)), 0f, 0.01f);
        Assert.Same(m.Go, explosion.Owner);
    }

    [Fact]
    public void Ground_at_the_world_origin_and_on_a_box_counts_and_the_mech_s_own_body_never_does()
    {
        using var f = HeavyFixture.Create(b =>
        {
            var box = b.CreateObject("Box");
            box.Layer = App.Layers.Climbable;
            box.IsStatic = true;
            // A box 3 m high centred at 1.5 has its top at y 3, the height expected of the second
            // mech's ground hit.
            box.Transform.Position = new Vector3(40f, 1.5f, 0f);
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 3f, 6f));
        });
        var m = Mech.Spawn(f, at: new Vector3(0f, 0.02f, 0f));
        Assert.True(f.Run(() => m.Controller.IsGrounded));
        // Here the hit point is close to (0, 0, 0), the same as a default vector. The returned
        // bool, and not the point, has to tell a hit from a miss.
        Assert.True(f.Run(() => m.Controller.TryGetGroundHit(3f, out var p) && p.Y > -0.01f && p.Y < 0.01f));

        var onBox = Mech.Spawn(f, at: new Vector3(40f, 3.02f, 0f));
        Assert.InRange(onBox.Height, 2.95f, 3.05f);
        Assert.True(f.Run(() => onBox.Controller.IsGrounded));
        Assert.True(f.Run(() => onBox.Controller.TryGetGroundHit(3f, out var p) && MathF.Abs(p.Y - 3f) < 0.01f));

        // High in the air, only the mech's own colliders lie under the cast's start: no ground.
        Hold(f, m, new Vector3(0f, 20f, 0f));
        f.Step();
        Assert.False(f.Run(() => m.Controller.TryGetGroundHit(3f, out _)));
        Assert.False(f.Run(() => m.Controller.IsGrounded));
    }

    [Fact]
    public void The_shield_swallows_hits_until_its_capacity_is_spent_and_then_is_gone_for_good()
    {
        using var f = HeavyFixture.Create();
        var m = Mech.Spawn(f);
        var shield = m.Shield!;
        Assert.False(shield.IsRunning);
        m.Drive();
        Assert.True(shield.IsRunning);
        var effect = shield.Transform.Find("Effect")!.GameObject;
        Assert.True(effect.ActiveInHierarchy);
        Assert.InRange(effect.Transform.LossyScale.X, 4.49f, 4.51f);

        float full = m.Health.GetCurrentHealthNumeric();
        // Together these hits come to 2999 and cost no health at all.
        f.Run(() => m.Health.ApplyDamage(2000f, 0, null));
        f.Run(() => m.Health.ApplyDamage(999f, 0, null));
        Assert.Equal(full, m.Health.GetCurrentHealthNumeric());
        f.Run(() => m.Health.ApplyDamage(50f, 0, null));
        // The hit that breaks the shield isn't shared out: all 50 points reach the health, even
        // though the shield was still running when it came.
        Assert.Equal(full - 50f, m.Health.GetCurrentHealthNumeric());
        Assert.False(shield.IsRunning);
        Assert.False(effect.ActiveInHierarchy);
        // A spent shield can't be raised again, so the next 10 points go straight to health,
        // making 60 lost in all.
        f.Run(() => m.Controller.SetActiveShield(true));
        Assert.False(shield.IsRunning);
        f.Run(() => m.Health.ApplyDamage(10f, 0, null));
        Assert.Equal(full - 60f, m.Health.GetCurrentHealthNumeric());
    }

    [Fact]
    public void The_roller_drops_the_shield_and_raises_it_again_and_the_jetpack_keeps_it_in_flight()
    {
        using var f = HeavyFixture.Create();
        var roller = Mech.Spawn(f, "RollerMech");
        roller.Drive();
        f.Run(() => roller.Controller.ToggleTechnology());
        Assert.False(roller.Shield!.IsRunning);
        f.StepSeconds(1.2);
        f.Run(() => roller.Controller.ToggleTechnology());
        // The shield is back as soon as the second toggle returns, with no frame stepped in
        // between.
        Assert.True(roller.Shield.IsRunning);

        // Placed 20 m to the side, clear of the roller mech that is still standing at the default
        // start.
        var jet = Mech.Spawn(f, "JetpackMech", new Vector3(20f, 0.02f, -1500f));
        jet.Drive();
        f.Run(() => jet.Controller.ToggleTechnology());
        Assert.True(f.RunUntil(() => jet.Jetpack.IsFlying, 120));
        Assert.True(jet.Shield!.IsRunning);
    }

    [Fact]
    public void A_mech_without_a_shield_blocks_nothing_and_says_nothing()
    {
        using var f = HeavyFixture.Create();
        var go = f.Run(() =>
        {
            // Instantiated inactive so that the shield template can be removed before the mech
            // first becomes active. Mech.Spawn offers no such moment, which is why the helper is
            // constructed directly and the settling time is stepped by hand.
            var mech = f.World.Instantiate(f.World.Templates.Get("Mech")!, Mech.Start, Quaternion.Identity, active: false)!;
            mech.GetComponent<App.Vehicles.Mech.MechController>()!.AbilityShieldTemplate = null;
            mech.SetActive(true);
            return mech;
        });
        var m = new Mech(f, go);
        f.StepSeconds(0.5);
        m.Drive();
        Assert.Null(m.Shield);
        Assert.False(f.Run(() => m.Controller.IsDamageBlocked(100f)));
        f.Run(() => m.Health.ApplyDamage(100f, 0, null));
        // The full 100 points come off a starting health of 4000.
        Assert.Equal(3900f, m.Health.GetCurrentHealthNumeric());
        f.Runner.Log.AssertNoErrors();
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Warning));
    }
}
