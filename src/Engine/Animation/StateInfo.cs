namespace Engine.Animation;

/// <summary>
/// What a layer plays: the state's hashes, its unwrapped normalised time (the integer part counts completed
/// runs) and the seconds of one run. The all-zero value means "no state".
/// </summary>
public readonly struct StateInfo : IEquatable<StateInfo>
{
    /// <summary>Creates a state info.</summary>
    public StateInfo(int fullPathHash, int shortNameHash, int tagHash, float normalizedTime, float length, bool loop)
    {
        FullPathHash = fullPathHash;
        ShortNameHash = shortNameHash;
        TagHash = tagHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    /// <summary>Hash of the full path ("Base Layer.CarMachine.OpenCarDoor"); 0 for no state.</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the state's own name.</summary>
    public int ShortNameHash { get; }

    /// <summary>Hash of the tag, 0 without one.</summary>
    public int TagHash { get; }

    /// <summary>Time in runs of the state, not wrapped: 2.25 is a quarter into the third run.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one run: the motion's length divided by the state's speed (the animator's speed not included).</summary>
    public float Length { get; }

    /// <summary>Whether the state's motion loops.</summary>
    public bool Loop { get; }

    /// <summary>Whether <paramref name="name"/> is the state's full path or short name.</summary>
    public bool IsName(string name)
    {
        if (FullPathHash == 0) return false;
        int h = Hash.StringToHash(name);
        return h == FullPathHash || h == ShortNameHash;
    }

    /// <summary>Whether the state carries the tag.</summary>
    public bool IsTag(string tag) => TagHash != 0 && Hash.StringToHash(tag) == TagHash;

    /// <inheritdoc />
    public bool Equals(StateInfo other) =>
        FullPathHash == other.FullPathHash && ShortNameHash == other.ShortNameHash && TagHash == other.TagHash
        && NormalizedTime.Equals(other.NormalizedTime) && Length.Equals(other.Length) && Loop == other.Loop;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is StateInfo s && Equals(s);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(FullPathHash, NormalizedTime, Length);

    /// <summary>Compares two infos field by field.</summary>
    public static bool operator ==(StateInfo left, StateInfo right) => left.Equals(right);

    /// <summary>Compares two infos field by field.</summary>
    public static bool operator !=(StateInfo left, StateInfo right) => !left.Equals(right);

    /// <inheritdoc />
    public override string ToString() => FullPathHash == 0 ? "(no state)" : $"state {FullPathHash} at {NormalizedTime:0.###} of {Length:0.###} s";
}

/// <summary>
/// Code attached to a state. Each animator makes its own instance of every behaviour when it first evaluates;
/// the calls arrive after the evaluation's events.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The state started to be evaluated: it became current, or the destination of a starting transition.</summary>
    /// <param name="animator">The animator (null for a runtime without a component).</param>
    /// <param name="stateInfo">The state as it stood when it started.</param>
    /// <param name="layerIndex">The state's layer.</param>
    public virtual void OnStateEnter(Animator? animator, StateInfo stateInfo, int layerIndex) { }

    /// <summary>The state is no longer evaluated: a transition out of it completed, or a play replaced it.</summary>
    /// <param name="animator">The animator (null for a runtime without a component).</param>
    /// <param name="stateInfo">The state as it stood when it ended.</param>
    /// <param name="layerIndex">The state's layer.</param>
    public virtual void OnStateExit(Animator? animator, StateInfo stateInfo, int layerIndex) { }
}
