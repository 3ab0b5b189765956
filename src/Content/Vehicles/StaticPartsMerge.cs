using System.Numerics;
using Engine;

namespace Content.Vehicles;

/// <summary>
/// The last step of a vehicle template: the parts that never move against the body (hull, cabin, lamp housings, the
/// light bar, whatever the builder's hooks added) join the body's mesh, one submesh per material, and each wheel's
/// tyre and rim become one mesh coloured per vertex, so that a vehicle costs a draw call per material rather than per
/// part. The objects stay where they are, with every other component: callers find handles, lamps, seats and wheels by
/// name as before. A part that moves or acts on its own (any behaviour or rigid body on it or between it and the root,
/// a wheel, a part an animator's clips move, a switched-off renderer, another layer) keeps its own renderer. A part an
/// animator moves gathers, by the same rules, the parts that hang rigidly on it into one mesh of its own (a garbage
/// truck's arm of beams and drops draws per material, not per box), which its transform carries through the clips.
/// Merged meshes are made once per layout and shared.
/// </summary>
public sealed class StaticPartsMerge
{
    private readonly Dictionary<PieceList, (Mesh Mesh, Material[] Materials)> merged = new();
    private readonly Dictionary<PieceList, Mesh> folded = new();
    private readonly Dictionary<(Color Emission, bool Fog), Material> wheelMaterials = new();
    private readonly Dictionary<(Mesh Mesh, int SubMesh), Mesh> subMeshes = new();
    private readonly Dictionary<PieceList, MergedFigureMesh?> figures = new();

    /// <summary>
    /// Merges the static parts under <paramref name="root"/> into <paramref name="body"/>'s renderer and folds each of
    /// <paramref name="wheels"/> into one renderer. Does nothing when the body has no mesh renderer.
    /// </summary>
    public void Apply(GameObject root, GameObject body, IReadOnlyList<GameObject?> wheels, IReadOnlyList<GameObject> leaves)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(wheels);
        ArgumentNullException.ThrowIfNull(leaves);
        var moving = new HashSet<GameObject>(wheels.Where(w => w is not null)!, ReferenceEqualityComparer.Instance);
        var kept = new HashSet<GameObject>(moving, ReferenceEqualityComparer.Instance);
        var animated = Animated(root).Distinct<GameObject>(ReferenceEqualityComparer.Instance)
            .Where(a => !moving.Contains(a) && !ReferenceEquals(a, body)).ToList();
        kept.UnionWith(animated);
        MergeBody(root, body, kept);
        foreach (var wheel in moving) FoldWheel(wheel);
        foreach (var part in animated) MergeAnimated(part, kept);
        JoinMovingParts(root, leaves, moving);
    }

    /// <summary>
    /// The rigid parts that move on their own transforms (the door leaves, the wheels) become the parts of one figure
    /// renderer on the root, each following its object, so that a host draws them all in one call as it draws a human;
    /// its slots start with the leaves' (paint first, as on the body), so a repaint reaches it the same way.
    /// </summary>
    private void JoinMovingParts(GameObject root, IReadOnlyList<GameObject> leaves, HashSet<GameObject> wheels)
    {
        var sources = new List<(MeshRenderer Renderer, MeshFilter Filter)>();
        foreach (var leaf in leaves)
            if (Drawn(leaf, out var r, out var f) && ActiveUnder(leaf.Transform, root.Transform)) sources.Add((r, f));
        foreach (var wheel in wheels)
        {
            var parts = new List<(MeshRenderer, MeshFilter)>();
            Collect(wheel.Transform, wheel, null, [], parts);
            if (parts.Count == 1) sources.Add(parts[0]);
        }
        if (sources.Count < 2) return;
        var slots = new List<Material>();
        var figureParts = new List<(Mesh Mesh, Transform Bone, int Slot)>();
        foreach (var (renderer, filter) in sources)
        {
            var mesh = filter.SharedMesh!;
            var materials = renderer.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshes.Count && s < materials.Length; s++)
            {
                if (materials[s] is not { } m || mesh.SubMeshes[s].IndexCount == 0) continue;
                // One set of switches for the whole draw: a part that differs keeps its own renderer.
                if (m.MainTexture is not null || m.Shader == Material.UnlitShader || (slots.Count > 0 && (m.EmissionColor != slots[0].EmissionColor || m.ReceiveFog != slots[0].ReceiveFog))) return;
                int slot = slots.IndexOf(m);
                if (slot < 0)
                {
                    slot = slots.Count;
                    slots.Add(m);
                }
                figureParts.Add((SubMeshAlone(mesh, s), renderer.Transform, slot));
            }
        }
        // See-through parts last: drawn in the same call, they then cover what lies behind them.
        figureParts = figureParts.OrderBy(p => slots[p.Slot].IsTransparent).ToList();
        var key = new PieceList(figureParts.Select(p => new MergePiece(p.Mesh, 0, slots[p.Slot], Matrix4x4.Identity)).ToList());
        if (!figures.TryGetValue(key, out var merged))
        {
            merged = MergedFigureMesh.TryBuild(root.Name + "Parts", figureParts.Select(p => p.Mesh).ToList());
            figures[key] = merged;
        }
        if (merged is null) return;
        var figure = root.AddComponent<FigureRenderer>();
        figure.SharedMaterials = slots.ToArray();
        figure.DrawDistance = sources.Min(p => p.Renderer.DrawDistance);
        foreach (var (mesh, bone, slot) in figureParts) figure.AddPart(new FigurePart(mesh, bone, Matrix4x4.Identity, slot));
        if (!FigureGroup.TryLink(merged, figure))
        {
            root.World.DestroyImmediate(figure);
            return;
        }
        foreach (var (renderer, filter) in sources)
        {
            root.World.DestroyImmediate(renderer);
            root.World.DestroyImmediate(filter);
        }
    }

    // Whether the object and its parents up to the root are switched on (activity in the hierarchy waits for the build's end).
    private static bool ActiveUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null && !ReferenceEquals(at, root); at = at.Parent)
            if (!at.GameObject.ActiveSelf) return false;
        return true;
    }

    // A submesh as a mesh of its own (a figure's part draws submesh 0), made once per source.
    private Mesh SubMeshAlone(Mesh mesh, int subMesh)
    {
        if (mesh.SubMeshes.Count == 1) return mesh;
        if (!subMeshes.TryGetValue((mesh, subMesh), out var alone))
        {
            var (joined, _) = MeshMerge.Merge($"{mesh.Name}#{subMesh}", [new MergePiece(mesh, subMesh, Material.Missing, Matrix4x4.Identity)]);
            alone = joined;
            subMeshes[(mesh, subMesh)] = alone;
        }
        return alone;
    }

    private void MergeBody(GameObject root, GameObject body, HashSet<GameObject> moving)
    {
        if (!Drawn(body, out var bodyRenderer, out var bodyFilter)) return;
        var parts = new List<(MeshRenderer Renderer, MeshFilter Filter)>();
        Collect(root.Transform, root, body, moving, parts);
        // Alone, the body still gains when slots repeat a material (a charred part): they become one submesh.
        var own = bodyRenderer.SharedMaterials;
        if (parts.Count == 0 && own.Distinct().Count() == own.Length) return;
        Join(body, bodyRenderer, bodyFilter, parts);
    }

    /// <summary>
    /// The parts under an animated transform that do not move against it join one mesh on it, so that the clips carry
    /// the whole arm; a deeper animated transform takes its own. A transform with no renderer of its own gets one, drawn
    /// as far as the farthest of its parts was.
    /// </summary>
    private void MergeAnimated(GameObject part, HashSet<GameObject> kept)
    {
        // Something acting on the part could switch what it draws, and with it everything joined to it.
        if (part.Components.Any(c => c is Behaviour)) return;
        var parts = new List<(MeshRenderer Renderer, MeshFilter Filter)>();
        Collect(part.Transform, part, null, kept, parts);
        if (parts.Count == 0) return;
        if (Drawn(part, out var renderer, out var filter))
        {
            Join(part, renderer, filter, parts);
            return;
        }
        // A renderer switched off (or a filter without one) would hide what joined it; a single part gains nothing.
        if (part.GetComponent<MeshRenderer>() is not null || part.GetComponent<MeshFilter>() is not null || parts.Count < 2) return;
        float reach = parts.Max(p => p.Renderer.DrawDistance);
        var made = part.AddComponent<MeshFilter>();
        Join(part, part.AddComponent<MeshRenderer>(r => r.DrawDistance = reach), made, parts);
    }

    // The parts' triangles, in the target's space, become the target's mesh with one submesh per material (the target's
    // own mesh first, when it has one); the parts' renderers and filters go, their objects stay.
    private void Join(GameObject target, MeshRenderer targetRenderer, MeshFilter targetFilter, List<(MeshRenderer Renderer, MeshFilter Filter)> parts)
    {
        var toTarget = target.Transform.WorldToLocalMatrix;
        var pieces = new List<MergePiece>();
        if (targetFilter.SharedMesh is { } own) AddPieces(pieces, own, targetRenderer.SharedMaterials, Matrix4x4.Identity);
        foreach (var (renderer, filter) in parts)
            AddPieces(pieces, filter.SharedMesh!, renderer.SharedMaterials, renderer.Transform.LocalToWorldMatrix * toTarget);
        var key = new PieceList(pieces);
        if (!merged.TryGetValue(key, out var result))
        {
            result = MeshMerge.Merge(targetFilter.SharedMesh?.Name ?? target.Name, pieces);
            merged[key] = result;
        }
        targetFilter.SharedMesh = result.Mesh;
        targetRenderer.SharedMaterials = result.Materials;
        var world = target.World;
        foreach (var (renderer, filter) in parts)
        {
            world.DestroyImmediate(renderer);
            world.DestroyImmediate(filter);
        }
    }

    /// <summary>
    /// The parts an animator's clips turn or move (a garbage truck's arms and body): merged with the body, their
    /// triangles would stay where they were built while the transforms, and whatever hangs on them, swing away.
    /// </summary>
    private static IEnumerable<GameObject> Animated(GameObject root)
    {
        foreach (var animator in root.GetComponentsInChildren<Engine.Animation.Animator>(includeInactive: true))
        {
            if (animator.Controller is not { } controller) continue;
            foreach (var channel in controller.Channels)
            {
                if (channel.IsHumanoid || string.IsNullOrEmpty(channel.Path)) continue;
                Transform? t = animator.Transform;
                foreach (var name in channel.Path.Split('/')) t = t?.Find(name);
                if (t is not null) yield return t.GameObject;
            }
        }
    }

    private void FoldWheel(GameObject wheel)
    {
        var parts = new List<(MeshRenderer Renderer, MeshFilter Filter)>();
        Collect(wheel.Transform, wheel, null, [], parts);
        if (parts.Count < 2) return;
        var first = parts[0].Renderer.SharedMaterials;
        if (first.Length == 0) return;
        var pieces = new List<MergePiece>();
        var into = parts[0].Renderer.Transform.WorldToLocalMatrix;
        foreach (var (renderer, filter) in parts)
            AddPieces(pieces, filter.SharedMesh!, renderer.SharedMaterials, renderer.Transform.LocalToWorldMatrix * into);
        if (pieces.Any(p => !MeshMerge.FoldableTogether(pieces[0].Material, p.Material))) return;
        var key = new PieceList(pieces);
        if (!folded.TryGetValue(key, out var mesh))
        {
            mesh = MeshMerge.Fold(wheel.Name.StartsWith("WheelMesh", StringComparison.Ordinal) ? "Wheel" : wheel.Name, pieces);
            folded[key] = mesh;
        }
        var switches = pieces[0].Material;
        if (!wheelMaterials.TryGetValue((switches.EmissionColor, switches.ReceiveFog), out var white))
        {
            white = new Material("WheelColours", Color.White) { EmissionColor = switches.EmissionColor, ReceiveFog = switches.ReceiveFog };
            wheelMaterials[(switches.EmissionColor, switches.ReceiveFog)] = white;
        }
        parts[0].Filter.SharedMesh = mesh;
        parts[0].Renderer.SharedMaterials = [white];
        for (int i = 1; i < parts.Count; i++)
        {
            wheel.World.DestroyImmediate(parts[i].Renderer);
            wheel.World.DestroyImmediate(parts[i].Filter);
        }
    }

    // Depth first, in hierarchy order; a subtree under a moving node, an inactive one or one that acts on its own is left
    // out, and so is one with a body of its own (a wreck's loose turret), which physics moves apart from the root.
    private static void Collect(Transform t, GameObject top, GameObject? skip, HashSet<GameObject> moving, List<(MeshRenderer, MeshFilter)> into)
    {
        var go = t.GameObject;
        if (!ReferenceEquals(go, top))
        {
            if (!go.ActiveSelf || moving.Contains(go) || go.Components.Any(c => c is Behaviour or Rigidbody)) return;
            if (!ReferenceEquals(go, skip) && go.Layer == top.Layer && Drawn(go, out var r, out var f)) into.Add((r, f));
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), top, skip, moving, into);
    }

    private static bool Drawn(GameObject go, out MeshRenderer renderer, out MeshFilter filter)
    {
        renderer = go.GetComponent<MeshRenderer>()!;
        filter = go.GetComponent<MeshFilter>()!;
        return renderer is { Enabled: true } && filter?.SharedMesh is not null;
    }

    private static void AddPieces(List<MergePiece> pieces, Mesh mesh, Material[] materials, Matrix4x4 matrix)
    {
        for (int s = 0; s < mesh.SubMeshes.Count && s < materials.Length; s++)
            if (materials[s] is { } m) pieces.Add(new MergePiece(mesh, s, m, matrix));
    }

    // Equal when the same meshes, submeshes and materials lie at the same matrices, in the same order.
    private sealed class PieceList(List<MergePiece> pieces) : IEquatable<PieceList>
    {
        private readonly MergePiece[] items = pieces.ToArray();
        private readonly int hash = Hash(pieces);

        public bool Equals(PieceList? other)
        {
            if (other is null || other.hash != hash || other.items.Length != items.Length) return false;
            for (int i = 0; i < items.Length; i++)
            {
                var (a, b) = (items[i], other.items[i]);
                if (!ReferenceEquals(a.Mesh, b.Mesh) || a.SubMesh != b.SubMesh || !ReferenceEquals(a.Material, b.Material) || a.Matrix != b.Matrix) return false;
            }
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as PieceList);

        public override int GetHashCode() => hash;

        private static int Hash(List<MergePiece> pieces)
        {
            var h = new HashCode();
            foreach (var p in pieces)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Mesh));
                h.Add(p.SubMesh);
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Material));
                h.Add(p.Matrix);
            }
            return h.ToHashCode();
        }
    }
}
