/*
 * Checks that a script can use the length operator and integer keys on host objects whose type
 * registered an indexer. The constructor registers an int array, a list-backed class and a
 * subclass of it, then publishes one array as a global. Theory rows are pieces of Lua run in that
 * server: the first theory compares the text of a result, the second the text of an error, and
 * then checks that the published array is unchanged.
 */
using Tollmire.Script.Binding;

namespace Tollmire.Script.Tests;

/// <summary>The length operator and integer keys of host types that register element access.</summary>
public class ElementAccessTests : IDisposable
{
    public class Shelf
    {
        public List<string> items = ["a", "b", "c"];
        public string label = "shelf";
    }

    public sealed class LabelledShelf : Shelf;

    readonly ScriptFixture f_ = new();

    public ElementAccessTests()
    {
        var b = f_.Server.Binder;
        // No setter is given, so writes are refused. The uint cast lets one comparison reject both
        // ends: -1 becomes 4294967295, which is not below 3.
        b.Type<int[]>("Ints")
            .ReadOnly("Length", a => a.Length)
            .Indexer(a => a.Length, (a, i) => (uint)i < (uint)a.Length ? a[i] : throw new ScriptException($"index {i} out of range"));
        b.Type<Shelf>("Shelf")
            .Ctor(() => new Shelf())
            .Field("label", s => s.label, (s, v) => s.label = v)
            .Method("Count", s => s.items.Count)
            .Indexer(s => s.items.Count, (s, i) => s.items[i], (s, i, v) => s.items[i] = v);
        b.Type<LabelledShelf>("LabelledShelf").Base<Shelf>().Ctor(() => new LabelledShelf());
        f_.Server.SetGlobal("ints", new[] { 7, 8, 9 });
    }

    public void Dispose() => f_.Dispose();

    [Theory]
    [InlineData("#ints", "3")]
    [InlineData("ints[0] .. ints[2]", "79")]
    [InlineData("ints[1.0]", "8")] // a float with an integer value is that integer
    [InlineData("ints.Length", "3")] // names still reach the members
    [InlineData("(function() local s = Shelf(); s[1] = 'x'; return #s .. s[0] .. s[1] .. s:Count() end)()", "3ax3")]
    [InlineData("(function() local s = LabelledShelf(); s.label = 'top'; s[2] = 'z'; return #s .. s[2] .. s.label end)()", "3ztop")] // from the base
    [InlineData("type(ints.missing)", "nil")]
    public void ElementsAndLengthReadAndWriteTheHostObject(string expr, string expected) =>
        Assert.Equal(expected, f_.Eval("tostring(" + expr + ")"));

    /// <summary>
    /// The key 2^40 has to be range-checked before it is narrowed to int: its low 32 bits are zero,
    /// so a plain cast would read element 0 and return 7.
    /// </summary>
    [Theory]
    [InlineData("return ints[3]", "index 3 out of range")]
    [InlineData("return ints[-1]", "index -1 out of range")]
    [InlineData("return ints[1.5]", "Ints index must be an integer, got 1.5")]
    [InlineData("return ints[2^40]", "Ints index 1099511627776 out of range")]
    [InlineData("ints[0] = 1", "the elements of Ints are read-only")]
    [InlineData("local s = Shelf(); s[0] = {}", "bad value for element 0 of Shelf")]
    [InlineData("local s = Shelf(); return s[5]", "ArgumentOutOfRangeException")] // the host's own failure, in full
    [InlineData("return debug.getmetatable(ints).__len(5)", "bad argument #1")]
    public void BadKeysAndValuesAreScriptErrors(string code, string message)
    {
        // As host code: the last row reaches a metamethod through the full debug library, which scripts lack.
        f_.RunHost($$"""
            local ok, e = pcall(function() {{code}} end)
            assert(not ok, 'no error')
            result = e
            """);
        Assert.Contains(message, (string)f_.Server.GetGlobal("result")!);
        // Fails if the row that assigns to ints[0] changed the host's array before its error was
        // raised.
        Assert.Equal(new[] { 7, 8, 9 }, (int[])f_.Server.GetGlobal("ints")!);
    }
}
