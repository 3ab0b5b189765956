using App;
using Content.Sounds;
using Engine;

namespace Content.Foundation;

/// <summary>The persistent music object of the loading scene, and the main camera's one-shot source.</summary>
internal static class FoundationAudio
{
    /// <summary>The object tagged "MusicPlayer" with the three music tracks; it survives every load.</summary>
    public static void AddMusicPlayer(SceneBuilder b)
    {
        var music = b.CreateObject("MusicPlayer");
        music.Tag = App.Tags.MusicPlayer;
        var source = music.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        music.AddComponent<MusicPlayer>(m =>
        {
            m.MpPlayer = source;
            m.Clips = SoundLibrary.MusicTracks.Select(SoundLibrary.Get).ToArray();
        });
        // The ads manager rides on the persistent music object, so every later scene finds it.
        music.AddComponent<Reklamaa>();
        // The full-screen key answers in every scene reached from the start, as the music object does.
        music.AddComponent<App.GUI.FullScreenKey>();
    }

    /// <summary>The camera's "Sounds" child with its audio source, and the camera's sound service.</summary>
    public static void AddCameraSounds(SceneBuilder b, GameObject camera)
    {
        var sounds = camera.Transform.Find("Sounds")?.GameObject ?? b.CreateObject("Sounds", camera.Transform);
        if (sounds.GetComponent<AudioSource>() is null) sounds.AddComponent<AudioSource>(s => s.SpatialBlend = 0f);
        camera.AddComponent<CameraSounds>();
    }
}
