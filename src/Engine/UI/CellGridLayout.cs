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
    Vector2 cellSize_ = new(100, 100), spacing_;
    GridFill fill_ = GridFill.RowsFirst;
    GridConstraint constraint_ = GridConstraint.Flexible;
    int constraintCount_ = 2;
    bool fit_;

    public Vector2 CellSize { get => cellSize_; set { cellSize_ = value; SettingsChanged(); } }
    public Vector2 Spacing { get => spacing_; set { spacing_ = value; SettingsChanged(); } }
    public GridFill Fill { get => fill_; set { fill_ = value; SettingsChanged(); } }
    public GridConstraint Constraint { get => constraint_; set { constraint_ = value; SettingsChanged(); } }
    public int ConstraintCount { get => constraintCount_; set { constraintCount_ = value; SettingsChanged(); } }
    public bool FitContent { get => fit_; set { fit_ = value; SettingsChanged(); } }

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
