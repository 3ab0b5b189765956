using Engine;

namespace Content.Sounds;

/// <summary>The music tracks: chord and arpeggio patterns over a bass and a light beat, each 30 to 45 seconds.</summary>
internal static class Music
{
    /// <summary>One track's shape: its tempo, key, chord roots (semitones above the key) and length in bars.</summary>
    public sealed record Track(float Bpm, int KeyMidi, int[] Progression, bool Minor, int Bars, ulong Seed);

    public static readonly Track[] Tracks =
    [
        new(112f, 57, [0, 8, 3, 10], Minor: true, Bars: 18, Seed: 101),
        new(124f, 60, [0, 7, 9, 5], Minor: false, Bars: 20, Seed: 202),
        new(96f, 55, [0, 5, 10, 3], Minor: true, Bars: 16, Seed: 303),
    ];

    public static Synth Compose(Track track)
    {
        float beat = 60f / track.Bpm;
        float bar = beat * 4f;
        float seconds = (track.Bars * bar) + 1.5f;
        var song = new Synth(seconds, track.Seed);
        int third = track.Minor ? 3 : 4;
        var random = new RandomSource(track.Seed);

        for (int b = 0; b < track.Bars; b++)
        {
            float at = b * bar;
            int root = track.KeyMidi + track.Progression[b % track.Progression.Length];
            int[] chord = [root, root + third, root + 7];

            // A soft pad holds the chord for the bar.
            var pad = new Synth(bar + 0.3f, track.Seed + (ulong)b);
            foreach (int n in chord) pad.Tone(Waveform.Triangle, Hz(n), Hz(n) * 1.002f, 0.18f);
            pad.LowPass(1800f).Adsr(0.25f, 0.3f, 0.7f, 0.5f);
            song.Mix(pad, 0.5f, at);

            // An arpeggio in eighths climbs and falls through the chord, an octave up.
            for (int e = 0; e < 8; e++)
            {
                int step = e < 4 ? e : 7 - e;
                int note = chord[step % 3] + 12 + (step == 3 ? 12 : 0);
                var pluck = new Synth(0.45f, track.Seed + (ulong)((b * 8) + e))
                    .Tone(Waveform.Triangle, Hz(note), 0.5f)
                    .Tone(Waveform.Sine, Hz(note) * 2f, 0.15f)
                    .Adsr(0.005f, 0.05f, 0.5f, 0.2f)
                    .ExpDecay(0.18f);
                song.Mix(pluck, 0.45f, at + (e * beat * 0.5f));
            }

            // Bass on the first and third beats.
            for (int k = 0; k < 2; k++)
            {
                var bass = new Synth(beat * 1.8f, track.Seed + (ulong)(1000 + (b * 2) + k))
                    .Tone(Waveform.Saw, Hz(root - 12), 0.5f)
                    .LowPass(500f)
                    .Adsr(0.01f, 0.1f, 0.6f, 0.2f);
                song.Mix(bass, 0.6f, at + (k * 2f * beat));
            }

            // A light beat: a kick on every beat, a hat on the off-beats, now and then a ghost note.
            for (int k = 0; k < 4; k++)
            {
                var kick = new Synth(0.25f, track.Seed + (ulong)(2000 + (b * 4) + k))
                    .Tone(Waveform.Sine, 120f, 45f, 1f, Sweep.Exponential)
                    .ExpDecay(0.07f);
                song.Mix(kick, k % 2 == 0 ? 0.5f : 0.3f, at + (k * beat));
                var hat = new Synth(0.08f, track.Seed + (ulong)(3000 + (b * 4) + k))
                    .Noise(NoiseColour.White, 1f)
                    .HighPass(6000f)
                    .ExpDecay(0.02f);
                song.Mix(hat, random.Value < 0.2f ? 0.08f : 0.15f, at + ((k + 0.5f) * beat));
            }
        }
        song.Adsr(0.5f, 0f, 1f, 1.5f);
        return song.Normalize(0.8f);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
