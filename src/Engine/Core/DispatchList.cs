namespace Engine;

/// <summary>
/// The behaviours that override one per-frame handler, kept in execution order and then in the
/// order they were first enabled. Removal only clears a flag and leaves a hole; additions wait in a
/// side list; the next walk sorts the additions and merges them in while it compacts the holes, in
/// one pass. Switching a pooled object's behaviours on and off therefore never shifts the list per
/// behaviour, and tearing down thousands of objects costs one pass instead of one shift each.
/// Additions made while the list is being walked join after the walk: a behaviour enabled during
/// a phase takes part from its next dispatch.
/// </summary>
internal sealed class DispatchList
{
    private readonly Handlers bit;
    private List<Behaviour> items = new();
    private List<Behaviour> spare = new();
    // Present marks a behaviour that sits in items or in pendingAdds; holes counts the present ones that are no longer listed.
    private readonly List<Behaviour> pendingAdds = new();
    private bool walking;
    private int holes;

    public DispatchList(Handlers bit) => this.bit = bit;

    public int Count => items.Count + pendingAdds.Count - holes;

    public void Add(Behaviour b)
    {
        if ((b.Listed & bit) != 0) return;
        b.Listed |= bit;
        if ((b.Present & bit) != 0)
        {
            // Still physically in place from before a removal: the hole is filled again.
            holes--;
            return;
        }
        b.Present |= bit;
        pendingAdds.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if ((b.Listed & bit) == 0) return;
        b.Listed &= ~bit;
        if ((b.Present & bit) != 0) holes++;
    }

    /// <summary>Starts a walk; entries whose flag is cleared are skipped by <see cref="IsListed"/>.</summary>
    public List<Behaviour> BeginWalk()
    {
        if (!walking && (holes > 0 || pendingAdds.Count > 0)) Merge();
        walking = true;
        return items;
    }

    public bool IsListed(Behaviour b) => (b.Listed & bit) != 0;

    public bool IsWalking => walking;

    public void EndWalk() => walking = false;

    // One pass: the holes go, the sorted additions join after every item that sorts at or before them.
    private void Merge()
    {
        int kept = 0;
        for (int i = 0; i < pendingAdds.Count; i++)
        {
            var b = pendingAdds[i];
            if ((b.Listed & bit) != 0) pendingAdds[kept++] = b;
            else b.Present &= ~bit;
        }
        pendingAdds.RemoveRange(kept, pendingAdds.Count - kept);
        if (pendingAdds.Count > 1) pendingAdds.Sort(static (x, y) => Compare(x, y));

        var merged = spare;
        merged.Clear();
        int p = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if ((b.Listed & bit) == 0)
            {
                b.Present &= ~bit;
                continue;
            }
            while (p < pendingAdds.Count && Compare(pendingAdds[p], b) < 0) merged.Add(pendingAdds[p++]);
            merged.Add(b);
        }
        while (p < pendingAdds.Count) merged.Add(pendingAdds[p++]);
        pendingAdds.Clear();
        spare = items;
        spare.Clear();
        items = merged;
        holes = 0;
    }

    private static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.Info.Order.CompareTo(b.Info.Order);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    }
}
