using System.Numerics;
using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>
/// A key pose of the humanoid rig: Euler angles in degrees per bone relative to the bind T-pose, and a hips offset.
/// Poses are values: every change answers a new pose.
/// </summary>
public sealed class HumanPose
{
    private readonly Vector3[] euler = new Vector3[HumanBones.Count];

    private HumanPose() { }

    /// <summary>The T-pose: every bone at its bind rotation.</summary>
    public static HumanPose Bind { get; } = new();

    /// <summary>Standing relaxed: arms hanging a little away from the body, elbows soft.</summary>
    public static HumanPose Stand { get; } = Bind.Arms(0f, 0f, 78f).Elbows(12f);

    /// <summary>The hips offset from their bind position (metres at 1.8 m).</summary>
    public Vector3 HipsOffset { get; private set; }

    /// <summary>The angles of one bone.</summary>
    public Vector3 this[HumanBone bone] => euler[(int)bone];

    /// <summary>This pose with one bone at new angles.</summary>
    public HumanPose With(HumanBone bone, float x, float y = 0f, float z = 0f)
    {
        var p = Copy();
        p.euler[(int)bone] = new Vector3(x, y, z);
        return p;
    }

    /// <summary>This pose with a left bone at (x, y, z) and its right mirror at (x, −y, −z).</summary>
    public HumanPose Both(HumanBone left, float x, float y = 0f, float z = 0f)
    {
        var p = Copy();
        p.euler[(int)left] = new Vector3(x, y, z);
        p.euler[(int)HumanBones.MirrorOf(left)] = new Vector3(x, -y, -z);
        return p;
    }

    /// <summary>Both upper arms: (x, y, z) on the left, mirrored on the right. z 80 lets the arms hang.</summary>
    public HumanPose Arms(float x, float y, float z) => Both(HumanBone.LeftUpperArm, x, y, z);

    /// <summary>Both elbows bent forward by <paramref name="degrees"/>.</summary>
    public HumanPose Elbows(float degrees) => Both(HumanBone.LeftLowerArm, 0f, degrees, 0f);

    /// <summary>Both thighs pitched by <paramref name="degrees"/> (negative lifts them forward).</summary>
    public HumanPose Thighs(float degrees) => Both(HumanBone.LeftUpperLeg, degrees);

    /// <summary>Both knees bent by <paramref name="degrees"/> (the shin swings back).</summary>
    public HumanPose Knees(float degrees) => Both(HumanBone.LeftLowerLeg, degrees);

    /// <summary>This pose with the hips moved.</summary>
    public HumanPose Hips(float x, float y, float z)
    {
        var p = Copy();
        p.HipsOffset = new Vector3(x, y, z);
        return p;
    }

    /// <summary>This pose with the hips turned (pitch forward is positive x).</summary>
    public HumanPose HipsTurn(float x, float y = 0f, float z = 0f) => With(HumanBone.Hips, x, y, z);

    /// <summary>Mixes two poses: <paramref name="t"/> 0 gives this one.</summary>
    public HumanPose Mix(HumanPose other, float t)
    {
        var p = new HumanPose();
        for (int i = 0; i < euler.Length; i++) p.euler[i] = Vector3.Lerp(euler[i], other.euler[i], t);
        p.HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, t);
        return p;
    }

    private HumanPose Copy()
    {
        var p = new HumanPose { HipsOffset = HipsOffset };
        euler.CopyTo(p.euler, 0);
        return p;
    }
}

/// <summary>
/// Writes a humanoid clip as key poses with smooth interpolation, plus periodic functions (the gait: stride,
/// knee lift, arm swing), root motion, curves and events. <see cref="Build"/> makes the
/// <see cref="AnimationClip"/>; it is baked at its first use.
/// </summary>
public sealed class HumanClipBuilder
{
    private readonly string name;
    private readonly float length;
    private readonly bool loop;
    private readonly List<(float Time, HumanPose Pose)> keys = new();
    private readonly List<(HumanBone Bone, Func<float, Vector3> Add)> adds = new();
    private readonly List<Func<float, Vector3>> hipsAdds = new();
    private readonly List<(string Parameter, Func<float, float> Value)> curves = new();
    private readonly List<AnimationEvent> events = new();
    private Func<float, RootMotionRate>? root;
    private bool groundFeet;

    /// <summary>Starts a clip.</summary>
    public HumanClipBuilder(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>A key pose at normalised time <paramref name="t"/>; between keys the pose eases in and out.</summary>
    public HumanClipBuilder Key(float t, HumanPose pose)
    {
        keys.Add((t, pose));
        return this;
    }

    /// <summary>Holds one pose for the whole clip.</summary>
    public HumanClipBuilder Hold(HumanPose pose) => Key(0f, pose);

    /// <summary>Adds a function of normalised time to a bone's angles.</summary>
    public HumanClipBuilder Add(HumanBone bone, Func<float, Vector3> degrees)
    {
        adds.Add((bone, degrees));
        return this;
    }

    /// <summary>Adds a function of normalised time to the hips offset.</summary>
    public HumanClipBuilder AddHips(Func<float, Vector3> offset)
    {
        hipsAdds.Add(offset);
        return this;
    }

    /// <summary>
    /// A walking or running cycle: the left foot plants at time 0 and the right at 0.5; the thighs swing by
    /// <paramref name="stride"/> degrees (negative steps backwards), the swinging knee lifts by <paramref name="knee"/>,
    /// the arms swing against the legs by <paramref name="armSwing"/>; the hips ride so that the lower foot stays on
    /// the ground. A sideways gait opens the legs to the side in turn instead of swinging them.
    /// </summary>
    public HumanClipBuilder Gait(float stride, float knee, float armSwing, bool sideways = false)
    {
        if (sideways)
        {
            Add(HumanBone.LeftUpperLeg, t => new Vector3(0f, 0f, -stride * (0.5f + (0.5f * MathF.Cos(Tau * t)))));
            Add(HumanBone.RightUpperLeg, t => new Vector3(0f, 0f, stride * (0.5f - (0.5f * MathF.Cos(Tau * t)))));
        }
        else
        {
            Add(HumanBone.LeftUpperLeg, t => new Vector3(-stride * MathF.Cos(Tau * t), 0f, 0f));
            Add(HumanBone.RightUpperLeg, t => new Vector3(stride * MathF.Cos(Tau * t), 0f, 0f));
        }
        Add(HumanBone.LeftLowerLeg, t => new Vector3(knee * Swing(t), 0f, 0f));
        Add(HumanBone.RightLowerLeg, t => new Vector3(knee * Swing(t + 0.5f), 0f, 0f));
        Add(HumanBone.LeftUpperArm, t => new Vector3(armSwing * MathF.Cos(Tau * t), 0f, 0f));
        Add(HumanBone.RightUpperArm, t => new Vector3(-armSwing * MathF.Cos(Tau * t), 0f, 0f));
        Add(HumanBone.Spine, t => new Vector3(0f, 3f * MathF.Cos(Tau * t), 0f));
        groundFeet = true;
        return this;
    }

    /// <summary>Rides the hips so that the lower foot keeps its bind height (with nothing else moving the hips up or down).</summary>
    public HumanClipBuilder GroundFeet()
    {
        groundFeet = true;
        return this;
    }

    /// <summary>Root motion at these rates.</summary>
    public HumanClipBuilder Root(Func<float, RootMotionRate> rate)
    {
        root = rate;
        return this;
    }

    /// <summary>Constant root motion.</summary>
    public HumanClipBuilder Root(float forward, float sideways = 0f) => Root(_ => new RootMotionRate(forward, sideways));

    /// <summary>
    /// Root motion that covers <paramref name="forward"/> and <paramref name="sideways"/> metres over one run, fastest in the
    /// middle of the window [<paramref name="from"/>, <paramref name="to"/>] of normalised time and still outside it.
    /// </summary>
    public HumanClipBuilder RootDistance(float forward, float sideways = 0f, float from = 0f, float to = 1f)
    {
        float seconds = length * (to - from);
        return Root(t =>
        {
            if (t < from || t > to) return default;
            float bell = 1f - MathF.Cos(Tau * (t - from) / (to - from));
            return new RootMotionRate(forward * bell / seconds, sideways * bell / seconds);
        });
    }

    /// <summary>A curve driving a float parameter.</summary>
    public HumanClipBuilder Curve(string parameter, Func<float, float> value)
    {
        curves.Add((parameter, value));
        return this;
    }

    /// <summary>An event without an argument.</summary>
    public HumanClipBuilder Event(float t, string method)
    {
        events.Add(new AnimationEvent(t, method));
        return this;
    }

    /// <summary>An event with an int argument.</summary>
    public HumanClipBuilder Event(float t, string method, int argument)
    {
        events.Add(new AnimationEvent(t, method, argument));
        return this;
    }

    /// <summary>An event with a string argument.</summary>
    public HumanClipBuilder Event(float t, string method, string argument)
    {
        events.Add(new AnimationEvent(t, method, argument));
        return this;
    }

    /// <summary>Makes the clip.</summary>
    public AnimationClip Build()
    {
        var clip = new AnimationClip(name, length, loop);
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        var times = sorted.Select(k => k.Time).ToArray();
        var addsByBone = adds.GroupBy(a => a.Bone).ToDictionary(g => g.Key, g => g.Select(a => a.Add).ToArray());
        var tracks = new Func<float, Vector3>?[HumanBones.Count];
        foreach (var bone in HumanBones.All)
        {
            var values = sorted.Select(k => k.Pose[bone]).ToArray();
            var extra = addsByBone.GetValueOrDefault(bone) ?? Array.Empty<Func<float, Vector3>>();
            if (extra.Length == 0 && values.All(v => v == Vector3.Zero)) continue;
            tracks[(int)bone] = t => Interpolate(times, values, t) + Sum(extra, t);
            clip.Rotate(bone, tracks[(int)bone]!);
        }
        var hipsValues = sorted.Select(k => k.Pose.HipsOffset).ToArray();
        bool keyedHips = hipsValues.Any(v => v != Vector3.Zero);
        if (keyedHips || hipsAdds.Count > 0 || groundFeet)
        {
            var hipsExtra = hipsAdds.ToArray();
            bool ground = groundFeet;
            var none = (Func<float, Vector3>)(_ => Vector3.Zero);
            var leftUpper = tracks[(int)HumanBone.LeftUpperLeg] ?? none;
            var leftLower = tracks[(int)HumanBone.LeftLowerLeg] ?? none;
            var rightUpper = tracks[(int)HumanBone.RightUpperLeg] ?? none;
            var rightLower = tracks[(int)HumanBone.RightLowerLeg] ?? none;
            clip.HipsOffset(t =>
            {
                var offset = Interpolate(times, hipsValues, t) + Sum(hipsExtra, t);
                if (ground)
                {
                    float drop = MathF.Max(LegDrop(leftUpper(t), leftLower(t)), LegDrop(rightUpper(t), rightLower(t)));
                    offset.Y += drop - LegLength;
                }
                return offset;
            });
        }
        if (root is not null) clip.RootMotion(root);
        foreach (var (p, f) in curves) clip.Curve(p, f);
        foreach (var e in events)
        {
            if (e.Argument is int i) clip.Event(e.Time, e.MethodName, i);
            else if (e.Argument is string s) clip.Event(e.Time, e.MethodName, s);
            else clip.Event(e.Time, e.MethodName);
        }
        return clip;
    }

    private const float Tau = MathF.PI * 2f;

    /// <summary>Hip joint to ankle in the bind pose, at 1.8 m.</summary>
    public const float LegLength = 0.85f;

    /// <summary>How far below its hip joint the ankle hangs for these thigh and shin angles (metres at 1.8 m).</summary>
    public static float LegDrop(Vector3 upper, Vector3 lower)
    {
        var knee = new Vector3(0f, -0.43f, 0f);
        var ankle = new Vector3(0f, -0.42f, 0f);
        var qu = Mathx.Euler(upper);
        var ql = Mathx.Euler(lower);
        return -Vector3.Transform(knee + Vector3.Transform(ankle, ql), qu).Y;
    }

    // The swing phase of a leg whose foot plants at time 0: the knee bends while the foot travels forward (0.5 to 1).
    private static float Swing(float t)
    {
        t -= MathF.Floor(t);
        return t < 0.5f ? 0f : MathF.Sin(Tau * (t - 0.5f));
    }

    private static Vector3 Sum(Func<float, Vector3>[] fs, float t)
    {
        var v = Vector3.Zero;
        for (int i = 0; i < fs.Length; i++) v += fs[i](t);
        return v;
    }

    // Eases between neighbouring keys; a loop runs from its last key back into its first, a one-shot holds its ends.
    private Vector3 Interpolate(float[] times, Vector3[] values, float t)
    {
        int n = times.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return values[0];
        if (t <= times[0] && !loop) return values[0];
        for (int i = 0; i < n - 1; i++)
        {
            float t0 = times[i], t1 = times[i + 1];
            if (t < t0 || t > t1) continue;
            return Vector3.Lerp(values[i], values[i + 1], Ease(t1 > t0 ? (t - t0) / (t1 - t0) : 1f));
        }
        if (!loop) return t < times[0] ? values[0] : values[n - 1];
        float span = (1f - times[n - 1]) + times[0];
        float along = t >= times[n - 1] ? t - times[n - 1] : (1f - times[n - 1]) + t;
        return Vector3.Lerp(values[n - 1], values[0], Ease(span > 0f ? along / span : 1f));
    }

    private static float Ease(float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        return s * s * (3f - (2f * s));
    }
}
