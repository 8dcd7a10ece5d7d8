using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.UI;
using Tollmire.Script;

namespace Tollmire.Host.Tests.UI;

/// <summary>The scroll lists and localised labels as scripts see them.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    readonly LuaServer server_ = new();
    readonly CaptureLogSink log_ = new();

    public ScriptSurfaceTests()
    {
        Log.AddSink(log_);
        var init = server_.Initialize(BindCustom.AllLists(), null, () => { });
        while (init.MoveNext()) { }
    }

    public void Dispose()
    {
        Log.RemoveSink(log_);
        server_.Dispose();
        UILocalize.textLocalizeFunc_ = null;
    }

    void Run(string code) => Assert.True(server_.DoString(code), string.Join("\n", log_.Lines.Select(l => l.Message)));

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
        Assert.Equal(240, screen.Content.AnchoredPosition.Y);
        screen.Step();
        Run("assert(list:GetStartIndex() == 3)");
    }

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
        Assert.False(server_.DoString("local f = UILocalize.textLocalizeFunc_"));

        var obj = new SceneObject("label");
        obj.SetActive(false);
        var label = obj.AddComponent<Label>();
        var localize = obj.AddComponent<UILocalize>();
        server_.SetGlobal("localize", localize);
        Run("localize.key = 'title'; assert(localize.key == 'title')");
        obj.SetActive(true);
        world.Step(0.016f);
        Assert.Equal("text of title", label.Text);
    }
}
