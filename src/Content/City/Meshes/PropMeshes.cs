using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>The shared meshes of the street props, one per kind, in the prop's own space (forward +z faces the road).</summary>
public static class PropMeshes
{
    public static Mesh Lamp() => SceneryMeshes.ToMesh("ELStreetLamp", s =>
    {
        var pole = new Color32(70, 74, 78, 255);
        // Kept lean: nine hundred of them stand in the city, each drawn with its own triangles.
        SceneryMeshes.Prism(s, Vector3.Zero, 0.1f, 0f, 6f, 4, pole, cap: false);
        SceneryMeshes.Box(s, new BoxVolume(new Vector3(0, 5.9f, 0.6f), new Vector3(0.1f, 0.1f, 1.2f), 0f), pole, pole);
        SceneryMeshes.Box(s, new BoxVolume(new Vector3(0, 5.82f, 1.2f), new Vector3(0.3f, 0.16f, 0.55f), 0f), new Color32(250, 240, 190, 255), pole);
    });

    public static Mesh TrashBin() => SceneryMeshes.ToMesh("TrashBin", s =>
    {
        SceneryMeshes.Prism(s, Vector3.Zero, 0.3f, 0f, 0.98f, 6, new Color32(52, 84, 60, 255), cap: true);
    });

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
