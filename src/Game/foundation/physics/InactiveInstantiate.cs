/*
 * Creates copies under an inactive holder object, then hands them over inactive and without a
 * parent, so the caller decides when to activate them. The holder is made on first need and made
 * again if it has been destroyed.
 */
using Engine;

namespace App;

/// <summary>Makes copies of templates that have never been active, so none of their creation handlers has run.</summary>
public sealed class InactiveInstantiate : Behaviour
{
    private const string HolderName = "~InactiveParent~";

    public Transform? inactiveParent;
    public bool initialized;

    protected override void Awake() => Initialize();

    public GameObject? InstantiateInactive(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Initialize();
        var copy = World.Instantiate(template, inactiveParent!);
        if (copy is null) return null;
        // Must precede the unparenting: outside the holder an active copy would wake.
        copy.SetActive(false);
        copy.Transform.SetParent(null, true);
        return copy;
    }

    private void Initialize()
    {
        if (initialized && inactiveParent.Alive()) return;
        var holder = World.CreateObject(HolderName);
        holder.SetActive(false);
        inactiveParent = holder.Transform;
        initialized = true;
    }
}
