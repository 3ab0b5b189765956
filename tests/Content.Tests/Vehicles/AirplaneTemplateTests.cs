/*
 * Builds the airplane in small headless worlds and checks its layers, the wiring of its hub,
 * flight model, wheels and sounds, how it rests on the ground and how many draw calls it costs.
 * The tests of a finished airplane get one from Place, which starts the runner, and then step the
 * world before they assert. The draw call test goes through Count instead, which runs
 * AirplaneTemplate directly so that merging can be switched, and compares a build without merging
 * to one with it.
 */
using System.Numerics;
using App.Player;
using App.Vehicles;
using App.Vehicles.Airplane;
using Content.Sounds;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;
using Xunit.Abstractions;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Vehicles;

/// <summary>The airplane template as the content builds it.</summary>
public class AirplaneTemplateTests(ITestOutputHelper output)
{
    /// <summary>
    /// Starts the runner with a ground, a camera, an aim target and one airplane at the given
    /// point. It has to come before the first step, and the airplane is made inside the scene
    /// callback, so the variable is filled only once Start has run it.
    /// </summary>
    private static GameObject Place(HeadlessRunner runner, Vector3 at)
    {
        GameObject placed = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b, 400f);
            CarTrack.MainCamera(b, new Vector3(0f, 4f, -14f));
            var aim = b.CreateObject("Aim");
            aim.Tag = Tags.VirtualTarget;
            placed = runner.World.Instantiate(runner.World.Templates.Get(AirplaneModels.Airplane.Name)!, at, Quaternion.Identity)!;
        });
        return placed;
    }

    [Fact]
    public void It_builds_quietly_on_the_impact_layer_with_no_collider_on_the_spinning_propeller()
    {
        using var runner = CarTrack.NewRunner();
        var go = Place(runner, Vector3.Zero);
        runner.Step(3);
        // Warnings fail this test as well as errors.
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level >= LogLevel.Warning);
        // Inactive children are included, so a part that is hidden at rest must be on the impact
        // layer too.
        Assert.All(go.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.Impact, t.GameObject.Layer));
        var animator = go.GetComponent<AirplanePropellerAnimator>()!;
        // A collider here would sweep round with the propeller as part of the airplane's solid
        // shape.
        Assert.Empty(animator.m_PropellorModel!.GameObject.GetComponentsInChildren<Collider>(true));
        Assert.Equal("PropellerBlur", animator.m_PropellorBlur!.Name);
        Assert.Equal(4, animator.m_PropellorBlurTextures.Length);
        Assert.All(animator.m_PropellorBlurTextures, t => Assert.Equal((AirplaneTemplate.BlurTextureSize, AirplaneTemplate.BlurTextureSize), (t.Width, t.Height)));
    }

    [Fact]
    public void It_carries_the_hub_the_flight_model_three_wheels_its_sounds_and_two_exhausts()
    {
        using var runner = CarTrack.NewRunner();
        var go = Place(runner, Vector3.Zero);
        runner.Step();
        Assert.Equal(Tags.Vehicle, go.Tag);
        Assert.NotNull(go.GetComponent<BoxCollider>());
        Assert.NotNull(go.GetComponent<Rigidbody>());
        var hub = go.GetComponent<VehicleComponents>()!;
        Assert.Equal(VehicleType.Airplane, hub.type);
        Assert.Equal(string.Empty, hub.displayName);
        Assert.Equal(Tags.HandleTrigger, hub.handleTrigger!.GameObject.Tag);
        Assert.True(hub.handleTrigger.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal("Sit Point", hub.sitPoint!.Name);
        Assert.Equal("Hatch", hub.doorReservator!.Name);
        Assert.Same(go.GetComponent<App.Util.Health>(), hub.health);
        Assert.Same(go.GetComponent<AirplaneManager>(), hub.airplaneManager);
        Assert.Equal("CameraTarget", hub.cameraTarget!.Name);
        Assert.Equal(new Vector3(0f, 3.5f, -14f), hub.cameraTarget.LocalPosition);
        Assert.Equal(Quaternion.Identity, hub.cameraTarget.LocalRotation);
        Assert.Equal((12f, 2.5f), (hub.cameraViewSetting.distance, hub.cameraViewSetting.height));
        // The hub is one component for several kinds of vehicle; on an airplane the tank and mech
        // references stay empty.
        Assert.Null(hub.tankManager);
        Assert.Null(hub.mechManager);

        var c = go.GetComponent<AirplaneController>()!;
        Assert.Equal(20f, c.m_MaxEnginePower);
        Assert.Equal(30f, c.groundRotationSpeed);
        Assert.Equal(new Vector3(3f, 1f, 4f), c.airplaneBounds.Size);
        Assert.NotNull(c.m_CenterOfMass);
        // The marker and the rigid body must agree, so moving the one without the other fails
        // here.
        Assert.Equal(c.m_CenterOfMass!.LocalPosition, go.GetComponent<Rigidbody>()!.CenterOfMass);
        // Compared as a sequence: the controller's wheel list must keep the order nose, left,
        // right.
        Assert.Equal(new[] { "NoseWheel", "LeftMainWheel", "RightMainWheel" }, c.m_AeroplaneWheels.Select(w => w.Name));
        Assert.All(c.m_AeroplaneWheels, w => Assert.Same(w.GetComponent<WheelCollider>(), w.WheelCollider));
        Assert.NotNull(go.GetComponent<PlayerAirplaneController>());

        var audio = go.GetComponent<AirplaneAudio>()!;
        // Engine and wind are continuous sounds and must loop; for the crash sound below only the
        // clip is checked.
        Assert.Equal(("airplane_engine", true), (audio.m_EngineAudio!.Clip!.Name, audio.m_EngineAudio.Loop));
        Assert.Equal(("airplane_wind", true), (audio.m_WindAudio!.Clip!.Name, audio.m_WindAudio.Loop));
        Assert.Equal("car_crash", audio.m_CrashAudio!.Clip!.Name);
        // A blend of 1 makes a source fully positional, so it is heard from where the airplane is.
        Assert.All(new[] { audio.m_EngineAudio, audio.m_WindAudio, audio.m_CrashAudio }, s => Assert.Equal(1f, s.SpatialBlend));

        var jets = go.GetComponentsInChildren<AirplaneJetEffect>();
        Assert.Equal(2, jets.Length);
        Assert.All(jets, j => Assert.Equal("Exhaust", j.Name));
        Assert.All(jets, j => Assert.NotNull(j.GetComponent<ParticleSystem>()));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Parked_it_rests_on_its_three_wheels_with_the_fuselage_clear_and_room_for_the_hero_at_its_handle()
    {
        using var runner = CarTrack.NewRunner();
        var go = Place(runner, Vector3.Zero);
        // Three seconds let the airplane settle on its suspension before its pose is read.
        runner.StepSeconds(3);
        var c = go.GetComponent<AirplaneController>()!;
        Assert.All(c.m_AeroplaneWheels, w => Assert.True(w.WheelCollider!.IsGrounded, w.Name));
        // The fuselage box's bottom lies 0.85 m above the origin.
        Assert.True(go.Transform.Position.Y + 0.85f >= 0.6f, $"root at {go.Transform.Position.Y}");
        // The Y part of a unit axis is the sine of its tilt, so 0.02 allows about 1.1 degrees of
        // pitch and of roll.
        Assert.True(MathF.Abs(go.Transform.Forward.Y) < 0.02f && MathF.Abs(go.Transform.Right.Y) < 0.02f);

        var handle = go.GetComponent<VehicleComponents>()!.handleTrigger!;
        // A capsule the size of a standing person: with a radius of 0.3 m it reaches from 0.05 m
        // to 1.75 m above the handle's position.
        var hits = runner.World.Physics().OverlapCapsule(handle.Position + new Vector3(0f, 0.35f, 0f), handle.Position + new Vector3(0f, 1.45f, 0f), 0.3f);
        // Only the airplane's own colliders count as blocking; the capsule may touch anything
        // else.
        Assert.DoesNotContain(hits, h => h.AttachedBodyObject == go);
    }

    /// <summary>
    /// These are the clip names the wiring test expects on the airplane's three audio sources, so a
    /// change of sound has to be made in both places.
    /// </summary>
    [Fact]
    public void Every_sound_it_names_is_in_the_library()
    {
        foreach (var sound in new[] { "airplane_engine", "airplane_wind", "car_crash" }) Assert.True(SoundLibrary.Names.Contains(sound), sound);
    }

    [Fact]
    public void It_draws_its_airframe_and_what_the_hooks_add_in_one_call_a_paint_with_the_propeller_and_its_blur_apart()
    {
        // A later module's hook adds a fixed part in the airframe's own paint: the merge, after the hooks, takes it in.
        var additions = new HeavyVehicleAdditions();
        // The hook is registered once and runs in both builds below, so the pod is in both counts
        // and merging is the only difference.
        additions.Airplane.Add((root, _) =>
        {
            // Taking the airframe's own material, not an equal copy, lets the pod join an existing
            // paint instead of adding a new one.
            var paint = root.Transform.Find("Airframe")!.GetComponent<MeshRenderer>()!.SharedMaterials[0];
            var pod = root.World.CreateObject("Pod", root.Transform);
            pod.Layer = Layers.Impact;
            pod.Transform.LocalPosition = new Vector3(0f, 0.9f, 0.5f);
            pod.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.4f, 0.3f, 1.2f));
            pod.AddComponent<MeshRenderer>().SharedMaterial = paint;
        });
        int before = Count(additions, merge: false, out _, out _);
        int after = Count(additions, merge: true, out int paints, out bool apart);
        output.WriteLine($"Airplane: {before} -> {after} draw calls");
        // Merging saves just the pod's call. If the airframe has 4 paints, the merged build must
        // make 4 + 2 = 6 calls and the unmerged one 7.
        Assert.Equal(before - 1, after);
        Assert.Equal(paints + 2, after);
        Assert.True(apart, "the propeller and its blur keep their own renderers");
    }

    /// <summary>
    /// Builds the airplane in a fresh world and returns its draw calls, one for each filled submesh
    /// that has a material on an active renderer. It also gives the number of material slots on the
    /// airframe, and whether the propeller and its blur still have renderers of their own.
    /// </summary>
    private static int Count(HeavyVehicleAdditions additions, bool merge, out int paints, out bool propellerApart)
    {
        using var runner = CarTrack.NewRunner();
        var builder = new AirplaneTemplate(additions) { MergeStaticParts = merge };
        GameObject built = null!;
        runner.Start(b =>
        {
            built = b.CreateObject(AirplaneModels.Airplane.Name);
            builder.Build(built, AirplaneModels.Airplane);
        });
        runner.Step();
        paints = built.Transform.Find("Airframe")!.GetComponent<MeshRenderer>()!.SharedMaterials.Length;
        // The animator hangs the blur under the propeller, so both are looked for anywhere below the root.
        var parts = built.GetComponentsInChildren<Transform>(true);
        // Single throws when a name is missing or occurs twice, so a part that was merged away
        // whole, or doubled, fails the test as well.
        propellerApart = new[] { "Propeller", "PropellerBlur" }.All(n => parts.Single(t => t.Name == n).GetComponent<MeshRenderer>() is not null);
        int calls = 0;
        foreach (var r in built.GetComponentsInChildren<MeshRenderer>())
        {
            // Renderers that are switched off in the hierarchy or have no mesh draw nothing and
            // are left out.
            if (!r.GameObject.ActiveInHierarchy || r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
            var slots = r.SharedMaterials;
            // Stops at the shorter list: with 3 submeshes and 2 material slots at most 2 calls are
            // counted, and spare slots add none.
            for (int s = 0; s < mesh.SubMeshes.Count && s < slots.Length; s++)
                if (mesh.SubMeshes[s].IndexCount > 0 && slots[s] is not null) calls++;
        }
        return calls;
    }
}
