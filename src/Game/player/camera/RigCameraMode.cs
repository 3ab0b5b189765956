namespace App.Camera;

/// <summary>What the orbit camera frames.</summary>
public enum RigCameraMode
{
    Player = 0,
    Vehicle = 1,
    Wreck = 2,
}
