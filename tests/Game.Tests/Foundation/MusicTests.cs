/*
 * Checks the background music player and the camera's sound source in a headless world. Scene
 * builds one player with silent clips of given lengths; the tests then step simulated time past
 * the end of a clip and read the track index and the source. Clip lengths and step times belong
 * together, so changing one means recalculating the other.
 */
using App;
using Engine;
using TestSupport;

namespace Game.Tests;

public class MusicTests
{
    /// <summary>
    /// The samples are all zero; only their number matters, since it sets how long the clip plays.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.FromSamples(name, new float[(int)(seconds * AudioClip.SampleRate)])!;

    /// <summary>
    /// Makes one clip per length, named track0, track1 and so on; no lengths give an empty
    /// playlist. The caller must dispose the runner.
    /// </summary>
    private static (HeadlessRunner Runner, MusicPlayer Player, AudioSource Source) Scene(params float[] lengths)
    {
        var runner = GameFixture.Runner();
        MusicPlayer? player = null;
        AudioSource? source = null;
        runner.Start(b =>
        {
            var go = b.CreateObject("Music");
            go.Tag = "MusicPlayer";
            source = go.AddComponent<AudioSource>();
            player = go.AddComponent<MusicPlayer>(m => m.Clips = lengths.Select((l, i) => (AudioClip?)Clip("track" + i, l)).ToArray());
        });
        runner.Step();
        return (runner, player!, source!);
    }

    [Fact]
    public void The_playlist_starts_with_its_second_track_goes_on_in_order_and_then_draws_at_random()
    {
        // Play begins at index 1, so the 5 seconds of track0 are not waited for. After 1.6 seconds
        // the 1 second track1 is over and track2 has begun.
        var (runner, player, source) = Scene(5f, 1f, 1f);
        using var _ = runner;
        Assert.Equal(1, player.num);
        Assert.Equal("track1", source.Clip!.Name);
        Assert.False(source.Loop);
        runner.StepSeconds(1.6);
        Assert.Equal(2, player.num);
        Assert.Equal("track2", source.Clip!.Name);
        runner.StepSeconds(1.6);
        // From here the index is drawn at random, so only its range can be checked.
        Assert.InRange(player.num, 0, 2);
        Assert.True(source.IsPlaying);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void One_clip_plays_that_clip_and_none_warns()
    {
        // With a single clip there is no second track to begin with, so the index stays 0.
        var (one, player, source) = Scene(1f);
        using (one)
        {
            Assert.Equal(0, player.num);
            Assert.True(source.IsPlaying);
        }
        var (none, _, silent) = Scene();
        using (none)
        {
            Assert.False(silent.IsPlaying);
            Assert.Single(none.Log.OfLevel(LogLevel.Warning), e => e.Message.StartsWith("MusicPlayer 'Music'", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void While_paused_no_new_track_starts_until_the_game_resumes()
    {
        var (runner, player, source) = Scene(1f, 1f, 1f);
        using var _ = runner;
        // Slowed to the pause scale rather than stopped. After 3 seconds the source is silent, but
        // the index must still be 1.
        runner.World.Time.TimeScale = 0.0001f;
        runner.StepSeconds(3);
        Assert.Equal(1, player.num);
        Assert.False(source.IsPlaying);
        runner.World.Time.TimeScale = 1f;
        runner.StepSeconds(0.6);
        Assert.Equal(2, player.num);
    }

    [Fact]
    public void A_second_music_object_in_the_next_scene_destroys_itself_and_the_first_lives_on()
    {
        var (runner, first, _) = Scene(1f, 1f);
        using var _ = runner;
        MusicPlayer? second = null;
        runner.World.Scenes.Register(new SceneDefinition("Next", b =>
        {
            var go = b.CreateObject("Music");
            go.AddComponent<AudioSource>();
            second = go.AddComponent<MusicPlayer>();
        }));
        // The first player has to outlive this scene change, which it does by sitting in the
        // persistent scene. The newcomer finds it there and removes itself.
        runner.Start("Next");
        runner.Step();
        Assert.True(first.IsAlive);
        Assert.True(first.GameObject.Scene.IsPersistent);
        Assert.False(second!.IsAlive);
        Assert.Same(first, MusicPlayer.instance);
    }

    [Fact]
    public void The_camera_sounds_find_an_inactive_sounds_child()
    {
        using var runner = GameFixture.Runner();
        CameraSounds? sounds = null;
        AudioSource? source = null;
        runner.Start(b =>
        {
            var camera = b.CreateObject("Main Camera");
            var child = b.CreateObject("Sounds", camera.Transform);
            source = child.AddComponent<AudioSource>();
            // Switched off before CameraSounds is added, so a search limited to active children
            // would miss the source.
            child.SetActive(false);
            sounds = camera.AddComponent<CameraSounds>();
        });
        Assert.Same(source, sounds!.AudioSource);
        // A missing clip must be accepted without an error.
        sounds.PlayOneShot(null);
        runner.Log.AssertNoErrors();
    }
}
