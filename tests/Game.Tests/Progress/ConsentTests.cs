/*
 * Covers the consent dialog, the privacy-policy button and the banner carousel as components on a
 * scene, with preferences and log as the evidence. The two Create helpers write stored values
 * before the component becomes active, since it decides from them what to show, and then step one
 * frame. They hand the fixture to the test, which must dispose it. The button's answer and the
 * carousel's changes need frames or seconds to pass before they can be checked.
 */
using Engine;

namespace Game.Tests.Progress;

/// <summary>The first start's welcome and the privacy-policy button on a plain scene with the shipped answer table.</summary>
public sealed class ConsentTests
{
    private static (ProgressFixture F, PolicyPanel Panel, GameObject Welcome) Create(int? stored)
    {
        PolicyPanel panel = null!;
        GameObject welcome = null!;
        var f = ProgressFixture.Create(answerTable: true, scene: b =>
        {
            // Null leaves the key unset, which is the state of a very first start and differs from
            // a stored 0.
            if (stored is { } value) b.World.Preferences.SetInt(PolicyPanel.YesKey, value);
            var go = b.CreateObject("PolicyPanel");
            welcome = b.CreateObject("Welcome", go.Transform);
            // Hidden beforehand, so finding it active later proves that the panel switched it on.
            welcome.SetActive(false);
            panel = go.AddComponent<PolicyPanel>(p => p.Welcome = welcome);
        });
        f.Step();
        return (f, panel, welcome);
    }

    /// <summary>
    /// Only a stored 1 counts as accepted; unset, 0 and even 7 bring the welcome back.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(7, true)]
    [InlineData(1, false)]
    public void The_welcome_shows_until_it_was_accepted(int? stored, bool shows)
    {
        var (f, panel, welcome) = Create(stored);
        using var _ = f;
        Assert.Equal(shows, welcome.ActiveInHierarchy);
        Assert.Equal(shows, panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Return_accepts_and_stores_the_answer()
    {
        var (f, panel, welcome) = Create(null);
        using var _ = f;
        // Refusing does not close the welcome; only accepting, here by the Return key, hides the
        // panel and stores 1.
        f.Run(panel.No);
        Assert.True(welcome.ActiveInHierarchy);
        f.Hero.Tap(KeyCode.Return);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(1, f.Hero.World.Preferences.GetInt(PolicyPanel.YesKey));
    }

    [Fact]
    public void The_policy_button_hides_on_the_desktops_answer_and_binds_its_click_once()
    {
        using var f = ProgressFixture.Create(answerTable: true);
        var (button, manager) = f.Run(() =>
        {
            var go = f.Hero.World.CreateObject("PolicyButton");
            go.SetActive(false);
            var b = go.AddComponent<Button>();
            var m = go.AddComponent<PolicyManager>();
            // Enabled twice with a disabling between, so a click handler added on every enabling
            // would be bound twice.
            go.SetActive(true);
            go.SetActive(false);
            go.SetActive(true);
            return (b, m);
        });
        Assert.True(manager.FirstEnable);
        // The bridge's answer is not there at once, so two frames pass before the button is
        // expected to be hidden.
        f.Step(2);
        Assert.False(manager.GameObject.ActiveSelf);
        Assert.Contains(f.Hero.Runner.Log.Entries, e => e.Message == "隐藏PolicyButton");
        // An answer of "1" after the button has been hidden must not bring it back.
        f.Run(() => manager.setPolicy("1"));
        Assert.False(manager.GameObject.ActiveSelf);
        // Earlier Policy calls are already in the log, so the count is taken first and one click
        // must add exactly one.
        int calls = f.Hero.Runner.Log.Entries.Count(e => e.Message.StartsWith("Bridge call Policy(", StringComparison.Ordinal));
        f.Run(() => button.OnClick.Invoke());
        Assert.Equal(calls + 1, f.Hero.Runner.Log.Entries.Count(e => e.Message.StartsWith("Bridge call Policy(", StringComparison.Ordinal)));
    }
}

/// <summary>The banner carousel on a scene: its banners in turn, a clicked one's store link, and every banner gone.</summary>
public sealed class CarouselTests
{
    private static (ProgressFixture F, Poutac Carousel, GameObject[] Banners) Create(Action<Preferences>? stored = null, int ids = 3)
    {
        Poutac carousel = null!;
        var banners = new GameObject[3];
        var f = ProgressFixture.Create(answerTable: true, scene: b =>
        {
            stored?.Invoke(b.World.Preferences);
            var go = b.CreateObject("Carousel");
            // Inactive until the banners exist and both lists are filled, so the carousel's first
            // enabling sees complete data.
            go.SetActive(false);
            for (int i = 0; i < 3; i++) banners[i] = b.CreateObject("Banner" + i, go.Transform);
            carousel = go.AddComponent<Poutac>(p =>
            {
                p.poutac = banners.Cast<GameObject?>().ToArray();
                p.ID_hry = Enumerable.Range(0, ids).Select(i => "promo." + i).ToArray();
            });
            go.SetActive(true);
        });
        f.Step();
        return (f, carousel, banners);
    }

    [Fact]
    public void One_banner_shows_at_a_time_and_the_next_comes_after_7_s()
    {
        var (f, carousel, banners) = Create();
        using var _ = f;
        f.StepSeconds(0.3);
        Assert.Equal(new[] { true, false, false }, banners.Select(b => b.ActiveSelf));
        // Reaches 7.5 s in all, just past the change to the second banner.
        f.StepSeconds(7.2);
        Assert.Equal(new[] { false, true, false }, banners.Select(b => b.ActiveSelf));
        Assert.Equal(1, f.Hero.World.Preferences.GetInt(BannerRotation.PoutacKey));
        // Banner 1 is showing, so the click must use store id promo.1 and write the switch-off
        // mark of index 1; about a second later the carousel object is gone.
        f.Run(carousel.Odkliknuto);
        Assert.Contains(f.Hero.Runner.Log.Entries, e => e.Message == "Store link 'market://details?id=promo.1' is not opened on the desktop.");
        Assert.Equal(1, f.Hero.World.Preferences.GetInt(BannerRotation.SwitchOffKey(1)));
        f.StepSeconds(1.2);
        Assert.Null(f.Run(() => f.Hero.World.Find("Carousel")));
    }

    [Fact]
    public void With_every_banner_clicked_the_carousel_hides_without_a_loop()
    {
        var (f, _, banners) = Create(p =>
        {
            // Stored so that this does not count as a first start, whose reset would clear the
            // three marks set below.
            p.SetInt(BannerRotation.UpdateKey, 1);
            for (int i = 0; i < 3; i++) p.SetInt(BannerRotation.SwitchOffKey(i), 1);
        });
        using var __ = f;
        f.StepSeconds(1);
        Assert.All(banners, b => Assert.False(b.ActiveInHierarchy));
        Assert.Contains(f.Hero.Runner.Log.Entries, e => e.Message == "vypnuto");
    }

    [Fact]
    public void Fewer_store_ids_than_banners_use_the_shorter_list_with_one_warning()
    {
        var (f, carousel, _) = Create(ids: 2);
        using var _ = f;
        // The usable count is the smaller of 3 banners and 2 ids. Assert.Single then demands
        // exactly one matching warning.
        Assert.Equal(2, carousel.PocetPoutacu);
        Assert.Single(f.Hero.Runner.Log.Entries, e => e.Message == "The banner carousel has 3 banners and 2 store ids; 2 are used.");
    }
}
