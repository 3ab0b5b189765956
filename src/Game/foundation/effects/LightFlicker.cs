using Engine;

namespace App.Util;

/// <summary>Flickers the light on its object between 1.5 and 1.85, each lamp out of step by where it stands.</summary>
public sealed class LightFlicker : Behaviour
{
    private Light? lamp;

    protected override void Awake() => lamp = GameObject.GetComponent<Light>();

    public static float IntensityAt(float x, float y, float t) =>
        (((MathF.Sin(x + (t * 15.58213f)) + MathF.Sin(y + (t * 6.4624f))) * 0.25f) + 0.5f) * 0.35f + 1.5f;

    protected override void Update()
    {
        if (lamp is null) return;
        var p = Transform.Position;
        lamp.Intensity = IntensityAt(p.X, p.Y, Time.Time);
    }
}
