/*
 * Checks that PanelComponents.Find reaches a component below the panels whether or not its panel
 * is active, and which one it picks when there are several. The test builds a hidden and a shown
 * panel, places markers as the case asks, and compares the name of the panel above the found
 * marker.
 */
using App.GUI;
using App.GUI.Panels;
using Engine;

namespace Game.Tests;

public class PanelComponentsTests
{
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Climbs from the component to the nearest object that holds a panel: from Deep through Holder
    /// to "Hidden". Null means either nothing found or no panel above it.
    /// </summary>
    private static string? PanelOf(Component? found)
    {
        for (var t = found?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<AbstractPanel>() is not null) return t.GameObject.Name;
        return null;
    }

    public enum Case { UnderHiddenPanel, UnderShownPanel, UnderBoth, NoPanelManager, NoMatch }

    [Theory]
    [InlineData(Case.UnderHiddenPanel, "Hidden")]
    [InlineData(Case.UnderShownPanel, "Shown")]
    [InlineData(Case.UnderBoth, "Hidden")]
    [InlineData(Case.NoPanelManager, null)]
    [InlineData(Case.NoMatch, null)]
    public void Finds_the_first_component_under_the_panels_hidden_ones_included(Case setup, string? expectedPanel)
    {
        using var runner = GameFixture.Runner();
        runner.Start(b =>
        {
            var root = b.CreateObject("Panels");
            // The hidden panel comes first in the manager's list, so it wins when both hold one.
            var hidden = b.CreateObject("Hidden", root.Transform);
            var shown = b.CreateObject("Shown", root.Transform);
            hidden.AddComponent<BasicPanel>(p => p.panelType = PanelType.Pause);
            shown.AddComponent<BasicPanel>(p => p.panelType = PanelType.Game);
            // The marker sits two levels down, so a search of direct children would miss it.
            // NoPanelManager gets one too, so that its null comes from the absent manager and not
            // from an absent marker.
            if (setup is Case.UnderHiddenPanel or Case.UnderBoth or Case.NoPanelManager)
                b.CreateObject("Deep", b.CreateObject("Holder", hidden.Transform).Transform).AddComponent<Marker>();
            if (setup is Case.UnderShownPanel or Case.UnderBoth)
                b.CreateObject("Item", shown.Transform).AddComponent<Marker>();
            hidden.SetActive(false);
            if (setup != Case.NoPanelManager)
                b.CreateObject("Gui").AddComponent<PanelsManager>(m => m.roots = new GameObject?[] { root });
        });
        runner.Step();
        var found = runner.Run(PanelComponents.Find<Marker>);
        Assert.Equal(expectedPanel, PanelOf(found));
    }
}
