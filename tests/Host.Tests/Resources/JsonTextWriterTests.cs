/*
 * Pins the exact text that JsonTextWriter produces. The two layout tests write the same sample
 * document and differ only in the pretty flag, so a change to Sample means changing both expected
 * strings. The other tests use a fresh compact writer to check string escaping and the refusal of
 * an unmatched close.
 */
using Tollmire.Host.Resources;

namespace Tollmire.Host.Tests.Resources;

public class JsonTextWriterTests
{
    static string Sample(bool pretty)
    {
        var w = new JsonTextWriter(pretty);
        w.BeginObject();
        w.Name("a"); w.Number(1);
        w.Name("list"); w.BeginArray(); w.String("x"); w.Null(); w.EndArray();
        w.Name("empty"); w.BeginObject(); w.EndObject();
        // A null array comes out as the literal null, not as [].
        w.Name("none"); w.StringArray(null);
        w.EndObject();
        return w.ToString();
    }

    [Fact]
    public void CompactFormHasNoWhitespace() =>
        Assert.Equal("{\"a\":1,\"list\":[\"x\",null],\"empty\":{},\"none\":null}", Sample(false));

    [Fact]
    public void PrettyFormIndentsFourSpacesPerLevel() =>
        Assert.Equal("{\n    \"a\": 1,\n    \"list\": [\n        \"x\",\n        null\n    ],\n    \"empty\": {},\n    \"none\": null\n}", Sample(true));

    /// <summary>
    /// Each UTF-16 unit is escaped separately, so the emoji becomes two escapes; code 127 lies just
    /// past the allowed 126 and is escaped too.
    /// </summary>
    [Theory]
    [InlineData("plain ~ text", "\"plain ~ text\"")]
    [InlineData("q\"b\\", "\"q\\\"b\\\\\"")]
    [InlineData("\n\r\t\f\b", "\"\\n\\r\\t\\f\\b\"")]
    [InlineData("\u0001\u001f\u007f", "\"\\u0001\\u001F\\u007F\"")]
    [InlineData("é中", "\"\\u00E9\\u4E2D\"")]
    [InlineData("😀", "\"\\uD83D\\uDE00\"")]
    [InlineData("/", "\"/\"")]
    public void StringsAreEscapedToPureAscii(string value, string expected)
    {
        var w = new JsonTextWriter(false);
        w.String(value);
        Assert.Equal(expected, w.ToString());
        Assert.All(w.ToString(), c => Assert.InRange(c, (char)32, (char)126));
    }

    [Fact]
    public void ClosingMoreThanOpenedIsRefused()
    {
        var w = new JsonTextWriter(false);
        Assert.Throws<InvalidOperationException>(w.EndObject);
    }
}
