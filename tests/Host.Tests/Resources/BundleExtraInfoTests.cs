/*
 * Checks where the bundle extra-info text is read from, how its lists parse into records, and
 * which list operations copy and which share. TempFolders supplies the root, the resource folder
 * and the info log for the tests that read files.
 */
using Tollmire.Host.Resources;

namespace Tollmire.Host.Tests.Resources;

public sealed class BundleExtraInfoTests : IDisposable
{
    readonly TempFolders folders_ = new();

    public void Dispose() => folders_.Dispose();

    [Fact]
    public void TextComesFromTheFileElseTheResourceFolder()
    {
        string path = Path.Combine(folders_.Root, "BundleExtraInfo.txt");
        File.WriteAllText(path, "{\"CacheInScene\":[\"a\"]}");
        folders_.WriteResource("BundleExtraInfo.txt", "{\"CacheAllTime\":[\"b\"]}");

        Assert.Equal("{\"CacheInScene\":[\"a\"]}", BundleExtraInfoUtils.GetBundleExtraText(path));
        // No file has the longer name, so this call falls back to the resource folder; the two
        // texts differ to show which source was used.
        Assert.Equal("{\"CacheAllTime\":[\"b\"]}", BundleExtraInfoUtils.GetBundleExtraText(path + ".missing"));
        Assert.Equal(["...Load BundleExtraInfo in path: " + path + "...", "...Load BundleExtraInfo in Resources..."], folders_.Infos);
    }

    [Fact]
    public void MissingTextIsReportedAndEmpty()
    {
        Assert.Equal("", BundleExtraInfoUtils.GetBundleExtraText(Path.Combine(folders_.Root, "none")));
        Assert.Equal(["...BundleExtraInfo not exist..."], folders_.Infos);
    }

    [Fact]
    public void ListsParseIntoTheRecords()
    {
        // A null list stays null, and the unknown key Other is passed over.
        var cache = BundleExtraCacheInfo.Parse("{\"NotCache\":[\"n\"],\"CacheInScene\":[\"s1\",\"s2\"],\"CacheAllTime\":null,\"Other\":[]}");
        Assert.NotNull(cache);
        Assert.Equal(["n"], cache.NotCache!);
        Assert.Equal(["s1", "s2"], cache.CacheInScene!);
        Assert.Null(cache.CacheAllTime);
        var package = BundleExtraPackageInfo.Parse("{\"PackgesCategory2\":[\"p\"]}");
        Assert.Equal(["p"], package!.PackgesCategory2!);
        // A string where a list belongs refuses the whole text.
        Assert.Null(BundleExtraCacheInfo.Parse("{\"NotCache\":\"n\"}"));
        Assert.Equal(["a\uD800"], BundleExtraCacheInfo.Parse("\uFEFF{\"Not\\u0043ache\":[\"a\\ud800\"]}")!.NotCache!);
        Assert.Null(BundleExtraPackageInfo.Parse(""));
    }

    [Fact]
    public void ArrayToListCopiesInOrder()
    {
        Assert.Null(BundleExtraInfoUtils.ArrayToList<string>(null));
        Assert.Empty(BundleExtraInfoUtils.ArrayToList(Array.Empty<string>())!);
        Assert.Equal(["b", "a"], BundleExtraInfoUtils.ArrayToList(["b", "a"])!);
    }

    [Fact]
    public void ResetCompressToDefaultSharesTheCacheArrays()
    {
        var info = new BundleExtraCacheInfo { NotCache = ["n"], CacheInScene = ["s"], CacheAllTime = ["a"] };
        // The compress lists take the cache arrays themselves, so a later write to CacheInScene[0]
        // also shows in CompressLZ4[0].
        info.ResetCompressToDefault();
        info.CacheInScene[0] = "changed";
        Assert.Equal("changed", info.CompressLZ4![0]);
        Assert.Same(info.CacheAllTime, info.NotCompress);
        Assert.Same(info.NotCache, info.CompressLZMA);
    }
}
