using System.Numerics;
using Engine;

namespace App.Enemies.Vehicles.Helicopter;

/// <summary>The chin turret: it looks at the hero's marker within 30° up, 45° down and 30° to either side of the nose.</summary>
public sealed class HelicopterAim : Behaviour
{
    public const float MaxXTopAngle = 30f;
    public const float MaxXBottomAngle = 45f;
    public const float MaxYAngle = 30f;

    public Transform? virtualPlayerTransform;
    public Vector3 angles;
    public Vector3 initialEuler;

    protected override void Awake() => initialEuler = Transform.LocalEulerAngles;

    protected override void Update()
    {
        if (!virtualPlayerTransform.Alive()) return;
        var t = Transform;
        // The marker is a scene root: its world position is taken into the turret's parent space first.
        var marker = t.Parent is { } parent ? parent.InverseTransformPoint(virtualPlayerTransform!.Position) : virtualPlayerTransform!.Position;
        var direction = marker - t.LocalPosition;
        if (direction.LengthSquared() < 1e-8f) return;
        var euler = Mathx.LookRotation(direction, Vector3.UnitY).EulerAngles();
        angles = ClampAngles(new Vector3(Wrap(euler.X), Wrap(euler.Y), euler.Z));
        t.LocalRotation = Mathx.Euler(angles.X, angles.Y, initialEuler.Z);
    }

    /// <summary>
    /// The turret's limits on Euler angles in [0, 360): a pitch in (180, 330) gives 330 (30° up) and one in (45, 180)
    /// gives 45 (45° down); a yaw in (180, 330) gives 330 and one in [30, 180] gives 30, a hero straight behind included.
    /// </summary>
    public static Vector3 ClampAngles(Vector3 euler)
    {
        float x = euler.X, y = euler.Y;
        if (x > 180f && x < 360f - MaxXTopAngle) x = 360f - MaxXTopAngle;
        else if (x > MaxXBottomAngle && x < 180f) x = MaxXBottomAngle;
        if (y > 180f && y < 360f - MaxYAngle) y = 360f - MaxYAngle;
        else if (y >= MaxYAngle && y <= 180f) y = MaxYAngle;
        return new Vector3(x, y, euler.Z);
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }
}
