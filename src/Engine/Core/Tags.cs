namespace Engine;

/// <summary>Thrown by the find-by-tag calls for a tag that is not defined.</summary>
public sealed class UndefinedTagException : Exception
{
    /// <summary>Creates the exception.</summary>
    public UndefinedTagException(string message) : base(message) { }

    /// <summary>Creates the exception.</summary>
    public UndefinedTagException() { }

    /// <summary>Creates the exception.</summary>
    public UndefinedTagException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The defined tags and an index of live objects by tag, oldest first.</summary>
public sealed class Tags
{
    /// <summary>The tag every object starts with.</summary>
    public const string Untagged = "Untagged";

    /// <summary>The tag of the main camera.</summary>
    public const string MainCamera = "MainCamera";

    private readonly HashSet<string> defined = new(StringComparer.Ordinal) { Untagged, MainCamera };
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> index = new(StringComparer.Ordinal);
    private readonly Logger log;

    internal Tags(Logger log) => this.log = log;

    /// <summary>Every defined tag.</summary>
    public IReadOnlyCollection<string> All => defined;

    /// <summary>Defines a tag; defining one twice is harmless.</summary>
    public void Define(string tag)
    {
        if (string.IsNullOrEmpty(tag)) throw new ArgumentException("A tag needs a name.", nameof(tag));
        defined.Add(tag);
    }

    /// <summary>Whether the tag is defined (exact, case-sensitive).</summary>
    public bool IsDefined(string? tag) => tag is not null && defined.Contains(tag);

    internal void ReportUndefined(string? tag, EngineObject? context, bool always)
    {
        if (always || reported.Add(tag ?? string.Empty)) log.Error(context, "Tag '{0}' is not defined.", tag);
    }

    // Nearly every object is untagged; indexing them would make every destruction search one huge list.
    internal void Add(GameObject go, string tag)
    {
        if (tag == Untagged) return;
        if (!index.TryGetValue(tag, out var list)) index[tag] = list = new List<GameObject>();
        // Keep oldest first: ids increase with creation.
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > go.InstanceId) i--;
        list.Insert(i, go);
    }

    internal void Remove(GameObject go, string tag)
    {
        if (tag == Untagged) return;
        if (index.TryGetValue(tag, out var list)) list.Remove(go);
    }

    internal void Move(GameObject go, string from, string to)
    {
        Remove(go, from);
        Add(go, to);
    }

    internal List<GameObject>? Objects(string tag)
    {
        if (!IsDefined(tag)) throw new UndefinedTagException($"Tag '{tag}' is not defined.");
        return index.GetValueOrDefault(tag);
    }
}

/// <summary>The 32 named layers and their masks.</summary>
public sealed class Layers
{
    /// <summary>The layer every object starts on.</summary>
    public const int Default = 0;

    private readonly string?[] names = new string?[32];
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly Logger log;

    internal Layers(Logger log)
    {
        this.log = log;
        names[0] = "Default";
        names[2] = "Ignore Raycast";
        names[5] = "UI";
    }

    /// <summary>Names a layer.</summary>
    public void SetName(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        names[index] = name;
    }

    /// <summary>The index of a named layer, or −1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public string LayerToName(int index) => index is >= 0 and <= 31 ? names[index] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers; an unknown name is skipped with a warning once.</summary>
    public int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i < 0)
            {
                if (reported.Add(n)) log.Warning("Layer '{0}' is not defined.", n);
                continue;
            }
            mask |= 1 << i;
        }
        return mask;
    }
}
