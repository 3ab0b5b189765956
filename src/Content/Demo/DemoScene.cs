using System.Numerics;
using Engine;

namespace Content.Demo;

/// <summary>
/// The walking-skeleton demo: a capsule walked with WASD over a ground with a few buildings, seen by
/// a following camera. It proves input, components, transforms, the frame and the renderer together.
/// </summary>
public static class DemoScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Demo";

    /// <summary>The name of the walking capsule.</summary>
    public const string WalkerName = "Walker";

    /// <summary>Registers the demo as a tool scene: the game's own scenes lead the build list.</summary>
    public static void Register(World world) => world.Scenes.Register(new ToolSceneDefinition(Name, Build));

    /// <summary>Builds the demo into a scene.</summary>
    public static void Build(SceneBuilder b)
    {
        var settings = b.RenderSettings;
        settings.AmbientColor = new Color(0.35f, 0.37f, 0.42f);
        settings.FogEnabled = true;
        settings.FogColor = new Color(0.62f, 0.70f, 0.80f);
        settings.FogStart = 150f;
        settings.FogEnd = 300f;

        var ground = b.CreateObject("Ground");
        ground.Layer = 20;
        ground.IsStatic = true;
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(200f, 200f, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", new Color(0.42f, 0.50f, 0.38f));

        var rng = new RandomSource(7);
        var wall = new[]
        {
            new Material("Concrete", new Color(0.62f, 0.60f, 0.57f)),
            new Material("Brick", new Color(0.55f, 0.36f, 0.30f)),
            new Material("Glass", new Color(0.40f, 0.50f, 0.62f)),
        };
        var boxMesh = Mesh.Box(Vector3.One);
        int index = 0;
        for (int gx = -2; gx <= 2; gx++)
        {
            for (int gz = -1; gz <= 2; gz++)
            {
                // Leave the walker's street (x near 0) and the marker's corner free.
                if (gx == 0 || (gx == 1 && gz == 1) || index >= 12) continue;
                float height = rng.Range(4f, 20f);
                var size = new Vector3(rng.Range(7f, 11f), height, rng.Range(7f, 11f));
                var building = b.CreateObject($"Building{index:00}");
                building.IsStatic = true;
                building.Transform.LocalPosition = new Vector3(gx * 16f + rng.Range(-1.5f, 1.5f), height * 0.5f, gz * 18f + rng.Range(-2f, 2f));
                building.Transform.LocalScale = size;
                building.AddComponent<MeshFilter>().SharedMesh = boxMesh;
                building.AddComponent<MeshRenderer>().SharedMaterial = wall[index % wall.Length];
                index++;
            }
        }

        // Pure red, unlit and unfogged, right of and ahead of the walker's path: the smoke test
        // finds it in the right half of the picture only if the handedness is right.
        var marker = b.CreateObject("HandednessMarker");
        marker.Transform.LocalPosition = new Vector3(6f, 1f, 20f);
        marker.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        marker.AddComponent<MeshFilter>().SharedMesh = boxMesh;
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Marker", new Color(1f, 0f, 0f)) { Shader = "Unlit", ReceiveFog = false };

        var walker = b.CreateObject(WalkerName);
        walker.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        walker.AddComponent<MeshFilter>().SharedMesh = Mesh.Capsule(0.4f, 1.8f, 16);
        walker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Walker", new Color(0.95f, 0.75f, 0.20f));
        walker.AddComponent<DemoWalker>();

        var sun = b.CreateObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.96f, 0.88f);
            l.Intensity = 1f;
        });

        var cam = b.CreateObject("MainCamera");
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>(c =>
        {
            c.FarClipPlane = 300f;
            c.BackgroundColor = settings.FogColor;
        });
        cam.AddComponent<DemoFollowCamera>().Target = walker.Transform;

        b.CreateObject("Overlay").AddComponent<DemoOverlay>();
    }
}
