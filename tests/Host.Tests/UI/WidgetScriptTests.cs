/*
 * Runs the user-interface components from Lua against a screen stored as a template. The
 * constructor writes the template into a temporary resource folder, starts the script server,
 * loads and clones the screen, and hands it to scripts as the global "screen". Tests alternate
 * between Run, which executes Lua with its own asserts, and C# code that feeds input or steps the
 * world. Lua globals such as "clicks" carry results from one Run to the next, while locals end
 * with their chunk. Dispose puts the shared input, log and resource folder settings back.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.Boot;
using Tollmire.Host.Script;
using Tollmire.Script;

namespace Tollmire.Host.Tests.UI;

/// <summary>
/// A settings screen read from a template and worked by scripts through the real script server: each
/// kind's members, its events heard by script functions, and what its stored form set.
/// </summary>
public sealed class WidgetScriptTests : IDisposable
{
    /// <summary>
    /// Components refer to other objects by their path from the screen's root, such as
    /// "Panel/Name/Text". The tests depend on these numbers: the panel starts at the top left with
    /// padding 10 and spacing 8, and Title asks for a height of 40 in place of its own 30, so Play
    /// lies 58 to 98 from the top. The list shows 200 of 800, a quarter. Changing a size or the
    /// order of the children moves the points that are clicked and raycast.
    /// </summary>
    const string Screen = """
        { "name": "Settings", "components": [ { "type": "Canvas" }, { "type": "UIRaycaster" } ],
          "children": [
            { "name": "EventSystem", "components": [ { "type": "PointerSystem" } ] },
            { "name": "Panel", "components": [
                { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "size": [400, 600] },
                { "type": "UIGroup", "interactable": true }, { "type": "RadioGroup", "allowNoneOn": true },
                { "type": "VerticalLayout", "padding": [10, 10, 10, 10], "spacing": 8, "controlChildSize": true, "stretchChildren": true } ],
              "children": [
                { "name": "Title", "components": [
                    { "type": "UIRect", "size": [380, 30] }, { "type": "Label", "text": "Settings", "fontSize": 24 },
                    { "type": "Outline", "color": [0, 0, 0, 1], "distance": [1, 1] }, { "type": "LayoutElement", "preferredHeight": 40 } ] },
                { "name": "Play", "components": [
                    { "type": "UIRect", "size": [380, 40] }, { "type": "Image" },
                    { "type": "Button", "transition": "ColorTint", "highlightTint": [0.9, 0.9, 1], "selectedTint": [0.8, 0.8, 1] },
                    { "type": "EventTrigger", "entries": ["PointerClick"] }, { "type": "Shadow" } ] },
                { "name": "Name", "components": [
                    { "type": "UIRect", "size": [380, 40] }, { "type": "Image" },
                    { "type": "InputField", "label": "Panel/Name/Text", "placeholder": "Panel/Name/Hint", "characterLimit": 12, "content": "Alphanumeric", "text": "Ash" } ],
                  "children": [
                    { "name": "Text", "components": [ { "type": "UIRect", "anchor": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, { "type": "Label", "wrap": false, "hittable": false } ] },
                    { "name": "Hint", "components": [ { "type": "UIRect", "anchor": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, { "type": "Label", "text": "your name", "hittable": false } ] } ] },
                { "name": "Quality", "components": [
                    { "type": "UIRect", "size": [380, 40] }, { "type": "Image" },
                    { "type": "Dropdown", "caption": "Panel/Quality/Caption", "options": ["Low", "Medium", { "text": "High" }], "value": 1, "itemHeight": 30 } ],
                  "children": [ { "name": "Caption", "components": [ { "type": "UIRect", "anchor": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, { "type": "Label", "hittable": false } ] } ] },
                { "name": "Volume", "components": [
                    { "type": "UIRect", "size": [380, 30] }, { "type": "Image" }, { "type": "Slider", "value": 0.5, "handle": "Panel/Volume/Handle" } ],
                  "children": [ { "name": "Handle", "components": [ { "type": "UIRect", "size": [20, 0] }, { "type": "Image" } ] } ] },
                { "name": "Music", "components": [ { "type": "UIRect", "size": [380, 30] }, { "type": "Image" }, { "type": "Toggle", "isOn": true, "group": "Panel" } ] },
                { "name": "List", "components": [
                    { "type": "UIRect", "size": [380, 200] }, { "type": "Image" }, { "type": "Mask" },
                    { "type": "ScrollView", "content": "Panel/List/Content", "horizontal": false, "verticalScrollbar": "Panel/Bar" } ],
                  "children": [ { "name": "Content", "components": [ { "type": "UIRect", "anchor": [0, 1], "pivot": [0, 1], "size": [380, 800] } ] } ] },
                { "name": "Bar", "components": [
                    { "type": "UIRect", "size": [380, 16] }, { "type": "Image" },
                    { "type": "Scrollbar", "direction": "BottomToTop", "handle": "Panel/Bar/Handle", "steps": 0 } ],
                  "children": [ { "name": "Handle", "components": [ { "type": "UIRect", "size": [0, 0] }, { "type": "Image" } ] } ] },
                { "name": "Icon", "components": [
                    { "type": "UIRect", "size": [100, 100] }, { "type": "AspectFitter", "mode": "WidthControlsHeight", "aspectRatio": 2 },
                    { "type": "LayoutElement", "ignoreLayout": true } ] } ] } ] }
        """;

    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-widgets-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder that was set
    /// before the constructor redirects it.
    /// </summary>
    readonly string previous_ = Folders.Resources;
    readonly LuaServer server_ = new();
    readonly CaptureLogSink log_ = new();
    readonly World world_ = new();
    readonly SceneObject screen_;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own folder, server, world
    /// and screen. The order matters: the resource folder is redirected and the component types are
    /// registered before the template that names them is loaded.
    /// </summary>
    public WidgetScriptTests()
    {
        Folders.Resources = root_;
        HostStart.RegisterComponents();
        ResourceFolder.UnloadUnused();
        Input.Reset();
        Camera.ScreenSize = new Vector2(800, 600);
        Log.AddSink(log_);
        // Initialize hands back an enumerator, and its work advances only as that is moved on.
        // Running it to the end here finishes the start-up before the first script.
        var init = server_.Initialize(BindCustom.AllLists(), null, () => { });
        while (init.MoveNext()) { }
        File.WriteAllText(Path.Combine(root_, "settings.template"), Screen);
        // When the template does not load, the exception carries the collected log lines, since
        // those hold the reason.
        screen_ = (ResourceFolder.Load<Template>("settings") ?? throw new InvalidOperationException(string.Join("\n", log_.Lines.Select(l => l.Message)))).Clone();
        server_.SetGlobal("screen", screen_);
        // One frame before the test begins lets the layout arrange the panel, so scripts already
        // find Title at its preferred 40.
        Step();
    }

    /// <summary>
    /// The resource folder setting is restored before the temporary directory is deleted, so it
    /// does not go on pointing at a missing place. Input is static and is reset so that held keys
    /// or buttons do not reach the next test.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log_);
        server_.Dispose();
        Folders.Resources = previous_;
        Directory.Delete(root_, recursive: true);
        Input.Reset();
    }

    void Step() => world_.Step(1 / 60f);

    /// <summary>
    /// Prefixes each chunk with the UI namespace and a find function that takes a path below the
    /// screen. A failed Lua assert makes DoString return false, and the log lines then serve as the
    /// failure message.
    /// </summary>
    void Run(string code) => Assert.True(server_.DoString("""
        local UI = Tollmire.Engine.UI
        local function find(path) return screen.transform:Find(path).sceneObject end

        """ + "\n" + code), string.Join("\n", log_.Lines.Select(l => l.Message)));

    /// <summary>
    /// Runs two steps with the same mouse state. Keys are set down before the first step only and
    /// are not released here, so a key given once stays set until something else changes it.
    /// </summary>
    void Frame(Vector2 mouse, bool down, params Key[] keys)
    {
        Input.BeginFrame();
        Input.SetMousePosition(mouse);
        Input.SetMouseButton(0, down);
        foreach (var k in keys) Input.SetKey(k, true);
        Step();
        Input.BeginFrame();
        Input.SetMousePosition(mouse);
        Input.SetMouseButton(0, down);
        Step();
    }

    /// <summary>
    /// Gives the centre of an object as a mouse position. Corners 0 and 2 lie opposite each other,
    /// so their average is the middle.
    /// </summary>
    Vector2 CentreOf(string path)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        UIRect.Of(screen_.Transform.Find(path)!.SceneObject).WorldCorners(c);
        // World y grows upwards while mouse y counts from the top, hence the subtraction from the
        // screen height of 600 set in the constructor. Play's centre at world y 522 becomes 78.
        return new Vector2((c[0].X + c[2].X) / 2, 600 - (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// A mouse click and the Enter key must both raise onClick, while the event trigger tells them
    /// apart as PointerClick and Submit.
    /// </summary>
    [Fact]
    public void AButtonsListenersAndItsEventTriggerHearAClickAndEnter()
    {
        // The same function is added twice and removed once, which must leave one listener. Each
        // click then counts once, and the total of 2 checked later comes from the mouse and Enter,
        // not from a doubled listener.
        Run("""
            local play = find("Panel/Play"):GetComponent("Button")
            assert(play.transition == UI.WidgetTransition.ColorTint, "transition")
            assert(play.highlightTint.b == 1 and math.abs(play.selectedTint.r - 0.8) < 1e-6, "tints")
            clicks, triggered = 0, {}
            function onClick() clicks = clicks + 1 end
            play.onClick:AddListener(onClick)
            play.onClick:AddListener(onClick)
            play.onClick:RemoveListener(onClick)
            assert(play.onClick.listenerCount == 1, "removed one of two")
            local trigger = find("Panel/Play"):GetComponent("EventTrigger")
            assert(trigger.count == 1 and trigger:Get(0).eventID == UI.TriggerType.PointerClick, "stored entry")
            trigger:Get(0).callback:AddListener(function(e) triggered[#triggered + 1] = e.target.name .. " " .. e.clickCount end)
            trigger:Add(UI.TriggerType.Submit, function(e) triggered[#triggered + 1] = "submit" end)
            """);
        // Press and release go in separate frames at the same point. The press also selects the
        // button, which is what lets Enter reach it in the third call. The pointer is still over
        // the button then, so the state check shows that Selected wins over the highlight.
        var at = CentreOf("Panel/Play");
        Frame(at, true);
        Frame(at, false);
        Frame(at, false, Key.Enter);
        Run("""
            assert(clicks == 2, "clicks " .. clicks)
            assert(table.concat(triggered, ",") == "Play 1,submit", table.concat(triggered, ","))
            local system = find("EventSystem"):GetComponent("PointerSystem")
            assert(system.selected.name == "Play", "the press selected it")
            assert(find("Panel/Play"):GetComponent("Button").state == UI.WidgetState.Selected, "selected shows over highlighted")
            """);
    }

    /// <summary>
    /// Follows one edit from typing through validation, submit and undo, ending with the hint that
    /// shows for an empty field.
    /// </summary>
    [Fact]
    public void AnInputFieldTakesTypingAndReportsChangesAndSubmit()
    {
        // The validator gets and returns character codes, so it compares with string.byte and
        // turns "q" into "Q". Select is called from the script, so the field has the keyboard
        // without a click.
        Run("""
            local field = find("Panel/Name"):GetComponent("InputField")
            assert(field.text == "Ash" and field.characterLimit == 12 and field.content == UI.InputContent.Alphanumeric, "stored")
            changes, submitted = {}, nil
            field.onValueChanged:AddListener(function(t) changes[#changes + 1] = t end)
            field.onSubmit:AddListener(function(t) submitted = t end)
            field.onValidateInput = function(text, at, c) if c == string.byte("q") then return string.byte("Q") end return c end
            assert(not UI.PointerSystem.IsEditingText(), "nothing selected yet")
            field:Select()
            assert(UI.PointerSystem.IsEditingText(), "typing goes to the field: game keys wait")
            """);
        // Typed text is set after BeginFrame and before the step that reads it. This is written
        // out here because Frame passes on only the mouse and keys.
        Input.BeginFrame();
        Input.AddTypedText("aq b");
        Step();
        Frame(Vector2.Zero, false, Key.Enter);
        // "aq b" replaces the selected "Ash": a is kept, q becomes Q, the space is refused by the
        // Alphanumeric content and b is kept. The whole text arrives as one change. Undo works as
        // a switch between the last two texts, so a second call brings "aQb" back, and assigning
        // text from a script clears that memory.
        Run("""
            local field = find("Panel/Name"):GetComponent("InputField")
            assert(field.text == "aQb", field.text) -- all selected on Tab-like selection, replaced; the space refused
            assert(#changes == 1 and submitted == "aQb", tostring(submitted))
            assert(find("Panel/Name/Hint"):GetComponent("Label").enabled == false, "hint hidden")
            assert(field:Undo() and field.text == "Ash", "the typing taken back: " .. field.text)
            assert(field:Undo() and field.text == "aQb", "and put back")
            field:SelectWordAt(1)
            assert(field.selectionStart == 0 and field.selectionEnd == 3, "the word")
            field.text = ""
            assert(not field:Undo(), "a text set by a script leaves nothing to take back")
            """);
        // The script emptied the field, and after this step the hint label must be enabled again.
        Step();
        Assert.True(screen_.Transform.Find("Panel/Name/Hint")!.SceneObject.GetComponent<Label>()!.Enabled);
    }

    /// <summary>
    /// Option numbers start at 0, so the stored value 1 shows "Medium" and the third option reports
    /// 2.
    /// </summary>
    [Fact]
    public void ADropdownFromItsStoredFormOpensAndTheThirdOptionIsChosen()
    {
        // The fourth option is added before the list opens. The variable chosen starts at -1,
        // which no option uses, so a missing event cannot pass for a choice.
        Run("""
            local d = find("Panel/Quality"):GetComponent("Dropdown")
            assert(d.value == 1 and d.optionCount == 3 and d:GetOption(2).text == "High", "stored options")
            assert(find("Panel/Quality/Caption"):GetComponent("Label").text == "Medium", "caption")
            chosen = -1
            d.onValueChanged:AddListener(function(v) chosen = v end)
            d:AddOption("Custom")
            d:Show()
            assert(d.isOpen and d.highlighted == 1, "open at the value")
            """);
        // The point is counted from the caption's centre: 20 reaches its lower edge, half of 40, 2
        // × 30 passes the first two rows at itemHeight 30, and 15 lands in the middle of the
        // third.
        var caption = CentreOf("Panel/Quality");
        Frame(caption + new Vector2(0, 20 + 4 + 2 * 30 + 15), true);
        Frame(caption + new Vector2(0, 20 + 4 + 2 * 30 + 15), false);
        Run("""
            local d = find("Panel/Quality"):GetComponent("Dropdown")
            assert(chosen == 2 and not d.isOpen, "chose " .. chosen)
            assert(find("Panel/Quality/Caption"):GetComponent("Label").text == "High")
            """);
    }

    /// <summary>
    /// Covers both ways of making rows: copies of an object built by a script, and the dropdown's
    /// own rows once the template is set back to nil.
    /// </summary>
    [Fact]
    public void AScriptGivesADropdownAnItemTemplateThatEachOptionCopies()
    {
        // The template row is switched off so that only its copies are shown. Its DropdownItem
        // names the label to fill and leaves image nil. In the copy for "High" the text must come
        // from the option, while the green background must come from the template.
        Run("""
            local d = find("Panel/Quality"):GetComponent("Dropdown")
            local row = Tollmire.Engine.SceneObject("Row")
            row.transform:SetParent(d.transform, false)
            row:AddComponent("Image").color = Tollmire.Engine.Color(0, 0.5, 0, 1)
            local text = Tollmire.Engine.SceneObject("Text")
            text.transform:SetParent(row.transform, false)
            local parts = row:AddComponent("DropdownItem")
            parts.label = text:AddComponent("Label")
            assert(parts.label ~= nil and parts.image == nil, "parts")
            row:SetActive(false)
            d.itemTemplate = row
            assert(d.itemTemplate == row)
            d:Show()
            local third = d.transform:Find("Dropdown List/Item 2")
            assert(third:Find("Text").sceneObject:GetComponent("Label").text == "High", "filled")
            assert(third.sceneObject:GetComponent("Image").color.g == 0.5, "authored background")
            d:Hide()
            """);
        Step(); // the closed list goes at the end of the frame
        // The step above has to come before this Show: until the old list is gone, the path
        // "Dropdown List/Item 2" could still lead to a row of the old kind.
        Run("""
            local d = find("Panel/Quality"):GetComponent("Dropdown")
            d.itemTemplate = nil
            d:Show()
            assert(d.transform:Find("Dropdown List/Item 2/Label").sceneObject:GetComponent("Label").text == "High", "the dropdown's own style again")
            """);
    }

    /// <summary>
    /// Sets values from a script and checks that each reports its change, and that the linked
    /// scrollbar moves the view.
    /// </summary>
    [Fact]
    public void SliderToggleScrollbarAndScrollViewWorkTogetherFromScripts()
    {
        // The bar's size is the visible share of the content, 200 / 800 = 0.25. The toggle belongs
        // to the panel's RadioGroup, which is stored with allowNoneOn, so it can go off although
        // no other toggle takes its place.
        Run("""
            local slider = find("Panel/Volume"):GetComponent("Slider")
            local toggle = find("Panel/Music"):GetComponent("Toggle")
            local view = find("Panel/List"):GetComponent("ScrollView")
            local bar = find("Panel/Bar"):GetComponent("Scrollbar")
            assert(slider.value == 0.5 and toggle.isOn, "stored values")
            assert(view.verticalScrollbar == bar, "linked")
            assert(math.abs(bar.size - 0.25) < 1e-4, "bar size " .. bar.size)
            heard = {}
            slider.onValueChanged:AddListener(function(v) heard[#heard + 1] = "slider " .. v end)
            toggle.onValueChanged:AddListener(function(on) heard[#heard + 1] = "toggle " .. tostring(on) end)
            view.onValueChanged:AddListener(function(p) heard[#heard + 1] = string.format("view %.2f", p.y) end)
            slider.value = 0.75
            toggle.isOn = false
            bar.value = 0
            """);
        // Bar value 0 is the bottom end, so the content has moved by all it can, 800 - 200 = 600.
        // This is checked before any step, so the move happens as soon as the value is set.
        Assert.Equal(600, UIRect.Of(screen_.Transform.Find("Panel/List/Content")!.SceneObject).AnchoredPosition.Y, 1);
        Step();
        // The exact list, read after a further frame, also shows that the view reported its move
        // once and that the frame added no second event.
        Run("""
            assert(table.concat(heard, ",") == "slider 0.75,toggle false,view 0.00", table.concat(heard, ","))
            """);
    }

    /// <summary>
    /// Reads and changes layout, effect, group and raycast members from Lua, then checks the
    /// arranged sizes after a step.
    /// </summary>
    [Fact]
    public void LayoutGroupElementFitterEffectsAndTheRaycasterQueryFromScripts()
    {
        // Changing preferredHeight only marks the layout as needing work; the sizes change in the
        // next step. The raycast at y 70 therefore still meets Play at 58 to 98. With Title at 60,
        // Play would begin at 10 + 60 + 8 = 78 and the point would miss it. The group is made
        // interactable again before the hits are checked.
        Run("""
            local title = find("Panel/Title")
            assert(title:GetComponent("UIRect").size.y == 40, "preferred height " .. title:GetComponent("UIRect").size.y)
            local text = title:GetComponent("Label")
            assert(text.isActiveAndEnabled and text.rect.size.y == 40, "the base every user-interface component shares")
            assert(title:GetComponent("Tollmire.Engine.UI.UIComponent") ~= nil, "found by its base kind")
            local outline = title:GetComponent("Outline")
            assert(outline.effectDistance.x == 1 and outline.effectColor.a == 1, "outline")
            local layout = find("Panel"):GetComponent("VerticalLayout")
            assert(layout.spacing == 8 and layout.controlChildSize and not layout.needsArrange, "layout")
            local element = title:GetComponent("LayoutElement")
            element.preferredHeight = 60
            assert(layout.needsArrange, "a changed element asks for a new arrangement")
            local icon = find("Panel/Icon"):GetComponent("AspectFitter")
            assert(icon.mode == UI.AspectMode.WidthControlsHeight and icon.aspectRatio == 2)
            local group = find("Panel"):GetComponent("UIGroup")
            group.interactable = false
            assert(find("Panel/Play"):GetComponent("Button").isInteractable == false, "group switches interaction off")
            group.interactable = true
            local hits = screen:GetComponent("UIRaycaster"):Raycast(Tollmire.Engine.Vector2(20, 70))
            assert(hits.Length == 1 and hits:Get(0).name == "Play", "hits " .. hits.Length)
            assert(screen:GetComponent("UIRaycaster"):Raycast(Tollmire.Engine.Vector2(790, 590)).Length == 0, "nothing there")
            local added = find("Panel/Play"):AddComponent("Tollmire.Engine.UI.Outline")
            added.effectDistance = Tollmire.Engine.Vector2(3, 3)
            """);
        Step();
        Assert.Equal(60, UIRect.Of(screen_.Transform.Find("Panel/Title")!.SceneObject).Size.Y);
        // The fitter keeps the width of 100 and derives the height from the ratio: 100 / 2 = 50.
        // The stored ignoreLayout keeps the panel's layout from sizing the icon as well.
        Assert.Equal(50, UIRect.Of(screen_.Transform.Find("Panel/Icon")!.SceneObject).Size.Y);
        Assert.Equal(new Vector2(3, 3), screen_.Transform.Find("Panel/Play")!.SceneObject.GetComponent<Outline>()!.EffectDistance);
    }

    /// <summary>
    /// Runs three tweens of half a second side by side, on a label, an image and a group, with
    /// linear easing so that the halfway value can be foretold.
    /// </summary>
    [Fact]
    public void LabelsImagesAndGroupsFadeAndColourThroughTweens()
    {
        Run("""
            local title = find("Panel/Title"):GetComponent("Label")
            local play = find("Panel/Play"):GetComponent("Image")
            local group = find("Panel"):GetComponent("UIGroup")
            done = 0
            title:FadeTo(0, 0.5):SetEase(Tollmire.Tween.Ease.Linear)
            play:ColorTo(Tollmire.Engine.Color(1, 0, 0, 1), 0.5):SetEase(Tollmire.Tween.Ease.Linear)
            group:FadeTo(0.5, 0.5):SetEase(Tollmire.Tween.Ease.Linear):OnCompleteDo(function() done = done + 1 end)
            """);
        // 15 steps of 1/60 are 0.25 seconds, half the duration, so the alpha should be near 0.5.
        // One step changes it by about 0.033, so the range of 0.05 either way allows for being one
        // frame off.
        for (int i = 0; i < 15; i++) world_.Step(1 / 60f);
        var title = screen_.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Label>()!;
        Assert.InRange(title.Color.a, 0.45f, 0.55f);
        Assert.Equal(1f, title.Color.r); // only the alpha moves
        // With these 20 the total is 35 steps, about 0.58 seconds, which is past the end. The
        // values must then be exactly the targets, with no rounding left over.
        for (int i = 0; i < 20; i++) world_.Step(1 / 60f);
        Assert.Equal(0f, title.Color.a);
        Assert.Equal(new Color(1, 0, 0, 1), screen_.Transform.Find("Panel/Play")!.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(0.5f, screen_.Transform.Find("Panel")!.SceneObject.GetComponent<UIGroup>()!.Alpha);
        Run("assert(done == 1, 'completed once')");

        // Starts a fade of one second and destroys its label at once, so the tween still has most
        // of its time to run when its target is gone. The final check covers the errors logged
        // during the whole test.
        Run("find('Panel/Title'):GetComponent('Label'):FadeTo(1, 1)");
        SceneObject.Destroy(title.SceneObject);
        for (int i = 0; i < 5; i++) world_.Step(1 / 60f); // the tween dies with its label
        Assert.DoesNotContain(log_.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Covers what scripts can create themselves, events, trigger entries and options, along with
    /// selection changes and values that are adjusted when set.
    /// </summary>
    [Fact]
    public void ScriptsMakeInvokeAndEmptyListenerEventsAndHearTheSelectionMove()
    {
        // Each event is invoked once with a listener and once after its removal, so "plain,int 7"
        // proves that the second calls reached nobody. Clearing the selection passes nil to the
        // listener, which therefore writes "none" and does not read a name. An alpha of 2 is cut
        // to 1. Three scrollbar steps allow 0, 0.5 and 1, so 0.4 becomes 0.5.
        Run("""
            local heard = {}
            local plain = UI.ListenerEvent()
            local function f() heard[#heard + 1] = "plain" end
            plain:AddListener(f)
            plain:Invoke()
            plain:RemoveListener(f)
            plain:Invoke()
            local numbers = UI.ListenerEventInt()
            numbers:AddListener(function(v) heard[#heard + 1] = "int " .. v end)
            numbers:Invoke(7)
            assert(numbers.listenerCount == 1)
            numbers:RemoveAllListeners()
            numbers:Invoke(8)
            assert(table.concat(heard, ",") == "plain,int 7", table.concat(heard, ","))
            assert(not pcall(function() numbers:AddListener(42) end), "a number is no listener")

            local system = find("EventSystem"):GetComponent("PointerSystem")
            moves = {}
            system.onSelectionChanged:AddListener(function(o) moves[#moves + 1] = o and o.name or "none" end)
            find("Panel/Quality"):GetComponent("Dropdown"):Select()
            system:SetSelected(nil)
            assert(table.concat(moves, ",") == "Quality,none", table.concat(moves, ","))

            local state = find("Panel/Play"):AddComponent("UIDrawState")
            state.alpha = 2
            assert(state.alpha == 1, "clamped")
            state.cull = true
            local entry = UI.EventTrigger.Entry(UI.TriggerType.Submit)
            assert(entry.eventID == UI.TriggerType.Submit and entry.callback.listenerCount == 0, "an entry made by a script")
            local option = UI.DropdownOption("Extra")
            assert(option.text == "Extra" and option.image == nil)
            local bar = find("Panel/Bar"):GetComponent("Scrollbar")
            bar.numberOfSteps = 3
            bar.value = 0.4
            assert(bar.value == 0.5, "snapped to a step: " .. bar.value)
            """);
        // The cull flag set by the script must still be there on the C# side after a frame has
        // run.
        Step();
        Assert.True(screen_.Transform.Find("Panel/Play")!.SceneObject.GetComponent<UIDrawState>()!.Cull);
    }
}
