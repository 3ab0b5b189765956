/*
 * Measures the cost of mixing one audio block with every mixer voice busy. Setup builds a headless
 * world with a listener, a spiral of looping sources and one source for the one-shots, and checks
 * the voice count. Each MixOneBlock call then moves the listener, updates the mix, renders into a
 * shared buffer and tops up voices that have ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// 64 sounding voices (48 positional loops at pitches 0.5 to 2 around a moving listener, and 16 one-shots)
/// mixed into one block of 2048 stereo frames at 48 kHz: 42.7 ms of sound.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private const int Frames = 2048;
    private HeadlessRunner runner = null!;
    private AudioSystem audio = null!;
    private Transform listener = null!;
    private AudioSource shooter = null!;
    private AudioClip shot = null!;
    /// <summary>
    /// Two floats per frame, one for each stereo channel.
    /// </summary>
    private readonly float[] block = new float[Frames * 2];
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        var loop = new Synth(1f, 3).Tone(Waveform.Saw, 110f, 0.3f).Noise(NoiseColour.Brown, 0.2f).LowPass(2000f).LoopCrossfade(0.1f).ToClip("loop");
        shot = new Synth(30f, 4).Noise(NoiseColour.Pink, 0.5f).ToClip("long shot");
        runner.Start(b =>
        {
            var ear = b.CreateObject("Listener");
            ear.AddComponent<AudioListener>();
            listener = ear.Transform;
            for (int i = 0; i < 48; i++)
            {
                var go = b.CreateObject($"Loop {i}");
                float a = i * MathF.Tau / 48f;
                go.Transform.Position = new Vector3(MathF.Cos(a) * (5f + i), 0f, MathF.Sin(a) * (5f + i));
                go.AddComponent<AudioSource>(s =>
                {
                    s.Clip = loop;
                    s.Loop = true;
                    s.SpatialBlend = 1f;
                    s.MinDistance = 5f;
                    // Spreads the pitch evenly: 0.5 at i = 0, 2 at i = 47.
                    s.Pitch = 0.5f + (1.5f * i / 47f);
                    s.PlayOnAwake = true;
                });
            }
            shooter = b.CreateObject("Shooter").AddComponent<AudioSource>();
        });
        for (int i = 0; i < 16; i++) shooter.PlayOneShot(shot, 0.5f);
        audio = AudioSystem.Of(runner.World);
        // 48 loops plus 16 one-shots must fill the mixer exactly; changing either count or the
        // limit makes Setup throw.
        if (audio.Mixer.ActiveVoiceCount != AudioMixer.MaxVoices) throw new InvalidOperationException($"{audio.Mixer.ActiveVoiceCount} voices");
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public float MixOneBlock()
    {
        // 0.05 radians a call takes the listener round its 10-unit circle in about 126 calls.
        angle += 0.05f;
        listener.Position = new Vector3(MathF.Cos(angle) * 10f, 0f, MathF.Sin(angle) * 10f);
        listener.Rotation = Mathx.Euler(0f, angle * Mathx.Rad2Deg, 0f);
        audio.UpdateMix();
        audio.Mixer.Render(block, Frames);
        // The one-shots run 30 s; start them again when they have played out.
        if (audio.Mixer.ActiveVoiceCount < AudioMixer.MaxVoices)
            for (int i = audio.Mixer.ActiveVoiceCount; i < AudioMixer.MaxVoices; i++) shooter.PlayOneShot(shot, 0.5f);
        // Returning a sample lets BenchmarkDotNet consume the result, so the work is not optimised
        // away.
        return block[0];
    }
}
