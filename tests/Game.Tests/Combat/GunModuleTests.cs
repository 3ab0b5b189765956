/*
 * Runs the hero's gun module in a whole hero scene and checks its effect on guns, the torso layer,
 * hands and noise. Each test creates its own HeroFixture, picks a gun by writing gunType on the
 * ShotController, and steps frames before it reads anything, because the module reacts in the
 * frames that follow. Tests that count rounds or play a reload first call Buy, which fills the
 * gun's save record. Input is simulated through the fixture's Press, Hold and Release, and seen
 * only when frames are stepped.
 */
using System.Numerics;
using App;
using App.AI.Scanner;
using App.Player;
using Content.Combat;
using Engine;
using Engine.Animation;
using TestSupport;
using Tags = App.Tags;

namespace Game.Tests.Combat;

/// <summary>The hero's gun module: the hold of each gun, the torso blend, the shot and reload poses, the hands.</summary>
public class GunModuleTests
{
    /// <summary>Buys a gun with a full magazine and reserve, as the shop does (its record's save reaches the gun).</summary>
    internal static void Buy(HeroFixture f, GunType type)
    {
        // The type must be in GunTable: for one that is not, the lookup gives null and the next
        // use of it throws.
        var gun = GunTable.Find(type)!;
        var record = f.Saves.PlayerSave.guns[type];
        record.buyed = true;
        record.ammo = gun.AmmoMax;
        record.ammoReserve = gun.CommonReserve;
        f.Run(() => record.Save(true));
    }

    [Fact]
    public void In_each_hold_pose_the_muzzle_points_ahead_and_lies_outside_the_capsule()
    {
        using var f = HeroFixture.Create();
        var shot = f.HeroComponent<ShotController>();
        // The sequences are compared in order, so this also fixes the module's order: the guns as
        // the table lists them, then the flamethrower.
        Assert.Equal(GunTable.All.Select(g => g.Type).Append(GunType.Flamethrower), shot.GunTypes);
        shot.gunType = GunType.Flamethrower;
        // Thirty frames are half a second, longer than the quarter-second torso blend, so the
        // angles are read in the finished hold.
        f.Step(30);
        // The flamethrower is no WeaponLauncher and has one flameOuter in place of a MissileOuter
        // array, so it is measured apart from the loop.
        var nozzle = ((App.Weapons.FlamethrowerWeapon)shot.GetWeapon()!).flameOuter!;
        float nozzleAngle = Vec3.Angle(f.Hero.Transform.Forward, nozzle.Forward);
        Assert.True(nozzleAngle < 10f, $"the flamethrower's nozzle is {nozzleAngle}° off the hero's forward");
        foreach (var gun in GunTable.All)
        {
            shot.gunType = gun.Type;
            f.Step(30);
            var launcher = (WeaponLauncher)shot.GetWeapon()!;
            Assert.True(launcher.GameObject.ActiveInHierarchy);
            foreach (var muzzle in launcher.MissileOuter)
            {
                float angle = Vec3.Angle(f.Hero.Transform.Forward, muzzle.Forward);
                Assert.True(angle < 10f, $"{gun.Type}: the muzzle is {angle}° off the hero's forward");
                // In the hero's own space only X and Z count, which gives the distance from his
                // upright axis whatever the muzzle's height. At local (0.3, 1.4, 0.4) that
                // distance is 0.5.
                var local = f.Hero.Transform.InverseTransformPoint(muzzle.Position);
                Assert.True(new Vector2(local.X, local.Z).Length() > Content.Player.HeroBody.CapsuleRadius, $"{gun.Type}: the muzzle at {local} is inside the capsule");
            }
        }
    }

    [Fact]
    public void The_torso_blends_in_over_a_quarter_second_and_a_stop_mid_blend_blends_out_from_full()
    {
        using var f = HeroFixture.Create();
        var shot = f.HeroComponent<ShotController>();
        var handler = shot.animatorHandler!;
        shot.gunType = GunType.Cq16;
        f.Step();
        Assert.True(shot.Running());
        // 0.1 s of a 0.25 s blend gives a weight of 0.4. The frame stepped before adds about 0.07,
        // so the range leaves room for it.
        f.StepSeconds(0.1);
        Assert.InRange(handler.TorsoGunLayerWeight, 0.3f, 0.5f);
        // Unarmed: the inventory stops the module in the next frame.
        shot.gunType = GunType.Unknown;
        // One frame takes about 0.07 off the weight. A fade from the reached 0.4 would read near
        // 0.35, so 0.9 or more shows that the blend-out starts at 1.
        f.Step();
        Assert.False(shot.Running());
        Assert.InRange(handler.TorsoGunLayerWeight, 0.9f, 1f);
        Assert.True(shot.WeaponNonActive());
        // 0.3 s outlasts the fade, after which the weight must be exactly zero and the component
        // disabled.
        f.StepSeconds(0.3);
        Assert.Equal(0f, handler.TorsoGunLayerWeight);
        Assert.False(shot.Enabled);
    }

    [Fact]
    public void While_running_only_the_chosen_gun_is_shown()
    {
        using var f = HeroFixture.Create();
        var shot = f.HeroComponent<ShotController>();
        shot.gunType = GunType.Shotgun;
        f.Step(3);
        // Comparing the list of active guns with a single entry fails both when a second gun is
        // shown and when none is.
        Assert.Equal(new[] { GunType.Shotgun }, shot.GetAllWeapons().Where(w => w.GetWeaponObject().ActiveSelf).Select(w => w.GetGunType()));
        shot.gunType = GunType.Unknown;
        f.Step(3);
        Assert.True(shot.WeaponNonActive());
    }

    [Fact]
    public void An_automatic_gun_held_keeps_firing_a_semi_automatic_one_fires_once_per_press()
    {
        using var f = HeroFixture.Create();
        var shot = f.HeroComponent<ShotController>();
        // Counts shots as the drop in the magazine during one second of holding the button. That
        // holds only while no reload falls into that second, which is why the gun is bought full
        // first.
        int Fired(GunType type)
        {
            Buy(f, type);
            shot.gunType = type;
            // The gun gets 20 frames to come up before the count starts.
            f.Step(20);
            var gun = shot.GetWeapon()!;
            int before = gun.GetAmmo();
            f.Hold(1.0, KeyCode.Mouse0);
            f.Step(2);
            return before - gun.GetAmmo();
        }
        // About ten rounds a second, with one either way for where the frames fall. The same hold
        // gives the carbine one round, since it needs a new press for the next.
        Assert.InRange(Fired(GunType.Cq16), 9, 11);
        Assert.Equal(1, Fired(GunType.Carbine));
    }

    [Fact]
    public void The_shot_and_reload_poses_play_and_only_the_heros_shot_is_heard()
    {
        using var f = HeroFixture.Create();
        var shot = f.HeroComponent<ShotController>();
        var animator = f.HeroComponent<Animator>();
        Buy(f, GunType.Rpg);
        shot.gunType = GunType.Rpg;
        f.Step(20);
        var gun = (WeaponLauncher)shot.GetWeapon()!;
        f.Press(KeyCode.Mouse0);
        f.Step();
        f.Release(KeyCode.Mouse0);
        // No frame is stepped after the shot's frame, so the noise must carry the current world
        // time, to three decimals.
        Assert.Equal(f.World.Time.Time, f.Run(() => AIScanner.LastNoiseTime), 3);
        // During a crossfade the pose is still the next state, not the current one, so both are
        // checked on layer 1.
        Assert.True(f.RunUntil(() => animator.GetCurrentState(1).FullPathHash == Animator.Hash("TorsoGunLayer.GunShot") || animator.GetNextState(1).FullPathHash == Animator.Hash("TorsoGunLayer.GunShot"), 30));
        // No reload key is pressed: the reload has to follow from the shot by itself within 60
        // frames.
        Assert.True(f.RunUntil(() => animator.GetCurrentState(1).FullPathHash == Animator.Hash("TorsoGunLayer.GunReload") || animator.GetNextState(1).FullPathHash == Animator.Hash("TorsoGunLayer.GunReload"), 60));
        Assert.True(gun.Reloading);

        float heard = f.Run(() => AIScanner.LastNoiseTime);
        // A second shooter with a gun but without the hero's other components. Its zero fire rate
        // leaves no wait before the shot.
        var other = f.Run(() =>
        {
            var go = f.World.CreateObject("Shooter");
            f.World.CreateObject("Gun", go.Transform).AddComponent<WeaponLauncher>(l => l.FireRate = 0f);
            go.AddComponent<App.Player.Definition.PlayerAnimatorHandler>();
            return go.AddComponent<ShotController>();
        });
        f.Step();
        f.Run(() => other.GetAllWeapons()[0].Shoot());
        // The clock has moved on since the rocket, so a noise from this shot would have left a
        // later time.
        Assert.Equal(heard, f.Run(() => AIScanner.LastNoiseTime));
    }

    [Fact]
    public void With_a_two_handed_gun_the_left_hand_reaches_its_grip()
    {
        using var f = HeroFixture.Create();
        var shot = f.HeroComponent<ShotController>();
        shot.gunType = GunType.Cq16;
        // Forty frames outlast the torso blend, so the hand is measured against the grip in the
        // finished hold.
        f.Step(40);
        var grip = shot.GetWeapon()!.GetLeftHandPosition()!;
        var leftHand = f.HeroComponent<Animator>().GetBoneTransform(HumanBone.LeftHand)!;
        float gap = Vector3.Distance(grip.Position, leftHand.Position);
        Assert.True(gap < 0.01f, $"the left hand is {gap} m from the grip");
    }
}
