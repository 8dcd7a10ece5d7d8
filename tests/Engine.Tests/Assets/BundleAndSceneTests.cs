/*
 * Checks loading from zip bundles, and scenes that come from a bundle or from the resource folder.
 * Open and LoadMember step the world until a request is done; a failed one ends with null and, for
 * damaged data, a log line instead of an exception. Several tests write a good archive and then
 * overwrite bytes at places fixed by the zip format, so they depend on how the fixture writes it.
 * Loaded bundles, the size limit and the active scene are static and must be put back after each
 * test.
 */
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Tests.Assets;

public sealed class BundleAndSceneTests : IDisposable
{
    readonly AssetFixture f_ = new();

    public void Dispose() => f_.Dispose();

    const string BattleScene = """
        { "objects": [ { "name": "Ground", "components": [ { "type": "ShapeRenderer", "shape": "Plane" } ] },
                       { "name": "Tower", "children": [ { "name": "Top" } ] } ] }
        """;

    string UiBundle() => f_.WriteZip("bundle/ui", 
        ("assets/resources/ui/panel.png", AssetFixture.Png(2, 1, new byte[8])),
        ("assets/resources/ui/panel.txt", AssetFixture.Utf8("words")),
        ("assets/resources/ui/button.template", AssetFixture.Utf8("{ \"name\": \"Button\", \"children\": [ { \"name\": \"Label\" } ] }")),
        ("assets/resources/scenes/battle.scene", AssetFixture.Utf8(BattleScene)));

    Bundle Open(string path)
    {
        var request = Bundle.OpenAsync(path);
        f_.StepUntil(request);
        return request.Bundle!;
    }

    Asset? LoadMember(Bundle bundle, string member)
    {
        var request = bundle.LoadMemberAsync(member);
        f_.StepUntil(request);
        return request.Asset;
    }

    [Fact]
    public void BundleMembersLoadWhateverTheirType()
    {
        var bundle = Open(UiBundle());
        Assert.Contains(bundle, Bundle.Loaded);
        Assert.IsType<Texture>(LoadMember(bundle, "assets/resources/ui/panel.png"));
        Assert.Equal("words", (LoadMember(bundle, "assets/resources/ui/panel.txt") as TextAsset)?.Text);
        // The name differs from the stored one in upper and lower case, so finding it shows that
        // the lookup ignores case.
        Assert.Equal("Button", (LoadMember(bundle, "Assets/Resources/UI/button.template") as Template)?.Root.Name);
        Assert.Null(LoadMember(bundle, "assets/resources/ui/none.png"));
        // A scene goes by its file name alone, without folder or extension.
        Assert.Equal(["battle"], bundle.SceneNames);
    }

    [Fact]
    public void ReferencesReachMembersOfOtherLoadedBundles()
    {
        // The result is dropped on purpose: the bundle stays among the loaded ones, which is where
        // the reference from the other bundle is looked up.
        Open(UiBundle());
        var effects = Open(f_.WriteZip("bundle/effects",
            ("assets/resources/fx/flash.template", AssetFixture.Utf8(
                "{ \"components\": [ { \"type\": \"SpriteRenderer\", \"texture\": \"ui/panel\" } ] }"))));
        var flash = LoadMember(effects, "assets/resources/fx/flash.template") as Template;
        Assert.NotNull(flash);
        // The reference "ui/panel" has neither the folder prefix nor an extension; a width of 2
        // shows that it reached the 2x1 picture in the first bundle.
        Assert.Equal(2, flash.Root.GetComponent<SpriteRenderer>()?.Sprite?.Texture.Width);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    [InlineData("truncated")]
    public void MissingOrDamagedBundleFilesGiveNothing(string kind)
    {
        // Three ways to fail: no file, a file that is no zip, and a zip cut short. The "../" puts
        // the text file into Root, beside the resource folder.
        string path = kind switch
        {
            "missing" => Path.Combine(f_.Root, "bundle", "none"),
            "text" => f_.Write("../not-a-zip", "just text"),
            _ => TruncatedCopy(UiBundle()),
        };
        var request = Bundle.OpenAsync(path);
        f_.StepUntil(request);
        Assert.Null(request.Bundle);
        // The message repeats the path exactly as it was handed in, "../" included.
        Assert.Contains(f_.Log.Messages(LogLevel.Warning), m => m.StartsWith("[Bundle] can't open " + path));
    }

    /// <summary>
    /// Keeps the first half of the archive. A zip's directory stands at its end, so the cut takes
    /// it away and the file can't be opened.
    /// </summary>
    static string TruncatedCopy(string path)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path + ".cut", bytes[..(bytes.Length / 2)]);
        return path + ".cut";
    }

    [Fact]
    public void AMemberOverTheSizeLimitFailsWithALogLineAndItsNeighboursStillLoad()
    {
        // A megabyte of zeros packs into a small file, so the limit has to go by the stated size,
        // not by the size on disk.
        string path = f_.WriteZip("bundle/bomb", ("assets/resources/big.txt", new byte[1 << 20]), ("assets/resources/small.txt", AssetFixture.Utf8("small")));
        var bundle = Open(path);
        long limit = Bundle.MemberSizeLimit;
        // Set after opening, so the check has to happen when a member is loaded. The limit is
        // static, and without the finally block it would stay low for later tests.
        Bundle.MemberSizeLimit = 64 << 10;
        try
        {
            Assert.Null(LoadMember(bundle, "assets/resources/big.txt"));
            Assert.Equal("small", (LoadMember(bundle, "assets/resources/small.txt") as TextAsset)?.Text);
        }
        finally { Bundle.MemberSizeLimit = limit; }
        Assert.Contains(f_.Log.Messages(LogLevel.Error), m => m == $"[Bundle] {path}: member assets/resources/big.txt states 1048576 bytes, over the limit of 65536");
    }

    [Theory]
    [InlineData(100u, "ends after 5 of 100 bytes")]
    [InlineData(2u, "does not match its CRC")]
    public void AMemberWhoseDataDoesNotMatchItsStatedSizeGivesNothing(uint statedSize, string message)
    {
        // The text "words" has 5 bytes. Stated as 100, the data runs out after 5; stated as 2,
        // only the first two are read and their CRC differs from the stored one.
        string path = f_.WriteZip("bundle/lying", ("assets/resources/a.txt", AssetFixture.Utf8("words")), ("assets/resources/b.txt", AssetFixture.Utf8("fine")));
        var bytes = File.ReadAllBytes(path);
        // Finds the first entry of the zip's central directory, which is a.txt because entries
        // stand in the order written. Its unpacked size lies 24 bytes in; the entry of b.txt stays
        // untouched.
        int central = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + 24), statedSize);
        File.WriteAllBytes(path, bytes);
        var bundle = Open(path);

        Assert.Null(LoadMember(bundle, "assets/resources/a.txt"));
        Assert.Equal("fine", (LoadMember(bundle, "assets/resources/b.txt") as TextAsset)?.Text);
        Assert.Contains(f_.Log.Messages(LogLevel.Error), m => m.Contains("member assets/resources/a.txt is damaged") && m.Contains(message));
    }

    [Fact]
    public void OpeningReadsOnlyTheDirectory()
    {
        // A member whose data is garbage: opening still succeeds, and only asking for that member fails.
        string path = f_.WriteZip("bundle/partly", ("assets/resources/bad.txt", new byte[4096]), ("assets/resources/good.txt", AssetFixture.Utf8("good")));
        var bytes = File.ReadAllBytes(path);
        // A member's data follows a local header of 30 bytes and its name, here 30 + 24 = 54 as it
        // is the first in the file. Eight bytes of 0xFF are no valid start of deflate data.
        bytes.AsSpan(30 + "assets/resources/bad.txt".Length, 8).Fill(0xFF);
        File.WriteAllBytes(path, bytes);

        var bundle = Open(path);

        // Sorted before comparing, so the test does not depend on the order of MemberNames.
        Assert.Equal(["assets/resources/bad.txt", "assets/resources/good.txt"], bundle.MemberNames.Order());
        Assert.Equal("good", (LoadMember(bundle, "assets/resources/good.txt") as TextAsset)?.Text);
        Assert.Null(LoadMember(bundle, "assets/resources/bad.txt"));
    }

    [Fact]
    public void UnloadKeepsTakenAssetsAndRefusesNewOnes()
    {
        var bundle = Open(UiBundle());
        var texture = LoadMember(bundle, "assets/resources/ui/panel.png") as Texture;
        bundle.Unload();
        Assert.False(bundle.IsLoaded);
        Assert.DoesNotContain(bundle, Bundle.Loaded);
        // The picture taken earlier still has its 2 x 1 x 4 = 8 bytes; unloading ends new loads
        // but leaves assets already handed out.
        Assert.Equal(8, texture!.Pixels.Length);
        // The request still finishes, or StepUntil would not return; it only carries no asset.
        Assert.Null(LoadMember(bundle, "assets/resources/ui/panel.txt"));
        Assert.Null(bundle.FindScene("battle"));
    }

    sealed class Keeper : Component { }

    [Fact]
    public void SceneFromABundleReplacesTheSceneButKeepsPersistentObjects()
    {
        var persistent = new SceneObject("Boot");
        persistent.AddComponent<Keeper>();
        persistent.KeepAcrossSceneLoads();
        var child = new SceneObject("Effects");
        // The child is not marked itself; it has to survive as part of its persistent parent.
        child.Transform.SetParent(persistent.Transform, keepWorldPose: false);
        var old = new SceneObject("OldStuff");
        Open(UiBundle());

        // The scene is asked for by name alone and found in the loaded bundle. The load ends in a
        // later frame, hence the check that it is not done yet.
        var op = Scenes.LoadAsync("battle");
        Assert.False(op.IsDone);
        f_.StepUntil(op);

        Assert.Equal("battle", Scenes.ActiveName);
        Assert.True(old.IsDestroyed);
        Assert.False(persistent.IsDestroyed);
        Assert.Same(child.Transform, persistent.Transform.Find("Effects"));
        // The surviving object comes first, then the scene's objects in file order. A root named
        // COROUTINES is left out, so it makes no difference whether there is one.
        Assert.Equal(["Boot", "Ground", "Tower"], f_.World.Roots.Select(r => r.SceneObject.Name).Where(n => n != "COROUTINES"));
        Assert.NotNull(f_.World.Find("Ground")!.GetComponent<ShapeRenderer>());
        Assert.NotNull(f_.World.FindByPath("Tower/Top"));
    }

    [Fact]
    public void BuiltInScenesLoadAtOnceOrAsynchronously()
    {
        f_.Write("scenes/menu.scene", "{ \"objects\": [ { \"name\": \"Menu\" } ] }");
        // Load finishes within the call, so the active name and the object can be checked without
        // a step.
        Assert.True(Scenes.Load("menu"));
        Assert.Equal("menu", Scenes.ActiveName);
        Assert.NotNull(f_.World.Find("Menu"));

        var op = Scenes.LoadAsync("menu");
        f_.StepUntil(op);
        // Loading the same scene again must replace the first Menu, not add another; destroyed
        // objects are passed over in the count.
        Assert.Single(f_.World.Roots, r => r.SceneObject.Name == "Menu" && !r.SceneObject.IsDestroyed);
    }

    [Fact]
    public void MissingOrDamagedScenesChangeNothing()
    {
        f_.Write("scenes/broken.scene", "{ \"objects\": 5 }");
        var kept = new SceneObject("Kept");
        Assert.False(Scenes.Load("nowhere"));
        Assert.False(Scenes.Load("broken"));
        Assert.False(Scenes.Load("../scenes/broken"));
        var op = Scenes.LoadAsync("nowhere");
        f_.StepUntil(op);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("", Scenes.ActiveName);
        // One error for each of the four failed loads: three immediate and one asynchronous.
        Assert.Equal(4, f_.Log.Messages(LogLevel.Error).Count());
    }
}
