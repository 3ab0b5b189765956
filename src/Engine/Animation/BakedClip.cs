using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A clip sampled at <see cref="AnimationClip.SampleRate"/> Hz over one run, the end sample included:
/// rotations relative to the bind pose, position offsets, cumulative root displacement and turn, and curves.
/// Sampling interpolates linearly between neighbouring samples (rotations normalised).
/// </summary>
internal sealed class BakedClip
{
    private const int RootSubsteps = 4;

    public BakedClip(AnimationClip clip, Func<float, RootMotionRate>? rootMotion, List<(string Parameter, Func<float, float> Value)> curves)
    {
        Clip = clip;
        Loop = clip.Loop;
        SampleCount = Math.Max(2, (int)MathF.Ceiling((clip.Length * AnimationClip.SampleRate) - 1e-4f) + 1);
        int n = SampleCount;
        var tracks = clip.Tracks;
        Keys = new BoneKey[tracks.Count];
        Rotations = new Quaternion[tracks.Count][];
        Offsets = new Vector3[tracks.Count][];
        for (int t = 0; t < tracks.Count; t++)
        {
            var track = tracks[t];
            Keys[t] = track.Key;
            if (track.Euler is { } euler)
            {
                var r = new Quaternion[n];
                for (int i = 0; i < n; i++)
                {
                    var q = Mathx.Euler(Finite(euler(U(i))));
                    if (i > 0 && Quaternion.Dot(q, r[i - 1]) < 0f) q = -q;
                    r[i] = q;
                }
                if (Loop)
                {
                    r[n - 1] = Quaternion.Dot(r[0], r[n - 2]) < 0f ? -r[0] : r[0];
                }
                Rotations[t] = r;
            }
            else Rotations[t] = Array.Empty<Quaternion>();

            if (track.Offset is { } offset)
            {
                var p = new Vector3[n];
                for (int i = 0; i < n; i++) p[i] = Finite(offset(U(i)));
                if (Loop) p[n - 1] = p[0];
                Offsets[t] = p;
            }
            else Offsets[t] = Array.Empty<Vector3>();
        }

        CurveParameters = new string[curves.Count];
        Curves = new float[curves.Count][];
        for (int c = 0; c < curves.Count; c++)
        {
            CurveParameters[c] = curves[c].Parameter;
            var v = new float[n];
            for (int i = 0; i < n; i++)
            {
                float x = curves[c].Value(U(i));
                v[i] = float.IsFinite(x) ? x : 0f;
            }
            if (Loop) v[n - 1] = v[0];
            Curves[c] = v;
        }

        RootPositions = new Vector3[n];
        RootYaws = new float[n];
        if (rootMotion is not null)
        {
            HasRootMotion = true;
            // Cumulative displacement in the frame of the clip's start, integrated through the turn.
            var pos = Vector3.Zero;
            float yaw = 0f;
            float du = 1f / (n - 1);
            float h = du / RootSubsteps;
            float seconds = h * clip.Length;
            for (int i = 1; i < n; i++)
            {
                float u0 = U(i - 1);
                for (int s = 0; s < RootSubsteps; s++)
                {
                    var rate = rootMotion(u0 + ((s + 0.5f) * h));
                    float yawRate = float.IsFinite(rate.YawRate) ? rate.YawRate : 0f;
                    float midYaw = yaw + (yawRate * seconds * 0.5f);
                    var local = Finite(new Vector3(rate.Sideways, rate.Vertical, rate.Forward));
                    pos += Yawed(local, midYaw) * seconds;
                    yaw += yawRate * seconds;
                }
                RootPositions[i] = pos;
                RootYaws[i] = yaw;
            }
        }
    }

    public AnimationClip Clip { get; }
    public bool Loop { get; }
    public int SampleCount { get; }
    public BoneKey[] Keys { get; }
    public Quaternion[][] Rotations { get; }
    public Vector3[][] Offsets { get; }
    public string[] CurveParameters { get; }
    public float[][] Curves { get; }
    public Vector3[] RootPositions { get; }
    public float[] RootYaws { get; }
    public bool HasRootMotion { get; }

    /// <summary>The normalised time of one run that an unwrapped state time shows: looping clips wrap, others hold their end.</summary>
    public float Phase(float normalizedTime)
    {
        if (!(normalizedTime > 0f)) return 0f;
        if (!Loop) return normalizedTime >= 1f ? 1f : normalizedTime;
        return normalizedTime - MathF.Floor(normalizedTime);
    }

    /// <summary>Finds the pair of samples around a phase in [0, 1] and the fraction between them.</summary>
    public void Locate(float phase, out int index, out float fraction)
    {
        float f = phase * (SampleCount - 1);
        int i = (int)f;
        if (i >= SampleCount - 1) i = SampleCount - 2;
        if (i < 0) i = 0;
        index = i;
        fraction = f - i;
    }

    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f) b = -b;
        return Quaternion.Normalize(new Quaternion(
            a.X + ((b.X - a.X) * t),
            a.Y + ((b.Y - a.Y) * t),
            a.Z + ((b.Z - a.Z) * t),
            a.W + ((b.W - a.W) * t)));
    }

    public float SampleCurve(int curve, int index, float fraction)
    {
        var v = Curves[curve];
        return v[index] + ((v[index + 1] - v[index]) * fraction);
    }

    /// <summary>Root displacement (in the frame at <paramref name="from"/>) and turn between two unwrapped normalised times.</summary>
    public void RootDelta(float from, float to, out Vector3 displacement, out float yaw)
    {
        displacement = Vector3.Zero;
        yaw = 0f;
        if (!HasRootMotion || !(to > from)) return;
        if (!Loop)
        {
            Segment(Math.Clamp(from, 0f, 1f), Math.Clamp(to, 0f, 1f), out displacement, out yaw);
            return;
        }
        float k0 = MathF.Floor(from), k1 = MathF.Floor(to);
        if (k0 == k1)
        {
            Segment(from - k0, to - k0, out displacement, out yaw);
            return;
        }
        Segment(from - k0, 1f, out displacement, out yaw);
        int whole = (int)Math.Min(k1 - k0 - 1f, 10000f);
        var loopPos = RootPositions[SampleCount - 1];
        float loopYaw = RootYaws[SampleCount - 1];
        for (int i = 0; i < whole; i++)
        {
            displacement += Yawed(loopPos, yaw);
            yaw += loopYaw;
        }
        Segment(0f, to - k1, out var last, out float lastYaw);
        displacement += Yawed(last, yaw);
        yaw += lastYaw;
    }

    private void Segment(float a, float b, out Vector3 displacement, out float yaw)
    {
        RootAt(a, out var pa, out float ya);
        RootAt(b, out var pb, out float yb);
        displacement = Yawed(pb - pa, -ya);
        yaw = yb - ya;
    }

    private void RootAt(float phase, out Vector3 position, out float yaw)
    {
        Locate(phase, out int i, out float f);
        position = Vector3.Lerp(RootPositions[i], RootPositions[i + 1], f);
        yaw = RootYaws[i] + ((RootYaws[i + 1] - RootYaws[i]) * f);
    }

    /// <summary>Turns a vector about the vertical by <paramref name="degrees"/> (positive turns forward to the right).</summary>
    public static Vector3 Yawed(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * Mathx.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3((v.X * c) + (v.Z * s), v.Y, (-v.X * s) + (v.Z * c));
    }

    private float U(int i) => (float)i / (SampleCount - 1);

    private static Vector3 Finite(Vector3 v) =>
        new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f, float.IsFinite(v.Z) ? v.Z : 0f);
}

/// <summary>
/// A call by name that a state makes when its normalised time crosses <see cref="Time"/>: the method
/// <see cref="MethodName"/> on the components of the animator's object, with at most one argument.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>An event without an argument.</summary>
    public AnimationEvent(float time, string method) : this(time, method, (object?)null) { }

    /// <summary>An event with an int argument.</summary>
    public AnimationEvent(float time, string method, int argument) : this(time, method, (object)argument) { }

    /// <summary>An event with a float argument.</summary>
    public AnimationEvent(float time, string method, float argument) : this(time, method, (object)argument) { }

    /// <summary>An event with a string argument.</summary>
    public AnimationEvent(float time, string method, string argument) : this(time, method, (object)argument) { }

    private AnimationEvent(float time, string method, object? argument)
    {
        Time = time;
        MethodName = method ?? string.Empty;
        Argument = argument;
        Arguments = argument is null ? null : new object?[] { argument };
    }

    /// <summary>The normalised time in [0, 1] at which it fires.</summary>
    public float Time { get; }

    /// <summary>The method called.</summary>
    public string MethodName { get; }

    /// <summary>The argument: a boxed int, float or string, or null for none.</summary>
    public object? Argument { get; }

    // Shared argument array: the invocation reads it and never keeps it.
    internal object?[]? Arguments { get; }

    /// <inheritdoc />
    public override string ToString() => Argument is null ? $"{MethodName} at {Time:0.###}" : $"{MethodName}({Argument}) at {Time:0.###}";
}
