/*
 * Instantiates one street ride template at a time on flat ground and checks its structure, draw
 * calls, clearance, rest and speed. Each test makes its own Track, which owns the runner and steps
 * once before handing the ride over. A test that needs a ridden vehicle calls Ridden first; until
 * then the ride is in its empty standing state. Disposing the Track disposes the runner, so the
 * ride must not be used after that.
 */
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Content.Rides;
using Content.Tests.Vehicles;
using Engine;
using Xunit.Abstractions;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Rides;

/// <summary>The bicycle and gyroboard templates: what they are built of, how they rest, and how they ride on flat ground.</summary>
public class StreetRideTemplateTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each name becomes one run of every theory that takes its cases from here.
    /// </summary>
    public static TheoryData<string> Kinds => new() { BicycleModel.TemplateName, GyroboardModel.TemplateName, SkateboardModel.TemplateName };

    private sealed class Track : IDisposable
    {
        /// <summary>
        /// The ride has to be instantiated inside the scene callback, where the builder's world is
        /// at hand, and is carried out through a captured local. That local is only set once Start
        /// has run the callback, so Ride is assigned afterwards.
        /// </summary>
        public Track(string kind, Vector3 start = default)
        {
            Runner = CarTrack.NewRunner();
            GameObject ride = null!;
            Runner.Start(b =>
            {
                CarTrack.Ground(b);
                CarTrack.MainCamera(b, new Vector3(0f, 3f, -8f));
                ride = b.World.Instantiate(b.World.Templates.Get(kind)!, start, Quaternion.Identity)!;
            });
            Ride = ride;
            Runner.Step();
        }

        public HeadlessRunner Runner { get; }
        public GameObject Ride { get; }
        public Rigidbody Body => Ride.GetComponent<Rigidbody>()!;
        public StreetVehicleModesHelper Modes => Ride.GetComponent<StreetVehicleModesHelper>()!;
        /// <summary>
        /// Velocity projected on the ride's forward axis: sideways or vertical motion adds nothing,
        /// and rolling backwards gives a negative value.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Ride.Transform.Forward);

        /// <summary>The hero's state with a stand-in rider on the seat, so nobody's input but the keys' moves it.</summary>
        public void Ridden() => Runner.Run(() =>
        {
            // The driver is set before the switch to the player state, so the ride already has its
            // rider when it changes over.
            var hub = Ride.GetComponent<VehicleComponents>()!;
            hub.driver = Runner.World.CreateObject("Rider", hub.sitPoint).Transform;
            Modes.SetPlayerState();
        });

        public void Dispose() => Runner.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void It_is_built_complete_standing_empty_on_the_impact_layer(string kind)
    {
        using var t = new Track(kind);
        var ride = t.Ride;
        Assert.DoesNotContain(t.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
        // Single also proves that the template's name belongs to exactly one design.
        var design = StreetVehicleModels.All.Single(s => s.Name == kind);
        var hub = ride.GetComponent<VehicleComponents>()!;
        Assert.Equal(design.Type, hub.type);
        Assert.Equal(design.Tag, ride.Tag);
        Assert.NotNull(hub.handleTrigger);
        Assert.NotNull(hub.sitPoint);
        Assert.NotNull(hub.doorReservator);
        Assert.NotNull(hub.health);
        Assert.NotNull(hub.cameraTarget);
        Assert.Same(t.Modes, hub.streetVehicleModesHelper);
        Assert.NotNull(hub.GetFollowingVehicle());
        if (kind == BicycleModel.TemplateName)
        {
            Assert.NotNull(hub.rightHandleTrigger);
            Assert.All(new[] { hub.leftHandle, hub.rightHandle, hub.leftPedal, hub.rightPedal }, Assert.NotNull);
        }
        else
        {
            Assert.Null(hub.leftHandle);
        }

        // Every object on Impact; every solid collider on a child tagged with the kind's collider tag.
        foreach (var part in ride.GetComponentsInChildren<Transform>(includeInactive: true))
            Assert.True(part.GameObject.Layer == Layers.Impact, $"{part.GameObject.GetFullPath()} on layer {part.GameObject.Layer}");
        // Inactive objects are included because the ridden colliders start switched off and would
        // otherwise escape the check. Wheel colliders are left out, as the tag rule covers only
        // the body's solid shapes.
        foreach (var collider in ride.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger && c is not WheelCollider))
        {
            Assert.NotSame(ride, collider.GameObject);
            Assert.Equal(design.ColliderTag, collider.GameObject.Tag);
        }
        Assert.All(ride.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.IsTrigger), c => Assert.Equal(Tags.HandleTrigger, c.GameObject.Tag));

        // Built empty and standing: wheel hubs and the ridden colliders off, both controllers off.
        Assert.All(t.Modes.wheelHubs, w => Assert.False(w!.GameObject.ActiveSelf));
        // Which collider set is active shows the state: the default one while empty, the player
        // one only when ridden.
        Assert.False(t.Modes.playerStateColliders!.ActiveSelf);
        Assert.True(t.Modes.defaultColliders!.ActiveSelf);
        Assert.Equal(StreetVehicleModesHelper.EmptyStandingConstraints, t.Body.Constraints);
        Assert.False(t.Modes.AIVehicleController!.Enabled);
        Assert.False(t.Modes.PlayerVehicleController!.Enabled);
    }

    [Theory]
    // The bicycle: its frame, two wheels, the handlebar, the crank and two pedals, each turning on its own; the
    // gyroboard: its platform and two wheels.
    [InlineData("Bicycle", 7)]
    [InlineData("Gyroboard", 3)]
    public void It_draws_in_one_call_per_part_that_moves(string kind, int most)
    {
        using var t = new Track(kind);
        int calls = 0;
        foreach (var r in t.Ride.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
            var slots = r.SharedMaterials;
            // One call is counted per submesh that has both indices and a material. The loop stops
            // at the shorter list, so a mesh with three submeshes and two material slots counts
            // two at most.
            for (int s = 0; s < mesh.SubMeshes.Count && s < slots.Length; s++)
                if (mesh.SubMeshes[s].IndexCount > 0 && slots[s] is not null) calls++;
        }
        output.WriteLine($"{kind}: {calls} draw calls");
        // The lower bound of 1 makes a ride that draws nothing fail instead of passing as cheap.
        Assert.InRange(calls, 1, most);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Its_handles_stand_clear_of_its_body(string kind)
    {
        using var t = new Track(kind);
        var hub = t.Ride.GetComponent<VehicleComponents>()!;
        var solids = t.Ride.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger && c is not WheelCollider).ToList();
        // The right handle trigger is demanded only of the bicycle, so a missing one is skipped
        // here.
        foreach (var handle in new[] { hub.handleTrigger, hub.rightHandleTrigger }.Where(h => h is not null))
        {
            // The hero's capsule (0.3 m radius) where he stands to mount overlaps nothing of the ride.
            var p = handle!.Position;
            var hits = t.Runner.Run(() => t.Runner.World.Physics().OverlapCapsule(p + new Vector3(0f, 0.35f, 0f), p + new Vector3(0f, 1.5f, 0f), 0.3f));
            // Only the ride's own solid colliders count as hits; the ground and the handle
            // triggers may overlap the capsule.
            Assert.DoesNotContain(hits, h => solids.Contains(h));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void It_rests_where_it_stands_held_and_ridden(string kind)
    {
        using var t = new Track(kind);
        for (int i = 0; i < 120; i++)
        {
            // The standing state is set again before each step to hold the ride in it; the parked
            // rides in ParkedRidesTests, left alone, are Free after 120 steps.
            t.Runner.Run(() => t.Modes.SetEmptyStanding());
            t.Runner.Step();
            Assert.True(MathF.Abs(t.Ride.Transform.Position.Y) < 0.01f, $"standing at y {t.Ride.Transform.Position.Y} after {i} steps");
        }
        // The ridden phase carries on from where the held phase ended, so the drift check at the
        // end covers all 240 steps.
        t.Ridden();
        for (int i = 0; i < 120; i++)
        {
            t.Runner.Step();
            Assert.True(MathF.Abs(t.Ride.Transform.Position.Y) < 0.01f, $"ridden at y {t.Ride.Transform.Position.Y} after {i} steps");
        }
        // The ride started at the origin, so its flat distance from zero is the total drift.
        Assert.True(Vector2.Distance(new Vector2(t.Ride.Transform.Position.X, t.Ride.Transform.Position.Z), Vector2.Zero) < 0.01f);
    }

    /// <summary>
    /// Each row gives the speed to reach in m/s, the seconds allowed for it, and the range for the
    /// final speed. The bicycle must reach 6 m/s within 4 s and end between 7 and 10 m/s. A
    /// pull-away speed of 0 turns the timing check off, as for the gyroboard.
    /// </summary>
    [Theory]
    [InlineData("Bicycle", 6f, 4f, 7f, 10f)]
    [InlineData("Gyroboard", 0f, 0f, 4f, 7f)]
    [InlineData("Skateboard", 10f, 6f, 14f, 16f)]
    public void Pedalled_it_pulls_away_and_tops_out(string kind, float pullAway, float within, float topLow, float topHigh)
    {
        // Starting far back leaves a long run: at 16 m/s, twenty seconds cover 320 m.
        using var t = new Track(kind, new Vector3(0f, 0f, -450f));
        t.Ridden();
        t.Runner.Input.Press(KeyCode.W);
        int reached = -1;
        for (int i = 0; i < 20 * 60; i++)
        {
            t.Runner.Step();
            // Keeps the first step at which the speed was met; later steps cannot overwrite it
            // because reached is no longer negative.
            if (reached < 0 && pullAway > 0f && t.ForwardSpeed >= pullAway) reached = i;
        }
        // This is the speed after the last step, not the highest seen, so a ride that slows down
        // again is judged by its final speed.
        float top = t.ForwardSpeed;
        output.WriteLine($"{kind}: {pullAway} m/s at {reached / 60f:0.00} s, top {top:0.00} m/s");
        // For the bicycle the limit is 4 * 60 = 240 steps. A speed never reached leaves -1, which
        // falls below the range and fails as well.
        if (pullAway > 0f) Assert.InRange(reached, 0, (int)(within * 60));
        Assert.InRange(top, topLow, topHigh);
    }
}
