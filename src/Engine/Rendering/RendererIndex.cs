using System.Numerics;

namespace Engine;

/// <summary>
/// The renderers on active objects of a world, by layer: what a camera's draw list starts from, so that a camera
/// with a narrow culling mask visits only its layers, and objects in inactive hierarchies (pooled instances,
/// prototypes) cost a draw list nothing. Mesh renderers of static objects are further kept in square cells of the
/// ground, each with the box around its members, so that a camera skips the cells it cannot see (a short far clip
/// skips most of the city). A static renderer that moves, or whose mesh filter changes or goes, leaves its cell for
/// the layer's loose list for good; a mesh edited in place makes its cells measure their box again. Kept in step by
/// the world's structural changes; a renderer's own enabled flag, its scene's state and destruction are still
/// checked where it is drawn.
/// </summary>
internal sealed class RendererIndex : WorldObserver
{
    /// <summary>The edge of the square ground cells static renderers are kept in, in metres.</summary>
    public const float CellSize = 64f;

    private readonly Layer[] layers = new Layer[32];

    public RendererIndex()
    {
        for (int i = 0; i < layers.Length; i++) layers[i] = new Layer();
    }

    /// <summary>The indexed renderers of one layer that lie in no cell, in no particular order.</summary>
    public List<Renderer> Loose(int layer) => layers[layer].Loose;

    /// <summary>The cells of one layer.</summary>
    public List<Cell> Cells(int layer) => layers[layer].CellList;

    /// <summary>How many renderers are indexed on the layers of <paramref name="mask"/>.</summary>
    public int Count(int mask)
    {
        int n = 0;
        for (int i = 0; i < layers.Length; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            n += layers[i].Loose.Count;
            foreach (var cell in layers[i].CellList) n += cell.Members.Count;
        }
        return n;
    }

    /// <summary>How many renderers of the layers of <paramref name="mask"/> lie in cells.</summary>
    public int InCells(int mask)
    {
        int n = 0;
        for (int i = 0; i < layers.Length; i++)
            if ((mask & (1 << i)) != 0)
                foreach (var cell in layers[i].CellList) n += cell.Members.Count;
        return n;
    }

    public override void ComponentAdded(Component component)
    {
        if (component is Renderer r && r.GameObject.ActiveInHierarchyFlag) Add(r);
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is Renderer r) Remove(r);
        else if (component is MeshFilter f) MeshChanged(f.GameObject);
    }

    public override void ActiveChanged(GameObject gameObject)
    {
        bool active = gameObject.ActiveInHierarchyFlag;
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer r) continue;
            if (active) Add(r);
            else Remove(r);
        }
    }

    public override void LayerChanged(GameObject gameObject)
    {
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer { IndexSlot: >= 0 } r) continue;
            Remove(r);
            Add(r);
        }
    }

    public override void ObjectDestroyed(GameObject gameObject)
    {
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r) Remove(r);
    }

    /// <summary>A transform that holds renderers in cells turned dirty: they move to the loose list.</summary>
    internal void Moved(Transform transform) => Loosen(transform.GameObject);

    /// <summary>The object's mesh filter changed its mesh or went.</summary>
    internal void MeshChanged(GameObject gameObject) => Loosen(gameObject);

    private void Loosen(GameObject gameObject)
    {
        gameObject.Transform.InRendererCell = false;
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer { IndexCell: not null } r) continue;
            Remove(r);
            AddLoose(r, layers[r.GameObject.Layer]);
        }
    }

    private void Add(Renderer r)
    {
        if (r.IndexSlot >= 0 || !r.IsAlive) return;
        var go = r.GameObject;
        var layer = layers[go.Layer];
        if (go.IsStatic && r is MeshRenderer && go.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            var bounds = Renderer.TransformBounds(mesh.Bounds, r.Transform.LocalToWorldMatrix);
            if (Finite(bounds.Center) && Finite(bounds.Extents))
            {
                var key = ((int)MathF.Floor(bounds.Center.X / CellSize), (int)MathF.Floor(bounds.Center.Z / CellSize));
                if (!layer.ByKey.TryGetValue(key, out var cell))
                {
                    cell = new Cell();
                    layer.ByKey[key] = cell;
                    layer.CellList.Add(cell);
                }
                cell.Include(r, mesh, bounds);
                r.IndexLayer = go.Layer;
                // Reading the matrix above left the transform clean: its next move reaches Moved.
                r.Transform.InRendererCell = true;
                return;
            }
        }
        AddLoose(r, layer);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void AddLoose(Renderer r, Layer layer)
    {
        r.IndexLayer = r.GameObject.Layer;
        r.IndexSlot = layer.Loose.Count;
        layer.Loose.Add(r);
    }

    private void Remove(Renderer r)
    {
        if (r.IndexSlot < 0) return;
        var list = r.IndexCell is { } cell ? cell.Members : layers[r.IndexLayer].Loose;
        int at = r.IndexSlot;
        int last = list.Count - 1;
        if (at != last)
        {
            var moved = list[last];
            list[at] = moved;
            moved.IndexSlot = at;
        }
        list.RemoveAt(last);
        r.IndexSlot = -1;
        r.IndexCell = null;
    }

    private sealed class Layer
    {
        public readonly List<Renderer> Loose = new();
        public readonly List<Cell> CellList = new();
        public readonly Dictionary<(int, int), Cell> ByKey = new();
    }

    /// <summary>The static mesh renderers of one ground cell and one layer, with the box around them.</summary>
    internal sealed class Cell
    {
        private readonly List<(Mesh Mesh, int Version)> meshes = new();
        private Bounds bounds;
        private bool empty = true;

        public List<Renderer> Members { get; } = new();

        /// <summary>The box around every member that ever joined (it never shrinks), measured again after a mesh was edited.</summary>
        public Bounds Bounds
        {
            get
            {
                for (int i = 0; i < meshes.Count; i++)
                {
                    if (meshes[i].Mesh.Version == meshes[i].Version) continue;
                    Remeasure();
                    break;
                }
                return bounds;
            }
        }

        public void Include(Renderer r, Mesh mesh, Bounds b)
        {
            r.IndexCell = this;
            r.IndexSlot = Members.Count;
            Members.Add(r);
            Grow(b);
            for (int i = 0; i < meshes.Count; i++)
                if (ReferenceEquals(meshes[i].Mesh, mesh)) return;
            meshes.Add((mesh, mesh.Version));
        }

        private void Grow(Bounds b)
        {
            if (empty)
            {
                bounds = b;
                empty = false;
            }
            else bounds.Encapsulate(b);
        }

        private void Remeasure()
        {
            for (int i = 0; i < meshes.Count; i++) meshes[i] = (meshes[i].Mesh, meshes[i].Mesh.Version);
            for (int i = 0; i < Members.Count; i++)
                if (Members[i] is MeshRenderer { Mesh: { } mesh } m) Grow(Renderer.TransformBounds(mesh.Bounds, m.Transform.LocalToWorldMatrix));
        }
    }
}
