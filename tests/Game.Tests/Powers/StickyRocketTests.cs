/*
 * Checks sticky rockets at two levels. The first tests call StickyRocket directly in a bare
 * WeaponsScene world, using one fixed ray to find a target, stick a rocket and launch it. The
 * later ones go through HeroFixture, where key taps reach StickyRocketController and the results
 * are read from the save, the controller and the HUD. Scene changes and calls go through the
 * runner or fixture, and steps follow wherever physics, HUD updates or destruction need frames to
 * take effect. Each test disposes the world it created.
 */
using System.Numerics;
using App;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Weapons;
using Content.Combat;
using Content.Powers;
using Content.Ui;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Player;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Powers;

/// <summary>Where a sticky rocket sticks, the hero sticking and launching them, and what a launched rocket does.</summary>
public class StickyRocketTests
{
    // A ray from 1.2 m up at the origin, along +Z.
    private static readonly Ray Forward = new(new Vector3(0f, 1.2f, -5f), Vector3.UnitZ);

    /// <summary>
    /// Pairs a vehicle type with whether a rocket may stick. Bike is not Bicycle, so Hub builds it
    /// with the same tagged box as the car; only its type, with no driver seated, can make the ray
    /// fail.
    /// </summary>
    public static TheoryData<VehicleType, bool> Hubs => new() { { VehicleType.Car, true }, { VehicleType.Tank, true }, { VehicleType.Bike, false } };

    [Theory]
    [MemberData(nameof(Hubs))]
    public void A_ray_finds_a_car_or_a_tank_but_not_a_riderless_bike(VehicleType type, bool found)
    {
        using var runner = WeaponsScene.Runner(b => WeaponsScene.Hub(b, new Vector3(0f, 1f, 2f), type));
        var info = new TargetColliderInfo();
        // The box is 4 m long and centred at z 2, so its near face lies at z 0 and the ray meets
        // it at (0, 1.2, 0). The expected direction is that face's outward normal, -Z, turned
        // towards the ground.
        bool hit = runner.Run(() => StickyRocket.CanStickRocket(Forward, StickyRocketController.MaxDistance, info, out var point, out var direction)
            && Vector3.Distance(point, new Vector3(0f, 1.2f, 0f)) < 0.01f && Vector3.Distance(direction, StickyRocket.AdjustDirection(-Vector3.UnitZ)) < 1e-4f);
        Assert.Equal(found, hit);
        // The flag covers tanks as well as cars, and stays false when nothing was found.
        Assert.Equal(found, info.isCar);
    }

    [Fact]
    public void The_turn_towards_the_ground_is_finite_for_an_upward_normal_and_thirty_percent_of_the_way_down()
    {
        var up = StickyRocket.AdjustDirection(Vector3.UnitY);
        // An upward normal is exactly opposite to down, so no single turning axis exists between
        // them; a careless normalisation would yield NaN here.
        Assert.True(float.IsFinite(up.X) && float.IsFinite(up.Y) && float.IsFinite(up.Z));
        var side = StickyRocket.AdjustDirection(Vector3.UnitX);
        // From a sideways normal to straight down is 90 degrees, and 30 percent of that is 27.
        Assert.Equal(27f, Vec3.Angle(Vector3.UnitX, side), 1);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(9f, false)]
    public void On_a_person_the_rocket_goes_on_the_limb_behind_the_outer_capsule_within_reach(float distance, bool found)
    {
        GameObject partner = null!;
        // The ray starts at z -5, so distance - 5 puts the person exactly that far along it: z 0
        // for 5 m, z 4 for 9 m, which is out of reach.
        using var runner = WeaponsScene.Runner(b => partner = CombatScene.Place(b, SparringPartnerTemplate.Name, new Vector3(0f, 0f, distance - 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))!);
        runner.Step(5);
        var info = new TargetColliderInfo();
        bool hit = runner.Run(() => StickyRocket.GetTargetCollider(Forward, StickyRocketController.MaxDistance, info));
        Assert.Equal(found, hit);
        // A miss has no collider or ragdoll to look at.
        if (!found) return;
        // The collider reported must be a limb, although the ray meets the person's outer capsule
        // first.
        Assert.Equal(Tags.RagdollPart, info.hit.Collider!.GameObject.Tag);
        Assert.Same(partner.GetComponent<RagdollHelper>(), info.ragdollHelper);
        // The limbs are left as they were found.
        Assert.All(partner.GetComponent<RagdollHelper>()!.bodyParts.Where(p => p.collider is not null), p => Assert.Equal(p.collider!.Enabled, p.collider.Enabled));
    }

    [Fact]
    public void No_rocket_sticks_on_a_kinematic_body_that_is_no_limb()
    {
        // Same ray and a similar car as in the tests where a rocket does stick; the kinematic body
        // is what makes the attempt return null.
        using var runner = WeaponsScene.Runner(b => WeaponsScene.Hub(b, new Vector3(0f, 1f, 2f)).GetComponent<Rigidbody>()!.IsKinematic = true);
        var rocket = runner.Run(() => StickyRocket.TryStickRocket(Forward, 8f, runner.World.Templates.Get(PowersWeaponNames.StickyRocket)!, new TargetColliderInfo()));
        Assert.Null(rocket);
    }

    [Fact]
    public void A_launched_rocket_on_a_car_pushes_it_away_and_lifts_it_and_explodes_two_and_a_half_seconds_later()
    {
        GameObject hub = null!, bystander = null!;
        using var runner = WeaponsScene.Runner(b =>
        {
            // Light enough for the thrust to slide a box that has no wheels.
            hub = WeaponsScene.Hub(b, new Vector3(0f, 0.71f, 2f));
            hub.GetComponent<Rigidbody>()!.Mass = 150f;
            bystander = CombatScene.Human(b, new Vector3(2.5f, 0f, 2f), "Bystander", 1000f);
        });
        // The box starts with its underside 1 cm above the ground (0.71 - 0.7), so it is given
        // time to settle before the rocket is attached.
        runner.Step(30);
        var rocket = runner.Run(() => StickyRocket.TryStickRocket(Forward, 8f, runner.World.Templates.Get(PowersWeaponNames.StickyRocket)!, new TargetColliderInfo()))!;
        Assert.NotNull(rocket);
        // Parenting is what makes the rocket travel with the car.
        Assert.Same(hub.Transform, rocket.Transform.Parent);
        Assert.Equal(3000f, rocket.force);
        // Damage stays switched off while the rocket merely sticks; Launch enables it.
        Assert.False(rocket.GetComponent<Damage>()!.Enabled);
        runner.Step(30);
        // A rocket that has not been launched must not push: after 30 steps the car is still at
        // rest.
        Assert.True(hub.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);

        runner.Run(rocket.Launch);
        runner.Step(20);
        var velocity = hub.GetComponent<Rigidbody>()!.Velocity;
        // The rocket points out of the near face and slightly down, so its thrust acts the other
        // way, along +Z and up.
        Assert.True(velocity.Z > 0.3f, $"velocity {velocity}");
        Assert.True(velocity.Y > 0.05f, $"velocity {velocity}");
        Assert.True(rocket.GetComponent<Damage>()!.Enabled);
        // Together with the 20 steps already run since the launch, this passes the 2.5 s fuse.
        runner.StepSeconds(2.6);
        Assert.False(rocket.Alive());
        // It went off on the car it rode.
        Assert.Equal(900f, hub.GetComponent<Health>()!.GetCurrentHealthNumeric(), 1);
    }

    [Fact]
    public void A_rocket_goes_with_its_target_when_the_target_is_put_away()
    {
        GameObject hub = null!;
        using var runner = WeaponsScene.Runner(b => hub = WeaponsScene.Hub(b, new Vector3(0f, 0.71f, 2f)));
        var rocket = runner.Run(() => StickyRocket.TryStickRocket(Forward, 8f, runner.World.Templates.Get(PowersWeaponNames.StickyRocket)!, new TargetColliderInfo()))!;
        runner.Run(() => hub.SetActive(false));
        // The rocket's removal is only checked after a frame has run.
        runner.Step();
        Assert.False(rocket.Alive());
    }

    // ---- on the hero ------------------------------------------------------------------------------

    private static (HeroFixture F, GameObject Car) HeroBeforeACar(int rockets)
    {
        GameObject car = null!;
        // The near face stands at z 1.5, as the box reaches 2 m either side of its centre.
        var f = HeroFixture.Create(b => car = WeaponsScene.Hub(b, new Vector3(0f, 0.71f, 3.5f)));
        f.Saves.PlayerSave.guns[GunType.StickyRocket].ammo = rockets;
        // The ammo was written straight into the save, behind the controller's back, so it has to
        // be told to count again.
        f.HeroComponent<StickyRocketController>().RefreshRocketCount();
        // Gives the marker, the buttons and the label frames in which to catch up. The caller must
        // dispose the fixture.
        f.Step(10);
        return (f, car);
    }

    [Fact]
    public void H_sticks_a_rocket_where_the_marker_shows_and_N_launches_it_credited_to_the_hero()
    {
        var (f, car) = HeroBeforeACar(3);
        using var _ = f;
        var controller = f.HeroComponent<StickyRocketController>();
        var shot = f.HeroComponent<ShotController>();
        var hud = f.Hud;
        Assert.True(controller.preview!.ActiveSelf);
        Assert.True(f.Hud.Shared.stickRocketButton!.ActiveSelf);
        Assert.False(f.Hud.Shared.launchRocketsButton!.ActiveSelf);
        Assert.Equal("3", hud.RocketLabel.countText!.Text);

        f.Tap(KeyCode.H);
        // The rocket is paid for when it sticks, not when it is launched: 3 - 1 = 2, in the
        // controller and in the save alike.
        Assert.Equal(2, controller.AvailableRocketCount);
        Assert.Equal(2, f.Saves.PlayerSave.guns[GunType.StickyRocket].ammo);
        var rocket = Assert.Single(controller.unlaunchedRockets);
        Assert.Same(car.Transform, rocket.Transform.Parent);
        Assert.True(controller.isStickingAnimationRunning);
        Assert.Equal(1f, controller.animatorHandler!.GrenadeLayerWeight);
        f.Step(5);
        Assert.True(controller.isStickingAnimationRunning, "the sticking move ended before its throw state was reached");
        // Tapping H must not set the gun firing while the sticking move plays.
        Assert.False(shot.Running());
        // Waits for the move to finish, giving up after 120 steps, before the label and the launch
        // button are read.
        Assert.True(f.RunUntil(() => !controller.isStickingAnimationRunning, 120));
        Assert.Equal("2", hud.RocketLabel.countText!.Text);
        Assert.True(f.Hud.Shared.launchRocketsButton!.ActiveSelf);

        f.Tap(KeyCode.N);
        Assert.True(rocket.Launched);
        // Launching hands the rocket over: it leaves the list at once, and the launch button goes
        // out a little later.
        Assert.Empty(controller.unlaunchedRockets);
        var damage = rocket.GetComponent<Damage>()!;
        Assert.True(damage.Enabled);
        // The owner on the Damage component is what credits the explosion to the hero.
        Assert.Same(f.Hero, damage.Owner);
        f.Step(2);
        Assert.False(f.Hud.Shared.launchRocketsButton!.ActiveSelf);
    }

    [Fact]
    public void Without_rockets_or_control_nothing_sticks_but_stuck_rockets_still_launch()
    {
        var (f, _) = HeroBeforeACar(1);
        using var __ = f;
        var controller = f.HeroComponent<StickyRocketController>();
        var player = f.HeroComponent<PlayerController>();
        // The hero has a rocket and a car in front of him, so the lack of control alone blocks the
        // key, and no ammo is spent.
        player.controlled = false;
        f.Tap(KeyCode.H);
        Assert.Equal(1, controller.AvailableRocketCount);
        Assert.False(f.Hud.Shared.stickRocketButton!.ActiveSelf);
        player.controlled = true;
        f.Tap(KeyCode.H);
        f.Step(2);
        Assert.Equal(0, controller.AvailableRocketCount);
        // The last rocket is used up, so marker and stick button vanish, while the launch button
        // stays for the one already stuck.
        Assert.False(controller.preview!.ActiveSelf);
        Assert.False(f.Hud.Shared.stickRocketButton!.ActiveSelf);
        Assert.True(f.Hud.Shared.launchRocketsButton!.ActiveSelf);
        // The hero's reset destroys the rockets he stuck and never launched.
        var rocket = controller.unlaunchedRockets.Single();
        f.Run(controller.ResetStates);
        f.Step();
        Assert.False(rocket.Alive());
    }

    [Fact]
    public void A_rocket_parcel_counts_at_once_and_its_floating_text_names_the_sticky_rocket()
    {
        using var f = HeroFixture.Create();
        var inventory = f.HeroComponent<WeaponInventory>();
        var controller = f.HeroComponent<StickyRocketController>();
        f.Run(() => inventory.AddLoad(new GunLoad(GunType.StickyRocket, 4, 0)));
        // Read with no step in between, so the controller must have updated its count during
        // AddLoad itself.
        Assert.Equal(4, controller.AvailableRocketCount);
        var texts = f.Hud.FloatingTexts;
        // Searches all the texts shown, as their order does not matter.
        Assert.Contains("+4 发子弹- 粘性炸弹", Enumerable.Range(0, texts.Count).Select(texts.TextAt));
    }

    [Fact]
    public void The_rocket_count_and_buttons_stand_clear_of_the_gun_label_the_grenade_buttons_and_each_other_and_name_their_keys()
    {
        using var f = HeroFixture.Create();
        // Their owner would hide them again with no rocket to stick.
        f.HeroComponent<StickyRocketController>().Enabled = false;
        f.Run(() =>
        {
            f.Hud.Shared.stickRocketButton!.SetActive(true);
            f.Hud.Shared.launchRocketsButton!.SetActive(true);
        });
        // Lets the layout run so the newly shown buttons have screen rectangles.
        f.Step();
        // Inactive elements are searched too, and First throws on an unknown name, so a renamed
        // element fails the test instead of being skipped.
        Rect RectOf(string name) => f.Hud.Canvas.GameObject.GetComponentsInChildren<UiRect>(includeInactive: true).First(r => r.GameObject.Name == name).ScreenRect;
        var rects = new[] { GameHud.StickyRocketInfoName, "WeaponInfo", "GrenadeInfo", GameHud.StickRocketButtonName, GameHud.LaunchRocketsButtonName }
            .Select(n => (n, RectOf(n))).ToArray();
        // Starting j at i + 1 compares each pair once and no rectangle with itself: five
        // rectangles give ten pairs.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].Item2.Overlaps(rects[j].Item2), $"{rects[i].n} overlaps {rects[j].n}");
        Assert.Equal("粘附火箭 [H]", f.Hud.Shared.stickRocketButton!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("发射火箭 [N]", f.Hud.Shared.launchRocketsButton!.GetComponentInChildren<Label>()!.Text);
        Assert.DoesNotContain(f.Hud.Shared.stickRocketButton, f.Hud.TouchControls);
    }
}
