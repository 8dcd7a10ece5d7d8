/*
 * Checks how the bundle cache loads bundles, links them to the packs that depend on them and
 * releases them. A test writes bundle files, registers packs in the shared XFat index and only
 * then calls Cache.Initialize, so that the records cover those packs. Requests go through
 * Cache.LoadAsset and finish over frames stepped by f_.StepUntil. The outcome is read from a
 * record's isDone, isLoading, depended and Ref(), or from the log lines. The cache is a shared
 * instance, so Dispose initializes it again for the next test.
 */
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using static Tollmire.Host.Resources.XFat;
using static Tollmire.Host.Tests.Resources.BundleFixture;

namespace Tollmire.Host.Tests.Resources;

public sealed class AssetBundleManagerTests : IDisposable
{
    readonly TempFolders f_ = new();
    static AssetBundleManager Cache => AssetBundleManager.Instance;

    public void Dispose()
    {
        // The cache outlives the test, so it is initialized again while the temporary folders
        // still exist, and only then are they removed.
        Cache.Initialize();
        f_.Dispose();
    }

    /// <summary>
    /// Meant for packs registered before Initialize; with another name, a null would surface only
    /// at the first member access.
    /// </summary>
    AssetBundleManager.AssetBundleInfo Record(string name) => Cache.GetAssetBundleInfo(name)!;

    /// <summary>Loads every named pack (with its dependencies) through an asset request and waits.</summary>
    void LoadAll(params string[] assetKeys)
    {
        var done = new bool[assetKeys.Length];
        for (int i = 0; i < assetKeys.Length; i++)
        {
            // The callbacks run after the loop has moved on. The closures would share i, which
            // ends as assetKeys.Length, one past the last slot of done; k is new in each pass.
            int k = i;
            Cache.LoadAsset(Instance.Find(assetKeys[i])!, _ => done[k] = true);
        }
        // Use this only for bundles that can load: a request whose bundle fails ends without its
        // callback, so its done flag would stay false.
        f_.StepUntil(() => done.All(d => d));
    }

    [Fact]
    public void TwoRequestsOnOneBundleInTheSameFrameLoadItOnce()
    {
        string path = WriteBundle(f_.Data, "ui", ("ui/a.txt", "A"), ("ui/b.txt", "B"));
        AddPack("ui", Location.Data, CacheType.InScene, ["ui/a.txt", "ui/b.txt"]);
        Cache.Initialize();
        Asset? a = null, b = null;

        Cache.LoadAsset(Instance.Find("ui/a")!, x => a = x);
        // Made before any frame has run, so the second request meets a load that is already under
        // way.
        Cache.LoadAsset(Instance.Find("ui/b")!, x => b = x);
        f_.StepUntil(() => a != null && b != null);

        Assert.Equal(("A", "B"), ((a as TextAsset)?.Text, (b as TextAsset)?.Text));
        // One start line and one done line for two requests show that the second joined the first
        // load.
        Assert.Equal(["AssetBundleManager.LoadAssetBundle " + path, "AssetBundleManager.LoadAssetBundle async load done bundle: ui"],
            f_.Lines(LogLevel.Info, "AssetBundleManager.LoadAssetBundle"));
        Assert.True(Record("ui").isDone);
        Assert.Equal(0, Record("ui").Ref());
    }

    [Fact]
    public void ALoadStoppedMidwayDoesNotStrandTheNextOne()
    {
        WriteBundle(f_.Data, "ui", ("ui/a.txt", "A"));
        AddPack("ui", Location.Data, CacheType.InScene, ["ui/a.txt"]);
        Cache.Initialize();
        Cache.LoadAsset(Instance.Find("ui/a")!, _ => { });
        // LoadAsset begins the load inside the call, so the flag is set before a frame has run.
        Assert.True(Record("ui").isLoading);

        Coroutines.StopAll();
        // Stopping the coroutine must also clear the flag; left set, it would have the next
        // request wait for a load that nobody is running.
        Assert.False(Record("ui").isLoading);

        Asset? a = null;
        Cache.LoadAsset(Instance.Find("ui/a")!, x => a = x);
        f_.StepUntil(() => a != null);
        Assert.Equal("A", (a as TextAsset)?.Text);
    }

    [Fact]
    public void AFailedLoadIsTriedOnceMoreByTheWaitingRequest()
    {
        // The pack is in the index but no bundle file is written, so the load cannot succeed.
        AddPack("gone", Location.Data, CacheType.None, ["x/a.txt"]);
        Cache.Initialize();
        int calls = 0;
        var first = Cache.LoadAsset(Instance.Find("x/a")!, _ => calls++);
        var second = Cache.LoadAsset(Instance.Find("x/a")!, _ => calls++);
        f_.StepUntil(() => first.IsDone && second.IsDone);

        Assert.Equal(0, calls);
        // Two attempts for two requests: the second waits for the first's attempt and, when that
        // fails, tries once itself. The prefix ends in the base path, so only start lines are
        // counted. Both requests finish, though neither callback runs.
        Assert.Equal(2, f_.Lines(LogLevel.Info, "AssetBundleManager.LoadAssetBundle " + AssetBundleManager.dataBasePath).Length);
        Assert.Equal(["AssetBundleManager.LoadAssetBundle can't async load bundle: gone", "AssetBundleManager.LoadAssetBundle can't async load bundle: gone"],
            f_.Lines(LogLevel.Error, "AssetBundleManager"));
        Assert.False(Record("gone").isLoading);
    }

    [Fact]
    public void StreamingPacksLoadFromThePackageBundleFolder()
    {
        WriteBundle(f_.Package, "common", ("common/font.txt", "F"));
        AddPack("common", Location.Streaming, CacheType.AllTime, ["common/font.txt"]);
        Cache.Initialize();
        Asset? got = null;
        Cache.LoadAsset(Instance.Find("common/font")!, x => got = x);
        f_.StepUntil(() => got != null);
        // The url is the streaming base path, a slash and the pack name.
        Assert.Equal(AssetBundleManager.streamBasePath + "/common", Record("common").url);
        Assert.Contains("AssetBundleManager.LoadAssetBundle " + AssetBundleManager.streamBasePath + "/common", f_.Infos);
    }

    [Theory]
    [InlineData(Location.Resource)]
    [InlineData(Location.Bundle)]
    public void PacksWithoutABundleFileHaveNoUrl(Location location)
    {
        AddPack("p", location, CacheType.None, ["p/a.txt"]);
        Cache.Initialize();
        // A pack with no file to load from has an empty url, not a null one.
        Assert.Equal("", Record("p").url);
    }

    /// <summary>
    /// The third name steps into a and then back twice, so it ends one level above the bundle
    /// folder although it begins inside it.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/abs/olute")]
    [InlineData("a/../../b")]
    public void PackNamesThatLeaveTheBundleFolderHaveNoUrl(string name)
    {
        AddPack(name, Location.Data, CacheType.None, []);
        Cache.Initialize();
        Assert.Equal("", Record(name).url);
    }

    [Fact]
    public void DependenciesLoadFirstAndRegisterTheDependent()
    {
        WriteBundle(f_.Data, "a", ("a/x.txt", "x"));
        WriteBundle(f_.Data, "b", ("b/y.txt", "y"));
        // Pack a is added before b, so the log order b, a below comes from the dependency and not
        // from the index. The name no-such-pack has no index entry and must not hold up the load.
        AddPack("a", Location.Data, CacheType.None, ["a/x.txt"], "b", "no-such-pack");
        AddPack("b", Location.Data, CacheType.None, ["b/y.txt"]);
        Cache.Initialize();
        LoadAll("a/x");
        Assert.True(Record("b").isDone);
        // The list points backwards: b holds the name of the pack that needs it.
        Assert.Equal(["a"], Record("b").depended);
        Assert.Equal(["AssetBundleManager.LoadAssetBundle async load done bundle: b", "AssetBundleManager.LoadAssetBundle async load done bundle: a"],
            f_.Lines(LogLevel.Info, "AssetBundleManager.LoadAssetBundle async load done bundle: "));
    }

    [Fact]
    public void APackThatNamesItselfAsADependencyStillLoads()
    {
        WriteBundle(f_.Data, "a", ("a/x.txt", "x"));
        // A load that waited for itself would not end, so the self-reference is passed over and a
        // is not entered in its own depended list.
        AddPack("a", Location.Data, CacheType.None, ["a/x.txt"], "a");
        Cache.Initialize();
        LoadAll("a/x");
        Assert.True(Record("a").isDone);
        Assert.Empty(Record("a").depended);
    }

    [Fact]
    public void AFailedDependencyDoesNotStopTheDependent()
    {
        WriteBundle(f_.Data, "a", ("a/x.txt", "x"));
        AddPack("a", Location.Data, CacheType.None, ["a/x.txt"], "missing");
        // Unlike a name absent from the index, this pack has a record but no file: its load is
        // tried and fails, and a is still registered in it.
        AddPack("missing", Location.Data, CacheType.None, []);
        Cache.Initialize();
        Asset? got = null;
        Cache.LoadAsset(Instance.Find("a/x")!, x => got = x);
        f_.StepUntil(() => got != null);
        Assert.Contains("AssetBundleManager.LoadAssetBundle can't async load bundle: missing", f_.Errors);
        Assert.Equal(["a"], Record("missing").depended);
    }

    [Fact]
    public void DependentAndDependencyOfClassNoneGoInOnePass()
    {
        WriteBundle(f_.Data, "a", ("a/x.txt", "x"));
        WriteBundle(f_.Data, "b", ("b/y.txt", "y"));
        AddPack("a", Location.Data, CacheType.None, ["a/x.txt"], "b");
        AddPack("b", Location.Data, CacheType.None, ["b/y.txt"]);
        Cache.Initialize();
        LoadAll("a/x");

        // Releasing a takes it out of b's depended list, which frees b within the same pass; the
        // log lines below show a going first.
        Cache.ReleaseSceneCachedBundleOnSceneSwitch();

        Assert.False(Record("a").isDone);
        Assert.False(Record("b").isDone);
        Assert.Null(Record("b").bundle);
        Assert.Equal(["AssetManager.UnloadAssetBundle bundle:a unloaded ref:0 cache type: None", "AssetManager.UnloadAssetBundle bundle:b unloaded ref:0 cache type: None"],
            f_.Lines(LogLevel.Info, "AssetManager.UnloadAssetBundle"));
    }

    [Fact]
    public void BundlesThatAnAllTimePackRegisteredInStay()
    {
        WriteBundle(f_.Data, "a", ("a/x.txt", "x"));
        WriteBundle(f_.Data, "b", ("b/y.txt", "y"));
        AddPack("a", Location.Data, CacheType.AllTime, ["a/x.txt"], "b");
        AddPack("b", Location.Data, CacheType.None, ["b/y.txt"]);
        Cache.Initialize();
        LoadAll("a/x");

        Cache.ReleaseSceneCachedBundleOnSceneSwitch();
        // Update also releases unused bundles of class None, so both ways of letting b go are
        // tried. What holds b is a's entry in its depended list.
        Cache.Update();

        Assert.True(Record("a").isDone);
        Assert.True(Record("b").isDone);
    }

    [Fact]
    public void AKeptPackStillLetsGoOfItsOwnDependencies()
    {
        foreach (var name in new[] { "a", "b", "c" }) WriteBundle(f_.Data, name, ($"{name}/x.txt", name));
        AddPack("a", Location.Data, CacheType.InScene, ["a/x.txt"], "b");
        AddPack("b", Location.Data, CacheType.None, ["b/x.txt"]);
        AddPack("c", Location.Data, CacheType.AllTime, ["c/x.txt"], "a");
        Cache.Initialize();
        LoadAll("c/x", "a/x");
        Assert.Equal(["c"], Record("a").depended);

        // The chain is c to a to b. The entry of c keeps a loaded, but the pass still takes a out
        // of b's list, so b goes even though a stays.
        Cache.ReleaseSceneCachedBundleOnSceneSwitch();

        Assert.True(Record("a").isDone);
        Assert.False(Record("b").isDone);
        Assert.True(Record("c").isDone);
        Assert.Empty(Record("b").depended);
    }

    [Fact]
    public void AReleasePassDuringAnAssetLoadKeepsThatBundle()
    {
        WriteBundle(f_.Data, "ui", ("ui/a.txt", "A"), ("ui/b.txt", "B"));
        AddPack("ui", Location.Data, CacheType.None, ["ui/a.txt", "ui/b.txt"]);
        Cache.Initialize();
        LoadAll("ui/a");
        Asset? got = null;
        Cache.LoadAsset(Instance.Find("ui/b")!, x => got = x);
        // The bundle is already loaded, so this request is reading its asset and holds one
        // reference, which is what stops the release pass below.
        Assert.Equal(1, Record("ui").Ref());

        Cache.ReleaseSceneCachedBundleOnSceneSwitch();

        Assert.True(Record("ui").isDone);
        f_.StepUntil(() => got != null);
        Assert.Equal(0, Record("ui").Ref());
        // Once the reference is back at 0, Update releases the bundle without another scene
        // switch.
        Cache.Update();
        Assert.False(Record("ui").isDone);
    }

    [Fact]
    public void AReleasedBundleLoadsAgainAndTakenAssetsStayUsable()
    {
        WriteBundle(f_.Data, "ui", ("ui/a.txt", "A"));
        AddPack("ui", Location.Data, CacheType.InScene, ["ui/a.txt"]);
        Cache.Initialize();
        Asset? first = null, second = null;
        Cache.LoadAsset(Instance.Find("ui/a")!, x => first = x);
        f_.StepUntil(() => first != null);
        Cache.ReleaseSceneCachedBundleOnSceneSwitch();
        // The release drops the bundle, while an asset taken from it earlier keeps its content.
        Assert.Equal("A", ((TextAsset)first!).Text);

        Cache.LoadAsset(Instance.Find("ui/a")!, x => second = x);
        f_.StepUntil(() => second != null);
        // One done line from before the release and one from after it; a bundle still in the cache
        // would have given only the first.
        Assert.Equal(2, f_.Count("async load done bundle: ui"));
    }

    [Fact]
    public void RequestsForUnknownPacksOrMissingMembersEndWithoutAnAsset()
    {
        WriteBundle(f_.Data, "ui", ("ui/a.txt", "A"));
        // The index lists a second file that the bundle does not contain, so the bundle loads but
        // the member is not found.
        AddPack("ui", Location.Data, CacheType.None, ["ui/a.txt", "ui/listed-but-absent.txt"]);
        Cache.Initialize();
        bool calledUnknown = false;
        // An unknown pack ends the request within the call, without the callback; a missing
        // member, below, does call back, with null.
        var unknown = Cache.LoadAsset(new AssetInfo { bundle = "nope", fullName = "x" }, _ => calledUnknown = true);
        Assert.True(unknown.IsDone);
        Assert.False(calledUnknown);
        bool called = false;
        // Starts as a real asset so that the null check at the end proves the callback passed
        // null, not that the variable was left alone.
        Asset? got = new TextAsset([]);
        var absent = Cache.LoadAsset(Instance.Find("ui/listed-but-absent")!, x => { called = true; got = x; });
        f_.StepUntil(() => absent.IsDone);
        Assert.True(called);
        Assert.Null(got);
    }
}
