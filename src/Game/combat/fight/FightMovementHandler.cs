using App.Player.FightSystem.Definition;
using App.Util;
using Engine;
using Engine.Animation;

namespace App.Player.FightSystem;

/// <summary>
/// Plays one fight move on an animator and follows it through its states: which animation of the move is
/// current, how much of it has played and remains, and whether the animator has left the move.
/// </summary>
public sealed class FightMovementHandler
{
    /// <summary>The path of the fight state machine every fight animation's state lies under.</summary>
    public const string StatePrefix = "Base Layer.AdvancedFightMachine.";

    private const float DefaultTransition = 0.25f;

    private readonly Animator? animator;
    private readonly Health? health;

    public delegate void MovementChangeEventHandler(FightMovementDefinition? oldMovement, FightMovementDefinition? newMovement);

    public delegate void AnimationChangeEventHandler(AnimationDefinition? oldAnimation, AnimationDefinition? newAnimation);

    public FightMovementHandler(Animator? animator, Health? health)
    {
        this.animator = animator;
        this.health = health;
    }

    public event MovementChangeEventHandler? OnMovementChange;

    public event AnimationChangeEventHandler? OnAnimationChange;

    /// <summary>The running move, or null.</summary>
    public FightMovementDefinition? Definition { get; private set; }

    /// <summary>The last move started; kept after it ends.</summary>
    public FightMovementDefinition? LastDefinition { get; private set; }

    /// <summary>The current animation of the running move, or null.</summary>
    public AnimationDefinition? AnimationDefinition { get; private set; }

    public float exceedAnimationTime;
    public float remainingAnimationTime;
    public bool isInTransition;
    public float runTime;

    /// <summary>Counts <paramref name="definition"/> as the last move without playing it (a move another power stood in for).</summary>
    public void RecordAsLast(FightMovementDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        LastDefinition = definition;
    }

    public void Run(FightMovementDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var oldMovement = Definition;
        var oldAnimation = AnimationDefinition;
        runTime = Now();
        Definition = definition;
        LastDefinition = definition;
        AnimationDefinition = definition.animations.Count > 0 ? definition.animations[0] : null;
        if (AnimationDefinition is { } first && animator is not null)
        {
            float duration = first.useCustomTransition ? first.customTransitionDuration : DefaultTransition;
            animator.CrossFade(first.Hash, duration, 0);
        }
        isInTransition = true;
        exceedAnimationTime = 0f;
        remainingAnimationTime = 999f;
        OnMovementChange?.Invoke(oldMovement, definition);
        OnAnimationChange?.Invoke(oldAnimation, AnimationDefinition);
    }

    public void Clear()
    {
        var oldMovement = Definition;
        var oldAnimation = AnimationDefinition;
        Definition = null;
        AnimationDefinition = null;
        isInTransition = false;
        exceedAnimationTime = 0f;
        remainingAnimationTime = 0f;
        if (oldMovement is not null) OnMovementChange?.Invoke(oldMovement, null);
        if (oldAnimation is not null) OnAnimationChange?.Invoke(oldAnimation, null);
    }

    /// <summary>Follows the animator; the frame in which the move started is skipped, as its cross-fade has not begun.</summary>
    public void UpdateStates()
    {
        if (Definition is null || animator is null) return;
        if (runTime == Now()) return;
        var current = animator.GetCurrentState(0);
        var next = animator.GetNextState(0);
        int hashBefore = AnimationDefinition?.Hash ?? 0;
        StateInfo timing;
        if (hashBefore != 0 && hashBefore == next.FullPathHash) timing = next;
        else if (TryUpdateAnimationDefinition(next)) timing = next;
        else if (hashBefore != 0 && hashBefore == current.FullPathHash) timing = current;
        else if (TryUpdateAnimationDefinition(current)) timing = current;
        else
        {
            Clear();
            return;
        }
        exceedAnimationTime = timing.Length * timing.NormalizedTime;
        remainingAnimationTime = timing.Length * (1f - timing.NormalizedTime);
        isInTransition = animator.IsInTransition(0);
    }

    /// <summary>Makes the move's animation of <paramref name="comparingStateInfo"/>'s state current, when another one matches.</summary>
    public bool TryUpdateAnimationDefinition(StateInfo comparingStateInfo)
    {
        if (Definition is null || comparingStateInfo.FullPathHash == 0) return false;
        foreach (var animation in Definition.animations)
        {
            if (ReferenceEquals(animation, AnimationDefinition) || animation.Hash != comparingStateInfo.FullPathHash) continue;
            var old = AnimationDefinition;
            AnimationDefinition = animation;
            OnAnimationChange?.Invoke(old, animation);
            return true;
        }
        return false;
    }

    public bool MustExit() =>
        !isInTransition && AnimationDefinition is not null && remainingAnimationTime <= AnimationDefinition.maxRemainExitTime;

    /// <summary>Whether <paramref name="definition"/> (the running move when null) ends in the ragdoll.</summary>
    public bool WillRagdollize(FightMovementDefinition? definition = null)
    {
        var d = definition ?? Definition;
        if (d is null) return false;
        return d.alwaysRagdollize || (health is not null && health.Dead());
    }

    public bool MustRagdollize() =>
        Definition is not null && WillRagdollize(null) && exceedAnimationTime >= Definition.ragdollTime;

    private static float Now() => World.Current?.Time.Time ?? 0f;
}
