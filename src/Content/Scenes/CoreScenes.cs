using System.Numerics;
using Content.City;
using Engine;

namespace Content.Scenes;

/// <summary>The first two scenes of the build list: "Loading" and "Menu".</summary>
public sealed class CoreScenes : IContentModule
{
    public const string Loading = "Loading";
    public const string Menu = "Menu";

    public string Name => nameof(CoreScenes);

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddScene(Loading, BuildLoading);
        catalog.AddScene(Menu, BuildMenu);
    }

    /// <summary>The main camera and a plain environment; the start-up adds its loader, slider and title here.</summary>
    public static void BuildLoading(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.RenderSettings.AmbientColor = new Color(CityEnvironment.Ambient, CityEnvironment.Ambient, CityEnvironment.Ambient);
        b.RenderSettings.FogEnabled = false;
        CityEnvironment.MainCamera(b, Vector3.Zero, Quaternion.Identity);
        Foundation.FoundationScenes.BuildLoading(b);
    }

    /// <summary>The main camera over a 40 m disc of pavement, under the city's sky and fog.</summary>
    public static void BuildMenu(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        CityEnvironment.Apply(b);
        var stage = b.CreateObject("Stage");
        stage.IsStatic = true;
        stage.Layer = CityLayers.Ground;
        stage.AddComponent<MeshFilter>().SharedMesh = SceneryMeshes.ToMesh("Stage", s =>
        {
            const int sides = 48;
            for (int k = 0; k < sides; k++)
            {
                float a0 = 2 * MathF.PI * k / sides, a1 = 2 * MathF.PI * (k + 1) / sides;
                // Clockwise from above, so the disc faces up.
                s.Triangle(Vector3.Zero, new Vector3(20f * MathF.Cos(a1), 0f, 20f * MathF.Sin(a1)), new Vector3(20f * MathF.Cos(a0), 0f, 20f * MathF.Sin(a0)), CityPalette.Concrete);
            }
        });
        stage.AddComponent<MeshRenderer>().SharedMaterial = new Material("Pavement", Color.White);
        CityEnvironment.MainCamera(b, new Vector3(0f, 1.7f, -9f), Mathx.LookRotation(new Vector3(0f, -0.8f, 9f), Vector3.UnitY));
        Foundation.FoundationScenes.BuildMenu(b);
    }
}
