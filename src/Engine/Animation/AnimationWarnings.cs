namespace Engine.Animation;

/// <summary>
/// Remembers which repeated animation warnings were written, so that a bad name in a per-frame call logs once.
/// Keys are integers (controller, kind of problem, name hash), so a repeat costs a set lookup and no allocation.
/// </summary>
internal sealed class AnimationWarnings
{
    private readonly HashSet<(int Owner, int Code, int Hash)> seen = new();

    public AnimationWarnings(Logger? log) => Log = log;

    public Logger? Log { get; }

    /// <summary>Answers true the first time a key is seen (the caller then writes its warning).</summary>
    public bool First(int owner, WarningCode code, int hash) => seen.Add((owner, (int)code, hash));

    // Generic arities box their arguments only for the first warning of a key.
    public void Warn(int owner, WarningCode code, int hash, EngineObject? context, string format)
    {
        if (seen.Add((owner, (int)code, hash))) Log?.Warning(context, format);
    }

    public void Warn<T0>(int owner, WarningCode code, int hash, EngineObject? context, string format, T0 a0)
    {
        if (seen.Add((owner, (int)code, hash))) Log?.Warning(context, format, a0);
    }

    public void Warn<T0, T1>(int owner, WarningCode code, int hash, EngineObject? context, string format, T0 a0, T1 a1)
    {
        if (seen.Add((owner, (int)code, hash))) Log?.Warning(context, format, a0, a1);
    }

    public void Warn<T0, T1, T2>(int owner, WarningCode code, int hash, EngineObject? context, string format, T0 a0, T1 a1, T2 a2)
    {
        if (seen.Add((owner, (int)code, hash))) Log?.Warning(context, format, a0, a1, a2);
    }

    public void Warn<T0, T1, T2, T3>(int owner, WarningCode code, int hash, EngineObject? context, string format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (seen.Add((owner, (int)code, hash))) Log?.Warning(context, format, a0, a1, a2, a3);
    }
}

internal enum WarningCode
{
    UnknownParameter,
    WrongKind,
    NonFinite,
    UnknownState,
    AmbiguousState,
    LayerRange,
    BaseLayerWeight,
    NoController,
    Speed,
    IkOutsidePass,
    NoReceiver,
    ArgumentMismatch,
}
