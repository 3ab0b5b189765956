namespace App.AI;

/// <summary>The gait a walker asks of the body; <see cref="NavmeshWalker.CalculateAgentSpeed"/> turns it into a move magnitude.</summary>
public enum NavmeshWalkerSpeed
{
    Stand = 0,
    Walk = 1,
    Run = 2,
    RunFast = 3,
}
