namespace Engine;

/// <summary>Something that sits in one ordered sibling list at a time and remembers where.</summary>
internal interface ISiblingSlot
{
    /// <summary>The index in the list that holds it, or −1.</summary>
    int SiblingSlot { get; set; }
}

/// <summary>
/// An ordered list of siblings (a transform's children, a scene's roots) in which each member knows its
/// own index. Pools take objects out and put them back by reparenting, and the scene's root list holds
/// thousands of objects, so removal must not search: it costs the shift of the members after the one
/// removed, which for the usual case (the newest siblings come and go) is next to nothing.
/// The order is the attachment order, which hierarchy order, sibling indices and searches by name follow.
/// </summary>
internal sealed class SiblingList<T> where T : class, ISiblingSlot
{
    private readonly List<T> items = new();

    /// <summary>The members in order; read-only to callers.</summary>
    public List<T> Items => items;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        item.SiblingSlot = items.Count;
        items.Add(item);
    }

    /// <summary>The member's index, or −1 when it is not in this list.</summary>
    public int IndexOf(T item)
    {
        int i = item.SiblingSlot;
        return (uint)i < (uint)items.Count && ReferenceEquals(items[i], item) ? i : -1;
    }

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        items.RemoveAt(i);
        item.SiblingSlot = -1;
        Renumber(i, items.Count);
        return true;
    }

    /// <summary>Moves a member to <paramref name="index"/> (clamped), the others keeping their order.</summary>
    public void Move(T item, int index)
    {
        int from = IndexOf(item);
        if (from < 0) return;
        items.RemoveAt(from);
        int to = Math.Clamp(index, 0, items.Count);
        items.Insert(to, item);
        Renumber(Math.Min(from, to), Math.Max(from, to) + 1);
    }

    /// <summary>Removes every member whose object is in <paramref name="gone"/> in one pass.</summary>
    public void RemoveAll(HashSet<GameObject> gone, Func<T, GameObject> objectOf)
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (gone.Contains(objectOf(item)))
            {
                item.SiblingSlot = -1;
                continue;
            }
            item.SiblingSlot = kept;
            items[kept++] = item;
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    private void Renumber(int from, int to)
    {
        for (int i = from; i < to; i++) items[i].SiblingSlot = i;
    }
}
