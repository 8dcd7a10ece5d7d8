/*
 * Checks how PlayerOptions.Parse reads the language and quality flags: good values come back as
 * options with a null error, bad ones as null options with an error line.
 */
using Tollmire.Engine;

namespace Tollmire.EndToEnd.Tests;

public class LanguageAndQualityFlagTests
{
    [Theory]
    [InlineData("German", SystemLanguage.German)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    public void TheLanguageFlagOverridesTheDesktopLocale(string value, SystemLanguage expected)
    {
        var o = PlayerOptions.Parse(["--language", value, "--quality", "HIGH"], out var error);
        Assert.Null(error);
        Assert.Equal(expected, o!.Language);
        // "HIGH" in capitals must still give 2, its place in low, medium, high counted from zero.
        Assert.Equal(2, o.Quality);
    }

    [Theory]
    [InlineData("--language", "Klingon", "--language needs")]
    [InlineData("--language", "42", "--language needs")]
    [InlineData("--language", null, "--language needs")]
    [InlineData("--quality", "ultra", "--quality needs one of: low, medium, high")]
    public void BadValuesAreRefusedWithAClearLine(string flag, string? value, string expected)
    {
        // A null value leaves the flag as the last argument, with nothing after it to read.
        string[] args = value == null ? [flag] : [flag, value];
        Assert.Null(PlayerOptions.Parse(args, out var error));
        Assert.StartsWith(expected, error);
    }
}
