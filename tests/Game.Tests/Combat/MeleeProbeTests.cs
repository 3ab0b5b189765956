/*
 * Plays 120 frames of the hero's PunchCombo against a partner 1 m ahead and writes the fight,
 * animation and partner state of each frame to the test output, followed by the runner's log, for
 * reading by eye.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.FightSystem;
using App.Util;
using Engine;
using Engine.Animation;
using Xunit.Abstractions;
using Tags = App.Tags;

namespace Game.Tests.Combat;

public class MeleeProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        GameObject partner = null!;
        using var f = HeroFixture.Create(b =>
        {
            // Only the move names are cut down here; unlike in MeleeRig.Create, the definitions
            // stay whole.
            CombatScene.Hero(b).GetComponent<AdvancedFightController>()!.movementTids = new[] { "PunchCombo" };
            partner = CombatScene.Place(b, "SparringPartner", new Vector3(0f, 0f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))!;
        });
        f.Step(10);
        var fight = f.HeroComponent<AdvancedFightController>();
        var anim = f.HeroComponent<Animator>();
        var pAnim = partner.GetComponent<Animator>()!;
        var ph = partner.GetComponent<Health>()!;
        for (int i = 0; i < 120; i++)
        {
            // Press on frames 0, 15, 30 and so on, release one frame later: a one-frame click
            // every quarter of a second, eight in all.
            if (i % 15 == 0) f.Press(KeyCode.Mouse0);
            if (i % 15 == 1) f.Release(KeyCode.Mouse0);
            f.Step();
            var s = anim.GetCurrentState(0);
            output.WriteLine($"{i} run {fight.Running()} move {fight.RunningMove?.tid} anim {fight.movementHandler.AnimationDefinition?.name} t {s.NormalizedTime:0.00} rem {fight.movementHandler.remainingAnimationTime:0.00} tr {anim.IsInTransition(0)} | partner hp {ph.currentHealth} ph {partner.GetComponent<HitHandler>()!.movementHandler.AnimationDefinition?.name} pos {partner.Transform.Position}");
        }
        foreach (var e in f.Runner.Log.Entries) output.WriteLine($"{e.Level} {e.Message}");
    }
}
