/*
 * Builds the panel for driving a mech and draws the icons it uses. MechControls lays out five
 * touch buttons under a hidden panel, appends them to TouchControls, and attaches MechPanel last
 * because it takes those buttons. MechIcons turns three per-pixel shape tests into sprites, each
 * drawn on first read and shared afterwards.
 */
using System.Numerics;
using App.GUI.Panels;
using App.Util;
using Engine;

namespace Content.Ui;

public sealed partial class GameHud
{
    /// <summary>The panel shown while the hero drives a mech, with its weapon, technology and fly buttons.</summary>
    public MechPanel MechPanel { get; private set; } = null!;

    // The weapon and technology buttons stand bottom right, the climb and sink buttons above them.
    private void MechControls(SceneBuilder b)
    {
        var panel = UiParts.Fill(b, "MechPanel", PanelsRoot.Transform);
        panel.SetActive(false);
        var size = new Vector2(110f, 110f);
        // Buttons sit on a 130-unit grid from the bottom right corner, leaving 20 between them.
        var primary = TouchKey(b, InputUtils.MechPrimaryAttack.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-40f, 40f), size);
        var secondary = TouchKey(b, InputUtils.MechSecondaryAttack.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-170f, 40f), size);
        var technology = TouchKey(b, InputUtils.MechFly.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-300f, 40f), size);
        var up = TouchKey(b, InputUtils.MechFlyUp.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-40f, 170f), size);
        var down = TouchKey(b, InputUtils.MechFlyDown.ButtonName, panel.Transform, new Vector2(1f, 0f), new Vector2(-170f, 170f), size);
        TouchControls = [.. TouchControls, primary, secondary, technology, up, down];
        MechPanel = panel.AddComponent<MechPanel>(p =>
        {
            p.buttonTechnology = technology.GetComponent<TouchButton>();
            p.buttonFlyUp = up;
            p.buttonFlyDown = down;
            // Extras show whenever the panel does, so the weapons go here while the fly buttons
            // get their own fields.
            p.extraPanels = [primary, secondary];
            p.ImageFly = MechIcons.Fly;
            p.ImageTransform = MechIcons.Transform;
            p.ImageMech = MechIcons.Mech;
        });
    }
}

/// <summary>The mech panel's 64 px icons, drawn once per process: a wing, a wheel and a mech's head.</summary>
internal static class MechIcons
{
    /// <summary>
    /// The wheel's radii and the head's bounds are literal pixels, so changing Size rescales only
    /// the wing.
    /// </summary>
    private const int Size = 64;

    private static readonly Lazy<Sprite> fly = new(() => Icon("MechFlyIcon", (x, y) =>
    {
        // A swept wing: a band rising from the lower left, its trailing edge feathered.
        float u = x / (float)Size, v = y / (float)Size;
        // Past u = 0.6, odd twentieths keep just the band's top strip. At x = 42, u * 20 is 13.1,
        // so y runs 37 to 41 instead of 32 to 41.
        float edge = 0.25f + (0.55f * u);
        return v > edge - 0.12f && v < edge + (0.1f * (1f - u)) && u > 0.1f && u < 0.92f && (u < 0.6f || ((int)(u * 20f) % 2 == 0) || v > edge - 0.04f);
    }));

    private static readonly Lazy<Sprite> wheel = new(() => Icon("MechTransformIcon", (x, y) =>
    {
        // The half-pixel shift makes offsets run from -31.5 to 31.5, keeping the wheel symmetric.
        // Spokes reach radius 23, overlapping the rim that starts at 22.
        float dx = x - (Size / 2f) + 0.5f, dy = y - (Size / 2f) + 0.5f;
        float r = MathF.Sqrt((dx * dx) + (dy * dy));
        bool spoke = MathF.Abs(dx) < 2.5f || MathF.Abs(dy) < 2.5f || MathF.Abs(dx - dy) < 3f || MathF.Abs(dx + dy) < 3f;
        return (r > 22f && r < 29f) || (r < 7f) || (r < 23f && spoke);
    }));

    private static readonly Lazy<Sprite> head = new(() => Icon("MechHeadIcon", (x, y) =>
    {
        // The visor is a hole cut in the shell; the antenna starts at y = 46, directly on the
        // shell's last row, 45.
        bool shell = x > 10 && x < 54 && y > 16 && y < 46;
        bool visor = x > 16 && x < 48 && y > 30 && y < 38;
        bool antenna = x > 40 && x < 44 && y >= 46 && y < 58;
        return (shell && !visor) || antenna;
    }));

    public static Sprite Fly => fly.Value;

    public static Sprite Transform => wheel.Value;

    public static Sprite Mech => head.Value;

    private static Sprite Icon(string name, Func<int, int, bool> inside)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (inside(x, y)) t.SetPixel(x, y, Color.White);
        t.Apply();
        return new Sprite(t, default, name);
    }
}
