using System.Numerics;
using Engine;

namespace App.GUI;

/// <summary>
/// The minimap's edge arrow: shown once the target lies near or beyond the rim of the visible disc, turned about
/// the screen's z axis towards it (counter-clockwise is positive, so a target to the right turns it clockwise).
/// </summary>
public static class MapCursor
{
    /// <summary>The arrow shows a little before the target leaves the disc.</summary>
    public const float RimFactor = 1.05f;

    public static bool IsShown(Vector3 hero, Vector3 target, float orthographicSize)
    {
        var d = Flat(target - hero);
        return d.Length() * RimFactor > MathF.Abs(orthographicSize);
    }

    /// <param name="cameraForward">The main camera's forward direction.</param>
    /// <param name="sideInCamera">The x of the target's offset in the camera's local axes.</param>
    public static float ZRotation(Vector3 hero, Vector3 target, Vector3 cameraForward, float sideInCamera)
    {
        float angle = Vec3.Angle(Flat(cameraForward), Flat(target - hero));
        return sideInCamera >= 0f ? -angle : angle;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>The two slots of tank (or mech) spawn points that the minimap follows.</summary>
public sealed class SpawnPointSlots<T> where T : class
{
    private readonly T?[] slots;

    public SpawnPointSlots(int count = 2) => slots = new T?[count];

    public int Count => slots.Length;

    public T? this[int index] => slots[index];

    /// <summary>The slot the point takes, or −1 when it holds one already or no slot is free.</summary>
    public int Activate(T point)
    {
        if (Array.IndexOf(slots, point) >= 0) return -1;
        int free = Array.IndexOf(slots, null);
        if (free < 0) return -1;
        slots[free] = point;
        return free;
    }

    /// <summary>The slot the point held (now empty), or −1 when it held none.</summary>
    public int IndexOf(T point) => Array.IndexOf(slots, point);

    public void Clear(int index) => slots[index] = null;
}
