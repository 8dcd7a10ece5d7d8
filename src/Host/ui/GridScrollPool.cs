/*
 * Lays out the recycled cards of ScrollPool in lines of equal length, converting between item
 * numbers, grid cells and scroll positions. The base class calls GetMaxPoolSize first, which
 * derives the cards per line from the view, then InitListSize, which derives the number of lines
 * from the item count. GetStartIndex, InitCardPosAndName and GetTargetPos divide by the cards per
 * line, so they depend on that order. Each operation has one branch per axis, and the two mirror
 * each other.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Host.UI;

/// <summary>
/// A grid of cards. <see cref="Axis.Horizontal"/> fills rows first, with as many columns as the view's
/// width allows, and scrolls vertically; <see cref="Axis.Vertical"/> fills columns first, with as many
/// rows as the view's height allows, and scrolls sideways. A card is named "obj[line][place]": the line
/// along the scrolling direction, then its place in that line, both from 1.
/// <see cref="GetMaxPoolSize"/> fixes the column (or row) count that the other operations use.
/// </summary>
public class GridScrollPool : ScrollPool
{
    public enum Axis
    {
        Horizontal = 1,
        Vertical = 2,
    }

    /// <summary>x: gap between columns; y: gap between rows.</summary>
    public Vector2 spacing;
    public Axis startAxis = Axis.Horizontal;

    /// <summary>
    /// With the horizontal axis, column is the cards per line and row the number of lines; with the
    /// vertical axis the roles swap.
    /// </summary>
    int column;
    int row;

    float StepX => cardSize.X + spacing.X;
    float StepY => cardSize.Y + spacing.Y;

    /// <summary>
    /// Pins the content's pivot to the edge where the list starts, top or left, so its anchored
    /// position can be read as the distance scrolled. The other pivot component is kept.
    /// </summary>
    public override void SetListPivot()
    {
        if (ContentRect is not { } content) return;
        if (startAxis == Axis.Horizontal) content.Pivot = new Vector2(content.Pivot.X, 1);
        else if (startAxis == Axis.Vertical) content.Pivot = new Vector2(0, content.Pivot.Y);
    }

    public override int GetMaxPoolSize()
    {
        var view = ViewSize;
        if (startAxis == Axis.Horizontal)
        {
            // The first card needs no gap, so its width is taken off before dividing and added
            // back as 1: a 320 wide view with 100 wide cards, gap 10 and no padding gives 220 /
            // 110 + 1 = 3 columns.
            column = (int)MathF.Floor((view.X - padding.left - padding.right - cardSize.X) / StepX) + 1;
            return column * ScrollLayout.PoolLength(view.Y, StepY, spacing.Y);
        }
        if (startAxis == Axis.Vertical)
        {
            row = (int)MathF.Floor((view.Y - padding.top - padding.bottom - cardSize.Y) / StepY) + 1;
            return row * ScrollLayout.PoolLength(view.X, StepX, spacing.X);
        }
        return 0;
    }

    public override void InitListSize(int num)
    {
        if (ContentRect is not { } content) return;
        if (startAxis == Axis.Horizontal)
        {
            row = ScrollLayout.CeilDiv(num, column);
            // There is one gap fewer than rows, and an empty list is set to 0 outright, as the
            // formula would otherwise count a negative gap and the padding.
            float height = num <= 0 ? 0 : cardSize.Y * row + padding.top + spacing.Y * (row - 1) + padding.bottom;
            content.Size = new Vector2(content.Size.X, height);
        }
        else if (startAxis == Axis.Vertical)
        {
            column = ScrollLayout.CeilDiv(num, row);
            float width = num <= 0 ? 0 : cardSize.X * column + padding.left + spacing.X * (column - 1) + padding.right;
            content.Size = new Vector2(width, content.Size.Y);
        }
    }

    public override int GetStartIndex()
    {
        if (ContentRect is not { } content) return 1;
        var pos = content.AnchoredPosition;
        if (startAxis == Axis.Horizontal)
        {
            float y = Math.Max(pos.Y, 0);
            // A row is left behind once its bottom edge passes the view's top. With 3 columns, 100
            // high cards, gap 10 and no padding, scrolling 100 gives item 4 and scrolling 210
            // gives item 7.
            return y >= cardSize.Y + padding.top ? column * ((int)MathF.Floor((y - padding.top - cardSize.Y) / StepY) + 1) + 1 : 1;
        }
        if (startAxis == Axis.Vertical)
        {
            // Scrolling sideways moves the content to negative x, so the sign is dropped; a drag
            // past the start counts as 0.
            float x = MathF.Abs(Math.Min(pos.X, 0));
            return x >= cardSize.X + padding.left ? row * ((int)MathF.Floor((x - padding.left - cardSize.X) / StepX) + 1) + 1 : 1;
        }
        return 1;
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        int r, c;
        if (startAxis == Axis.Horizontal)
        {
            // With 3 columns, item 5 gets row 2 and column 5 - 3 * 1 = 2.
            r = ScrollLayout.CeilDiv(index, column);
            c = index - column * (r - 1);
            card.Name = CardNames.Pair(r, c);
        }
        else if (startAxis == Axis.Vertical)
        {
            c = ScrollLayout.CeilDiv(index, row);
            r = index - row * (c - 1);
            card.Name = CardNames.Pair(c, r);
        }
        else return;
        // y is negated because rows run downwards from the content's top.
        UIRect.Of(card).AnchoredPosition = new Vector2(StepX * (c - 1) + padding.left, -(StepY * (r - 1) + padding.top));
    }

    public override Vector2 GetTargetPos(int index)
    {
        if (ContentRect is not { } content) return Vector2.Zero;
        var pos = content.AnchoredPosition;
        var size = content.Size;
        var view = ViewSize;
        if (startAxis == Axis.Horizontal)
        {
            // Item 1 returns 0 before column is used, which the set-up relies on when it scrolls
            // to the start ahead of GetMaxPoolSize. The size test also keeps Clamp's upper bound
            // from falling below 0, which would throw.
            float y = index < 2 || size.Y <= view.Y
                ? 0
                : Math.Clamp(locationOffset + StepY * (ScrollLayout.CeilDiv(index, column) - 1) + padding.top, 0, size.Y - view.Y);
            return new Vector2(pos.X, y);
        }
        if (startAxis == Axis.Vertical)
        {
            float x = index < 2 || size.X <= view.X
                ? 0
                : -Math.Clamp(locationOffset + StepX * (ScrollLayout.CeilDiv(index, row) - 1) + padding.left, 0, size.X - view.X);
            return new Vector2(x, pos.Y);
        }
        return Vector2.Zero;
    }
}
