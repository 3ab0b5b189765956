using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Where a world's frame goes, stage by stage. Stages form a tree under <see cref="Frame"/>; at every moment exactly
/// one stage is being charged, so the stages' own times add up to the frame, and a stage's inclusive time is its
/// own plus its children's. <see cref="Begin"/> and <see cref="End"/> bracket a stage (a pair of timestamps, no
/// allocation); while <see cref="Enabled"/> is false every call is one test of a flag. Behaviours are charged to
/// their type's group (the content module or folder of its namespace), so the handler stages split into the game's
/// own subsystems. Switching on or off takes effect at the next frame, so a frame is measured whole or not at all.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>The most stages a world may define; further definitions share <see cref="Frame"/>.</summary>
    public const int MaxStages = 512;

    private const int MaxDepth = 64;
    private const int HistoryFrames = 512;

    /// <summary>
    /// The stage the physics charges when it brings the simulation up to date with moved objects, wherever that
    /// happens: in its step, or inside a query (a ray cast in a behaviour), under the stage that asked.
    /// </summary>
    public const string PhysicsSyncName = "physics sync";

    /// <summary>The whole frame: the root of the tree, charged with whatever no stage claims.</summary>
    public const int Frame = 0;

    private readonly string[] names = new string[MaxStages];
    private readonly int[] parents = new int[MaxStages];
    private readonly int[] depths = new int[MaxStages];
    private readonly Dictionary<(int Parent, string Name), int> byName = new();
    private readonly long[] self = new long[MaxStages];
    private readonly double[] lastSelf = new double[MaxStages];
    private readonly double[] lastInclusive = new double[MaxStages];
    private readonly double[] windowSum = new double[MaxStages];
    private readonly double[] secondAverage = new double[MaxStages];
    private readonly long[] allocatedSelf = new long[MaxStages];
    private readonly long[] lastAllocated = new long[MaxStages];
    private bool tracking;
    private long allocationMark;
    private readonly int[] stack = new int[MaxDepth];
    private readonly double[] history = new double[HistoryFrames];
    private readonly double[] historyAt = new double[HistoryFrames];
    private readonly double[] sortScratch = new double[HistoryFrames];
    private readonly List<(string Prefix, string Group)> groupRules = new();
    private readonly Dictionary<Type, int> groupOfType = new();
    private readonly List<string> groups = new();
    private readonly List<int[]> groupStages = new();
    private readonly List<int> handlerStages = new();
    private int count = 1;
    private int depth;
    private int current;
    private long mark;
    private long frameStart;
    private int historyCount;
    private int historyNext;
    private int windowFrames;
    private double windowStart = double.NaN;

    internal FrameProfile()
    {
        names[Frame] = "frame";
        parents[Frame] = -1;
        Input = Define("input");
        FixedSteps = Define("fixed steps");
        FixedBehaviours = Define("behaviours", FixedSteps);
        Physics = Define("physics", FixedSteps);
        Contacts = Define("contact callbacks", Physics);
        Update = Define("update");
        Coroutines = Define("coroutines");
        AfterUpdate = Define("after update");
        Animation = Define("animation");
        LateUpdate = Define("late update");
        BeforeRender = Define("before render");
        Render = Define("render");
        Overlay = Define("overlay");
        AfterRender = Define("after render");
        DestroyQueue = Define("destroy queue");
        SceneWork = Define("scene loading");
        EndOfFrame = Define("end of frame");
        handlerStages.Add(FixedBehaviours);
        handlerStages.Add(Update);
        handlerStages.Add(LateUpdate);
    }

    /// <summary>Input sampling and the frame-start systems.</summary>
    public int Input { get; }

    /// <summary>Every fixed step of the frame: behaviours, then the simulation.</summary>
    public int FixedSteps { get; }

    /// <summary>FixedUpdate of every behaviour, in every step.</summary>
    public int FixedBehaviours { get; }

    /// <summary>The simulation's steps and its trigger and collision callbacks.</summary>
    public int Physics { get; }

    /// <summary>The simulation's trigger and collision callbacks, the behaviours' handlers included.</summary>
    public int Contacts { get; }

    /// <summary>Update of every behaviour, starts included.</summary>
    public int Update { get; }

    /// <summary>Coroutines, delayed calls and delayed destructions.</summary>
    public int Coroutines { get; }

    /// <summary>The after-update systems: navigation.</summary>
    public int AfterUpdate { get; }

    /// <summary>The animation systems.</summary>
    public int Animation { get; }

    /// <summary>LateUpdate of every behaviour.</summary>
    public int LateUpdate { get; }

    /// <summary>The before-render systems: audio, effects, UI layout.</summary>
    public int BeforeRender { get; }

    /// <summary>The render systems: cameras, debug lines, canvases.</summary>
    public int Render { get; }

    /// <summary>The overlay pass.</summary>
    public int Overlay { get; }

    /// <summary>The after-render systems: presenting.</summary>
    public int AfterRender { get; }

    /// <summary>The scene's end-of-frame destructions.</summary>
    public int DestroyQueue { get; }

    /// <summary>Scene loading and building work at the end of the frame.</summary>
    public int SceneWork { get; }

    /// <summary>The end-of-frame systems and the preferences.</summary>
    public int EndOfFrame { get; }

    /// <summary>Whether frames are measured, from the next frame on.</summary>
    public bool Enabled { get; set; }

    /// <summary>
    /// Whether each stage also counts the bytes the game thread allocates while it is charged (one more counter read
    /// per stage switch), from the next measured frame on: for finding what allocates in a frame.
    /// </summary>
    public bool TrackAllocations { get; set; }

    /// <summary>The bytes allocated in the stage itself (children left out) in the last measured frame, while <see cref="TrackAllocations"/> was on.</summary>
    public long LastAllocatedBytes(int stage) => lastAllocated[stage];

    /// <summary>Whether the frame now running is measured.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>How many stages are defined.</summary>
    public int StageCount => count;

    /// <summary>The stage charged now.</summary>
    public int Current => current;

    /// <summary>Frames measured so far.</summary>
    public long FramesRecorded { get; private set; }

    /// <summary>Milliseconds of the last measured frame.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>A stage's name.</summary>
    public string NameOf(int stage) => names[stage];

    /// <summary>A stage's parent; -1 for <see cref="Frame"/>.</summary>
    public int ParentOf(int stage) => parents[stage];

    /// <summary>A stage's depth below <see cref="Frame"/> (its children are 1).</summary>
    public int DepthOf(int stage) => depths[stage];

    /// <summary>The last measured frame's milliseconds in the stage itself, its children left out.</summary>
    public double LastSelfMs(int stage) => lastSelf[stage];

    /// <summary>The last measured frame's milliseconds in the stage and its children.</summary>
    public double LastInclusiveMs(int stage) => lastInclusive[stage];

    /// <summary>The stage's inclusive milliseconds per frame, averaged over the last whole second of measured frames.</summary>
    public double SecondAverageMs(int stage) => secondAverage[stage];

    /// <summary>
    /// The stage named <paramref name="name"/> under <paramref name="parent"/>, defined at the first call; the same
    /// pair always answers the same stage. Beyond <see cref="MaxStages"/> the answer is <see cref="Frame"/>.
    /// </summary>
    public int Define(string name, int parent = Frame)
    {
        ArgumentNullException.ThrowIfNull(name);
        if ((uint)parent >= (uint)count) parent = Frame;
        if (byName.TryGetValue((parent, name), out int known)) return known;
        if (count == MaxStages) return Frame;
        int id = count++;
        names[id] = name;
        parents[id] = parent;
        depths[id] = depths[parent] + 1;
        byName[(parent, name)] = id;
        return id;
    }

    /// <summary>Finds a stage by name under a parent; -1 when there is none.</summary>
    public int Find(string name, int parent = Frame) => byName.TryGetValue((parent, name), out int id) ? id : -1;

    /// <summary>
    /// The inclusive milliseconds of every stage named <paramref name="name"/>, wherever it sits (once where one nests
    /// in another), outside <paramref name="outside"/> when that is given, in the last measured frame.
    /// </summary>
    public double LastInclusiveMsOfAll(string name, int outside = -1) => SumOfAll(name, outside, lastInclusive);

    /// <summary>Like <see cref="LastInclusiveMsOfAll"/>, averaged per frame over the last whole second.</summary>
    public double SecondAverageMsOfAll(string name, int outside = -1) => SumOfAll(name, outside, secondAverage);

    private double SumOfAll(string name, int outside, double[] values)
    {
        double sum = 0;
        for (int i = 1; i < count; i++)
            if (names[i] == name && !HasAncestorNamed(i, name) && !Within(i, outside)) sum += values[i];
        return sum;
    }

    /// <summary>Whether <paramref name="stage"/> lies below <paramref name="ancestor"/>.</summary>
    public bool Within(int stage, int ancestor)
    {
        if (ancestor < 0) return false;
        for (int p = parents[stage]; p >= 0; p = parents[p])
            if (p == ancestor) return true;
        return false;
    }

    private bool HasAncestorNamed(int stage, string name)
    {
        for (int p = parents[stage]; p > 0; p = parents[p])
            if (names[p] == name) return true;
        return false;
    }

    /// <summary>Starts charging <paramref name="stage"/>, until the matching <see cref="End"/>.</summary>
    public void Begin(int stage)
    {
        if (!IsRecording) return;
        long now = Stopwatch.GetTimestamp();
        Charge(now);
        if (depth < MaxDepth) stack[depth] = current;
        depth++;
        if (depth <= MaxDepth) current = stage;
    }

    /// <summary>Ends the stage of the last <see cref="Begin"/> and goes back to charging the one before it.</summary>
    public void End()
    {
        if (!IsRecording || depth == 0) return;
        long now = Stopwatch.GetTimestamp();
        Charge(now);
        depth--;
        if (depth < MaxDepth) current = stack[depth];
    }

    /// <summary>
    /// Names a group for every behaviour type whose namespace is <paramref name="namespacePrefix"/> or lies under
    /// it; the longest matching prefix wins. Types that no rule names are grouped by the top folder of their source
    /// file within their project (src/Game/people/ai/AimShot.cs is "people"), read from the debug symbols; without
    /// symbols, by the second part of their namespace ("App.Weapons" is "weapons"), or the first when there is one.
    /// </summary>
    public void GroupNamespace(string namespacePrefix, string group)
    {
        ArgumentException.ThrowIfNullOrEmpty(namespacePrefix);
        ArgumentException.ThrowIfNullOrEmpty(group);
        groupRules.Add((namespacePrefix, group));
        groupOfType.Clear();
    }

    /// <summary>
    /// Whether each behaviour type is its own group, named after the type, in place of its module: for finding which
    /// type of a module costs the time. Set it before the first measured frame.
    /// </summary>
    public bool GroupByType { get; set; }

    /// <summary>The group of a behaviour type.</summary>
    public string GroupOf(Type type) => groups[GroupIndex(type)];

    /// <summary>The groups met so far, in the order they were first met.</summary>
    public IReadOnlyList<string> Groups => groups;

    /// <summary>The last measured frame's milliseconds of a group's behaviours, over every handler.</summary>
    public double LastGroupMs(int group)
    {
        double sum = 0;
        foreach (int s in groupStages[group])
            if (s > 0) sum += lastSelf[s];
        return sum;
    }

    /// <summary>A group's milliseconds per frame averaged over the last whole second, over every handler.</summary>
    public double SecondAverageGroupMs(int group)
    {
        double sum = 0;
        foreach (int s in groupStages[group])
            if (s > 0) sum += secondAverage[s];
        return sum;
    }

    /// <summary>The median, 95th percentile and mean of the frame times measured in the last second of real time before the last frame.</summary>
    public (double Median, double P95, double Mean, int Frames) LastSecondFrameMs()
    {
        if (historyCount == 0) return (0, 0, 0, 0);
        int newest = (historyNext + HistoryFrames - 1) % HistoryFrames;
        double end = historyAt[newest];
        int n = 0;
        double sum = 0;
        for (int i = 0; i < historyCount; i++)
        {
            int k = (newest - i + HistoryFrames) % HistoryFrames;
            if (end - historyAt[k] > 1.0 && n > 0) break;
            sortScratch[n++] = history[k];
            sum += history[k];
        }
        var span = sortScratch.AsSpan(0, n);
        span.Sort();
        return (span[n / 2], span[Math.Min(n - 1, (int)Math.Ceiling(n * 0.95) - 1)], sum / n, n);
    }

    // ---- the world's hooks ------------------------------------------------------------------

    internal void BeginFrame()
    {
        IsRecording = Enabled;
        if (!IsRecording) return;
        depth = 0;
        current = Frame;
        tracking = TrackAllocations;
        if (tracking) allocationMark = GC.GetAllocatedBytesForCurrentThread();
        frameStart = mark = Stopwatch.GetTimestamp();
    }

    private void Charge(long now)
    {
        self[current] += now - mark;
        mark = now;
        if (!tracking) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        allocatedSelf[current] += allocated - allocationMark;
        allocationMark = allocated;
    }

    internal void EndFrame(double realtime)
    {
        if (!IsRecording) return;
        Charge(Stopwatch.GetTimestamp());
        long now = mark;
        IsRecording = false;
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < count; i++)
        {
            lastSelf[i] = self[i] * toMs;
            lastInclusive[i] = lastSelf[i];
            self[i] = 0;
            lastAllocated[i] = allocatedSelf[i];
            allocatedSelf[i] = 0;
        }
        // Parents are defined before their children, so one pass from the last stage up gathers the sums.
        for (int i = count - 1; i > 0; i--) lastInclusive[parents[i]] += lastInclusive[i];
        LastFrameMs = (now - frameStart) * toMs;
        FramesRecorded++;

        history[historyNext] = LastFrameMs;
        historyAt[historyNext] = realtime;
        historyNext = (historyNext + 1) % HistoryFrames;
        if (historyCount < HistoryFrames) historyCount++;

        if (double.IsNaN(windowStart) || realtime < windowStart) windowStart = realtime;
        for (int i = 0; i < count; i++) windowSum[i] += lastInclusive[i];
        windowFrames++;
        if (realtime - windowStart >= 1.0)
        {
            for (int i = 0; i < count; i++)
            {
                secondAverage[i] = windowSum[i] / windowFrames;
                windowSum[i] = 0;
            }
            windowFrames = 0;
            windowStart = realtime;
        }
    }

    /// <summary>Charges the behaviour's group under the handler's stage from now on; the dispatch calls it before each behaviour.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void SwitchToBehaviour(Behaviour b, int handlerSlot)
    {
        int g = b.ProfileGroup;
        if (g < 0) b.ProfileGroup = g = GroupIndex(b.GetType());
        var stages = groupStages[g];
        int stage = stages[handlerSlot];
        if (stage == 0) stages[handlerSlot] = stage = Define(groups[g], handlerStages[handlerSlot]);
        // A run of behaviours of one group costs one timestamp, not one each.
        if (stage == current) return;
        long now = Stopwatch.GetTimestamp();
        Charge(now);
        if (depth <= MaxDepth) current = stage;
    }

    /// <summary>Goes back to charging <paramref name="stage"/> after a dispatch's last behaviour.</summary>
    internal void SwitchTo(int stage)
    {
        long now = Stopwatch.GetTimestamp();
        Charge(now);
        if (depth <= MaxDepth) current = stage;
    }

    private readonly Dictionary<System.Reflection.Assembly, SourceFolders?> folders = new();

    // The top folder of the type's source file within its project, read once from the assembly's debug symbols.
    private string? SourceFolder(Type type)
    {
        if (!folders.TryGetValue(type.Assembly, out var known)) folders[type.Assembly] = known = SourceFolders.Read(type.Assembly);
        return known?.Of(type);
    }

    private int GroupIndex(Type type)
    {
        if (groupOfType.TryGetValue(type, out int g)) return g;
        string ns = type.Namespace ?? "";
        string? name = GroupByType ? type.Name : null;
        int best = -1;
        foreach (var (prefix, group) in GroupByType ? [] : groupRules)
        {
            bool match = ns.Length == prefix.Length ? ns == prefix : ns.StartsWith(prefix, StringComparison.Ordinal) && ns.Length > prefix.Length && ns[prefix.Length] == '.';
            if (match && prefix.Length > best)
            {
                best = prefix.Length;
                name = group;
            }
        }
        name ??= SourceFolder(type);
        if (name is null)
        {
            var parts = ns.Split('.');
            name = ns.Length == 0 ? "other" : (parts.Length > 1 ? parts[1] : parts[0]).ToLower(CultureInfo.InvariantCulture);
        }
        g = groups.IndexOf(name);
        if (g < 0)
        {
            g = groups.Count;
            groups.Add(name);
            groupStages.Add(new int[3]);
        }
        groupOfType[type] = g;
        return g;
    }
}
