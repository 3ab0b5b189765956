namespace Engine;

/// <summary>
/// The behaviours that override one per-frame handler, kept in execution order and then in the
/// order they were first enabled. Changes made while the list is being walked take effect after
/// the walk: a behaviour enabled during a phase joins from its next dispatch.
/// </summary>
internal sealed class DispatchList
{
    private readonly Handlers bit;
    private List<Behaviour> items = new();
    private List<Behaviour> spare = new();
    private readonly List<Behaviour> pendingAdds = new();
    private readonly HashSet<Behaviour> seen = new(ReferenceEqualityComparer.Instance);
    private bool walking;
    private bool changedWhileWalking;

    public DispatchList(Handlers bit) => this.bit = bit;

    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        if ((b.Listed & bit) != 0) return;
        b.Listed |= bit;
        if (walking)
        {
            pendingAdds.Add(b);
            changedWhileWalking = true;
        }
        else
        {
            items.Insert(SearchInsert(b), b);
        }
    }

    public void Remove(Behaviour b)
    {
        if ((b.Listed & bit) == 0) return;
        b.Listed &= ~bit;
        if (walking)
        {
            changedWhileWalking = true;
            return;
        }
        int i = SearchInsert(b) - 1;
        if (i >= 0 && ReferenceEquals(items[i], b)) items.RemoveAt(i);
        else items.Remove(b);
    }

    /// <summary>Starts a walk; returns the items to walk. Entries whose flag was cleared are skipped by <see cref="IsListed"/>.</summary>
    public List<Behaviour> BeginWalk()
    {
        walking = true;
        return items;
    }

    public bool IsListed(Behaviour b) => (b.Listed & bit) != 0;

    /// <summary>Whether a walk of this list is running (for calls that are valid only inside its handler).</summary>
    public bool IsWalking => walking;

    public void EndWalk()
    {
        walking = false;
        if (!changedWhileWalking) return;
        changedWhileWalking = false;
        spare.Clear();
        seen.Clear();
        foreach (var b in items)
            if ((b.Listed & bit) != 0 && seen.Add(b)) spare.Add(b);
        foreach (var b in pendingAdds)
            if ((b.Listed & bit) != 0 && seen.Add(b)) spare.Add(b);
        pendingAdds.Clear();
        seen.Clear();
        spare.Sort(Compare);
        (items, spare) = (spare, items);
        spare.Clear();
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
