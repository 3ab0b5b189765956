using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Root motion of a clip at one moment, in the character's own frame: forward (+Z) and sideways (+X, right)
/// speed, vertical speed (+Y) in metres per second, and the turn rate in degrees per second (positive turns right).
/// </summary>
/// <param name="Forward">Speed along the character's forward, m/s.</param>
/// <param name="Sideways">Speed to the character's right, m/s.</param>
/// <param name="Vertical">Upward speed, m/s.</param>
/// <param name="YawRate">Turn rate about the vertical, degrees per second.</param>
public readonly record struct RootMotionRate(float Forward, float Sideways = 0f, float Vertical = 0f, float YawRate = 0f);

/// <summary>What kind of bones a clip or a controller addresses.</summary>
public enum RigKind
{
    /// <summary>The bones of <see cref="HumanBone"/>, found through the animator's <see cref="HumanRig"/>.</summary>
    Humanoid,
    /// <summary>Transforms found by path below the animator's object.</summary>
    Generic,
}

/// <summary>
/// The address of one animated bone: a <see cref="HumanBone"/> or, for generic rigs, a transform path
/// relative to the animator's object, segments joined by '/'.
/// </summary>
public readonly record struct BoneKey
{
    /// <summary>A humanoid bone.</summary>
    public BoneKey(HumanBone bone)
    {
        Bone = bone;
        Path = null;
    }

    /// <summary>A transform path of a generic rig.</summary>
    public BoneKey(string path)
    {
        Bone = HumanBone.Hips;
        Path = path ?? string.Empty;
    }

    /// <summary>The humanoid bone (meaningful when <see cref="IsHumanoid"/>).</summary>
    public HumanBone Bone { get; }

    /// <summary>The transform path, or null for a humanoid bone.</summary>
    public string? Path { get; }

    /// <summary>Whether this addresses a humanoid bone.</summary>
    public bool IsHumanoid => Path is null;

    /// <summary>The bone on the other side: humanoid bones by their mirror, paths by swapping "Left" and "Right".</summary>
    public BoneKey Mirrored => IsHumanoid ? new BoneKey(HumanBones.MirrorOf(Bone)) : new BoneKey(SwapSides(Path!));

    /// <inheritdoc />
    public override string ToString() => Path ?? Bone.ToString();

    private static string SwapSides(string path)
    {
        if (!path.Contains("Left", StringComparison.Ordinal) && !path.Contains("Right", StringComparison.Ordinal)) return path;
        return path.Replace("Left", "\u0001", StringComparison.Ordinal)
            .Replace("Right", "Left", StringComparison.Ordinal)
            .Replace("\u0001", "Right", StringComparison.Ordinal);
    }
}

/// <summary>
/// A procedural animation: per-bone rotation functions (Euler degrees relative to the bind pose), optional
/// position offsets (the hips' bob), root motion and float curves, each a function of normalised time in [0, 1],
/// plus the events that a state playing the clip fires. The clip is baked into sampled tracks at its first use
/// and cannot be changed after that.
/// </summary>
public sealed class AnimationClip : Motion
{
    /// <summary>Samples per second of the baked tracks.</summary>
    public const int SampleRate = 30;

    private readonly List<Track> tracks = new();
    private readonly List<(string Parameter, Func<float, float> Value)> curves = new();
    private readonly List<AnimationEvent> events = new();
    private readonly object bakeLock = new();
    private Func<float, RootMotionRate>? rootMotion;
    private volatile BakedClip? baked;

    /// <summary>Creates an empty clip (it holds the bind pose until tracks are added).</summary>
    /// <param name="name">The clip's name, for messages.</param>
    /// <param name="length">Length of one run in seconds; must be above 0.</param>
    /// <param name="loop">Whether the clip repeats; a looping clip is baked so that its end meets its start.</param>
    public AnimationClip(string name, float length, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' needs a length above 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    internal sealed record Track(BoneKey Key, Func<float, Vector3>? Euler, Func<float, Vector3>? Offset);

    /// <inheritdoc />
    public override string Name { get; }

    /// <summary>Length of one run in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip repeats.</summary>
    public bool Loop { get; }

    /// <summary>Whether the clip carries root motion.</summary>
    public bool HasRootMotion => rootMotion is not null;

    /// <summary>The kind of bones the clip addresses; a clip without tracks fits either kind (null).</summary>
    public RigKind? Kind
    {
        get
        {
            if (tracks.Count == 0) return null;
            return tracks[0].Key.IsHumanoid ? RigKind.Humanoid : RigKind.Generic;
        }
    }

    /// <summary>The bones the clip animates.</summary>
    public IEnumerable<BoneKey> Bones => tracks.Select(t => t.Key);

    /// <summary>The parameters the clip's curves drive.</summary>
    public IEnumerable<string> CurveParameters => curves.Select(c => c.Parameter);

    /// <summary>The events of the clip, in ascending time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    internal IReadOnlyList<Track> Tracks => tracks;

    internal int CurveCount => curves.Count;

    /// <summary>Whether the clip has been baked (and can no longer change).</summary>
    public bool IsBaked => baked is not null;

    /// <summary>Rotates a humanoid bone by Euler angles (degrees) relative to the bind pose.</summary>
    public AnimationClip Rotate(HumanBone bone, Func<float, Vector3> euler) => AddTrack(new BoneKey(bone), euler, null);

    /// <summary>Rotates the transform at <paramref name="path"/> by Euler angles (degrees) relative to its bind pose.</summary>
    public AnimationClip Rotate(string path, Func<float, Vector3> euler) => AddTrack(new BoneKey(path), euler, null);

    /// <summary>Moves the hips by an offset (metres at a height of 1.8 m) from their bind position.</summary>
    public AnimationClip HipsOffset(Func<float, Vector3> offset) => AddTrack(new BoneKey(HumanBone.Hips), null, offset);

    /// <summary>Moves the transform at <paramref name="path"/> by an offset from its bind position.</summary>
    public AnimationClip Offset(string path, Func<float, Vector3> offset) => AddTrack(new BoneKey(path), null, offset);

    /// <summary>Gives the clip root motion (the rates at each normalised time).</summary>
    public AnimationClip RootMotion(Func<float, RootMotionRate> rate)
    {
        ThrowIfBaked();
        rootMotion = rate ?? throw new ArgumentNullException(nameof(rate));
        return this;
    }

    /// <summary>Adds a float curve that drives the parameter <paramref name="parameter"/> while the clip plays.</summary>
    public AnimationClip Curve(string parameter, Func<float, float> value)
    {
        ThrowIfBaked();
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(value);
        curves.Add((parameter, value));
        return this;
    }

    /// <summary>Adds an event that calls <paramref name="method"/> without an argument.</summary>
    public AnimationClip Event(float time, string method) => AddEvent(new AnimationEvent(time, method));

    /// <summary>Adds an event that calls <paramref name="method"/> with an int.</summary>
    public AnimationClip Event(float time, string method, int argument) => AddEvent(new AnimationEvent(time, method, argument));

    /// <summary>Adds an event that calls <paramref name="method"/> with a float.</summary>
    public AnimationClip Event(float time, string method, float argument) => AddEvent(new AnimationEvent(time, method, argument));

    /// <summary>Adds an event that calls <paramref name="method"/> with a string.</summary>
    public AnimationClip Event(float time, string method, string argument) => AddEvent(new AnimationEvent(time, method, argument));

    /// <summary>Bakes the clip now (otherwise it is baked at its first use). Safe to call from any thread.</summary>
    public void Bake() => _ = Baked;

    /// <summary>
    /// The root displacement (metres, in the character's frame at the start of the interval, at a height of 1.8 m)
    /// and turn (degrees) between two unwrapped normalised times of one run; looping clips count whole loops.
    /// </summary>
    public (Vector3 Displacement, float Yaw) RootDelta(float fromNormalizedTime, float toNormalizedTime)
    {
        Baked.RootDelta(fromNormalizedTime, toNormalizedTime, out var d, out var yaw);
        return (d, yaw);
    }

    internal BakedClip Baked
    {
        get
        {
            var b = baked;
            if (b is not null) return b;
            lock (bakeLock)
            {
                baked ??= new BakedClip(this, rootMotion, curves);
                return baked;
            }
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"Clip '{Name}' ({Length:0.###} s{(Loop ? ", loop" : "")})";

    private AnimationClip AddTrack(BoneKey key, Func<float, Vector3>? euler, Func<float, Vector3>? offset)
    {
        ThrowIfBaked();
        if (euler is null && offset is null) throw new ArgumentNullException(nameof(euler));
        if (key.IsHumanoid && !HumanBones.IsValid(key.Bone)) throw new ArgumentOutOfRangeException(nameof(key), key.Bone, "Not a humanoid bone.");
        if (!key.IsHumanoid && string.IsNullOrEmpty(key.Path)) throw new ArgumentException("A bone path may not be empty.", nameof(key));
        if (tracks.Count > 0 && tracks[0].Key.IsHumanoid != key.IsHumanoid)
            throw new InvalidOperationException($"Clip '{Name}' mixes humanoid bones and transform paths.");
        int at = tracks.FindIndex(t => t.Key == key);
        if (at < 0) tracks.Add(new Track(key, euler, offset));
        else tracks[at] = new Track(key, euler ?? tracks[at].Euler, offset ?? tracks[at].Offset);
        return this;
    }

    private AnimationClip AddEvent(AnimationEvent e)
    {
        ThrowIfBaked();
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
        return this;
    }

    private void ThrowIfBaked()
    {
        if (baked is not null) throw new InvalidOperationException($"Clip '{Name}' is baked and can no longer change.");
    }
}

/// <summary>The base of what a state plays: a clip or a blend tree.</summary>
public abstract class Motion
{
    /// <summary>The motion's name, for messages.</summary>
    public abstract string Name { get; }
}
