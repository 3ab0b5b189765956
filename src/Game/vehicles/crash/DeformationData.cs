using Engine;

namespace App.Vehicles.Crash;

/// <summary>One dentable part of a car as its damage evaluation weighs it: the part and the volume its collider fills.</summary>
public sealed class DeformationData
{
    public DeformationData(Deformable deformable)
    {
        ArgumentNullException.ThrowIfNull(deformable);
        this.deformable = deformable;
        uid = deformable.InstanceId;
        collider = deformable.GetComponent<Collider>();
        if (collider is not null)
        {
            var size = collider.Bounds.Size;
            colliderVolume = size.X * size.Y * size.Z;
        }
    }

    public int uid { get; }
    public Collider? collider { get; }
    public Deformable deformable { get; }
    public float colliderVolume { get; }
}
