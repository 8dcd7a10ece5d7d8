using System.Numerics;

namespace Tollmire.Engine.UI;

public enum GridFill
{
    /// <summary>Fill a row from left to right, then the next row down.</summary>
    RowsFirst,
    /// <summary>Fill a column from top to bottom, then the next column to the right.</summary>
    ColumnsFirst,
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places the active child rectangles in cells of one size from the top-left corner, with padding and
/// spacing. The number of columns (or rows) is fixed by <see cref="Constraint"/> or, when flexible, by how
/// many cells fit across the rectangle. <see cref="FitContent"/> sizes the rectangle to the cells.
/// </summary>
public sealed class CellGridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridFill Fill { get; set; } = GridFill.RowsFirst;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;
    public bool FitContent { get; set; }

    protected override int SettingsSignature() => HashCode.Combine(CellSize, Spacing, Fill, Constraint, ConstraintCount, FitContent);

    protected override void ArrangeChildren(UIRect rect)
    {
        var children_ = Children;
        int n = children_.Count;
        var step = CellSize + Spacing;
        int columns, rows;
        if (Constraint == GridConstraint.FixedColumnCount) { columns = Math.Max(1, ConstraintCount); rows = (n + columns - 1) / columns; }
        else if (Constraint == GridConstraint.FixedRowCount) { rows = Math.Max(1, ConstraintCount); columns = (n + rows - 1) / rows; }
        else if (Fill == GridFill.RowsFirst)
        {
            columns = FitCount(rect.Size.X - Padding.Horizontal, CellSize.X, step.X);
            rows = (n + columns - 1) / columns;
        }
        else
        {
            rows = FitCount(rect.Size.Y - Padding.Vertical, CellSize.Y, step.Y);
            columns = (n + rows - 1) / rows;
        }
        if (FitContent)
        {
            rect.Size = new Vector2(
                Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
                Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        }
        for (int i = 0; i < n; i++)
        {
            int column = Fill == GridFill.RowsFirst ? i % columns : i / rows;
            int row = Fill == GridFill.RowsFirst ? i / columns : i % rows;
            var topLeft = new Vector2(Padding.left + column * step.X, -(Padding.top + row * step.Y));
            PlaceFromTopLeft(children_[i], topLeft, CellSize);
        }
    }

    static int FitCount(float space, float cell, float step) =>
        step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((space - cell) / step) + 1);
}
