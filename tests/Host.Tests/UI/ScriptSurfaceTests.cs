/*
 * Drives scroll lists, localised labels and mask components from Lua and checks the results on
 * both sides. The constructor brings up a script server with the custom bindings; a test hands
 * host objects over as globals, runs chunks through Run and steps a world between them where the
 * set-up needs a frame. Asserts inside the chunks check what scripts see, and the C# asserts check
 * what reached the host. Script globals last from one chunk to the next within a test.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.UI;
using Tollmire.Host.Script;
using Tollmire.Host.UI;
using Tollmire.Script;

namespace Tollmire.Host.Tests.UI;

/// <summary>The scroll lists and localised labels as scripts see them.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    readonly LuaServer server_ = new();
    readonly CaptureLogSink log_ = new();

    /// <summary>
    /// Initialize hands back its work as an enumerator, so nothing is ready until the loop has run
    /// it to the end. The sink is added first, so messages logged during start-up are caught too.
    /// </summary>
    public ScriptSurfaceTests()
    {
        Log.AddSink(log_);
        var init = server_.Initialize(BindCustom.AllLists(), null, () => { });
        while (init.MoveNext()) { }
    }

    /// <summary>
    /// The lookup slot is static and may hold a function from this server. It is cleared so that a
    /// label started in a later test does not call into a disposed server.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log_);
        server_.Dispose();
        UILocalize.textLocalizeFunc_ = null;
    }

    /// <summary>
    /// DoString reports a failed chunk, a failed Lua assert included, by returning false. The
    /// logged lines then become the failure message, since they hold the script's error text.
    /// </summary>
    void Run(string code) => Assert.True(server_.DoString(code), string.Join("\n", log_.Lines.Select(l => l.Message)));

    /// <summary>
    /// The third padding value is the top one, so item 3 starts at 20 + 2 × (100 + 10) = 240. The
    /// same pitch gives the pool size: 550 / 110 = 5 with nothing left over, plus one is 6. Layout
    /// and finish callback are set before InitPool, and the results are read after the step that
    /// completes it.
    /// </summary>
    [Fact]
    public void AScriptFillsAVerticalListAndReadsItsLayout()
    {
        var screen = new ListFixture<VerticalScrollPool>(new Vector2(300, 550), new Vector2(300, 100));
        server_.SetGlobal("list", screen.List);
        Run("""
            list.spacing = 10
            list:SetPadding(0, 0, 20, 0)
            names = {}
            finished = 0
            list:OnInitFinish(function() finished = finished + 1 end)
            list:InitPool(50, function(i, card) names[#names + 1] = i .. "=" .. card.name end, 1)
            """);
        screen.Step();
        Run("""
            assert(finished == 1, "finish callback")
            assert(table.concat(names, ",") == "1=obj[1],2=obj[2],3=obj[3],4=obj[4],5=obj[5],6=obj[6]", table.concat(names, ","))
            assert(list:GetMaxPoolSize() == 6)
            assert(list:GetStartIndex() == 1)
            local target = list:GetTargetPos(3)
            assert(target.y == 240, tostring(target.y))
            assert(list.cardSize.y == 100 and list.keepPrefab == true)
            list:SetListAtIndex(3)
            """);
        // SetListAtIndex moves the content at once, before another step. The start index is
        // checked after a further step, so the scroll view's own update must not undo the jump.
        Assert.Equal(240, screen.Content.AnchoredPosition.Y);
        screen.Step();
        Run("assert(list:GetStartIndex() == 3)");
    }

    /// <summary>
    /// Scripts see the enum as its number, read as 1 and written as 2 for Vertical. A plain table
    /// with x and y is accepted where the host expects a Vector2.
    /// </summary>
    [Fact]
    public void GridAxisCrossesAsAnInteger()
    {
        var screen = new ListFixture<GridScrollPool>(new Vector2(320, 320), new Vector2(100, 100));
        server_.SetGlobal("grid", screen.List);
        Run("""
            assert(grid.startAxis == 1)
            grid.startAxis = 2
            grid.spacing = { x = 10, y = 10 }
            """);
        Assert.Equal(GridScrollPool.Axis.Vertical, screen.List.startAxis);
        Assert.Equal(new Vector2(10, 10), screen.List.spacing);
    }

    [Fact]
    public void TheLookupSlotIsWriteOnlyAndTranslatesLabelsStartedAfterIt()
    {
        var world = new World();
        Run("UILocalize.textLocalizeFunc_ = function(key) return 'text of ' .. key end");
        // Reading the slot must fail, so this calls DoString directly; Run would turn the expected
        // failure into a failed test.
        Assert.False(server_.DoString("local f = UILocalize.textLocalizeFunc_"));

        var obj = new SceneObject("label");
        // The object is inactive until the script has written the key, as the text is looked up
        // when the label first starts.
        obj.SetActive(false);
        var label = obj.AddComponent<Label>();
        var localize = obj.AddComponent<UILocalize>();
        server_.SetGlobal("localize", localize);
        Run("localize.key = 'title'; assert(localize.key == 'title')");
        obj.SetActive(true);
        world.Step(0.016f);
        Assert.Equal("text of title", label.Text);
    }

    /// <summary>
    /// The window crosses as a host array counted from 0, while the items in it count from 1:
    /// position 0 holds item 1 and position 6 item 7. Get(7) is past the end and must raise an
    /// error that pcall can catch. After the jump the script fetches the window again, and its
    /// seven entries start at 40.
    /// </summary>
    [Fact]
    public void ScriptsReadTheBoundWindowAndReadAndWriteThePadding()
    {
        var screen = new ListFixture<VerticalScrollPool>(new Vector2(300, 550), new Vector2(300, 100));
        server_.SetGlobal("list", screen.List);
        Run("""
            list.padding = ScrollPool.Padding(1, 2, 30, 4)
            local p = list.padding
            assert(p.left == 1 and p.right == 2 and p.top == 30 and p.bottom == 4, "padding")
            list:InitPool(100, function() end)
            """);
        screen.Step();
        Assert.Equal(30, screen.List.padding.top);
        Run("""
            local v = list:GetCurView()
            assert(v.Length == 7 and v:Get(0) == 1 and v:Get(6) == 7, "window")
            assert(not pcall(function() return v:Get(7) end), "out of range")
            local items = {}
            for i = 0, #v - 1 do items[#items + 1] = v[i] end
            assert(table.concat(items, ",") == "1,2,3,4,5,6,7", table.concat(items, ","))
            list:SetListAtIndex(40)
            v = list:GetCurView()
            assert(v:Get(0) == 40 and v[0] == 40 and #v == 7, tostring(v[0]))
            """);
    }

    /// <summary>
    /// Scripts name the component type as a string and get the component back, ready for its
    /// properties to be set. The hole has no graphic, so its mask reports that it is not masking.
    /// The host then finds the child by path, which also shows that the script's SetParent took
    /// effect.
    /// </summary>
    [Fact]
    public void ScriptsAddTheMaskComponentsByName()
    {
        var world = new World();
        var obj = new SceneObject("overlay");
        obj.AddComponent<Image>();
        server_.SetGlobal("obj", obj);
        Run("""
            local child = Tollmire.Engine.SceneObject("hole")
            child.transform:SetParent(obj.transform, false)
            local mask = child:AddComponent("InvertMask")
            mask.showGraphic = false
            assert(mask.isMasking == false, "no graphic yet")
            local dim = obj:AddComponent("UIClipMask")
            assert(dim ~= nil)
            local inv = Tollmire.Engine.SceneObject("dim"):AddComponent("InvertImage")
            inv.color = Tollmire.Engine.Color(0, 0, 0, 0.5)
            """);
        Assert.NotNull(obj.GetComponent<UIClipMask>());
        Assert.False(obj.Transform.Find("hole")!.SceneObject.GetComponent<InvertMask>()!.ShowGraphic);
    }
}
