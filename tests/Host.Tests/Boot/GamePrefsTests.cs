/*
 * Checks the static preference store in memory and through its file in a temporary data folder.
 * Values live in two tables, one for integers and one for text, until Save writes both as JSON,
 * and Load replaces them only when the file can be read as a whole. The store is shared by the
 * whole process, so it is reset before and after each test. Most round trips change or reset
 * memory between Save and Load, which proves that the value came from the file.
 */
using Tollmire.Engine;
using Tollmire.Host.Boot;
using Tollmire.Host.Tests.Resources;
using Tollmire.Tests.Shared;

namespace Tollmire.Host.Tests.Boot;

public sealed class GamePrefsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the temporary folders exist by the
    /// time the store is reset.
    /// </summary>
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
        // Keys are case-sensitive, so "K" finds nothing and gives the default.
        Assert.Equal("d", GamePrefs.GetString("K", "d"));
    }

    [Fact]
    public void NullTextIsStoredAndSavedAsNull()
    {
        GamePrefs.SetString("none", null);
        // A stored null counts as present, so the default is not used.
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
        // Setting an existing key again changes its value but keeps its place, so "b" stays ahead
        // of "a" in the file.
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
        // The key was never saved, so Load drops it and the default of -7 comes back.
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

    /// <summary>
    /// One bad entry rejects the whole file. 2147483648 is one more than an int can hold, and a
    /// value of the wrong type counts as damage too.
    /// </summary>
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
    public void ADamagedFileIsKeptAsideBeforeTheNextSaveReplacesIt()
    {
        const string damaged = "{\"IntPrefs\":{\"gold\":5,";
        File.WriteAllText(PrefsFile, damaged);
        GamePrefs.Load();
        // Load has already set the damaged file aside, so this save can replace it without losing
        // its text.
        GamePrefs.SetInt("gold", 1);
        Assert.True(GamePrefs.Save());

        string kept = Path.Combine(folders_.Data, "preferences.bad");
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.Contains(folders_.Log.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains("kept as " + kept));
        GamePrefs.Load();
        Assert.Equal(1, GamePrefs.GetInt("gold", 0));
    }

    [Theory]
    [InlineData("\uD83D")]        // a high surrogate at the end, as a text cut in the middle of an emoji
    [InlineData("a\uDC00b")]      // a low surrogate alone
    [InlineData("\uDE00\uD83D")] // a pair in the wrong order
    [InlineData("\uD83D\uDE00")] // a proper pair
    public void TextsWithAnyCodeUnitsSaveAndReadBackEqual(string text)
    {
        GamePrefs.SetString("name", text);
        // The same text also serves as a key in both tables, because names must survive the round
        // trip just as values do.
        GamePrefs.SetString(text, "key");
        GamePrefs.SetInt(text, 7);
        Assert.True(GamePrefs.Save());
        // Unpaired surrogates have no valid UTF-8 form, so they survive only because the file
        // holds them as ASCII escapes.
        Assert.True(File.ReadAllBytes(PrefsFile).All(b => b < 128));
        GamePrefs.Reset();

        GamePrefs.Load();

        Assert.Equal((text, "key", 7), (GamePrefs.GetString("name", null), GamePrefs.GetString(text, null), GamePrefs.GetInt(text, 0)));
    }

    [Fact]
    public void AFileWithAByteOrderMarkLoads()
    {
        // The surrogate is written as a JSON escape because a UTF-8 literal cannot contain an
        // unpaired one.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. "{\"IntPrefs\":{\"gold\":5},\"StrPrefs\":{\"name\":\"\\ud800\"}}"u8]);
        GamePrefs.Load();
        Assert.Equal((5, "\ud800"), (GamePrefs.GetInt("gold", 0), GamePrefs.GetString("name", null)));
    }

    [Fact]
    public void ReadingAcceptsAnyOrderAndNullMaps()
    {
        File.WriteAllText(PrefsFile, "{\"other\":[1,2],\"StrPrefs\":{\"s\":\"v\"},\"IntPrefs\":null}");
        GamePrefs.SetInt("k", 9);
        GamePrefs.Load();
        // A null table loads as an empty one, so the earlier 9 is gone, and the unknown member is
        // skipped.
        Assert.Equal((0, "v"), (GamePrefs.GetInt("k", 0), GamePrefs.GetString("s", null)));
    }

    [Fact]
    public void ASaveOnAFullDiskReportsFalseKeepsTheOldFileAndLeavesNothingBehind()
    {
        using var disk = new FullDisk();
        // Moves the data folder onto the small disk, so that Save meets a real lack of space.
        Folders.Data = disk.Folder;
        GamePrefs.SetInt("k", 1);
        Assert.True(GamePrefs.Save());
        disk.Fill();
        GamePrefs.SetInt("k", 2);

        Assert.False(GamePrefs.Save(), disk.How);

        Assert.Contains(folders_.Errors, e => e.StartsWith("GamePrefs Save Exception : System.IO.IOException", StringComparison.Ordinal));
        // A failed save may leave no partial or temporary file next to the old one.
        Assert.Equal(["preferences"], disk.FilesIn(disk.Folder));
        // Memory keeps the unsaved 2 until Load brings back the 1 from the last good save.
        Assert.Equal(2, GamePrefs.GetInt("k", 0));
        GamePrefs.Load();
        Assert.Equal(1, GamePrefs.GetInt("k", 0));

        // One failure must not block later saves once there is room again.
        disk.Free();
        GamePrefs.SetInt("k", 3);
        Assert.True(GamePrefs.Save());
        GamePrefs.Load();
        Assert.Equal(3, GamePrefs.GetInt("k", 0));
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
