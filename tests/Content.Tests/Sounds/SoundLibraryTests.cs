/*
 * Runs every named clip of SoundLibrary through the same checks on its samples, then checks the
 * name lists and the answer to an unknown name. Get and Build are used side by side: Get must hand
 * back the same clip each time, while Build must reproduce equal samples.
 */
using Content.Sounds;
using Engine;

namespace Content.Tests.Sounds;

public sealed class SoundLibraryTests
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting keeps the order of the test cases the same on every machine and culture.
        foreach (var name in SoundLibrary.Names.Order(StringComparer.Ordinal)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_builds_sounds_stays_within_full_scale_and_builds_the_same_again(string name)
    {
        var clip = SoundLibrary.Get(name);
        Assert.NotNull(clip);
        var samples = clip.GetSamples();
        float peak = samples.Max(MathF.Abs);
        // Root mean square, summed in double. A sine peaking at 0.01 gives about 0.007 and passes;
        // one peaking at 0.005 gives about 0.0035 and fails.
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(peak <= 1f, $"peak {peak}");
        Assert.True(rms > 0.005, $"'{name}' is nearly silent (rms {rms})");
        Assert.Equal(samples, SoundLibrary.Build(name)!.GetSamples());
        Assert.Same(clip, SoundLibrary.Get(name));
    }

    [Fact]
    public void The_families_have_the_variants_the_game_counts_on()
    {
        Assert.True(SoundLibrary.Footsteps.Count >= 2);
        Assert.Equal(3, SoundLibrary.GlassBreaks.Count);
        Assert.True(SoundLibrary.MusicTracks.Count >= 2);
        foreach (var track in SoundLibrary.MusicTracks) Assert.InRange(SoundLibrary.Get(track)!.Length, 30f, 45f);
        Assert.All(SoundLibrary.Footsteps.Concat(SoundLibrary.GlassBreaks), n => Assert.Contains(n, SoundLibrary.Names));
    }

    [Fact]
    public void An_unknown_name_answers_null_with_an_error()
    {
        // The runner must exist before the lookup, because the error is read back from its log.
        using var runner = new HeadlessRunner();
        Assert.Null(SoundLibrary.Get("no_such_sound"));
        Assert.Contains(runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "There is no sound named 'no_such_sound'.");
    }
}
