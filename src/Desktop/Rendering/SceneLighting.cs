using System.Numerics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Picks the lights one camera draws with and mirrors them into render space: the brightest enabled
/// directional light, and up to the shader's eight point or spot lights, the ones with the most intensity ÷
/// squared distance to the camera. Nothing here touches the GPU, so the choice can be checked without a window.
/// </summary>
internal static class SceneLighting
{
    public static FrameLighting Gather(World world, Vector3 cameraPosition)
    {
        ArgumentNullException.ThrowIfNull(world);
        var result = new FrameLighting();
        var settings = world.Scenes.ActiveScene.RenderSettings;
        result.Ambient = Rgb(settings.AmbientColor);
        result.ViewPosition = RenderSpace.Point(cameraPosition);
        result.FogEnabled = settings.FogEnabled;
        result.FogColor = Rgb(settings.FogColor);
        result.FogStart = settings.FogStart;
        result.FogEnd = settings.FogEnd;
        result.SunDirection = -Vector3.UnitY;

        var lights = Light.All(world);
        Light? sun = null;
        float sunBrightness = 0f;
        Span<float> strongest = stackalloc float[FrameLighting.MaxPointLights];
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.IsActiveAndEnabled) continue;
            if (light.Type == LightType.Directional)
            {
                float b = Brightness(light);
                if (sun is null || b > sunBrightness)
                {
                    sun = light;
                    sunBrightness = b;
                }
                continue;
            }
            var p = light.Transform.Position;
            // The light that matters most to what the camera sees: bright, and near.
            float score = light.Intensity / MathF.Max(Vector3.DistanceSquared(p, cameraPosition), 1e-4f);
            // Insertion into a sorted list of at most eight: stronger lights push weaker ones out.
            int at = result.PointCount;
            while (at > 0 && strongest[at - 1] < score) at--;
            if (at >= FrameLighting.MaxPointLights) continue;
            int last = Math.Min(result.PointCount, FrameLighting.MaxPointLights - 1);
            for (int k = last; k > at; k--)
            {
                strongest[k] = strongest[k - 1];
                result.Points[k] = result.Points[k - 1];
            }
            strongest[at] = score;
            bool spot = light.Type == LightType.Spot;
            result.Points[at] = new PointLight
            {
                Position = RenderSpace.Point(p),
                Color = Rgb(light.Color) * light.Intensity,
                Range = light.Range,
                Direction = spot ? Vector3.Normalize(RenderSpace.Direction(light.Direction)) : Vector3.UnitY,
                SpotCos = spot ? MathF.Cos(light.SpotAngle * 0.5f * Mathx.Deg2Rad) : PointLight.NoCone,
            };
            if (result.PointCount < FrameLighting.MaxPointLights) result.PointCount++;
        }
        if (sun is not null)
        {
            result.SunDirection = Vector3.Normalize(RenderSpace.Direction(sun.Direction));
            result.SunColor = Rgb(sun.Color) * sun.Intensity;
        }
        return result;
    }

    private static float Brightness(Light light)
    {
        var c = light.Color;
        return ((0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B)) * light.Intensity;
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);
}
