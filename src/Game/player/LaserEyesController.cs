using Engine;

namespace App.Player;

/// <summary>The hero's laser eyes; not on any hero yet.</summary>
public sealed class LaserEyesController : Behaviour
{
    /// <summary>The laser is on.</summary>
    public bool ociZaply;
}
