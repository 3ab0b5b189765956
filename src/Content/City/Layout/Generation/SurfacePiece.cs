namespace Content.City;

/// <summary>A rectangle of the ground tiling before it is numbered: its kind, top height and block (−1 outside blocks).</summary>
internal readonly record struct SurfacePiece(SurfaceKind Kind, Rect2 Rect, float Height, int Block)
{
    /// <summary>Adds a piece to a tiling; an empty rectangle adds nothing.</summary>
    public static void Add(List<SurfacePiece> into, SurfaceKind kind, Rect2 rect, float height, int block)
    {
        if (rect.IsEmpty) return;
        into.Add(new SurfacePiece(kind, rect, height, block));
    }
}
