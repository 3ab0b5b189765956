/*
 * Drives a camera rig through a headless world with scripted look input and a scripted obstacle
 * probe. The nested Rig class builds an anchor, the rig and its motors, and activates the orbit
 * motor Main. A test then changes the anchor, the input, the wall or the active motor, steps
 * frames, and compares the camera's pose with worked-out numbers. The rig moves the camera during
 * a frame, so a change shows in the pose only after a Step.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class CameraRigTests
{
    /// <summary>
    /// Turns speeds per second into the change expected in one frame, such as 4 m/s into 0.067 m.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Enabled and viewing from the start, but with no look movement. A value stays until the test
    /// changes it and acts again in every frame stepped: ViewX = 1 turns the orbit 8° per frame.
    /// </summary>
    private sealed class FakeInput : ICameraRigInput
    {
        public bool IsEnabled { get; set; } = true;
        public float ViewX { get; set; }
        public float ViewY { get; set; }
        public bool IsViewingActivated { get; set; } = true;
    }

    /// <summary>A wall at a fixed distance along any cast (or as <see cref="WallAt"/> says), or none; remembers the casts.</summary>
    private sealed class FakeProbe : ICameraObstacleProbe
    {
        public float? Wall;
        /// <summary>
        /// When set, it replaces Wall altogether: a null from it means no wall, even if Wall has a
        /// value.
        /// </summary>
        public Func<Vector3, Vector3, float?>? WallAt;
        public int LastMask;
        public float LastRadius;
        /// <summary>
        /// Grows over all frames of a test, so a check on the latest frame has to index from the
        /// end.
        /// </summary>
        public readonly List<(Vector3 Origin, Vector3 Direction, float MaxDistance)> Casts = new();

        /// <summary>
        /// Reports a wall only within the cast's reach, the limit included: a wall at 1.5 m is hit
        /// by a 4 m cast and missed by a 1 m one. A miss gives distance 0, which means nothing
        /// without the return value.
        /// </summary>
        public bool TryFirstHit(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out float distance)
        {
            LastMask = layerMask;
            LastRadius = radius;
            Casts.Add((origin, direction, maxDistance));
            var wall = WallAt is not null ? WallAt(origin, direction) : Wall;
            if (wall is { } d && d <= maxDistance)
            {
                distance = d;
                return true;
            }
            distance = 0f;
            return false;
        }
    }

    /// <summary>Moves its object in LateUpdate, as a late game component would move the anchor.</summary>
    private sealed class LateMover : Behaviour
    {
        /// <summary>
        /// Set this before stepping: LateUpdate writes it in every frame, and its default would
        /// send the object to the origin.
        /// </summary>
        public Vector3 To;
        protected override void LateUpdate() => Transform.Position = To;
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessRunner Runner = new();
        public readonly CameraRig CameraRig;
        public readonly Transform Anchor;
        public readonly FakeInput Input = new();
        public readonly FakeProbe Probe = new();
        public readonly OrbitMotor Main;
        public readonly OrbitMotor Follow;
        public readonly FirstPersonMotor FirstPerson;
        public readonly KinematicMotor Kinematic;
        public readonly TransitionMotor TargetingOut;
        public readonly TransitionMotor TargetingIn;

        public Rig()
        {
            // The world is used only after the runner has started, here with an empty scene.
            Runner.Start(b => { });
            var w = Runner.World;
            Anchor = w.CreateObject("Anchor").Transform;
            var rigObject = w.CreateObject("CameraRig");
            CameraRig = rigObject.AddComponent<CameraRig>();
            CameraRig.Anchor = Anchor;
            CameraRig.InputSource = Input;
            CameraRig.ObstacleProbe = Probe;
            // The floor for the distance when a wall pushes the camera in; the obstacle test
            // relies on 0.8.
            CameraRig.MinCollisionDistance = 0.8f;
            FirstPerson = CameraRig.AddMotor(new FirstPersonMotor("1st"));
            // Orbits 4 m from a pivot 0.5 m above the anchor, with pitch held between -40° and
            // 70°.
            Main = CameraRig.AddMotor(new OrbitMotor("Fixed", 4f, 6f, -40f, 70f) { PivotOffset = new Vector3(0f, 0.5f, 0f) });
            // Has no pivot offset, so at pitch 0 its camera sits level with the anchor, and its
            // pitch range is the narrower -7° to 30°.
            Follow = CameraRig.AddMotor(new OrbitMotor("Follow", 4f, 6f, -7f, 30f) { FollowAnchorYaw = true });
            Kinematic = CameraRig.AddMotor(new KinematicMotor("Kinematic"));
            // A transition finds its target by name, so the second string has to match the name of
            // a motor on this rig.
            TargetingOut = CameraRig.AddMotor(new TransitionMotor("Out", "Kinematic"));
            TargetingIn = CameraRig.AddMotor(new TransitionMotor("In", "Fixed"));
            CameraRig.Activate(Main);
        }

        /// <summary>
        /// The rig moves its own object, so its transform is the camera's pose.
        /// </summary>
        public Transform Camera => CameraRig.Transform;

        public void Step(int frames = 1) => Runner.Step(frames);

        /// <summary>
        /// Rounds up to whole frames, so that a fraction of a frame is not lost.
        /// </summary>
        public void StepSecondsOf(float seconds) => Runner.Step((int)MathF.Ceiling(seconds / Frame));

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// Compares by the distance between the two points, not axis by axis; the bound itself fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measuring from 0 gives a signed angle, so a heading of 188° reads as -172° and can be
    /// compared with negative yaws.
    /// </summary>
    private static float Yaw(Transform t) => Mathx.DeltaAngle(0f, t.EulerAngles.Y);

    private static float Pitch(Transform t) => Mathx.DeltaAngle(0f, t.EulerAngles.X);

    [Fact]
    public void The_orbit_sits_behind_its_pivot_at_its_distance_and_follows_the_anchor()
    {
        using var rig = new Rig();
        rig.Step();
        Near(new Vector3(0f, 0.5f, -4f), rig.Camera.Position);
        Near(Vector3.UnitZ, rig.Camera.Forward);

        rig.Anchor.Position = new Vector3(10f, 0f, 20f);
        rig.Step();
        // 4 m behind z = 20 is 16. The whole jump of the anchor is followed in a single frame,
        // with no smoothing.
        Near(new Vector3(10f, 0.5f, 16f), rig.Camera.Position);
        Near(4f, rig.CameraRig.CurrentDistance);
    }

    [Fact]
    public void The_rig_runs_after_late_components_and_sees_the_anchor_where_the_frame_left_it()
    {
        using var rig = new Rig();
        var mover = rig.Anchor.GameObject.AddComponent<LateMover>();
        mover.To = new Vector3(5f, 0f, 5f);
        rig.Step();
        // The anchor reaches z = 5 only in LateUpdate, and 5 - 4 = 1. A rig that ran earlier would
        // still place the camera at z = -4.
        Near(new Vector3(5f, 0.5f, 1f), rig.Camera.Position);
        Assert.True(rig.CameraRig.ExecutionOrder > mover.ExecutionOrder);
    }

    /// <summary>
    /// One unit of input is 8° in a frame, and pitch has the opposite sign. ViewY = 10 would give
    /// -80° and stops at -40°; ViewY = -20 would give 160° and stops at 70°.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 8f, 0f)]
    [InlineData(-2f, 0f, -16f, 0f)]
    [InlineData(0f, -1f, 0f, 8f)] // looking input down raises the camera (positive pitch)
    [InlineData(0f, 10f, 0f, -40f)] // clamped at the lowest pitch
    [InlineData(0f, -20f, 0f, 70f)] // clamped at the highest pitch
    public void Look_input_turns_the_orbit_by_its_speeds_within_the_pitch_limits(float viewX, float viewY, float yaw, float pitch)
    {
        using var rig = new Rig();
        rig.Step();
        rig.Input.ViewX = viewX;
        rig.Input.ViewY = viewY;
        rig.Step();
        Near(yaw, rig.Main.Yaw);
        Near(pitch, rig.Main.Pitch);
        Near(yaw, Yaw(rig.Camera), 0.01f);
        Near(pitch, Pitch(rig.Camera), 0.01f);
        // The camera stays at the motor's distance from the pivot whatever the angles.
        Near(4f, Vector3.Distance(rig.Camera.Position, rig.Anchor.Position + new Vector3(0f, 0.5f, 0f)));
    }

    /// <summary>
    /// One flag alone is enough to block the input. Unblocked, three frames at 3 units would turn
    /// the yaw by 72°.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_look_input_applies_while_the_source_is_disabled_or_not_viewing(bool enabled, bool viewing)
    {
        using var rig = new Rig();
        rig.Input.IsEnabled = enabled;
        rig.Input.IsViewingActivated = viewing;
        rig.Input.ViewX = 3f;
        rig.Input.ViewY = 3f;
        rig.Step(3);
        Near(0f, rig.Main.Yaw);
        Near(0f, rig.Main.Pitch);
    }

    [Fact]
    public void A_target_yaw_and_pitch_with_auto_clear_is_reached_the_short_way_and_then_cleared()
    {
        using var rig = new Rig();
        // Written before the first frame, so the motor takes its starting yaw from the camera.
        rig.Camera.Rotation = Mathx.Euler(0f, 170f, 0f);
        rig.Step();
        Near(170f, rig.Main.Yaw);

        rig.Main.SetTargetYawPitch(-170f, 10f, 60f, true); // 20° the short way round through 180
        // 60° per second is 1° per frame, for yaw and pitch alike.
        rig.Step();
        Near(171f, rig.Main.Yaw);
        Near(1f, rig.Main.Pitch);
        Assert.True(rig.Main.HasTargetYawPitch);

        // After 20 frames in all the yaw has gone from 170° to 190°, which is -170°. The pitch
        // needed only 10 frames and waited; the target clears once both have arrived.
        rig.Step(19);
        Near(-170f, rig.Main.Yaw, 0.01f);
        Near(10f, rig.Main.Pitch, 0.01f);
        Assert.False(rig.Main.HasTargetYawPitch);

        // Cleared: input turns the view freely again.
        rig.Input.ViewX = 1f;
        rig.Step();
        Near(-162f, rig.Main.Yaw, 0.01f);
    }

    [Fact]
    public void A_target_without_auto_clear_holds_the_view_until_cleared()
    {
        using var rig = new Rig();
        // 1000° per second is 16.7° per frame, so 30° takes two frames.
        rig.Main.SetTargetYawPitch(30f, 0f, 1000f, false);
        rig.Step(2);
        Near(30f, rig.Main.Yaw);
        Assert.True(rig.Main.HasTargetYawPitch);
        rig.Input.ViewX = 1f;
        // The 8° of input are smaller than the 16.7° the target can pull back in the same frame,
        // so no turn is left over.
        rig.Step();
        Near(30f, rig.Main.Yaw); // pulled straight back at that speed

        rig.Main.ClearTargetYawPitch();
        rig.Step();
        Near(38f, rig.Main.Yaw);
    }

    [Fact]
    public void A_write_to_the_rigs_rotation_by_another_component_is_kept_by_the_fixed_motors()
    {
        using var rig = new Rig();
        rig.Step();
        rig.Camera.Rotation = Mathx.Euler(20f, 90f, 0f);
        rig.Step();
        Near(90f, Yaw(rig.Camera), 0.01f);
        Near(20f, Pitch(rig.Camera), 0.01f);
        // Looking along +X and 20° down, the camera sits 4·cos 20° = 3.76 m back along -X and
        // 4·sin 20° = 1.37 m above the pivot.
        Near(new Vector3(-4f * MathF.Cos(20f * Mathx.Deg2Rad), 0.5f + (4f * MathF.Sin(20f * Mathx.Deg2Rad)), 0f), rig.Camera.Position);

        rig.CameraRig.Activate(rig.FirstPerson);
        rig.Step();
        rig.Camera.Rotation = Mathx.Euler(0f, -45f, 0f);
        rig.Step();
        Near(-45f, Yaw(rig.Camera), 0.01f);
        Near(new Vector3(0f, 0f, 0f), rig.Camera.Position); // first person: the camera at the pivot
    }

    [Fact]
    public void The_follow_motor_turns_with_the_anchor_and_keeps_its_yaw_relative_to_it()
    {
        using var rig = new Rig();
        rig.CameraRig.Activate(rig.Follow);
        rig.Step();
        Near(0f, rig.Follow.Yaw);

        rig.Anchor.Rotation = Mathx.Euler(0f, 90f, 0f);
        rig.Step();
        Near(90f, Yaw(rig.Camera), 0.01f);
        Near(new Vector3(-4f, 0f, 0f), rig.Camera.Position);

        rig.Input.ViewX = 1f; // 8° relative to the anchor
        rig.Step();
        // Input has to go back to zero, or the next frame would add another 8°.
        rig.Input.ViewX = 0f;
        rig.Anchor.Rotation = Mathx.Euler(0f, 180f, 0f);
        rig.Step();
        // The motor's own yaw stays at 8° while the anchor turns; the camera faces 180 + 8 = 188°,
        // which reads as -172°.
        Near(8f, rig.Follow.Yaw);
        Near(-172f, Yaw(rig.Camera), 0.01f);
    }

    [Fact]
    public void Switching_motors_starts_the_new_one_from_the_cameras_pose()
    {
        using var rig = new Rig();
        rig.Input.ViewX = 5f;
        rig.Input.ViewY = -2f;
        // Gives yaw 40° and pitch 16°. That pitch lies inside the follow motor's limits, so taking
        // over the pose does not clamp it.
        rig.Step();
        rig.Input.ViewX = rig.Input.ViewY = 0f;
        var rotation = rig.Camera.Rotation;

        rig.CameraRig.Activate(rig.Follow);
        rig.Step();
        Assert.True(Quat.Angle(rotation, rig.Camera.Rotation) < 0.01f);
        Near(40f, rig.Follow.Yaw);

        rig.CameraRig.Activate(rig.FirstPerson);
        rig.Step();
        Assert.True(Quat.Angle(rotation, rig.Camera.Rotation) < 0.01f);
    }

    [Fact]
    public void The_kinematic_motor_rides_along_with_the_anchor_as_it_was_at_activation()
    {
        using var rig = new Rig();
        rig.Step();
        rig.CameraRig.Activate(rig.Kinematic);
        rig.Step();
        Near(new Vector3(0f, 0.5f, -4f), rig.Camera.Position);

        rig.Anchor.SetPositionAndRotation(new Vector3(3f, 0f, 0f), Mathx.Euler(0f, 90f, 0f));
        rig.Input.ViewX = 4f; // no input reaches it
        rig.Step();
        // The offset (0, 0.5, -4) held from activation turns with the anchor's 90° to (-4, 0.5,
        // 0); added to the anchor at x = 3 it gives x = -1.
        Near(new Vector3(-1f, 0.5f, 0f), rig.Camera.Position);
        Near(Vector3.UnitX, rig.Camera.Forward);
    }

    [Fact]
    public void A_transition_blends_into_its_target_motor_and_hands_the_rig_over_after_its_duration()
    {
        using var rig = new Rig();
        rig.Step();
        // The blend ends in the main motor, so another motor has to hold the camera first.
        rig.CameraRig.Activate(rig.Kinematic);
        rig.Step();
        var start = rig.Camera.Position;
        Near(new Vector3(0f, 0.5f, -4f), start);
        rig.Main.Distance = 2f; // the main motor now wants the camera 2 m closer

        rig.CameraRig.Activate(rig.TargetingIn);
        rig.Step(); // activated: the main motor starts from the camera's pose
        Assert.Same(rig.TargetingIn, rig.CameraRig.ActiveMotor);
        // Nine frames in, 0.15 s of the 0.35 s have passed, so the camera must be clear of both
        // ends, z = -4 and z = -2.
        rig.Step(8);
        var midway = rig.Camera.Position;
        Assert.True(midway.Z > start.Z + 0.1f && midway.Z < -2f - 0.1f, $"midway {midway}");

        rig.Step(12); // 21 frames ≥ 0.35 s
        Assert.Same(rig.Main, rig.CameraRig.ActiveMotor);
        Near(new Vector3(0f, 0.5f, -2f), rig.Camera.Position);

        // The main motor goes on as it stood, with no second start.
        rig.Input.ViewX = 1f;
        rig.Step();
        // One frame of input gives exactly 8°, counted from the yaw of 0 the motor already had.
        Near(8f, rig.Main.Yaw);
    }

    [Fact]
    public void A_transition_to_a_missing_motor_keeps_the_camera_still()
    {
        using var rig = new Rig();
        // Adding the motor with an unknown target is accepted; the error comes when the transition
        // is used.
        var lost = rig.CameraRig.AddMotor(new TransitionMotor("Lost", "Nowhere"));
        rig.Step();
        var pose = rig.Camera.Position;
        rig.CameraRig.Activate(lost);
        rig.Anchor.Position = new Vector3(5f, 0f, 0f);
        // 30 frames are longer than a transition of 0.35 s, yet the motor neither hands over nor
        // follows the anchor.
        rig.Step(30);
        Near(pose, rig.Camera.Position);
        Assert.Same(lost, rig.CameraRig.ActiveMotor);
        rig.Runner.Log.AssertLogged(LogLevel.Error, "Camera motor 'Nowhere' was not found.");
    }

    [Fact]
    public void A_missing_motor_name_is_logged_and_no_motor_is_refused_with_a_warning()
    {
        using var rig = new Rig();
        Assert.Null(rig.CameraRig.GetMotor("3rd Person Nowhere"));
        rig.Runner.Log.AssertLogged(LogLevel.Error, "Camera motor '3rd Person Nowhere' was not found.");
        // The name exists but the type does not fit, which also gives null and an error.
        Assert.Null(rig.CameraRig.GetMotor<OrbitMotor>("Kinematic"));

        rig.CameraRig.Activate(null);
        Assert.Same(rig.Main, rig.CameraRig.ActiveMotor);

        var foreign = new OrbitMotor("Foreign");
        rig.CameraRig.Activate(foreign);
        Assert.Same(rig.Main, rig.CameraRig.ActiveMotor);
        rig.Step();
        // Two warnings, for null and for the motor that was not added to this rig; two errors, for
        // the two failed lookups.
        Assert.Equal(2, rig.Runner.Log.OfLevel(LogLevel.Warning).Count());
        Assert.Equal(2, rig.Runner.Log.OfLevel(LogLevel.Error).Count());
    }

    [Fact]
    public void Activating_the_active_motor_again_does_not_restart_it()
    {
        using var rig = new Rig();
        rig.Step();
        rig.CameraRig.Activate(rig.Kinematic);
        rig.Step();
        rig.CameraRig.Activate(rig.TargetingIn);
        rig.Step(10);
        var before = rig.Camera.Position;
        rig.CameraRig.Activate(rig.TargetingIn);
        rig.Step();
        Assert.True(rig.Camera.Position.Z >= before.Z - 1e-4f);
        // 23 frames since the first activation are past the 21 the transition takes. Had the
        // second call restarted it, only 13 would have counted and it would still be active.
        rig.Step(12);
        Assert.Same(rig.Main, rig.CameraRig.ActiveMotor);
    }

    [Fact]
    public void Motor_names_are_unique_and_a_motor_belongs_to_one_rig()
    {
        using var rig = new Rig();
        Assert.Throws<ArgumentException>(() => rig.CameraRig.AddMotor(new KinematicMotor("Fixed")));
        Assert.Throws<ArgumentException>(() => rig.CameraRig.AddMotor(rig.Main));
        // The refused motors left the list as it was, in the order of adding.
        Assert.Equal(new[] { "1st", "Fixed", "Follow", "Kinematic", "Out", "In" }, rig.CameraRig.Motors.Select(m => m.Name));
    }

    [Fact]
    public void Obstacles_pull_the_camera_in_at_once_never_closer_than_the_minimum_and_it_eases_back_out()
    {
        using var rig = new Rig();
        rig.CameraRig.CollisionMask = 1 << 4;
        rig.Step();
        Near(4f, rig.CameraRig.CurrentDistance);

        rig.Probe.Wall = 1.5f;
        // One frame brings the camera from 4 m to the wall; only the way back out is eased.
        rig.Step();
        Near(1.5f, rig.CameraRig.CurrentDistance);
        Near(new Vector3(0f, 0.5f, -1.5f), rig.Camera.Position);
        Assert.Equal(1 << 4, rig.Probe.LastMask);
        Assert.Equal(0.2f, rig.Probe.LastRadius);

        rig.Probe.Wall = 0.1f;
        // The wall is nearer than the 0.8 m minimum, so the minimum wins.
        rig.Step();
        Near(0.8f, rig.CameraRig.CurrentDistance);

        rig.Probe.Wall = null;
        rig.Step();
        // With the wall gone the distance grows by 4 m/s: 0.067 m in this frame and 2 m after 30
        // frames.
        Near(0.8f + (4f * Frame), rig.CameraRig.CurrentDistance);
        rig.Step(29);
        Near(0.8f + (4f * 30 * Frame), rig.CameraRig.CurrentDistance, 0.01f);
        // The remaining 1.2 m take 18 of these frames; after that the distance stops at the
        // motor's 4 m.
        rig.Step(30);
        Near(4f, rig.CameraRig.CurrentDistance);
    }

    [Fact]
    public void A_rig_that_is_disabled_or_has_no_anchor_leaves_the_camera_alone()
    {
        using var rig = new Rig();
        rig.Step();
        var pose = rig.Camera.Position;
        rig.CameraRig.Enabled = false;
        rig.Anchor.Position = new Vector3(9f, 0f, 0f);
        rig.Step();
        Near(pose, rig.Camera.Position);

        rig.CameraRig.Enabled = true;
        rig.CameraRig.Anchor = null;
        rig.Step();
        Near(pose, rig.Camera.Position);
        rig.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_world_default_probe_is_used_when_the_rig_has_none()
    {
        using var rig = new Rig();
        // The rig's own probe has to go first, so that the lookup falls through to the world's.
        rig.CameraRig.ObstacleProbe = null;
        var shared = new FakeProbe { Wall = 2f };
        rig.Runner.World.Globals.Set<ICameraObstacleProbe>(shared);
        rig.Step();
        Near(2f, rig.CameraRig.CurrentDistance);
    }

    [Fact]
    public void A_shoulder_offset_keeps_the_pivot_left_of_and_below_the_centre_at_any_pitch_and_is_probed_on_the_way_out()
    {
        using var rig = new Rig();
        rig.Main.ShoulderOffset = new Vector3(0.5f, 0.3f, 0f);
        rig.Step();
        Near(new Vector3(0.5f, 0.8f, -4f), rig.Camera.Position);
        Near(new Vector3(0.5f, 0.3f, 0f), rig.CameraRig.CurrentShoulderOffset);
        // Measured from the shoulder point, not from the pivot.
        Near(4f, rig.CameraRig.CurrentDistance);
        // The sideways step from the pivot to the shoulder first, then the pull-back from the shoulder.
        Assert.Equal(2, rig.Probe.Casts.Count);
        Near(new Vector3(0f, 0.5f, 0f), rig.Probe.Casts[0].Origin);
        Near(Vector3.Normalize(new Vector3(0.5f, 0.3f, 0f)), rig.Probe.Casts[0].Direction);
        Near(new Vector3(0.5f, 0.8f, 0f), rig.Probe.Casts[1].Origin);
        Near(-Vector3.UnitZ, rig.Probe.Casts[1].Direction);

        foreach (var (yaw, pitch) in new[] { (0f, 60f), (135f, -30f) })
        {
            // At this speed any angle is reached within one frame.
            rig.Main.SetTargetYawPitch(yaw, pitch, 1e6f, true);
            rig.Step();
            var pivot = rig.CameraRig.CurrentPivot;
            // The offset turns with the camera, so the pivot keeps the same place in camera space
            // at each pair of angles.
            Near(new Vector3(-0.5f, -0.3f, 4f), rig.Camera.InverseTransformPoint(pivot));
        }
    }

    [Fact]
    public void A_wall_beside_the_pivot_shortens_the_step_to_the_shoulder_and_the_pull_back_starts_where_it_ended()
    {
        using var rig = new Rig();
        rig.Main.ShoulderOffset = new Vector3(0.5f, 0f, 0f);
        // The sideways cast meets a wall at 0.2 m and the backward cast one at 1.5 m; other
        // directions are free.
        rig.Probe.WallAt = (origin, direction) => direction.X > 0.5f ? 0.2f : direction.Z < -0.5f ? 1.5f : null;
        rig.Step();
        Near(new Vector3(0.2f, 0f, 0f), rig.CameraRig.CurrentShoulderOffset);
        Near(new Vector3(0.2f, 0.5f, 0f), rig.Probe.Casts[^1].Origin);
        Near(new Vector3(0.2f, 0.5f, -1.5f), rig.Camera.Position);

        rig.Probe.WallAt = null;
        rig.Step();
        // The shoulder step eases out at the same 4 m/s as the distance.
        Near(new Vector3(0.2f + (4f * Frame), 0f, 0f), rig.CameraRig.CurrentShoulderOffset);
        // One second is enough for both: 0.3 m sideways takes about 5 frames and 2.5 m back about
        // 38.
        rig.StepSecondsOf(1f);
        Near(new Vector3(0.5f, 0.5f, -4f), rig.Camera.Position);
    }

    [Fact]
    public void A_transition_into_a_motor_with_a_shoulder_offset_blends_the_offset_in_without_a_jump()
    {
        using var rig = new Rig();
        rig.Step();
        // Set after the first frame and before the switch, so the kinematic motor holds a pose
        // without the offset and the blend has to bring it in.
        rig.Main.ShoulderOffset = new Vector3(0.5f, 0.3f, 0f);
        rig.CameraRig.Activate(rig.Kinematic);
        rig.Step();
        Near(Vector3.Zero, rig.CameraRig.CurrentShoulderOffset);
        rig.CameraRig.Activate(rig.TargetingIn);
        var last = rig.Camera.Position;
        float worst = 0f;
        // 30 frames cover the 21 of the blend and some after it, so a jump at the handover would
        // count too. The whole way is 0.58 m, far over the limit if made in one frame.
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            worst = Math.Max(worst, Vector3.Distance(last, rig.Camera.Position));
            last = rig.Camera.Position;
        }
        Assert.Same(rig.Main, rig.CameraRig.ActiveMotor);
        Near(new Vector3(0.5f, 0.3f, 0f), rig.CameraRig.CurrentShoulderOffset);
        Assert.True(worst < 0.1f, $"the camera jumped {worst} m in a frame");
    }
}
