/*
 * Exercises XRes, which loads assets and scenes by name from the resource folder or from asset
 * bundles. A test writes resource or bundle files, enters packs and scenes in the XFat index, and
 * starts a load; StepUntil then runs frames until a callback or task has finished. Synchronous
 * loads and requests refused early are checked without stepping, which proves that they finish
 * inside the call. The index, the bundle manager and the scene state are static, so the
 * constructor and Dispose put shared state back between tests.
 */
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Resources;
using static Tollmire.Host.Resources.XFat;
using static Tollmire.Host.Tests.Resources.BundleFixture;

namespace Tollmire.Host.Tests.Resources;

public sealed class XResTests : IDisposable
{
    readonly TempFolders f_ = new();

    public XResTests() => Scenes.Reset();

    /// <summary>
    /// The bundle manager and scene state outlive the test, so both are reset here, before f_ is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        AssetBundleManager.Instance.Initialize();
        Scenes.Reset();
        f_.Dispose();
    }

    [Fact]
    public void LoadLowerCasesTheNameAndFindsResourceFolderAssets()
    {
        f_.WriteResource("ui/main.txt", "hello");
        Asset? got = null;
        // The file is stored in lower case and asked for in mixed case, so it is found only
        // because the name is lower-cased first.
        XRes.Load<TextAsset>("UI/Main", x => got = x);
        f_.StepUntil(() => got != null);
        Assert.Equal("hello", ((TextAsset)got!).Text);

        bool called = false;
        var task = XRes.Load("UI/Missing", typeof(TextAsset), x => { called = true; got = x; });
        // This waits on the task and not on got, which still holds the first asset and would end
        // the wait at once. The callback then overwrites it with null.
        f_.StepUntil(() => task.IsDone);
        Assert.True(called);
        Assert.Null(got);
        Assert.Equal(["[XRes] Can't find ui/missing in Resources"], f_.Errors);
    }

    /// <summary>Scripts name assets by resource path: a name that leaves the resource folder finds nothing, however it is written.</summary>
    [Theory]
    [InlineData("sub/a", true)]
    [InlineData("../outside", false)]
    [InlineData("sub/../../outside", false)]
    [InlineData("ROOT/outside", false)]
    [InlineData("ROOT/resources/sub/a", false)]
    public void ANameFindsOnlyWhatLiesInsideTheResourceFolder(string name, bool found)
    {
        // The decoy lies directly in the root, one level above the resource folder, so a name that
        // climbed out with ../ would really find a file.
        System.IO.File.WriteAllText(Path.Combine(f_.Root, "outside.txt"), "secret");
        f_.WriteResource("sub/a.txt", "inside");
        // Attribute arguments must be constants, so the temporary root is put in at run time. The
        // last row shows that an absolute path is refused even when it points to a file inside the
        // resource folder.
        name = name.Replace("ROOT", f_.Root);
        Asset? got = null;
        var task = XRes.Load<TextAsset>(name, x => got = x);
        f_.StepUntil(() => task.IsDone);
        Assert.Equal(found ? "inside" : null, (got as TextAsset)?.Text);
        Assert.Equal(found ? "inside" : null, XRes.LoadSync<TextAsset>(name)?.Text);
    }

    [Fact]
    public void ResourceFolderLoadsHonourTheAskedType()
    {
        f_.WriteResource("ui/icon.txt", "not a texture");
        bool called = false;
        // The file exists but holds text, so a request for a Texture calls back with null.
        var task = XRes.Load<Texture>("ui/icon", x => called = x == null);
        f_.StepUntil(() => task.IsDone);
        Assert.True(called);
    }

    [Theory]
    [InlineData(Location.Data, "Data")]
    [InlineData(Location.Streaming, "Streaming")]
    public void LooseFilesOutsideTheResourceFolderCallBackWithNothingAtOnce(Location location, string locationName)
    {
        Instance.Add(new XFat.File { name = "cfg/x.json", location = location });
        bool called = false;
        // No frame is stepped: the callback runs inside Load. The error shows the lower-cased name
        // and the location from the index.
        XRes.Load("Cfg/X", typeof(Asset), x => called = x == null);
        Assert.True(called);
        Assert.Equal([$"[XRes] Can't find cfg/x in Location({locationName})"], f_.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyPathsAreReportedAtOnce(string? path)
    {
        bool called = false;
        // Both null and empty paths call back with null before Load returns, so a caller waiting
        // for the callback is not left hanging.
        XRes.Load(path, typeof(Asset), x => called = x == null);
        Assert.True(called);
        Assert.Null(XRes.LoadSync<TextAsset>(path));
        Assert.Equal(["[XRes.Load] sent empty/null path!", "[XRes.LoadSync] sent empty/null path!"], f_.Errors);
    }

    [Fact]
    public void BundleMembersLoadThroughTheCacheWhateverTheType()
    {
        WriteBundle(f_.Data, "ui", ("ui/panel.txt", "panel"));
        AddPack("ui", Location.Data, CacheType.InScene, ["ui/panel.txt"]);
        // The tests that load from bundles register their packs before they initialise the
        // manager; keep this order when adding another.
        AssetBundleManager.Instance.Initialize();
        Asset? got = null;
        // A Texture is asked for and a TextAsset arrives: unlike resource folder loads, bundle
        // loads don't filter by the asked type, so a caller must check what it gets.
        XRes.Load<Texture>("ui/Panel", x => got = x);
        f_.StepUntil(() => got != null);
        Assert.Equal("panel", ((TextAsset)got!).Text);
    }

    [Fact]
    public void AFailedBundleIsReportedWithItsLocation()
    {
        // The pack is in the index but no bundle file is written, so the load fails in the manager
        // first and XRes then adds its own error.
        AddPack("gone", Location.Data, CacheType.None, ["ui/a.png"]);
        AssetBundleManager.Instance.Initialize();
        bool called = false;
        var task = XRes.Load("ui/a", typeof(Asset), x => called = x == null);
        f_.StepUntil(() => task.IsDone);
        Assert.True(called);
        Assert.Equal(["AssetBundleManager.LoadAssetBundle can't async load bundle: gone", "[XRes] Can't find ui/a in Location(Bundle)"], f_.Errors);
    }

    [Fact]
    public void LoadSyncReadsTheResourceFolderOnly()
    {
        f_.WriteResource("ui/a.txt", "a");
        AddPack("ui", Location.Data, CacheType.None, ["ui/b.txt"]);
        Assert.Equal("a", XRes.LoadSync<TextAsset>("UI/A")?.Text);
        // The first line keeps the name as the caller wrote it; the second shows the lower-cased
        // name that was looked up.
        Assert.Equal(["[XRes] SyncLoading: (UI/A : Tollmire.Engine.Assets.TextAsset)", "[XRes] (ui/a : Tollmire.Engine.Assets.TextAsset) Loaded."], f_.Infos);

        // A bundle member can't be loaded synchronously: the result is null, with one error for
        // the refusal and one for the miss.
        Assert.Null(XRes.LoadSync("ui/b", typeof(TextAsset)));
        Assert.Equal(["[XRes] can't load bundle in sync load ui/b", "[XRes] Can't find ui/b in Location(Bundle)"], f_.Errors);
    }

    [Fact]
    public void LoadMultiKeepsThePathOrderWithNothingForMisses()
    {
        f_.WriteResource("a.txt", "a");
        f_.WriteResource("c.txt", "c");
        Asset?[]? results = null;
        // Each result sits at the index of its path, so the miss leaves null in slot 1 and c stays
        // in slot 2.
        XRes.LoadMulti(["a", "nowhere", "c"], r => results = r);
        f_.StepUntil(() => results != null);
        Assert.Equal(["a", null, "c"], results!.Select(r => (r as TextAsset)?.Text));

        Asset?[]? empty = null;
        // No frame is stepped: an empty list calls back at once, with an empty array and not null.
        XRes.LoadMulti([], r => empty = r);
        Assert.NotNull(empty);
        Assert.Empty(empty);
    }

    const string SceneText = "{ \"objects\": [ { \"name\": \"Arena\" } ] }";

    [Fact]
    public void SceneFromABundleReportsTrueAndReleasesSceneBundlesFirst()
    {
        WriteBundle(f_.Data, "battle", ("scenes/arena.scene", SceneText));
        // The ui bundle has nothing to do with the scene. It is loaded first so that there is an
        // InScene bundle for the scene change to release.
        WriteBundle(f_.Data, "ui", ("ui/a.txt", "a"));
        AddPack("battle", Location.Data, CacheType.InScene, ["scenes/arena.scene"]);
        AddPack("ui", Location.Data, CacheType.InScene, ["ui/a.txt"]);
        Instance.Add(new XFat.Scene { name = "arena", bundle = "battle" });
        AssetBundleManager.Instance.Initialize();
        Asset? ui = null;
        XRes.Load("ui/a", typeof(Asset), x => ui = x);
        f_.StepUntil(() => ui != null);

        bool? loaded = null;
        XRes.LoadScene("arena", ok => loaded = ok);
        // This is checked before any frame runs, so the release happens inside LoadScene, ahead of
        // the scene's own load. The info object remains and only its isDone falls back to false.
        Assert.False(AssetBundleManager.Instance.GetAssetBundleInfo("ui")!.isDone);
        f_.StepUntil(() => loaded != null);

        Assert.True(loaded);
        Assert.NotNull(f_.World.Find("Arena"));
        // Other components write to the same log, so only the scene loader's lines are compared.
        string[] sceneLines = [.. f_.Infos.Where(l => l.StartsWith("XRes.LoadScene", StringComparison.Ordinal))];
        Assert.Equal(["XRes.LoadScene loading: arena", "XRes.LoadScene bundle loading: arena", "XRes.LoadScene arena loaded"], sceneLines);
    }

    [Fact]
    public void MixedCaseSceneNamesReportFalseEvenWhenLoaded()
    {
        f_.WriteResource("scenes/menu.scene", "{ \"objects\": [ { \"name\": \"Menu\" } ] }");
        bool? loaded = null;
        XRes.LoadScene("menu", ok => loaded = ok);
        f_.StepUntil(() => loaded != null);
        Assert.True(loaded);
        Assert.Contains("XRes.LoadScene native loading: menu", f_.Infos);

        loaded = null;
        // Asked for as Menu, the scene still calls back, but with false. A caller that relies on
        // the flag has to pass the name in lower case.
        XRes.LoadScene("Menu", ok => loaded = ok);
        f_.StepUntil(() => loaded != null);
        Assert.False(loaded);
    }

    [Fact]
    public void ScenesInResourcePacksAreNotLoaded()
    {
        AddPack("res", Location.Resource, CacheType.None, []);
        Instance.Add(new XFat.Scene { name = "arena", bundle = "res" });
        // This object shows that the refusal comes before the current scene is cleared: the
        // callback gives false at once and the object stays alive.
        var kept = new Engine.SceneObject("Kept");
        bool? loaded = null;
        XRes.LoadScene("arena", ok => loaded = ok);
        Assert.False(loaded);
        Assert.Equal(["XRes.LoadScene can't load bundled scene arena in resource!"], f_.Errors);
        Assert.False(kept.IsDestroyed);

        XRes.LoadSceneSync("arena");
        Assert.Equal("XRes.LoadSceneSync can't load bundled scene arena in resource!", f_.Errors[^1]);
    }

    [Fact]
    public void ScenesWhosePackIsMissingReportFalse()
    {
        // The scene names a pack that is not in the index, which gives false inside the call and
        // no exception.
        Instance.Add(new XFat.Scene { name = "lost", bundle = "nothing" });
        bool? loaded = null;
        XRes.LoadScene("lost", ok => loaded = ok);
        Assert.False(loaded);
    }

    [Fact]
    public void SyncSceneLoadsOfIndexedScenesChangeNothingButStillReleaseBundles()
    {
        WriteBundle(f_.Data, "ui", ("ui/a.txt", "a"));
        AddPack("ui", Location.Data, CacheType.InScene, ["ui/a.txt"]);
        AddPack("battle", Location.Data, CacheType.InScene, []);
        Instance.Add(new XFat.Scene { name = "arena", bundle = "battle" });
        AssetBundleManager.Instance.Initialize();
        Asset? ui = null;
        XRes.Load("ui/a", typeof(Asset), x => ui = x);
        f_.StepUntil(() => ui != null);
        var kept = new Engine.SceneObject("Kept");

        // The bundle release comes before the refusal, so ui is gone afterwards although no scene
        // was loaded and the existing object survives.
        XRes.LoadSceneSync("arena");

        Assert.Equal(["[XRes] can't load scene in sync load arena"], f_.Errors);
        Assert.False(AssetBundleManager.Instance.GetAssetBundleInfo("ui")!.isDone);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void SyncSceneLoadOfABuiltInScene()
    {
        f_.WriteResource("scenes/menu.scene", "{ \"objects\": [ { \"name\": \"Menu\" } ] }");
        var old = new Engine.SceneObject("Old");
        XRes.LoadSceneSync("menu");
        // No frame is stepped: when the synchronous load returns, the old object is already
        // destroyed and the new scene is active.
        Assert.True(old.IsDestroyed);
        Assert.NotNull(f_.World.Find("Menu"));
        Assert.Equal("menu", Scenes.ActiveName);
    }

    [Fact]
    public void UnloadUnusedAssetsCanBeWaitedOn()
    {
        var op = XRes.UnloadUnusedAssets();
        f_.StepUntil(() => op.IsDone);
        Assert.True(op.IsDone);
    }
}
