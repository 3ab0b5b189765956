namespace Engine.Animation;

/// <summary>
/// An immutable animator definition: parameters, layers with their state machines, motions and transitions.
/// Built once by <see cref="AnimatorControllerBuilder"/> and shared by every animator that plays it; the
/// runtime state (parameter values, state times, transitions) lives in each animator.
/// </summary>
public sealed class AnimatorController
{
    private static int nextId;

    internal AnimatorController(string name, RigKind kind)
    {
        Name = name;
        Kind = kind;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>The controller's name, for messages.</summary>
    public string Name { get; }

    /// <summary>Whether the controller animates humanoid bones or transform paths.</summary>
    public RigKind Kind { get; }

    /// <summary>The parameters in definition order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; internal set; } = Array.Empty<AnimatorParameter>();

    /// <summary>The layers in index order.</summary>
    public IReadOnlyList<AnimatorLayer> Layers { get; internal set; } = Array.Empty<AnimatorLayer>();

    /// <summary>The bones the controller animates, one channel each (the 19 humanoid bones for humanoid controllers).</summary>
    public IReadOnlyList<BoneKey> Channels { get; internal set; } = Array.Empty<BoneKey>();

    /// <summary>Every distinct clip the controller plays.</summary>
    public IReadOnlyList<AnimationClip> Clips => ClipTable.Select(c => c.Clip).ToArray();

    internal int Id { get; }
    internal ControllerClip[] ClipTable = Array.Empty<ControllerClip>();
    internal Dictionary<int, int> ParameterByHash = new();
    internal int[] MirrorChannel = Array.Empty<int>();
    internal bool[] ChannelHasPosition = Array.Empty<bool>();
    internal int[] CurveDriven = Array.Empty<int>();
    internal int MaxLeaves;

    /// <summary>The parameter of that name, or null.</summary>
    public AnimatorParameter? FindParameter(string name) => FindParameter(Hash.StringToHash(name));

    /// <summary>The parameter with that name hash, or null.</summary>
    public AnimatorParameter? FindParameter(int hash) => ParameterByHash.TryGetValue(hash, out int i) ? Parameters[i] : null;

    /// <summary>The state with that full path (or unique short name) on any layer, or null.</summary>
    public AnimatorState? FindState(string path) => FindState(Hash.StringToHash(path));

    /// <summary>The state whose full-path or short-name hash is <paramref name="hash"/>, first layer first, or null.</summary>
    public AnimatorState? FindState(int hash)
    {
        var layers = Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            var s = FindState(hash, i);
            if (s is not null) return s;
        }
        return null;
    }

    /// <summary>The state of one layer with that full-path hash, or else the first with that short-name hash, or null.</summary>
    public AnimatorState? FindState(int hash, int layer)
    {
        if ((uint)layer >= (uint)Layers.Count) return null;
        var l = Layers[layer];
        if (l.ByFullPath.TryGetValue(hash, out var s)) return s;
        return l.ByShortName.TryGetValue(hash, out s) ? s : null;
    }

    /// <summary>Bakes every clip now, so that no animator pays for it at its first evaluation.</summary>
    public void BakeClips()
    {
        foreach (var c in ClipTable) c.Clip.Bake();
    }

    /// <inheritdoc />
    public override string ToString() => $"Animator controller '{Name}'";
}
