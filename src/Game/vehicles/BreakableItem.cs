using System.Numerics;
using Engine;

namespace App.Vehicles;

/// <summary>A street prop that breaks when hit hard; nothing breaks it yet.</summary>
public class BreakableItem : Behaviour
{
    private Action<BreakableItem>? breaked;

    /// <summary>Raised once with the item when it breaks; every subscriber is dropped right after.</summary>
    public event Action<BreakableItem>? Breaked
    {
        add => breaked += value;
        remove => breaked -= value;
    }

    /// <summary>Breaks the prop under a push; nothing breaks it yet.</summary>
    public void DestroyByForce(Vector3 force, float massModifier)
    {
    }

    protected void RaiseBreaked()
    {
        var handlers = breaked;
        breaked = null;
        handlers?.Invoke(this);
    }
}
