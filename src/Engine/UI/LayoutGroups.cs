using System.Numerics;

namespace Engine;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
/// <param name="Left">At the left edge.</param>
/// <param name="Right">At the right edge.</param>
/// <param name="Top">At the top edge.</param>
/// <param name="Bottom">At the bottom edge.</param>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom);

/// <summary>The corner a grid starts filling from.</summary>
public enum GridCorner
{
    /// <summary>Rows left to right, from the top down.</summary>
    UpperLeft,
    /// <summary>Rows right to left, from the top down.</summary>
    UpperRight,
    /// <summary>Rows left to right, from the bottom up.</summary>
    LowerLeft,
    /// <summary>Rows right to left, from the bottom up.</summary>
    LowerRight,
}

/// <summary>
/// Places the active children of its object in hierarchy order, skipping inactive ones and children
/// without a <see cref="UiRect"/>. Children keep their own sizes (a grid gives every child its cell size).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private protected readonly List<UiRect> Items = new();

    /// <summary>Only the engine's layout groups derive from this class.</summary>
    private protected LayoutGroup() { }

    /// <summary>Free space at the edges.</summary>
    public UiPadding Padding { get; set; }

    /// <summary>Where the block of children sits inside the padded rectangle.</summary>
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Whether the group's own rectangle takes the size of its children along the flow (a growing list in a scroll view).</summary>
    public bool ResizeToFit { get; set; }

    internal abstract void Arrange(Transform parent, Vector2 size);

    internal abstract Vector2 FitSize(Transform parent, Vector2 size);

    private protected void Collect(Transform parent, Vector2 size)
    {
        Items.Clear();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var go = parent.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy) continue;
            var r = go.GetComponent<UiRect>();
            if (r is not null) Items.Add(r);
        }
        _ = size;
    }

    private protected static void Put(UiRect r, Vector2 corner, Vector2 size)
    {
        r.HasPlacement = true;
        r.PlacementCorner = corner;
        r.PlacementSize = size;
    }
}

/// <summary>Places children in a row, left to right.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    /// <summary>Space between neighbours.</summary>
    public float Spacing { get; set; }

    internal override void Arrange(Transform parent, Vector2 size)
    {
        Collect(parent, size);
        var p = Padding;
        float total = Extent(size);
        float innerH = size.Y - p.Top - p.Bottom;
        float x = p.Left + ((size.X - p.Left - p.Right - total) * TextRules.Horizontal(ChildAlignment));
        foreach (var r in Items)
        {
            var s = r.SizeIn(size);
            float y = size.Y - p.Top - s.Y - ((innerH - s.Y) * TextRules.Vertical(ChildAlignment));
            Put(r, new Vector2(x, y), s);
            x += s.X + Spacing;
        }
    }

    internal override Vector2 FitSize(Transform parent, Vector2 size)
    {
        Collect(parent, size);
        return new Vector2(Padding.Left + Padding.Right + Extent(size), size.Y);
    }

    private float Extent(Vector2 size)
    {
        float total = 0f;
        foreach (var r in Items) total += r.SizeIn(size).X;
        return Items.Count > 0 ? total + (Spacing * (Items.Count - 1)) : 0f;
    }
}

/// <summary>Places children in a column, top to bottom.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    /// <summary>Space between neighbours.</summary>
    public float Spacing { get; set; }

    internal override void Arrange(Transform parent, Vector2 size)
    {
        Collect(parent, size);
        var p = Padding;
        float total = Extent(size);
        float innerW = size.X - p.Left - p.Right;
        float top = size.Y - p.Top - ((size.Y - p.Top - p.Bottom - total) * TextRules.Vertical(ChildAlignment));
        foreach (var r in Items)
        {
            var s = r.SizeIn(size);
            float x = p.Left + ((innerW - s.X) * TextRules.Horizontal(ChildAlignment));
            Put(r, new Vector2(x, top - s.Y), s);
            top -= s.Y + Spacing;
        }
    }

    internal override Vector2 FitSize(Transform parent, Vector2 size)
    {
        Collect(parent, size);
        return new Vector2(size.X, Padding.Top + Padding.Bottom + Extent(size));
    }

    private float Extent(Vector2 size)
    {
        float total = 0f;
        foreach (var r in Items) total += r.SizeIn(size).Y;
        return Items.Count > 0 ? total + (Spacing * (Items.Count - 1)) : 0f;
    }
}

/// <summary>Places children in cells of one size, row by row from <see cref="StartCorner"/>.</summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>Every child's size.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Space between cells.</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>The corner the first child sits in.</summary>
    public GridCorner StartCorner { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width holds.</summary>
    public int ColumnCount { get; set; }

    internal override void Arrange(Transform parent, Vector2 size)
    {
        Collect(parent, size);
        if (Items.Count == 0) return;
        var p = Padding;
        int columns = Columns(size);
        int rows = (Items.Count + columns - 1) / columns;
        int usedColumns = Math.Min(columns, Items.Count);
        float blockW = (usedColumns * CellSize.X) + ((usedColumns - 1) * Spacing.X);
        float blockH = (rows * CellSize.Y) + ((rows - 1) * Spacing.Y);
        float left = p.Left + ((size.X - p.Left - p.Right - blockW) * TextRules.Horizontal(ChildAlignment));
        float top = size.Y - p.Top - ((size.Y - p.Top - p.Bottom - blockH) * TextRules.Vertical(ChildAlignment));
        bool fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < Items.Count; i++)
        {
            int col = i % columns, row = i / columns;
            if (fromRight) col = usedColumns - 1 - col;
            if (fromBottom) row = rows - 1 - row;
            float x = left + (col * (CellSize.X + Spacing.X));
            float y = top - CellSize.Y - (row * (CellSize.Y + Spacing.Y));
            Put(Items[i], new Vector2(x, y), CellSize);
        }
    }

    internal override Vector2 FitSize(Transform parent, Vector2 size)
    {
        Collect(parent, size);
        int columns = Columns(size);
        int rows = (Items.Count + columns - 1) / columns;
        float h = rows > 0 ? (rows * CellSize.Y) + ((rows - 1) * Spacing.Y) : 0f;
        return new Vector2(size.X, Padding.Top + Padding.Bottom + h);
    }

    private int Columns(Vector2 size)
    {
        if (ColumnCount > 0) return ColumnCount;
        float inner = size.X - Padding.Left - Padding.Right;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
    }
}
