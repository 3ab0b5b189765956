/*
 * Builds the mech templates, with their shock wave and shield, in small test worlds and checks how
 * they are put together. Most tests run once per template name and use Place() to instantiate it
 * on a track with a camera, an aim target and a pool. Two tests need no world and only look clips
 * and sounds up in their libraries. The draw call test calls MechTemplateBuilder directly through
 * Count(), because it has to switch the merging of parts on and off.
 */
using System.Numerics;
using App.Abilities;
using App.Guns;
using App.Vehicles;
using App.Vehicles.Mech;
using Content.Animation;
using Content.Sounds;
using Content.Vehicles.Heavy;
using Engine;
using Engine.Animation;
using TestSupport;
using Xunit;
using Xunit.Abstractions;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Vehicles;

/// <summary>The mech templates, their shock wave and shield as the content builds them.</summary>
public class MechTemplateTests(ITestOutputHelper output)
{
    /// <summary>
    /// The cases come from MechModels.All, so a mech added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Mechs() => new(MechModels.All.Select(m => m.Name));

    public static TheoryData<string> Templates() =>
        new(MechModels.All.Select(m => m.Name).Concat([MechTemplateBuilder.ShockWaveTemplate, MechTemplateBuilder.ShieldTemplate]));

    /// <summary>
    /// Starts the given runner with the surroundings first and the template last, so the tagged aim
    /// target and the pool already exist when the mech is created. The runner stays the caller's to
    /// dispose.
    /// </summary>
    private static GameObject Place(HeadlessRunner runner, string template, Vector3 at)
    {
        GameObject placed = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b, 400f);
            CarTrack.MainCamera(b, new Vector3(0f, 4f, -14f));
            var aim = b.CreateObject("Aim");
            aim.Tag = Tags.VirtualTarget;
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
        var go = Place(runner, template, new Vector3(0f, 0.02f, 0f));
        runner.Step(3);
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level >= LogLevel.Warning);
        // Passing true takes in inactive children too, so parts that are hidden at first cannot
        // stay on a wrong layer unnoticed.
        Assert.All(go.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Impact, t.GameObject.Layer));
        // Nothing on a turning part has a collider: a collider that moved in the body's frame would reshape the body.
        var turning = go.GetComponentsInChildren<MechCabinRotator>(true).Select(c => c.GameObject)
            .Concat(go.GetComponentsInChildren<PlayerGunHandle>(true).Select(h => h.GameObject));
        // The pelvis is checked only where there is one, since the shock wave and shield run
        // through the same test.
        if (go.Transform.Find("Pelvis") is { } pelvis) turning = turning.Append(pelvis.GameObject);
        foreach (var part in turning) Assert.Empty(part.GetComponentsInChildren<Collider>(true));
        // A template whose root carries an Ability must have no collider at all, hidden parts
        // included.
        if (go.GetComponent<Ability>() is not null) Assert.Empty(go.GetComponentsInChildren<Collider>(true));
    }

    [Theory]
    [MemberData(nameof(Mechs))]
    public void A_mech_carries_its_hub_manager_technology_and_guns_with_buttons_of_a_mech(string template)
    {
        using var runner = CarTrack.NewRunner();
        var go = Place(runner, template, new Vector3(0f, 0.02f, 0f));
        runner.Step();
        Assert.Equal(Tags.Vehicle, go.Tag);
        Assert.NotNull(go.GetComponent<BoxCollider>());
        var hub = go.GetComponent<VehicleComponents>()!;
        Assert.Equal(VehicleType.Mech, hub.type);
        Assert.Equal(Tags.HandleTrigger, hub.handleTrigger!.GameObject.Tag);
        Assert.True(hub.handleTrigger.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal("Sit Point", hub.sitPoint!.Name);
        Assert.NotNull(hub.doorReservator);
        Assert.Same(go.GetComponent<App.Util.Health>(), hub.health);
        Assert.Same(go.GetComponent<MechManager>(), hub.mechManager);
        Assert.Equal("CameraTarget", hub.cameraTarget!.Name);
        Assert.Equal((11f, 4.8f), (hub.cameraViewSetting.distance, hub.cameraViewSetting.height));

        var controller = go.GetComponent<MechController>()!;
        Assert.NotNull(controller.abilityShockWave);
        Assert.NotNull(controller.abilityShield);
        Assert.NotNull(controller.Cabine);
        Assert.NotNull(controller.Sounds?.Engine);
        // The controller itself must be set as the health's damage blocker; another instance would
        // fail here.
        Assert.Same(controller, go.GetComponent<App.Util.Health>()!.damageBlocker);
        Assert.False(controller.IsActive);
        var profile = MechModels.All.Single(p => p.Name == template);
        // Comparing two booleans checks both directions: a roller profile must have a MechRoller,
        // and any other profile must not. The jetpack lines below work the same way.
        Assert.Equal(profile.Technology == MechTechnologyKind.Roller, controller.technology is MechRoller);
        Assert.Equal(profile.Technology == MechTechnologyKind.Jetpack, controller.technology is MechJetpack);
        Assert.Equal(profile.Technology == MechTechnologyKind.Jetpack, controller.FallingEffect is not null);
        if (controller.FallingEffect is not null) Assert.False(controller.FallingEffect.ActiveSelf);
        Assert.All(go.GetComponentsInChildren<JetControl>(true), j => Assert.False(j.GameObject.ActiveSelf));
        // The jets start inactive, so they are found only because the search includes inactive
        // objects.
        Assert.Equal(profile.Technology == MechTechnologyKind.Jetpack ? 2 : 0, go.GetComponentsInChildren<JetControl>(true).Length);

        var handles = go.GetComponentsInChildren<PlayerGunHandle>();
        // This search leaves out inactive objects, so both guns must be active while the mech is
        // parked.
        Assert.Equal(2, handles.Length);
        Assert.All(handles, h => Assert.True(PlayerGunHandle.IsWeaponButton(VehicleType.Mech, h.buttonName), h.buttonName));
        runner.Log.AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(Mechs))]
    public void A_parked_mech_stands_still_and_the_hero_fits_at_its_handle(string template)
    {
        using var runner = CarTrack.NewRunner();
        var go = Place(runner, template, new Vector3(0f, 0.02f, 0f));
        // The first half second lets the mech drop from its 2 cm start height and settle; only
        // movement in the three seconds after it counts as drift.
        runner.StepSeconds(0.5);
        var rest = go.Transform.Position;
        runner.StepSeconds(3);
        Assert.True(Vector3.Distance(rest, go.Transform.Position) < 0.01f, $"drifted from {rest} to {go.Transform.Position}");
        Assert.InRange(go.Transform.Position.Y, -0.02f, 0.03f);

        var handle = go.GetComponent<VehicleComponents>()!.handleTrigger!;
        // With a radius of 0.3 the capsule reaches from 0.05 to 1.75 m above the handle, a
        // standing person's height clear of the floor.
        var hits = runner.World.Physics().OverlapCapsule(handle.Position + new Vector3(0f, 0.35f, 0f), handle.Position + new Vector3(0f, 1.45f, 0f), 0.3f);
        // Hits are compared by the body they belong to, so the ground does not matter and only the
        // mech's own colliders fail the test.
        Assert.DoesNotContain(hits, c => c.AttachedBodyObject == go);
    }

    [Fact]
    public void Every_clip_and_sound_the_mechs_name_exists()
    {
        foreach (var clip in MechAnimatorController.ClipNames) Assert.True(ClipLibrary.Shared.Contains(clip), clip);
        // Reading the property is the check: an exception while the controller is obtained fails
        // the test.
        _ = MechAnimatorController.Shared;
        foreach (var sound in new[] { "mech_engine", "mech_footstep", "mech_footstep_2", "mech_leg_move", "mech_leg_move_2", "roller_loop",
                     "mech_transform", "jetpack_launch", "jet_loop", "turret_turn", "explosion_2", "ability_activate" })
            Assert.True(SoundLibrary.Names.Contains(sound), sound);
    }

    [Fact]
    public void The_mech_clips_key_the_legs_and_never_the_cabin()
    {
        foreach (var name in MechAnimatorController.ClipNames)
        {
            // Bones are compared as text. Each must start with "Pelvis", so a clip that keys a
            // part outside that branch, such as the cabin, fails. The check for an empty list
            // comes first because Assert.All passes on one.
            var bones = ClipLibrary.Shared[name].Bones.Select(b => b.ToString()).ToList();
            Assert.NotEmpty(bones);
            Assert.All(bones, b => Assert.StartsWith("Pelvis", b, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_mechs_draw_in_fewer_calls_once_merged()
    {
        var rows = new List<string>();
        foreach (var profile in MechModels.All)
        {
            // Each count builds the mech in a world of its own, so the unmerged build cannot
            // affect the merged one.
            int before = Count(profile, merge: false);
            int after = Count(profile, merge: true);
            rows.Add($"{profile.Name}: {before} -> {after} draw calls");
            Assert.True(after < before, rows[^1]);
        }
        output.WriteLine(string.Join(Environment.NewLine, rows));
    }

    /// <summary>
    /// Estimates the draw calls of one mech by adding up its figure renderers and its plain mesh
    /// renderers. The builder is called directly instead of through a registered template so that
    /// merging can be set for each call.
    /// </summary>
    private static int Count(MechProfile profile, bool merge)
    {
        using var runner = CarTrack.NewRunner();
        var builder = new MechTemplateBuilder(Content.ContentModules.HeavyAdditions) { MergeStaticParts = merge };
        GameObject mech = null!;
        runner.Start(b =>
        {
            mech = b.CreateObject(profile.Name);
            builder.Build(mech, profile);
        });
        runner.Step();
        int calls = 0;
        // An intact merged group costs one call however many parts it has. With no group, or one
        // that is no longer intact, each part costs its own: six parts count as 1 or as 6.
        foreach (var f in mech.GetComponentsInChildren<FigureRenderer>()) calls += f.Group?.IsIntact() == true ? 1 : f.Parts.Count;
        foreach (var r in mech.GetComponentsInChildren<MeshRenderer>())
        {
            // Renderers that are switched off, sit in an inactive hierarchy or have no mesh add
            // nothing.
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy || r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
            var slots = r.SharedMaterials;
            // One call per submesh that has both indices and a material. The loop ends at the
            // shorter list, so three submeshes with two material slots count as two at most.
            for (int s = 0; s < mesh.SubMeshes.Count && s < slots.Length; s++)
                if (mesh.SubMeshes[s].IndexCount > 0 && slots[s] is not null) calls++;
        }
        return calls;
    }
}
