/*
 * Writes the Lua type stubs into a temporary folder and compares their text with the binding
 * catalog they were made from. The constructor does the generating, and since xUnit creates the
 * class anew for each test case, every case works on its own output. The tests then look for
 * expected annotations in a single class block, cut out by Classes, or in the joined text of the
 * files. The last test hands the files to the Lua compiler, if one is installed, to check their
 * syntax.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tollmire.Host.Tests.Resources;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Binding.Catalog;
using Tollmire.ScriptStubs;

namespace Tollmire.Host.Tests.Dev;

/// <summary>The type stubs written from the live registration of both binding lists.</summary>
[Collection(ProcessState.Name)]
public sealed partial class ScriptStubsTests : IDisposable
{
    readonly string dir_ = Directory.CreateTempSubdirectory("tollmire-stubs-").FullName;
    /// <summary>
    /// The expected side of the comparison: the same catalog object that the writer was given.
    /// </summary>
    readonly BindingCatalog catalog_;
    readonly string[] files_;
    readonly string all_;

    public ScriptStubsTests()
    {
        var (catalog, values) = StubWriter.LiveCatalog();
        catalog_ = catalog;
        // The list is filled completely here, so the files are on disk before the next line reads
        // them.
        files_ = [.. new StubWriter(catalog, values).Write(dir_)];
        all_ = string.Join("\n", files_.Select(File.ReadAllText));
    }

    public void Dispose() => Directory.Delete(dir_, recursive: true);

    /// <summary>The class blocks of the output: each "---@class" line up to the next one.</summary>
    Dictionary<string, string> Classes()
    {
        var blocks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files_)
        {
            var text = File.ReadAllText(file);
            // With class lines at 15 and 400 in a text of 900 characters, the blocks are 15 to 400
            // and 400 to 900. Text before the first class line belongs to no block, and the last
            // block also takes in whatever follows the class.
            var starts = ClassLine().Matches(text).ToArray();
            for (int i = 0; i < starts.Length; i++)
            {
                int end = i + 1 < starts.Length ? starts[i + 1].Index : text.Length;
                // The indexer overwrites, so a class name that occurs twice keeps its later block.
                blocks[starts[i].Groups[1].Value] = text[starts[i].Index..end];
            }
        }
        return blocks;
    }

    [Fact]
    public void EveryRegisteredTypeMemberAndEnumerationAppears()
    {
        var classes = Classes();
        // An empty or nearly empty catalog would let the loops below pass with little to check;
        // this floor rules that out.
        Assert.True(catalog_.Types.Count > 60, $"only {catalog_.Types.Count} types were registered");
        var missing = new List<string>();
        foreach (var t in catalog_.Types)
        {
            if (!classes.TryGetValue(t.Name, out var block)) { missing.Add("class " + t.Name); continue; }
            // The newline right after the base name makes the match exact, so a longer name with
            // the same beginning does not count.
            if (t.BaseName != null && !block.StartsWith($"---@class {t.Name} : {t.BaseName}\n", StringComparison.Ordinal)) missing.Add("base of " + t.Name);
            foreach (var m in t.Members)
            {
                // Methods are written with a colon and static functions with a dot, as Lua calls
                // them. A constructor is recognised by its return type at the end of a line,
                // whatever its parameters are. Any other kind of member must appear as a field.
                string expected = m.Kind switch
                {
                    CatalogMemberKind.Method => $"function {t.Name}:{m.Name}(",
                    CatalogMemberKind.StaticFunction => $"function {t.Name}.{m.Name}(",
                    CatalogMemberKind.Constructor => $"): {t.Name}\n",
                    _ => $"---@field {m.Name} ",
                };
                if (!block.Contains(expected, StringComparison.Ordinal)) missing.Add($"{t.Name} {m.Kind} {m.Name}");
                // Each further form of a function is an overload.
                if (m.Kind is CatalogMemberKind.Method or CatalogMemberKind.StaticFunction && m.Forms.Count > 1)
                {
                    // Overload lines stand directly above their function, so only the stretch from
                    // the last blank line to the function is counted. Three forms need two
                    // overload lines, because the function line itself is the first form. If the
                    // function is missing, the index of -1 is clamped to 0, the stretch is empty
                    // and the count is 0.
                    int at = block.IndexOf(expected, StringComparison.Ordinal);
                    int from = block.LastIndexOf("\n\n", Math.Max(0, at), StringComparison.Ordinal);
                    int overloads = Regex.Matches(block[Math.Max(0, from)..Math.Max(0, at)], "---@overload").Count;
                    if (overloads != m.Forms.Count - 1) missing.Add($"{t.Name}.{m.Name}: {overloads} overloads for {m.Forms.Count} forms");
                }
            }
        }
        foreach (var e in catalog_.Enums)
        {
            if (!all_.Contains($"---@enum {e.Name}\n{e.Name} = {{\n", StringComparison.Ordinal)) { missing.Add("enum " + e.Name); continue; }
            foreach (var (name, value) in e.Members)
                if (!all_.Contains($"    {name} = {value},\n", StringComparison.Ordinal)) missing.Add($"{e.Name}.{name}");
        }
        // Gaps are collected instead of asserted one by one, so a failure lists them together.
        Assert.Empty(missing);
    }

    /// <summary>
    /// Pairs a type with text that its block must contain; a type may have several rows. A row of
    /// several lines also fixes that those lines follow each other directly. The callback field of
    /// Effect is checked by its beginning and its "(write-only)" ending in two rows, which leaves
    /// its parameters open.
    /// </summary>
    public static TheoryData<string, string> KnownLines => new()
    {
        { "BulletProperty", "---@overload fun(s: number, g: number, r: number, t: number): BulletProperty\n" },
        { "Bullet", "---@class Bullet : Tollmire.Engine.Component\n" },
        { "Bullet", "---@param callback fun(arg1: integer, arg2: Tollmire.Engine.Transform)\nfunction Bullet:Fire(owner, dest, prop, target, callback) end" },
        { "Effect", "---@field eventCallBack fun(" },
        { "Effect", " (write-only)\n" },
        { "Effect", "---@field LOOP_TIME number (static, on the type table, read-only)\n" },
        { "ByteBuffer", "---@field Length integer (read-only)\n" },
        { "GUtility", "---@param s string\n---@return string\nfunction GUtility.Md5Sum(s) end" },
        { "GUtility", "---@param ... any\n---@return any\nfunction GUtility.CompressZip(...) end" },
        { "Tollmire.Engine.Vector3", "---@field z number\n" },
        { "Tollmire.Engine.Vector3", "---@param b any\n---@return any\nfunction Tollmire.Engine.Vector3.Distance(a, b) end" },
    };

    [Theory]
    [MemberData(nameof(KnownLines))]
    public void TypesComeFromTheRegisteredLambdas(string type, string expected)
    {
        Assert.True(Classes().TryGetValue(type, out var block), "no class " + type);
        Assert.Contains(expected, block, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryFileIsMetaAndParsesAsLua()
    {
        Assert.Contains(files_, f => Path.GetFileName(f) == "host.lua");
        Assert.All(files_, f => Assert.StartsWith("---@meta\n", File.ReadAllText(f), StringComparison.Ordinal));
        // Takes the first compiler found, in this order. With none installed, the test ends after
        // the checks above and still passes.
        var luac = new[] { "/usr/bin/luac5.4", "/usr/local/bin/luac5.4", "/usr/bin/luac" }.FirstOrDefault(File.Exists);
        if (luac == null) return; // .ci/run installs it and checks the files as well
        // One file per run: this luac mishandles several files with -p.
        foreach (var f in files_)
        {
            // The -p option only parses and writes no compiled output, so the stub folder stays as
            // it was.
            var start = new ProcessStartInfo(luac) { RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-p");
            start.ArgumentList.Add(f);
            using var p = Process.Start(start)!;
            // The error stream is read to its end before waiting; the other way round, a child
            // blocked on a full pipe would never exit.
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, errors);
        }
    }

    [GeneratedRegex(@"^---@class ([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex ClassLine();
}
