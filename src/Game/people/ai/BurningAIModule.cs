/*
 * Sends the walker to a random point at RunFast on enabling, and again when findPositionTimer runs
 * out while the agent is enabled.
 */
using Engine.Navigation;

namespace App.AI;

/// <summary>A burning person runs about, to a new random point every 3 to 5 s.</summary>
public sealed class BurningAIModule : AbstractAIScript
{
    public NavAgent? agent;
    public NavmeshWalker? walker;
    public readonly DurationTimer findPositionTimer = new();

    protected override void Awake()
    {
        agent = ComponentsRoot.GetComponentSafe<NavAgent>();
        walker = this.GetComponentSafe<NavmeshWalker>();
    }

    protected override void OnEnable() => NextPoint();

    protected override void Update()
    {
        if (agent is not null && agent.Enabled && findPositionTimer.Done()) NextPoint();
    }

    private void NextPoint()
    {
        walker?.GoRandom(this, NavmeshWalkerSpeed.RunFast);
        findPositionTimer.Run(World.Random.Range(3, 6));
    }

    /// <summary>
    /// The timer is left alone here, because the next OnEnable restarts it through NextPoint.
    /// </summary>
    protected override void OnDisable() => walker?.Stop();
}
