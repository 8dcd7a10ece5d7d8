/*
 * Checks the metrics of the default font and how a Label breaks, aligns and stores its text.
 * Labels are built through UIFixture, and their Lines are ranges into the text with a measured
 * width, so the tests compare them with Font.Measure and with substrings of the input. The later
 * tests cover text set as characters: it must behave like text set as a string, stay separate
 * between clones, and allocate nothing once warmed up.
 */
using System.Numerics;
using Tollmire.Engine.UI;

namespace Tollmire.Engine.Tests.UI;

public class LabelTests
{
    [Fact]
    public void TheEnginesFontMeasuresFromItsOwnTables()
    {
        var font = Font.Default;
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.True(font.HasGlyph('A') && font.HasGlyph('é') && font.HasGlyph('Ж'));
        Assert.True(font.Advance('W', 20) > font.Advance('i', 20));
        // Advances scale linearly with the size, and a run of equal letters measures as the sum of
        // its advances, here three times one "a".
        Assert.Equal(font.Advance('a', 10) * 2, font.Advance('a', 20), 4);
        Assert.Equal(font.Advance('a', 16) * 3, font.Measure("aaa", 16), 3);
        // A character the font lacks advances as the missing glyph instead of failing.
        Assert.False(font.HasGlyph(0x10FFFD));
        Assert.True(font.Measure("\U0010FFFD", 16) > 0);
    }

    [Fact]
    public void EveryCharacterTheBackendDrawsIsAGlyphOfTheShippedFont()
    {
        var font = Font.Default;
        // Both ends of a range are included, so the loop also tests its last character.
        foreach (var (first, last) in Font.DrawnRanges)
            for (int c = first; c <= last; c++)
                Assert.True(font.HasGlyph(c), $"U+{c:X4} is drawn but the font has no glyph for it");
        Assert.True(Font.IsDrawn('★') && Font.IsDrawn('☆') && Font.IsDrawn('→') && Font.IsDrawn('×') && Font.IsDrawn('Ё'));
        Assert.False(Font.IsDrawn('中'));
        Assert.False(Font.IsDrawn(0x1F600));
    }

    /// <summary>
    /// The height of 200 and font size of 20 are repeated as plain numbers in the tests that use
    /// this, so they must change together.
    /// </summary>
    static Label MakeLabel(string text, float width, TextAlign align = TextAlign.TopLeft)
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "label", Vector2.Zero, new Vector2(width, 200));
        var label = UIFixture.With<Label>(r);
        label.Text = text;
        label.FontSize = 20;
        label.Alignment = align;
        return label;
    }

    [Theory]
    [InlineData("the quick brown fox jumps over the lazy dog", 120)]
    [InlineData("a verylongwordthatcannotfit here", 80)]
    [InlineData("first line\nsecond", 1000)]
    public void WrappedLinesFitTheWidthAndKeepEveryWord(string text, float width)
    {
        var label = MakeLabel(text, width);
        var lines = label.Lines;
        // Start and Length index into the original text, so the pieces show exactly which
        // characters each line kept.
        var pieces = lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
        foreach (var (line, piece) in lines.Zip(pieces))
        {
            Assert.True(line.Width <= width + 0.01f, $"'{piece}' is {line.Width} wide");
            Assert.Equal(label.Font.Measure(piece, 20), line.Width, 2);
        }
        // Spaces and line breaks are left out of the comparison because a break may swallow them.
        // What remains must match in order, which also holds when a word too long for the width is
        // split between lines.
        Assert.Equal(text.Replace("\n", " ").Replace(" ", ""), string.Concat(pieces).Replace(" ", ""));
        // The third row is far wider than its text, so only its newline can give the second line.
        Assert.True(lines.Count > 1);
    }

    [Fact]
    public void WithoutWrappingALineMayOverflow()
    {
        var label = MakeLabel("the quick brown fox jumps", 50);
        label.Wrap = false;
        // The line may run past the width of 50, and its width then equals the preferred width.
        Assert.Single(label.Lines);
        Assert.Equal(label.PreferredWidth, label.Lines[0].Width, 3);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlign.BottomRight, 1f, 1f)]
    public void AlignmentPlacesLinesInTheRectangle(TextAlign align, float fx, float fy)
    {
        var label = MakeLabel("hi", 300, align);
        var origin = label.LineOrigin(0);
        var rect = label.Rect.LocalRect;
        // The factors are the share of free space placed before the line: 0 keeps it at the left,
        // 0.5 centres it and 1 pushes it to the right. Vertically the space is taken off the top
        // edge, since Y grows upwards.
        Assert.Equal(rect.Min.X + (300 - label.Lines[0].Width) * fx, origin.X, 3);
        Assert.Equal(rect.Max.Y - (200 - label.LineHeight) * fy, origin.Y, 3);
    }

    [Fact]
    public void ClonedLabelsLayOutTheirOwnLines()
    {
        var ui = new UIFixture();
        var template = SceneObject.CreateTemplate("card");
        UIRect.Of(template).AnchoredSize = new Vector2(100, 100);
        template.AddComponent<Label>().Text = "x";
        // Reading Lines makes the template lay itself out before it is cloned, so the clones are
        // taken from a label that already holds a layout they must not share.
        _ = template.GetComponent<Label>()!.Lines;
        var a = SceneObject.Clone(template, ui.Root.Transform).GetComponent<Label>()!;
        var b = SceneObject.Clone(template, ui.Root.Transform).GetComponent<Label>()!;
        a.Text = "one line";
        b.Text = "a longer text that wraps over several lines";
        Assert.Single(a.Lines);
        Assert.True(b.Lines.Count > 1);
        Assert.Single(a.Lines); // b's layout must not have overwritten a's
        Assert.Equal("one line", a.Text.Substring(a.Lines[0].Start, a.Lines[0].Length));
    }

    /// <summary>
    /// Wide enough to keep the test texts on one line, which the comparison of the first line's
    /// width with the whole text relies on. The font size stays at its default.
    /// </summary>
    static Label WideLabel()
    {
        var ui = new UIFixture();
        var r = UIFixture.Rect(ui.Root, "label", Vector2.Zero, new Vector2(400, 100));
        return UIFixture.With<Label>(r);
    }

    /// <summary>Texts set in turn as characters or as strings: each reads back, lays out as itself, and counts as a change only when it differs.</summary>
    [Fact]
    public void CharactersAndStringsSetTheSameText()
    {
        var label = WideLabel();
        // The repeated entries are each set first as a string and then as characters, so equality
        // has to be judged by content across both ways of setting.
        string[] texts = ["Gold: 9", "Gold: 10", "Gold: 10", "", "a text longer than any before it, so the buffer grows", "short", "short", "Gold: 9"];
        int version = label.TextVersion;
        string shown = label.Text;
        for (int i = 0; i < texts.Length; i++)
        {
            string text = texts[i];
            bool asChars = i % 2 == 0;
            if (asChars) label.SetText(text.AsSpan());
            else label.Text = new string(text.AsSpan()); // a new string each time, equal or not
            // The version must move exactly when the text differs from the one shown before, so an
            // equal text leaves it alone.
            Assert.Equal(text != shown, label.TextVersion != version);
            Assert.Equal(text, label.Chars.ToString());
            Assert.Equal(text, label.Text);
            var lines = label.Lines;
            // Reading the first line also requires the empty text to lay out as one line, of zero
            // width.
            Assert.Equal(label.Font.Measure(text, label.FontSize), lines[0].Width, 3);
            (version, shown) = (label.TextVersion, text);
        }
    }

    [Fact]
    public void APartOfItsOwnTextCanBeSetAgain()
    {
        var label = WideLabel();
        label.SetText("Gold: 1234".AsSpan());
        // The source is the label's own text, so reading and writing may overlap. Here the tail
        // after the six characters of "Gold: " moves to the front, and further down a leading part
        // is kept in place.
        label.SetText(label.Chars[6..]);
        Assert.Equal("1234", label.Text);
        label.SetText("abcdef".AsSpan());
        label.SetText(label.Chars[..3]);
        Assert.Equal("abc", label.Text);
    }

    [Fact]
    public void AClonedLabelWritesItsOwnCharacters()
    {
        var ui = new UIFixture();
        var template = SceneObject.CreateTemplate("score");
        template.AddComponent<Label>().SetText("Gold: 100".AsSpan());
        var a = SceneObject.Clone(template, ui.Root.Transform).GetComponent<Label>()!;
        var b = SceneObject.Clone(template, ui.Root.Transform).GetComponent<Label>()!;
        // Writing to one clone must leave both the other clone and the template as they were, so
        // no character storage may be shared on write.
        a.SetText("Gold: 555".AsSpan());
        Assert.Equal("Gold: 100", b.Text);
        Assert.Equal("Gold: 100", template.GetComponent<Label>()!.Text);
        Assert.Equal("Gold: 555", a.Text);
    }

    /// <summary>A counter shown every frame: once the buffer has grown, setting and laying out its text makes nothing.</summary>
    [Fact]
    public void ACounterSetAsCharactersMakesNoGarbage()
    {
        var label = WideLabel();
        var text = new char[32];
        void Show(int value)
        {
            "Gold: ".CopyTo(text);
            // The digits go straight into the array after the six characters of the prefix, so no
            // string is made. For 9999, n is 4 and the label gets 10 characters.
            value.TryFormat(text.AsSpan(6), out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
            label.SetText(text.AsSpan(0, 6 + n));
            _ = label.Lines;
            _ = label.PreferredWidth;
        }
        for (int i = 0; i < 100; i++) Show(1_000_000 + i); // the longest text first, and the code warmed up
        // The count covers this thread alone, so allocations made by tests on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) Show(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Gold: 9999", label.Text);
    }
}
