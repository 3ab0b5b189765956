using Engine;
using Engine.Animation;

namespace App.Player;

/// <summary>
/// Owns the kinematic flag of a human's main rigid body. Drivers, the fight, hit reactions and the ragdoll each
/// hold it under their own name; the body stays kinematic while anyone still holds it.
/// </summary>
public sealed class RigidbodyHelper : Behaviour
{
    public Rigidbody? _rigidbody;
    public Animator? animator;
    public readonly HashSet<object> kinematicSetters = new(ReferenceEqualityComparer.Instance);
    public bool initialized;

    /// <summary>Raised with the new flag, only when the body's kinematic flag really changed.</summary>
    public event Action<bool>? OnKinematic;

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        animator = this.GetComponentInChildrenSafe<Animator>();
    }

    public void SetKinematic(bool kinematic, object setBy)
    {
        ArgumentNullException.ThrowIfNull(setBy);
        Initialize();
        if (kinematic)
        {
            kinematicSetters.Add(setBy);
            if (_rigidbody is null || _rigidbody.IsKinematic) return;
            _rigidbody.IsKinematic = true;
            // Root motion would otherwise keep writing a body that no longer simulates; the ground check of the
            // locomotion turns it back on once the body is free again.
            if (animator is not null) animator.ApplyRootMotion = false;
            OnKinematic?.Invoke(true);
        }
        else
        {
            kinematicSetters.Remove(setBy);
            if (_rigidbody is null || !_rigidbody.IsKinematic || kinematicSetters.Count > 0) return;
            _rigidbody.IsKinematic = false;
            OnKinematic?.Invoke(false);
        }
    }
}
