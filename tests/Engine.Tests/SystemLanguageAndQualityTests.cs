/*
 * Checks the mapping from culture names to languages and the process-wide quality settings. The
 * mapping takes hyphens or underscores, tells the Chinese scripts apart, and gives Unknown for
 * null, empty or unrecognised names. The quality settings are static, so their test ends by
 * setting level 1 even when an assertion fails.
 */
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Tests;

public class SystemLanguageAndQualityTests
{
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void CultureNamesMapToLanguages(string? culture, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromCulture(culture));

    [Fact]
    public void LevelsSetAntiAliasingAndShadowsWhichMayThenBeSetAlone()
    {
        try
        {
            QualitySettings.SetLevel(0);
            Assert.Equal(("Low", 0, false), (QualitySettings.LevelName, QualitySettings.AntiAliasing, QualitySettings.Shadows));
            // A level past the end is clamped to the last one, so 9 gives High.
            QualitySettings.SetLevel(9);
            Assert.Equal(("High", 4, true), (QualitySettings.LevelName, QualitySettings.AntiAliasing, QualitySettings.Shadows));
            // Sample counts are normalised when set: 3 reads back as 4, and 1 reads back as 0.
            QualitySettings.AntiAliasing = 3;
            Assert.Equal(4, QualitySettings.AntiAliasing);
            QualitySettings.AntiAliasing = 1;
            Assert.Equal(0, QualitySettings.AntiAliasing);
            Assert.Equal(1, QualitySettings.LevelOf("medium"));
            Assert.Equal(-1, QualitySettings.LevelOf("ultra"));
        }
        finally { QualitySettings.SetLevel(1); }
    }
}
