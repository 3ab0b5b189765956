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
            if (stored is { } value) b.World.Preferences.SetInt(PolicyPanel.YesKey, value);
            var go = b.CreateObject("PolicyPanel");
            welcome = b.CreateObject("Welcome", go.Transform);
            welcome.SetActive(false);
            panel = go.AddComponent<PolicyPanel>(p => p.Welcome = welcome);
        });
        f.Step();
        return (f, panel, welcome);
    }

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
            go.SetActive(true);
            go.SetActive(false);
            go.SetActive(true);
            return (b, m);
        });
        Assert.True(manager.FirstEnable);
        f.Step(2);
        Assert.False(manager.GameObject.ActiveSelf);
        Assert.Contains(f.Hero.Runner.Log.Entries, e => e.Message == "隐藏PolicyButton");
        f.Run(() => manager.setPolicy("1"));
        Assert.False(manager.GameObject.ActiveSelf);
        int calls = f.Hero.Runner.Log.Entries.Count(e => e.Message.StartsWith("Bridge call Policy(", StringComparison.Ordinal));
        f.Run(() => button.OnClick.Invoke());
        Assert.Equal(calls + 1, f.Hero.Runner.Log.Entries.Count(e => e.Message.StartsWith("Bridge call Policy(", StringComparison.Ordinal)));
    }
}
