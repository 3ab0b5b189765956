using Engine;

namespace Content.Player;

/// <summary>
/// The hero's ways of getting about beyond his feet: the climb, the rope and the flight, each added by its own part
/// of this class. The hero template adds the kit after the combat kit and before every child joins the hero's layer.
/// </summary>
public static partial class TraversalKit
{
    /// <summary>Adds every traversal part that is built to the hero on <paramref name="root"/>.</summary>
    public static void AddToHero(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        AddClimb(root);
        AddRope(root);
        AddFlight(root);
    }

    static partial void AddClimb(GameObject root);

    static partial void AddRope(GameObject root);

    static partial void AddFlight(GameObject root);
}
