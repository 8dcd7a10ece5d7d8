using System.Security.Cryptography;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Boot;

/// <summary>Updates and overlays written by the content build: what a new build changes against an older one.</summary>
[Collection(ProcessState.Name)]
public sealed class ContentBuildUpdateTests : IDisposable
{
    readonly TempFolders f_ = TempFolders.ForBoot();
    readonly string content_;
    readonly ContentBuilder old_;

    public ContentBuildUpdateTests()
    {
        content_ = Path.Combine(f_.Root, "content");
        CopyTree(TempFolders.DemoContent, content_);
        old_ = f_.BuildContent(content_);
    }

    public void Dispose() => f_.Dispose();

    string Content(string path) => Path.Combine(content_, path);

    void Edit(string path, string from, string to)
    {
        string text = File.ReadAllText(Content(path));
        Assert.Contains(from, text);
        File.WriteAllText(Content(path), text.Replace(from, to));
    }

    /// <summary>A change to one file of each kind the game ships.</summary>
    void ChangeEveryKind()
    {
        Edit("scripts/game/config.lua", "cost = 50,", "cost = 65,");
        Edit("bundles/battle/towers/gun.template", "\"name\": \"Gun Tower\"", "\"name\": \"Gun Tower Mk2\"");
        Edit("bundles/effects/effects/coin_fx.asset", "\"sortingOrder\": 0", "\"sortingOrder\": 3");
        File.WriteAllBytes(Content("bundles/ui/ui/banner.png"), PngWriter.EncodeRgb(4, 4, new byte[4 * 4 * 3]));
        Edit("bundles/sounds/sounds/gun.synth", "\"duration\": 0.18", "\"duration\": 0.2");
        Edit("bundles/battle/scenes/arena.scene", "\"name\": \"Battle Camera\"", "\"name\": \"Battle Camera 2\"");
    }

    [Fact]
    public void AnUpdateCarriesEveryKindThatChangedEachFileListedWithItsSizeAndMd5()
    {
        ChangeEveryKind();
        Edit("resources/scenes/boot.scene", "\"name\": \"UI\"", "\"name\": \"UI\", \"tag\": \"changed\"");
        string dir = Path.Combine(f_.Root, "update");

        var summary = ContentBuilder.WriteUpdate(content_, Path.Combine(f_.Root, "out"), dir, version: null, out int version);

        Assert.Equal(2, version);
        Assert.Equal("1 script, 1 configuration, 1 scene, 1 sound, 1 template, 1 texture in the bundles battle, effects, sounds, ui", summary.Describe());
        Assert.Equal(["resources/scenes/boot.scene"], summary.LeftOut);
        var manifest = ContentUpdate.ReadManifest(File.ReadAllText(Path.Combine(dir, "version")))!;
        Assert.Equal(2, manifest.version);
        string config = Game.ScriptFileName("game.config");
        Assert.Equal(["bundle/battle", "bundle/effects", "bundle/sounds", "bundle/ui", config], manifest.files.Select(f => f.name).Order(StringComparer.Ordinal));
        foreach (var file in manifest.files.Append(manifest.fat!))
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(dir, file.name));
            Assert.Equal((bytes.LongLength, Convert.ToHexStringLower(MD5.HashData(bytes))), (file.size, file.md5));
        }
        Assert.Equal(manifest.files.Count + 2, Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Count());
        var fat = XFat.XFatInfo.Parse(File.ReadAllText(Path.Combine(dir, "fat")))!;
        Assert.All(fat.packs!, p => Assert.Equal(XFat.Location.Data, p.location));
        var script = Assert.Single(fat.files!, f => f.location == XFat.Location.Data);
        Assert.Equal((config, (uint)manifest.Find(config)!.size), (script.name, script.size));
    }

    [Fact]
    public void AnUpdateOfAnUnchangedBuildCarriesNothingAndAnEarlierUpdateFolderIsReplaced()
    {
        string dir = Path.Combine(f_.Root, "update");
        Edit("scripts/game/config.lua", "cost = 50,", "cost = 65,");
        ContentBuilder.WriteUpdate(content_, Path.Combine(f_.Root, "out"), dir, version: 5, out _);
        Edit("scripts/game/config.lua", "cost = 65,", "cost = 50,");

        var summary = ContentBuilder.WriteUpdate(content_, Path.Combine(f_.Root, "out"), dir, version: 6, out int version);

        Assert.Equal((6, "nothing changed"), (version, summary.Describe()));
        Assert.Equal(["fat", "version"], Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(ContentUpdate.ReadManifest(File.ReadAllText(Path.Combine(dir, "version")))!.files);
    }

    [Theory]
    [InlineData("elsewhere")]
    [InlineData("content")]
    [InlineData("out")]
    public void AnUpdateIsNotWrittenOverFilesOfAnotherKind(string folder)
    {
        string dir = Path.Combine(f_.Root, folder);
        if (folder == "elsewhere") File.WriteAllText(Path.Combine(Directory.CreateDirectory(dir).FullName, "notes.txt"), "mine");
        var e = Assert.Throws<InvalidOperationException>(() => ContentBuilder.WriteUpdate(content_, Path.Combine(f_.Root, "out"), dir, null, out _));
        Assert.Contains(folder == "elsewhere" ? "has files and no update in it" : "overlaps", e.Message);
    }

    /// <summary>An overlay used to carry changed scripts only: "overlay of 0 changed scripts" after a template edit.</summary>
    [Fact]
    public void AnOverlayOfAChangedTemplateCarriesItsBundleAndTheNextStartLoadsIt()
    {
        Edit("bundles/battle/towers/gun.template", "\"name\": \"Gun Tower\"", "\"name\": \"Gun Tower Mk2\"");

        var summary = old_.WriteOverlay(f_.Data);

        Assert.Equal("1 template in the bundle battle", summary.Describe());
        Assert.True(File.Exists(Path.Combine(f_.Data, "bundle", "battle")));
        XRes.Initialize();
        Assert.Equal(XFat.Location.Data, XFat.Instance.GetPack("battle")?.location);
        Assert.Equal(XFat.Location.Streaming, XFat.Instance.GetPack("ui")?.location);
        Template? gun = null;
        bool done = false;
        XRes.Load("towers/gun", typeof(Template), a => { gun = a as Template; done = true; });
        f_.StepUntil(() => done);
        Assert.Equal("Gun Tower Mk2", gun?.Root.Name);
    }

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
