using System.Numerics;

namespace App.GUI;

/// <summary>Something the minimap can follow: a quest objective or a quest giver.</summary>
public interface INavigationItem
{
    /// <summary>Where the item is in the world.</summary>
    Vector3 Position { get; }

    /// <summary>Whether the minimap shows the item.</summary>
    bool ShowOnMap { get; }
}
