/*
 * Checks how WrappedRows cuts text into rows for a width in pixels, given a function that measures
 * text at ten pixels a character, so a width of 50 holds five. Rows runs the enumeration and
 * gathers the rows as strings; the theory compares them exactly, and the long-text test checks fit
 * and completeness on generated words.
 */
using Tollmire.Engine.Desktop.Overlays;

namespace Tollmire.Engine.Desktop.Tests;

/// <summary>Breaking overlay text into rows, with a stand-in font of 10 pixels a character.</summary>
public class WrappedRowsTests
{
    static string[] Rows(string text, int width)
    {
        var rows = new List<string>();
        foreach (var row in new WrappedRows(text, width, t => t.Length * 10)) rows.Add(row.ToString());
        return [.. rows];
    }

    [Theory]
    [InlineData("fits", 100, new[] { "fits" })]
    [InlineData("one two three four", 100, new[] { "one two", "three four" })]             // between words
    [InlineData("abcdefghijklmnop", 50, new[] { "abcde", "fghij", "klmno", "p" })]        // a word wider than a row
    [InlineData("ab cdefghijkl", 50, new[] { "ab", "cdefg", "hijkl" })]
    [InlineData("exactly ten", 110, new[] { "exactly ten" })]                              // just fits
    [InlineData("first\nsecond line here\r\nthird", 80, new[] { "first", "second", "line", "here", "third" })]
    [InlineData("a\n\nb", 80, new[] { "a", "", "b" })]                                       // an empty line is kept
    [InlineData("", 80, new[] { "" })]
    [InlineData("wide", 3, new[] { "w", "i", "d", "e" })]                                   // narrower than a character
    public void TextBreaksIntoRowsThatFit(string text, int width, string[] expected) => Assert.Equal(expected, Rows(text, width));

    [Fact]
    public void EveryCharacterOfALongTextLandsInARowThatFits()
    {
        // The fixed seed repeats the same words on each run. They have 1 to 29 characters: a width
        // of 37 holds three, so longer words must be cut, while 333 holds 33 and no word needs
        // cutting.
        var random = new Random(7);
        var words = Enumerable.Range(0, 400).Select(_ => new string('x', random.Next(1, 30)));
        string text = string.Join(" ", words);
        foreach (int width in new[] { 37, 120, 333 })
        {
            var rows = Rows(text, width);
            Assert.All(rows, r => Assert.True(r.Length * 10 <= width || r.Length == 1 || !r.Contains(' '), r));
            Assert.All(rows, r => Assert.True(r.Length * 10 <= width || width < 10, $"{r.Length} characters in {width} pixels"));
            // A break between words swallows its space, so spaces are dropped on both sides; equal
            // remainders mean no letter was lost or doubled.
            Assert.Equal(text.Replace(" ", ""), string.Concat(rows).Replace(" ", ""));
        }
    }
}
