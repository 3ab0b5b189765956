namespace Engine;

/// <summary>
/// A picture in memory. Pixels are stored row by row from the bottom row up (pixel (0, 0) is the bottom
/// left). Changes reach the screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int width;
    private readonly int height;

    /// <summary>Creates a texture of transparent black pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is zero or less.</exception>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        Pixels = new Color32[width * height];
    }

    /// <inheritdoc />
    public override int Width => width;

    /// <inheritdoc />
    public override int Height => height;

    /// <summary>The pixels themselves (not a copy), bottom row first; call <see cref="Apply"/> after editing them.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Whether the texture is sampled without smoothing (sharp pixels).</summary>
    public bool FilterPoint { get; set; }

    /// <summary>The texture's name, for logs and tools.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Sets one pixel; a position outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Pixels[(y * width) + x] = color.ToColor32();
    }

    /// <summary>One pixel; a position outside the texture reads the nearest edge pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return Pixels[(y * width) + x].ToColor();
    }

    /// <summary>Replaces every pixel, bottom row first.</summary>
    /// <exception cref="ArgumentException">The array does not hold exactly <see cref="Width"/> × <see cref="Height"/> pixels.</exception>
    public void SetPixels(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Pixels.Length)
            throw new ArgumentException($"Expected {Pixels.Length} pixels for {width} × {height}, got {pixels.Length}.", nameof(pixels));
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    /// <summary>Publishes the pixel changes: raises <see cref="Texture.Version"/> so the host re-uploads.</summary>
    public void Apply() => Version++;
}

/// <summary>A picture that a camera draws into (see <see cref="Camera.TargetTexture"/>) and that can then be drawn like a texture.</summary>
public sealed partial class RenderTexture : Texture
{
    private int width;
    private int height;

    /// <summary>Creates a render texture.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is zero or less.</exception>
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = Capped(width, height, out this.height);
    }

    /// <inheritdoc />
    public override int Width => width;

    /// <inheritdoc />
    public override int Height => height;

    /// <summary>The texture's name, for logs and tools.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Changes the size; a real change raises <see cref="Texture.Version"/>, so the host makes a new target.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is zero or less.</exception>
    public void SetSize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(newWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(newHeight, 1);
        newWidth = Capped(newWidth, newHeight, out newHeight);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Version++;
    }
}
