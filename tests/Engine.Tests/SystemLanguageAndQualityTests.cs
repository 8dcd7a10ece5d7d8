/*
 * Checks how culture names map to SystemLanguage values, how POSIX locale variables turn into a
 * culture name that is then split into language and region, and how a quality level drives
 * anti-aliasing and shadows. The language and locale tests only compare returned values, while the
 * quality test changes static settings and so puts level 1 in place when it ends.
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

    // The first variable set wins; its codeset and modifier are no part of the culture.
    [Theory]
    [InlineData("de_AT.UTF-8@euro", "fr_FR", "en_US", "de-AT", "de", "AT")]
    [InlineData("", "fr_FR.UTF-8", "en_US", "fr-FR", "fr", "FR")]
    [InlineData(null, null, "zh_TW.UTF-8", "zh-TW", "zh", "TW")]
    [InlineData(null, null, "sr_RS@latin", "sr-RS", "sr", "RS")]
    [InlineData(null, null, "pt", "pt", "pt", "")]
    [InlineData(null, null, "iw_IL", "he-IL", "he", "IL")]
    [InlineData(null, null, "C.UTF-8", "", "", "")]
    [InlineData("POSIX", null, "de_DE", "", "", "")]
    [InlineData(null, null, null, "", "", "")]
    public void LocaleVariablesGiveTheCulture(string? lcAll, string? lcMessages, string? lang, string name, string language, string region)
    {
        // An empty variable counts as unset, so the second row falls through to fr_FR. POSIX
        // counts as set, so it gives an empty culture even though de_DE follows.
        string culture = UserLocale.FromPosix(lcAll, lcMessages, lang);
        Assert.Equal((name, language, region), (culture, UserLocale.LanguageOf(culture), UserLocale.RegionOf(culture)));
    }

    /// <summary>
    /// A script such as Hans and a numeric area such as 150 are not two letters long, so neither is
    /// taken for a region.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant-TW", "TW")]
    [InlineData("zh-Hans", "")]
    [InlineData("en-150", "")]
    public void TheRegionIsTheFirstTwoLetterPartAfterTheLanguage(string name, string region) =>
        Assert.Equal(region, UserLocale.RegionOf(name));

    [Fact]
    public void LevelsSetAntiAliasingAndShadowsWhichMayThenBeSetAlone()
    {
        try
        {
            QualitySettings.SetLevel(0);
            Assert.Equal(("Low", 0, false), (QualitySettings.LevelName, QualitySettings.AntiAliasing, QualitySettings.Shadows));
            // A level past the last one is accepted and lands on the highest.
            QualitySettings.SetLevel(9);
            Assert.Equal(("High", 4, true), (QualitySettings.LevelName, QualitySettings.AntiAliasing, QualitySettings.Shadows));
            // The value read back may differ from the one set: 3 becomes 4, and 1 becomes 0.
            QualitySettings.AntiAliasing = 3;
            Assert.Equal(4, QualitySettings.AntiAliasing);
            QualitySettings.AntiAliasing = 1;
            Assert.Equal(0, QualitySettings.AntiAliasing);
            // Lower case finds the level, and an unknown name gives -1 instead of throwing.
            Assert.Equal(1, QualitySettings.LevelOf("medium"));
            Assert.Equal(-1, QualitySettings.LevelOf("ultra"));
        }
        finally { QualitySettings.SetLevel(1); }
    }
}
