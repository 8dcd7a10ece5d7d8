using Tollmire.Engine;
using Tollmire.Engine.Diagnostics;
using Tollmire.Engine.Logging;
using Tollmire.Host.Script.Dev;
using Tollmire.Host.Tests.Device;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Dev;

/// <summary>
/// The developer console's evaluator on a script engine with every binding list: what a typed line
/// shows, how errors, half-typed chunks and print come back, and Tab completion of globals and of the
/// registered members of type tables and host objects.
/// </summary>
public sealed class ScriptConsoleTests : IDisposable
{
    readonly World world_ = new();
    readonly ScriptHost host_ = new();
    readonly DevConsole console_ = new();
    readonly CaptureLogSink log_ = new();

    public ScriptConsoleTests()
    {
        console_.Evaluator = new ScriptConsole(host_.Server);
        Log.AddSink(log_);
    }

    public void Dispose()
    {
        Log.RemoveSink(log_);
        host_.Dispose();
    }

    string Show(string line) => string.Join("\n", console_.Submit(line).Select(l => l.Text));

    public static TheoryData<string, string> Shown => new()
    {
        { "1 + 2", "3" },
        { "7 / 2", "3.5" },
        { "'a\\nb\"c'", "\"a\\nb\\\"c\"" },
        { "nil", "nil" },
        { "1, 'two', false", "1, \"two\", false" },
        { "{}", "{}" },
        { "{3, 1, 2}", "{3, 1, 2}" },
        // The sequence first, then the other keys in order; a nested table is not opened.
        { "{10, 20, b = 2, a = {1}, [true] = 'x', ['not a name'] = 1, empty = {}}", "{10, 20, a = {...}, b = 2, empty = {}, [\"not a name\"] = 1, [true] = \"x\"}" },
        // Values that print themselves (vectors) show their text, also inside a table.
        { "Tollmire.Engine.Vector3(1, 2, 3)", "(1.00, 2.00, 3.00)" },
        { "{ at = Tollmire.Engine.Vector3(1, 2, 3) }", "{at = (1.00, 2.00, 3.00)}" },
        // Host objects by their registered type and their name.
        { "Tollmire.Engine.SceneObject('Tower')", "Tollmire.Engine.SceneObject \"Tower\"" },
        { "Tollmire.Engine.SceneObject('Pad'):AddComponent('Label')", "Tollmire.Engine.UI.Label \"Pad\"" },
        { "{ Tollmire.Engine.SceneObject('Gate').transform }", "{Tollmire.Engine.Transform \"Gate\"}" },
        { "BulletProperty(1, 2, 3, 4)", "BulletProperty" },
        // A statement shows nothing; its global stays for the next line.
        { "kept = 41", "" },
        { "local t = setmetatable({}, { __index = function() error('no') end, __len = function() error('no') end }) return t", "{}" },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void ALineShowsItsValue(string line, string expected)
    {
        Assert.Equal(expected, Show(line));
        Assert.Empty(log_.Messages(LogLevel.Error));
    }

    [Fact]
    public void GlobalsAreTheGamesAndPrintGoesToTheConsole()
    {
        host_.Run("Score = 10");
        Assert.Equal("", Show("Score = Score + 5 bonus = 'yes'"));
        Assert.Equal(15L, host_.Server.GetGlobal("Score"));
        Assert.Equal("yes", host_.Server.GetGlobal("bonus"));
        Assert.Equal("a  1  nil\n2", Show("print('a', 1, nil) print(2)"));
        // A function made in the console keeps printing there when the game calls it later.
        Show("function Greet(n) print('hi ' .. n) return n * 2 end");
        host_.Run("Doubled = Greet(21)");
        Assert.Equal(42L, host_.Server.GetGlobal("Doubled"));
        Assert.Equal("hi 21\n3", Show("3"));
    }

    [Fact]
    public void ABigTableAndALongTextAreCut()
    {
        var shown = Show("local t = {} for i = 1, 100 do t[i] = i end t.x = 1 return t");
        Assert.StartsWith("{1, 2, 3,", shown, StringComparison.Ordinal);
        Assert.EndsWith(", 40, ... (61 more)}", shown, StringComparison.Ordinal);
        var text = Show("string.rep('x', 1000)");
        Assert.Equal(400 + 5, text.Length);
        Assert.EndsWith("x...\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ErrorsComeBackWithTheirMessageAndTheStateGoesOn()
    {
        var reply = console_.Submit("nothing.here = 1");
        var error = Assert.Single(reply);
        Assert.Equal(ConsoleLineKind.Error, error.Kind);
        Assert.StartsWith("console:1: attempt to index a nil value (global 'nothing')", error.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("stack traceback", error.Text, StringComparison.Ordinal);

        var syntax = Assert.Single(console_.Submit("1 +* 2"));
        Assert.Equal(ConsoleLineKind.Error, syntax.Kind);
        Assert.Contains("unexpected symbol near '*'", syntax.Text, StringComparison.Ordinal);

        // A host operation's failure, and a warning it logs, both come back.
        var failed = console_.Submit("Tollmire.Engine.SceneObject('x'):GetComponent('Nope')");
        Assert.Contains(failed, l => l.Kind == ConsoleLineKind.Error && l.Text.Contains("unknown component kind 'Nope'", StringComparison.Ordinal));
        Assert.Equal("2", Show("1 + 1"));
    }

    [Fact]
    public void AnErrorInsideAScriptFunctionNamesItsFile()
    {
        // Modules are named as they were required.
        Assert.True(host_.Server.DoString("function Broken() local x = nil; return x.y end", "@game.broken"));
        var error = Assert.Single(console_.Submit("Broken()")).Text;
        Assert.Equal("game.broken:1: attempt to index a nil value (local 'x')\n  game.broken:1: in function 'Broken'", error);
    }

    [Fact]
    public void AHalfTypedChunkWaitsForItsEnd()
    {
        Assert.Empty(console_.Submit("total = 0"));
        Assert.Empty(console_.Submit("for i = 1, 4 do"));
        Assert.True(console_.Continuing);
        Assert.Empty(console_.Submit("total = total + i"));
        Assert.Empty(console_.Submit("end"));
        Assert.False(console_.Continuing);
        Assert.Equal("10", Show("total"));
        Assert.Contains(console_.Transcript, l => l.Text == ">> total = total + i");
    }

    [Fact]
    public void HistoryWalksTheSubmittedLines()
    {
        foreach (var c in "1 + 1") console_.Type(c);
        console_.SubmitInput();
        console_.Submit("2 + 2");
        console_.Submit("2 + 2");
        console_.HistoryBack();
        Assert.Equal("2 + 2", console_.Input);
        console_.HistoryBack();
        Assert.Equal("1 + 1", console_.Input);
        console_.HistoryBack();
        Assert.Equal("1 + 1", console_.Input);
        console_.HistoryForward();
        Assert.Equal("2 + 2", console_.Input);
        console_.HistoryForward();
        Assert.Equal("", console_.Input);
    }

    public static TheoryData<string, string, string[]> Completions => new()
    {
        // Globals, then a namespace's types, a type table's static members (functions and fields).
        { "XR", "XRes", [] },
        { "x = GU", "x = GUtility", [] },
        { "Tollmire.Engine.Scene", "Tollmire.Engine.Scene", ["SceneLoadMode", "SceneObject", "Scenes"] },
        { "XRes.Load", "XRes.Load", ["Load", "LoadMulti", "LoadScene", "LoadSceneSync"] },
        { "GUtility.serverTime", "GUtility.serverTimeOffset", [] },
        { "LuaBridgeType.Dr", "LuaBridgeType.Dragable", [] },
        // A host object's registered members, its bases' included; after ':' only methods.
        { "Obj:GetCompo", "Obj:GetComponent", ["GetComponent", "GetComponentInTree"] },
        { "Obj.activeIn", "Obj.activeInTree", [] },
        { "Obj:activeIn", "Obj:activeIn", [] },
        { "Obj.transform.localPo", "Obj.transform.localPosition", [] },
        { "Lbl.tex", "Lbl.text", [] },
        { "Lbl:StartScript", "Lbl:StartScriptTask", [] },
        // A vector table: its fields and the functions of its type.
        { "V.Dist", "V.Distance", [] },
        // Nothing fits, or no name is being typed: the line stays.
        { "Nope.x", "Nope.x", [] },
        { "1.5", "1.5", [] },
        { "XRes.Zzz", "XRes.Zzz", [] },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void TabCompletesGlobalsAndRegisteredMembers(string typed, string completed, string[] candidates)
    {
        host_.Run("Obj = Tollmire.Engine.SceneObject('Probe') Lbl = Obj:AddComponent('Label') V = Tollmire.Engine.Vector3(1, 2, 3)");
        var completion = new ScriptConsole(host_.Server).Complete(typed);
        Assert.Equal(completed, completion.Line);
        Assert.Equal(candidates, completion.Candidates);
        Assert.Empty(log_.Messages(LogLevel.Error));
    }

    [Fact]
    public void WithoutScriptsTheConsoleSaysSo()
    {
        var bare = new DevConsole();
        var line = Assert.Single(bare.Submit("1"));
        Assert.Equal(new ConsoleLine(ConsoleLineKind.Error, "no script engine is running"), line);
    }
}
