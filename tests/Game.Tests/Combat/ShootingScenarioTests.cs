using System.Numerics;
using App;
using App.Player;
using App.Util;
using Engine;
using Xunit.Abstractions;
using Tags = App.Tags;

namespace Game.Tests.Combat;

public class ShootingScenarioTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        GameObject target = null!;
        using var f = HeroFixture.Create(b =>
        {
            CombatScene.Wall(b);
            target = CombatScene.Human(b, new Vector3(0f, 0f, 10f));
            CombatScene.Place(b, "GunLoad.Pistol", Vector3.Zero);
        });
        f.Step(5);
        var save = f.Saves.PlayerSave.guns[GunType.Pistol];
        output.WriteLine($"bought {save.buyed} {save.ammo}/{save.ammoReserve}");
        f.Tap(KeyCode.Alpha1);
        f.Step(30);
        var shot = f.HeroComponent<ShotController>();
        var vt = f.World.FindWithTag(Tags.VirtualTarget)!;
        output.WriteLine($"gun {shot.gunType} running {shot.Running()} vt {vt.Transform.Position} weight {shot.animatorHandler!.TorsoGunLayerWeight}");
        for (int i = 0; i < 4; i++)
        {
            f.Press(KeyCode.Mouse0);
            f.Step();
            f.Release(KeyCode.Mouse0);
            f.Step(20);
            output.WriteLine($"health {target.GetComponent<Health>()!.currentHealth} ammo {shot.GetWeapon()!.GetAmmo()} vt {vt.Transform.Position}");
        }
        foreach (var e in f.Runner.Log.Entries) output.WriteLine($"{e.Level} {e.Message}");
    }
}
