namespace App.AI;

/// <summary>How a walker steers: along the agent's path, or in a straight line where there is no mesh.</summary>
public enum NavmeshWalkerMode
{
    Navmesh = 0,
    Free = 1,
}
