using System.Numerics;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

public class RectTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Drops z and keeps the order the tests index by: 0 bottom-left, 1 top-left, 2 top-right, 3
    /// bottom-right, as named before any rotation.
    /// </summary>
    static Vector2[] Corners(UIRect r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.WorldCorners(c);
        return [V(c[0].X, c[0].Y), V(c[1].X, c[1].Y), V(c[2].X, c[2].Y), V(c[3].X, c[3].Y)];
    }

    /// <summary>
    /// Where the anchors coincide, the size delta is the size itself: row one puts the pivot at (0
    /// + 10, 600 - 20) and hangs 100×50 below it. Where they lie apart, it is added to the span
    /// between them: row four gives 800 - 20 by 600 - 40.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchored position, size delta -> bottom-left, top-right (canvas 800x600, y up)
        { V(0, 1), V(0, 1), V(0, 1), V(10, -20), V(100, 50), V(10, 530), V(110, 580) },
        { V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, 50), V(350, 275), V(450, 325) },
        { V(1, 0), V(1, 0), V(1, 0), V(-5, 5), V(40, 30), V(755, 5), V(795, 35) },
        { V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, -40), V(10, 20), V(790, 580) },
        { V(0, 1), V(1, 1), V(0.5f, 1), V(0, -10), V(0, 60), V(0, 530), V(800, 590) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void CornersFollowAnchorsPivotPositionAndSize(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Vector2 bottomLeft, Vector2 topRight)
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "r", position, size);
        // Position and size were stored against a top-left anchor; changing anchors and pivot must
        // leave those numbers alone and only give them a new meaning.
        r.SetAnchors(min, max);
        r.Pivot = pivot;
        var c = Corners(r);
        Assert.Equal(bottomLeft, c[0]);
        Assert.Equal(V(bottomLeft.X, topRight.Y), c[1]);
        Assert.Equal(topRight, c[2]);
        Assert.Equal(V(topRight.X, bottomLeft.Y), c[3]);
    }

    [Fact]
    public void RotatedRectKeepsTheLocalMeaningOfItsCorners()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "r", V(0, 0), V(100, 50), anchor: V(0.5f, 0.5f), pivot: V(0.5f, 0.5f));
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var c = Corners(r);
        // Local bottom-left (-50, -25) turned a quarter left lands at (25, -50) from the centre (400, 300).
        Assert.Equal(425, c[0].X, 3);
        Assert.Equal(250, c[0].Y, 3);
        Assert.Equal(375, c[2].X, 3);
        Assert.Equal(350, c[2].Y, 3);
        Assert.True(c[0].X > c[2].X); // corner 0 is no longer the smallest x
    }

    [Fact]
    public void ChildrenFollowTheirParentsSizeAndAReparentedRectReadsTrue()
    {
        var ui = new UIFixture();
        var panel = UIFixture.Rect(ui.Root, "panel", V(0, 0), V(200, 200));
        var corner = UIFixture.Rect(panel, "corner", V(0, 0), V(10, 10), anchor: V(1, 0), pivot: V(1, 0));
        Assert.Equal(V(200, 400), Corners(corner)[3]);

        panel.AnchoredSize = V(300, 100);
        Assert.Equal(V(300, 500), Corners(corner)[3]);

        var other = UIFixture.Rect(ui.Root, "other", V(500, -100), V(50, 50));
        // The anchored values carry over, so the child sits at the bottom-right of its new parent:
        // (500 + 50, 600 - 100 - 50).
        corner.Transform.SetParent(other.Transform, keepWorldPose: false);
        Assert.Equal(V(550, 450), Corners(corner)[3]);
    }

    [Fact]
    public void SizeOfAStretchedRectCanBeSetAndScreenPointsMapIntoIt()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "r", V(0, 0), V(0, 0));
        r.SetAnchors(V(0, 0), V(1, 1));
        r.Pivot = V(0.5f, 0.5f);
        // The anchors span the whole canvas, so the delta becomes 400 - 800 by 300 - 600.
        r.Size = V(400, 300);
        Assert.Equal(V(-400, -300), r.AnchoredSize);
        Assert.Equal(V(400, 300), r.Size);

        Assert.True(r.ScreenToLocal(V(400, 300), out var centre));
        Assert.Equal(V(0, 0), centre);
        Assert.True(r.ContainsScreenPoint(V(201, 151)));
        Assert.False(r.ContainsScreenPoint(V(199, 151)));
    }

    /// <summary>
    /// The rows imply a 1280×720 reference: 0 follows the width ratio, 1 the height ratio, and 0.5
    /// their geometric mean, √(1 × 0.5).
    /// </summary>
    [Theory]
    [InlineData(640, 360, 0, 0.5f)]
    [InlineData(2560, 1440, 0, 2f)]
    [InlineData(1280, 360, 0, 1f)]
    [InlineData(1280, 360, 1, 0.5f)]
    [InlineData(1280, 360, 0.5f, 0.70710677f)]
    public void CanvasScalesToTheScreenFromItsReferenceResolution(float width, float height, float match, float scale)
    {
        var ui = new UIFixture(width, height);
        ui.Canvas.ScaleWithScreen = true;
        ui.Canvas.FollowHeight = match;
        // The fixture fitted the canvas before these settings were made, so it has to be fitted
        // again.
        ui.Canvas.FitToScreen();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(width / scale, ui.Root.Size.X, 2);
        // A child at the top-right corner of the reference layout sits at the screen's top-right corner.
        var r = UIFixture.Rect(ui.Root, "r", V(0, 0), V(10, 10), anchor: V(1, 1), pivot: V(1, 1));
        Assert.Equal(width, Corners(r)[2].X, 2);
        Assert.Equal(height, Corners(r)[2].Y, 2);
    }

    [Theory]
    [InlineData(800, 600, 0.625f, 1280, 960)]     // 4:3: the width is tighter; the canvas grows taller
    [InlineData(1000, 800, 0.78125f, 1280, 1024)]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(2560, 1080, 1.5f, 1706.67f, 720)] // 21:9: the height is tighter; the canvas grows wider
    [InlineData(960, 540, 0.75f, 1280, 720)]
    public void ACanvasThatFitsInsideKeepsTheWholeReferenceOnTheScreen(float width, float height, float scale, float unitsWide, float unitsHigh)
    {
        var ui = new UIFixture(width, height);
        ui.Canvas.ScaleWithScreen = true;
        ui.Canvas.FitInside = true;
        ui.Canvas.FollowHeight = 1; // unused
        ui.Canvas.FitToScreen();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(unitsWide, ui.Root.Size.X, 1);
        Assert.Equal(unitsHigh, ui.Root.Size.Y, 1);
        // A reference-sized rectangle in the middle lies wholly on the screen.
        var r = UIFixture.Rect(ui.Root, "r", V(0, 0), V(1280, 720));
        var c = Corners(r);
        Assert.True(c[0].X >= -0.01f && c[0].Y >= -0.01f && c[2].X <= width + 0.01f && c[2].Y <= height + 0.01f, $"{c[0]} {c[2]}");
    }
}
