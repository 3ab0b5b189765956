using System.Numerics;
using Desktop.Rendering;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;

namespace Desktop.Ui;

/// <summary>
/// Replays every canvas's draw list over the 3D picture, in sort order, in the Render phase after the
/// cameras (the overlay pass follows). Draw lists are in screen points (origin bottom left, y up);
/// raylib draws with y down, so every y is flipped here and nowhere else.
/// </summary>
internal sealed class CanvasDrawer(GpuResources resources, UiFont font, DrawCounts? counts = null) : IFrameSystem
{
    private readonly List<Engine.Rect> clips = new();

    /// <summary>Seconds the last frame spent drawing canvases.</summary>
    public double LastSeconds { get; private set; }

    public void Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Globals.Get<UiSystem>() is not { } ui) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        float height = Raylib.GetScreenHeight();
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled) Draw(c.DrawList, height);
        }
        LastSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Draws one list into the current target, whose height is <paramref name="height"/> pixels.</summary>
    public void Draw(UiDrawList list, float height)
    {
        clips.Clear();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case UiDrawKind.Quad:
                    Quad(c, height);
                    counts?.Add(DrawKind.Ui, 1, 4);
                    break;
                case UiDrawKind.Glyphs:
                    int glyphs = 0;
                    foreach (var g in list.GlyphsOf(c))
                    {
                        font.DrawGlyph(g.Codepoint, new Vector2(g.Position.X, height - g.Position.Y), c.FontSize, LitShader.ToRaylib(g.Color));
                        glyphs++;
                    }
                    counts?.Add(DrawKind.Ui, glyphs, 4L * glyphs);
                    break;
                case UiDrawKind.PushClip:
                    var clip = clips.Count > 0 ? Intersect(clips[^1], c.Clip) : c.Clip;
                    clips.Add(clip);
                    Scissor(clip, height);
                    break;
                case UiDrawKind.PopClip:
                    if (clips.Count > 0) clips.RemoveAt(clips.Count - 1);
                    Raylib.EndScissorMode();
                    if (clips.Count > 0) Scissor(clips[^1], height);
                    break;
            }
        }
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
    }

    // The quad turns about its lower-left corner; in raylib's y-down space that corner is the rectangle's
    // origin at (0, height), and counter-clockwise on screen is a negative angle.
    private void Quad(in UiDrawCommand c, float height)
    {
        var dest = new Rectangle(c.Position.X, height - c.Position.Y, c.Size.X, c.Size.Y);
        var origin = new Vector2(0f, c.Size.Y);
        var tint = LitShader.ToRaylib(c.Color);
        if (c.Texture is null || resources.GetTexture(c.Texture) is not { } gpu)
        {
            Raylib.DrawRectanglePro(dest, origin, -c.Rotation, tint);
            return;
        }
        var s = c.Source;
        if (s.Width <= 0f || s.Height <= 0f) s = new Engine.Rect(0f, 0f, gpu.Width, gpu.Height);
        // Textures keep their bottom row first: a negative height stands the picture upright.
        Raylib.DrawTexturePro(gpu, new Rectangle(s.X, s.Y, s.Width, -s.Height), dest, origin, -c.Rotation, tint);
    }

    private static void Scissor(Engine.Rect clip, float height)
    {
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(height - clip.YMax);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(clip.Width)), Math.Max(0, (int)MathF.Ceiling(clip.Height)));
    }

    private static Engine.Rect Intersect(Engine.Rect a, Engine.Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Engine.Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
