using System.Security.Cryptography;
using System.Text;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Boot;

/// <summary>
/// Updates and overlays written by the content build: what a new build changes against an older one.
/// The content ships the public half of a key pair made for the test; updates are signed with it.
/// </summary>
public sealed class ContentBuildUpdateTests : IDisposable
{
    readonly TempFolders f_ = TempFolders.ForBoot();
    readonly string content_;
    readonly ContentBuilder old_;
    readonly ECDsa key_;

    public ContentBuildUpdateTests()
    {
        content_ = Path.Combine(f_.Root, "content");
        CopyTree(TempFolders.DemoContent, content_);
        var (privatePath, publicPath) = UpdateKeys.NewPair(Path.Combine(f_.Root, "keys"));
        key_ = UpdateKeys.ReadPrivateKey(privatePath);
        Directory.CreateDirectory(Content("package"));
        File.Copy(publicPath, Content("package/update-public.pem"));
        old_ = f_.BuildContent(content_);
    }

    public void Dispose()
    {
        key_.Dispose();
        f_.Dispose();
    }

    string OldBuild => Path.Combine(f_.Root, "out");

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

        var summary = ContentBuilder.WriteUpdate(content_, OldBuild, dir, version: null, key_, out int version);

        Assert.Equal(2, version);
        Assert.Equal("1 script, 1 configuration, 1 scene, 1 sound, 1 template, 1 texture in the bundles battle, effects, sounds, ui", summary.Describe());
        Assert.Equal(["resources/scenes/boot.scene"], summary.LeftOut);
        byte[] versionFile = File.ReadAllBytes(Path.Combine(dir, "version"));
        Assert.Null(UpdateSignature.Check(versionFile, File.ReadAllText(Path.Combine(dir, "version.sig")), key_));
        var manifest = ContentUpdate.ReadManifest(Encoding.ASCII.GetString(versionFile))!;
        Assert.Equal(2, manifest.version);
        string config = Game.ScriptFileName("game.config");
        Assert.Equal(["bundle/battle", "bundle/effects", "bundle/sounds", "bundle/ui", config], manifest.files.Select(f => f.name).Order(StringComparer.Ordinal));
        foreach (var file in manifest.files.Append(manifest.fat!))
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(dir, file.name));
            Assert.Equal((bytes.LongLength, Convert.ToHexStringLower(MD5.HashData(bytes)), Convert.ToHexStringLower(SHA256.HashData(bytes))),
                (file.size, file.md5, file.sha256));
        }
        Assert.Equal(manifest.files.Count + 3, Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Count());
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
        ContentBuilder.WriteUpdate(content_, OldBuild, dir, version: 5, key_, out _);
        Edit("scripts/game/config.lua", "cost = 65,", "cost = 50,");

        var summary = ContentBuilder.WriteUpdate(content_, OldBuild, dir, version: 6, key_, out int version);

        Assert.Equal((6, "nothing changed"), (version, summary.Describe()));
        Assert.Equal(["fat", "version", "version.sig"], Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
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
        var e = Assert.Throws<InvalidOperationException>(() => ContentBuilder.WriteUpdate(content_, OldBuild, dir, null, key_, out _));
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

    [Fact]
    public void AKeyPairIsTwoPemFilesThePrivateOneForItsOwnerOnlyAndNeverWrittenOver()
    {
        string dir = Path.Combine(f_.Root, "new-keys");
        var (privatePath, publicPath) = UpdateKeys.NewPair(dir);

        Assert.Equal([Path.Combine(dir, "update-private.pem"), Path.Combine(dir, "update-public.pem")], new[] { privatePath, publicPath });
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(privatePath));
        using var signer = UpdateKeys.ReadPrivateKey(privatePath);
        using var checker = UpdateSignature.ReadPublicKey(File.ReadAllText(publicPath), out string? why);
        Assert.True(checker != null, why);
        Assert.Null(UpdateSignature.Check("text"u8, UpdateKeys.Sign("text"u8, signer), checker));
        Assert.False(UpdateKeys.SamePublicKey(signer, key_));

        string before = File.ReadAllText(privatePath);
        var e = Assert.Throws<InvalidOperationException>(() => UpdateKeys.NewPair(dir));
        Assert.Contains("exists already", e.Message);
        Assert.Equal(before, File.ReadAllText(privatePath));
        Assert.Throws<InvalidDataException>(() => UpdateKeys.ReadPrivateKey(publicPath));
    }

    /// <summary>An update its players would refuse is not written: the old build must ship the public half of the signing key.</summary>
    [Theory]
    [InlineData("another key", "the signing key is not the pair of")]
    [InlineData("no key in the old build", "ships no update key")]
    public void AnUpdateTheOldBuildsPlayersWouldRefuseIsNotWritten(string what, string why)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (what == "no key in the old build") File.Delete(Path.Combine(OldBuild, "package", "update-public.pem"));
        string dir = Path.Combine(f_.Root, "update");

        var e = Assert.Throws<InvalidOperationException>(() =>
            ContentBuilder.WriteUpdate(content_, OldBuild, dir, null, what == "another key" ? other : key_, out _));

        Assert.Contains(why, e.Message);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void ABuildWhoseUpdateKeyIsAPrivateKeyFails()
    {
        File.WriteAllText(Content("package/update-public.pem"), key_.ExportPkcs8PrivateKeyPem());

        var e = Assert.Throws<InvalidDataException>(() => new ContentBuilder(content_, Path.Combine(f_.Root, "out-2")).Build());

        Assert.Contains("is a private key: ship the public key only", e.Message);
        Assert.False(Directory.Exists(Path.Combine(f_.Root, "out-2", "package")));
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
