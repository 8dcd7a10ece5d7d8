using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.UI;
using Tollmire.Host.Script;
using Tollmire.Script;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Tests.UI;

/// <summary>A label's text written by scripts: it crosses as characters, and reads as a string argument would.</summary>
public sealed class LabelTextScriptTests : IDisposable
{
    readonly LuaServer server_ = new();
    readonly CaptureLogSink log_ = new();
    readonly World world_ = new();
    readonly Label label_ = new SceneObject("Score").AddComponent<Label>();

    public LabelTextScriptTests()
    {
        Log.AddSink(log_);
        var init = server_.Initialize(BindCustom.AllLists(), null, () => { });
        while (init.MoveNext()) { }
        server_.SetGlobal("label", label_);
    }

    public void Dispose()
    {
        Log.RemoveSink(log_);
        server_.Dispose();
    }

    void Run(string code) => Assert.True(server_.DoString(code), string.Join("\n", log_.Lines.Select(l => l.Message)));

    /// <summary>Each value as the script writes it, and the text a string argument makes of it.</summary>
    [Theory]
    [InlineData("\"Gold: 130\"", "Gold: 130")]
    [InlineData("\"\"", "")]
    [InlineData("nil", "")]
    [InlineData("42", "42")]
    [InlineData("1.5", "1.5")]
    [InlineData("\"é Ж 😀\"", "é Ж 😀")]
    [InlineData("\"a\\255b\"", "a\uFFFDb")]                  // bytes that are not UTF-8 read as the replacement character
    [InlineData("string.rep(\"ab\", 200)", null)]             // longer than the characters decoded on the stack
    public void WrittenTextsReadBackInTheHostAndInTheScript(string value, string? expected)
    {
        expected ??= string.Concat(Enumerable.Repeat("ab", 200));
        Run("label.text = \"something else first\"");
        Run($"label.text = {value}");
        Assert.Equal(expected, label_.Text);
        server_.SetGlobal("expected", expected);
        Run("assert(label.text == expected, label.text)");
    }

    [Fact]
    public void AValueThatIsNoTextIsRefusedAndChangesNothing()
    {
        Run("label.text = \"kept\"");
        Run("""
            local ok, err = pcall(function() label.text = {} end)
            assert(not ok and err:find("string expected", 1, true), tostring(err))
            """);
        Assert.Equal("kept", label_.Text);
    }

    /// <summary>A score shown as it changes: the host makes no string for it (the texts are the script's own).</summary>
    [Fact]
    public void AChangingScoreCrossesWithoutGarbage()
    {
        Run("""
            function show(from)
              collectgarbage("stop")
              for gold = from, from + 999 do label.text = "Gold: " .. gold end
              collectgarbage("restart")
            end
            """);
        var show = (ScriptFunction)server_.GetGlobal("show")!;
        LuaDelegation.Call(show, 1_000_000); // the longest text first, and the code warmed up
        long before = GC.GetAllocatedBytesForCurrentThread();
        LuaDelegation.Call(show, 1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("Gold: 1999", label_.Text);
        Assert.Equal(0, allocated);
        show.Release();
    }
}
