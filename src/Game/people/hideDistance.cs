using Engine;

namespace App.AI;

/// <summary>Hides a far-away person's behaviours and children; until people are built it only answers the drivers.</summary>
#pragma warning disable IDE1006 // The type keeps the name the people's code knows it by.
public class hideDistance : Behaviour
#pragma warning restore IDE1006
{
    /// <summary>Shows the person again and stops the distance checks; nothing is hidden yet, so nothing changes.</summary>
    public void ResetStats()
    {
    }
}
