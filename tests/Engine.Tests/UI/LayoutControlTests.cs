using System.Numerics;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

/// <summary>Layout elements, rebuilding only on change, aspect fitting, the canvas scale on a resized screen, and mesh effects.</summary>
public class LayoutControlTests
{
    static Vector2 V(float x, float y) => new(x, y);

    static LayoutElement Element(UIRect r, float preferred = -1, float min = -1, float flexible = -1)
    {
        var e = UIFixture.With<LayoutElement>(r);
        (e.PreferredWidth, e.MinWidth, e.FlexibleWidth) = (preferred, min, flexible);
        return e;
    }

    [Theory]
    [InlineData(400f, 100f, 300f)] // 200 left over goes to the flexible child
    [InlineData(160f, 92f, 68f)]   // 40 short of 200: each gives up 40 % of what it has above its least size
    [InlineData(90f, 80f, 20f)]    // no room even for the least sizes: the least sizes
    public void ChildSizesFollowPreferredFlexibleAndLeastSizes(float width, float a, float b)
    {
        var ui = new UIFixture();
        var row = UIFixture.Rect(ui.Root, "row", V(0, 0), V(width, 40));
        var layout = UIFixture.With<HorizontalLayout>(row);
        layout.ControlChildSize = true;
        var ra = UIFixture.Rect(row, "a", V(0, 0), V(10, 40));
        var rb = UIFixture.Rect(row, "b", V(0, 0), V(10, 40));
        var rc = UIFixture.Rect(row, "ignored", V(0, 0), V(500, 40));
        Element(ra, preferred: 100, min: 80);
        Element(rb, preferred: 100, min: 20, flexible: 1);
        UIFixture.With<LayoutElement>(rc).IgnoreLayout = true;
        layout.Arrange();
        Assert.Equal((a, b), (ra.Size.X, rb.Size.X));
        Assert.Equal(500, rc.Size.X);
    }

    [Fact]
    public void ALayoutArrangesAgainOnlyWhenSomethingItDependsOnChanged()
    {
        var ui = new UIFixture();
        var column = UIFixture.Rect(ui.Root, "column", V(0, 0), V(200, 400));
        var layout = UIFixture.With<VerticalLayout>(column);
        layout.ControlChildSize = true;
        var title = UIFixture.Rect(column, "title", V(0, 0), V(200, 10));
        var label = UIFixture.With<Label>(title);
        label.Text = "one line";
        var other = UIFixture.Rect(column, "other", V(0, 0), V(200, 30));
        ui.Frame(V(0, 0), false);
        Assert.False(layout.NeedsArrange);
        float below = other.AnchoredPosition.Y;

        other.AnchoredPosition = V(50, 50); // moved by hand: not something the layout watches
        ui.Frame(V(0, 0), false);
        Assert.Equal(V(50, 50), other.AnchoredPosition);

        label.Text = "one line\nand a second"; // the label's preferred height grows
        Assert.True(layout.NeedsArrange);
        ui.Frame(V(0, 0), false);
        Assert.Equal(2 * label.LineHeight, title.Size.Y, 3);
        Assert.Equal(below - label.LineHeight, other.AnchoredPosition.Y, 3);
        Assert.Equal(0, other.AnchoredPosition.X);

        other.SceneObject.SetActive(false);
        Assert.True(layout.NeedsArrange);
    }

    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200f, 100f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 100f, 50f)]
    [InlineData(AspectMode.FitInParent, 2f, 400f, 200f)]     // parent 400×300: width bound
    [InlineData(AspectMode.EnvelopeParent, 2f, 600f, 300f)]  // covers 400×300: height bound
    [InlineData(AspectMode.None, 2f, 200f, 50f)]
    public void AnAspectFitterKeepsTheRatioTheWayItsModeSays(AspectMode mode, float ratio, float width, float height)
    {
        var ui = new UIFixture();
        var parent = UIFixture.Rect(ui.Root, "parent", V(0, 0), V(400, 300));
        var child = UIFixture.Rect(parent, "child", V(0, 0), V(200, 50));
        var fitter = UIFixture.With<AspectFitter>(child);
        (fitter.Mode, fitter.AspectRatio) = (mode, ratio);
        ui.Frame(V(0, 0), false);
        Assert.Equal(V(width, height), child.Size);
    }

    [Fact]
    public void AScalingCanvasKeepsItsProportionsWhenTheWindowIsResized()
    {
        var ui = new UIFixture(1280, 720);
        ui.Canvas.ScaleWithScreen = true;
        ui.Canvas.ReferenceResolution = V(1280, 720);
        ui.Canvas.FollowHeight = 1;
        var panel = UIFixture.Rect(ui.Root, "panel", V(640, -360), V(320, 180), anchor: V(0, 1), pivot: V(0, 1));
        Span<Vector3> corners = stackalloc Vector3[4];

        foreach (var (w, h) in new[] { (1280f, 720f), (640f, 360f), (1920f, 1080f) })
        {
            Camera.ScreenSize = V(w, h);
            ui.Frame(V(0, 0), false);
            var list = new UIDrawList();
            list.Build(ui.World); // drawing fits the canvas to the screen
            panel.WorldCorners(corners);
            Assert.Equal(h / 720, ui.Canvas.ScaleFactor, 4);
            Assert.Equal(w / 2, corners[1].X, 2); // the panel starts at the middle of the screen
            Assert.Equal(w / 4, corners[2].X - corners[1].X, 2); // and is a quarter of it wide
        }
    }

    [Fact]
    public void ShadowAndOutlineDrawOffsetCopiesInTheirColourBeforeTheGraphic()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "title", V(0, 0), V(200, 40));
        var label = UIFixture.With<Label>(r);
        label.Color = new Color(1, 1, 1, 0.5f);
        var shadow = UIFixture.With<Shadow>(r);
        shadow.EffectDistance = V(2, -2);
        shadow.EffectColor = new Color(0, 0, 0, 0.8f);
        var outline = UIFixture.With<Outline>(r);
        outline.EffectDistance = V(1, 1);
        outline.UseGraphicAlpha = false;

        var list = new UIDrawList();
        list.Build(ui.World);
        var items = list.Items.Where(i => i.Graphic == label).ToList();
        Assert.Equal([V(2, -2), V(1, 1), V(1, -1), V(-1, 1), V(-1, -1), V(0, 0)], items.Select(i => i.Offset));
        Assert.Equal(0.4f, items[0].DrawColor.a, 4); // the shadow's alpha times the label's
        Assert.Equal(0.5f, items[1].DrawColor.a, 4); // the outline ignores the label's alpha
        Assert.Null(items[^1].Effect);
        Assert.All(items.Take(5), i => Assert.False(i.TakesHits));

        shadow.Enabled = false;
        list.Build(ui.World);
        Assert.Equal(5, list.Items.Count(i => i.Graphic == label));

        var state = UIFixture.With<UIDrawState>(r);
        state.Alpha = 0.5f;
        list.Build(ui.World);
        Assert.Equal(0.25f, list.Items.Single(i => i.Graphic == label && i.Effect == null).DrawColor.a, 4); // its own alpha only
        state.Cull = true;
        list.Build(ui.World);
        var culled = Assert.Single(list.Items, i => i.Graphic == label); // no effect copies either
        Assert.True(culled.Culled);
    }

    /// <summary>
    /// Children made, destroyed, switched, resized and relabelled (with new texts, equal texts and texts
    /// of collected strings) at random for many frames: after every frame the layout's own late step must
    /// have left exactly what a fresh arrangement gives.
    /// </summary>
    [Fact]
    public void TheChangeCheckNeverMissesAChangeUnderChurn()
    {
        var ui = new UIFixture();
        var column = UIFixture.Rect(ui.Root, "column", V(0, 0), V(300, 500));
        var layout = UIFixture.With<VerticalLayout>(column);
        (layout.ControlChildSize, layout.Spacing) = (true, 3);
        var random = new Random(14);
        var children = new List<UIRect>();
        for (int frame = 0; frame < 400; frame++)
        {
            int op = random.Next(8);
            if (op == 0 || children.Count < 3)
            {
                var r = UIFixture.Rect(column, $"c{frame}", V(0, 0), V(100, random.Next(5, 40)));
                if (random.Next(2) == 0) UIFixture.With<Label>(r).Text = new string('x', random.Next(1, 4));
                children.Add(r);
            }
            else
            {
                var c = children[random.Next(children.Count)];
                switch (op)
                {
                    case 1: SceneObject.DestroyNow(c.SceneObject); children.Remove(c); break;
                    case 2: c.SceneObject.SetActive(!c.SceneObject.ActiveFlag); break;
                    case 3: c.AnchoredSize = V(100, random.Next(5, 40)); break;
                    case 4: if (c.SceneObject.GetComponent<Label>() is { } l) l.Text = new string('y', random.Next(1, 4)) + "\n" + frame; break;
                    case 5: (c.SceneObject.GetComponent<LayoutElement>() ?? UIFixture.With<LayoutElement>(c)).PreferredHeight = random.Next(-1, 30); break;
                    case 6: if (c.SceneObject.GetComponent<Label>() is { } m) m.FontSize = random.Next(8, 20); break;
                    case 7: c.Transform.MoveToIndex(random.Next(children.Count)); break;
                }
            }
            if (frame % 50 == 0) GC.Collect(); // texts of the last arrangement stay alive; others may go and be made anew
            ui.Frame(V(0, 0), false);
            var afterStep = children.Select(r => (r.AnchoredPosition, r.AnchoredSize)).ToList();
            layout.Arrange();
            Assert.Equal(afterStep, children.Select(r => (r.AnchoredPosition, r.AnchoredSize)).ToList());
        }
    }
}
