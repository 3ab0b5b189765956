using System.Numerics;

namespace Engine;

/// <summary>Where a finger is in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved this frame.</summary>
    Moved,
    /// <summary>The finger touches and stands still.</summary>
    Stationary,
    /// <summary>The finger lifted this frame.</summary>
    Ended,
    /// <summary>The system took the finger away (focus lost, pointer locked); no click follows.</summary>
    Canceled,
}

/// <summary>One finger of this frame. On desktop the left mouse button is finger 0.</summary>
/// <param name="FingerId">The finger's id, the same for its whole life.</param>
/// <param name="Position">Screen point: origin bottom-left, y up, pixels.</param>
/// <param name="DeltaPosition">Movement since the last frame, in pixels.</param>
/// <param name="Phase">Where the finger is in its life.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>Whether the finger lifted or was taken away this frame.</summary>
    public bool HasEnded => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
