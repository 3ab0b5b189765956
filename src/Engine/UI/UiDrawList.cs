using System.Numerics;

namespace Engine;

/// <summary>What a UI draw command does.</summary>
public enum UiDrawKind
{
    /// <summary>A rectangle filled with a texture (or with its colour alone when it has none).</summary>
    Quad,
    /// <summary>A run of glyphs of the UI font.</summary>
    Glyphs,
    /// <summary>Starts clipping to a rectangle (intersected with any clip already in force).</summary>
    PushClip,
    /// <summary>Ends the last clip.</summary>
    PopClip,
}

/// <summary>
/// One plain drawing command of a canvas, in screen pixels (origin bottom-left, y up). A quad is the
/// rectangle of <see cref="Size"/> whose lower-left corner is <see cref="Position"/>, turned by
/// <see cref="Rotation"/> degrees counter-clockwise about that corner.
/// </summary>
public struct UiDrawCommand
{
    /// <summary>What the command does.</summary>
    public UiDrawKind Kind;

    /// <summary>Quad: the texture, or null for a plain fill.</summary>
    public Texture? Texture;

    /// <summary>Quad: the part of the texture in pixels from its lower-left corner; empty means the whole texture.</summary>
    public Rect Source;

    /// <summary>Quad: the lower-left corner, about which it turns.</summary>
    public Vector2 Position;

    /// <summary>Quad: width and height in pixels.</summary>
    public Vector2 Size;

    /// <summary>Quad: degrees counter-clockwise.</summary>
    public float Rotation;

    /// <summary>Quad: the tint (alpha included).</summary>
    public Color Color;

    /// <summary>Glyphs: index of the first glyph in <see cref="UiDrawList.Glyphs"/>.</summary>
    public int GlyphStart;

    /// <summary>Glyphs: how many glyphs.</summary>
    public int GlyphCount;

    /// <summary>Glyphs: font size in pixels.</summary>
    public float FontSize;

    /// <summary>PushClip: the clip rectangle in screen pixels.</summary>
    public Rect Clip;
}

/// <summary>One glyph to draw: its codepoint, the upper-left corner of its cell and its colour.</summary>
/// <param name="Codepoint">The character.</param>
/// <param name="Position">Upper-left corner of the glyph cell in screen pixels (y up).</param>
/// <param name="Color">Its colour.</param>
public readonly record struct UiGlyph(int Codepoint, Vector2 Position, Color Color);

/// <summary>
/// The drawing of one canvas for one frame: plain commands the host replays in order. It is rebuilt
/// every frame into the same buffers, so the steady state allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] commands = new UiDrawCommand[64];
    private UiGlyph[] glyphs = new UiGlyph[256];
    private int commandCount;
    private int glyphCount;

    /// <summary>The commands, in drawing order.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => commands.AsSpan(0, commandCount);

    /// <summary>The glyphs that glyph commands point into.</summary>
    public ReadOnlySpan<UiGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);

    /// <summary>The number of commands.</summary>
    public int Count => commandCount;

    /// <summary>The glyphs of one glyph command.</summary>
    public ReadOnlySpan<UiGlyph> GlyphsOf(in UiDrawCommand command) => glyphs.AsSpan(command.GlyphStart, command.GlyphCount);

    /// <summary>Forgets every command.</summary>
    public void Clear()
    {
        commandCount = 0;
        glyphCount = 0;
    }

    /// <summary>Adds a quad.</summary>
    public void AddQuad(Texture? texture, Rect source, Vector2 position, Vector2 size, float rotation, Color color)
    {
        ref var c = ref Next();
        c.Kind = UiDrawKind.Quad;
        c.Texture = texture;
        c.Source = source;
        c.Position = position;
        c.Size = size;
        c.Rotation = rotation;
        c.Color = color;
        c.GlyphStart = 0;
        c.GlyphCount = 0;
        c.FontSize = 0f;
        c.Clip = default;
    }

    /// <summary>Starts a glyph run; add its glyphs with <see cref="AddGlyph"/> and close it with <see cref="EndGlyphs"/>.</summary>
    public void BeginGlyphs(float fontSize)
    {
        ref var c = ref Next();
        c.Kind = UiDrawKind.Glyphs;
        c.Texture = null;
        c.Source = default;
        c.Position = default;
        c.Size = default;
        c.Rotation = 0f;
        c.Color = Color.White;
        c.GlyphStart = glyphCount;
        c.GlyphCount = 0;
        c.FontSize = fontSize;
        c.Clip = default;
    }

    /// <summary>Adds a glyph to the open run.</summary>
    public void AddGlyph(int codepoint, Vector2 upperLeft, Color color)
    {
        if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
        glyphs[glyphCount++] = new UiGlyph(codepoint, upperLeft, color);
    }

    /// <summary>Closes the open run; an empty run is dropped.</summary>
    public void EndGlyphs()
    {
        ref var c = ref commands[commandCount - 1];
        c.GlyphCount = glyphCount - c.GlyphStart;
        if (c.GlyphCount == 0) commandCount--;
    }

    /// <summary>Starts clipping to a screen rectangle.</summary>
    public void PushClip(Rect clip)
    {
        ref var c = ref Next();
        c = default;
        c.Kind = UiDrawKind.PushClip;
        c.Clip = clip;
    }

    /// <summary>Ends the last clip.</summary>
    public void PopClip()
    {
        ref var c = ref Next();
        c = default;
        c.Kind = UiDrawKind.PopClip;
    }

    private ref UiDrawCommand Next()
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[commandCount++];
    }
}
