using Engine;

namespace App.Spawn.Pooling;

/// <summary>
/// A fixed set of objects placed under the pool in the scene; a pooled one hangs, inactive, under the pool's
/// inactive child "PooledItems", and one taken out stands free in the world where it was left. Nothing is destroyed.
/// </summary>
public class Pooler<T> : Behaviour where T : Component
{
    public const string PooledItemsName = "PooledItems";

    public readonly HashSet<T> allItems = new(ReferenceEqualityComparer.Instance);

    // In insertion order, so that a seeded draw picks the same item in every run.
    public readonly List<T> pooledItems = new();
    private readonly HashSet<T> pooledSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<T> reportedDead = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> deadScratch = new();
    public Transform? parentForUnused;

    protected override void Awake() => SetUp();

    /// <summary>Makes the inactive holder and takes in every item on the pool's object and its active descendants.</summary>
    protected virtual void SetUp()
    {
        var holder = World.CreateObject(PooledItemsName, Transform);
        holder.SetActive(false);
        parentForUnused = holder.Transform;
        var found = new List<T>();
        GameObject.GetComponentsInChildren(found, includeInactive: false);
        foreach (var item in found)
        {
            allItems.Add(item);
            Push(item);
        }
    }

    /// <summary>A random pooled item, out and active where it stands; null when the pool is empty.</summary>
    public virtual T? Pop()
    {
        DropDestroyed();
        if (pooledItems.Count == 0) return null;
        int index = World.Random.Range(0, pooledItems.Count);
        var item = pooledItems[index];
        pooledItems[index] = pooledItems[^1];
        pooledItems.RemoveAt(pooledItems.Count - 1);
        pooledSet.Remove(item);
        item.Transform.SetParent(null);
        return item;
    }

    /// <summary>Hides the item in the pool; it does not check that the pool owns it.</summary>
    public void Push(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!item.IsAlive || parentForUnused is null) return;
        if (pooledSet.Add(item)) pooledItems.Add(item);
        item.Transform.SetParent(parentForUnused);
    }

    public bool OwningItem(T item)
    {
        DropDestroyed();
        return item is not null && allItems.Contains(item);
    }

    public bool IsEmpty()
    {
        DropDestroyed();
        return pooledItems.Count == 0;
    }

    public int Count()
    {
        DropDestroyed();
        return pooledItems.Count;
    }

    public HashSet<T> AllItems()
    {
        DropDestroyed();
        return allItems;
    }

    // A vehicle destroyed with a person seated in it takes the person with it; the pool must never hand it out.
    private void DropDestroyed()
    {
        foreach (var item in allItems)
        {
            if (!item.IsAlive) deadScratch.Add(item);
        }
        foreach (var item in pooledItems)
        {
            if (!item.IsAlive && !allItems.Contains(item)) deadScratch.Add(item);
        }
        if (deadScratch.Count == 0) return;
        foreach (var item in deadScratch)
        {
            allItems.Remove(item);
            if (pooledSet.Remove(item)) pooledItems.Remove(item);
            if (reportedDead.Add(item)) Log.Warning(this, "Pooled person '{0}' was destroyed and leaves its pool.", item.LogPath);
        }
        deadScratch.Clear();
    }
}

/// <summary>The pool of one kind of person: a person taken out comes back reset.</summary>
public sealed class HumanPooler : Pooler<Resetor>
{
    public override Resetor? Pop()
    {
        var item = base.Pop();
        item?.ResetStates();
        return item;
    }

    /// <summary>Adds every member standing free in the world (not seated, not pooled) to <paramref name="list"/>.</summary>
    public void GetSpawned(List<Resetor> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var item in AllItems())
        {
            if (item.Transform.Parent is null) list.Add(item);
        }
    }
}

/// <summary>The kinds of pooled people.</summary>
public enum EnemyType
{
    Civil = 0,
    Police = 1,
    Rescuer = 2,
}

/// <summary>
/// The scene's three pools of people, with one reservation that keeps the last pooled person of a kind for the
/// caller that reserved it.
/// </summary>
public sealed class EnemyPooler : Behaviour
{
    public HumanPooler? civilPooler;
    public HumanPooler? policePooler;
    public HumanPooler? rescuerPooler;
    public bool reserved;
    public EnemyType reservedType;

    public HumanPooler? GetPooler(EnemyType type)
    {
        switch (type)
        {
            case EnemyType.Civil: return civilPooler;
            case EnemyType.Police: return policePooler;
            case EnemyType.Rescuer: return rescuerPooler;
            default:
                Log.Error(this, "Not Supported EnemyType {0}", (int)type);
                return null;
        }
    }

    /// <summary>A reset person of the kind, or null when its pool is empty; the reservation is not touched.</summary>
    public Resetor? Pop(EnemyType type) => GetPooler(type)?.Pop();

    /// <summary>Returns a person to the pool that owns it; one no pool owns goes to the civilians.</summary>
    public void Push(Resetor resetor)
    {
        ArgumentNullException.ThrowIfNull(resetor);
        if (policePooler is not null && policePooler.OwningItem(resetor)) policePooler.Push(resetor);
        else if (rescuerPooler is not null && rescuerPooler.OwningItem(resetor)) rescuerPooler.Push(resetor);
        else civilPooler?.Push(resetor);
    }

    public void ReserveItem(EnemyType type)
    {
        reserved = true;
        reservedType = type;
    }

    public void ClearReservation() => reserved = false;

    public bool HasCiviles(bool includeReserved) => HasAvailableItem(includeReserved, EnemyType.Civil, civilPooler);

    public bool HasPolices(bool includeReserved) => HasAvailableItem(includeReserved, EnemyType.Police, policePooler);

    public bool HasRescuers(bool includeReserved) => HasAvailableItem(includeReserved, EnemyType.Rescuer, rescuerPooler);

    /// <summary>Whether the pool can give one: a reservation keeps only the last pooled person of its kind from callers that pass false.</summary>
    public bool HasAvailableItem(bool includeReserved, EnemyType type, HumanPooler? pooler)
    {
        int count = pooler?.Count() ?? 0;
        if (count > 1) return true;
        if (count == 0) return false;
        return includeReserved || !reserved || reservedType != type;
    }
}
