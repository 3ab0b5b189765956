/*
 * Drives FightController directly, since no input reaches it here: the tests call OnPunch, OnKick
 * and OffKick as the animation events would, and Run and Control for the stance. The Rig helper
 * builds a MeleeRig with one partner and returns it with the controller. Where he stands decides
 * the case: 1 m ahead he is in the attack zone, 20 m ahead the blow meets air.
 */
using System.Numerics;
using App;
using App.Player;
using App.Util;
using Engine;

namespace Game.Tests.Combat;

/// <summary>The unwired punch-and-kick module, driven by its API and by its three animation events.</summary>
public class LegacyFightControllerTests
{
    private sealed class VehiclePushProbe : Behaviour
    {
        /// <summary>
        /// Adds up the pushes, so a kick that pushed twice would read 20000 and fail.
        /// </summary>
        public float received;

        /// <summary>
        /// The push finds this method by its name, so renaming it would leave the probe at zero.
        /// </summary>
        [CallableByName]
        public void AddForceVehicle(float force) => received += force;
    }

    private static (MeleeRig Rig, FightController Legacy) Rig(Vector3? partner = null, Action<SceneBuilder>? scene = null)
    {
        var m = MeleeRig.Create(partners: new[] { partner ?? new Vector3(0f, 0f, 1f) }, scene: scene);
        m.Step(2);
        return (m, m.F.HeroComponent<FightController>());
    }

    [Fact]
    public void A_punch_hurts_the_partner_in_the_zone_by_10_without_an_aggressor()
    {
        var (m, legacy) = Rig();
        // The tuple is not disposable itself, so the rig is bound again to be disposed at the end
        // of the test.
        using var _ = m;
        var hits = new List<(float Damage, int Type, GameObject? Aggressor)>();
        m.PartnerHealth.OnDamage += (d, t, a) => hits.Add((d, t, a));
        m.F.Run(legacy.OnPunch);
        // Comparing the whole list also proves that one punch lands only once.
        Assert.Equal(new[] { (10f, DamageTypes.Punch, (GameObject?)null) }, hits);
    }

    [Fact]
    public void A_kick_throws_the_partner_into_his_ragdoll_and_hurts_him_by_100()
    {
        var (m, legacy) = Rig();
        using var _ = m;
        m.F.Run(legacy.OnKick);
        Assert.True(m.PartnerRagdoll.VeryRagdolled);
        Assert.Equal(0f, m.PartnerHealth.currentHealth);
    }

    [Fact]
    public void A_kick_into_the_air_widens_the_zone_at_the_kick_position_with_a_sound_and_the_kick_s_end_puts_it_back()
    {
        var (m, legacy) = Rig(new Vector3(0f, 0f, 20f));
        using var _ = m;
        var zone = m.F.Hero.GetComponentInChildren<AttackZone>()!.Transform;
        var before = zone.LocalPosition;
        var mixer = Engine.AudioSystem.Of(m.F.World).Mixer;
        // Voices already playing are counted first, so the check is on the one the kick adds.
        int voices = mixer.ActiveVoiceCount;
        m.F.Run(legacy.OnKick);
        Assert.Equal(voices + 1, mixer.ActiveVoiceCount);
        // The kick sets the scale to 3 on each axis and moves the zone; OffKick must bring back
        // both the scale of 1.4 and the old place.
        Assert.Equal(new Vector3(3f, 3f, 3f), zone.LocalScale);
        Assert.Equal(legacy.kickPosition!.LocalPosition, zone.LocalPosition);
        m.F.Run(legacy.OffKick);
        Assert.Equal(new Vector3(1.4f, 1.4f, 1.4f), zone.LocalScale);
        Assert.Equal(before, zone.LocalPosition);
    }

    [Fact]
    public void A_kick_pushes_whatever_answers_the_vehicle_push_with_10000()
    {
        VehiclePushProbe probe = null!;
        // The usual partner is moved 20 m away so that the human carrying the probe is the one in
        // the zone.
        var (m, legacy) = Rig(new Vector3(0f, 0f, 20f), b => probe = CombatScene.Human(b, new Vector3(0f, 0f, 1f)).AddComponent<VehiclePushProbe>());
        using var _ = m;
        m.F.Run(legacy.OnKick);
        Assert.Equal(10000f, probe.received);
        Assert.Equal(0f, probe.GetComponent<Health>()!.currentHealth);
    }

    [Fact]
    public void The_fight_stance_drops_2_s_after_the_last_attack()
    {
        var (m, legacy) = Rig(new Vector3(0f, 0f, 20f));
        using var _ = m;
        m.F.Run(legacy.Run);
        Assert.True(legacy.Running());
        // One frame of attack starts the 2 s; the time is taken here because later calls pass
        // false and must not extend it.
        m.F.Run(() => legacy.Control(true));
        float last = m.Now;
        m.F.Run(() => legacy.Control(false));
        // Control is called by hand after each frame, as the stance ends through it. The 3 s limit
        // keeps a stance that never drops from hanging the test.
        while (legacy.Running() && m.Now - last < 3f)
        {
            m.Step();
            m.F.Run(() => legacy.Control(false));
        }
        Assert.False(legacy.Running());
        Assert.InRange(m.Now - last, 1.99f, 2.03f);
        Assert.False(legacy.fightTimer.Running());
    }
}
