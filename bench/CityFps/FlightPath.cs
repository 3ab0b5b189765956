using System.Numerics;
using Content.City;
using Engine;

namespace CityFps;

/// <summary>One stage of the camera's flight: a name and the pose at a share of the stage (0 to 1).</summary>
internal sealed record Stage(string Name, Func<float, (Vector3 Eye, Vector3 Target)> At);

/// <summary>The fixed flight over the shipped city: along the central avenue, across midtown's roofs, and around it all.</summary>
internal static class FlightPath
{
    public static IReadOnlyList<Stage> Stages(CityLayout layout)
    {
        var cols = layout.ColumnLines;
        var rows = layout.RowLines;
        int mid = cols.Count / 2;
        // Street level on the central avenue's inner northbound lane, through the junctions of rows mid and mid + 1.
        float x = cols[mid] + 2.75f;
        float z0 = rows[mid - 1] + 20f, z1 = rows[Math.Min(rows.Count - 1, mid + 1)] + 30f;
        var street = new Stage("street", t =>
        {
            var eye = new Vector3(x, 1.7f, Mathx.Lerp(z0, z1, t));
            return (eye, eye + new Vector3(0f, -0.2f, 30f));
        });
        // Roof level, 40 m up, west to east over the southern midtown blocks.
        float zr = (rows[2] + rows[3]) / 2;
        float xa = cols[1], xb = cols[cols.Count - 2];
        var roofs = new Stage("roofs", t =>
        {
            var eye = new Vector3(Mathx.Lerp(xa, xb, t), 40f, zr);
            return (eye, eye + new Vector3(40f, -8f, 10f));
        });
        // Aerial, 150 m up on a circle round the whole city, looking at its middle.
        float radius = layout.CityRect.Width * 0.55f;
        var aerial = new Stage("aerial", t =>
        {
            float a = t * 2f * MathF.PI;
            var eye = new Vector3(radius * MathF.Sin(a), 150f, -radius * MathF.Cos(a));
            return (eye, new Vector3(0f, 0f, 0f));
        });
        return [street, roofs, aerial];
    }

    /// <summary>A view of the skatepark from its edge, for the last screenshot.</summary>
    public static (Vector3 Eye, Vector3 Target) Skatepark(CityLayout layout)
    {
        var floor = layout.Sites.Skatepark.Floor;
        var eye = new Vector3(floor.MinX - 6f, 9f, floor.MinZ - 6f);
        return (eye, floor.Center(0f));
    }
}
