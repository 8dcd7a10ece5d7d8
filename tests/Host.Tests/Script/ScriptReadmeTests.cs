/*
 * Holds the README's registration example to real code in two ways. One test cuts the text of
 * Example out of this source file and compares it with the README's C# block; the other registers
 * the functions Example returns and exercises them from Lua. An edit to the example must therefore
 * be made in both places, and its effect must still match the Lua asserts.
 */
using System.Text.RegularExpressions;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Battle;
using Tollmire.Host.Script;
using Tollmire.Host.Tests.Resources;
using Tollmire.Host.Util;
using Tollmire.Script;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// The registration example of src/Script/README.md is the code of <see cref="Example"/>, line for line, so
/// it compiles; registered after the engine's types (its bases), it does what its comments say.
/// </summary>
public sealed partial class ScriptReadmeTests : IDisposable
{
    readonly World world_ = new();
    readonly LuaServer server_ = new();
    readonly CaptureLogSink log_ = new();

    public ScriptReadmeTests() => Log.AddSink(log_);

    public void Dispose()
    {
        Log.RemoveSink(log_);
        server_.Dispose();
        // The snippet sets this static offset to 5, so it is put back to 0 for tests that run
        // later in the process.
        GUtility.serverTimeOffset = 0;
    }

    /// <summary>
    /// The text between the two marker comments is compared line by line with the README, so even a
    /// new comment or blank line there fails the test unless the README gets it too. The returned
    /// order matters little within the list, but Effect needs its base Component registered before
    /// it.
    /// </summary>
    static BindFunc[] Example()
    {
        // The example begins.
        BindFunc effect = b => b.Type<Effect>("Effect").Base<Component>()    // base registered first
            .Method("SetScale", (Effect x, float scale) => x.SetScale(scale))  // effect:SetScale(2)
            .Method("Initialize", (Effect x, SceneObject? parent, SceneObject? prefab, float time) =>
                x.Initialize(parent, prefab, time))                            // effect:Initialize(unit, template, 1.5)
            .Field("gid", x => x.gid, (x, v) => x.gid = v)                     // read-write
            .ReadOnly("isDestroyed", x => x.IsDestroyed, readsDestroyed: true) // writing is an error
            .WriteOnly("playTime", (Effect x, float v) => x.playTime = v)      // reading is an error
            .Callback<Action<Effect, Effect.EffectEventType>>("eventCallBack", x => x.eventCallBack, (x, v) => x.eventCallBack = v)
            .Const("LOOP_TIME", Effect.LOOP_TIME);                             // Effect.LOOP_TIME; writing is an error

        BindFunc property = b => b.Type<BulletProperty>("BulletProperty")
            .Ctor((float s, float g, float r, float t) => new BulletProperty(s, g, r, t)); // BulletProperty(5, 0, 0.1, 1)

        BindFunc utility = b => b.Static("GUtility")                          // a class with static members only
            .Static("Md5Sum", (string s) => GUtility.Md5Sum(s))
            .StaticField("serverTimeOffset", () => GUtility.serverTimeOffset, v => GUtility.serverTimeOffset = v)
            .StaticReadOnly("ServerTime", () => GUtility.ServerTime)
            .Raw("GameVersion", L => { PushString(L, GUtility.GameVersion()); return 1; }, // hand-written: works the stack
                typeof(Func<string>));                                         // its form, for tools

        BindFunc kinds = b => b.Enum<LuaBridgeType>("LuaBridgeType");        // LuaBridgeType.Dragable == 2
        // The example ends.
        return [effect, property, utility, kinds];
    }

    [Fact]
    public void TheReadmeShowsTheExampleAsItIsHere()
    {
        string readme = File.ReadAllText(Path.Combine(TempFolders.RepositoryRoot, "src", "Script", "README.md"));
        string here = File.ReadAllText(Path.Combine(TempFolders.RepositoryRoot, "tests", "Host.Tests", "Script", "ScriptReadmeTests.cs"));
        string shown = CSharpBlock().Match(readme).Groups[1].Value;
        // The marker and its line feed take 23 characters, so adding 24 lands in the indentation
        // of the next line, which Lines trims anyway. The search needs bare line feeds in this
        // file. The end pattern includes the eight leading spaces, so the slice stops right after
        // a line feed, just as the README block does before its closing fence.
        string kept = here[(here.IndexOf("// The example begins.\n", StringComparison.Ordinal) + 24)..here.IndexOf("        // The example ends.", StringComparison.Ordinal)];
        Assert.Equal(Lines(kept), Lines(shown));
    }

    /// <summary>
    /// Trimming lets the indentation differ between the two texts; wording, line breaks and blank
    /// lines must agree.
    /// </summary>
    static string[] Lines(string code) => [.. code.Split('\n').Select(l => l.Trim())];

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the first closing
    /// fence. Match takes the first C# block in the README, so the example has to stay the first.
    /// </summary>
    [GeneratedRegex("```csharp\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex CSharpBlock();

    [Fact]
    public void TheExampleDoesWhatItsCommentsSay()
    {
        // The engine's list comes first because it registers Component, the base that Effect
        // names.
        var init = server_.Initialize([(0, BindEngine.GetBindList()), (1, Example())], progress: null, ready: () => { });
        while (init.MoveNext()) { }
        var fx = new SceneObject(world_, "fx").AddComponent<Effect>();
        server_.SetGlobal("fx", fx);
        // Each refused access is wrapped in pcall, so it yields false where an uncaught error
        // would end the chunk.
        Assert.True(server_.DoString("""
            fx:SetScale(2)
            fx.gid = 7
            assert(fx.gid == 7 and not fx.isDestroyed)
            assert(not pcall(function() fx.isDestroyed = true end))
            fx.playTime = 3
            assert(not pcall(function() return fx.playTime end))
            assert(Effect.LOOP_TIME == -1 and not pcall(function() Effect.LOOP_TIME = 0 end))
            assert(BulletProperty(5, 0, 0.1, 1) ~= nil)
            assert(GUtility.Md5Sum("") == "d41d8cd98f00b204e9800998ecf8427e")
            GUtility.serverTimeOffset = 5
            assert(GUtility.serverTimeOffset == 5 and math.type(GUtility.ServerTime) == "integer")
            assert(type(GUtility.GameVersion()) == "string")
            assert(LuaBridgeType.Dragable == 2)
            """, "readme"), string.Join("\n", log_.Lines.Select(l => l.Message)));
        // Read from the C# object, which proves that the writes reached the host. For playTime
        // this is the only check of the value, as scripts cannot read it.
        Assert.Equal((2f, 7, 3f), (fx.Transform.LocalScale.X, fx.gid, fx.playTime));
        Assert.Empty(log_.Messages(LogLevel.Error));
    }
}
