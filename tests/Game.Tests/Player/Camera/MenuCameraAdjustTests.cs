using App.Camera;
using Engine;
using TestSupport;

namespace Game.Tests.Player.Cameras;

public class MenuCameraAdjustTests
{
    [Fact]
    public void The_menu_adjustment_switches_the_orbit_off_in_its_creation_step_and_names_a_missing_one()
    {
        // Built with the scene, so it wakes in the same batch as the rig: the rig never runs a frame.
        using var scene = CameraScene.Create(more: b => b.Object("Menu").AddComponent<MenuCameraAdjust>());
        Assert.False(scene.RigCamera.Enabled);
        scene.Step(5);
        Assert.False(scene.RigCamera.Enabled);
        Assert.Equal(0, scene.Runner.Log.Count(LogLevel.Error, "Service 'App.Camera.RigCamera' was not found."));

        using var bare = GameFixture.Runner();
        bare.Start(b => b.CreateObject("Menu").AddComponent<MenuCameraAdjust>());
        bare.Step();
        Assert.Equal(1, bare.Log.Count(LogLevel.Error, "Service 'App.Camera.RigCamera' was not found."));
    }
}
