using System.Numerics;

namespace Engine;

/// <summary>The kinds of light.</summary>
public enum LightType
{
    /// <summary>Parallel light from far away, along the object's forward.</summary>
    Directional,
    /// <summary>Light from the object's position in every direction, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
    /// <summary>A cone of light from the object's position along its forward, <see cref="Light.SpotAngle"/> wide, fading out at <see cref="Light.Range"/>.</summary>
    Spot,
}

/// <summary>A light source. It shines along its object's forward (+Z).</summary>
public sealed class Light : Behaviour
{
    /// <summary>Directional, point or spot.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;

    private float intensity = 1f;
    private float spotAngle = 30f;

    /// <summary>Brightness multiplier, 0 to 8; a value written in a frame lights that frame.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : intensity;
    }

    /// <summary>Distance at which a point or spot light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The full opening angle of a spot light's cone, in degrees (1 to 179).</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set => spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : spotAngle;
    }

    /// <summary>The world direction the light shines in: the object's forward.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The enabled lights on active objects of a world, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> All(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.Get<LightRegistry>()?.Lights ?? (IReadOnlyList<Light>)Array.Empty<Light>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var list = World.Globals.GetOrAdd(() => new LightRegistry()).Lights;
        if (!list.Contains(this)) list.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => World.Globals.Get<LightRegistry>()?.Lights.Remove(this);

    private sealed class LightRegistry
    {
        public readonly List<Light> Lights = new();
    }
}
