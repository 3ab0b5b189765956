using Engine;

namespace App.AI;

/// <summary>
/// Steps a combat vehicle's states: each step asks the current state for the next one (the default when it
/// answers none), exits and enters on a change, then updates the current state with the frame's scaled time.
/// </summary>
public abstract class AIStateMachine
{
    private bool warnedNoDefault;

    protected AIStateMachine(IAIEntity entity) => AIEntity = entity;

    public List<AIState> States { get; } = new(8);

    /// <summary>Whether <see cref="Update"/> steps; the owner sets it once the machine is initialised.</summary>
    public bool IsRunning { get; set; }

    public AIState? Current { get; private set; }

    public IAIEntity AIEntity { get; }

    /// <summary>The state run when there is none or the current one answers none.</summary>
    public abstract AIState? DefaultState { get; }

    protected abstract void GenerateStates(List<AIState> states);

    protected virtual void OnInitialize() { }

    public void Initialize()
    {
        GenerateStates(States);
        OnInitialize();
    }

    /// <summary>One step; nothing while the machine is not running.</summary>
    public void Update()
    {
        if (!IsRunning) return;
        var next = GetNextState();
        if (next is null)
        {
            if (!warnedNoDefault)
            {
                warnedNoDefault = true;
                World.Current?.Log.Error("State machine '{0}' has no default state; it does nothing.", GetType().Name);
            }
            return;
        }
        TrySetNewState(next);
        Current!.Update(World.Current?.Time.DeltaTime ?? 0f);
    }

    public void ResetStates()
    {
        for (int i = 0; i < States.Count; i++) States[i].Reset();
    }

    /// <summary>The current state's answer, or the default when there is no current state or it answers none.</summary>
    public AIState? GetNextState() => Current?.GetNextState() ?? DefaultState;

    /// <summary>Makes <paramref name="next"/> current, exiting the old state and entering the new one; nothing when it is already current.</summary>
    public void TrySetNewState(AIState next)
    {
        if (ReferenceEquals(next, Current)) return;
        Current?.Exit();
        next.Enter();
        Current = next;
    }
}
