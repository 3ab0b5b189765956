using System.Numerics;

namespace Engine;

/// <summary>What a pointer handler is told: which finger, where it is and how far it moved.</summary>
/// <param name="FingerId">The finger (0 is the mouse on desktop).</param>
/// <param name="Position">Screen point: origin bottom-left, y up, pixels.</param>
/// <param name="Delta">Movement since the last frame, in pixels.</param>
/// <param name="PressPosition">Where the finger went down.</param>
public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);
