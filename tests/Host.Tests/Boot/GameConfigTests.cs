/*
 * Checks how a version code is split into numbers and text, that the running version agrees with
 * the build's code, and that Init clears a filled version record.
 */
using Tollmire.Host.Boot;

namespace Tollmire.Host.Tests.Boot;

public class GameConfigTests
{
    /// <summary>
    /// The last four digits are the sub version, shown as two numbers without leading zeros: 10105
    /// gives 1 and 105, and then "1.1.5".
    /// </summary>
    [Theory]
    [InlineData(10115, 1, 115, "1.1.15")]
    [InlineData(10105, 1, 105, "1.1.5")]
    [InlineData(10100, 1, 100, "1.1.0")]
    [InlineData(12345678, 1234, 5678, "1234.56.78")]
    [InlineData(0, 0, 0, "0.0.0")]
    [InlineData(9999, 0, 9999, "0.99.99")]
    public void CodeSplitsIntoMainAndSubVersion(int code, int main, int sub, string text)
    {
        var v = new GameConfig.VersionInfo(code);
        Assert.Equal((main, sub, text, code), (v.MainVersion, v.SubVersion, v.GetVersion(), v.GetVersionCode()));
    }

    [Fact]
    public void ProcessVersionComesFromTheBuildCode()
    {
        // This literal has to change together with GameVersion.code.
        Assert.Equal("1.1.15", GameConfig.version.GetVersion());
        Assert.Equal(GameVersion.code, GameConfig.version.GetVersionCode());
        Assert.True(GameVersion.buildTime > 1_600_000_000);
    }

    [Fact]
    public void InitRestoresEveryDefault()
    {
        var v = new GameConfig.VersionInfo(3, 4) { ResRoot = "r", ApkUrl = "a", IpaUrl = "i", versionJson = "j" };
        // The nested checksum group must be cleared by Init as well.
        v.FatChecksumGroup.android = 5;
        Assert.Equal((3, 4), (v.MainVersion, v.SubVersion));
        v.Init();
        Assert.Equal((0, 0, "", "", "", "", 0u, 0u), (v.MainVersion, v.SubVersion, v.ResRoot, v.ApkUrl, v.IpaUrl, v.versionJson, v.FatChecksumGroup.android, v.FatChecksumGroup.ios));
    }
}
