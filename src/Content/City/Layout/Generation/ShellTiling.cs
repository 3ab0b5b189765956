namespace Content.City;

/// <summary>How a shop's or a garage's open ground floor tiles the ground.</summary>
internal static class ShellTiling
{
    /// <summary>The tiling of a shell's ground: its walls are footprint, its floor and doorway are walked.</summary>
    public static IEnumerable<(SurfaceKind, Rect2)> Pieces(ShellLayout shell, SurfaceKind floor)
    {
        var o = shell.Outer;
        var inner = shell.Inner;
        float w = shell.Wall;
        yield return (floor, inner);
        // Walls: south and north full width, west and east between them; the door side keeps its gap.
        var walls = new Dictionary<Direction, Rect2>
        {
            [Direction.S] = new Rect2(o.MinX, o.MinZ, o.MaxX, o.MinZ + w),
            [Direction.N] = new Rect2(o.MinX, o.MaxZ - w, o.MaxX, o.MaxZ),
            [Direction.W] = new Rect2(o.MinX, o.MinZ + w, o.MinX + w, o.MaxZ - w),
            [Direction.E] = new Rect2(o.MaxX - w, o.MinZ + w, o.MaxX, o.MaxZ - w),
        };
        foreach (var (side, wall) in walls)
        {
            if (side != shell.DoorSide)
            {
                yield return (SurfaceKind.Footprint, wall);
                continue;
            }
            var door = Door(shell);
            foreach (var piece in RectCut.Subtract(wall, [door])) yield return (SurfaceKind.Footprint, piece);
            yield return (floor, door);
        }
    }

    /// <summary>The doorway's rectangle in the wall plan, centred on the door side.</summary>
    private static Rect2 Door(ShellLayout shell)
    {
        var o = shell.Outer;
        float w = shell.Wall, half = shell.DoorWidth / 2;
        return shell.DoorSide switch
        {
            Direction.S => new Rect2(o.CenterX - half, o.MinZ, o.CenterX + half, o.MinZ + w),
            Direction.N => new Rect2(o.CenterX - half, o.MaxZ - w, o.CenterX + half, o.MaxZ),
            Direction.W => new Rect2(o.MinX, o.CenterZ - half, o.MinX + w, o.CenterZ + half),
            _ => new Rect2(o.MaxX - w, o.CenterZ - half, o.MaxX, o.CenterZ + half),
        };
    }
}
