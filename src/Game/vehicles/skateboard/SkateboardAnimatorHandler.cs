/*
 * Finds the animator below the board once in Awake and builds the direction blend and the state
 * objects on it, so other code needs no parameter or state names. With no animator, InAir reads
 * false, and setting it or firing a trigger does nothing.
 */
using App.Util;
using Engine;
using Engine.Animation;
using AnimatorState = App.Util.AnimatorState;

namespace App.Vehicles.Skateboard;

/// <summary>The one way to the board's own animator: its flags, triggers, direction blend and states.</summary>
public class SkateboardAnimatorHandler : Behaviour
{
    /// <summary>
    /// Animator.Hash resolves to the type's static method despite the property of the same name, so
    /// the hashes exist before Awake finds an animator.
    /// </summary>
    public readonly int inAirHash = Animator.Hash("InAir");
    public readonly int startHash = Animator.Hash("Start");
    public readonly int pushHash = Animator.Hash("Push");

    public Animator? Animator { get; private set; }

    public AutoBlend? Direction { get; private set; }

    public AnimatorState? GroundedState { get; private set; }
    public AnimatorState? GetOnState { get; private set; }
    public AnimatorState? JumpState { get; private set; }
    public AnimatorState? FallState { get; private set; }
    public AnimatorState? LandState { get; private set; }

    public bool InAir
    {
        get => Animator?.GetBool(inAirHash) ?? false;
        set => Animator?.SetBool(inAirHash, value);
    }

    public void TriggerStart() => Animator?.SetTrigger(startHash);

    public void TriggerPush() => Animator?.SetTrigger(pushHash);

    protected override void Awake()
    {
        Animator = this.GetComponentInChildrenSafe<Animator>(includeInactive: true);
        // The blend and the states stay null here, so callers must check them before use.
        if (Animator is null) return;
        Direction = new AutoBlend(Animator.Hash("Direction"), 2f, Animator);
        GroundedState = new AnimatorState("Base Layer.Grounded", Animator, 0);
        GetOnState = new AnimatorState("Base Layer.GetOn", Animator, 0);
        JumpState = new AnimatorState("Base Layer.Jump", Animator, 0);
        FallState = new AnimatorState("Base Layer.Fall", Animator, 0);
        LandState = new AnimatorState("Base Layer.Land", Animator, 0);
    }
}
