using System.Numerics;

namespace App.Skatepark;

/// <summary>
/// The shape of a vert ramp in its own space, shared by every ramp object built from it. The city makes one per
/// kind of ramp for each city it builds, so nothing of it outlives its world.
/// </summary>
public sealed class RampData
{
    /// <summary>The normal of the vertical wall, pointing out of the wall into the pipe; zero for a ramp without one.</summary>
    public Vector3 vertNormal;

    /// <summary>A point on the coping, the top edge of the wall.</summary>
    public Vector3 copingPosition;

    /// <summary>The height along the ramp's up axis from which the wall counts as vertical.</summary>
    public float minVertY;

    /// <summary>A corner piece: its vert jumps get no extra upward push.</summary>
    public bool isCorner;

    /// <summary>Whether an editor draws the ramp's markers; the game never reads it.</summary>
    public bool drawGizmo;
}
