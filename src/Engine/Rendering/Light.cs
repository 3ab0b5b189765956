using System.Numerics;

namespace Engine;

/// <summary>The kinds of light.</summary>
public enum LightType
{
    /// <summary>Parallel light from far away, along the object's forward.</summary>
    Directional,
    /// <summary>Light from the object's position in every direction, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light source. It shines along its object's forward (+Z).</summary>
public sealed class Light : Behaviour
{
    /// <summary>Directional or point.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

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
