/*
 * Builds the passenger jobs' spots when the city is built. Build walks the layout's taxi-spot
 * sites, has BuildSpot make an object tree for each, and passes the hospital's spot to a TaxiSpots
 * component on the group. The ring and beam draw from one MarkerParts set, whose ring mesh comes
 * from RingMesh. A spot leaves BuildSpot with its marker inactive and its TaxiSpot disabled, so
 * nothing shows until other code turns them on.
 */
using System.Numerics;
using App.Vehicles.Car;
using Content.City;
using Engine;

namespace Content.PoliceAndTaxi;

/// <summary>
/// The passenger jobs' spots: one per taxi-spot site under "City/TaxiSpots", each with its waiting point and a
/// yellow ring and beam on the road that show while it is in use. The sites stay unclaimed: the passenger quest
/// reads the same waiting points.
/// </summary>
public sealed class TaxiSpotsContributor : ICityContributor
{
    public const string ContributorName = "TaxiSpots";
    public const string GroupPath = "TaxiSpots";
    public const string WaiterName = "WaiterSpawnPosition";
    public const string MarkerName = "SpotMarker";

    public const float RingOuterRadius = 2.5f;
    public const float RingInnerRadius = 2.1f;
    public const int RingSegments = 32;
    /// <summary>
    /// Keeps the flat ring just above the marker point; at the same height as the road the two
    /// surfaces would flicker through each other.
    /// </summary>
    public const float RingLift = 0.03f;
    public const float BeamRadius = 0.4f;
    public const float BeamHeight = 8f;

    public static readonly Color Yellow = new(1f, 0.85f, 0.1f);

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var group = context.Group(GroupPath);
        // One set for the whole loop, so the spots share two meshes and two materials; changing a
        // shared material at run time recolours every spot.
        var parts = new MarkerParts();
        // Stays null when no site is marked as the hospital; with several marked, the last one in
        // layout order wins.
        TaxiSpot? hospital = null;
        foreach (var site in context.Layout.Sites.TaxiSpots)
        {
            var spot = BuildSpot(context.World, group.Transform, "TaxiSpot_" + site.Id, site.SpotMarker, site.Waiter.Yaw, site.Waiter.Position, parts);
            if (site.IsHospital) hospital = spot;
        }
        group.AddComponent<TaxiSpots>(s => s.hospitalSpot = hospital);
    }

    /// <summary>The meshes and materials every spot shares.</summary>
    public sealed class MarkerParts
    {
        public Mesh Ring { get; } = RingMesh();
        public Mesh Beam { get; } = Mesh.Cylinder(BeamRadius, BeamHeight, 16);
        public Material RingMaterial { get; } = Marker("TaxiSpotRing", 0.6f);
        public Material BeamMaterial { get; } = Marker("TaxiSpotBeam", 0.3f);

        private static Material Marker(string name, float alpha) =>
            new(name, new Color(Yellow.R, Yellow.G, Yellow.B, alpha)) { Shader = Material.UnlitShader, ReceiveFog = false };
    }

    /// <summary>One spot: the spot at the marker point with the waiter's heading, its waiting pose and its hidden marker.</summary>
    public static TaxiSpot BuildSpot(World world, Transform parent, string name, Vector3 marker, float yaw, Vector3 waiter, MarkerParts parts)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(parts);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        var go = world.CreateObject(name, parent);
        // Marker and waiter are world positions, so the spot is placed before its children are.
        // The waiting point then gets its own world pose, and moving the spot afterwards would
        // carry the waiter along with it.
        go.Transform.SetPositionAndRotation(marker, rotation);
        var waiting = world.CreateObject(WaiterName, go.Transform);
        waiting.Transform.SetPositionAndRotation(waiter, rotation);
        var shown = world.CreateObject(MarkerName, go.Transform);
        shown.Layer = App.Layers.IgnoreRaycast;
        shown.Transform.LocalPosition = Vector3.Zero;
        var ring = world.CreateObject("Ring", shown.Transform);
        ring.Layer = App.Layers.IgnoreRaycast;
        ring.Transform.LocalPosition = new Vector3(0f, RingLift, 0f);
        ring.AddComponent<MeshFilter>().SharedMesh = parts.Ring;
        ring.AddComponent<MeshRenderer>().SharedMaterial = parts.RingMaterial;
        var beam = world.CreateObject("Beam", shown.Transform);
        beam.Layer = App.Layers.IgnoreRaycast;
        // The cylinder is centred on its origin, so half its height lifts its foot to the marker
        // point: 8 / 2 = 4 makes it span 0 to 8 m.
        beam.Transform.LocalPosition = new Vector3(0f, BeamHeight / 2f, 0f);
        beam.AddComponent<MeshFilter>().SharedMesh = parts.Beam;
        beam.AddComponent<MeshRenderer>().SharedMaterial = parts.BeamMaterial;
        // Hides ring and beam together, since both hang under this object; the spot itself stays
        // active and is only disabled as a component below.
        shown.SetActive(false);
        return go.AddComponent<TaxiSpot>(s =>
        {
            s.waiterSpawnPosition = waiting.Transform;
            s.spotObject = shown;
            s.Enabled = false;
        });
    }

    /// <summary>A flat ring facing up, wound as the engine's generators wind their faces.</summary>
    public static Mesh RingMesh()
    {
        var vertices = new Vector3[RingSegments * 2];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i < RingSegments; i++)
        {
            // Vertices lie in pairs, inner at 2i and outer at 2i + 1, starting on +Z and turning
            // towards +X. With 32 segments each step is 11.25 degrees.
            float a = i * MathF.Tau / RingSegments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            vertices[2 * i] = dir * RingInnerRadius;
            vertices[(2 * i) + 1] = dir * RingOuterRadius;
            normals[2 * i] = normals[(2 * i) + 1] = Vector3.UnitY;
            uv[2 * i] = new Vector2((float)i / RingSegments, 0f);
            uv[(2 * i) + 1] = new Vector2((float)i / RingSegments, 1f);
        }
        var triangles = new List<int>(RingSegments * 6);
        for (int i = 0; i < RingSegments; i++)
        {
            // The modulo closes the ring on the first pair: for i = 31 the next inner vertex is 2
            // * (32 % 32) = 0 and the next outer is 1. Each segment gives two triangles, 192
            // indices in all.
            int inner = 2 * i, outer = inner + 1, nextInner = 2 * ((i + 1) % RingSegments), nextOuter = nextInner + 1;
            Add(triangles, vertices, inner, outer, nextInner);
            Add(triangles, vertices, nextInner, outer, nextOuter);
        }
        var mesh = new Mesh("TaxiSpotRing") { Vertices = vertices, Normals = normals, UV = uv, Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    // Up-facing as the generators' plane: the triangle's cross product points up.
    private static void Add(List<int> triangles, Vector3[] v, int a, int b, int c)
    {
        // Swapping two corners reverses the winding, so a triangle facing down is turned up
        // whatever order the caller used. For the first segment, b - a is (0, 0, 0.4) and c - a
        // about (0.41, 0, -0.04); the cross product's Y is about 0.16, so the order is kept.
        if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).Y < 0f) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
