namespace App.Player;

/// <summary>
/// The hips-bone axis that tells, per rig, whether a fallen body lies on its back or its belly.
/// </summary>
public enum HipsForwardDirection
{
    Up = 0,
    Down = 1,
    Forward = 2,
}
