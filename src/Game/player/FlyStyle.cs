namespace App.Player;

/// <summary>How a hero flies: with constant jet-like forces, or with forces timed by his wings' beats.</summary>
public enum FlyStyle
{
    Mechanic = 0,
    Wings = 1,
}
