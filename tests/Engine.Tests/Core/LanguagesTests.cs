namespace Tollmire.Engine.Tests.Core;

public class LanguagesTests
{
    [Theory]
    [InlineData("de", Language.German)]
    [InlineData("de-DE", Language.German)]
    [InlineData("de_AT.UTF-8@euro", Language.German)] // the desktop's locale form
    [InlineData("pt-BR", Language.Portuguese)]
    [InlineData("nb-NO", Language.Norwegian)]
    [InlineData("nn", Language.Norwegian)]
    [InlineData("iw", Language.Hebrew)]               // the old code some systems still report
    [InlineData("zh", Language.ChineseSimplified)]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("zh-Hans-SG", Language.ChineseSimplified)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", Language.ChineseTraditional)]
    [InlineData("zh-Hant", Language.ChineseTraditional)]
    [InlineData("German", Language.German)]          // names, in any case
    [InlineData("  chinesetraditional ", Language.ChineseTraditional)]
    [InlineData("xx-YY", Language.Unknown)]
    [InlineData("13", Language.Unknown)]             // a number is not a language, though it is a member's value
    [InlineData("", Language.Unknown)]
    [InlineData(null, Language.Unknown)]
    public void TagsAndNamesGiveTheirLanguage(string? text, Language expected) => Assert.Equal(expected, Languages.Parse(text));

    [Fact]
    public void EveryLanguageHasACodeThatGivesItBack()
    {
        foreach (var language in Enum.GetValues<Language>())
        {
            string code = Languages.Code(language);
            if (language == Language.Unknown) { Assert.Equal("", code); continue; }
            Assert.Equal(2, code.Length);
            // Both Chinese scripts share "zh", which alone reads as the simplified one.
            Assert.Equal(language == Language.ChineseTraditional ? Language.ChineseSimplified : language, Languages.Parse(code));
        }
    }
}
