/*
 * Turns a builder's parameters, layers, states, motions and transitions into one
 * AnimatorController whose cross-references are array indices and object links instead of names.
 * Compile drives it in a fixed order: humanoid channels, parameters, layers with their states and
 * clips, transitions, then the tables that need the full channel list. The steps share the lookup
 * tables held in fields, so each relies on what earlier ones registered. Broken rules are
 * collected as text while the work goes on, and a single exception reports them together; the
 * controller is returned only when there are none.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Animation;

/// <summary>Checks a controller definition against every rule and turns it into the shared runtime form.</summary>
internal sealed class ControllerCompiler
{
    private readonly AnimatorControllerBuilder def;
    /// <summary>
    /// Filled by Problem; one entry is enough to make Compile throw instead of returning the
    /// controller.
    /// </summary>
    private readonly List<string> problems = new();
    /// <summary>
    /// Hash to the first name that produced it. Parameters, state paths, state names and tags share
    /// this one table, so a clash between two different kinds of name is reported too.
    /// </summary>
    private readonly Dictionary<int, string> hashes = new();
    private readonly Dictionary<string, AnimatorParameter> parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// One ControllerClip per clip for the whole controller, however many states or layers play it.
    /// clipOrder holds the same entries, each at the position given to its constructor.
    /// </summary>
    private readonly Dictionary<AnimationClip, ControllerClip> clips = new();
    private readonly List<ControllerClip> clipOrder = new();
    /// <summary>
    /// Position in this list is the channel number. channelIndex is its inverse, and both are
    /// written only in AddChannel, which keeps them in step.
    /// </summary>
    private readonly List<BoneKey> channels = new();
    private readonly Dictionary<BoneKey, int> channelIndex = new();
    private AnimatorController controller = null!;

    public ControllerCompiler(AnimatorControllerBuilder def) => this.def = def;

    /// <summary>
    /// Call it once per instance: the tables are not cleared, so a second run would find the
    /// parameters of the first and report them as duplicates.
    /// </summary>
    public AnimatorController Compile()
    {
        controller = new AnimatorController(def.Name, def.Kind);
        if (def.Kind == RigKind.Humanoid)
        {
            // Seeding the bones before any clip is read makes a bone's channel equal its enum
            // value, such as LeftUpperArm = 5. Finish depends on this when it indexes by bone, so
            // nothing may add a channel earlier.
            foreach (var bone in HumanBones.All) AddChannel(new BoneKey(bone));
        }
        // Must come before the layers: states, blend trees, curves and conditions look their
        // parameters up by name in the table this fills.
        CompileParameters();
        if (def.LayerDefs.Count == 0) Problem("the controller has no layers");
        var layers = new List<AnimatorLayer>();
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var lb in def.LayerDefs)
        {
            // A repeated layer is still compiled, so the problems inside it appear in the same
            // report.
            if (!layerNames.Add(lb.Name)) Problem($"layer '{lb.Name}' is defined more than once");
            layers.Add(CompileLayer(lb, layers.Count));
        }
        controller.Layers = layers;
        // Runs after the layer's states exist, because a transition may lead to a state that is
        // defined later than its source.
        foreach (var layer in layers) ResolveTransitions(layer);
        if (problems.Count > 0)
        {
            string message = $"Animator controller '{def.Name}' has {problems.Count} problem{(problems.Count == 1 ? "" : "s")}:\n- " + string.Join("\n- ", problems);
            throw new AnimatorControllerException(message, problems.ToArray());
        }
        // Reached only with no problems, so Finish can use indices and mask entries without
        // checking them again.
        Finish(layers);
        return controller;
    }

    private void Problem(string text) => problems.Add($"Animator controller '{def.Name}': {text}.");

    private void CheckHash(string name, string what)
    {
        int h = Hash.StringToHash(name);
        if (hashes.TryGetValue(h, out var other))
        {
            // The same name met again is fine, for example two states called Idle in different
            // machines; only different texts with an equal hash are a clash.
            if (!string.Equals(other, name, StringComparison.Ordinal))
                Problem($"{what} '{name}' and '{other}' have the same hash {h.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        hashes[h] = name;
    }

    private void CompileParameters()
    {
        var list = new List<AnimatorParameter>();
        foreach (var (name, kind, f, i, b) in def.ParameterDefs)
        {
            if (string.IsNullOrEmpty(name))
            {
                Problem("a parameter has an empty name");
                continue;
            }
            if (parameters.ContainsKey(name))
            {
                Problem($"parameter '{name}' is defined more than once");
                continue;
            }
            if (kind == AnimatorParameterKind.Float && !float.IsFinite(f)) Problem($"parameter '{name}' has a default that is not a finite number");
            // The index is the position in the accepted list, so skipped entries leave no gap:
            // Speed, Speed, Jump gives Speed 0 and Jump 1. A float or bool default given for
            // another kind is replaced by 0 or false.
            var p = new AnimatorParameter(name, kind, kind == AnimatorParameterKind.Float ? f : 0f, i, kind == AnimatorParameterKind.Bool && b, list.Count);
            parameters[name] = p;
            list.Add(p);
            CheckHash(name, "parameter");
        }
        controller.Parameters = list;
        // TryAdd keeps the first parameter of a hash instead of throwing; CheckHash has already
        // recorded the clash.
        foreach (var p in list) controller.ParameterByHash.TryAdd(p.Hash, p.Index);
    }

    private AnimatorLayer CompileLayer(LayerBuilder lb, int index)
    {
        // The first layer gets weight 1 whatever its builder says; the builder's weight counts
        // from the second layer on.
        var layer = new AnimatorLayer { Name = lb.Name, Index = index, DefaultWeight = index == 0 ? 1f : lb.DefaultWeight, Mask = lb.Mask };
        var builders = new List<StateBuilder>();
        Collect(lb, builders);
        // Collect yields states machine by machine; sorting by Sequence makes state indices, and
        // the fallback default states[0], follow that number instead of the nesting.
        builders.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        var states = new List<AnimatorState>();
        var byBuilder = new Dictionary<StateBuilder, AnimatorState>();
        foreach (var sb in builders)
        {
            var s = CompileState(sb, index, states.Count);
            // TryAdd fails either for a repeated path, which is reported and dropped here, or for
            // a different path with the same hash, which CheckHash has reported and which stays in
            // the list.
            if (!layer.ByFullPath.TryAdd(s.FullPathHash, s))
            {
                if (string.Equals(layer.ByFullPath[s.FullPathHash].FullPath, s.FullPath, StringComparison.Ordinal))
                {
                    Problem($"state '{s.FullPath}' is defined more than once");
                    continue;
                }
            }
            // States in different machines may share a short name. The first keeps the entry, and
            // the hash is marked so that a lookup by short name can tell it is not unique.
            if (!layer.ByShortName.TryAdd(s.ShortNameHash, s)) layer.AmbiguousShortNames.Add(s.ShortNameHash);
            byBuilder[sb] = s;
            states.Add(s);
        }
        layer.States = states;
        if (states.Count == 0) Problem($"layer '{lb.Name}' has no states");
        else layer.DefaultState = ResolveDefault(lb, byBuilder) ?? states[0];
        CompileMask(layer);
        layer.MaxLeaves = states.Count == 0 ? 0 : states.Max(s => s.Compiled.Leaves.Length);
        Pending.Add((layer, lb, byBuilder));
        return layer;
    }

    /// <summary>
    /// CompileLayer appends one entry per layer in index order, so ResolveTransitions can fetch a
    /// layer's entry by layer.Index.
    /// </summary>
    private readonly List<(AnimatorLayer Layer, LayerBuilder Builder, Dictionary<StateBuilder, AnimatorState> States)> Pending = new();

    /// <summary>
    /// Walks nested machines depth first and appends to the given list. A child that is not a state
    /// must be a StateMachineBuilder, or the cast throws.
    /// </summary>
    private static void Collect(StateMachineBuilder machine, List<StateBuilder> into)
    {
        foreach (var c in machine.Children)
        {
            if (c is StateBuilder s) into.Add(s);
            else Collect((StateMachineBuilder)c, into);
        }
    }

    /// <summary>
    /// Follows defaults downwards until it meets a state. If the layer names machine Move and Move
    /// names Run, the result is Run; a machine that names nothing uses its first child. Names are
    /// compared with the children's own names, not with full paths.
    /// </summary>
    private AnimatorState? ResolveDefault(StateMachineBuilder machine, Dictionary<StateBuilder, AnimatorState> states)
    {
        if (machine.Children.Count == 0) return null;
        object? chosen = machine.Children[0];
        if (machine.DefaultName is { } name)
        {
            chosen = machine.Children.FirstOrDefault(c => c is StateBuilder s ? s.Name == name : ((StateMachineBuilder)c).Name == name);
            if (chosen is null)
            {
                Problem($"machine '{machine.Path}' names a missing default '{name}'");
                chosen = machine.Children[0];
            }
        }
        return chosen is StateBuilder sb ? states.GetValueOrDefault(sb) : ResolveDefault((StateMachineBuilder)chosen, states);
    }

    private AnimatorState CompileState(StateBuilder sb, int layer, int index)
    {
        string path = sb.FullPath;
        var s = new AnimatorState
        {
            Name = sb.Name,
            FullPath = path,
            FullPathHash = Hash.StringToHash(path),
            ShortNameHash = Hash.StringToHash(sb.Name),
            Tag = sb.Tag,
            TagHash = string.IsNullOrEmpty(sb.Tag) ? 0 : Hash.StringToHash(sb.Tag),
            Motion = sb.Motion,
            Speed = sb.Speed,
            MirrorParameter = sb.Mirror,
            LayerIndex = layer,
            Index = index,
            Behaviours = sb.Behaviours.ToArray(),
        };
        if (string.IsNullOrEmpty(sb.Name)) Problem($"a state of machine '{sb.Machine.Path}' has an empty name");
        if (s.FullPathHash == 0) Problem($"state '{path}' has a full-path hash of 0, which means no state");
        CheckHash(path, "state path");
        CheckHash(sb.Name, "state name");
        if (!string.IsNullOrEmpty(sb.Tag)) CheckHash(sb.Tag, "tag");
        // Written as a negated comparison because NaN >= 0 is false, so NaN is reported along with
        // negatives. Zero is allowed, and the second test catches infinity.
        if (!(sb.Speed >= 0f) || !float.IsFinite(sb.Speed)) Problem($"state '{path}' has a negative or non-finite speed ({sb.Speed.ToString(CultureInfo.InvariantCulture)})");
        if (sb.Mirror is { } mirror)
        {
            if (!parameters.TryGetValue(mirror, out var mp)) Problem($"state '{path}' is mirrored by missing parameter '{mirror}'");
            else if (mp.Kind != AnimatorParameterKind.Bool) Problem($"state '{path}' is mirrored by {mp.Kind} parameter '{mirror}', which is not a bool");
            else s.MirrorIndex = mp.Index;
        }

        var nodes = new List<MotionNode>();
        var leaves = new List<ControllerClip>();
        // Fills both lists from the root motion, which lands at node 0. A state without a motion
        // leaves them empty and gets CompiledMotion.Empty.
        if (sb.Motion is not null) CompileMotion(sb.Motion, path, nodes, leaves, 0);
        s.Compiled = nodes.Count == 0 ? CompiledMotion.Empty : new CompiledMotion(nodes.ToArray(), leaves.ToArray());

        var events = new List<AnimationEvent>(sb.Events);
        // Adds the events of the clips to the state's own, leaving out any whose time, method and
        // argument equal one already listed. Distinct spares a second pass over a clip that fills
        // several leaves.
        foreach (var leaf in leaves.Distinct())
            foreach (var e in leaf.Clip.Events)
                if (!events.Any(x => x.Time == e.Time && x.MethodName == e.MethodName && Equals(x.Argument, e.Argument))) events.Add(e);
        foreach (var e in events)
        {
            if (string.IsNullOrEmpty(e.MethodName)) Problem($"state '{path}' has an event at {e.Time.ToString(CultureInfo.InvariantCulture)} with an empty method name");
            if (!(e.Time >= 0f && e.Time <= 1f)) Problem($"state '{path}' has event '{e.MethodName}' at {e.Time.ToString(CultureInfo.InvariantCulture)}, outside [0, 1]");
        }
        // OrderBy is stable, so at equal times the state's own events stay ahead of those taken
        // from clips.
        s.Events = events.OrderBy(e => e.Time).ToArray();
        return s;
    }

    /// <summary>
    /// Flattens a motion tree into nodes, parents before children, and returns the index of the
    /// node it added. For a tree of clip A and a subtree of B and C, the nodes are tree 0, A 1,
    /// subtree 2, B 3, C 4 and the leaves A, B, C. The subtree then has LeafStart 1 and LeafCount
    /// 2, so a node's leaves form one unbroken run.
    /// </summary>
    private int CompileMotion(Motion motion, string path, List<MotionNode> nodes, List<ControllerClip> leaves, int depth)
    {
        var node = new MotionNode { LeafStart = leaves.Count };
        int at = nodes.Count;
        nodes.Add(node);
        // The root motion has depth 0, so depth 33 is the first one refused. This bounds the
        // recursion; the node already added keeps the returned index valid.
        if (depth > 32)
        {
            Problem($"state '{path}' nests blend trees deeper than 32 levels");
            return at;
        }
        switch (motion)
        {
            case AnimationClip clip:
                node.Kind = MotionNodeKind.Clip;
                node.Leaf = leaves.Count;
                leaves.Add(ClipFor(clip, path));
                break;
            case BlendTree1D tree:
            {
                node.Kind = MotionNodeKind.OneD;
                node.Parameter = TreeParameter(tree.Parameter, tree.Name, path, allowInt: true);
                if (tree.Children.Count == 0) Problem($"state '{path}': blend tree '{tree.Name}' has no children");
                node.Thresholds = tree.Children.Select(c => c.Threshold).ToArray();
                for (int i = 1; i < node.Thresholds.Length; i++)
                {
                    // Equal neighbours fail as well as descending ones, and so does NaN, which
                    // compares false. With 0, 0.5, 0.5 the last pair is reported, and the loop
                    // stops at the first bad pair.
                    if (!(node.Thresholds[i] > node.Thresholds[i - 1]))
                    {
                        Problem($"state '{path}': blend tree '{tree.Name}' has thresholds that are not strictly ascending ({node.Thresholds[i - 1].ToString(CultureInfo.InvariantCulture)} then {node.Thresholds[i].ToString(CultureInfo.InvariantCulture)})");
                        break;
                    }
                }
                // ToArray makes the recursion run here, in child order. Left lazy, the leaves
                // would not yet be in the list when LeafCount is taken below.
                node.Children = tree.Children.Select(c => CompileMotion(c.Motion, path, nodes, leaves, depth + 1)).ToArray();
                break;
            }
            case BlendTree2D tree:
            {
                node.Kind = MotionNodeKind.TwoD;
                node.Parameter = TreeParameter(tree.ParameterX, tree.Name, path, allowInt: false);
                node.ParameterY = TreeParameter(tree.ParameterY, tree.Name, path, allowInt: false);
                if (tree.Children.Count == 0) Problem($"state '{path}': blend tree '{tree.Name}' has no children");
                node.Positions = tree.Children.Select(c => c.Position).ToArray();
                CheckDirections(node.Positions, tree.Name, path);
                node.Children = tree.Children.Select(c => CompileMotion(c.Motion, path, nodes, leaves, depth + 1)).ToArray();
                break;
            }
            default:
                Problem($"state '{path}' plays an unknown kind of motion '{motion.Name}'");
                break;
        }
        node.LeafCount = leaves.Count - node.LeafStart;
        return at;
    }

    /// <summary>
    /// Allows at most one child near the origin and one child per direction. Distance from the
    /// centre does not tell children apart: (1, 0) and (2, 0) both normalise to (1, 0) and are
    /// reported.
    /// </summary>
    private void CheckDirections(Vector2[] positions, string tree, string path)
    {
        int centres = 0;
        var seen = new List<Vector2>();
        foreach (var p in positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                Problem($"state '{path}': blend tree '{tree}' has a child at a position that is not finite");
                continue;
            }
            // Testing for a centre first also keeps a zero vector away from Normalize, which would
            // give NaN.
            if (p.Length() < BlendWeights.CentreRadius)
            {
                centres++;
                continue;
            }
            var d = Vector2.Normalize(p);
            // Between unit vectors a distance of 1e-4 is an angle of about 0.006 degrees, enough
            // to absorb rounding in Normalize.
            if (seen.Any(o => Vector2.Distance(o, d) < 1e-4f)) Problem($"state '{path}': blend tree '{tree}' has two children at the same direction ({p.X.ToString(CultureInfo.InvariantCulture)}, {p.Y.ToString(CultureInfo.InvariantCulture)})");
            seen.Add(d);
        }
        if (centres > 1) Problem($"state '{path}': blend tree '{tree}' has {centres} centres");
    }

    /// <summary>
    /// Gives the parameter's index, or -1 after recording a problem. Only one-dimensional trees
    /// pass allowInt; both axes of a two-dimensional tree need floats.
    /// </summary>
    private int TreeParameter(string name, string tree, string path, bool allowInt)
    {
        if (!parameters.TryGetValue(name, out var p))
        {
            Problem($"state '{path}': blend tree '{tree}' blends by missing parameter '{name}'");
            return -1;
        }
        bool numeric = p.Kind == AnimatorParameterKind.Float || (allowInt && p.Kind == AnimatorParameterKind.Int);
        if (!numeric)
        {
            Problem($"state '{path}': blend tree '{tree}' blends by {p.Kind} parameter '{name}', which is not {(allowInt ? "numeric" : "a float")}");
            return -1;
        }
        return p.Index;
    }

    /// <summary>
    /// Compiles a clip at its first use and hands the same object to later users. Its problems are
    /// therefore reported once, with the path of the first state that plays it.
    /// </summary>
    private ControllerClip ClipFor(AnimationClip clip, string path)
    {
        if (clips.TryGetValue(clip, out var known)) return known;
        var cc = new ControllerClip(clip, clipOrder.Count);
        clips[clip] = cc;
        clipOrder.Add(cc);
        // A clip whose Kind is null fits either rig.
        if (clip.Kind is { } kind && kind != def.Kind)
            Problem($"clip '{clip.Name}' of state '{path}' animates {(kind == RigKind.Humanoid ? "humanoid bones" : "transform paths")}, but the controller is {(def.Kind == RigKind.Humanoid ? "humanoid" : "generic")}");
        var tracks = clip.Tracks;
        cc.TrackChannels = new int[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            // Translates track numbers into channel numbers. In a generic controller this is where
            // channels come into being, numbered in order of first use.
            cc.TrackChannels[i] = AddChannel(tracks[i].Key);
        }
        var curveParams = clip.CurveParameters.ToArray();
        cc.CurveParameters = new int[curveParams.Length];
        for (int i = 0; i < curveParams.Length; i++)
        {
            cc.CurveParameters[i] = -1;
            if (!parameters.TryGetValue(curveParams[i], out var p)) Problem($"clip '{clip.Name}' of state '{path}' drives missing parameter '{curveParams[i]}' with a curve");
            else if (p.Kind != AnimatorParameterKind.Float) Problem($"clip '{clip.Name}' of state '{path}' drives {p.Kind} parameter '{curveParams[i]}' with a curve, which needs a float");
            else
            {
                cc.CurveParameters[i] = p.Index;
                // Marks the shared parameter object; Finish gathers the marked ones into
                // CurveDriven once all clips have been seen.
                p.IsCurveDriven = true;
            }
        }
        return cc;
    }

    /// <summary>
    /// Returns the key's existing channel or appends a new one, so clips that animate the same key
    /// write to the same channel.
    /// </summary>
    private int AddChannel(BoneKey key)
    {
        if (channelIndex.TryGetValue(key, out int i)) return i;
        i = channels.Count;
        channels.Add(key);
        channelIndex[key] = i;
        return i;
    }

    /// <summary>
    /// A mask may name only bones in a humanoid controller and only paths in a generic one. The
    /// bone check also protects Finish, which uses the bone's value as an array index.
    /// </summary>
    private void CompileMask(AnimatorLayer layer)
    {
        if (layer.Mask is not { } mask) return;
        if (def.Kind == RigKind.Humanoid)
        {
            foreach (var p in mask.Paths) Problem($"layer '{layer.Name}' masks path '{p}', but the controller is humanoid");
            foreach (var b in mask.Bones)
                if (!HumanBones.IsValid(b)) Problem($"layer '{layer.Name}' masks '{(int)b}', which is not a humanoid bone");
        }
        else
        {
            foreach (var b in mask.Bones) Problem($"layer '{layer.Name}' masks bone '{b}', but the controller is generic");
            foreach (var p in mask.Paths)
                if (string.IsNullOrEmpty(p)) Problem($"layer '{layer.Name}' masks an empty path");
        }
    }

    private void ResolveTransitions(AnimatorLayer layer)
    {
        var (_, lb, byBuilder) = Pending[layer.Index];
        // Goes through byBuilder rather than the builder's machines, so states dropped as
        // duplicates are left out. Transitions without a destination come back as null and are
        // filtered away.
        foreach (var (sb, state) in byBuilder)
            state.Transitions = sb.Transitions.Select(t => Transition(layer, state.FullPath, t)).Where(t => t is not null).ToArray()!;
        layer.AnyStateTransitions = lb.AnyState.Select(t => Transition(layer, layer.Name + ".AnyState", t)).Where(t => t is not null).ToArray()!;
    }

    /// <summary>
    /// Links one transition to a state of the same layer and its conditions to parameter indices.
    /// Returns null when the destination is missing, but only after the other checks, so one run
    /// reports all its problems.
    /// </summary>
    private AnimatorTransition? Transition(AnimatorLayer layer, string from, TransitionBuilder tb)
    {
        // The layer's name may be left out: in layer Base, both Run and Base.Run become Base.Run,
        // while Move.Run becomes Base.Move.Run.
        string dest = tb.Destination.StartsWith(layer.Name + ".", StringComparison.Ordinal) ? tb.Destination : layer.Name + "." + tb.Destination;
        layer.ByFullPath.TryGetValue(Hash.StringToHash(dest), out var destination);
        // The lookup is by hash, so the path is compared as well; otherwise a state whose path
        // merely shares the hash would be taken as the destination.
        if (destination is null || destination.FullPath != dest)
        {
            Problem($"transition from '{from}' leads to missing state '{dest}'");
            destination = null;
        }
        string to = destination?.FullPath ?? dest;
        // Runs parallel to Conditions: entry i is the parameter that condition i tests, and it
        // stays -1 only when a problem was recorded.
        var indices = new int[tb.Conditions.Count];
        for (int i = 0; i < tb.Conditions.Count; i++)
        {
            var c = tb.Conditions[i];
            indices[i] = -1;
            if (!parameters.TryGetValue(c.Parameter, out var p)) Problem($"transition from '{from}' to '{to}' tests missing parameter '{c.Parameter}'");
            else if (!c.Accepts(p.Kind)) Problem($"transition from '{from}' to '{to}' tests {p.Kind} parameter '{c.Parameter}' with a {c.Mode} condition, which does not fit its kind");
            else indices[i] = p.Index;
        }
        if (tb.Conditions.Count == 0 && !tb.HasExitTime) Problem($"transition from '{from}' to '{to}' has neither conditions nor an exit time");
        // The exit time is checked only when it is used, whereas duration and offset are always
        // checked. There is no upper limit, so an exit time of 2.5 passes.
        if (tb.HasExitTime && !(tb.ExitTimeValue >= 0f && float.IsFinite(tb.ExitTimeValue))) Problem($"transition from '{from}' to '{to}' has an exit time that is negative or not finite");
        if (!(tb.DurationValue >= 0f && float.IsFinite(tb.DurationValue))) Problem($"transition from '{from}' to '{to}' has a duration that is negative or not finite");
        if (!(tb.OffsetValue >= 0f && float.IsFinite(tb.OffsetValue))) Problem($"transition from '{from}' to '{to}' has an offset that is negative or not finite");
        if (destination is null) return null;
        return new AnimatorTransition
        {
            Destination = destination,
            Conditions = tb.Conditions.ToArray(),
            ParameterIndices = indices,
            HasExitTime = tb.HasExitTime,
            ExitTime = tb.ExitTimeValue,
            Duration = tb.DurationValue,
            FixedDuration = tb.Fixed,
            Offset = tb.OffsetValue,
            CanTransitionToSelf = tb.Self,
            IsAnyState = tb.IsAnyState,
        };
    }

    /// <summary>
    /// Builds the tables sized by the number of channels, which is final only after every layer's
    /// clips have been compiled.
    /// </summary>
    private void Finish(List<AnimatorLayer> layers)
    {
        controller.Channels = channels.ToArray();
        controller.ClipTable = clipOrder.ToArray();
        // A channel whose mirrored key has no channel maps to itself, so each entry is a valid
        // index.
        controller.MirrorChannel = channels.Select(k => channelIndex.TryGetValue(k.Mirrored, out int m) ? m : channelIndex[k]).ToArray();
        // A channel counts as having a position as soon as one track of one clip carries an offset
        // for it.
        var hasPosition = new bool[channels.Count];
        foreach (var cc in clipOrder)
        {
            var tracks = cc.Clip.Tracks;
            for (int i = 0; i < tracks.Count; i++)
                if (tracks[i].Offset is not null) hasPosition[cc.TrackChannels[i]] = true;
        }
        // A mirrored offset lands on the mirrored channel.
        for (int c = 0; c < hasPosition.Length; c++)
            if (hasPosition[c]) hasPosition[controller.MirrorChannel[c]] = true;
        controller.ChannelHasPosition = hasPosition;
        controller.CurveDriven = controller.Parameters.Where(p => p.IsCurveDriven).Select(p => p.Index).ToArray();
        controller.MaxLeaves = layers.Count == 0 ? 0 : layers.Max(l => l.MaxLeaves);
        foreach (var layer in layers)
        {
            // True means the layer's mask includes the channel, and a layer without a mask
            // includes them all.
            var masked = new bool[channels.Count];
            if (layer.Mask is null) Array.Fill(masked, true);
            else
            {
                // Bone value and channel number agree because Compile added the bones first, in
                // enum order.
                foreach (var b in layer.Mask.Bones) masked[(int)b] = true;
                // A path that no clip animates has no channel, so there is nothing to mark and it
                // is passed over.
                foreach (var p in layer.Mask.Paths)
                    if (channelIndex.TryGetValue(new BoneKey(p), out int c)) masked[c] = true;
            }
            layer.MaskedChannels = masked;
        }
    }
}
