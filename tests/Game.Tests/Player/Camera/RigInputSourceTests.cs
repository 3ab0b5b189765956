/*
 * Checks how the camera's look input treats the stored mouse sensitivity. Each test builds a scene
 * with a stored value, steps it before and after a mouse move, and reads the view value through
 * the runner. Unusable values must give the default of 0.38.
 */
using App.Camera;
using Engine;
using TestSupport;

namespace Game.Tests.Player.Cameras;

public class RigInputSourceTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.PositiveInfinity)]
    public void An_unusable_stored_sensitivity_falls_back_to_the_default_with_one_warning(float stored)
    {
        using var scene = CameraScene.Create(storedSensitivity: stored);
        var source = scene.CameraObject.GetComponent<RigInputSource>()!;
        scene.Step();
        scene.Mouse(50f, 0f);
        scene.Step();
        // A mouse move of 50 gives 50 × 0.1 × 0.38 = 1.9, compared to three decimals.
        Assert.Equal(50f * 0.1f * 0.38f, scene.Runner.Run(() => source.ViewX), 3);
        scene.Step(5);
        // Five more steps have run by now, so a warning raised on each step would fail this.
        Assert.Single(scene.Runner.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("sensitivity", StringComparison.Ordinal));
    }

    [Fact]
    public void A_usable_stored_sensitivity_scales_the_look_input()
    {
        using var scene = CameraScene.Create(storedSensitivity: 0.5f);
        var source = scene.CameraObject.GetComponent<RigInputSource>()!;
        scene.Step();
        scene.Mouse(40f, 0f);
        scene.Step();
        scene.Runner.Run(() =>
        {
            Assert.Equal(40f * 0.1f * 0.5f, source.ViewX, 3);
            Assert.True(source.IsEnabled && source.IsViewingActivated);
        });
        Assert.DoesNotContain(scene.Runner.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("sensitivity", StringComparison.Ordinal));
    }
}
