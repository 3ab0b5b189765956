using System.Numerics;
using App.Vehicles;
using Engine;

namespace Content.Rides;

/// <summary>What <see cref="StreetVehicleTemplateBuilder"/> has built when a kind adds its own parts, and the hub slots the kind fills.</summary>
public sealed class StreetVehicleParts
{
    internal StreetVehicleParts(GameObject root, Rigidbody body, WheelCollider[] wheels, GameObject defaultColliders, GameObject playerColliders, StreetVehicleDesign design)
    {
        Root = root;
        Body = body;
        Wheels = wheels;
        DefaultColliders = defaultColliders;
        PlayerColliders = playerColliders;
        Design = design;
    }

    public GameObject Root { get; }
    public Rigidbody Body { get; }

    /// <summary>The wheel hubs in the design's order.</summary>
    public WheelCollider[] Wheels { get; }

    public GameObject DefaultColliders { get; }
    public GameObject PlayerColliders { get; }
    public StreetVehicleDesign Design { get; }

    public Transform? LeftHandle { get; set; }
    public Transform? RightHandle { get; set; }
    public Transform? LeftPedal { get; set; }
    public Transform? RightPedal { get; set; }

    /// <summary>A new child of <paramref name="parent"/> (the root when null) at <paramref name="localPosition"/>.</summary>
    public GameObject Child(string name, Vector3 localPosition, GameObject? parent = null)
    {
        var go = Root.World.CreateObject(name, (parent ?? Root).Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A drawn child: <paramref name="mesh"/> in <paramref name="materials"/>, seen up to the street props' distance.</summary>
    public GameObject Drawn(string name, Vector3 localPosition, Mesh mesh, Material[] materials, GameObject? parent = null)
    {
        var go = Child(name, localPosition, parent);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = materials;
            r.DrawDistance = StreetVehicleTemplateBuilder.DrawDistance;
        });
        return go;
    }
}
