namespace Engine;

/// <summary>
/// The behaviours that override one per-frame handler, kept in execution order and then in the
/// order they were first enabled. Removal only clears a flag and leaves a hole that the next walk
/// compacts, so tearing down thousands of objects costs one pass instead of one shift each.
/// Additions made while the list is being walked join after the walk: a behaviour enabled during
/// a phase takes part from its next dispatch.
/// </summary>
internal sealed class DispatchList
{
    private readonly Handlers bit;
    private readonly List<Behaviour> items = new();
    private readonly List<Behaviour> pendingAdds = new();
    private bool walking;
    private int holes;

    public DispatchList(Handlers bit) => this.bit = bit;

    public int Count => items.Count - holes;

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
        if (walking) pendingAdds.Add(b);
        else Insert(b);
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
        if (holes > 0) Compact();
        walking = true;
        return items;
    }

    public bool IsListed(Behaviour b) => (b.Listed & bit) != 0;

    public bool IsWalking => walking;

    public void EndWalk()
    {
        walking = false;
        if (pendingAdds.Count == 0) return;
        foreach (var b in pendingAdds)
            if ((b.Listed & bit) != 0 && (b.Present & bit) == 0) Insert(b);
        pendingAdds.Clear();
    }

    private void Insert(Behaviour b)
    {
        b.Present |= bit;
        int n = items.Count;
        if (n == 0 || Compare(items[n - 1], b) <= 0) items.Add(b);
        else items.Insert(SearchInsert(b), b);
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if ((b.Listed & bit) != 0) items[kept++] = b;
            else b.Present &= ~bit;
        }
        items.RemoveRange(kept, items.Count - kept);
        holes = 0;
    }

    private static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.Info.Order.CompareTo(b.Info.Order);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    }

    // Upper bound: the index after every item that sorts at or before b.
    private int SearchInsert(Behaviour b)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Compare(items[mid], b) <= 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
