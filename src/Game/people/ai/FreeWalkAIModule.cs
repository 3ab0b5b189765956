/*
 * Keeps the walker on a random walk: each update compares the walker's command with this module's
 * RandomWalk and orders it again on a mismatch, which also starts the first walk, as there is no
 * OnEnable.
 */
using Engine.Navigation;

namespace App.AI;

/// <summary>A person's default behaviour: walks from one random point to the next.</summary>
public sealed class FreeWalkAIModule : AbstractAIScript
{
    public NavAgent? agent;
    public NavmeshWalker? walker;

    protected override void Awake()
    {
        agent = ComponentsRoot.GetComponentSafe<NavAgent>();
        walker = this.GetComponentSafe<NavmeshWalker>();
    }

    protected override void Update()
    {
        if (walker is not null && !walker.CompareCommand(this, NavmeshWalkerState.RandomWalk)) walker.GoRandom(this, NavmeshWalkerSpeed.Walk);
    }

    protected override void OnDisable() => walker?.Stop();
}
