using System.Numerics;
using App.Camera;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Vehicles.Skateboard;

/// <summary>The skateboard's chase camera: walls behind it, the board's own colliders, the vert jump's view, the manual look and the way back to the orbit camera.</summary>
public class SkateCameraTests
{
    private static SkateFixture Mounted(Action<SceneBuilder>? scene = null)
    {
        var f = SkateFixture.Create(scene: scene);
        Assert.True(f.Mount(), "the hero never rode the board");
        // Long enough for the view to swing behind the board and back off to its full distance.
        f.StepSeconds(1.5);
        return f;
    }

    private static GameObject WallBehind(SkateFixture f, float gap) => f.Run(() =>
    {
        var board = f.Board.Transform.Position;
        var wall = f.World.CreateObject("Wall behind");
        wall.Layer = Layers.Default;
        wall.Transform.Position = board + new Vector3(0f, 1f, -gap - 0.1f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 4f, 0.2f));
        return wall;
    });

    [Fact]
    public void A_wall_behind_pulls_the_camera_in_at_once_and_gone_it_backs_off_at_fifteen_metres_a_second()
    {
        using var f = Mounted();
        var camera = f.Camera;
        Assert.True(camera.Enabled);
        Assert.Equal(camera.maxDistance, camera.currentDistance, 3);
        var wall = WallBehind(f, 2f);
        f.Step();
        // The sphere of 0.3 m touches the wall's face 2 m behind the orbit centre; the camera stands 5 cm short of it.
        Assert.Equal(2f - SkateboardCamera.BackWallOffset, camera.currentDistance, 2);
        f.Run(() => f.World.Destroy(wall));
        f.Step();
        float start = camera.currentDistance;
        f.StepSeconds(0.1);
        Assert.Equal(start + (15f * 0.1f), camera.currentDistance, 1);
        f.StepSeconds(1.0);
        Assert.Equal(camera.maxDistance, camera.currentDistance, 3);

        var near = WallBehind(f, 0.4f);
        f.Step();
        Assert.Equal(camera.minDistance, camera.currentDistance, 3);
        f.Run(() => f.World.Destroy(near));
    }

    [Fact]
    public void The_board_s_own_colliders_never_pull_the_camera_in()
    {
        using var f = SkateFixture.Create(scene: b => { });
        // A part of the board's ridden colliders standing in the camera's line, 2 m behind the orbit centre.
        f.Run(() =>
        {
            var riders = f.Modes.playerStateColliders!;
            riders.AddComponent<BoxCollider>(c =>
            {
                c.Center = new Vector3(0f, 1.1f, -2f);
                c.Size = new Vector3(2f, 2f, 0.2f);
            });
        });
        Assert.True(f.Mount());
        f.StepSeconds(1.5);
        Assert.Equal(f.Camera.maxDistance, f.Camera.currentDistance, 3);
    }

    [Fact]
    public void The_mouse_looks_round_holds_the_view_for_a_second_after_it_stops_and_then_the_view_returns_behind_the_board()
    {
        using var f = Mounted();
        var camera = f.Camera;
        for (int i = 0; i < 30; i++) f.Hero.MoveMouse(new Vector2(20f, 0f));
        // MoveMouse acts in the next frame only: move it every frame for half a second.
        for (int i = 0; i < 30; i++)
        {
            f.Hero.MoveMouse(new Vector2(20f, 0f));
            f.Step();
        }
        Assert.True(camera.padTouched);
        float yaw = Yaw(camera);
        Assert.True(MathF.Abs(yaw) > 5f, $"the look turned only {yaw}°");
        f.StepSeconds(0.9);
        Assert.True(camera.padTouched);
        Assert.Equal(yaw, Yaw(camera), 1);
        f.StepSeconds(1.5);
        Assert.False(camera.padTouched);
        Assert.True(MathF.Abs(Yaw(camera)) < MathF.Abs(yaw) * 0.1f, $"the look is still {Yaw(camera)}° off the board");
    }

    [Fact]
    public void Getting_off_hands_the_view_back_to_the_orbit_camera_looking_the_way_the_skateboard_camera_looked()
    {
        using var f = Mounted();
        var cameraObject = f.Hero.Camera.Transform;
        f.PressVehicle();
        var last = f.Run(() => (cameraObject.Position, cameraObject.Forward));
        float largestTurn = 0f;
        for (int i = 0; i < 180 && f.Driver.Running(); i++)
        {
            f.Step();
            var now = f.Run(() => (cameraObject.Position, cameraObject.Forward));
            largestTurn = MathF.Max(largestTurn, Vec3.Angle(last.Forward, now.Forward));
            last = now;
        }
        Assert.True(f.RigCamera.Enabled);
        Assert.False(f.Camera.Enabled);
        // The rig starts from the camera's last pose: the view keeps its heading, and only the orbit's own framing
        // (its distance and shoulder offset) differs from the chase view's.
        Assert.True(largestTurn < 15f, $"the view turned {largestTurn}° in one frame");
    }

    [Fact]
    public void Without_a_board_the_camera_stands_still_and_says_so_once()
    {
        using var f = SkateFixture.Create();
        var cameraObject = f.Hero.Camera.Transform;
        f.Run(() =>
        {
            f.RigCamera.Enabled = false;
            f.Camera.target = null;
            f.Camera.Enabled = true;
        });
        var pose = f.Run(() => (cameraObject.Position, cameraObject.Rotation));
        f.Step(30);
        Assert.Equal(pose, f.Run(() => (cameraObject.Position, cameraObject.Rotation)));
        Assert.Single(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("SkateboardCamera has no board", StringComparison.Ordinal));
    }

    private static float Yaw(SkateboardCamera camera)
    {
        float y = camera.rotatorLocalRotation.EulerAngles().Y;
        return y > 180f ? y - 360f : y;
    }
}
