/*
 * Checks that new bytes given to AssetReplacements reach assets already loaded and are read by
 * later loads, for bundle members and for files of the resource folder. Open and Load step the
 * world until their requests finish, and Shown turns an asset into text so that one theory can
 * compare several kinds. Replacements are static and outlive a bundle's unloading; the fixture's
 * Dispose clears them, so each test must dispose it.
 */
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Tests.Assets;

/// <summary>Asset files replaced while the game runs: loaded assets change in place, later loads read the new bytes.</summary>
public sealed class AssetReplacementTests : IDisposable
{
    readonly AssetFixture f_ = new();

    public void Dispose() => f_.Dispose();

    const string Root = "assets/resources/";

    /// <summary>
    /// Repeats four opaque red bytes for each pixel. The panel in the bundle is all zeros, so a
    /// first byte of 255 tells the new picture from the old.
    /// </summary>
    static byte[] Red(int width, int height) => AssetFixture.Png(width, height, [.. Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, width * height).SelectMany(p => p)]);

    /// <summary>
    /// One member of each kind that Kinds replaces. The expected texts there differ from what these
    /// first bytes would show.
    /// </summary>
    string UiBundle() => f_.WriteZip("bundle/ui",
        (Root + "ui/panel.png", AssetFixture.Png(2, 1, new byte[8])),
        (Root + "ui/panel.txt", AssetFixture.Utf8("words")),
        (Root + "ui/button.template", AssetFixture.Utf8("""{ "name": "Button" }""")),
        (Root + "ui/click.wav", AssetFixture.Wav(new short[100], 1, 8000)));

    Bundle Open(string path)
    {
        var request = Bundle.OpenAsync(path);
        f_.StepUntil(request);
        return request.Bundle!;
    }

    /// <summary>
    /// Takes the member's name without the Root prefix and gives null when the request ends without
    /// an asset.
    /// </summary>
    Asset? Load(Bundle bundle, string member)
    {
        var request = bundle.LoadMemberAsync(Root + member);
        f_.StepUntil(request);
        return request.Asset;
    }

    /// <summary>Each kind: its member, new bytes, and what the loaded asset must show afterwards.</summary>
    public static TheoryData<string, byte[], string> Kinds => new()
    {
        { "ui/panel.png", Red(4, 3), "4x3 255" },
        { "ui/panel.txt", AssetFixture.Utf8("new words"), "new words" },
        { "ui/button.template", AssetFixture.Utf8("""{ "name": "Bigger Button" }"""), "Bigger Button" },
        { "ui/click.wav", AssetFixture.Wav(new short[400], 2, 16000), "2 16000 200" },
    };

    /// <summary>
    /// Puts into text what the new bytes change. A sound's frames count one sample per channel, so
    /// 400 samples in 2 channels show as 200.
    /// </summary>
    static string Shown(Asset asset) => asset switch
    {
        Texture t => $"{t.Width}x{t.Height} {t.Pixels[0]}",
        TextAsset t => t.Text,
        Template t => t.Root.Name,
        SoundClip c => $"{c.Channels} {c.SampleRate} {c.Frames}",
        _ => asset.ToString(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ALoadedAssetTakesTheNewContentInPlaceAndABundleOpenedAgainReadsItToo(string member, byte[] bytes, string expected)
    {
        string path = UiBundle();
        var bundle = Open(path);
        var held = Load(bundle, member)!;
        // Only textures and sounds carry a version; for the other kinds the 0 is not looked at
        // again.
        int version = held is Texture t ? t.Version : held is SoundClip c ? c.Version : 0;

        var replaced = new List<AssetReplacements.Replaced>();
        // The call names a member and no bundle, so the open bundle's asset has to be found by
        // that name.
        Assert.True(AssetReplacements.ReplaceMember(Root + member, bytes, replaced));

        Assert.Equal(new AssetReplacements.Replaced(held, InPlace: true), Assert.Single(replaced));
        Assert.Equal(expected, Shown(held));
        // A further load hands out the same object, so holders and later callers share the new
        // content.
        Assert.Same(held, Load(bundle, member));
        // The window backend uploads or loads again when the version moves.
        if (held is Texture texture) Assert.Equal(version + 1, texture.Version);
        if (held is SoundClip clip) Assert.Equal(version + 1, clip.Version);

        // The archive on disk still has the old bytes, so the new content must come from the
        // replacement, which outlives the bundle.
        bundle.Unload();
        Assert.Equal(expected, Shown(Load(Open(path), member)!));
        Assert.Empty(f_.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void DamagedBytesChangeNothingAndSayWhyAsALoadWould()
    {
        var bundle = Open(UiBundle());
        var button = (Template)Load(bundle, "ui/button.template")!;
        var replaced = new List<AssetReplacements.Replaced>();

        // The JSON breaks off after the name's colon; the loaded button must keep its old content
        // instead of being half changed.
        Assert.False(AssetReplacements.ReplaceMember(Root + "ui/button.template", AssetFixture.Utf8("{ \"name\": "), replaced));
        Assert.False(AssetReplacements.ReplaceMember(Root + "ui/panel.png", AssetFixture.Utf8("not a picture"), replaced)); // not loaded: checked on its own
        f_.Write("ui/notes.txt", "old notes");
        Assert.False(AssetReplacements.ReplaceResourceFile("../outside.txt", AssetFixture.Utf8("x"), replaced));

        Assert.Empty(replaced);
        Assert.Equal("Button", button.Root.Name);
        // The refused bytes were not kept: the panel, loaded only now, still reads from the
        // bundle.
        Assert.IsType<Texture>(Load(bundle, "ui/panel.png"));
        var errors = f_.Log.Messages(LogLevel.Error).ToArray();
        // Two errors for three refusals: the path that leaves the resource folder is turned down
        // without an error line.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("[Assets] can't read ", e));
        Assert.Contains("button.template", errors[0]);
        Assert.Contains("panel.png", errors[1]);
    }

    [Fact]
    public void AResourceFolderFileReadsAsItsReplacementLoadedOrNot()
    {
        f_.Write("ui/notes.txt", "old notes");
        f_.Write("ui/title.txt", "old title");
        var notes = ResourceFolder.Load<TextAsset>("ui/notes")!;
        var replaced = new List<AssetReplacements.Replaced>();
        Assert.True(AssetReplacements.ReplaceResourceFile("ui/notes.txt", AssetFixture.Utf8("new notes"), replaced));
        // The title was not loaded yet, so this succeeds without adding to the list; the single
        // entry below is the notes.
        Assert.True(AssetReplacements.ReplaceResourceFile("ui/title.txt", AssetFixture.Utf8("new title"), replaced));
        Assert.Equal("new notes", notes.Text);
        Assert.Single(replaced);
        Assert.Equal("new title", ResourceFolder.Load<TextAsset>("ui/title")!.Text);
        // The asynchronous load takes its own way to the bytes and has to find the replacement
        // too.
        var request = ResourceFolder.LoadAsync("ui/title", typeof(TextAsset));
        f_.StepUntil(request);
        Assert.Equal("new title", ((TextAsset)request.Asset!).Text);
        AssetReplacements.Clear();
        // Keeps the notes reachable up to here, so that a garbage collection can't take them in
        // the middle of the test.
        GC.KeepAlive(notes);
    }

    [Fact]
    public void UnderChurnEveryLoadAnswersWithTheLatestBytesOfItsMember()
    {
        // The slow path: the bytes each member was last given; the fast path: the bundle's cache of
        // decoded assets, kept or collected, with bundles unloaded and opened again in between.
        string[] members = ["a.txt", "b.txt", "c.txt", "d.txt"];
        // The expected text of each member, changed along with each replacement and compared with
        // what loads return.
        var latest = members.ToDictionary(m => m, m => "first " + m);
        string path = f_.WriteZip("bundle/texts", [.. members.Select(m => (Root + m, AssetFixture.Utf8(latest[m])))]);
        var bundle = Open(path);
        var held = new List<Asset>();
        // The fixed seed repeats the same order of actions, so a failing step can be reached
        // again.
        var random = new Random(26);
        for (int step = 0; step < 400; step++)
        {
            string member = members[random.Next(members.Length)];
            switch (random.Next(5))
            {
                case 0:
                    latest[member] = $"{member} at step {step}";
                    Assert.True(AssetReplacements.ReplaceMember(Root + member, AssetFixture.Utf8(latest[member]), []));
                    break;
                case 1:
                    held.Add(Load(bundle, member)!);
                    break;
                case 2:
                    // Dropping the references before collecting lets cached assets die, so the
                    // next load has to decode again and must still find the latest bytes.
                    held.Clear();
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    break;
                // Reopens on a seventh of the steps; on the others a 3 falls through to the
                // default and checks a load. Assets held from the unloaded bundle stay in the
                // list, so later replacements must reach them too.
                case 3 when step % 7 == 0:
                    bundle.Unload();
                    bundle = Open(path);
                    break;
                default:
                    Assert.Equal(latest[member], ((TextAsset)Load(bundle, member)!).Text);
                    break;
            }
            // Every asset still held shows its member's latest bytes, whether it came before or after the change.
            foreach (var asset in held)
                Assert.Equal(latest[asset.Name + ".txt"], ((TextAsset)asset).Text);
        }
    }
}
