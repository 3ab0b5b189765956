/*
 * Checks aiming with a full hero fixture: the aim point under the crosshair, the scope view and
 * the lock-on of the RPG. A typical test buys a gun, selects it through shot.gunType, steps until
 * it is ready and then taps Y, which toggles the scope. Input and selection take effect only in
 * later steps, so each check follows a Step. Positions are compared on screen by projecting a
 * world point through the camera.
 */
using System.Numerics;
using App;
using App.Player;
using App.Weapons;
using Content.Player;
using Engine;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Combat;

/// <summary>The aim point under the crosshair and the scope view.</summary>
public class AimTests
{
    private static VirtualTarget Target(HeroFixture f) => f.World.FindWithTag(Tags.VirtualTarget)!.GetComponent<VirtualTarget>()!;

    [Fact]
    public void The_aim_point_lies_under_the_crosshair_beyond_the_hero_and_over_the_sky_1000_m_out()
    {
        using var f = HeroFixture.Create(b => CombatScene.Wall(b, 30f));
        f.Step(5);
        var target = Target(f);
        var camera = f.Camera.GetComponent<Engine.Camera>()!;
        var screen = camera.WorldToScreenPoint(target.Transform.Position);
        var centre = f.Hud.CrossHair.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.True(target.Hitting);
        // Projects the aim point back onto the screen, where it must fall within one pixel of the
        // crosshair's centre.
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), centre) < 1f);
        // The ray passes the hero's own body, which stands between the camera and the point.
        Assert.True(target.Transform.Position.Z > 1f);
        Assert.NotEqual(Layers.Player, target.Hit.GameObject!.Layer);

        // With the crosshair hidden, the aim point must hold its place to within a centimetre.
        f.Hud.CrossHair.SetActive(false);
        var before = target.Transform.Position;
        f.Step(2);
        Assert.True(Vector3.Distance(before, target.Transform.Position) < 0.01f);
        f.Hud.CrossHair.SetActive(true);

        // Turns the view up over the wall, so the ray meets nothing and the point is put at a
        // fixed distance from the camera.
        f.MoveMouse(new Vector2(0f, 900f));
        f.Step(20);
        Assert.False(target.Hitting);
        // The last argument is the number of decimals, so the distance is compared in whole
        // metres.
        Assert.Equal(1000f, Vector3.Distance(camera.Transform.Position, target.Transform.Position), 0);
    }

    [Fact]
    public void The_scope_shows_the_first_person_carbine_with_a_narrow_view_and_leaving_restores_everything()
    {
        using var f = HeroFixture.Create(b => CombatScene.Wall(b, 20f));
        GunModuleTests.Buy(f, GunType.Carbine);
        var shot = f.HeroComponent<ShotController>();
        var aiming = f.HeroComponent<AimingController>();
        var camera = f.Camera.GetComponent<Engine.Camera>()!;
        // Read before the scope opens, as the value to which the view must return.
        float defaultFov = camera.FieldOfView;
        shot.gunType = GunType.Carbine;
        f.Step(30);
        Assert.True(aiming.CanAim);
        // Remembers which renderers were on. Leaving the scope must restore just these and not
        // switch on others that were off before.
        var shown = f.Hero.GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToList();

        f.Tap(KeyCode.Y);
        f.Step();
        Assert.True(aiming.IsAiming);
        Assert.Equal(25f, camera.FieldOfView);
        Assert.All(f.Hero.GetComponentsInChildren<Renderer>(), r => Assert.False(r.Enabled));
        Assert.False(f.Hud.CrossHair.ActiveSelf);
        // Inactive objects are included so that the first-person models of the other guns are
        // found too; the filter then shows that the carbine's alone is active.
        var fps = f.Camera.GetComponentsInChildren<FpsWeapon>(includeInactive: true);
        Assert.Equal(new[] { GunType.Carbine }, fps.Where(w => w.GameObject.ActiveSelf).Select(w => w.type));
        Assert.Equal(MainCameraTemplate.FirstPersonMotorName, f.Rig.ActiveMotor!.Name);
        // The anchor's first change of target snaps a frame late; the eye height holds from the second scope frame on.
        f.Step();
        // Height of the camera above the hero's position, which should be at eye level.
        float eye = f.Camera.Transform.Position.Y - f.Hero.Transform.Position.Y;
        Assert.InRange(eye, 1.5f, 1.7f);

        f.Tap(KeyCode.Y);
        f.Step();
        Assert.False(aiming.IsAiming);
        Assert.Equal(defaultFov, camera.FieldOfView);
        Assert.Equal(shown, f.Hero.GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToList());
        Assert.True(f.Hud.CrossHair.ActiveSelf);
        // The launcher's outer missiles are separate objects and have to be active again as well.
        Assert.All(((WeaponLauncher)shot.GetWeapon()!).MissileOuter, m => Assert.True(m.GameObject.ActiveSelf));
        Assert.NotEqual(MainCameraTemplate.FirstPersonMotorName, f.Rig.ActiveMotor!.Name);
    }

    [Fact]
    public void Entering_the_scope_keeps_the_aimed_point_under_the_crosshair()
    {
        using var f = HeroFixture.Create(b => CombatScene.Wall(b, 20f));
        GunModuleTests.Buy(f, GunType.Carbine);
        var shot = f.HeroComponent<ShotController>();
        shot.gunType = GunType.Carbine;
        f.Step(30);
        // Vector3 is a value type, so this keeps the point as aimed before the scope, while the
        // target itself may move on.
        var aimed = Target(f).Transform.Position;
        f.Tap(KeyCode.Y);
        // Gives the camera a few frames to settle in the scope before the saved point is projected
        // with it.
        f.Step(6);
        var camera = f.Camera.GetComponent<Engine.Camera>()!;
        var screen = camera.WorldToScreenPoint(aimed);
        var centre = f.Hud.CrossHair.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), centre) <= 2f, $"the aimed point shows at {screen}, the crosshair at {centre}");
    }

    [Fact]
    public void A_gun_change_in_the_scope_leaves_it_and_the_minigun_has_none()
    {
        using var f = HeroFixture.Create();
        GunModuleTests.Buy(f, GunType.Carbine);
        GunModuleTests.Buy(f, GunType.Shotgun);
        var shot = f.HeroComponent<ShotController>();
        var aiming = f.HeroComponent<AimingController>();
        shot.gunType = GunType.Carbine;
        f.Step(30);
        f.Tap(KeyCode.Y);
        f.Step();
        Assert.True(aiming.IsAiming);
        shot.gunType = GunType.Shotgun;
        f.Step();
        Assert.False(aiming.IsAiming);
        // The request must be dropped along with the scope. Left standing, it could open the scope
        // again once CanAim is true, as it is 30 frames later.
        Assert.False(aiming.aimingRequested);
        f.Step(30);
        Assert.True(aiming.CanAim);

        // The minigun gets the same 30 frames as the others, so a false CanAim comes from the gun
        // and not from a change still going on.
        shot.gunType = GunType.Minigun;
        f.Step(30);
        Assert.False(aiming.CanAim);
        f.Tap(KeyCode.Y);
        f.Step();
        Assert.False(aiming.IsAiming);
    }

    /// <summary>
    /// Sprinting refuses the scope from the start, while death and the gun shop camera close one
    /// that is already open. The sprint case therefore ends early.
    /// </summary>
    [Theory]
    [InlineData("sprint")]
    [InlineData("gun shop camera")]
    [InlineData("death")]
    public void The_scope_is_refused_or_left(string what)
    {
        using var f = HeroFixture.Create();
        GunModuleTests.Buy(f, GunType.Carbine);
        var shot = f.HeroComponent<ShotController>();
        var aiming = f.HeroComponent<AimingController>();
        shot.gunType = GunType.Carbine;
        f.Step(30);
        if (what == "sprint")
        {
            f.Press(KeyCode.W);
            f.Press(KeyCode.LeftControl);
            f.Step(40);
            // Makes sure the hero really sprints before Y is tapped; otherwise the refusal would
            // prove nothing.
            Assert.True(f.HeroComponent<App.Player.Definition.PlayerAnimatorHandler>().Forward >= 1.5f);
            Assert.True(shot.Running());
        }
        f.Tap(KeyCode.Y);
        f.Step();
        if (what == "sprint")
        {
            Assert.False(aiming.IsAiming);
            Assert.False(aiming.aimingRequested);
            return;
        }
        Assert.True(aiming.IsAiming);
        // Both events strike while the scope is open, and one step must be enough to close it.
        if (what == "death") f.Run(() => f.HeroComponent<App.Util.Health>().Kill(DamageTypes.Shot));
        else f.Run(() => f.Camera.GetComponent<App.Camera.CameraManager>()!.SetGunShopCamera());
        f.Step();
        Assert.False(aiming.IsAiming);
        Assert.False(aiming.CanAim);
    }

    [Fact]
    public void Emptying_the_magazine_in_the_scope_leaves_it_on_the_reload()
    {
        using var f = HeroFixture.Create(b => CombatScene.Wall(b, 20f));
        GunModuleTests.Buy(f, GunType.Revolver);
        var shot = f.HeroComponent<ShotController>();
        var aiming = f.HeroComponent<AimingController>();
        shot.gunType = GunType.Revolver;
        f.Step(30);
        f.Tap(KeyCode.Y);
        f.Step();
        Assert.True(aiming.IsAiming);
        // The trigger is released after each shot, so every round is a fresh press, and 40 frames
        // pass before the next one.
        for (int i = 0; i < 6; i++)
        {
            f.Press(KeyCode.Mouse0);
            f.Step();
            f.Release(KeyCode.Mouse0);
            f.Step(40);
        }
        // The reload may begin some frames after the last shot, hence a wait with a limit and not
        // a fixed step.
        Assert.True(f.RunUntil(() => !aiming.IsAiming, 60));
    }
}

/// <summary>The RPG's lock-on against fixture humans 30 m ahead.</summary>
public class SeekerTests
{
    [Fact]
    public void The_rpg_locks_a_target_in_its_cone_after_its_lock_time_and_marks_the_others()
    {
        GameObject ahead = null!, beside = null!, outside = null!;
        using var f = HeroFixture.Create(b =>
        {
            // Seen from the hero, the first stands straight ahead, the second about 6 degrees to
            // the side (3 m across at 30 m) and the third about 72 degrees (30 m across at 10 m),
            // outside the cone.
            ahead = CombatScene.Human(b, new Vector3(0f, 0f, 30f), "SparringPartner");
            beside = CombatScene.Human(b, new Vector3(3f, 0f, 30f), "Beside");
            outside = CombatScene.Human(b, new Vector3(30f, 0f, 10f), "Outside");
        });
        GunModuleTests.Buy(f, GunType.Rpg);
        var shot = f.HeroComponent<ShotController>();
        shot.gunType = GunType.Rpg;
        f.Step(20);
        var rpg = (WeaponLauncher)shot.GetWeapon()!;
        f.StepSeconds(1.6);
        Assert.NotNull(rpg.target);
        // Either human in the cone may be the one locked; the test doesn't fix which.
        Assert.Contains(rpg.target, new[] { ahead, beside });
        f.Step();
        var calls = f.Runner.Overlay.Calls;
        // The cast cuts off the fraction, as the label does: 29.9 m reads "29m.".
        int distance = (int)Vector3.Distance(rpg.target!.Transform.Position, rpg.Transform.Position);
        Assert.Contains(calls, c => c.Text == rpg.target.Name + " " + distance + "m.");
        // Three humans stand in the scene, but there is one locked mark and only two lock-on
        // marks, so the one outside the cone adds none.
        Assert.Equal(1, calls.Count(c => c.Kind == "Texture" && ReferenceEquals(c.Texture, rpg.TargetLockedTexture)));
        Assert.Equal(2, calls.Count(c => c.Kind == "Texture" && ReferenceEquals(c.Texture, rpg.TargetLockOnTexture)));

        // Kept apart because rpg.target changes once the human is destroyed.
        var locked = rpg.target;
        f.Run(() => f.World.Destroy(locked));
        f.Step(2);
        // No target, or the other human, would both do here; only holding on to the destroyed one
        // fails.
        Assert.NotSame(locked, rpg.target);
        f.Runner.Log.AssertNoErrors();
    }
}
