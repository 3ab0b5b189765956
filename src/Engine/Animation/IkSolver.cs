using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Two-bone inverse kinematics and the head look-at, on world transforms. Both only rotate bones, so every
/// bone length stays as it was.
/// </summary>
public static class IkSolver
{
    /// <summary>The largest turn of the look-at from the animated pose, in degrees.</summary>
    public const float LookAtLimit = 60f;

    /// <summary>
    /// Bends a limb (upper, lower, end) so that the end reaches towards <paramref name="goal"/>: the target lies
    /// between the end's current position and the goal by <paramref name="positionWeight"/>; the bend stays in the
    /// plane of the current pose (or that of <paramref name="hint"/>, a direction, when the limb is straight); an
    /// unreachable target stretches the limb straight towards it. Then the end's world rotation turns towards
    /// <paramref name="goalRotation"/> by <paramref name="rotationWeight"/>.
    /// </summary>
    public static void SolveLimb(Transform upper, Transform lower, Transform end, Vector3 goal, float positionWeight,
        Quaternion goalRotation, float rotationWeight, Vector3 hint)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(lower);
        ArgumentNullException.ThrowIfNull(end);
        positionWeight = Math.Clamp(positionWeight, 0f, 1f);
        if (positionWeight > 0f)
        {
            var a = upper.Position;
            var b = lower.Position;
            var c = end.Position;
            var target = Vector3.Lerp(c, goal, positionWeight);
            float l1 = Vector3.Distance(a, b);
            float l2 = Vector3.Distance(b, c);
            var toTarget = target - a;
            float d = toTarget.Length();
            if (l1 > 1e-6f && l2 > 1e-6f && d > 1e-6f)
            {
                var dir = toTarget / d;
                // The side the middle joint bends to: that of the pose, or the hint when the limb is straight.
                var bend = (b - a) - (dir * Vector3.Dot(b - a, dir));
                if (bend.LengthSquared() < 1e-8f * l1 * l1)
                {
                    bend = hint - (dir * Vector3.Dot(hint, dir));
                    if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(dir);
                }
                bend = Vector3.Normalize(bend);
                float reach = Math.Clamp(d, MathF.Abs(l1 - l2) + 1e-5f, l1 + l2);
                float cosA = Math.Clamp(((l1 * l1) + (reach * reach) - (l2 * l2)) / (2f * l1 * reach), -1f, 1f);
                float sinA = MathF.Sqrt(MathF.Max(0f, 1f - (cosA * cosA)));
                var newB = a + (dir * (l1 * cosA)) + (bend * (l1 * sinA));
                upper.Rotation = Mathx.FromToRotation(b - a, newB - a) * upper.Rotation;
                var bNow = lower.Position;
                var cNow = end.Position;
                var endTarget = d > l1 + l2 ? a + (dir * (l1 + l2)) : target;
                lower.Rotation = Mathx.FromToRotation(cNow - bNow, endTarget - bNow) * lower.Rotation;
            }
        }
        rotationWeight = Math.Clamp(rotationWeight, 0f, 1f);
        if (rotationWeight > 0f) end.Rotation = Quat.Slerp(end.Rotation, goalRotation, rotationWeight);
    }

    /// <summary>
    /// Turns the head (and a third of the turn on the chest) so that the head's forward points at
    /// <paramref name="point"/>, by <paramref name="weight"/>, at most <see cref="LookAtLimit"/> degrees from the animated pose.
    /// </summary>
    public static void LookAt(Transform head, Transform? chest, Vector3 point, float weight)
    {
        ArgumentNullException.ThrowIfNull(head);
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0f) return;
        var animated = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        var wanted = (point - head.Position).SafeNormalized();
        if (wanted == Vector3.Zero) return;
        float angle = MathF.Min(Vec3.Angle(animated, wanted), LookAtLimit) * weight;
        if (angle <= 1e-4f) return;
        if (chest is not null)
        {
            var chestTurn = Mathx.FromToRotation(animated, Vec3.RotateTowards(animated, wanted, angle / 3f, 0f));
            chest.Rotation = chestTurn * chest.Rotation;
            // The head moved with the chest; aim again from where it now stands.
            wanted = (point - head.Position).SafeNormalized();
            if (wanted == Vector3.Zero) return;
            angle = MathF.Min(Vec3.Angle(animated, wanted), LookAtLimit) * weight;
        }
        var final = Vec3.RotateTowards(animated, wanted, angle, 0f);
        var now = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        head.Rotation = Mathx.FromToRotation(now, final) * head.Rotation;
    }

    private static Vector3 Perpendicular(Vector3 v) =>
        MathF.Abs(v.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(v, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(v, Vector3.UnitX));
}
