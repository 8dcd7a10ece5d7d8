/*
 * Checks that UI written as JSON in template and scene files turns into working components with
 * the right values, references and behaviour. The tests write files through an AssetFixture, load
 * them with ResourceFolder or Scenes, clone the templates, then look up components by path and
 * compare them with the JSON. Interaction tests also add a PointerSystem and drive the fixture's
 * world one frame at a time with a simulated mouse. Input and the camera's screen size are static
 * state, so they are set up before each test, and the expected pixel positions depend on that
 * screen size.
 */
using System.Numerics;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.Assets;

public sealed class UiStoredFormTests : IDisposable
{
    /// <summary>
    /// Supplies the files a test writes, the world it steps and the log it reads. xUnit builds a
    /// new instance of this class for each test case, so none of these carry over between cases.
    /// </summary>
    readonly AssetFixture f_ = new();

    public UiStoredFormTests()
    {
        Input.Reset();
        // The pixel positions in the tests rest on this size. Against the HUD's 400×300 reference
        // it gives a scale of 800 / 400 = 600 / 300 = 2, the same on both axes.
        Camera.ScreenSize = new Vector2(800, 600);
    }

    public void Dispose()
    {
        // Clears the mouse state again, since a test may end with a position set that outlives
        // this instance.
        Input.Reset();
        f_.Dispose();
    }

    // A canvas at half the screen's resolution (scale 2) with a title, a button with a caption, an icon
    // and a vertical list of two hearts.
    const string Hud = """
        { "name": "Hud",
          "components": [ { "type": "Canvas", "sortOrder": 5, "scaleWithScreen": true, "referenceResolution": [400, 300], "fitInside": true },
                          { "type": "UIRaycaster" } ],
          "children": [
            { "name": "Title", "components": [
                { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "position": [10, -10], "size": [200, 30] },
                { "type": "Label", "text": "Wave 3", "fontSize": 20, "alignment": "MiddleCenter", "wrap": false,
                  "color": [1, 0.9, 0.2], "hittable": false },
                { "type": "UIDrawState", "color": [1, 0, 0, 0.5], "alpha": 0.4 } ] },
            { "name": "Play", "components": [
                { "type": "UIRect", "anchor": [1, 0], "pivot": [1, 0], "position": [-20, 20], "size": [100, 40] },
                { "type": "Image", "color": [0.2, 0.6, 0.2, 1] },
                { "type": "Button", "target": "Play", "pressedTint": [0.5, 0.5, 0.5] } ],
              "children": [ { "name": "Caption", "components": [
                { "type": "UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                { "type": "Label", "text": "Play", "hittable": false } ] } ] },
            { "name": "Icon", "components": [
                { "type": "UIRect", "size": [32, 32] },
                { "type": "Image", "texture": "ui/icon", "keepAspect": true, "hittable": false } ] },
            { "name": "Lives", "components": [
                { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "position": [10, -50], "size": [120, 0] },
                { "type": "VerticalLayout", "padding": [2, 2, 4, 4], "spacing": 6, "childAlignment": "TopCenter", "fitContent": true } ],
              "children": [ { "name": "Heart1", "components": [ { "type": "UIRect", "size": [20, 20] } ] },
                            { "name": "Heart2", "components": [ { "type": "UIRect", "size": [20, 20] } ] } ] } ] }
        """;

    /// <summary>
    /// Writes the JSON as a template under ui/ and loads it through the normal resource path. A
    /// failed read yields null and leaves its reason in the log, so the logged errors become the
    /// exception text and a broken template shows its cause in the test result. Tests that expect a
    /// failure call ResourceFolder directly instead.
    /// </summary>
    Template Read(string name, string text)
    {
        f_.Write($"ui/{name}.template", text);
        return ResourceFolder.Load<Template>($"ui/{name}") ?? throw new InvalidOperationException(string.Join("\n", f_.Log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// Finds a component by path below root, where an empty path means root itself. T may be a base
    /// type, as in Part&lt;Graphic&gt; for an object holding an Image. A missing object or
    /// component throws with the type and path, so a wrong path is told apart from a wrong value.
    /// </summary>
    static T Part<T>(SceneObject root, string path) where T : class =>
        (path.Length == 0 ? root : root.Transform.Find(path)?.SceneObject)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    /// <summary>
    /// Runs one frame of 1/60 second with the mouse at a pixel position measured from the screen's
    /// top left. The input has to be in place before the step, because the step is where components
    /// react to it. A click therefore takes three calls at one position: up, down, up.
    /// </summary>
    void Frame(Vector2 screen, bool down)
    {
        Input.BeginFrame();
        Input.SetMousePosition(screen);
        Input.SetMouseButton(0, down);
        f_.World.Step(1 / 60f);
    }

    /// <summary>
    /// Covers the whole way from stored form to live UI. The checks up to the first Frame call run
    /// before any step, so those values must be right as soon as Clone returns; the clicks and the
    /// layout results need frames.
    /// </summary>
    [Fact]
    public void HudTemplateClonesIntoALiveInterfaceWhoseButtonTakesClicks()
    {
        // Eight bytes are two RGBA pixels. The width of 2 is what later shows that the icon loaded
        // this very texture.
        f_.Write("ui/icon.png", AssetFixture.Png(2, 1, new byte[8]));
        var template = Read("hud", Hud);
        // Frame only sets the input; the tests that click put a PointerSystem in the world as
        // well, while those that only read state do without.
        new SceneObject("Pointer").AddComponent<PointerSystem>();
        var hud = template.Clone();

        var canvas = Part<Canvas>(hud, "");
        Assert.Equal(5, canvas.SortOrder);
        Assert.True(canvas.FitInside);
        Assert.Equal(2, canvas.ScaleFactor);
        var title = Part<Label>(hud, "Title");
        Assert.Equal(("Wave 3", 20f, TextAlign.MiddleCenter, false, false), (title.Text, title.FontSize, title.Alignment, title.Wrap, title.Hittable));
        Assert.Equal(new Color(1, 0.9f, 0.2f), title.Color);
        Assert.Equal(new Vector2(200, 30), title.Rect.Size);
        var titleState = Part<UIDrawState>(hud, "Title");
        Assert.Equal((new Color(1, 0, 0, 0.5f), 0.4f, false), (titleState.Color, titleState.Alpha, titleState.Cull));
        Assert.Equal("Play", Part<Label>(hud, "Play/Caption").Text);
        Assert.Equal(new Vector2(100, 40), Part<UIRect>(hud, "Play/Caption").Size); // stretched over its parent
        var icon = Part<Image>(hud, "Icon");
        Assert.Equal((2, true), (icon.Sprite?.Texture.Width, icon.KeepAspect));

        // The button's target is the clone's own image, not the template's.
        var button = Part<Button>(hud, "Play");
        // The stored target is the path "Play", which both the template and the clone can answer.
        // Comparing by reference catches a clone still tied to the template's image, which would
        // tint the wrong object.
        var image = Part<Image>(hud, "Play");
        Assert.Same(image, button.TintTarget);
        Assert.NotSame(Part<Image>(template.Root, "Play"), button.TintTarget);

        // Canvas units are 2 pixels: the button spans x 560…760 and y 480…560 from the screen's top.
        int clicks = 0;
        button.Clicked += () => clicks++;
        // The middle of the button: (560 + 760) / 2 = 660 and (480 + 560) / 2 = 520.
        var onButton = new Vector2(660, 520);
        Frame(onButton, false);
        Frame(onButton, true);
        // The tint is checked while the button is still held, since pressedTint belongs to that
        // state; the click is counted only after the release below.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.Tint);
        Frame(onButton, false);
        Assert.Equal(1, clicks);
        // The same three frames at x = 500, left of the button's edge at 560, must leave the count
        // at 1.
        Frame(new Vector2(500, 520), false);
        Frame(new Vector2(500, 520), true);
        Frame(new Vector2(500, 520), false);
        Assert.Equal(1, clicks);

        // The layout has run in the late steps: the list fits its hearts, each centred across it.
        Assert.Equal(4 + 20 + 6 + 20 + 4, Part<UIRect>(hud, "Lives").Size.Y);
        // Across: 2 of padding plus half of the remaining 116 is 60. Down: 4 of padding, the first
        // heart's 20, 6 of spacing and half of this heart's 20 make 40, negative because y points
        // up.
        Assert.Equal(new Vector2(60, -40), Part<UIRect>(hud, "Lives/Heart2").AnchoredPosition);
    }

    /// <summary>
    /// Widgets that refer to other objects by path. Paths start at the template's root, so Sound
    /// names its own child "Sound/Check" rather than "Check", and an empty path means the root,
    /// which holds the RadioGroup.
    /// </summary>
    const string Controls = """
        { "name": "Controls",
          "components": [ { "type": "Canvas" }, { "type": "RadioGroup" } ],
          "children": [
            { "name": "Sound", "components": [ { "type": "Image" },
                { "type": "Toggle", "isOn": true, "checkmark": "Sound/Check", "group": "" } ],
              "children": [ { "name": "Check", "components": [ { "type": "Image" } ] } ] },
            { "name": "Music", "components": [ { "type": "Image" },
                { "type": "Toggle", "checkmark": "Music/Check", "group": "", "interactable": false,
                  "disabledTint": [0.1, 0.1, 0.1, 0.5] } ],
              "children": [ { "name": "Check", "components": [ { "type": "Image" } ] } ] },
            { "name": "Volume", "components": [ { "type": "UIRect", "size": [200, 20] }, { "type": "Image" },
                { "type": "Slider", "min": 0, "max": 10, "value": 2.5, "direction": "RightToLeft", "fill": "Volume/Fill", "handle": "Volume/Knob" } ],
              "children": [ { "name": "Fill", "components": [ { "type": "Image" } ] }, { "name": "Knob" } ] },
            { "name": "View", "components": [ { "type": "UIRect", "size": [200, 300] }, { "type": "Image" }, { "type": "Mask" },
                { "type": "ScrollView", "content": "View/Content", "horizontal": false, "movement": "Clamped" } ],
              "children": [ { "name": "Content", "components": [ { "type": "UIRect", "size": [200, 900] },
                { "type": "CellGridLayout", "cellSize": [90, 40], "spacing": [4, 4], "constraint": "FixedColumnCount" } ] } ] } ] }
        """;

    /// <summary>
    /// Clones the same template twice and checks both, so a reference shared between the clones or
    /// left pointing at the template fails for at least one. No frame is run: toggles, tints and
    /// the slider's fill must already match their stored state after Clone.
    /// </summary>
    [Fact]
    public void WidgetsOfEachCloneReferToThatClonesParts()
    {
        var template = Read("controls", Controls);
        var first = template.Clone();
        var second = template.Clone();

        foreach (var ui in new[] { first, second })
        {
            var sound = Part<Toggle>(ui, "Sound");
            var music = Part<Toggle>(ui, "Music");
            Assert.Same(Part<Graphic>(ui, "Sound/Check"), sound.Checkmark);
            Assert.Same(Part<RadioGroup>(ui, ""), sound.Group);
            Assert.Same(sound.Group, music.Group);
            Assert.True(sound.IsOn);
            Assert.False(Part<Image>(ui, "Music/Check").Enabled); // shown only while on
            Assert.False(music.Interactable);
            Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 0.5f), Part<Image>(ui, "Music").Tint);

            var slider = Part<Slider>(ui, "Volume");
            Assert.Equal((0f, 10f, 2.5f, SliderDirection.RightToLeft), (slider.Min, slider.Max, slider.Value, slider.Direction));
            Assert.Same(Part<UIRect>(ui, "Volume/Fill"), slider.FillRect);
            Assert.Same(Part<UIRect>(ui, "Volume/Knob"), slider.HandleRect);
            // The value 2.5 in the range 0 to 10 is a fraction of 0.25. Filling from the right
            // covers the last quarter, so the fill starts at 1 - 0.25 = 0.75.
            Assert.Equal(new Vector2(0.75f, 0), slider.FillRect!.AnchorMin); // filled from the right

            var view = Part<ScrollView>(ui, "View");
            Assert.Same(Part<UIRect>(ui, "View/Content"), view.Content);
            Assert.Equal((false, ScrollMovement.Clamped), (view.Horizontal, view.Movement));
            Assert.Equal(GridConstraint.FixedColumnCount, Part<CellGridLayout>(ui, "View/Content").Constraint);
        }

        // The radio group of each clone is its own: turning Music on in one leaves the other alone.
        Part<Toggle>(first, "Music").IsOn = true;
        Assert.False(Part<Toggle>(first, "Sound").IsOn);
        Assert.True(Part<Toggle>(second, "Sound").IsOn);
    }

    /// <summary>
    /// Two top-level objects have children with the same names, so the path "Play" is ambiguous in
    /// the scene as a whole. Each button must get the image under its own root, not the first
    /// match.
    /// </summary>
    [Fact]
    public void PathsInASceneLeadFromTheirOwnTopLevelObject()
    {
        const string Canvas = """
            { "name": "{0}", "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "Play", "components": [ { "type": "Image" } ] },
                            { "name": "Pause", "components": [ { "type": "Button", "target": "Play" } ] } ] }
            """;
        // The name is put in with Replace because string.Format would trip over the JSON's own
        // braces.
        f_.Write("scenes/menu.scene", $$"""{ "objects": [ {{Canvas.Replace("{0}", "Top")}}, {{Canvas.Replace("{0}", "Bottom")}} ] }""");
        Assert.True(Scenes.Load("menu"));
        foreach (var name in new[] { "Top", "Bottom" })
        {
            var root = f_.World.Find(name)!;
            Assert.Same(Part<Image>(root, "Play"), Part<Button>(root, "Pause").TintTarget);
        }
    }

    // The authored option of a dropdown: a 48-high row with a background, an icon and a label.
    const string Item = """
        { "name": "Item", "active": false, "components": [
            { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "size": [200, 48] }, { "type": "Image", "color": [0.1, 0.2, 0.3, 1] },
            { "type": "DropdownItem", "label": "{root}Text", "image": "{root}Icon" } ],
          "children": [
            { "name": "Icon", "components": [ { "type": "UIRect", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [40, 40] }, { "type": "Image", "hittable": false } ] },
            { "name": "Text", "components": [ { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "position": [48, 0], "size": [150, 48] },
                                              { "type": "Label", "text": "authored", "hittable": false } ] } ] }
        """;

    /// <summary>A dropdown at the screen's top left (200×40, 50 from the top) whose options copy an authored item.</summary>
    static string Menu(string source) => $$"""
        { "name": "Menu", "components": [ { "type": "Canvas" }, { "type": "UIRaycaster" } ],
          "children": [
            { "name": "Quality", "components": [
                { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "position": [0, -50], "size": [200, 40] }, { "type": "Image" },
                { "type": "Dropdown", "caption": "Quality/Caption", {{source}}, "highlightColor": [1, 0.5, 0, 1],
                  "options": ["Low", "Medium", { "text": "High", "image": "ui/icon" }] } ],
              "children": [
                { "name": "Caption", "components": [ { "type": "UIRect", "anchor": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, { "type": "Label", "hittable": false } ] }
                {{(source.StartsWith("\"item\"") ? ", " + Item.Replace("{root}", "Quality/Item/") : "")}} ] } ] }
        """;

    /// <summary>
    /// The two ways to name the option's form: a child of the dropdown, or a separate template
    /// file. Menu adds the child only for the first, telling them apart by the closing quote in
    /// "item", which "itemTemplate" does not match.
    /// </summary>
    public static TheoryData<string> ItemSources => ["\"item\": \"Quality/Item\"", "\"itemTemplate\": \"ui/item\""];

    /// <summary>
    /// Opens the dropdown, checks the list built from the authored item, then picks the third
    /// option. This canvas has no scaling, so one unit is one pixel here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemSources))]
    public void ADropdownCopiesItsAuthoredItemForEachOptionAndFillsItsLabelAndImage(string source)
    {
        f_.Write("ui/icon.png", AssetFixture.Png(2, 1, new byte[8]));
        // In its own file the item is the root, so its paths are plain "Text" and "Icon"; inside
        // the menu they need the prefix "Quality/Item/".
        f_.Write("ui/item.template", Item.Replace("{root}", ""));
        new SceneObject("Pointer").AddComponent<PointerSystem>();
        var menu = Read("menu", Menu(source)).Clone();
        var dropdown = Part<Dropdown>(menu, "Quality");
        Assert.NotNull(dropdown.ItemTemplate);
        Assert.False(dropdown.ItemTemplate!.ActiveInTree); // the authored item itself is never shown
        if (source.StartsWith("\"item\"")) Assert.Same(menu.Transform.Find("Quality/Item")!.SceneObject, dropdown.ItemTemplate); // the copy's own

        // The dropdown spans y 50 to 90 and x 0 to 200, so this clicks its middle.
        Frame(new Vector2(100, 70), false);
        Frame(new Vector2(100, 70), true);
        Frame(new Vector2(100, 70), false);
        Assert.True(dropdown.IsOpen);
        var list = menu.Transform.Find("Quality/Dropdown List")!;
        var items = Enumerable.Range(0, 3).Select(i => list.Find($"Item {i}")!.SceneObject).ToList();
        Assert.Equal(["Low", "Medium", "High"], items.Select(i => Part<Label>(i, "Text").Text));
        Assert.Equal([false, false, true], items.Select(i => Part<Image>(i, "Icon").Enabled)); // only the option with an image shows one
        Assert.Equal(2, Part<Image>(items[2], "Icon").Sprite?.Texture.Width);
        // The first option is the current value and takes highlightColor; the others keep the
        // authored background.
        Assert.Equal([new Color(1, 0.5f, 0, 1), new Color(0.1f, 0.2f, 0.3f, 1), new Color(0.1f, 0.2f, 0.3f, 1)], items.Select(i => Part<Image>(i, "").Color));
        Assert.Equal(3 * 48 + 2 * 4, Part<UIRect>(list.SceneObject, "").Size.Y); // the item's own height

        // Options are 48 apart under a 4-unit border: the third lies from 50 + 40 + 4 + 96 down.
        var third = new Vector2(100, 50 + 40 + 4 + 96 + 24);
        // The third row spans y 190 to 238, and its middle is 214. Clicking it must set the value,
        // close the list and update the caption.
        Frame(third, false);
        Frame(third, true);
        Frame(third, false);
        Assert.Equal((2, false), (dropdown.Value, dropdown.IsOpen));
        Assert.Equal("High", Part<Label>(menu, "Quality/Caption").Text);
    }

    /// <summary>
    /// Each case holds one faulty component and part of the message it must log. The Track child
    /// exists but has no components, which separates "no object at" from an object lacking the
    /// needed component.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Label", "alignment": "Centre" }""", "unknown alignment \"Centre\"; use one of TopLeft,")]
    [InlineData("""{ "type": "Slider", "direction": "Up" }""", "unknown direction \"Up\"")]
    [InlineData("""{ "type": "Slider", "fill": "Track/Missing" }""", "\"fill\": no object at \"Track/Missing\"")]
    [InlineData("""{ "type": "Button", "target": "Track" }""", "\"target\": 'Track' at \"Track\" has no Graphic")]
    [InlineData("""{ "type": "VerticalLayout", "padding": [1, 2, 3] }""", "\"padding\" must be an array of 4 integers")]
    [InlineData("""{ "type": "Image", "texture": "ui/none" }""", "texture ui/none not found")]
    [InlineData("""{ "type": "UIRect", "size": [10] }""", "\"size\" must be an array of 2 numbers")]
    [InlineData("""{ "type": "Dropdown", "itemTemplate": "ui/none" }""", "\"itemTemplate\": template ui/none not found")]
    [InlineData("""{ "type": "DropdownItem", "label": "Track" }""", "\"label\": 'Track' at \"Track\" has no Label")]
    public void BadFormsFailTheReadWithAClearLogLine(string component, string message)
    {
        f_.Write("ui/bad.template", $$"""{ "name": "Bad", "components": [ {{component}} ], "children": [ { "name": "Track" } ] }""");
        Assert.Null(ResourceFolder.Load<Template>("ui/bad"));
        // One log line must have both the prefix and the message, so an unrelated error cannot
        // satisfy the test.
        Assert.Contains(f_.Log.Messages(LogLevel.Error), m => m.StartsWith("[Assets] can't read") && m.Contains(message));
    }
}
