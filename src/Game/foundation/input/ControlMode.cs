namespace App.Util;

/// <summary>How the game is played: the two touch modes read on-screen controls, keyboard reads keys and mouse.</summary>
public enum ControlMode
{
    Simple = 1,
    Touch = 2,
    Keyboard = 3,
}
