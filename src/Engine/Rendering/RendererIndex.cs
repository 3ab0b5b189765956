namespace Engine;

/// <summary>
/// The renderers on active objects of a world, by layer: what a camera's draw list starts from, so that a
/// camera with a narrow culling mask visits only its layers, and objects in inactive hierarchies (pooled
/// instances, prototypes) cost a draw list nothing. Kept in step by the world's structural changes; a
/// renderer's own enabled flag, its scene's state and destruction are still checked where it is drawn.
/// </summary>
internal sealed class RendererIndex : WorldObserver
{
    private readonly List<Renderer>[] byLayer = new List<Renderer>[32];

    public RendererIndex()
    {
        for (int i = 0; i < byLayer.Length; i++) byLayer[i] = new List<Renderer>();
    }

    /// <summary>The indexed renderers of one layer, in no particular order.</summary>
    public List<Renderer> OnLayer(int layer) => byLayer[layer];

    /// <summary>How many renderers are indexed on the layers of <paramref name="mask"/>.</summary>
    public int Count(int mask)
    {
        int n = 0;
        for (int i = 0; i < byLayer.Length; i++)
            if ((mask & (1 << i)) != 0) n += byLayer[i].Count;
        return n;
    }

    public override void ComponentAdded(Component component)
    {
        if (component is Renderer r && r.GameObject.ActiveInHierarchyFlag) Add(r);
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is Renderer r) Remove(r);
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

    private void Add(Renderer r)
    {
        if (r.IndexSlot >= 0 || !r.IsAlive) return;
        var list = byLayer[r.GameObject.Layer];
        r.IndexLayer = r.GameObject.Layer;
        r.IndexSlot = list.Count;
        list.Add(r);
    }

    private void Remove(Renderer r)
    {
        if (r.IndexSlot < 0) return;
        var list = byLayer[r.IndexLayer];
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
    }
}
