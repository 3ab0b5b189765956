using System.Numerics;
using App.Quests;
using Engine;

namespace Content.Progression;

/// <summary>
/// What the vehicle steps show in the world: a flat yellow ring on each drive waypoint (its object is active only
/// while it is the current one) and the delivery zone, a trigger box on the step's object with a translucent green
/// box of its size (the step's object is active only while the step runs). Unlit and clear of the fog, as the markers.
/// </summary>
public static class QuestZoneVisuals
{
    public const string RingName = "Ring";
    public const string ZoneBoxName = "ZoneBox";

    /// <summary>How wide the ring's band is, inward from its radius, and how far above the road it floats.</summary>
    public const float RingWidth = 0.35f;
    public const float RingLift = 0.05f;

    public static readonly Color RingColor = MarkerTemplates.Yellow with { A = 0.5f };
    public static readonly Color ZoneColor = new(0.2f, 0.9f, 0.3f, 0.3f);

    /// <summary>A waypoint under a drive step at a world position, with its ring of <paramref name="radius"/> (the step's reach distance).</summary>
    public static ObjectiveWaypoint Waypoint(SceneBuilder b, Transform driveStep, string name, Vector3 position, float radius)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(driveStep);
        var go = b.CreateObject(name, driveStep);
        go.Transform.Position = position;
        var waypoint = go.AddComponent<ObjectiveWaypoint>();
        AddWaypointRing(go, radius);
        return waypoint;
    }

    /// <summary>The flat ring on a waypoint's object.</summary>
    public static GameObject AddWaypointRing(GameObject waypoint, float radius)
    {
        ArgumentNullException.ThrowIfNull(waypoint);
        if (!(radius > RingWidth)) throw new ArgumentOutOfRangeException(nameof(radius), radius, $"A waypoint ring needs a radius above {RingWidth} m.");
        var ring = waypoint.World.CreateObject(RingName, waypoint.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, RingLift, 0f);
        ring.AddComponent<MeshFilter>().SharedMesh = Ring(radius, RingWidth, 48);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material("WaypointRing", RingColor) { Shader = Material.UnlitShader, ReceiveFog = false };
        return ring;
    }

    /// <summary>The delivery zone on a delivery step's object: a trigger box of <paramref name="size"/> standing on it and the green box that shows it.</summary>
    public static BoxCollider AddDeliveryZone(GameObject deliveryStep, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(deliveryStep);
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(size), size, "A delivery zone needs a positive size.");
        var centre = new Vector3(0f, size.Y / 2f, 0f);
        var trigger = deliveryStep.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = centre;
            c.IsTrigger = true;
        });
        var box = deliveryStep.World.CreateObject(ZoneBoxName, deliveryStep.Transform);
        box.Transform.LocalPosition = centre;
        box.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(size);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material("DeliveryZone", ZoneColor) { Shader = Material.UnlitShader, ReceiveFog = false };
        return trigger;
    }

    /// <summary>A flat band between <paramref name="radius"/> − <paramref name="width"/> and <paramref name="radius"/>, seen from above and below.</summary>
    public static Mesh Ring(float radius, float width, int segments)
    {
        float inner = radius - width;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var up in new[] { 1f, -1f })
        {
            for (int i = 0; i < segments; i++)
            {
                float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
                var o0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
                var o1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
                var i0 = o0 * (inner / radius);
                var i1 = o1 * (inner / radius);
                Quad(o0, o1, i1, i0, new Vector3(0f, up, 0f), positions, normals, triangles);
            }
        }
        return new Mesh("WaypointRing") { Vertices = positions.ToArray(), Normals = normals.ToArray(), UV = new Vector2[positions.Count], Triangles = triangles.ToArray() };
    }

    // Two triangles turned so that their front (a to b cross a to c, as the generators wind) faces the normal.
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, List<Vector3> positions, List<Vector3> normals, List<int> triangles)
    {
        foreach (var (p, q, r) in new[] { (a, b, c), (a, c, d) })
        {
            var (q2, r2) = Vector3.Dot(Vector3.Cross(q - p, r - p), normal) < 0f ? (r, q) : (q, r);
            foreach (var v in new[] { p, q2, r2 })
            {
                triangles.Add(positions.Count);
                positions.Add(v);
                normals.Add(normal);
            }
        }
    }
}
