/*
 * Fills a scene with a repeatable load for the renderer: no randomness, so each build gives the
 * same boxes, materials, light and view. Meshes and materials are created once and shared by index
 * over the grid. The camera and fog distances are matched to the size of that grid.
 */
using System.Numerics;
using Engine;

namespace Render.Bench;

/// <summary>2,000 static boxes of four sizes on a 50 × 40 grid in four materials, under one sun and fog, seen from above at 45°.</summary>
internal static class BenchScene
{
    public const int Columns = 50;
    public const int Rows = 40;
    public const float Spacing = 4f;

    public static readonly Vector3[] Sizes =
    [
        new(1.5f, 1.5f, 1.5f),
        new(2f, 3f, 2f),
        new(2.5f, 1f, 2.5f),
        new(1f, 4f, 1f),
    ];

    public static void Build(SceneBuilder b)
    {
        var settings = b.RenderSettings;
        settings.AmbientColor = new Color(0.35f, 0.37f, 0.42f);
        settings.FogEnabled = true;
        settings.FogColor = new Color(0.62f, 0.70f, 0.80f);
        settings.FogStart = 150f;
        settings.FogEnd = 400f;

        var meshes = Sizes.Select(Mesh.Box).ToArray();
        var materials = new[]
        {
            new Material("Concrete", new Color(0.62f, 0.60f, 0.57f)),
            new Material("Brick", new Color(0.55f, 0.36f, 0.30f)),
            new Material("Glass", new Color(0.40f, 0.50f, 0.62f)),
            new Material("Moss", new Color(0.35f, 0.55f, 0.30f)),
        };
        for (int row = 0; row < Rows; row++)
        {
            for (int col = 0; col < Columns; col++)
            {
                // Row-major index: row 2, column 5 gives 105, so size 105 % 4 = 1 and material
                // (105 / 3) % 4 = 3.
                int i = (row * Columns) + col;
                var size = Sizes[i % Sizes.Length];
                var box = b.CreateObject($"Box{i:0000}");
                box.IsStatic = true;
                // Centres the grid on the origin, x from -98 to 98 and z from -78 to 78. Half the
                // height puts the box's base at y = 0.
                box.Transform.Position = new Vector3((col - ((Columns - 1) * 0.5f)) * Spacing, size.Y * 0.5f, (row - ((Rows - 1) * 0.5f)) * Spacing);
                box.AddComponent<MeshFilter>().SharedMesh = meshes[i % meshes.Length];
                // Integer division keeps a material for three boxes running while the size changes
                // with each, so the pairing repeats every 12 boxes.
                box.AddComponent<MeshRenderer>().SharedMaterial = materials[(i / 3) % materials.Length];
            }
        }

        var sun = b.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>(l => l.Type = LightType.Directional);

        var cam = b.CreateObject("Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = new Vector3(0f, 150f, -160f);
        cam.Transform.Rotation = Mathx.Euler(45f, 0f, 0f);
        cam.AddComponent<Camera>(c =>
        {
            // The farthest box centres are about 300 from the camera, inside both the fog's end
            // and this plane.
            c.FarClipPlane = 600f;
            // Matches the fog, so distant boxes fade into the background without a visible edge.
            c.BackgroundColor = settings.FogColor;
        });
    }
}
