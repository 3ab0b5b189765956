using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// Every procedural clip of the game by name: the humans' locomotion, air, flight, climbing, fight, magic,
/// vehicle and upper-body clips, and the wings' and the skateboard's. Clips are built once per process and
/// baked at first use (or all at once by <see cref="BakeAll"/>).
/// </summary>
public sealed class ClipLibrary
{
    private static readonly Lazy<ClipLibrary> SharedLibrary = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);

    private ClipLibrary() { }

    /// <summary>The library every controller uses.</summary>
    public static ClipLibrary Shared => SharedLibrary.Value;

    /// <summary>Every clip.</summary>
    public IReadOnlyCollection<AnimationClip> All => clips.Values;

    /// <summary>A clip by name.</summary>
    /// <exception cref="KeyNotFoundException">No clip has that name.</exception>
    public AnimationClip this[string name] =>
        clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"The clip library has no clip '{name}'.");

    /// <summary>Whether a clip of that name exists.</summary>
    public bool Contains(string name) => clips.ContainsKey(name);

    /// <summary>A fresh library with unbaked clips (the shared one is usually what you want).</summary>
    public static ClipLibrary Create()
    {
        var library = new ClipLibrary();
        HumanClips.AddLocomotion(library.Add);
        HumanClips.AddAirAndClimb(library.Add);
        HumanClips.AddFight(library.Add);
        HumanClips.AddVehicles(library.Add);
        HumanClips.AddUpperBody(library.Add);
        PropClips.AddWings(library.Add);
        PropClips.AddBoard(library.Add);
        MechClips.Add(library.Add);
        PropClips.AddGarageDoor(library.Add);
        return library;
    }

    /// <summary>Bakes every clip now.</summary>
    public void BakeAll()
    {
        foreach (var c in clips.Values) c.Bake();
    }

    private void Add(AnimationClip clip)
    {
        if (!clips.TryAdd(clip.Name, clip)) throw new InvalidOperationException($"The clip library defines '{clip.Name}' twice.");
    }
}
