using System.Numerics;
using Engine;

namespace App.Spawn.Pooling;

/// <summary>
/// The scene's pool of short-lived objects (muzzle flashes, hitscan bullets, impacts, explosions): one stack of
/// free objects per template, growing on demand. Free objects hang under the inactive child "InactiveParent".
/// </summary>
public sealed class SmartPooler : Behaviour
{
    public const string InactiveParentName = "InactiveParent";

    public readonly Dictionary<Template, Stack<GameObject>> pooledObjects = new();
    public Transform? inactiveParent;

    // Objects handed out whose return timer runs. A pooled object parented under something hidden (a muzzle
    // point the scope hides) gets no frame step of its own, so its timer is watched here as well.
    private readonly List<Poolable> timedOut = new();

    protected override void Awake()
    {
        var parent = World.CreateObject(InactiveParentName, Transform);
        parent.SetActive(false);
        inactiveParent = parent.Transform;
    }

    public GameObject? Pop(Template template, Vector3 position, Quaternion rotation) => Pop(template, position, rotation, out _);

    /// <summary>A free object of <paramref name="template"/> at the pose, or a new one; null only when the template cannot be built.</summary>
    public GameObject? Pop(Template template, Vector3 position, Quaternion rotation, out Poolable? poolable)
    {
        poolable = null;
        if (template is null || inactiveParent is null) return null;
        if (!pooledObjects.TryGetValue(template, out var stack))
        {
            stack = new Stack<GameObject>();
            pooledObjects[template] = stack;
        }

        GameObject? go = null;
        while (stack.Count > 0)
        {
            var candidate = stack.Pop();
            // A stored object dies with a destroyed parent; it is simply dropped.
            if (!candidate.Alive() || candidate.IsDestroying) continue;
            go = candidate;
            break;
        }

        if (go is not null)
        {
            poolable = go.GetComponent<Poolable>();
            if (poolable is not null)
            {
                poolable.IsNew = false;
                poolable.InPool = false;
            }
            go.Transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            go = World.Instantiate(template, position, rotation);
            if (go is null) return null;
            poolable = go.GetComponent<Poolable>() ?? go.AddComponent<Poolable>();
            poolable.Register(stack, inactiveParent);
            poolable.Owner = this;
            poolable.IsNew = true;
            poolable.InPool = false;
        }

        go.Transform.SetParent(null, keepWorldPose: true);
        poolable?.GetResetor()?.ResetStates();
        if (poolable is not null) Watch(poolable);
        return go;
    }

    internal void Watch(Poolable poolable)
    {
        if (poolable.Watched) return;
        poolable.Watched = true;
        timedOut.Add(poolable);
    }

    protected override void Update()
    {
        for (int i = timedOut.Count - 1; i >= 0; i--)
        {
            var p = timedOut[i];
            if (!p.Alive() || p.InPool)
            {
                RemoveAt(i);
                continue;
            }
            if (p.TimerDone())
            {
                RemoveAt(i);
                p.Push();
            }
        }
    }

    private void RemoveAt(int i)
    {
        if (timedOut[i].Alive()) timedOut[i].Watched = false;
        int last = timedOut.Count - 1;
        timedOut[i] = timedOut[last];
        timedOut.RemoveAt(last);
    }
}
