/*
 * Checks on a headless engine that a light clamps its intensity and a render texture caps its
 * size. xUnit builds a new instance for each case, so no world is shared between them.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Effects;

public sealed class LightAndTargetTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(12f, 8f)]
    public void Light_intensity_is_kept_between_zero_and_eight(float written, float read)
    {
        runner.Start(_ => { });
        var light = runner.World.CreateObject("Siren").AddComponent<Light>(l => l.Type = LightType.Spot);
        light.Intensity = written;
        Assert.Equal(read, light.Intensity);
        // Spot angle and range were not set above, so these are the defaults of a spot light,
        // which writing the intensity must leave alone.
        Assert.Equal((30f, 10f), (light.SpotAngle, light.Range));
    }

    [Fact]
    public void Render_textures_are_capped_at_2048_with_one_warning_and_resize_and_release()
    {
        runner.Start(_ => { });
        var map = new RenderTexture(4096, 100) { Name = "Big map" };
        Assert.Equal((2048, 100), (map.Width, map.Height));
        map.Resize(3000, 3000);
        Assert.Equal((2048, 2048), (map.Width, map.Height));
        // The 4096 constructor and the 3000 resize were both capped, yet they share one warning.
        Assert.Single(runner.Log.OfLevel(LogLevel.Warning));

        int version = map.Version;
        map.Resize(256, 128);
        Assert.Equal((256, 128), (map.Width, map.Height));
        Assert.True(map.Version > version);

        runner.World.Destroy(map);
        Assert.True(map.IsReleased);
    }
}
