/*
 * Pins the JSON form of the XFat index in both directions. SampleInfo supplies an index with one
 * pack, one file and one scene, which the writing test compares with literal text and the
 * round-trip test extends with awkward names. The reading tests parse hand-written text instead,
 * to show what the parser tolerates and what makes it return null. Stored indexes depend on this
 * form, so member names and enum numbers cannot change freely.
 */
using Tollmire.Host.Resources;

namespace Tollmire.Host.Tests.Resources;

public class XFatStoredFormTests
{
    static XFat.XFatInfo SampleInfo()
    {
        var info = new XFat.XFatInfo();
        info.Init();
        // The checksum is the largest uint and the size is one above int.MaxValue, so passing
        // either through a signed 32-bit value would show.
        info.packs!.Add(new XFat.Pack
        {
            name = "ui", files = ["ui/panel.png"], dependencies = null, checksum = 4294967295, size = 2147483648,
            location = XFat.Location.Data, cacheType = XFat.CacheType.InScene, packageType = XFat.PackageType.Package2,
            compressionType = XFat.CompressionType.Zip,
        });
        info.files!.Add(new XFat.File { name = "files/abc", checksum = 7, location = XFat.Location.Data });
        info.scenes!.Add(new XFat.Scene { name = "battle", bundle = null });
        return info;
    }

    [Fact]
    public void WritesEveryMemberInTheFixedOrder()
    {
        // Enums are written as numbers, for example Package2 as 2, and unset members still appear,
        // as 0 or null. Members particular to a kind, such as bundle, come before the shared ones.
        Assert.Equal(
            "{\"packs\":[{\"files\":[\"ui/panel.png\"],\"dependencies\":null,\"checksum\":4294967295,\"name\":\"ui\",\"location\":1,\"cacheType\":1,\"packageType\":2,\"compressionType\":1,\"size\":2147483648}]," +
            "\"files\":[{\"checksum\":7,\"name\":\"files/abc\",\"location\":1,\"cacheType\":0,\"packageType\":0,\"compressionType\":0,\"size\":0}]," +
            "\"scenes\":[{\"bundle\":null,\"checksum\":0,\"name\":\"battle\",\"location\":0,\"cacheType\":0,\"packageType\":0,\"compressionType\":0,\"size\":0}]}",
            SampleInfo().ToJson(pretty: false));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WrittenTextReadsBackEqual(bool pretty)
    {
        var info = SampleInfo();
        info.files!.Add(new XFat.File { name = "héllo/wörld\u4E2D.txt" });
        info.files!.Add(new XFat.File { name = "cut\uD83D" });
        info.packs![0].files = ["\uDC00/\"\\\n.png"];
        string text = info.ToJson(pretty);
        var back = XFat.XFatInfo.Parse(text);
        Assert.NotNull(back);
        // Equal text alone is not enough: a character lost in the first write would be missing
        // from both texts. The checks below therefore compare with the original values; index 0 of
        // files is the sample's own entry.
        Assert.Equal(text, back.ToJson(pretty));
        Assert.Equal("héllo/wörld\u4E2D.txt", back.files![1].name);
        Assert.Equal("cut\uD83D", back.files[2].name);
        Assert.Equal("\uDC00/\"\\\n.png", back.packs![0].files![0]);
        Assert.Equal(4294967295u, back.packs![0].checksum);
        Assert.Equal(2147483648u, back.packs[0].size);
        Assert.Null(back.packs[0].dependencies);
    }

    [Fact]
    public void ReadingAcceptsAnyOrderSkipsUnknownMembersAndNullElements()
    {
        // Null is treated differently by place: a null scenes list reads as an empty list and a
        // null file entry is dropped, while a pack's null files and a null inside dependencies are
        // kept. The missing checksum reads as 0.
        var info = XFat.XFatInfo.Parse("""
            { "extra": {"x": [1, 2]}, "scenes": null,
              "files": [ null, { "size": 3, "name": "a", "comment": "skip me" } ],
              "packs": [ { "name": "p", "location": 2, "files": null, "dependencies": ["q", null] } ] }
            """);
        Assert.NotNull(info);
        Assert.Empty(info.scenes!);
        var file = Assert.Single(info.files!);
        Assert.Equal(("a", 3u, 0u), (file.name, file.size, file.checksum));
        var pack = Assert.Single(info.packs!);
        Assert.Equal(XFat.Location.Streaming, pack.location);
        Assert.Null(pack.files);
        Assert.Equal(new[] { "q", null }, pack.dependencies);
        Assert.Equal(XFat.EntryType.Pack, pack.Type());
    }

    /// <summary>
    /// One bad value refuses the whole index. The checksums -1 and 4294967296 sit just outside the
    /// uint range, and the location "1" shows that a quoted number is not converted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"fat\"")]
    [InlineData("{\"packs\":[")]
    [InlineData("{\"packs\":5}")]
    [InlineData("{\"packs\":[1]}")]
    [InlineData("{\"files\":[{\"checksum\":-1}]}")]
    [InlineData("{\"files\":[{\"checksum\":4294967296}]}")]
    [InlineData("{\"files\":[{\"size\":1.5}]}")]
    [InlineData("{\"files\":[{\"location\":\"1\"}]}")]
    [InlineData("{\"files\":[{\"name\":3}]}")]
    [InlineData("{\"packs\":[{\"files\":\"ui/a.png\"}]}")]
    [InlineData("{\"packs\":[{\"files\":[1]}]}")]
    [InlineData("{\"scenes\":[{\"bundle\":true}]}")]
    public void MalformedOrWrongTypedTextGivesNothing(string text) => Assert.Null(XFat.XFatInfo.Parse(text));
}
