/*
 * Pins down the text helpers of GUtility by feeding literal strings and comparing results. Width
 * is counted in UTF-16 code units, one for ASCII and two for the others, and the cutting cases
 * rely on that same measure. The helpers are static and the tests share no state, so they can run
 * in any order.
 */
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Util;

public class TextTests
{
    /// <summary>
    /// One code point stored as two surrogates, so its width is 2 + 2 = 4.
    /// </summary>
    const string Emoji = "\U0001F600";

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("中文", 4)]
    [InlineData(Emoji, 4)]
    [InlineData("a\u00e9", 3)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void LengthCountsNonAsciiCodeUnitsDouble(string? text, int expected)
        => Assert.Equal(expected, GUtility.GetStringLength(text));

    /// <summary>
    /// Lengths below 2 act as 2, which is why 0, 1 and -5 all give "ab". A wide character that only
    /// half fits is dropped: width 3 keeps one of the two-wide characters.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("abcdef", 0, "ab")]
    [InlineData("abcdef", 1, "ab")]
    [InlineData("abcdef", -5, "ab")]
    [InlineData("一二三", 3, "一")]
    [InlineData("一二三", 4, "一二")]
    [InlineData("a" + Emoji + "b", 4, "a")]  // never half a surrogate pair
    [InlineData("a" + Emoji + "b", 5, "a" + Emoji)]
    [InlineData("ab", 5, "ab")]
    [InlineData("", 3, "")]
    [InlineData(null, 3, null)]
    public void CutKeepsTheLongestPrefixWithinTheWidth(string? text, int length, string? expected)
        => Assert.Equal(expected, GUtility.GetStringCut(text, length));

    [Fact]
    public void CutReturnsTheSameTextWhenItFits()
    {
        string text = "fits";
        Assert.Same(text, GUtility.GetStringCut(text, 10));
    }

    [Theory]
    [InlineData("a\u00e9", "a\\u00e9")]
    [InlineData("abc", "abc")]
    [InlineData("中", "\\u4e2d")]
    [InlineData(Emoji, "\\ud83d\\ude00")]
    [InlineData("\u007f\u0080", "\u007f\\u0080")]
    public void NonAsciiCodeUnitsBecomeLowercaseEscapes(string text, string expected)
        => Assert.Equal(expected, GUtility.EncodeNonAsciiCharacters(text));

    /// <summary>
    /// Filtering also doubles each percent sign, while other non-ASCII text passes unchanged
    /// because only surrogates count as emoji.
    /// </summary>
    [Theory]
    [InlineData("50% off", "50%% off", false)]
    [InlineData("a" + Emoji + "b", "ab", true)]
    [InlineData("中文", "中文", false)]
    [InlineData("", "", false)]
    public void EmojiAreFilteredAndDetectedBySurrogates(string text, string filtered, bool hasEmoji)
    {
        Assert.Equal(filtered, GUtility.FilterEmojiString(text));
        Assert.Equal(hasEmoji, GUtility.StringHasEmoji(text));
    }

    [Fact]
    public void ALoneSurrogateCountsAsEmojiAndIsFiltered()
    {
        string text = "lone " + '\ud800' + " half";  // attribute data cannot carry a lone surrogate
        Assert.True(GUtility.StringHasEmoji(text));
        Assert.Equal("lone  half", GUtility.FilterEmojiString(text));
        Assert.Equal(2, GUtility.GetStringLength("\udc00"));
    }

    [Fact]
    public void AbsentTextIsAnErrorForTheEscapingOperations()
    {
        Assert.Throws<ArgumentNullException>(() => GUtility.EncodeNonAsciiCharacters(null!));
        Assert.Throws<ArgumentNullException>(() => GUtility.FilterEmojiString(null!));
        Assert.Throws<ArgumentNullException>(() => GUtility.StringHasEmoji(null!));
    }
}
