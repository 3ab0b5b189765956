using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>The shared meshes of the street props, one per kind, in the prop's own space (forward +z faces the road).</summary>
public static class PropMeshes
{
    private static readonly Color32 LampPoleColour = new(70, 74, 78, 255);
    private static readonly Color32 BinColour = new(52, 84, 60, 255);

    // The height where a bin's lid sits on its body.
    private const float BinLidBottom = 0.9f;

    // Kept lean: nine hundred of them stand in the city, each drawn with its own triangles.
    public static Mesh Lamp() => SceneryMeshes.ToMesh("ELStreetLamp", s =>
    {
        LampPoleGeometry(s);
        LampHeadGeometry(s);
    });

    /// <summary>The lamp's pole alone, a loose part of a broken lamp.</summary>
    public static Mesh LampPole() => SceneryMeshes.ToMesh("ELStreetLampPole", LampPoleGeometry);

    /// <summary>The lamp's arm and head, the other loose part of a broken lamp.</summary>
    public static Mesh LampHead() => SceneryMeshes.ToMesh("ELStreetLampHead", LampHeadGeometry);

    private static void LampPoleGeometry(IGeometrySink s) => SceneryMeshes.Prism(s, Vector3.Zero, 0.1f, 0f, 6f, 4, LampPoleColour, cap: false);

    private static void LampHeadGeometry(IGeometrySink s)
    {
        SceneryMeshes.Box(s, new BoxVolume(new Vector3(0, 5.9f, 0.6f), new Vector3(0.1f, 0.1f, 1.2f), 0f), LampPoleColour, LampPoleColour);
        SceneryMeshes.Box(s, new BoxVolume(new Vector3(0, 5.82f, 1.2f), new Vector3(0.3f, 0.16f, 0.55f), 0f), new Color32(250, 240, 190, 255), LampPoleColour);
    }

    public static Mesh TrashBin() => SceneryMeshes.ToMesh("TrashBin", s =>
    {
        BinBodyGeometry(s);
        BinLidGeometry(s);
    });

    /// <summary>The bin's body alone, a loose part of a knocked-over bin.</summary>
    public static Mesh BinBody() => SceneryMeshes.ToMesh("TrashBinBody", BinBodyGeometry);

    /// <summary>The bin's lid, the other loose part.</summary>
    public static Mesh BinLid() => SceneryMeshes.ToMesh("TrashBinLid", BinLidGeometry);

    private static void BinBodyGeometry(IGeometrySink s) => SceneryMeshes.Prism(s, Vector3.Zero, 0.3f, 0f, BinLidBottom, 6, BinColour, cap: false);

    private static void BinLidGeometry(IGeometrySink s) => SceneryMeshes.Prism(s, Vector3.Zero, 0.3f, BinLidBottom, 0.98f, 6, BinColour, cap: true);

    public static Mesh Bench() => SceneryMeshes.ToMesh("Bench", s =>
    {
        var wood = new Color32(140, 100, 60, 255);
        var metal = new Color32(60, 60, 62, 255);
        SceneryMeshes.Box(s, new BoxVolume(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f), 0f), wood, wood);
        SceneryMeshes.Box(s, new BoxVolume(new Vector3(0, 0.75f, -0.22f), new Vector3(1.8f, 0.4f, 0.05f), 0f), wood, wood);
        foreach (float x in new[] { -0.8f, 0.8f }) SceneryMeshes.Box(s, new BoxVolume(new Vector3(x, 0.21f, 0), new Vector3(0.06f, 0.42f, 0.45f), 0f), metal, metal);
    });

    public static Mesh Hydrant() => SceneryMeshes.ToMesh("Hydrant", s =>
    {
        var red = new Color32(196, 30, 26, 255);
        SceneryMeshes.Prism(s, Vector3.Zero, 0.15f, 0f, 0.6f, 6, red, cap: false);
        SceneryMeshes.Prism(s, Vector3.Zero, 0.11f, 0.6f, 0.75f, 6, red, cap: true);
        SceneryMeshes.Box(s, new BoxVolume(new Vector3(0, 0.42f, 0), new Vector3(0.42f, 0.1f, 0.1f), 0f), red, red);
    });

    public static Mesh Bollard() => SceneryMeshes.ToMesh("Bollard", s =>
    {
        SceneryMeshes.Prism(s, Vector3.Zero, 0.1f, 0f, 0.75f, 6, new Color32(64, 64, 68, 255), cap: false);
        SceneryMeshes.Prism(s, Vector3.Zero, 0.1f, 0.75f, 0.9f, 6, new Color32(220, 220, 210, 255), cap: true);
    });
}
