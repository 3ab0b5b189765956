/*
 * Draws the two lock-on markers in code, pixel by pixel, each on first use; after that Lazy hands
 * out the same texture, so callers share it and a change made by one shows for all.
 */
using Engine;

namespace Content.Combat;

/// <summary>The RPG's lock-on markers: corner brackets of 48 px, white for a lockable target, red for the locked one.</summary>
public static class LockTextures
{
    public const int Size = 48;

    private static readonly Lazy<Texture2D> lockable = new(() => Brackets("LockOn", Color.White));
    private static readonly Lazy<Texture2D> locked = new(() => Brackets("Locked", new Color(1f, 0.15f, 0.1f)));

    public static Texture2D Lockable => lockable.Value;

    public static Texture2D Locked => locked.Value;

    private static Texture2D Brackets(string name, Color color)
    {
        var t = new Texture2D(Size, Size) { Name = name };
        const int arm = 14;
        const int thick = 3;
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                bool nearX = x < thick || x >= Size - thick;
                bool nearY = y < thick || y >= Size - thick;
                bool armX = x < arm || x >= Size - arm;
                bool armY = y < arm || y >= Size - arm;
                // A pixel is set when it lies in the 3-pixel edge and within 14 pixels of a
                // corner: (1, 10) is set, (1, 20) falls in the gap between two brackets.
                if ((nearX && armY) || (nearY && armX)) t.SetPixel(x, y, color);
            }
        }
        t.Apply();
        return t;
    }
}
