namespace Engine;

/// <summary>Size limits, resizing and release of render textures.</summary>
public sealed partial class RenderTexture
{
    /// <summary>The largest side a render texture may have; larger sizes are capped (with one warning per texture).</summary>
    public const int MaxSize = 2048;

    private bool warnedSize;

    /// <summary>Whether <see cref="Release"/> was called.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Changes the size (each side capped at <see cref="MaxSize"/>); the same as <see cref="SetSize"/>.</summary>
    public void Resize(int newWidth, int newHeight) => SetSize(newWidth, newHeight);

    /// <summary>
    /// Lets the texture's GPU picture go: the host frees it once nothing draws into or from it. A released texture
    /// that is used again gets a new picture.
    /// </summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Version++;
    }

    private int Capped(int w, int h, out int cappedHeight)
    {
        int cw = Math.Min(w, MaxSize);
        cappedHeight = Math.Min(h, MaxSize);
        if ((cw != w || cappedHeight != h) && !warnedSize)
        {
            warnedSize = true;
            string what = string.IsNullOrEmpty(Name) ? "A render texture" : $"Render texture '{Name}'";
            World.Current?.Log.Warning("{0} asked for {1} × {2}; it is capped at {3} × {4}.", what, w, h, cw, cappedHeight);
        }
        return cw;
    }
}

/// <summary>Destroying render textures the way objects are destroyed.</summary>
public static class RenderTextureExtensions
{
    /// <summary>Releases <paramref name="texture"/> (see <see cref="RenderTexture.Release"/>); null is ignored.</summary>
    public static void Destroy(this World world, RenderTexture? texture)
    {
        ArgumentNullException.ThrowIfNull(world);
        texture?.Release();
    }

    /// <summary>Releases <paramref name="texture"/> from component code: <c>this.Destroy(texture)</c>.</summary>
    public static void Destroy(this Behaviour behaviour, RenderTexture? texture)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        texture?.Release();
    }
}
