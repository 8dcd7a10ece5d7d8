using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Host.Tests.Resources;
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Boot;

/// <summary>The demo content, built as the player's build does, booted headless.</summary>
public sealed class ContentBootTests : IDisposable
{
    readonly TempFolders f_ = TempFolders.ForBoot();
    /// <summary>
    /// Shared source content, so a test that edits files works on a CopyTree copy under f_.Root
    /// instead.
    /// </summary>
    readonly string content_ = TempFolders.DemoContent;

    public void Dispose() => f_.Dispose();

    [Fact]
    public void DemoContentBootsAndMainLoadsABundleAssetAndABundledScene()
    {
        f_.BuildContent(content_);
        HostStart.OpenFirstScene();
        // The wait matches the line without its result, so a load that reports false also ends it
        // and then fails on the exact text below, rather than running on.
        f_.StepUntil(() => f_.Log.Contains("main.lua: arena scene loaded:"));

        Assert.Contains("main.lua: arena scene loaded: true", f_.Infos);
        Assert.Contains(f_.Infos, l => l.StartsWith("main.lua: ui/greeting from its bundle says: Greetings from the ui bundle.", StringComparison.Ordinal));
        Assert.NotNull(f_.World.Find("Ground"));
        Assert.Null(f_.World.Find("Main Camera"));
        Assert.NotNull(f_.World.Find("Boot")?.Transform.Find("Effects"));
        var lines = f_.Infos;
        string[] order = ["Load gamePrefs path:", "Device: ", "...Load FAT in Resources...", "Hello from Tollmire", "AssetBundleManager.LoadAssetBundle", "XRes.LoadScene loading: arena", "XRes.LoadScene arena loaded"];
        // FindIndex gives the first line with each prefix, or -1 if there is none. The test for
        // negatives is needed because a missing first entry, as in -1, 3, 5, would still count as
        // sorted.
        var positions = order.Select(o => Array.FindIndex(lines, l => l.StartsWith(o, StringComparison.Ordinal))).ToArray();
        Assert.True(positions.All(p => p >= 0) && positions.SequenceEqual(positions.Order()), string.Join("\n", lines));
        Assert.Empty(f_.Errors);
    }

    [Fact]
    public void BuiltIndexListsPacksScenesAndClassesAndRoundTrips()
    {
        var builder = f_.BuildContent(content_);
        string text = File.ReadAllText(Path.Combine(builder.ResourcesDir, "fat"));
        var fat = XFat.XFatInfo.Parse(text)!;
        var battle = fat.packs!.Single(p => p.name == "battle");
        var ui = fat.packs!.Single(p => p.name == "ui");
        Assert.Equal((XFat.CacheType.InScene, XFat.CacheType.AllTime), (battle.cacheType, ui.cacheType));
        Assert.Equal(new[] { "ui", "effects", "sounds" }, battle.dependencies);
        // The checksum is recomputed from the bundle on disk, so the index must describe the file
        // as it was finally written.
        Assert.Equal(GUtility.ComputeFileChecksum(Path.Combine(builder.PackageDir, "bundle", "ui")), ui.checksum);
        Assert.Equal("battle", fat.scenes!.Single(s => s.name == "arena").bundle);
        // Parsing and writing back must give identical text, which fails if a field is dropped,
        // reordered or formatted differently.
        Assert.Equal(text, fat.ToJson(pretty: false));
        Assert.True(File.Exists(Path.Combine(builder.ResourcesDir, Game.ScriptFileName("main"))));
        Assert.DoesNotContain(fat.files!, f => f.name!.StartsWith("files/", StringComparison.Ordinal));

        // A second build over the first one's output must yield the same index, so leftovers may
        // not leak into it.
        builder.Build();
        Assert.Equal(text, File.ReadAllText(Path.Combine(builder.ResourcesDir, "fat")));
    }

    [Fact]
    public void AnOverlayOfAChangedScriptIsWhatTheNextStartReads()
    {
        string content = Path.Combine(f_.Root, "content");
        CopyTree(content_, content);
        File.WriteAllText(Path.Combine(content, "scripts", "extra.lua"), "return 1");
        var builder = f_.BuildContent(content);
        File.WriteAllText(Path.Combine(content, "scripts", "main.lua"), "Tollmire.Engine.Log.Info('changed main')");

        var changed = builder.WriteOverlay(f_.Data);

        Assert.Equal([Game.ScriptFileName("main")], changed.Scripts);
        Assert.Empty(changed.Bundles);
        XRes.Initialize();
        Assert.Contains($"...Load FAT in ext path: {Path.Combine(f_.Data, "fat")}...", f_.Infos);
        string fn = "main";
        Assert.Equal("Tollmire.Engine.Log.Info('changed main')"u8.ToArray(), Game.LuasLoader(fn, ref fn));
        string extra = "extra";
        Assert.Equal("return 1"u8.ToArray(), Game.LuasLoader(extra, ref extra));
        Assert.Equal(XFat.Location.Streaming, XFat.Instance.GetPack("ui")?.location);

        HostStart.OpenFirstScene();
        f_.StepUntil(() => f_.Log.Contains("changed main"));
        Assert.DoesNotContain(f_.Infos, l => l.StartsWith("Hello from Tollmire", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Assets/Editor/Bundle/BundleExtraInfo.txt", "{ \"CacheInScene\": [\"battle\"],\n  \"CacheAllTime\": [\"ui\"], }", "line 2, column")]
    [InlineData("Assets/Editor/Bundle/BundleExtraInfo.txt", "{ \"CacheInScene\": \"battle\" }", "\"CacheInScene\" must be an array of strings")]
    [InlineData("Assets/Editor/Bundle/BundleExtraPackageInfo", "[]", "one JSON object")]
    [InlineData("bundles/ui/pack.json", "{ \"dependencies\": [\"effects\",] }", "line 1, column")]
    public void DamagedBuildSettingsFailTheBuildNamingTheFileAndThePlace(string file, string text, string message)
    {
        string content = Path.Combine(f_.Root, "content");
        CopyTree(content_, content);
        File.WriteAllText(Path.Combine(content, file), text);
        var e = Assert.Throws<InvalidDataException>(() => new ContentBuilder(content, Path.Combine(f_.Root, "out")).Build());
        Assert.StartsWith(Path.Combine(content, file) + ": ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Combined with the content path, these give the content folder itself, a folder inside it and
    /// its parent. The constructor throws, before any Build call, and the script checked afterwards
    /// shows that nothing was cleared.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("out")]
    [InlineData("..")]
    public void AnOutputFolderThatOverlapsTheContentIsRefused(string output)
    {
        string content = Path.Combine(f_.Root, "content");
        CopyTree(content_, content);
        var e = Assert.Throws<InvalidOperationException>(() => new ContentBuilder(content, Path.Combine(content, output)));
        Assert.Contains("overlaps the content folder", e.Message);
        Assert.True(File.Exists(Path.Combine(content, "scripts", "main.lua")));
        new ContentBuilder(content, content + "-out");  // a sibling that merely shares the name's start is fine
    }

    [Fact]
    public void AnOverlayOlderThanTheShippedIndexIsReported()
    {
        var builder = f_.BuildContent(content_);
        builder.WriteOverlay(f_.Data);
        string overlay = Path.Combine(f_.Data, "fat");
        // The overlay was written after the build, so its time is set to one hour before the
        // shipped index to make it the older of the two.
        File.SetLastWriteTimeUtc(overlay, File.GetLastWriteTimeUtc(Path.Combine(builder.ResourcesDir, "fat")).AddHours(-1));
        XRes.Initialize();
        Assert.Single(f_.Log.Messages(LogLevel.Warning), m => m.StartsWith("...FAT in the data folder is older than the shipped one: " + overlay, StringComparison.Ordinal));

        File.SetLastWriteTimeUtc(overlay, DateTime.UtcNow.AddHours(1));
        XRes.Initialize();
        // The log still holds the first warning, so exactly one match means the second Initialize,
        // with a newer overlay, added none.
        Assert.Single(f_.Log.Messages(LogLevel.Warning), m => m.StartsWith("...FAT in the data folder is older", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies files with their relative paths, so from/scripts/main.lua becomes
    /// to/scripts/main.lua. Empty folders are not carried over, and File.Copy throws if a target
    /// already exists.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
