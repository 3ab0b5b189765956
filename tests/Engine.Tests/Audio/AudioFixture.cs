using System.Numerics;
using Engine;

namespace Engine.Tests.Audio;

/// <summary>A headless world with helpers to make sources of steady test clips.</summary>
internal sealed class AudioFixture : IDisposable
{
    public HeadlessRunner Runner { get; } = new();

    public World World => Runner.World;

    public AudioSystem Audio => AudioSystem.Of(World);

    public AudioMixer Mixer => Audio.Mixer;

    /// <summary>A clip of one steady value, so mixed levels read off directly.</summary>
    public static AudioClip Steady(float seconds, float value = 0.5f, string name = "steady") =>
        AudioClip.FromSamples(name, Enumerable.Repeat(value, (int)MathF.Round(seconds * AudioClip.SampleRate)).ToArray())!;

    /// <summary>Starts an empty scene with a listener at the origin facing +Z.</summary>
    public GameObject StartWithListener()
    {
        GameObject listener = null!;
        Runner.Start(b =>
        {
            listener = b.CreateObject("Listener");
            listener.AddComponent<AudioListener>();
        });
        return listener;
    }

    public AudioSource AddSource(string name, Vector3 position, AudioClip? clip, Action<AudioSource>? configure = null)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position;
        return go.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            configure?.Invoke(s);
        });
    }

    /// <summary>Renders one block and answers it.</summary>
    public float[] Render(int frames)
    {
        var block = new float[frames * 2];
        Mixer.Render(block, frames);
        return block;
    }

    public void Dispose() => Runner.Dispose();
}
