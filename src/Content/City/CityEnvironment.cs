using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>The city's sky, fog and sun, shared by every scene that shows the city's look.</summary>
public static class CityEnvironment
{
    public static readonly Color32 SkyZenith = new(78, 128, 196, 255);
    public static readonly Color32 SkyHorizon = new(196, 210, 224, 255);

    /// <summary>Fog starts and ends at these shares of the camera's far clip.</summary>
    public const float FogStartShare = 0.35f;
    public const float FogEndShare = 0.95f;

    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, -0.40f));
    public static readonly Color32 SunColor = new(255, 244, 225, 255);
    public const float Ambient = 0.42f;

    /// <summary>The camera's far clip until the start-up applies the "Sight" preference.</summary>
    public const float DefaultFarClip = 150f;

    public static Color Horizon => SkyHorizon.ToColor();

    /// <summary>Sets the scene's ambient light and fog and adds the sun and the sky dome.</summary>
    public static void Apply(SceneBuilder b, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(b);
        var settings = b.RenderSettings;
        settings.AmbientColor = new Color(Ambient, Ambient, Ambient);
        settings.FogEnabled = true;
        settings.FogColor = Horizon;
        settings.FogStart = FogStartShare * DefaultFarClip;
        settings.FogEnd = FogEndShare * DefaultFarClip;

        var sun = b.CreateObject("Sun", parent);
        sun.Transform.Rotation = Mathx.LookRotation(SunDirection, Vector3.UnitY);
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = SunColor.ToColor();
            // The lit shader adds ambient and sun, so the sun carries the rest of full light.
            l.Intensity = 1f - Ambient;
        });

        var sky = b.CreateObject("Sky", parent);
        sky.AddComponent<MeshFilter>().SharedMesh = SkyDome.BuildMesh();
        sky.AddComponent<MeshRenderer>().SharedMaterial = new Material("Sky", Color.White)
        {
            Shader = Material.UnlitShader,
            ReceiveFog = false,
            MainTexture = SkyDome.GradientTexture(),
        };
        sky.AddComponent<SkyDome>();
    }

    /// <summary>The main camera every scene starts with: "Main Camera", tagged, with its "Sounds" child.</summary>
    public static GameObject MainCamera(SceneBuilder b, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(b);
        var cam = b.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = DefaultFarClip;
            c.BackgroundColor = Horizon;
            c.CullingMask = ~(1 << CityLayers.MiniMap);
        });
        cam.AddComponent<FogFollowsFarClip>();
        b.CreateObject("Sounds", cam.Transform);
        return cam;
    }

    /// <summary>The far clip a camera really projects with, read back from its projection matrix.</summary>
    public static float UsedFarClip(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var m = camera.ProjectionMatrix;
        // Row vectors: clip z = z·M33 + M43, clip w = z·M34 (perspective) or 1 (orthographic); z = far maps to +1.
        if (MathF.Abs(m.M34) > 0.5f) return m.M43 / (1f - m.M33);
        return (1f - m.M43) / m.M33;
    }
}

/// <summary>Keeps the scene's fog between fixed shares of the main camera's far clip, so the drawn world always ends in fog.</summary>
public sealed class FogFollowsFarClip : Behaviour
{
    private Camera? camera;

    protected override void Awake() => camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (camera is null) return;
        float far = CityEnvironment.UsedFarClip(camera);
        if (!float.IsFinite(far) || far <= 0f) return;
        var settings = GameObject.Scene.RenderSettings;
        settings.FogStart = CityEnvironment.FogStartShare * far;
        settings.FogEnd = CityEnvironment.FogEndShare * far;
    }
}

/// <summary>
/// A sphere with a horizon-to-zenith gradient around the main camera. It is scaled just inside the far clip
/// and drawn after everything else, so only the pixels nothing covers are shaded; what lies beyond it is past
/// the fog's end, where the world is the horizon colour anyway.
/// </summary>
public sealed class SkyDome : Behaviour
{
    private const int Segments = 16;
    private const int GradientHeight = 64;

    protected override void LateUpdate()
    {
        var camera = Camera.GetMain(World);
        if (camera is null) return;
        float far = CityEnvironment.UsedFarClip(camera);
        if (!float.IsFinite(far) || far <= 0f) return;
        Transform.Position = camera.Transform.Position;
        float scale = far * 0.97f;
        if (Transform.LocalScale.X != scale) Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// A unit sphere seen from inside (224 triangles): the gradient above the horizon, the horizon colour below
    /// it, so wherever the city's ground ends (seen from high up) the sky goes on in the fog's colour.
    /// </summary>
    public static Mesh BuildMesh()
    {
        float[] elevations = [-90f, -20f, 0f, 15f, 30f, 50f, 70f, 90f];
        int rows = elevations.Length;
        // One extra vertex, used by no triangle, lifts the mesh's bounds far above the camera: opaque things draw
        // nearest first, so the sky then draws last and only where nothing else covers it.
        var vertices = new Vector3[((Segments + 1) * rows) + 1];
        var uv = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        // Texel centres only, so the wrapping sampler never blends the zenith into the horizon.
        const float half = 0.5f / GradientHeight;
        for (int r = 0; r < rows; r++)
        {
            float a = elevations[r] * MathF.PI / 180f;
            for (int s = 0; s <= Segments; s++)
            {
                float yaw = s * 2f * MathF.PI / Segments;
                var v = new Vector3(MathF.Cos(a) * MathF.Sin(yaw), MathF.Sin(a), MathF.Cos(a) * MathF.Cos(yaw));
                int i = (r * (Segments + 1)) + s;
                vertices[i] = v;
                normals[i] = -v;
                uv[i] = new Vector2(0.5f, Math.Clamp(elevations[r] / 90f, half, 1f - half));
            }
        }
        vertices[^1] = new Vector3(0f, 6f, 0f);
        normals[^1] = -Vector3.UnitY;
        uv[^1] = new Vector2(0.5f, 1f - half);
        var tris = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = (r * (Segments + 1)) + s, b = a + 1, c = a + Segments + 1, d = c + 1;
                // Seen from inside: wound so that the faces point at the centre.
                tris.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh("Sky dome") { Vertices = vertices, Normals = normals, UV = uv, Triangles = tris.ToArray() };
    }

    /// <summary>The gradient from horizon (v = 0) to zenith (v = 1).</summary>
    public static Texture2D GradientTexture()
    {
        const int h = GradientHeight;
        var t = new Texture2D(1, h) { Name = "Sky gradient" };
        var lo = CityEnvironment.SkyHorizon.ToColor();
        var hi = CityEnvironment.SkyZenith.ToColor();
        for (int y = 0; y < h; y++)
        {
            // The colour leaves the horizon quickly, as a real sky does.
            float k = MathF.Sqrt(y / (float)(h - 1));
            t.SetPixel(0, y, new Color(lo.R + ((hi.R - lo.R) * k), lo.G + ((hi.G - lo.G) * k), lo.B + ((hi.B - lo.B) * k)));
        }
        t.Apply();
        return t;
    }
}
