using Engine;

namespace Content.Sounds;

/// <summary>
/// The building blocks of the sound library: engines are harmonic stacks on a saw wave with brown noise,
/// explosions low-passed brown noise with a long decay, gunshots short white-noise bursts with a click and a
/// fast decay, footsteps band-passed noise ticks, chimes decaying sine notes.
/// </summary>
internal static class SoundRecipes
{
    /// <summary>A seamless engine loop: a saw at <paramref name="baseHz"/> with quieter harmonics, rumble, a low-pass.</summary>
    public static Synth EngineLoop(float baseHz, float seconds, ulong seed, int harmonics = 4, float noise = 0.25f, float cutoff = 1800f, float wobble = 0.02f)
    {
        var s = new Synth(seconds + 0.25f, seed);
        for (int h = 1; h <= harmonics; h++)
        {
            float hz = baseHz * h;
            s.Tone(Waveform.Saw, hz * (1f - wobble), hz * (1f + wobble), 0.5f / h, Sweep.Linear);
        }
        s.Noise(NoiseColour.Brown, noise);
        s.LowPass(cutoff);
        s.LoopCrossfade(0.25f);
        return s.Normalize(0.8f);
    }

    /// <summary>An explosion: brown noise whose low-pass falls, with a long decay and a thump.</summary>
    public static Synth Explosion(float seconds, ulong seed, float cutoff = 1200f)
    {
        var s = new Synth(seconds, seed)
            .Noise(NoiseColour.Brown, 1f)
            .Noise(NoiseColour.White, 0.15f)
            .LowPass(cutoff, 120f, Sweep.Exponential)
            .Tone(Waveform.Sine, 70f, 30f, 0.6f, 0f, 0.5f, Sweep.Exponential)
            .Adsr(0.005f, 0.1f, 0.8f, seconds * 0.3f)
            .ExpDecay(seconds * 0.35f);
        return s.Normalize(0.95f);
    }

    /// <summary>A gunshot: a white-noise burst with a click and a fast decay, low-passed to the gun's weight.</summary>
    public static Synth Gunshot(float seconds, ulong seed, float decay, float cutoff, float body = 0.4f)
    {
        var s = new Synth(seconds, seed)
            .Noise(NoiseColour.White, 1f)
            .LowPass(cutoff, cutoff * 0.3f, Sweep.Exponential)
            .Tone(Waveform.Sine, 160f, 60f, body, 0f, seconds * 0.5f, Sweep.Exponential)
            .Click(0f, 1f)
            .ExpDecay(decay);
        return s.Normalize(0.95f);
    }

    /// <summary>A footstep: a short band-passed noise tick.</summary>
    public static Synth Footstep(ulong seed, float centre, float q = 1.5f, float seconds = 0.18f, float decay = 0.035f)
    {
        var s = new Synth(seconds, seed)
            .Noise(NoiseColour.White, 1f)
            .BandPass(centre, q)
            .Click(0.002f, 0.3f)
            .ExpDecay(decay);
        return s.Normalize(0.7f);
    }

    /// <summary>A chime: decaying sine notes, one after another.</summary>
    public static Synth Chime(ulong seed, float step, float decay, params float[] notes)
    {
        float seconds = (step * notes.Length) + (decay * 4f);
        var s = new Synth(seconds, seed);
        for (int i = 0; i < notes.Length; i++)
        {
            var note = new Synth(decay * 4f, seed + (ulong)i)
                .Tone(Waveform.Sine, notes[i], 0.6f)
                .Tone(Waveform.Sine, notes[i] * 2f, 0.2f)
                .Adsr(0.004f, 0f, 1f, 0.02f)
                .ExpDecay(decay);
            s.Mix(note, 1f, i * step);
        }
        return s.Normalize(0.8f);
    }

    /// <summary>A voice-like cry: a saw gliding in pitch through a formant band, with vibrato-like noise.</summary>
    public static Synth Voice(ulong seed, float seconds, float startHz, float endHz, float formant, float noise = 0.08f)
    {
        var s = new Synth(seconds, seed)
            .Tone(Waveform.Saw, startHz, endHz, 0.6f, Sweep.Exponential)
            .Tone(Waveform.Saw, startHz * 1.01f, endHz * 1.01f, 0.3f, Sweep.Exponential)
            .Noise(NoiseColour.Pink, noise)
            .BandPass(formant, 2.5f)
            .Adsr(seconds * 0.08f, seconds * 0.2f, 0.7f, seconds * 0.35f);
        return s.Normalize(0.85f);
    }

    /// <summary>A dull impact: low noise and a falling sine, quickly gone.</summary>
    public static Synth Thud(ulong seed, float seconds, float pitch, float cutoff = 600f)
    {
        var s = new Synth(seconds, seed)
            .Noise(NoiseColour.Brown, 0.8f)
            .LowPass(cutoff)
            .Tone(Waveform.Sine, pitch, pitch * 0.5f, 0.8f, Sweep.Exponential)
            .Click(0f, 0.4f)
            .ExpDecay(seconds * 0.2f);
        return s.Normalize(0.9f);
    }

    /// <summary>A whoosh: noise through a band that sweeps up and back, faded in and out.</summary>
    public static Synth Whoosh(ulong seed, float seconds, float from, float to)
    {
        var s = new Synth(seconds, seed)
            .Noise(NoiseColour.Pink, 1f)
            .BandPass(from, 1.2f, to, Sweep.Exponential)
            .Adsr(seconds * 0.4f, 0f, 1f, seconds * 0.55f);
        return s.Normalize(0.7f);
    }

    /// <summary>A seamless noise bed (fire, wind, rolling wheels): coloured noise, filtered, looped.</summary>
    public static Synth NoiseLoop(ulong seed, float seconds, NoiseColour colour, float lowPass, float highPass = 0f, float crackle = 0f)
    {
        var s = new Synth(seconds + 0.3f, seed).Noise(colour, 1f);
        if (crackle > 0f)
        {
            var random = new RandomSource(seed);
            int clicks = (int)(seconds * 25f);
            for (int i = 0; i < clicks; i++) s.Click(random.Range(0f, seconds), crackle * random.Range(0.3f, 1f));
        }
        s.LowPass(lowPass);
        if (highPass > 0f) s.HighPass(highPass);
        s.LoopCrossfade(0.3f);
        return s.Normalize(0.75f);
    }

    /// <summary>A mechanical clunk: a click, a short square blip and a band of noise.</summary>
    public static Synth Clunk(ulong seed, float seconds, float pitch)
    {
        var s = new Synth(seconds, seed)
            .Click(0f, 1f)
            .Tone(Waveform.Square, pitch, pitch * 0.8f, 0.3f, 0f, seconds * 0.4f)
            .Noise(NoiseColour.White, 0.3f)
            .BandPass(pitch * 3f, 1.5f)
            .ExpDecay(seconds * 0.25f);
        return s.Normalize(0.8f);
    }

    /// <summary>A bright beam or laser hum, looped: detuned square and saw with a slow band sweep.</summary>
    public static Synth Beam(ulong seed, float seconds, float hz)
    {
        var s = new Synth(seconds + 0.25f, seed)
            .Tone(Waveform.Square, hz, hz * 1.003f, 0.3f)
            .Tone(Waveform.Saw, hz * 1.5f, hz * 1.497f, 0.25f)
            .Noise(NoiseColour.White, 0.08f)
            .LowPass(3500f)
            .LoopCrossfade(0.25f);
        return s.Normalize(0.7f);
    }

    /// <summary>A rising or falling tone sweep with a decay (activation and deactivation blips).</summary>
    public static Synth ToneSweep(ulong seed, float seconds, float from, float to, Waveform wave = Waveform.Triangle)
    {
        var s = new Synth(seconds, seed)
            .Tone(wave, from, to, 0.7f, Sweep.Exponential)
            .Tone(Waveform.Sine, from * 2f, to * 2f, 0.25f, Sweep.Exponential)
            .Adsr(0.01f, seconds * 0.3f, 0.6f, seconds * 0.4f);
        return s.Normalize(0.75f);
    }
}
