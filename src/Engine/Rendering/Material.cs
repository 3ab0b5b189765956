using System.Numerics;

namespace Engine;

/// <summary>
/// How a surface looks: a shader ("Lit" or "Unlit"), a colour, a texture, an emission colour, and
/// named properties. A material whose colour has an alpha below 1 is transparent: it draws after the
/// opaque ones, back to front, without depth writes.
/// </summary>
public sealed class Material
{
    /// <summary>The lit shader: directional and point lights, ambient light and fog.</summary>
    public const string LitShader = "Lit";

    /// <summary>The unlit shader: colour times texture, plus fog.</summary>
    public const string UnlitShader = "Unlit";

    /// <summary>Name of the colour property, the same as <see cref="Color"/>.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>Name of the texture property, the same as <see cref="MainTexture"/>.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>Name of the emission property, the same as <see cref="EmissionColor"/>.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    private string shader = LitShader;
    private Color color = Color.White;
    private Texture? mainTexture;
    private Color emissionColor = Color.Black;
    private bool receiveFog = true;
    private Dictionary<string, Color>? colors;
    private Dictionary<string, float>? floats;
    private Dictionary<string, int>? ints;
    private Dictionary<string, Vector4>? vectors;
    private Dictionary<string, Texture?>? textures;

    /// <summary>Creates a white lit material.</summary>
    public Material() { }

    /// <summary>Creates a lit material of one colour.</summary>
    public Material(string name, Color color)
    {
        Name = name ?? string.Empty;
        this.color = color;
    }

    /// <summary>Creates a copy of <paramref name="source"/> with every value and property; later changes to either do not reach the other.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        emissionColor = source.emissionColor;
        receiveFog = source.receiveFog;
        colors = source.colors is null ? null : new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        floats = source.floats is null ? null : new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        ints = source.ints is null ? null : new Dictionary<string, int>(source.ints, StringComparer.Ordinal);
        vectors = source.vectors is null ? null : new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
        textures = source.textures is null ? null : new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
    }

    /// <summary>The engine's magenta material, drawn where a renderer has no material. Shared: do not change it.</summary>
    public static Material Missing { get; } = new("Missing", Color.Magenta) { Shader = UnlitShader, ReceiveFog = false };

    /// <summary>The material's name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Rises on every change, so the host can refresh what it keeps per material.</summary>
    public int Version { get; private set; }

    /// <summary>"Lit" or "Unlit"; any other name logs a warning and gives "Lit".</summary>
    public string Shader
    {
        get => shader;
        set
        {
            string chosen = value;
            if (!string.Equals(value, LitShader, StringComparison.Ordinal) && !string.Equals(value, UnlitShader, StringComparison.Ordinal))
            {
                World.Current?.Log.Warning("Material '{0}' asks for unknown shader '{1}'; it uses \"Lit\".", Name, value);
                chosen = LitShader;
            }
            if (string.Equals(shader, chosen, StringComparison.Ordinal)) return;
            shader = chosen;
            Version++;
        }
    }

    /// <summary>The surface colour; an alpha below 1 makes the material transparent.</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Version++;
        }
    }

    /// <summary>The texture multiplied with the colour, or null.</summary>
    public Texture? MainTexture
    {
        get => mainTexture;
        set
        {
            mainTexture = value;
            Version++;
        }
    }

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color EmissionColor
    {
        get => emissionColor;
        set
        {
            emissionColor = value;
            Version++;
        }
    }

    /// <summary>Whether the scene's fog applies to this material.</summary>
    public bool ReceiveFog
    {
        get => receiveFog;
        set
        {
            receiveFog = value;
            Version++;
        }
    }

    /// <summary>Whether the colour's alpha is below 1.</summary>
    public bool IsTransparent => color.A < 1f;

    /// <summary>Whether the material has a property of that name: one of the built-in three, or one set before.</summary>
    public bool HasProperty(string name) =>
        name is ColorProperty or MainTextureProperty or EmissionColorProperty
        || Has(colors, name) || Has(floats, name) || Has(ints, name) || Has(vectors, name) || Has(textures, name);

    /// <summary>Sets a colour property; "_Color" and "_EmissionColor" set <see cref="Color"/> and <see cref="EmissionColor"/>.</summary>
    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        switch (name)
        {
            case ColorProperty: Color = value; return;
            case EmissionColorProperty: EmissionColor = value; return;
            default:
                (colors ??= new(StringComparer.Ordinal))[name] = value;
                Version++;
                return;
        }
    }

    /// <summary>A colour property; an unknown name gives transparent black.</summary>
    public Color GetColor(string name) => name switch
    {
        ColorProperty => color,
        EmissionColorProperty => emissionColor,
        _ => colors is not null && colors.TryGetValue(name, out var c) ? c : default,
    };

    /// <summary>Sets a number property.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (floats ??= new(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>A number property; an unknown name gives 0.</summary>
    public float GetFloat(string name) => floats is not null && floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>Sets a whole-number property.</summary>
    public void SetInt(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (ints ??= new(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>A whole-number property; an unknown name gives 0.</summary>
    public int GetInt(string name) => ints is not null && ints.TryGetValue(name, out var i) ? i : 0;

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (vectors ??= new(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>A vector property; an unknown name gives zero.</summary>
    public Vector4 GetVector(string name) => vectors is not null && vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Sets a texture property; "_MainTex" sets <see cref="MainTexture"/>.</summary>
    public void SetTexture(string name, Texture? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == MainTextureProperty)
        {
            MainTexture = value;
            return;
        }
        (textures ??= new(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>A texture property; an unknown name gives null.</summary>
    public Texture? GetTexture(string name) =>
        name == MainTextureProperty ? mainTexture : textures is not null && textures.TryGetValue(name, out var t) ? t : null;

    /// <inheritdoc />
    public override string ToString() => $"Material '{Name}' ({shader})";

    private static bool Has<T>(Dictionary<string, T>? map, string name) => map is not null && map.ContainsKey(name);
}
