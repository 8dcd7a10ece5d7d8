using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Boot;

[Collection(ProcessState.Name)]
public sealed class GamePrefsTests : IDisposable
{
    readonly TempFolders folders_ = new();

    public GamePrefsTests() => GamePrefs.Reset();

    public void Dispose()
    {
        GamePrefs.Reset();
        folders_.Dispose();
    }

    string PrefsFile => Path.Combine(folders_.Data, "preferences");

    [Fact]
    public void IntegerAndTextTablesAreIndependent()
    {
        GamePrefs.SetString("k", "text");
        Assert.Equal(5, GamePrefs.GetInt("k", 5));
        GamePrefs.SetInt("k", 1);
        Assert.Equal((1, "text"), (GamePrefs.GetInt("k", 5), GamePrefs.GetString("k", "d")));
        Assert.Equal("d", GamePrefs.GetString("K", "d"));
    }

    [Fact]
    public void NullTextIsStoredAndSavedAsNull()
    {
        GamePrefs.SetString("none", null);
        Assert.Null(GamePrefs.GetString("none", "default"));
        Assert.True(GamePrefs.Save());
        Assert.Contains("\"none\": null", File.ReadAllText(PrefsFile));
        GamePrefs.SetString("none", "changed");
        GamePrefs.Load();
        Assert.Null(GamePrefs.GetString("none", "default"));
    }

    [Fact]
    public void SavedFileIsPrettyAsciiInInsertionOrder()
    {
        GamePrefs.SetInt("b", int.MinValue);
        GamePrefs.SetInt("a", int.MaxValue);
        GamePrefs.SetInt("b", -1);
        GamePrefs.SetString("name", "Zoë \u4E2D\"\\");
        Assert.True(GamePrefs.Save());
        Assert.Equal(
            "{\n    \"IntPrefs\": {\n        \"b\": -1,\n        \"a\": 2147483647\n    },\n    \"StrPrefs\": {\n        \"name\": \"Zo\\u00EB \\u4E2D\\\"\\\\\"\n    }\n}",
            File.ReadAllText(PrefsFile));
        Assert.Equal(["Save gamePrefs path:" + PrefsFile], folders_.Infos);
    }

    [Fact]
    public void LoadReplacesEverythingWithTheFile()
    {
        GamePrefs.SetInt("min", int.MinValue);
        GamePrefs.SetString("text", "Zoë \u4E2D 😀");
        Assert.True(GamePrefs.Save());
        GamePrefs.SetInt("min", 0);
        GamePrefs.SetInt("unsaved", 3);

        GamePrefs.Load();

        Assert.Equal(int.MinValue, GamePrefs.GetInt("min", 0));
        Assert.Equal("Zoë \u4E2D 😀", GamePrefs.GetString("text", null));
        Assert.Equal(-7, GamePrefs.GetInt("unsaved", -7));
    }

    [Fact]
    public void LoadWithoutAFileKeepsValues()
    {
        GamePrefs.SetInt("k", 9);
        GamePrefs.Load();
        Assert.Equal(9, GamePrefs.GetInt("k", 0));
        Assert.Equal(["Load gamePrefs path:" + PrefsFile], folders_.Infos);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"IntPrefs\":{\"k\":")]
    [InlineData("{\"IntPrefs\":{\"k\":2147483648}}")]
    [InlineData("{\"IntPrefs\":{\"k\":\"1\"}}")]
    [InlineData("{\"IntPrefs\":[]}")]
    [InlineData("{\"StrPrefs\":{\"k\":5}}")]
    public void DamagedFileLeavesValuesUnchanged(string text)
    {
        GamePrefs.SetInt("k", 9);
        File.WriteAllText(PrefsFile, text);
        GamePrefs.Load();
        Assert.Equal(9, GamePrefs.GetInt("k", 0));
    }

    [Fact]
    public void ReadingAcceptsAnyOrderAndNullMaps()
    {
        File.WriteAllText(PrefsFile, "{\"other\":[1,2],\"StrPrefs\":{\"s\":\"v\"},\"IntPrefs\":null}");
        GamePrefs.SetInt("k", 9);
        GamePrefs.Load();
        Assert.Equal((0, "v"), (GamePrefs.GetInt("k", 0), GamePrefs.GetString("s", null)));
    }

    [Fact]
    public void FailedSaveReportsFalseAndKeepsTheOldFileReadable()
    {
        GamePrefs.SetInt("k", 1);
        Assert.True(GamePrefs.Save());
        Directory.CreateDirectory(PrefsFile + ".tmp");
        GamePrefs.SetInt("k", 2);

        Assert.False(GamePrefs.Save());

        Assert.Contains(folders_.Errors, e => e.StartsWith("GamePrefs Save Exception : System.", StringComparison.Ordinal));
        Assert.Equal(2, GamePrefs.GetInt("k", 0));
        GamePrefs.Load();
        Assert.Equal(1, GamePrefs.GetInt("k", 0));
    }

    [Fact]
    public void NullKeysAreArgumentErrors()
    {
        Assert.Throws<ArgumentNullException>(() => GamePrefs.GetInt(null!, 0));
        Assert.Throws<ArgumentNullException>(() => GamePrefs.SetInt(null!, 0));
        Assert.Throws<ArgumentNullException>(() => GamePrefs.GetString(null!, ""));
        Assert.Throws<ArgumentNullException>(() => GamePrefs.SetString(null!, ""));
    }
}
