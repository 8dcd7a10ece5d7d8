/*
 * Runs scroll lists through their set-up frame and checks which cards are bound, where the content
 * stands and which callbacks have run. Tests of list behaviour build a ListFixture, call InitPool
 * and then step its world, because the set-up finishes during the step and not inside InitPool.
 * Tests of stored screens write a .template file into a temporary resource folder and load it by
 * name through ResourceFolder. The resource path, screen size, input, text lookup and shader
 * globals are static state, so the order in which they are set, used and restored matters.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.Boot;
using Tollmire.Host.UI;

namespace Tollmire.Host.Tests.UI;

/// <summary>Jumps made while a list is set up, lists switched off during it, and the host widgets read from templates.</summary>
public sealed class ListSetUpTests : IDisposable
{
    static Vector2 V(float x, float y) => new(x, y);

    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-ui-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path that was in force
    /// before the constructor replaces it.
    /// </summary>
    readonly string previous_ = Folders.Resources;

    /// <summary>
    /// The tests write templates into their own folder and load them by bare name, so the resource
    /// path must point there first. The component types have to be registered before a load, since
    /// a template names them as text, such as "VerticalScrollPool".
    /// </summary>
    public ListSetUpTests()
    {
        Folders.Resources = root_;
        HostStart.RegisterComponents();
        ResourceFolder.UnloadUnused();
    }

    /// <summary>
    /// The path is put back before the folder is deleted, so the static setting does not go on
    /// naming a folder that is gone. The globals are cleared because clip masks publish their
    /// corners there, and a later test would read the values left behind.
    /// </summary>
    public void Dispose()
    {
        Folders.Resources = previous_;
        Directory.Delete(root_, recursive: true);
        ShaderGlobals.Clear();
    }

    /// <summary>
    /// The view is 550 high and a card 100: five cards fit with 50 left over, and the list then
    /// keeps a pool of seven. Item i starts at (i − 1) × 100, as items count from 1.
    /// </summary>
    static ListFixture<VerticalScrollPool> Seven() => new(V(300, 550), V(300, 100));

    public static TheoryData<string> JumpMoments => ["right after InitPool", "in the finish callback", "after the set-up"];

    /// <summary>
    /// The jump is made at one of three moments and must end the same way: item 30 starts at 29 ×
    /// 100 = 2900, and the window holds items 30 to 36. The content is 100 × 100 = 10000 high, so
    /// 2900 is well short of the clamped end at 9450.
    /// </summary>
    [Theory]
    [MemberData(nameof(JumpMoments))]
    public void AJumpBindsTheCardsOfTheTargetWindowWheneverItIsMade(string moment)
    {
        var list = Seven();
        // The callback is registered before InitPool, so it is in place whenever the set-up ends.
        // It jumps from inside the list's own finish notification.
        if (moment == "in the finish callback") list.List.OnInitFinish(() => list.List.SetListAtIndex(30));
        list.List.InitPool(100, list.Fill);
        if (moment == "right after InitPool") list.List.SetListAtIndex(30);
        list.Step();
        if (moment == "after the set-up") list.List.SetListAtIndex(30);

        Assert.Equal(2900, list.Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(30, 7), list.List.GetCurView());
        // Bound is sorted by name as text, where "obj[10]" would come before "obj[9]". The slice
        // drops the leading "obj[" and the closing "]", so the keys are put in order by number.
        Assert.Equal(Enumerable.Range(30, 7).Select(i => $"obj[{i}]"), list.Bound.Keys.OrderBy(k => int.Parse(k[4..^1])));
        list.Step();
        list.Step();
        Assert.Equal(Enumerable.Range(30, 7), list.List.GetCurView()); // the scroll view's later report changes nothing
    }

    /// <summary>
    /// The handler is attached and the content moved before any step has run. The position 500 lies
    /// within the 2000 − 550 = 1450 that can be scrolled, and the one step must give exactly one
    /// report: neither none, because the view had no earlier position to compare with, nor two.
    /// </summary>
    [Fact]
    public void AScrollViewReportsAMoveMadeBeforeItsFirstLateStep()
    {
        var list = Seven();
        var reports = new List<Vector2>();
        list.ScrollView.PositionChanged += reports.Add;
        list.Content.Size = V(300, 2000);
        list.Content.AnchoredPosition = V(0, 500);
        list.Step();
        Assert.Single(reports);
    }

    /// <summary>
    /// Switching the list off stops the pending set-up, so the step fills nothing. InitPool is not
    /// called again: the item count and the fill callback given before must survive until the list
    /// is active, when one step binds items 1 to 7.
    /// </summary>
    [Fact]
    public void AListSwitchedOffDuringItsSetUpFrameFillsWhenSwitchedOnAgain()
    {
        var list = Seven();
        list.List.InitPool(100, list.Fill);
        list.List.SceneObject.SetActive(false); // before the end of the frame in which the set-up measures
        list.Step();
        Assert.Empty(list.Fills);

        list.List.SceneObject.SetActive(true);
        list.Step();
        Assert.Equal(Enumerable.Range(1, 7), list.Fills.Select(f => f.index));
        Assert.Equal(7, list.Bound.Count);
    }

    /// <summary>
    /// A list cut to its 550-high view by a clip mask alone (no stencil mask): scrolled by 50, card 1 spans
    /// screen rows −50..50 and card 7 rows 550..650, below the view but on the 600-high screen.
    /// </summary>
    [Theory]
    [InlineData(20f, "obj[1]")]
    [InlineData(549.5f, "obj[6]")]
    [InlineData(550.5f, null)]
    [InlineData(580f, null)]
    public void ACardTakesClicksOnlyWhereTheClipLetsItShow(float screenY, string? clicked)
    {
        // The fixture adds a Mask to the view, so it is disabled here and the clip mask is left to
        // do the cutting. The material and the button go on the template before InitPool, because
        // the cards are made from it and the fill callback expects to find a Button on them.
        var list = Seven();
        list.View.SceneObject.GetComponent<Mask>()!.Enabled = false;
        list.View.SceneObject.AddComponent<UIClipMask>();
        list.Template.GetComponent<Image>()!.Material = UIMaterial.ClipRect;
        list.Template.AddComponent<Button>();
        var clicks = new List<string>();
        list.List.InitPool(100, (_, card) =>
        {
            var button = card.GetComponent<Button>()!;
            // Cards are pooled and may be filled more than once. Clearing the listeners first
            // keeps one click from being recorded several times.
            button.ClickEvent.RemoveAllListeners();
            button.Clicked += () => clicks.Add(card.Name);
        });
        list.Step();
        list.ScrollTo(V(0, 50));

        // A click needs a press and a release in separate frames. The first frame, with the button
        // up, brings the pointer to its place; the next two press and release there. At 549.5 it
        // is on card 6, rows 450 to 550; at 550.5 it is on card 7, which the clip hides, so no
        // click is expected.
        foreach (bool down in new[] { false, true, false })
        {
            Input.BeginFrame();
            Input.SetMousePosition(V(150, screenY));
            Input.SetMouseButton(0, down);
            list.Step();
        }
        Assert.Equal(clicked == null ? [] : [clicked], clicks);
    }

    /// <summary>
    /// Loads a whole screen from text and checks the fields read from it, then runs the copy to
    /// show that the list, the title and the clip mask work together. Object references are stored
    /// as paths from the screen's root, such as "View/Content", and padding as left, right, top,
    /// bottom.
    /// </summary>
    [Fact]
    public void AScreenWithAListMasksAndALocalisedTitleIsATemplate()
    {
        File.WriteAllText(Path.Combine(root_, "shop.template"), """
            { "name": "Shop", "components": [ { "type": "Canvas" }, { "type": "UIRaycaster" } ],
              "children": [
                { "name": "Title", "components": [
                    { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "size": [300, 40] },
                    { "type": "Label", "text": "authored" }, { "type": "UILocalize", "key": "shop.title" } ] },
                { "name": "View", "components": [
                    { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "position": [0, -50], "size": [300, 550] },
                    { "type": "Image" }, { "type": "Mask" }, { "type": "UIClipMask" },
                    { "type": "ScrollView", "content": "View/Content", "horizontal": false, "movement": "Clamped", "inertia": false } ],
                  "children": [ { "name": "Content", "components": [ { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "size": [300, 550] } ] } ] },
                { "name": "Card", "active": false, "components": [
                    { "type": "UIRect", "size": [300, 100] }, { "type": "Image", "material": "ui-clip" } ] },
                { "name": "List", "components": [
                    { "type": "VerticalScrollPool", "scrollRect": "View", "scrollList": "View/Content", "prefab": "Card",
                      "spacing": 10, "padding": [1, 2, 3, 4], "locationOffset": 5, "keepPrefab": false } ] },
                { "name": "Grid", "components": [ { "type": "GridScrollPool", "spacing": [4, 6], "startAxis": "Vertical" } ] },
                { "name": "Dim", "components": [ { "type": "InvertImage", "color": [0, 0, 0, 0.5] } ],
                  "children": [ { "name": "Hole", "components": [ { "type": "Image" }, { "type": "InvertMask", "showGraphic": false } ] } ] } ] }
            """);
        var world = new World();
        UILocalize.textLocalizeFunc_ = key => key == "shop.title" ? "Shop" : null; // the new game's lookup
        Camera.ScreenSize = V(800, 600);
        // The checks are made on a clone, so a reference that still pointed at the loaded template
        // would show up as a different object from the one found by path.
        var screen = ResourceFolder.Load<Template>("shop")!.Clone();
        var list = screen.Transform.Find("List")!.SceneObject.GetComponent<VerticalScrollPool>()!;
        Assert.Equal((10f, 5f, false), (list.spacing, list.locationOffset, list.keepPrefab));
        Assert.Equal((1, 2, 3, 4), (list.padding.left, list.padding.right, list.padding.top, list.padding.bottom));
        Assert.Same(screen.Transform.Find("View/Content")!.SceneObject, list.scrollList); // references point into the copy
        var grid = screen.Transform.Find("Grid")!.SceneObject.GetComponent<GridScrollPool>()!;
        Assert.Equal((V(4, 6), GridScrollPool.Axis.Vertical), (grid.spacing, grid.startAxis));
        Assert.Same(UIMaterial.ClipRect, screen.Transform.Find("Card")!.SceneObject.GetComponent<Image>()!.Material);
        Assert.Equal(0.5f, screen.Transform.Find("Dim")!.SceneObject.GetComponent<InvertImage>()!.Color.a);
        Assert.False(screen.Transform.Find("Dim/Hole")!.SceneObject.GetComponent<InvertMask>()!.ShowGraphic);

        var filled = new List<int>();
        // The row pitch is 100 + 10 spacing = 110, which is the divisor in the pool size checked
        // below.
        list.InitPool(20, (i, _) => filled.Add(i));
        world.Step(1 / 60f);
        world.Step(1 / 60f);
        Assert.Equal(Enumerable.Range(1, 6), filled); // 550 / 110 = 5 remainder 0: pool of 6 (5 + 1)
        Assert.Equal("Shop", screen.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(600 - 50 - 550, ShaderGlobals.GetFloat(ClipArea.MinY)); // the clip mask publishes the view
        Assert.Equal(300, Tollmire.Engine.Rendering.SurfaceShader.GetGlobalFloat(ClipArea.MaxX)); // also to the surface shaders' globals
        Assert.True(ClipArea.TryGet(600, out int x, out int y, out int w, out int h));
        // The view covers world rows 0 to 550, counted upwards. Given the height 600, TryGet
        // counts from the top instead, so y is 600 − 550 = 50 and the height stays 550.
        Assert.Equal((0, 50, 300, 550), (x, y, w, h));
    }

    /// <summary>
    /// Each case stores one component with one bad value: an unknown enum name, a path to no
    /// object, a missing template and an array of the wrong length. The load must answer null and
    /// log the reason, not throw.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "GridScrollPool", "startAxis": "Diagonal" }""", "unknown startAxis")]
    [InlineData("""{ "type": "VerticalScrollPool", "prefab": "Nowhere" }""", "no object at \"Nowhere\"")]
    [InlineData("""{ "type": "VerticalScrollPool", "prefabTemplate": "missing" }""", "template missing not found")]
    [InlineData("""{ "type": "VerticalScrollPool", "padding": [1, 2] }""", "\"padding\" must be an array of 4 integers")]
    public void ABadStoredListIsRefusedWithAClearMessage(string component, string message)
    {
        // With two dollar signs a single brace is plain JSON text and only the doubled braces
        // insert the component.
        File.WriteAllText(Path.Combine(root_, "bad.template"), $$"""{ "name": "Bad", "components": [ {{component}} ] }""");
        var log = new Tollmire.Engine.Logging.CaptureLogSink();
        Tollmire.Engine.Logging.Log.AddSink(log);
        try
        {
            Assert.Null(ResourceFolder.Load<Template>("bad"));
            Assert.Contains(log.Lines, l => l.Message.Contains(message));
        }
        finally { Tollmire.Engine.Logging.Log.RemoveSink(log); }
    }
}
