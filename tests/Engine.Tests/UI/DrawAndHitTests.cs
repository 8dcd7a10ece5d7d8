/*
 * Checks the draw order, stencil state and opacity that UIDrawList works out for a scene, and the
 * hits UIRaycaster reports at a point. Each test builds its own tree with UIFixture and compares
 * names or numbers; tests that change the scene call Build again before reading Items. Rectangle
 * positions count y upwards, so a lower child has a negative y, while raycast points count y
 * downwards from the top.
 */
using System.Numerics;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

public class DrawAndHitTests
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Puts an item's whole stencil state in one line, so a complete draw list can be compared as
    /// text.
    /// </summary>
    static string Describe(UIDrawItem item)
    {
        var m = item.Material;
        string what = item.IsUnmask ? "unmask " : "";
        return m.UsesStencil
            ? $"{what}{item.Graphic.Name}: ref {m.StencilRef} {m.StencilOp} {m.StencilCompare} read {m.StencilReadMask} write {m.StencilWriteMask} colour {m.ColorWriteMask}"
            : $"{what}{item.Graphic.Name}: plain";
    }

    /// <summary>
    /// Outer marks bit 1 and inner adds bit 2, so content inside both compares with 1 + 2 = 3.
    /// Inner reads only bit 1, passing where outer left its mark, and then writes both bits. Its
    /// unmask item writes 1 through mask 3, which drops bit 2 and keeps bit 1 for whatever follows
    /// inside outer.
    /// </summary>
    [Fact]
    public void NestedMasksMarkOneStencilBitPerLevelAndClearItAfterTheirChildren()
    {
        var ui = new UIFixture();
        var outer = UIFixture.Rect(ui.Root, "outer", V(0, 0), V(400, 400));
        UIFixture.With<Image>(outer);
        // Hiding the graphic only turns colour output off; the item is still drawn to mark the
        // stencil.
        UIFixture.With<Mask>(outer).ShowGraphic = false;
        var a = UIFixture.Rect(outer, "a", V(0, 0), V(50, 50));
        UIFixture.With<Image>(a);
        var inner = UIFixture.Rect(outer, "inner", V(100, -100), V(100, 100));
        UIFixture.With<Image>(inner);
        UIFixture.With<Mask>(inner);
        var b = UIFixture.Rect(inner, "b", V(0, 0), V(200, 200));
        UIFixture.With<Image>(b);
        var free = UIFixture.Rect(ui.Root, "free", V(500, 0), V(50, 50));
        UIFixture.With<Image>(free);

        var list = new UIDrawList();
        list.Build(ui.World);

        Assert.Equal(
        [
            "outer: ref 1 Replace Always read 255 write 255 colour None",
            "a: ref 1 Keep Equal read 1 write 0 colour All",
            "inner: ref 3 Replace Equal read 1 write 3 colour All",
            "b: ref 3 Keep Equal read 3 write 0 colour All",
            "unmask inner: ref 1 Replace Equal read 1 write 3 colour None",
            "unmask outer: ref 1 Zero Always read 255 write 255 colour None",
            "free: plain",
        ], list.Items.Select(Describe));
    }

    [Fact]
    public void CanvasesDrawBySortOrderAndANestedCanvasThatOverridesSortingDrawsOnItsOwn()
    {
        var ui = new UIFixture();
        var back = new SceneObject("back");
        var backCanvas = back.AddComponent<Canvas>();
        backCanvas.SortOrder = -1;
        UIFixture.With<Image>(UIFixture.Rect(UIRect.Of(back), "behind", V(0, 0), V(10, 10)));

        UIFixture.With<Image>(UIFixture.Rect(ui.Root, "main", V(0, 0), V(10, 10)));
        var popup = UIFixture.Rect(ui.Root, "popup", V(0, 0), V(10, 10));
        var popupCanvas = UIFixture.With<Canvas>(popup);
        // Popup comes before inline in the tree, but with its own sorting at 5 it must draw last.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortOrder = 5;
        UIFixture.With<Image>(UIFixture.Rect(popup, "onTop", V(0, 0), V(10, 10)));
        var same = UIFixture.Rect(ui.Root, "inline", V(0, 0), V(10, 10));
        UIFixture.With<Canvas>(same);
        UIFixture.With<Image>(UIFixture.Rect(same, "withParent", V(0, 0), V(10, 10)));

        var list = new UIDrawList();
        list.Build(ui.World);
        Assert.Equal(["behind", "main", "withParent", "onTop"], list.Items.Select(i => i.Graphic.Name));
    }

    [Fact]
    public void GroupsMultiplyOpacityAndSwitchHitsOffForEverythingBelow()
    {
        var ui = new UIFixture();
        var panel = UIFixture.Rect(ui.Root, "panel", V(0, 0), V(200, 200));
        UIFixture.With<UIGroup>(panel).Alpha = 0.5f;
        var card = UIFixture.Rect(panel, "card", V(0, 0), V(100, 100));
        var image = UIFixture.With<Image>(card);
        image.Color = new Color(1, 1, 1, 0.5f);
        var group = UIFixture.With<UIGroup>(card);

        var list = new UIDrawList();
        list.Build(ui.World);
        // 0.5 from the panel's group times 0.5 from the image's colour.
        Assert.Equal(0.25f, list.Items.Single().Alpha, 5);

        var hits = new List<UIHit>();
        ui.Canvas.SceneObject.GetComponent<UIRaycaster>()!.Raycast(V(50, 50), hits);
        Assert.Single(hits);

        group.TakesHits = false;
        hits.Clear();
        ui.Canvas.SceneObject.GetComponent<UIRaycaster>()!.Raycast(V(50, 50), hits);
        Assert.Empty(hits);

        // Cut off from the panel's group, the image keeps only its own 0.5.
        group.IgnoreParentGroups = true;
        group.Alpha = 1;
        list.Build(ui.World);
        Assert.Equal(0.5f, list.Items.Single().Alpha, 5);
    }

    [Fact]
    public void RaycastReturnsHitsNearestFirstAndMasksHideWhatLiesOutsideThem()
    {
        var ui = new UIFixture();
        var back = UIFixture.Rect(ui.Root, "back", V(0, 0), V(300, 300));
        UIFixture.With<Image>(back);
        var window = UIFixture.Rect(ui.Root, "window", V(0, 0), V(100, 100));
        UIFixture.With<Image>(window);
        UIFixture.With<Mask>(window);
        var big = UIFixture.Rect(window, "big", V(0, 0), V(250, 250));
        UIFixture.With<Image>(big);
        // Covers both tested points and comes last among its siblings, so it would lead the hits
        // if Hittable were ignored.
        var off = UIFixture.Rect(ui.Root, "notTarget", V(0, 0), V(300, 300));
        UIFixture.With<Image>(off).Hittable = false;

        var raycaster = ui.Canvas.SceneObject.GetComponent<UIRaycaster>()!;
        var hits = new List<UIHit>();
        raycaster.Raycast(V(50, 50), hits);
        // Hits run against draw order: child over parent, later sibling over earlier.
        Assert.Equal(["big", "window", "back"], hits.Select(h => h.SceneObject.Name));

        hits.Clear();
        raycaster.Raycast(V(200, 200), hits); // on the big child but outside its mask
        Assert.Equal(["back"], hits.Select(h => h.SceneObject.Name));
    }
}
