/*
 * Tests the orbit camera frame by frame in a CameraScene: following, mouse look, walls, cars,
 * wrecks, ragdolls and the touch pad, and what remains when the rig or a motor is missing. Hero,
 * pelvis and ragdoll state are set by hand, so expected positions can be worked out from the
 * anchor, the pivot above it and the orbit distance. Manager calls run through the runner;
 * settings they change at once are read before the next frame, and motion is read after stepping.
 * Tolerances widen to about 1 m where the anchor may still be easing.
 */
using System.Numerics;
using App.Camera;
using App.Player;
using App.Vehicles.Tanks;
using Engine;
using TestSupport;

namespace Game.Tests.Player.Cameras;

public class RigCameraTests
{
    /// <summary>
    /// Must match the logged text exactly, since the log is counted by this string.
    /// </summary>
    private const string NoRig = "RigCamera has no camera rig; the orbit camera is off.";

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_orbit_follows_the_hero_behind_him_at_its_distance()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        for (int i = 1; i <= 120; i++)
        {
            // 20 m in 120 frames is 10 m/s, and the distance is checked at each step, so lag
            // behind a moving hero would show.
            scene.Hero.Transform.Position = new Vector3(0f, 0f, 20f * i / 120f);
            scene.Step();
            Near(4f, Vector3.Distance(scene.RigTransform.Position, scene.Pivot), 0.1f);
        }
        Near(new Vector3(0f, 1f, 20f), scene.Anchor.Transform.Position);
        // With the hero at z = 20 and the camera 4 m behind, a level view would stand at z = 16.
        Assert.True(scene.RigTransform.Position.Z < 16.5f, $"camera at {scene.RigTransform.Position}");
        Near(0f, scene.Yaw, 0.01f);
        // The camera object rides on the rig at local zero.
        Near(scene.RigTransform.Position, scene.CameraObject.Transform.Position);
    }

    [Fact]
    public void A_hundred_pixel_mouse_move_at_the_default_sensitivity_turns_the_view_about_thirty_degrees()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        float before = scene.Yaw;
        scene.Mouse(100f, 0f);
        scene.Step();
        // The rate is about 0.304° per pixel, so 100 pixels give 30.4°.
        Near(before + 30.4f, scene.Yaw, 0.05f);
        scene.Step();
        Near(before + 30.4f, scene.Yaw, 0.05f); // no drift once the mouse rests
    }

    [Fact]
    public void Pitch_stops_at_the_on_foot_limits()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        // Both moves are far longer than the pitch range, so each runs into a limit, and the
        // second crosses from one limit to the other.
        scene.Mouse(0f, 2000f);
        scene.Step();
        float one = scene.Pitch;
        scene.Mouse(0f, -4000f);
        scene.Step();
        float other = scene.Pitch;
        // Sorting the two readings keeps the test independent of which mouse direction looks up,
        // and rounding lets the floats be compared exactly.
        Assert.Equal(new[] { -40f, 70f }, new[] { MathF.Round(Math.Min(one, other), 2), MathF.Round(Math.Max(one, other), 2) });
    }

    [Fact]
    public void The_look_axes_turn_nothing_while_the_pointer_is_free()
    {
        using var scene = CameraScene.Create();
        // Undoes the lock that CameraScene.Create took; the frames after it let the change take
        // effect.
        InputSystem.Of(scene.World).CursorLockState = CursorLockMode.None;
        scene.Step(2);
        float before = scene.Yaw;
        scene.Mouse(300f, 200f);
        scene.Step();
        Assert.Equal(300f, scene.Runner.Run(() => Input.MouseDelta.X)); // the mouse did move
        Near(before, scene.Yaw);
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_to_the_hit_never_inside_it_nor_closer_than_the_minimum_and_it_eases_back()
    {
        using var scene = CameraScene.Create();
        scene.Step(2);
        Near(4f, scene.Rig!.CurrentDistance, 0.01f);

        var wall = scene.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, -2f);
        // The box is 0.2 m thick around z = -2, so it spans -2.1 to -1.9 and cuts the line from
        // the pivot to the camera.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 20f, 0.2f));
        scene.Step();
        // The wall's near face is at z = −1.9; the 0.2 m sphere stops 0.2 m in front of it.
        float z = scene.RigTransform.Position.Z;
        Near(-1.7f, z, 0.05f);
        Assert.True(z > -1.9f + 0.15f, $"camera inside the wall at {z}");
        float pulled = scene.Rig.CurrentDistance;
        Assert.InRange(pulled, 1.6f, 1.8f);

        wall.Transform.Position = new Vector3(0f, 1.5f, -0.3f);
        scene.Step(2);
        // The near face is now at -0.2, and stopping 0.2 m before it would leave no distance at
        // all; the minimum of 0.8 m wins.
        Near(0.8f, scene.Rig.CurrentDistance);

        scene.World.Destroy(wall);
        scene.Step(2); // destruction lands at the end of the frame
        float easing = scene.Rig.CurrentDistance;
        // The range admits one or two frames of easing at 4 m/s, 0.067 m or 0.133 m, because the
        // wall goes only at a frame's end.
        Assert.InRange(easing, 0.8f + (3.5f / 60f), 0.8f + (8.5f / 60f));
        scene.StepSeconds(0.5);
        Near(easing + 2f, scene.Rig.CurrentDistance, 0.1f);
        scene.StepSeconds(1.0);
        // Another second at that rate would pass 4 m, so this shows that the easing stops at the
        // orbit distance.
        Near(4f, scene.Rig.CurrentDistance);
    }

    [Fact]
    public void Entering_a_car_frames_it_from_behind_and_leaving_it_restores_the_on_foot_view()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        var car = scene.Car(new Vector3(10f, 0f, 5f), 90f);
        scene.Runner.Run(() => scene.Manager.SetVehicleCamera(car));

        // Read before any frame: the call itself must bring the car's view distance of 5 m into
        // the collision minimum and into both motors.
        Assert.Equal(5f, scene.Rig!.MinCollisionDistance);
        Assert.Equal((5f, 5f, 5f, 5f), (scene.Main.Distance, scene.Main.MaxDistance, scene.Follow.Distance, scene.Follow.MaxDistance));
        Assert.Equal((-7f, 30f), (scene.Main.MinPitch, scene.Main.MaxPitch));
        Assert.Equal((-7f, 30f), (scene.Follow.MinPitch, scene.Follow.MaxPitch));
        Assert.True(scene.Follow.HasTargetYawPitch);

        scene.StepSeconds(0.5);
        Assert.Same(scene.Follow, scene.Rig.ActiveMotor);
        Near(new Vector3(10f, 1f, 5f), scene.Anchor.Transform.Position);
        Near(90f, scene.Yaw, 0.05f); // behind the car, which faces +X
        Near(5f, scene.Pitch, 0.05f);
        // Yaw 90° puts the camera on the -X side, and a pitch of 5° over 5 m gives 4.98 m back and
        // 0.44 m up from the anchor.
        Near(new Vector3(-5f * MathF.Cos(5f * Mathx.Deg2Rad), 0f, 0f) + new Vector3(0f, 5f * MathF.Sin(5f * Mathx.Deg2Rad), 0f),
            scene.RigTransform.Position - new Vector3(10f, 1f, 5f), 0.05f);

        scene.StepSeconds(1.1);
        // 1.6 s after entering, the target yaw and pitch are released and the timer has run out,
        // so the turn that follows comes from the car's heading.
        Assert.False(scene.Follow.HasTargetYawPitch);
        Assert.False(scene.RigCamera.clearYawPitchTimer.Running());

        // The car turns: the follow motor turns with it.
        car.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        scene.Step();
        // A half turn may read as 180 or -180, hence the absolute value.
        Near(180f, MathF.Abs(scene.Yaw), 0.05f);

        scene.Runner.Run(() => scene.Manager.SetPlayerCamera());
        Assert.Equal(0.8f, scene.Rig.MinCollisionDistance);
        Assert.Equal(6f, scene.Main.MaxDistance);
        Assert.Equal(5f, scene.Main.Distance); // kept, within the on-foot range
        Assert.Equal((-40f, 70f), (scene.Main.MinPitch, scene.Main.MaxPitch));
        // The follow motor keeps the car's limits; the main motor goes back to the on-foot range.
        Assert.Equal((-7f, 30f), (scene.Follow.MinPitch, scene.Follow.MaxPitch));
        scene.Step(2);
        Assert.Same(scene.Main, scene.Rig.ActiveMotor);
        // The anchor may still be easing over up to 1 m after the change of target, so the
        // tolerance is 1.01.
        Near(new Vector3(0f, 1f, 0f), scene.Anchor.Transform.Position, 1.01f);
    }

    [Fact]
    public void Mouse_look_in_a_car_frees_the_view_until_the_follow_motor_returns_after_the_delay()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        var car = scene.Car(new Vector3(0f, 0f, 10f), 0f);
        scene.Runner.Run(() => scene.Manager.SetVehicleCamera(car));
        scene.StepSeconds(0.5);
        Assert.Same(scene.Follow, scene.Rig!.ActiveMotor);

        for (int i = 0; i < 10; i++)
        {
            // Ten moves of 20 pixels make about 61° in all, well past the 30° asked for below.
            scene.Mouse(20f, 0f);
            scene.Step();
            Assert.Same(scene.Main, scene.Rig.ActiveMotor);
        }
        float looked = scene.Yaw;
        Assert.True(looked > 30f, $"yaw {looked}");

        // The checks at 1.4 s and 1.6 s bracket the delay after the last mouse move.
        scene.StepSeconds(1.4);
        Assert.Same(scene.Main, scene.Rig.ActiveMotor);
        Near(looked, scene.Yaw, 0.05f);
        scene.StepSeconds(0.2);
        Assert.Same(scene.Follow, scene.Rig.ActiveMotor);
        // The follow motor takes over from where the free look left the camera.
        Near(looked, scene.Yaw, 1f);
    }

    [Fact]
    public void Clearing_the_vehicle_on_foot_changes_nothing()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        // None of the three values set here equals the scene's own 4, -40 and 0.8, so a reset by
        // ClearVehicle would be noticed.
        scene.Main.Distance = 3f;
        scene.Main.MinPitch = -10f;
        scene.Rig!.MinCollisionDistance = 1.2f;
        scene.Runner.Run(() => scene.RigCamera.ClearVehicle());
        Assert.Equal((3f, 6f, -10f, 70f, 1.2f), (scene.Main.Distance, scene.Main.MaxDistance, scene.Main.MinPitch, scene.Main.MaxPitch, scene.Rig.MinCollisionDistance));
        Assert.Equal(RigCameraMode.Player, scene.RigCamera.mode);
    }

    [Fact]
    public void A_wreck_holds_the_wreck_camera_until_the_player_camera_returns()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        var car = scene.Car(new Vector3(0f, 0f, 10f), 0f);
        var wreck = scene.World.CreateObject("Wreck").AddComponent<WreckHelper>();
        wreck.Transform.Position = new Vector3(3f, 0f, 12f);
        scene.Runner.Run(() => scene.Manager.SetVehicleCamera(car));
        scene.Step();
        scene.Runner.Run(() => scene.Manager.SetWreckCamera(wreck));
        Assert.True(scene.Manager.RunningWreckCamera());
        scene.StepSeconds(1.0);
        Assert.True(scene.Manager.RunningWreckCamera());
        Near(new Vector3(3f, 1f, 12f), scene.Anchor.Transform.Position, 1.01f);
        // The wreck view leaves the vehicle in place; SetPlayerCamera ends both.
        Assert.Same(car, scene.RigCamera.vehicle);

        scene.Runner.Run(() => scene.Manager.SetPlayerCamera());
        Assert.False(scene.Manager.RunningWreckCamera());
        Assert.Null(scene.RigCamera.vehicle);
    }

    [Fact]
    public void The_first_ragdoll_snaps_to_the_pelvis_and_a_later_change_eases_over_at_most_a_metre()
    {
        using var scene = CameraScene.Create(withRagdoll: true);
        scene.Step();
        Near(new Vector3(0f, 1f, 0f), scene.Anchor.Transform.Position);

        // The pelvis is set about 3.1 m from the hero's anchor point, so a snap and a 1 m easing
        // give clearly different positions.
        scene.Pelvis.LocalPosition = new Vector3(3f, 0.2f, 0f);
        scene.Ragdoll!.state = RagdollState.ragdolled;
        scene.Step();
        Assert.Same(scene.Pelvis, scene.Anchor.Target);
        Near(scene.Pelvis.Position, scene.Anchor.Transform.Position);

        scene.Ragdoll.state = RagdollState.animated;
        scene.Step();
        Assert.Same(scene.Hero.Transform, scene.Anchor.Target);
        var heroPoint = new Vector3(0f, 1f, 0f);
        // Left behind toward the pelvis by at most 1 m, then closing at 0.8 m/s.
        Near(1f - (0.8f / 60f), Vector3.Distance(heroPoint, scene.Anchor.Transform.Position), 0.002f);
        scene.StepSeconds(0.5);
        // 31 frames have passed: 1 - 0.8 * 0.517 leaves about 0.59 m.
        Near(1f - (0.8f * (0.5f + (1f / 60f))), Vector3.Distance(heroPoint, scene.Anchor.Transform.Position), 0.01f);
        scene.StepSeconds(1.0);
        // 1 m at 0.8 m/s takes 1.25 s, and by now about 1.5 s are over.
        Near(heroPoint, scene.Anchor.Transform.Position);

        scene.Ragdoll.state = RagdollState.ragdolled;
        scene.Step();
        Assert.Same(scene.Pelvis, scene.Anchor.Target);
        // The snap was used up by the first change, so this return to the pelvis eases like the
        // change before it.
        Near(1f - (0.8f / 60f), Vector3.Distance(scene.Pelvis.Position, scene.Anchor.Transform.Position), 0.002f);
    }

    [Fact]
    public void After_a_respawn_the_next_change_of_target_snaps()
    {
        using var scene = CameraScene.Create(withRagdoll: true);
        scene.Pelvis.LocalPosition = new Vector3(3f, 0.2f, 0f);
        scene.Step();
        scene.Ragdoll!.state = RagdollState.ragdolled;
        scene.Step(); // the first change snaps
        scene.Ragdoll.state = RagdollState.animated;
        scene.Step(); // the second eases
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), scene.Anchor.Transform.Position) > 0.5f);

        // A respawn drops the remaining easing and arms one more snap, which the next change of
        // target uses up.
        scene.Anchor.OnRespawn();
        Assert.Equal(Vector3.Zero, scene.Anchor.remainDistance);
        scene.Ragdoll.state = RagdollState.ragdolled;
        scene.Step();
        Near(scene.Pelvis.Position, scene.Anchor.Transform.Position);
        Assert.False(scene.Anchor.respawned);
    }

    [Fact]
    public void Teleporting_the_anchor_drops_what_was_left_of_an_easing()
    {
        using var scene = CameraScene.Create();
        scene.Step();
        var a = scene.World.CreateObject("A").Transform;
        var b = scene.World.CreateObject("B").Transform;
        a.Position = new Vector3(5f, 0f, 0f);
        b.Position = new Vector3(5f, 0f, 3f);
        var anchor = scene.World.CreateObject("Anchor").AddComponent<CameraAnchor>();
        anchor.Set(a, Vector3.Zero); // no target before: no easing, and the snap is still owed
        anchor.Set(b, Vector3.Zero); // the first change snaps
        Near(b.Position, anchor.Transform.Position);
        anchor.Set(a, Vector3.UnitY); // later changes ease over at most 1 m
        // From the new target point back to b is (0, -1, 3), of length √10; cut to 1 m it is about
        // (0, -0.32, 0.95). No frame runs between the calls, so nothing of it has worn off.
        Near(a.Position + Vector3.UnitY + new Vector3(0f, -1f, 3f) / MathF.Sqrt(10f), anchor.Transform.Position);
        anchor.TeleportToTarget();
        Near(a.Position + Vector3.UnitY, anchor.Transform.Position);
    }

    [Fact]
    public void Without_a_rig_the_orbit_camera_is_off_with_one_error_and_nothing_fails()
    {
        using var scene = CameraScene.Create(withRig: false);
        scene.Step(3);
        var car = scene.Car(new Vector3(0f, 0f, 10f), 0f);
        var wreck = scene.World.CreateObject("Wreck").AddComponent<WreckHelper>();
        // Goes through seven switches, so an error logged per call would raise the count above
        // one.
        scene.Runner.Run(() =>
        {
            scene.Manager.SetVehicleCamera(car);
            scene.Manager.SetWreckCamera(wreck);
            scene.Manager.SetPlayerCamera();
            scene.Manager.SetGunShopCamera();
            scene.Manager.SetPlayerCamera();
            scene.Manager.SetMenuCamera();
            scene.Manager.SetRigCamera();
        });
        scene.Step(3);
        Assert.Equal(1, scene.Runner.Log.Count(LogLevel.Error, NoRig));
        Assert.NotNull(scene.RigCamera.anchor);
        Assert.False(scene.RigCamera.HasRig);
    }

    [Fact]
    public void A_motor_missing_from_the_rig_is_reported_once_and_never_activated()
    {
        using var scene = CameraScene.Create(withoutMotor: RigCamera.FollowMotorName);
        var car = scene.Car(new Vector3(0f, 0f, 10f), 0f);
        scene.Step();
        scene.Runner.Run(() => scene.Manager.SetVehicleCamera(car));
        // Two seconds leave time for a delayed switch to the follow motor, which must not happen
        // when that motor is missing.
        scene.StepSeconds(2.0);
        scene.Runner.Run(() => scene.Manager.SetPlayerCamera());
        scene.Step(5);

        Assert.Equal(1, scene.Runner.Log.Count(LogLevel.Error, "Camera motor '3rd Person Follow' was not found."));
        Assert.DoesNotContain(scene.Runner.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("motor", StringComparison.Ordinal));
        Assert.Same(scene.Main, scene.Rig!.ActiveMotor);
        Assert.Null(scene.RigCamera.followMotor);
    }

    [Fact]
    public void Only_an_enabled_rig_camera_hears_the_camera_pad_even_one_built_before_the_pad()
    {
        // The pad is built after the camera, as the city builds its HUD after the hero's camera.
        using var scene = CameraScene.Create(more: b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            var pad = b.World.CreateObject(RigCamera.CameraPadName, canvas.Transform);
            pad.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(640f, 200f), new Vector2(640f, 520f));
            pad.AddComponent<TouchPad>();
        });
        var onPad = new Vector2(900f, 400f);
        // Reads the flag while the finger is down, then lifts it and runs a frame, so each call
        // starts with the pad released.
        bool TouchedWhileHeld()
        {
            scene.Runner.Input.SetTouches((1, onPad));
            scene.Step();
            bool touched = scene.RigCamera.touched;
            scene.Runner.Input.SetTouches();
            scene.Step();
            return touched;
        }

        Assert.True(TouchedWhileHeld());
        Assert.False(scene.RigCamera.touched);

        scene.Runner.Run(() => scene.RigCamera.Enabled = false);
        Assert.False(TouchedWhileHeld());

        // Enabling again must restore the connection to the pad, which disabling cut.
        scene.Runner.Run(() => scene.RigCamera.Enabled = true);
        Assert.True(TouchedWhileHeld());
    }
}
