using System.Text.RegularExpressions;
using Tollmire.Host.Boot;
using Tollmire.Host.Tests.Resources;
using Tollmire.Script;

namespace Tollmire.Host.Tests.Dev;

/// <summary>
/// docs/scripting.md cannot drift from the host: the demo game is booted headless to its menu, and every
/// ```lua block of the guide runs in the game's own script state, in order, followed by three seconds
/// of frames (so its callbacks and tasks run). A block that fails to compile or raises, or anything
/// that logs an error meanwhile, fails the test with the block's number and first line.
/// </summary>
public sealed partial class ScriptingGuideTests : IDisposable
{
    const int FramesAfterEachBlock = 180;
    readonly TempFolders f_ = TempFolders.ForBoot();

    public void Dispose() => f_.Dispose();

    /// <summary>The guide's Lua blocks, in order.</summary>
    static string[] Blocks() =>
        [.. LuaBlock().Matches(File.ReadAllText(Path.Combine(TempFolders.RepositoryRoot, "docs", "scripting.md"))).Select(m => m.Groups[1].Value)];

    [Fact]
    public void EveryExampleOfTheGuideRunsInTheBootedGame()
    {
        var blocks = Blocks();
        Assert.True(blocks.Length >= 8, $"the guide has only {blocks.Length} Lua blocks");
        f_.BuildContent(TempFolders.DemoContent);
        LuaServer? server = null;
        void Started(LuaServer s) => server = s;
        Game.ScriptsStarted += Started;
        try
        {
            HostStart.OpenFirstScene();
            f_.StepUntil(() => f_.Log.Contains("Screen: mainmenu opened"));
        }
        finally { Game.ScriptsStarted -= Started; }
        Assert.NotNull(server);
        Assert.Empty(f_.Errors);

        for (int i = 0; i < blocks.Length; i++)
        {
            string where = $"block {i + 1} ({blocks[i].Split('\n')[0].Trim()})";
            Assert.True(server.DoString(blocks[i], $"=scripting.md block {i + 1}"), $"{where} failed: {string.Join("\n", f_.Errors)}");
            for (int frame = 0; frame < FramesAfterEachBlock; frame++) f_.World.Step(1 / 60f);
            Assert.True(f_.Errors.Length == 0, $"{where} logged errors: {string.Join("\n", f_.Errors)}");
        }
        // The blocks' callbacks and tasks ran to their ends.
        Assert.Contains("guide: the spinner ran 30 frames", f_.Infos);
        Assert.Contains("guide: the task waited half a second", f_.Infos);
    }

    [Fact]
    public void OnlyLuaBlocksRunAndEachIsAWholeChunk()
    {
        var guide = File.ReadAllText(Path.Combine(TempFolders.RepositoryRoot, "docs", "scripting.md"));
        // Every fence is Lua or says it is something else (a shell command), so nothing runs by mistake.
        foreach (Match fence in Regex.Matches(guide, "^```(\\w*)$", RegexOptions.Multiline))
            Assert.True(fence.Groups[1].Value is "lua" or "sh" or "", $"a fenced block of kind '{fence.Groups[1].Value}'");
        Assert.Contains("```sh\ndotnet run --project tools/ContentBuild -- --update", guide, StringComparison.Ordinal);
        Assert.All(Blocks(), b => Assert.DoesNotContain("```", b, StringComparison.Ordinal));
    }

    [GeneratedRegex("^```lua\\n(.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
