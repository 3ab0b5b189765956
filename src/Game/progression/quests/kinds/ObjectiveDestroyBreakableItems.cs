/*
 * Counts the breakable props under one container that break while the step is active, and finishes
 * at the wanted amount. Activation collects the props and subscribes to their Breaked event; a
 * break raises the counter, drops that prop from the list and rewrites the short text.
 * Deactivation and reset both unsubscribe, but only reset zeroes the counter.
 */
using System.Globalization;
using App.Vehicles;
using Engine;

namespace App.Quests;

/// <summary>Break an amount of the props under a container; the short text counts them.</summary>
public class ObjectiveDestroyBreakableItems : GameplayObjective
{
    public GameObject? targetsContainer;
    public int amount;
    private readonly List<BreakableItem> items = new(128);
    private int counter;

    public int Counter => counter;

    protected override void OnActivated()
    {
        // Handlers from an earlier activation go first; a prop subscribed twice would count
        // double.
        Unsubscribe();
        if (targetsContainer.Alive())
        {
            targetsContainer!.GetComponentsInChildren(items);
            foreach (var item in items) item.Breaked += OnBreaked;
        }
        RefreshText();
    }

    protected override void OnDeactivated() => Unsubscribe();

    protected override void OnReset()
    {
        counter = 0;
        Unsubscribe();
    }

    private void OnBreaked(BreakableItem item)
    {
        counter++;
        item.Breaked -= OnBreaked;
        items.Remove(item);
        RefreshText();
        // With an amount of 3 the third break gives 3 >= 3 and finishes.
        if (counter >= amount) Finish();
    }

    // Tokens replaced, never composite-formatted: a stray brace in a table shows as written.
    private void RefreshText() => SetShortDescription(shortDescriptionOrg
        .Replace("{0}", counter.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{1}", amount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));

    private void Unsubscribe()
    {
        foreach (var item in items)
        {
            if (item is not null) item.Breaked -= OnBreaked;
        }
        items.Clear();
    }
}
