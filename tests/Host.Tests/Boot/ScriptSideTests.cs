/*
 * Runs Lua chunks against a real script server and checks what XRes and GamePrefs do when called
 * from scripts. The constructor starts the server on a carrier component and publishes the globals
 * `carrier` and `Log`; each test then writes resource files where it needs them and runs a chunk.
 * Results come back through the log or through Lua asserts that fail the chunk. Work that finishes
 * later needs the world stepped until its log lines appear.
 */
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Host.Script;
using Tollmire.Host.Tests.Resources;
using Tollmire.Script;

namespace Tollmire.Host.Tests.Boot;

/// <summary>XRes and GamePrefs as scripts see them, through the real script engine and binding lists.</summary>
public sealed class ScriptSideTests : IDisposable
{
    readonly TempFolders f_ = new();
    readonly LuaServer server_ = new();

    /// <summary>
    /// Has no behaviour of its own: the server needs a component to start on, and scripts call
    /// StartScriptTask on it.
    /// </summary>
    sealed class TaskCarrier : Component { }

    public ScriptSideTests()
    {
        // Preferences and scenes are static state, so they are reset before the server starts, or
        // values from an earlier test could show here.
        GamePrefs.Reset();
        Scenes.Reset();
        var carrier = new SceneObject("Carrier");
        // One test loads a scene from inside a task running on this carrier; without this the load
        // could take the carrier, and the task, away.
        carrier.KeepAcrossSceneLoads();
        var component = carrier.AddComponent<TaskCarrier>();
        bool ready = false;
        server_.Start(component, BindCustom.AllLists(), null, () => ready = true);
        // Start reports readiness through its callback, so no chunk may run until stepping has set
        // the flag.
        f_.StepUntil(() => ready);
        server_.SetGlobal("carrier", component);
        server_.SetGlobal("Log", null);
        Assert.True(server_.DoString("Log = Tollmire.Engine.Log"));
    }

    public void Dispose()
    {
        server_.Dispose();
        GamePrefs.Reset();
        AssetBundleManager.Instance.Initialize();
        f_.Dispose();
    }

    [Fact]
    public void ScriptTasksCanYieldEveryHandleThatXResReturns()
    {
        f_.WriteResource("a.txt", "alpha");
        f_.WriteResource("b.txt", "beta");
        f_.WriteResource("scenes/menu.scene", "{ \"objects\": [ { \"name\": \"Menu\" } ] }");
        // Each yield must resume only after its callback has set `got`, because the next line
        // reads it. "A" finds a.txt, so names ignore case, and LoadMulti leaves nil at index 2 for
        // the missing name instead of moving "b" up.
        Assert.True(server_.DoString("""
            carrier:StartScriptTask(function()
                local got
                coroutine.yield(XRes.Load("A", function(x) got = x end))
                Log.Info("after load: " .. got.text)
                coroutine.yield(XRes.Load("b", "TextAsset", function(x) got = x end))
                Log.Info("after typed load: " .. got.text)
                coroutine.yield(XRes.UnloadUnusedAssets())
                Log.Info("after unload")
                coroutine.yield(XRes.LoadMulti({ "a", "nowhere", "b" }, function(r) got = r end))
                Log.Info("after multi: " .. tostring(got[1].text) .. " " .. tostring(got[2]) .. " " .. tostring(got[3].text))
                coroutine.yield(XRes.LoadScene("menu", function(ok) got = ok end))
                Log.Info("after scene: " .. tostring(got))
            end)
            """));

        // A script error inside the task would only show as a timeout, so the failure message
        // carries the whole log.
        try { f_.StepUntil(() => f_.Log.Contains("after scene")); }
        catch (TimeoutException) { Assert.Fail(string.Join("\n", f_.Log.Lines.Select(l => l.Level + " " + l.Message))); }

        Assert.Equal(["after load: alpha", "after typed load: beta", "after unload", "after multi: alpha nil beta", "after scene: true"],
            f_.Infos.Where(l => l.StartsWith("after", StringComparison.Ordinal)));
        Assert.NotNull(f_.World.Find("Menu"));
    }

    [Fact]
    public void GamePrefsRoundTripsFromScripts()
    {
        // 7 is saved, 8 is set only in memory, and Load brings 7 back. Reading the string "name"
        // as an int gives the default, -1.
        Assert.True(server_.DoString("""
            GamePrefs.SetInt("level", 7)
            GamePrefs.SetString("name", "Zoë")
            assert(GamePrefs.GetInt("level", 0) == 7)
            assert(GamePrefs.GetInt("name", -1) == -1)
            assert(GamePrefs.Save())
            GamePrefs.SetInt("level", 8)
            GamePrefs.Load()
            assert(GamePrefs.GetInt("level", 0) == 7)
            assert(GamePrefs.GetString("name", "x") == "Zoë")
            """));
        // The doubled backslash looks for the literal six-character escape: ë is stored as ASCII.
        Assert.Contains("\\u00EB", File.ReadAllText(GamePrefs.FilePath));
    }

    [Fact]
    public void TypedLoadsHonourTheTypeTablesAndNames()
    {
        f_.WriteResource("pic.txt", "words");
        // Both files answer to "pic", so only the requested type can tell them apart. The 12 bytes
        // are 2 x 2 pixels of 3 bytes.
        File.WriteAllBytes(Path.Combine(f_.ResourcesFolder, "pic.png"), new ScreenImage(2, 2, new byte[12]).EncodePng());
        Assert.True(server_.DoString("""
            local A = Tollmire.Engine.Assets
            local function kind(a) return a == nil and "nil" or (a.width and "texture") or (a.text and "text") or "other" end
            XRes.Load("pic", A.Texture, function(a) Log.Info("table Texture: " .. kind(a)) end)
            XRes.Load("pic", A.TextAsset, function(a) Log.Info("table TextAsset: " .. kind(a)) end)
            XRes.Load("pic", "Texture", function(a) Log.Info("name Texture: " .. kind(a)) end)
            XRes.Load("pic", nil, function(a) Log.Info("nil: " .. kind(a)) end)
            XRes.Load("pic", A.SoundClip, function(a) Log.Info("table SoundClip: " .. kind(a)) end)
            """));
        // Each callback logs one line, even when its asset is nil, so five matching lines mean
        // that all the loads have finished.
        f_.StepUntil(() => f_.Infos.Count(l => l.Contains(": ", StringComparison.Ordinal) && (l.StartsWith("table", StringComparison.Ordinal) || l.StartsWith("name", StringComparison.Ordinal) || l.StartsWith("nil:", StringComparison.Ordinal))) == 5);
        Assert.Contains("table Texture: texture", f_.Infos);
        Assert.Contains("table TextAsset: text", f_.Infos);
        Assert.Contains("name Texture: texture", f_.Infos);
        Assert.Contains("nil: texture", f_.Infos);  // any asset: the first file in name order
        Assert.Contains("table SoundClip: nil", f_.Infos);
    }

    /// <summary>
    /// A nil type is valid for Load, as the test above shows, but an unknown name, a number, a
    /// boolean or a table that is no asset type must raise an error.
    /// </summary>
    [Theory]
    [InlineData("GamePrefs.GetInt(nil, 1)")]
    [InlineData("GamePrefs.SetString(nil, 'x')")]
    [InlineData("XRes.LoadMulti(5, nil)")]
    [InlineData("XRes.Load('a', 'NoSuchType', nil)")]
    [InlineData("XRes.Load('a', 42, nil)")]
    [InlineData("XRes.Load('a', {}, nil)")]
    [InlineData("XRes.Load('a', Tollmire.Engine.Assets, nil)")]
    [InlineData("XRes.Load('a', true, nil)")]
    [InlineData("XRes.LoadScene(nil, nil)")]
    public void BadScriptArgumentsAreScriptErrors(string call)
    {
        // pcall turns the error into a value; if the call raises nothing, `assert(not ok)` fails
        // the chunk and DoString returns false.
        Assert.True(server_.DoString($"ok, err = pcall(function() {call} end) assert(not ok) Log.Info('caught: ' .. tostring(err))"));
        Assert.Contains(f_.Infos, l => l.StartsWith("caught: ", StringComparison.Ordinal));
    }
}
