/*
 * Checks where the vertical, horizontal and grid layouts put their children and how they fit
 * themselves to their content. Each test builds a tree, sets the layout's options, calls
 * Layout.RebuildNow and reads the result at once, without running a frame. Positions are compared
 * through TopLeft, so the expected numbers don't depend on anchors or pivots.
 */
using System.Numerics;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

public class LayoutTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// World y grows upwards and screen y downwards, so the corner's y is taken from 600, the
    /// screen height the expected positions rely on.
    /// </summary>
    static Vector2 TopLeft(UIRect r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.WorldCorners(c);
        return V(c[1].X, 600 - c[1].Y); // screen coordinates of the top-left corner
    }

    [Fact]
    public void VerticalLayoutStacksWithPaddingAndSpacingAndFitsItsContent()
    {
        var ui = new UIFixture();
        var box = UIFixture.Rect(ui.Root, "box", V(0, 0), V(200, 10));
        var layout = UIFixture.With<VerticalLayout>(box);
        layout.Padding = new UIPadding(5, 5, 10, 20);
        layout.Spacing = 4;
        layout.FitContent = true;
        layout.StretchChildren = true;
        // The stray position and the centred anchor and pivot must not affect where the layout
        // puts it.
        var a = UIFixture.Rect(box, "a", V(99, 99), V(50, 30), anchor: V(0.5f, 0.5f), pivot: V(0.5f, 0.5f));
        var b = UIFixture.Rect(box, "b", V(0, 0), V(50, 40));
        var hidden = UIFixture.Rect(box, "hidden", V(0, 0), V(50, 1000));
        hidden.SceneObject.SetActive(false);

        Layout.RebuildNow(box);
        Assert.Equal(V(5, 10), TopLeft(a));
        // Top padding 10, a's height 30 and spacing 4 make 44. The inactive child adds neither
        // height nor spacing to the box.
        Assert.Equal(V(5, 44), TopLeft(b));
        Assert.Equal(190, a.Size.X);
        Assert.Equal(10 + 30 + 4 + 40 + 20, box.Size.Y);
    }

    [Fact]
    public void HorizontalLayoutCentresChildrenOnTheCrossAxis()
    {
        var ui = new UIFixture();
        var bar = UIFixture.Rect(ui.Root, "bar", V(0, 0), V(300, 100));
        var layout = UIFixture.With<HorizontalLayout>(bar);
        layout.ChildAlignment = TextAlign.MiddleCenter;
        layout.Spacing = 10;
        var a = UIFixture.Rect(bar, "a", V(0, 0), V(50, 20));
        var b = UIFixture.Rect(bar, "b", V(0, 0), V(70, 60));
        Layout.RebuildNow(bar);
        // 130 wide in 300: starts at 85; heights centred in 100.
        Assert.Equal(V(85, 40), TopLeft(a));
        Assert.Equal(V(145, 20), TopLeft(b));
    }

    /// <summary>
    /// The item number counts from 1. Item 6 with rows first is third in the second row: x = 2 *
    /// (100 + 10) = 220, y = 110.
    /// </summary>
    [Theory]
    [InlineData(GridFill.RowsFirst, 4, 0f, 110f)]
    [InlineData(GridFill.RowsFirst, 6, 220f, 110f)]
    [InlineData(GridFill.ColumnsFirst, 4, 110f, 0f)]
    [InlineData(GridFill.ColumnsFirst, 7, 220f, 0f)]
    public void GridPlacesCellsRowsOrColumnsFirst(GridFill fill, int item, float x, float y)
    {
        var ui = new UIFixture();
        // 320 is exactly 3 * 100 + 2 * 10, so the third cell fits with nothing to spare.
        var grid = UIFixture.Rect(ui.Root, "grid", V(0, 0), V(320, 320));
        var layout = UIFixture.With<CellGridLayout>(grid);
        layout.CellSize = V(100, 100);
        layout.Spacing = V(10, 10);
        layout.Fill = fill;
        var cells = Enumerable.Range(1, 7).Select(i => UIFixture.Rect(grid, $"c{i}", V(0, 0), V(1, 1))).ToArray();
        Layout.RebuildNow(grid);
        // Three cells fit across 320 (rows first) or down it (columns first).
        Assert.Equal(V(x, y), TopLeft(cells[item - 1]));
        Assert.Equal(V(100, 100), cells[0].Size);
    }

    [Fact]
    public void RebuildNowLaysOutInnerLayoutsFirst()
    {
        var ui = new UIFixture();
        var outer = UIFixture.Rect(ui.Root, "outer", V(0, 0), V(200, 0));
        var outerLayout = UIFixture.With<VerticalLayout>(outer);
        outerLayout.FitContent = true;
        var inner = UIFixture.Rect(outer, "inner", V(0, 0), V(200, 0));
        UIFixture.With<VerticalLayout>(inner).FitContent = true;
        UIFixture.Rect(inner, "x", V(0, 0), V(10, 25));
        UIFixture.Rect(inner, "y", V(0, 0), V(10, 25));
        // Inner must grow from 0 to 25 + 25 first; arranged before it, outer would fit itself to
        // the old height.
        Layout.RebuildNow(outer);
        Assert.Equal(50, inner.Size.Y);
        Assert.Equal(50, outer.Size.Y);
    }
}
