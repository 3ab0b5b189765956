using System.Numerics;
using Engine;

namespace App.Vehicles.Crash;

/// <summary>A loose car part that falls off once it is dented past <see cref="impactLimit"/>, or when the driver is thrown out.</summary>
public sealed class DropOff : Behaviour
{
    public const float FallenMass = 0.1f;

    public float impactLimit = 0.1f;
    public bool isDroppedOff;

    private Deformable? listened;

    protected override void Awake()
    {
        listened = GetComponent<Deformable>();
        if (listened is not null) listened.OnDeform += OnDeform;
    }

    protected override void OnDisable()
    {
        if (listened is not null) listened.OnDeform -= OnDeform;
        listened = null;
    }

    public void OnDeform(Deformable deformable)
    {
        if (isDroppedOff || deformable is null) return;
        if (deformable.StructuralDamage > impactLimit) Process();
    }

    public void Now()
    {
        if (!isDroppedOff) Process();
    }

    /// <summary>Detaches the part at its pose and lets it fall and tumble as a light body of its own.</summary>
    public void Process()
    {
        // A door lying in the road is no longer the car's door: the car's driver would turn it there.
        if (Transform.Parent?.GameObject.GetComponentInParent<VehicleComponents>() is { } hub)
        {
            if (ReferenceEquals(hub.door, Transform)) hub.door = null;
            if (ReferenceEquals(hub.passengerDoor, Transform)) hub.passengerDoor = null;
        }
        GameObject.Tag = Tags.FallenVehiclePart;
        // A part without a collider (a door is one while on the car) would fall through the world.
        if (GetComponent<Collider>() is null && LocalMeshBounds() is { } bounds)
            GameObject.AddComponent<BoxCollider>(c =>
            {
                c.Center = bounds.Center;
                c.Size = Vector3.Max(bounds.Size, new Vector3(0.02f));
            });
        Transform.SetParent(null, keepWorldPose: true);
        var body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        body.Mass = FallenMass;
        // On its own now: it dents from its own hits.
        if (GetComponent<Deformable>() is { } dent) dent.DentsFromOwnContacts = true;
        if (GetComponent<Destroy>() is null) GameObject.AddComponent<Destroy>();
        isDroppedOff = true;
    }

    /// <summary>The bounds of this object's and its children's meshes in this object's frame.</summary>
    private Bounds? LocalMeshBounds()
    {
        Bounds? result = null;
        var toLocal = Transform.WorldToLocalMatrix;
        foreach (var filter in GameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.SharedMesh is not { } mesh) continue;
            var b = mesh.Bounds;
            var m = filter.Transform.LocalToWorldMatrix * toLocal;
            var min = b.Min;
            var max = b.Max;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var p = Vector3.Transform(corner, m);
                if (result is { } r)
                {
                    r.Encapsulate(p);
                    result = r;
                }
                else result = new Bounds(p, Vector3.Zero);
            }
        }
        return result;
    }
}
