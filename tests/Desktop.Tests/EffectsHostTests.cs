/*
 * Checks the desktop host's sound and rendering choices without a device or window: the fallback
 * when no sound device opens, which lights reach the shader limit, and the order in which cameras
 * draw. Each test fills a headless world through the runner and then asks the desktop code for its
 * decision.
 */
using System.Numerics;
using Desktop.Audio;
using Desktop.Rendering;
using Engine;
using TestSupport;

namespace Desktop.Tests;

public sealed class EffectsHostTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    [Fact]
    public void Without_a_sound_device_the_null_backend_stays_with_one_warning_and_playback_still_ends()
    {
        int asked = 0;
        // The callback stands for opening the device; returning false means there is none. It must
        // be asked once and not retried.
        var backend = DesktopAudio.Install(runner.World, () =>
        {
            asked++;
            return false;
        });
        Assert.IsType<NullAudioBackend>(backend);
        Assert.Same(backend, AudioSystem.Of(runner.World).Backend);
        Assert.Equal(1, asked);
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, DesktopAudio.NoDeviceWarning));

        AudioSource source = null!;
        runner.Start(b => source = b.CreateObject("Music").AddComponent<AudioSource>(s =>
        {
            // Half a second of silence. The 30 frames stepped below must carry playback past its
            // end even though nothing is heard.
            s.Clip = AudioClip.FromSamples("tone", new float[AudioClip.SampleRate / 2]);
            s.PlayOnAwake = true;
        }));
        Assert.True(source.IsPlaying);
        runner.Step(30);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, DesktopAudio.NoDeviceWarning));
    }

    [Fact]
    public void Up_to_eight_point_and_spot_lights_are_chosen_by_intensity_over_squared_distance()
    {
        runner.Start(b =>
        {
            for (int i = 0; i < 10; i++)
            {
                var go = b.CreateObject($"Lamp {i}");
                go.Transform.Position = new Vector3(0f, 0f, 10f + i);
                go.AddComponent<Light>(l =>
                {
                    l.Type = LightType.Point;
                    // Far lamps are brighter, but not enough to outweigh their distance, except lamp 9's.
                    l.Intensity = i == 9 ? 8f : 1f;
                });
            }
            var spot = b.CreateObject("Spot");
            spot.Transform.Position = new Vector3(0f, 4f, 0f);
            // A quarter turn about x points the lamp's forward axis straight down, which is the
            // direction checked below.
            spot.Transform.Rotation = Mathx.Euler(90f, 0f, 0f);
            spot.AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.SpotAngle = 60f;
                l.Intensity = 2f;
            });
        });
        runner.Step();

        var l = SceneLighting.Gather(runner.World, Vector3.Zero);
        Assert.Equal(FrameLighting.MaxPointLights, l.PointCount);
        // The spot (2 / 16) leads, then lamp 9 (8 / 361), then the nearest plain lamps; lamps 7 and 8 are left out.
        var chosen = Enumerable.Range(0, l.PointCount).Select(i => l.Points[i]).ToList();
        Assert.Equal(new Vector3(0f, 4f, 0f), chosen[0].Position);
        // The cone is kept as the cosine of half its angle: 60 degrees gives cos 30, about 0.866.
        Assert.Equal(MathF.Cos(30f * Mathx.Deg2Rad), chosen[0].SpotCos, 5);
        Assert.True(Vector3.Distance(-Vector3.UnitY, chosen[0].Direction) < 1e-5f);
        // Gathered positions have z negated, so a lamp placed at 19 reads -19. Lamp 9 scores
        // 8/361, about 0.022, and beats lamp 0 at 1/100. The six places left go to lamps 0 to 5;
        // lamp 5 scores 1/225 and lamp 6, at 1/256, misses.
        Assert.Equal([-19f, -10f, -11f, -12f, -13f, -14f, -15f], chosen.Skip(1).Select(p => p.Position.Z));
        Assert.All(chosen.Skip(1), p => Assert.Equal(PointLight.NoCone, p.SpotCos));
    }

    [Fact]
    public void Cameras_that_draw_into_textures_come_before_the_screen_cameras_each_in_depth_order()
    {
        // The cameras are added out of depth order and with both kinds mixed, so creation order
        // cannot pass for the right answer.
        Camera Add(SceneBuilder b, string name, float depth, bool texture) =>
            b.CreateObject(name).AddComponent<Camera>(c =>
            {
                c.Depth = depth;
                c.TargetTexture = texture ? new RenderTexture(64, 64) : null;
            });
        runner.Start(b =>
        {
            Add(b, "Screen low", -1f, false);
            Add(b, "Map", 5f, true);
            Add(b, "Screen high", 2f, false);
            Add(b, "Minimap", 0f, true);
        });
        var cameras = new List<Camera>();
        RenderLists.CamerasInOrder(runner.World, cameras);
        // Takes a list already sorted by depth (-1, 0, 2, 5) and must keep that order within each
        // group: textures at 0 and 5, then screens at -1 and 2.
        RenderPasses.TexturesFirst(cameras);
        Assert.Equal(["Minimap", "Map", "Screen low", "Screen high"], cameras.Select(c => c.GameObject.Name));
    }
}
