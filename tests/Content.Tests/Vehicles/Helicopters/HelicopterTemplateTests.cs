/*
 * Instantiates the helicopter template on a plain test track and checks its wiring, its parked
 * state and the room around it. Built() prepares the world each test needs and returns the runner
 * with the helicopter, and the test takes over the runner and disposes it. The first test reads
 * the parts as configured, the second steps the world to see that nothing moves, and the third
 * queries the physics at the points where the hero stands.
 */
using System.Numerics;
using App.Player;
using App.Vehicles;
using App.Vehicles.Helicopter;
using Content.City;
using Content.Player;
using Content.Vehicles.Helicopters;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Vehicles.Helicopters;

/// <summary>The "Helicopter" template: its parts, how it stands parked, and room for the hero where he gets in and out.</summary>
public class HelicopterTemplateTests
{
    /// <summary>
    /// The start callback fills heli, so it can be read only after Start has run it. The single
    /// step afterwards gives the new objects one update before a test looks at them.
    /// </summary>
    private static (HeadlessRunner Runner, GameObject Heli) Built()
    {
        var runner = CarTrack.NewRunner();
        GameObject heli = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 5f, -20f));
            // The pool the guns' projectiles come from.
            b.CreateObject("Pool").AddComponent<App.Spawn.Pooling.SmartPooler>();
            heli = runner.World.Instantiate(runner.World.Templates.Get(HelicopterTemplateBuilder.TemplateName)!, Vector3.Zero, Quaternion.Identity)!;
        });
        runner.Step();
        return (runner, heli);
    }

    [Fact]
    public void The_helicopter_builds_cleanly_with_its_hub_and_flight_parts_set()
    {
        var (runner, heli) = Built();
        // Ties the runner's lifetime to the test, so it is disposed even when an assertion throws.
        using var _ = runner;
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
        Assert.Equal(Tags.Vehicle, heli.Tag);
        Assert.Equal(Layers.Impact, heli.Layer);
        var hub = heli.GetComponent<VehicleComponents>()!;
        Assert.Equal(VehicleType.Helicopter, hub.type);
        Assert.All(new object?[] { hub.handleTrigger, hub.sitPoint, hub.driverCollider, hub.health, hub.cameraTarget, hub.helicopterManager }, Assert.NotNull);
        Assert.Equal(Tags.HandleTrigger, hub.handleTrigger!.GameObject.Tag);
        Assert.Equal((14f, 4f), (hub.cameraViewSetting.distance, hub.cameraViewSetting.height));
        Assert.Null(heli.GetComponent<App.Prefabs.VehicleTemplateId>());

        var m = hub.helicopterManager!;
        Assert.Equal((26f, 30f, 4f, 12000f, 3f), (m.minY, m.landDistance, m.raisingSpeed, m.landForce, m.landDuration));
        Assert.All(new object?[] { m.rotorComponent, m.rotorRenderer, m.propelerBlur, m.areaCollider, m.controller, m.tiltController, m.audioSource, m.health }, Assert.NotNull);
        // Nobody is flying yet, so the manager and the flight controller must both start switched
        // off.
        Assert.False(m.active);
        Assert.False(heli.GetComponent<HelicopterController>()!.Enabled);
        Assert.Equal((10f, 60f), (heli.GetComponent<HelicopterControls>()!.maxForce, heli.GetComponent<HelicopterControls>()!.maxTorque));
        Assert.NotNull(heli.GetComponent<HelicopterCrashAnimation>()!.rotorFireGO);
        Assert.NotNull(heli.GetComponent<App.Player.PlayerControlDeactivator>());
        Assert.NotNull(heli.GetComponent<VehicleExplosion>());
        Assert.Equal(1500f, hub.health!.maxHealth);

        Assert.False(m.propelerBlur!.ActiveSelf);
        Assert.False(heli.Transform.Find(HelicopterTemplateBuilder.ModelName)!.Find(HelicopterTemplateBuilder.RotorFireName)!.GameObject.ActiveSelf);
        var area = m.areaCollider!;
        Assert.Equal(CityLayers.HeliFloor, area.Layer);
        var box = area.GetComponent<BoxCollider>()!;
        // Works out the underside of the box in the area's parent frame: local height plus the
        // box's centre minus half its size. A box 1 m tall centred on an area at local height 0
        // would give the expected -0.5.
        Assert.Equal(-0.5f, area.Transform.LocalPosition.Y + box.Center.Y - (box.Size.Y / 2f), 3);
        // Passing true includes inactive objects, so a gun hidden at the start is still counted.
        Assert.Equal(3, heli.GetComponentsInChildren<App.Guns.PlayerGunHandle>(true).Length);
        Assert.All(heli.GetComponentsInChildren<App.Guns.PlayerGunHandle>(true), g => Assert.False(g.Enabled));
    }

    [Fact]
    public void Parked_it_stays_kinematic_and_level_on_the_ground()
    {
        var (runner, heli) = Built();
        using var _ = runner;
        for (int i = 0; i < 120; i++) runner.Step();
        var body = heli.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.Equal(BodyFreeze.FreezeRotation, body.Constraints);
        // The helicopter was instantiated at height 0, so this range permits a shift of 1 cm at
        // most over the 120 steps.
        Assert.InRange(heli.Transform.Position.Y, -0.01f, 0.01f);
        Assert.True(Quat.Angle(Quaternion.Identity, heli.Transform.Rotation) < 0.5f);
    }

    /// <summary>
    /// Names of child transforms; the theory runs once for each and looks it up under the
    /// helicopter.
    /// </summary>
    public static TheoryData<string> HeroPoses => new() { "Sit Point", "Handle Trigger" };

    [Theory]
    [MemberData(nameof(HeroPoses))]
    public void The_hero_s_standing_capsule_fits_where_he_gets_in_and_out(string pose)
    {
        var (runner, heli) = Built();
        using var _ = runner;
        var at = heli.Transform.Find(pose)!.Position;
        float r = HeroBody.CapsuleRadius;
        // The query takes the centres of the capsule's end spheres, so they sit one radius in from
        // feet and head. With a radius of 0.3 and a height of 1.8 they would lie at 0.31 and 1.5;
        // the extra centimetre lifts the feet off the floor.
        var hits = runner.World.Physics().OverlapCapsule(at + new Vector3(0f, r + 0.01f, 0f), at + new Vector3(0f, HeroBody.Height - r, 0f), r);
        // Only the helicopter's own colliders count as a hit, so touching the ground does not fail
        // the test.
        Assert.DoesNotContain(hits, c => c.Transform.IsChildOf(heli.Transform));
    }
}
