using System.Numerics;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>One state of a combat vehicle's machine: its entry, update, exit and the choice of the next state.</summary>
public abstract class AIState
{
    protected AIState(IAIEntity entity) => AIEntity = entity;

    /// <summary>The states this one may hand over to, in the order they were added.</summary>
    public List<AIState> Followers { get; } = new(4);

    public IAIEntity AIEntity { get; set; }

    public NavAgent? NavMeshAgent => AIEntity.NavMeshAgent;

    public Vector3 Position => AIEntity.Owner.Transform.Position;

    public void Enter() => OnEnter();

    public void Update(float deltaTime) => OnUpdate(deltaTime);

    public void Exit() => OnExit();

    public void Reset() => OnReset();

    public bool IsValid() => OnIsValid();

    /// <summary>The state to run next: this one to stay, another to hand over, none for the machine's default.</summary>
    public abstract AIState? GetNextState();

    public void AddFollowers(params AIState[] states)
    {
        for (int i = 0; i < states.Length; i++) Followers.Add(states[i]);
    }

    /// <summary>The first follower of class <typeparamref name="T"/> or a class derived from it; none when there is none.</summary>
    public T? GetFollower<T>() where T : AIState
    {
        for (int i = 0; i < Followers.Count; i++)
        {
            if (Followers[i] is T match) return match;
        }
        return null;
    }

    protected virtual void OnEnter() { }

    protected virtual void OnUpdate(float deltaTime) { }

    protected virtual void OnExit() { }

    protected virtual void OnReset() { }

    protected virtual bool OnIsValid() => true;
}
