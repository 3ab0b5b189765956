/*
 * Checks that the tank, wreck and vehicle-gun templates come out of the world with the right
 * layers, tags, parts and resting pose. The theories that use a template go through Place, which
 * starts a small headless scene and instantiates the template into it; the test then steps the
 * physics and inspects the object. Tests about a resting tank must let it settle before they
 * measure. The draw-call test goes another way: Count builds the same object directly with the
 * template builder, once with merging and once without, and adds up what its renderers would draw.
 */
using System.Numerics;
using App.Guns;
using App.Vehicles;
using App.Vehicles.Tank;
using App.Vehicles.Tanks;
using Content.Vehicles.Damage;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;
using Xunit.Abstractions;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Vehicles;

/// <summary>The tank templates and the vehicle guns as the content builds them.</summary>
public class TankTemplateTests(ITestOutputHelper output)
{
    /// <summary>
    /// The names come from the model list itself, so a tank added there is covered by each theory
    /// that uses this data.
    /// </summary>
    public static TheoryData<string> Tanks() => new(TankModels.All.Select(m => m.Name));

    public static TheoryData<string> Templates() => new(new[] { "Tank", "AcidTank", TankTemplateBuilder.WreckTemplate, VehicleGuns.Minigun, VehicleGuns.RocketPod, VehicleGuns.Cannon });

    /// <summary>
    /// Starts the runner with ground, a main camera, an aim target and a pool, then places the
    /// template at the given point, unrotated. It must be called once per runner and before any
    /// step. The returned object lives in the runner's world, so it is of use only until the caller
    /// disposes the runner.
    /// </summary>
    private static GameObject Place(HeadlessRunner runner, string template, Vector3 at)
    {
        // Filled inside the start callback; the return below relies on Start having run that
        // callback before it comes back.
        GameObject placed = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b, 400f);
            CarTrack.MainCamera(b, new Vector3(0f, 4f, -14f));
            var aim = b.CreateObject("Aim");
            aim.Tag = Tags.VirtualTarget;
            // The guns take their projectiles and flashes from the combat pool.
            b.CreateObject("Pool").AddComponent<App.Spawn.Pooling.SmartPooler>();
            placed = runner.World.Instantiate(runner.World.Templates.Get(template)!, at, Quaternion.Identity)!;
        });
        return placed;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_builds_quietly_with_every_part_on_the_impact_layer(string template)
    {
        using var runner = CarTrack.NewRunner();
        // Placed 5 cm above the ground, so that it starts clear of the surface and drops onto it.
        var go = Place(runner, template, new Vector3(0f, 0.05f, 0f));
        runner.Step(3);
        // The wreck's look-back needs the hero's camera, which this scene does not have: it says so once.
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level >= LogLevel.Warning && !(template == TankTemplateBuilder.WreckTemplate && e.Message.Contains("finds no camera manager")));
        // The squash area alone stays off the impact layer, so that rays pass it.
        Assert.All(go.GetComponentsInChildren<Transform>(true).Where(t => t.Name != TankSquashArea.Name), t => Assert.Equal(Layers.Impact, t.GameObject.Layer));
        // Nothing below a turning part has a collider: a collider that moved in the body's frame would reshape the body.
        foreach (var turning in go.GetComponentsInChildren<TankTowerControl>(true).Select(t => t.GameObject)
                     .Concat(go.GetComponentsInChildren<PlayerGunHandle>(true).Select(h => h.GameObject)))
            Assert.Empty(turning.GetComponentsInChildren<Collider>(true));
        // A template whose root is a launcher may have no collider at all, not merely none under
        // its turning parts.
        if (go.GetComponent<WeaponLauncher>() is not null) Assert.Empty(go.GetComponentsInChildren<Collider>(true));
    }

    [Theory]
    [MemberData(nameof(Tanks))]
    public void A_tank_carries_its_hub_manager_drive_and_guns_with_buttons_of_a_tank(string template)
    {
        using var runner = CarTrack.NewRunner();
        var go = Place(runner, template, new Vector3(0f, 0.05f, 0f));
        runner.Step();
        Assert.Equal(Tags.Vehicle, go.Tag);
        Assert.NotNull(go.GetComponent<BoxCollider>());
        // The hub is the one place where the other parts are looked up, so the checks below
        // compare its references with the components really on the object.
        var hub = go.GetComponent<VehicleComponents>()!;
        Assert.Equal(VehicleType.Tank, hub.type);
        Assert.NotNull(hub.handleTrigger);
        Assert.Equal(Tags.HandleTrigger, hub.handleTrigger!.GameObject.Tag);
        // A trigger reports who stands in it without pushing them away.
        Assert.True(hub.handleTrigger.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal("Sit Point", hub.sitPoint!.Name);
        Assert.NotNull(hub.doorReservator);
        Assert.Same(go.GetComponent<App.Util.Health>(), hub.health);
        Assert.Same(go.GetComponent<TankManager>(), hub.tankManager);
        Assert.Equal("CameraTarget", hub.cameraTarget!.Name);
        Assert.Equal((10f, 3f), (hub.cameraViewSetting.distance, hub.cameraViewSetting.height));
        // Nobody has entered the tank yet, so its drive must start switched off.
        Assert.False(go.GetComponent<TankController>()!.Enabled);
        Assert.Equal(TankTowerState.Stay, go.GetComponentInChildren<TankTowerControl>()!.currentState);
        var handles = go.GetComponentsInChildren<PlayerGunHandle>();
        // A handle bound to a button that is not a tank's weapon button fails here, and the
        // message names that button.
        Assert.All(handles, h => Assert.True(PlayerGunHandle.IsWeaponButton(VehicleType.Tank, h.buttonName), h.buttonName));
        var profile = TankModels.All.Single(p => p.Name == template);
        // An acid-jet tank has no player gun handles and carries an AcidCannon instead; any other
        // armament needs exactly two handles and no AcidCannon. The two checks together keep a
        // model from having both or neither.
        Assert.Equal(profile.Armament == TankArmament.AcidJet ? 0 : 2, handles.Length);
        Assert.Equal(profile.Armament == TankArmament.AcidJet, go.GetComponentInChildren<AcidCannon>() is not null);
        // The manager's answers must agree with the profile the tank was built from, so a gun left
        // out of the build shows up here.
        Assert.Equal((profile.HasMinigun, profile.HasRockets), (hub.tankManager!.HasMinigun, hub.tankManager.HasRockets));
        Assert.Equal(16, go.GetComponentsInChildren<TankWheel>().Length);
        runner.Log.AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(Tanks))]
    public void A_parked_tank_rests_level_on_all_its_road_wheels_and_the_hero_fits_at_its_handle(string template)
    {
        using var runner = CarTrack.NewRunner();
        var go = Place(runner, template, new Vector3(0f, 0.05f, 0f));
        runner.StepSeconds(1.5);
        // The first 1.5 seconds let the drop from 5 cm die out. The height is then compared with
        // the height 1.5 seconds later, so slow sinking or bouncing of more than 2 cm fails.
        float rest = go.Transform.Position.Y;
        runner.StepSeconds(1.5);
        Assert.Equal(rest, go.Transform.Position.Y, 0.02f);
        var euler = go.Transform.EulerAngles;
        // The angle is taken to the unrotated pose, so turning on the spot counts against the tank
        // as much as tilting does.
        Assert.True(Quat.Angle(Quaternion.Identity, go.Transform.Rotation) < 1f, $"tilted {euler}");
        var drive = go.GetComponent<TankController>()!;
        Assert.All(drive.leftWheelColliders.Concat(drive.rightWheelColliders), w => Assert.True(w.IsGrounded, w.Name));
        output.WriteLine($"{template} rests at y {go.Transform.Position.Y:F3}");

        var handle = go.GetComponent<VehicleComponents>()!.handleTrigger!;
        // The capsule reaches from 0.05 m (0.35 - 0.3) to 1.75 m (1.45 + 0.3) above the handle and
        // is 0.6 m wide, the room a standing hero takes. Hits on the ground or other objects do
        // not matter; a hit on a collider of the tank's own body does.
        var hits = runner.World.Physics().OverlapCapsule(handle.Position + new Vector3(0f, 0.35f, 0f), handle.Position + new Vector3(0f, 1.45f, 0f), 0.3f);
        Assert.DoesNotContain(hits, c => c.AttachedBodyObject == go);
    }

    [Theory]
    [MemberData(nameof(Tanks))]
    public void A_resting_tank_carries_its_squash_area_under_the_front_of_its_hull_across_both_tracks(string template)
    {
        using var runner = CarTrack.NewRunner();
        var go = Place(runner, template, new Vector3(0f, 0.05f, 0f));
        // The bounds below are in world space, so the tank has to come to rest before heights
        // above the ground mean anything.
        runner.StepSeconds(1.5);
        var area = go.Transform.Find(TankSquashArea.Name);
        Assert.NotNull(area);
        Assert.Equal(Tags.ImpactSquashArea, area!.GameObject.Tag);
        Assert.Equal(Layers.IgnoreRaycast, area.GameObject.Layer);
        var box = Assert.Single(area.GameObject.GetComponents<BoxCollider>());
        Assert.True(box.IsTrigger);
        var bounds = box.Bounds;
        output.WriteLine($"{template}: squash area from {bounds.Min} to {bounds.Max}");
        // From 0.1 m above the ground to 0.7 m, where the hull's belly begins.
        Assert.Equal(0.1f, bounds.Min.Y, 0.05f);
        Assert.Equal(0.7f, bounds.Max.Y, 0.05f);
        // The hull's underside is its centre height minus half its height, raised by where the
        // tank rests. The area may not reach more than 1 cm into it.
        Assert.True(bounds.Max.Y <= TankTemplateBuilder.HullCentre.Y - (TankTemplateBuilder.HullSize.Y / 2f) + go.Transform.Position.Y + 0.01f);
        // From one track's middle to the other's, and no further forward than the hull's nose.
        var drive = go.GetComponent<TankController>()!;
        // Each wheel's middle must lie within the area's width, give or take 5 cm, so the area
        // spans both tracks.
        foreach (var wheel in drive.leftWheelColliders.Concat(drive.rightWheelColliders))
            Assert.InRange(wheel.Transform.Position.X, bounds.Min.X - 0.05f, bounds.Max.X + 0.05f);
        // The tank stands unrotated at z 0, so half the hull's length is the world z of its nose.
        // With the depth of 1.5 m checked next, the area ends 1.5 m behind the nose.
        Assert.Equal(TankTemplateBuilder.HullSize.Z / 2f, bounds.Max.Z, 0.05f);
        Assert.Equal(1.5f, bounds.Size.Z, 0.01f);
        // Rays pass it, triggers counted or not: the crosshair and the guns meet what lies beyond.
        var across = bounds.Center - new Vector3(5f, 0f, 0f);
        // The ray starts 5 m to the side of the centre and runs 10 m, so it crosses the whole box.
        // Triggers are included on purpose: the layer alone has to keep the ray from stopping at
        // the area.
        bool hitSomething = runner.World.Physics().Raycast(across, Vector3.UnitX, out var hit, 10f, triggers: QueryTriggers.Include);
        // Meeting some other collider is fine; the check fails only if the hit is the squash box
        // itself.
        Assert.False(hitSomething && ReferenceEquals(box, hit.Collider));
    }

    [Fact]
    public void The_tanks_and_the_wreck_draw_in_fewer_calls_once_merged()
    {
        var rows = new List<string>();
        foreach (var name in new[] { "Tank", "AcidTank", TankTemplateBuilder.WreckTemplate })
        {
            int before = Count(name, merge: false);
            int after = Count(name, merge: true);
            rows.Add($"{name}: {before} -> {after} draw calls");
            Assert.True(after < before, rows[^1]);
        }
        output.WriteLine(string.Join(Environment.NewLine, rows));
    }

    /// <summary>
    /// Builds the named object in a fresh world and returns the number of draw calls its active
    /// renderers need. The merge switch is the one difference between two calls with the same name,
    /// so a difference in the result comes from merging.
    /// </summary>
    private static int Count(string name, bool merge)
    {
        using var runner = CarTrack.NewRunner();
        var builder = new TankTemplateBuilder(Content.ContentModules.HeavyAdditions) { MergeStaticParts = merge };
        GameObject tank = null!;
        runner.Start(b =>
        {
            tank = b.CreateObject(name);
            if (name == TankTemplateBuilder.WreckTemplate) builder.BuildWreck(tank);
            else builder.Build(tank, TankModels.All.Single(p => p.Name == name));
        });
        runner.Step();
        int calls = 0;
        // An intact merged group is drawn in one call; a figure without a group, or with a broken
        // one, costs one call per part.
        foreach (var f in tank.GetComponentsInChildren<FigureRenderer>()) calls += f.Group?.IsIntact() == true ? 1 : f.Parts.Count;
        foreach (var r in tank.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy || r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
            var slots = r.SharedMaterials;
            // A submesh is drawn with the material in the slot of the same index, so the shorter
            // list sets the limit: three submeshes and two materials give at most two calls. Empty
            // submeshes and empty slots cost nothing.
            for (int s = 0; s < mesh.SubMeshes.Count && s < slots.Length; s++)
                if (mesh.SubMeshes[s].IndexCount > 0 && slots[s] is not null) calls++;
        }
        return calls;
    }
}
