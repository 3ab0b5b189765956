/*
 * Drives the hero's hit markers through a full test scene and reads back which are lit, where they
 * point and how opaque they are. Each test builds a HeroFixture, places bare attacker objects,
 * applies one point of shot damage through a Health component, then steps the scene before
 * looking. The step matters, because the checks read what the HUD shows once frames have run after
 * the damage call. Besides direction, the tests cover the sharing of three markers, the fade
 * times, an attacker destroyed midway and damage to a mech with and without the hero inside.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using Content;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Ui;

/// <summary>The red wedges round the screen centre that show where the hits on the hero come from.</summary>
public sealed class HitIndicatorTests
{
    /// <summary>
    /// The object gets no component here, since a position is all the direction checks need from an
    /// attacker.
    /// </summary>
    private static GameObject Attacker(HeroFixture f, Vector3 at) => f.Run(() =>
    {
        var go = f.World.CreateObject("Attacker");
        go.Transform.Position = at;
        return go;
    });

    /// <summary>
    /// With no health given the hero takes the damage; passing a vehicle's Health sends the hit
    /// there instead. A null attacker stands for damage without a source.
    /// </summary>
    private static void Hit(HeroFixture f, GameObject? attacker, Health? health = null) =>
        f.Run(() => (health ?? f.HeroComponent<Health>()).ApplyDamage(1f, DamageTypes.Shot, attacker));

    private static HitIndicator[] Markers(HeroFixture f) => f.Hud.HitIndicators.indicators;

    /// <summary>
    /// The active state is read afresh on each call, so a result taken before a step doesn't follow
    /// later changes.
    /// </summary>
    private static HitIndicator[] Lit(HeroFixture f) => Markers(f).Where(m => m.GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// Angles grow counter-clockwise from straight ahead, so a hit from the left reads 90 and one
    /// from the right reads 270 rather than -90.
    /// </summary>
    public static TheoryData<string, float, float, float> Sides => new()
    {
        // name, attacker x, z (the hero at the origin, the camera looking along +Z), the marker's z rotation read back
        { "behind", 0f, -10f, 180f },
        { "right", 10f, 0f, 270f },
        { "left", -10f, 0f, 90f },
        { "ahead", 0f, 10f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_hit_lights_the_wedge_on_the_attackers_side(string name, float x, float z, float expected)
    {
        using var f = HeroFixture.Create();
        // The expected angles hold only for a camera looking along +Z, so this precondition is
        // checked before any hit is made.
        var look = Engine.Camera.Main!.Transform.Forward;
        Assert.True(look.Z > 0.9f, name);
        var attacker = Attacker(f, new Vector3(x, 0f, z));
        Hit(f, attacker);
        f.Step();
        var lit = Assert.Single(Lit(f));
        float angle = lit.Transform.LocalEulerAngles.Z;
        // Takes the shortest way round the circle, so a reading just below 360 still matches 0.
        // For angle 359 and expected 0, (359 + 540) % 360 is 179, and 179 - 180 gives 1 degree
        // off.
        float off = MathF.Abs(((angle - expected + 540f) % 360f) - 180f);
        Assert.True(off < 3f, $"{name}: {angle}");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Three_markers_serve_three_attackers_and_the_same_attacker_keeps_his()
    {
        using var f = HeroFixture.Create();
        Assert.Equal(3, Markers(f).Length);
        Assert.Empty(Lit(f));
        // Four attackers stand behind the hero at x = 0, 3, 6 and 9, one more than there are
        // markers.
        var attackers = Enumerable.Range(0, 4).Select(i => Attacker(f, new Vector3(i * 3f, 0f, -10f))).ToArray();

        // Damage without an attacker has no direction to show, so no marker may light.
        Hit(f, null);
        f.Step();
        Assert.Empty(Lit(f));

        // Two hits from one attacker must share a marker; taking a new one each time would leave
        // two lit.
        Hit(f, attackers[0]);
        Hit(f, attackers[0]);
        f.Step();
        Assert.Single(Lit(f));

        // Attackers 1 and 2 take the two free markers. The hit from attacker 3 finds none left and
        // must not push out a marker in use.
        Hit(f, attackers[1]);
        Hit(f, attackers[2]);
        Hit(f, attackers[3]);
        f.Step();
        Assert.Equal(3, Lit(f).Length);
        Assert.DoesNotContain(Lit(f), m => m.Target == attackers[3].Transform);

        // The first marker goes out after its fade; the fourth attacker then gets it.
        f.RunUntil(() => Lit(f).Length == 0, 300);
        // The earlier hit from this attacker was not kept for later, so a new one is needed to
        // light a marker.
        Hit(f, attackers[3]);
        f.Step();
        Assert.Equal(attackers[3].Transform, Assert.Single(Lit(f)).Target);
    }

    [Fact]
    public void A_marker_fades_in_a_third_of_a_second_and_out_in_two()
    {
        using var f = HeroFixture.Create();
        Hit(f, Attacker(f, new Vector3(0f, 0f, -10f)));
        // The first hit in a fresh scene takes the first marker, so it can be picked by index.
        var marker = Markers(f)[0];
        float Alpha() => marker.image!.Color.A;
        // Half of the third of a second has passed, so alpha should be near 0.5.
        f.StepSeconds(1.0 / 6.0);
        Assert.InRange(Alpha(), 0.45f, 0.55f);
        // The total is now about 0.367 s. The fade in ended at 0.333 s and the two-second fade out
        // has run for 0.033 s, which leaves alpha near 0.98.
        f.StepSeconds(1.0 / 6.0 + (2.0 / 60.0));
        Assert.InRange(Alpha(), 0.95f, 1f);
        // The fade out has now run about 1.033 s of its 2 s, so alpha is near 0.48.
        f.StepSeconds(1.0);
        Assert.InRange(Alpha(), 0.45f, 0.55f);
        Assert.True(marker.GameObject.ActiveSelf);
        // This brings the total to about 2.47 s, past the 2.33 s of both fades, so the marker must
        // be off and have let go of its target.
        f.StepSeconds(1.1);
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.Null(marker.Target);
    }

    [Fact]
    public void An_attacker_destroyed_mid_fade_leaves_the_wedge_fading_where_it_was()
    {
        using var f = HeroFixture.Create();
        var attacker = Attacker(f, new Vector3(10f, 0f, 0f));
        Hit(f, attacker);
        // A few frames let the marker turn towards the attacker and stay well inside the fade, so
        // there is an angle to compare later.
        f.Step(5);
        var marker = Assert.Single(Lit(f));
        float angle = marker.Transform.LocalEulerAngles.Z;
        f.Run(() => f.World.Destroy(attacker));
        f.Step(5);
        // The target reads as null after the destruction, yet the angle must stay as it was
        // instead of jumping to a default.
        Assert.Null(marker.Target);
        Assert.Equal(angle, marker.Transform.LocalEulerAngles.Z, 2);
        // Three seconds outlast both fades, so the marker has to go out even though its target is
        // gone.
        f.StepSeconds(3.0);
        Assert.Empty(Lit(f));
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Hits_on_the_mech_show_only_while_the_hero_drives_it()
    {
        // Filled by the callback that Create runs while building the scene, so it may be used only
        // after Create returns.
        GameObject mech = null!;
        using var f = HeroFixture.Create(b =>
        {
            CarsContent.RegisterResources(b.World);
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            mech = b.World.Instantiate(b.World.Templates.Get("Mech")!, new Vector3(8f, 0f, 8f), Quaternion.Identity)!;
        }, groundSize: 200f);
        var hub = mech.GetComponent<VehicleComponents>()!;
        var attacker = Attacker(f, new Vector3(-20f, 0f, 0f));

        // The hero is still on foot, so damage to the mech must light nothing.
        Hit(f, attacker, hub.health);
        f.Step();
        Assert.Empty(Lit(f));

        var driver = f.HeroComponent<MechDriver>();
        var handle = hub.handleTrigger!;
        // Puts the hero on the mech's handle, facing the way it faces. The transform and the
        // rigidbody get the same position, and the velocity is cleared so that he doesn't drift
        // off before the key press.
        f.Run(() =>
        {
            var body = f.Hero.GetComponent<Rigidbody>()!;
            f.Hero.Transform.SetPositionAndRotation(handle.Position, Mathx.LookRotation(handle.Forward, Vector3.UnitY));
            body.Position = handle.Position;
            body.Velocity = Vector3.Zero;
        });
        f.Step(10);
        f.Tap(KeyCode.F);
        Assert.True(f.RunUntil(driver.Running, 30), "not in the mech");
        // The driven mech's shield would take the hit whole; the wedge is about hits that land.
        f.Run(() => mech.GetComponent<App.Vehicles.Mech.MechController>()!.SetActiveShield(false));
        Hit(f, attacker, hub.health);
        f.Step();
        Assert.Single(Lit(f));

        // The wedge from the previous hit has to go out first, or it would still be lit at the
        // final check and hide the result.
        f.RunUntil(() => Lit(f).Length == 0, 300);
        f.Tap(KeyCode.F);
        Assert.True(f.RunUntil(() => !driver.Running(), 30), "still in the mech");
        f.Step(5);
        Hit(f, attacker, hub.health);
        f.Step();
        Assert.Empty(Lit(f));
    }
}
