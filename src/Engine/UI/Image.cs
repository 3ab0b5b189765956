using System.Numerics;

namespace Engine;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole picture, stretched (or fitted with <see cref="Image.PreserveAspect"/>).</summary>
    Simple,
    /// <summary>Part of the picture by <see cref="Image.FillAmount"/>, for bars.</summary>
    Filled,
}

/// <summary>Which way a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,
    /// <summary>From the bottom edge up.</summary>
    Vertical,
}

/// <summary>A picture in a rectangle: a sprite, a texture or render texture (the minimap view), or a plain colour.</summary>
public sealed class Image : Widget
{
    private float fillAmount = 1f;

    /// <summary>The sprite shown; null shows <see cref="Texture"/> or a plain fill.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A whole texture shown when there is no sprite (a render texture, for example).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Whether the picture keeps its proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Simple or filled.</summary>
    public ImageType Type { get; set; }

    /// <summary>The fill direction of a filled image.</summary>
    public FillMethod FillMethod { get; set; }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        var color = FinalColor(ctx, Color);
        if (color.A <= 0f) return;
        var texture = Sprite?.Texture ?? Texture;
        var source = Sprite?.Rect ?? (texture is null ? default : new Rect(0f, 0f, texture.Width, texture.Height));
        var local = new Rect(Vector2.Zero, ctx.Size);
        if (PreserveAspect && source.Width > 0f && source.Height > 0f && local.Width > 0f && local.Height > 0f)
        {
            float aspect = source.Width / source.Height;
            if (local.Width / local.Height > aspect)
            {
                float w = local.Height * aspect;
                local = new Rect((local.Width - w) * 0.5f, 0f, w, local.Height);
            }
            else
            {
                float h = local.Width / aspect;
                local = new Rect(0f, (local.Height - h) * 0.5f, local.Width, h);
            }
        }
        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                local.Width *= fillAmount;
                source.Width *= fillAmount;
            }
            else
            {
                local.Height *= fillAmount;
                source.Height *= fillAmount;
            }
        }
        ctx.Quad(list, local, texture, source, color);
    }
}
