/*
 * Relays the body's kinematic signal to the walker: Awake subscribes to the helper on the
 * components root, OnKinematic hands the flag on unchanged, and only OnDestroy unsubscribes, so
 * the relay keeps working while the module is disabled.
 */
using App.Player;

namespace App.AI;

/// <summary>Keeps the walker from turning a body while something holds it kinematic.</summary>
public sealed class BlockRotationManager : AbstractAIScript
{
    public RigidbodyHelper? rigidbodyHelper;
    public NavmeshWalker? walker;

    protected override void Awake()
    {
        rigidbodyHelper = ComponentsRoot.GetComponentSafe<RigidbodyHelper>();
        walker = this.GetComponentSafe<NavmeshWalker>();
        if (rigidbodyHelper is not null) rigidbodyHelper.OnKinematic += OnKinematic;
    }

    protected override void OnDestroy()
    {
        if (rigidbodyHelper is not null) rigidbodyHelper.OnKinematic -= OnKinematic;
    }

    private void OnKinematic(bool kinematic) => walker?.BlockRotationUpdate(kinematic);
}
