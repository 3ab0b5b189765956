/*
 * Checks which banner the carousel shows on successive starts, with nothing but the preference
 * store between them. Each start is a new BannerRotation over the same store, so whatever
 * influences the next banner must have been written there. Tests prepare the store by hand, run
 * one or more starts and compare the indexes, where StartOnce returns -1 if no banner is left to
 * show.
 */
using Engine;

namespace Game.Tests.Progress;

/// <summary>The carousel's stored state over starts: the reset, the advance, the clicked banners and edited values.</summary>
public sealed class BannerRotationTests
{
    private static Preferences Store() => new(new Logger(), null, synchronousWrites: true);

    // One start of the carousel with its second's marker: the banner shown, or -1 when it hides.
    private static int StartOnce(Preferences store, int count)
    {
        var rotation = new BannerRotation(store);
        if (!rotation.Start(count)) return -1;
        rotation.PoutacRandom();
        return rotation.Index;
    }

    [Fact]
    public void The_first_start_resets_and_shows_banner_0_then_each_start_the_next()
    {
        using var store = Store();
        // Leaves a clicked mark and an outdated key behind, so the reset has something to clear.
        store.SetInt(BannerRotation.SwitchOffKey(1), 1);
        store.SetInt(BannerRotation.OldUpdateKey, 3);
        var first = new BannerRotation(store);
        Assert.True(first.Start(3));
        Assert.True(first.Reset);
        Assert.Equal(0, first.Index);
        Assert.Equal(0, store.GetInt(BannerRotation.PoutacKey));
        Assert.Equal(0, store.GetInt(BannerRotation.SwitchOffKey(1)));
        Assert.False(store.HasKey(BannerRotation.OldUpdateKey));
        first.PoutacRandom();
        Assert.Equal(1, store.GetInt(BannerRotation.PoutacKey));
        Assert.Equal(new[] { 1, 2, 0, 1 }, Enumerable.Range(0, 4).Select(_ => StartOnce(store, 3)));
    }

    [Fact]
    public void A_clicked_banner_is_skipped_on_every_later_start()
    {
        using var store = Store();
        Assert.Equal(0, StartOnce(store, 3));
        store.SetInt(BannerRotation.SwitchOffKey(1), 1);
        // Banner 0 was shown last. The next would be 1, which is switched off, so 2 follows, then
        // 0, then 2 again.
        Assert.Equal(new[] { 2, 0, 2 }, Enumerable.Range(0, 3).Select(_ => StartOnce(store, 3)));
    }

    /// <summary>
    /// The start moves on from the stored index, so 2, the last of three banners, comes round to 0
    /// just as 7 and -5 do.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(2)]
    [InlineData(-5)]
    public void A_stored_index_outside_the_list_wraps_to_0(int stored)
    {
        using var store = Store();
        StartOnce(store, 3);
        store.SetInt(BannerRotation.IndexKey, stored);
        Assert.Equal(0, StartOnce(store, 3));
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, 0)]
    [InlineData(-1, 0)]
    public void Only_a_stored_1_switches_a_banner_off(int value, int shown)
    {
        using var store = Store();
        StartOnce(store, 2);
        store.SetInt(BannerRotation.IndexKey, 1);
        // Both banners get the same value. With 1 nothing is left and the result is -1; with 2 or
        // -1 both stay available, and the step after index 1 wraps to 0.
        for (int i = 0; i < 2; i++) store.SetInt(BannerRotation.SwitchOffKey(i), value);
        Assert.Equal(shown, StartOnce(store, 2));
    }

    [Fact]
    public void With_every_banner_clicked_the_next_step_hides_the_carousel()
    {
        using var store = Store();
        var rotation = new BannerRotation(store);
        Assert.True(rotation.Start(3));
        for (int i = 0; i < 3; i++)
        {
            rotation.Clicked();
            // Next succeeds after the first two clicks only; after the third no banner is left,
            // and a later start hides as well.
            if (i < 2) Assert.True(rotation.Next());
        }
        Assert.False(rotation.Next());
        Assert.Equal(-1, StartOnce(store, 3));
    }
}
