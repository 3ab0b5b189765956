using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>
/// Where the city meets the physics layer: the layer matrix, the city's static colliders and the props'
/// colliders. A collider without a rigid body is static, so these are plain collider components.
/// </summary>
internal static class CityPhysics
{
    /// <summary>Whether colliders are really added.</summary>
    public static bool Available => true;

    /// <summary>Switches off collisions between the given layer pairs in the world's physics.</summary>
    public static void ApplyLayerMatrix(World world, IEnumerable<(int A, int B)> pairs)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(pairs);
        var physics = world.Physics();
        foreach (var (a, b) in pairs) physics.IgnoreLayerCollision(a, b, true);
    }

    /// <summary>Adds every planned collider to its object; answers how many were added.</summary>
    public static int AddColliders(CityColliderPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        foreach (var s in plan.Plans)
        {
            switch (s.Shape)
            {
                case StaticShape.Box:
                    s.Owner.AddComponent<BoxCollider>(c =>
                    {
                        c.Center = s.Center;
                        c.Size = s.Size;
                        c.IsTrigger = s.IsTrigger;
                    });
                    break;
                case StaticShape.Cylinder:
                    s.Owner.AddComponent<CylinderCollider>(c =>
                    {
                        c.Center = s.Center;
                        c.Radius = s.Radius;
                        c.Height = s.Height;
                    });
                    break;
                case StaticShape.Capsule:
                    s.Owner.AddComponent<CapsuleCollider>(c =>
                    {
                        c.Center = s.Center;
                        c.Radius = s.Radius;
                        c.Height = s.Height;
                    });
                    break;
                default:
                    s.Owner.AddComponent<MeshCollider>(c =>
                    {
                        c.Mesh = s.Mesh;
                        c.Convex = s.Shape == StaticShape.ConvexHull;
                    });
                    break;
            }
        }
        return plan.Count;
    }

    /// <summary>Adds a street prop's collider to its root: a capsule for the lamp, cylinders for bins, hydrants and bollards, a box for the bench.</summary>
    public static void AddPropCollider(GameObject root, PropKind kind)
    {
        ArgumentNullException.ThrowIfNull(root);
        switch (kind)
        {
            case PropKind.StreetLamp:
                root.AddComponent<CapsuleCollider>(c =>
                {
                    c.Center = new Vector3(0f, 3f, 0f);
                    c.Radius = 0.12f;
                    c.Height = 6f;
                });
                break;
            case PropKind.Bench:
                root.AddComponent<BoxCollider>(c =>
                {
                    c.Center = new Vector3(0f, 0.47f, -0.02f);
                    c.Size = new Vector3(1.8f, 0.94f, 0.5f);
                });
                break;
            default:
                var (radius, height) = kind switch
                {
                    PropKind.TrashBin => (0.32f, 0.98f),
                    PropKind.Hydrant => (0.16f, 0.75f),
                    _ => (0.105f, 0.9f),
                };
                root.AddComponent<CylinderCollider>(c =>
                {
                    c.Center = new Vector3(0f, height / 2, 0f);
                    c.Radius = radius;
                    c.Height = height;
                });
                break;
        }
    }
}
