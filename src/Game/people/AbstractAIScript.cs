using Engine;

namespace App.AI;

/// <summary>
/// The base of the scripts that live on a human's (or a vehicle's) AI child object and work on the body
/// at the root above it.
/// </summary>
public abstract class AbstractAIScript : Behaviour
{
    private Transform? componentsRoot;
    private bool baseInitialized;

    /// <summary>
    /// The body's root: the parent of this script's object, found on the first read and kept, even when the
    /// object is re-parented later. A script put straight on a root (no parent) treats its own object as the root.
    /// </summary>
    public Transform ComponentsRoot
    {
        get
        {
            if (!baseInitialized)
            {
                componentsRoot = Transform.Parent ?? Transform;
                baseInitialized = true;
            }
            return componentsRoot!;
        }
    }

    public bool BaseInitialized => baseInitialized;
}
