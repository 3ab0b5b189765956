using System.Numerics;
using Engine;
using Engine.Physics;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// The box round a vehicle's solid colliders, in its root's frame, read once off the model: what a manoeuvre that
/// sets the vehicle's pose, or drives it without looking, would sweep through.
/// </summary>
public sealed class BodyBox
{
    private const int Mask = ~((1 << Layers.Ground) | (1 << Layers.TrafficNode));

    private readonly Transform root;
    private readonly Collider[] buffer = new Collider[16];

    private readonly Vector3 centre;
    private readonly Vector3 half;

    private BodyBox(Transform root, Vector3 centre, Vector3 half)
    {
        this.root = root;
        this.centre = centre;
        this.half = half;
    }

    /// <summary>The box round the solid box colliders under <paramref name="root"/>; null when it has none.</summary>
    public static BodyBox? Read(Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in root.GameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (box.IsTrigger) continue;
            var h = box.Size / 2f;
            for (int i = 0; i < 8; i++)
            {
                var corner = box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var local = root.InverseTransformPoint(box.Transform.TransformPoint(corner));
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        return min.X <= max.X ? new BodyBox(root, (min + max) / 2f, (max - min) / 2f) : null;
    }

    /// <summary>Whether the body, at that pose, would stand in another vehicle.</summary>
    public bool VehicleAt(Vector3 position, Quaternion rotation) => VehicleIn(position + Vector3.Transform(centre, rotation), half, rotation);

    /// <summary>
    /// Whether another vehicle stands within <paramref name="length"/> of the body's front (<paramref name="direction"/>
    /// 1) or its back (-1), across the body's width.
    /// </summary>
    public bool VehicleInWay(float direction, float length)
    {
        float z = centre.Z + (MathF.Sign(direction) * (half.Z + (length / 2f)));
        var rotation = root.Rotation;
        return VehicleIn(root.Position + Vector3.Transform(centre with { Z = z }, rotation), half with { Z = length / 2f }, rotation);
    }

    private bool VehicleIn(Vector3 at, Vector3 extents, Quaternion rotation)
    {
        int n = root.GameObject.Physics().OverlapBoxNonAlloc(at, extents, buffer, rotation, Mask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var other = buffer[i].AttachedBodyObject;
            if (ReferenceEquals(other, root.GameObject) || other.Transform.IsChildOf(root)) continue;
            if (other.GetComponent<VehicleComponents>() is not null) return true;
        }
        return false;
    }
}
