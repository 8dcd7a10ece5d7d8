/*
 * Checks how the vertical, horizontal and grid scroll lists turn view, card, padding and spacing
 * sizes into a pool size, a start index, a scroll target and card positions. The tests build a
 * ListFixture from a view size, a card size and a configure step, set up its items, and then ask
 * the list's layout methods directly. Item numbers start at 1. Vertical content scrolls to
 * positive y and horizontal content to negative x, so one table of distances serves both
 * directions with the sign changed.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.UI;
using Tollmire.Host.UI;

namespace Tollmire.Host.Tests.UI;

/// <summary>The layout arithmetic of the three scroll lists.</summary>
public class ScrollLayoutTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The count is the number of whole steps (card plus spacing) that fit in the view, plus one,
    /// plus one more when the remainder is larger than the spacing. A view of 500 holds 4 steps of
    /// 110 with 60 left, so 4 + 1 + 1 = 6. A view of 50 holds no whole card and still needs 2,
    /// because two cards can share it.
    /// </summary>
    [Theory]
    [InlineData(500f, 100f, 10f, 6)] // 4 whole steps, 60 left over > 10
    [InlineData(440f, 100f, 10f, 5)] // exactly 4 steps
    [InlineData(445f, 100f, 10f, 5)] // 5 left over is not more than the gap
    [InlineData(550f, 100f, 0f, 7)]
    [InlineData(50f, 100f, 0f, 2)]
    public void LinearPoolSizeCoversACardCutAtBothEdges(float view, float card, float spacing, int expected)
    {
        var vertical = new ListFixture<VerticalScrollPool>(V(300, view), V(300, card), configure: l => l.spacing = spacing);
        vertical.Init(100);
        Assert.Equal(expected, vertical.List.GetMaxPoolSize());
        var horizontal = new ListFixture<HorizontalScrollPool>(V(view, 300), V(card, 300), horizontal: true, configure: l => l.spacing = spacing);
        horizontal.Init(100);
        Assert.Equal(expected, horizontal.List.GetMaxPoolSize());
    }

    /// <summary>
    /// Across a line, 3 cards of 100 and 2 gaps of 10 fill 320 exactly. Along the scroll direction
    /// the linear rule applies: 500 gives 4 + 1 + 1 = 6 lines, hence 18 cards. An axis value
    /// outside the two directions gives a pool of 0.
    /// </summary>
    [Theory]
    [InlineData(GridScrollPool.Axis.Horizontal, 320f, 500f, 18)] // 3 columns × 6 rows
    [InlineData(GridScrollPool.Axis.Vertical, 500f, 320f, 18)]   // 3 rows × 6 columns
    [InlineData((GridScrollPool.Axis)0, 320f, 500f, 0)]
    public void GridPoolSizeIsWholeLines(GridScrollPool.Axis axis, float w, float h, int expected)
    {
        var grid = new ListFixture<GridScrollPool>(V(w, h), V(100, 100), configure: l => { l.startAxis = axis; l.spacing = V(10, 10); });
        grid.Init(100);
        Assert.Equal(expected, grid.List.GetMaxPoolSize());
    }

    /// <summary>
    /// Item 1 leaves the view after the leading padding and its own size, 20 + 100 = 120, and each
    /// later one after 110 more. At 1130 item 1 and 9 further steps have gone, so item 11 comes
    /// first. A negative distance, with the content pulled past its start, still gives 1.
    /// </summary>
    [Theory]
    [InlineData(-50f, 1)]
    [InlineData(0f, 1)]
    [InlineData(119.9f, 1)]
    [InlineData(120f, 2)]
    [InlineData(229.9f, 2)]
    [InlineData(230f, 3)]
    [InlineData(1130f, 11)]
    public void StartIndexFollowsTheScrollDistance(float distance, int expected)
    {
        var vertical = new ListFixture<VerticalScrollPool>(V(300, 500), V(300, 100), configure: l => { l.spacing = 10; l.SetPadding(0, 0, 20, 0); });
        vertical.Init(100);
        vertical.Content.AnchoredPosition = V(0, distance);
        Assert.Equal(expected, vertical.List.GetStartIndex());

        // The left padding plays the part that the top padding plays above, so the same distances
        // must give the same items.
        var horizontal = new ListFixture<HorizontalScrollPool>(V(500, 300), V(100, 300), horizontal: true, configure: l => { l.spacing = 10; l.SetPadding(20, 0, 0, 0); });
        horizontal.Init(100);
        horizontal.Content.AnchoredPosition = V(-distance, 0);
        Assert.Equal(expected, horizontal.List.GetStartIndex());
    }

    /// <summary>
    /// The index advances by 3, a whole line, and not item by item. The first line leaves at 100
    /// because there is no padding, and the next at 100 + 110 = 210, so 209 still gives item 4.
    /// </summary>
    [Theory]
    [InlineData(GridScrollPool.Axis.Horizontal, 0f, 1)]
    [InlineData(GridScrollPool.Axis.Horizontal, 99f, 1)]
    [InlineData(GridScrollPool.Axis.Horizontal, 100f, 4)]  // the first row of 3 has left the view
    [InlineData(GridScrollPool.Axis.Horizontal, 209f, 4)]
    [InlineData(GridScrollPool.Axis.Horizontal, 210f, 7)]
    [InlineData(GridScrollPool.Axis.Vertical, 110f, 4)]    // one column of 3 scrolled past
    public void GridStartIndexIsTheFirstItemOfALine(GridScrollPool.Axis axis, float distance, int expected)
    {
        var grid = new ListFixture<GridScrollPool>(V(320, 320), V(100, 100), horizontal: axis == GridScrollPool.Axis.Vertical,
            configure: l => { l.startAxis = axis; l.spacing = V(10, 10); });
        grid.Init(100);
        grid.Content.AnchoredPosition = axis == GridScrollPool.Axis.Horizontal ? V(0, distance) : V(-distance, 0);
        Assert.Equal(expected, grid.List.GetStartIndex());
    }

    [Theory]
    [InlineData(1, 0f)]          // the start, whatever the offset
    [InlineData(2, 135f)]        // 5 + 110 + 20
    [InlineData(50, 5415f)]      // 5 + 110 × 49 + 20
    [InlineData(100, 10510f)]    // clamped: content 11010 long, view 500
    public void TargetPositionPutsTheItemAtTheStartOfTheView(int index, float expected)
    {
        var vertical = new ListFixture<VerticalScrollPool>(V(300, 500), V(300, 100), configure: l => { l.spacing = 10; l.SetPadding(0, 0, 20, 0); l.locationOffset = 5; });
        vertical.Init(100);
        // This length is what the last case is clamped against: item 100 alone would ask for 5 +
        // 110 × 99 + 20 = 10915, but the content can move only 11010 - 500 = 10510.
        Assert.Equal(20 + 100 + 110 * 99 - 10 + 10, vertical.Content.Size.Y); // ch + top + h × 99 + bottom
        Assert.Equal(V(0, expected), vertical.List.GetTargetPos(index));

        var horizontal = new ListFixture<HorizontalScrollPool>(V(500, 300), V(100, 300), horizontal: true, configure: l => { l.spacing = 10; l.SetPadding(20, 0, 0, 0); l.locationOffset = 5; });
        horizontal.Init(100);
        Assert.Equal(V(-expected, 0), horizontal.List.GetTargetPos(index));
    }

    /// <summary>
    /// Three cards are 300 long in a view of 500, and six grid items make two rows, 210 high. The
    /// target stays at zero even for the last item, where a clamp to content minus view would
    /// otherwise turn negative.
    /// </summary>
    [Fact]
    public void AContentNoLongerThanTheViewNeverMoves()
    {
        var vertical = new ListFixture<VerticalScrollPool>(V(300, 500), V(300, 100));
        vertical.Init(3);
        Assert.Equal(V(0, 0), vertical.List.GetTargetPos(3));
        var grid = new ListFixture<GridScrollPool>(V(320, 500), V(100, 100), configure: l => l.spacing = V(10, 10));
        grid.Init(6);
        Assert.Equal(V(0, 0), grid.List.GetTargetPos(6));
    }

    /// <summary>
    /// Item 5 is in row 2, one step of 110 down. Item 30 is in row 10 and would ask for 990, which
    /// is past the clamp. Item 7 opens the third column, two steps along, so x is -220.
    /// </summary>
    [Fact]
    public void GridTargetPositionJumpsByWholeLines()
    {
        var rows = new ListFixture<GridScrollPool>(V(320, 320), V(100, 100), configure: l => l.spacing = V(10, 10));
        rows.Init(30); // 10 rows of 3: 1090 high
        Assert.Equal(V(0, 110), rows.List.GetTargetPos(5));
        Assert.Equal(V(0, 770), rows.List.GetTargetPos(30)); // clamped at 1090 - 320
        var columns = new ListFixture<GridScrollPool>(V(320, 320), V(100, 100), horizontal: true, configure: l => { l.startAxis = GridScrollPool.Axis.Vertical; l.spacing = V(10, 10); });
        columns.Init(30);
        Assert.Equal(V(-220, 0), columns.List.GetTargetPos(7));
    }

    public static TheoryData<string, int, string, Vector2> Placements => new()
    {
        // layout, item, name, anchored position (padding left 5, top 7; card 100 × 50; spacing 10)
        { "vertical", 1, "obj[1]", V(5, -7) },
        { "vertical", 3, "obj[3]", V(5, -(60 * 2 + 7)) },
        { "horizontal", 3, "obj[3]", V(110 * 2 + 5, -7) },
        { "rows", 5, "obj[2][2]", V(110 + 5, -(60 + 7)) },
        { "rows", 3, "obj[1][3]", V(220 + 5, -7) },
        { "columns", 1, "obj[1][1]", V(5, -7) },
        { "columns", 4, "obj[2][1]", V(110 + 5, -7) },
        { "columns", 6, "obj[2][3]", V(110 + 5, -(120 + 7)) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void CardsAreNamedAndPlacedByTheirItem(string layout, int item, string name, Vector2 position)
    {
        // Rows: 3 columns fit 335 wide (padding 5 + 5). Columns: 3 rows fit 187 high (padding 7 + 0).
        var card = new SceneObject("card");
        UIRect.Of(card);
        void Pad(ScrollPool p) => p.SetPadding(5, 5, 7, 0);
        ScrollPool list = layout switch
        {
            "vertical" => new ListFixture<VerticalScrollPool>(V(300, 500), V(100, 50), configure: l => { l.spacing = 10; Pad(l); }).List,
            "horizontal" => new ListFixture<HorizontalScrollPool>(V(500, 300), V(100, 50), horizontal: true, configure: l => { l.spacing = 10; Pad(l); }).List,
            "rows" => new ListFixture<GridScrollPool>(V(335, 500), V(100, 50), configure: l => { l.spacing = V(10, 10); Pad(l); }).List,
            _ => new ListFixture<GridScrollPool>(V(500, 187), V(100, 50), horizontal: true, configure: l => { l.startAxis = GridScrollPool.Axis.Vertical; l.spacing = V(10, 10); Pad(l); }).List,
        };
        // The set-up finishes only in the step that follows InitPool. The calls after it then
        // repeat the set-up's own order, pool size, list size, card, on a card that is not from
        // the pool.
        list.InitPool(100, (_, _) => { });
        World.Current.Step(1 / 60f);
        list.GetMaxPoolSize();
        list.InitListSize(100);
        list.InitCardPosAndName(item, card);
        Assert.Equal(name, card.Name);
        Assert.Equal(position, UIRect.Of(card).AnchoredPosition);
    }

    /// <summary>
    /// The last row holds one item and still counts as a full row, so the content is 430 high.
    /// Single also fails when two cards carry the same name.
    /// </summary>
    [Fact]
    public void GridCountsFollowTheTable()
    {
        // View width 320, no padding, card width 100, spacing.x 10: 3 columns; 10 items make 4 rows.
        var grid = new ListFixture<GridScrollPool>(V(320, 500), V(100, 100), configure: l => l.spacing = V(10, 10));
        grid.Init(10);
        Assert.Equal(100 * 4 + 10 * 3, grid.Content.Size.Y);
        Assert.Equal("obj[2][2]", grid.Cards.Single(c => c.Name == "obj[2][2]").Name);
        Assert.Equal(V(110, -110), UIRect.Of(grid.Cards.Single(c => c.Name == "obj[2][2]")).AnchoredPosition);
    }

    /// <summary>
    /// Going from 10 items to none must release the cards already bound: they stay in the list as
    /// cached ones, and the content shrinks to zero length.
    /// </summary>
    [Fact]
    public void ZeroItemsEmptyTheContent()
    {
        var vertical = new ListFixture<VerticalScrollPool>(V(300, 500), V(300, 100));
        vertical.Init(10);
        Assert.Equal(1000, vertical.Content.Size.Y);
        vertical.Init(0);
        Assert.Equal(0, vertical.Content.Size.Y);
        Assert.Empty(vertical.Bound);
        Assert.All(vertical.Cards, c => Assert.Equal("objCached", c.Name));
    }
}
