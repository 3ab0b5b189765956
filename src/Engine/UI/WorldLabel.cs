using System.Numerics;

namespace Engine;

/// <summary>
/// A label whose rectangle sits with its pivot on the screen projection of a world point (a transform's
/// position plus an offset, or a fixed point); it is hidden while the point is behind the camera.
/// </summary>
public sealed class WorldLabel : Label
{
    /// <summary>The transform followed; null uses <see cref="WorldPosition"/> alone.</summary>
    public Transform? Target { get; set; }

    /// <summary>The world point (added to the target's position when there is one).</summary>
    public Vector3 WorldPosition { get; set; }

    /// <summary>The camera that projects; null uses the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Whether the point was in front of the camera at the last layout.</summary>
    public bool IsOnScreen { get; private set; }

    internal override bool IsHitTarget => RaycastTarget && IsOnScreen;

    internal override bool Place(ref Matrix3x2 toScreen, Vector2 size, float canvasScale)
    {
        IsOnScreen = false;
        var cam = Camera is not null && Camera.IsAlive ? Camera : Engine.Camera.GetMain(World);
        if (cam is null) return false;
        var point = (Target is not null && Target.IsAlive ? Target.Position : Vector3.Zero) + WorldPosition;
        var screen = cam.WorldToScreenPoint(point);
        if (screen.Z <= 0f) return false;
        IsOnScreen = true;
        var pivot = Rect.Pivot;
        toScreen = Matrix3x2.CreateTranslation(-(size * pivot)) * Matrix3x2.CreateScale(canvasScale)
            * Matrix3x2.CreateTranslation(screen.X, screen.Y);
        return true;
    }
}
