/*
 * Checks the Lua type stubs and the luacheck configuration that StubWriter produces from the live
 * binding registration. xUnit builds the class anew for each test case, so the constructor writes
 * a fresh set of stubs into a temporary folder and keeps the catalog, the file paths and the
 * joined text for the tests to compare. Classes() cuts the written files into one block per class,
 * so that a member is looked for under its own type and not anywhere in the output. Two tests also
 * hand files to luac or luacheck, and end early when the tool is not installed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tollmire.Host.Boot;
using Tollmire.Host.Tests.Resources;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Binding.Catalog;
using Tollmire.ScriptStubs;

namespace Tollmire.Host.Tests.Dev;

/// <summary>The type stubs written from the live registration of both binding lists.</summary>
public sealed partial class ScriptStubsTests : IDisposable
{
    /// <summary>
    /// The prefix gets a unique suffix, so each test case writes and deletes a folder of its own.
    /// </summary>
    readonly string dir_ = Directory.CreateTempSubdirectory("tollmire-stubs-").FullName;
    readonly BindingCatalog catalog_;
    readonly string[] files_;
    /// <summary>
    /// The text of all stub files in one string, for enumerations, which have no class block, and
    /// for checks that something appears nowhere.
    /// </summary>
    readonly string all_;

    public ScriptStubsTests()
    {
        // The expectations come from the same catalog that the writer is given, so a newly
        // registered type or member is covered without editing the tests.
        var (catalog, values) = StubWriter.LiveCatalog();
        catalog_ = catalog;
        // Spread into an array, because the paths are walked again by the next line and by several
        // tests.
        files_ = [.. new StubWriter(catalog, values).Write(dir_)];
        all_ = string.Join("\n", files_.Select(File.ReadAllText));
    }

    /// <summary>
    /// Recursive, since the folder holds the stubs and, after the luacheck test, its configuration
    /// and probe as well.
    /// </summary>
    public void Dispose() => Directory.Delete(dir_, recursive: true);

    /// <summary>The class blocks of the output: each "---@class" line up to the next one.</summary>
    Dictionary<string, string> Classes()
    {
        // Filled through the indexer, so if a class name came twice the later block would replace
        // the earlier one.
        var blocks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files_)
        {
            var text = File.ReadAllText(file);
            var starts = ClassLine().Matches(text).ToArray();
            for (int i = 0; i < starts.Length; i++)
            {
                int end = i + 1 < starts.Length ? starts[i + 1].Index : text.Length;
                blocks[starts[i].Groups[1].Value] = text[starts[i].Index..end];
            }
        }
        return blocks;
    }

    [Fact]
    public void EveryRegisteredTypeMemberAndEnumerationAppears()
    {
        var classes = Classes();
        // Guards the loops below: with an empty or nearly empty catalog they would find nothing
        // missing and the test would pass.
        Assert.True(catalog_.Types.Count > 60, $"only {catalog_.Types.Count} types were registered");
        // Misses are collected instead of asserted one by one, so a single failing run names all
        // of them.
        var missing = new List<string>();
        foreach (var t in catalog_.Types)
        {
            // Without a block there is nothing to search, so the members of a missing class are
            // not reported one by one.
            if (!classes.TryGetValue(t.Name, out var block)) { missing.Add("class " + t.Name); continue; }
            // The newline closes the base name, so a longer name that merely begins with the
            // expected one does not match.
            if (t.BaseName != null && !block.StartsWith($"---@class {t.Name} : {t.BaseName}\n", StringComparison.Ordinal)) missing.Add("base of " + t.Name);
            foreach (var m in t.Members)
            {
                // The character after each name closes it: "Load(" cannot be satisfied by
                // "LoadMulti(", nor a field by a longer one, thanks to the trailing space. A
                // constructor has no function name to look for, so it is recognised by a signature
                // that returns the type itself, as in "fun(...): BulletProperty". Kinds not listed
                // are expected as field lines.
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
                    // When the function is missing this is -1; the clamps below then give an empty
                    // slice with no overloads, and the member is reported for its forms too.
                    int at = block.IndexOf(expected, StringComparison.Ordinal);
                    // A function's annotations stand directly above it, so the last blank line
                    // before it marks where they begin; overloads of the preceding function stay
                    // out of the count.
                    int from = block.LastIndexOf("\n\n", Math.Max(0, at), StringComparison.Ordinal);
                    // Overloads by kind name ("Label", or "Texture" and then its type table) come on top of the forms.
                    var lines = block[Math.Max(0, from)..Math.Max(0, at)].Split('\n');
                    // Kind overloads are left out in two steps. A line with a quoted kind or type
                    // is dropped by KindOverload. The line for the type table has no quotes, so it
                    // is known only by its predecessor: after 'type: "Texture"' the next line,
                    // 'type: Tollmire.Engine.Assets.Texture', is dropped too. An overload with
                    // 'type: any' that follows neither is counted.
                    int overloads = lines.Where((l, i) => l.StartsWith("---@overload", StringComparison.Ordinal) && !KindOverload(l)
                        && !(i > 0 && KindOverload(lines[i - 1]) && lines[i - 1].Contains("type: \"", StringComparison.Ordinal))).Count();
                    // The first form is the function line itself, so three forms call for two
                    // overloads.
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
        Assert.Empty(missing);
    }

    /// <summary>
    /// The opening quote is what counts: it marks a parameter fixed to one literal name, while
    /// ordinary parameters such as "kind: LuaBridgeType" or "type: any" do not match.
    /// </summary>
    static bool KindOverload(string line) => line.Contains("kind: \"", StringComparison.Ordinal) || line.Contains("type: \"", StringComparison.Ordinal);

    /// <summary>
    /// Each row names a class and a text its block must hold. Where a row spans several lines, the
    /// annotations and the function have to follow each other exactly, so an extra or reordered
    /// line between them fails the row.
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
        // Hand-written functions carry the forms their registration declared: several results, a
        // Lua sequence, any further arguments.
        { "GUtility", "---@param name string\n---@param data string\n---@return integer length\n---@return string archive\nfunction GUtility.CompressZip(name, data) end" },
        { "Tollmire.Engine.Transform", "---@param t Tollmire.Engine.Transform\n---@return number x\n---@return number y\n---@return number z\nfunction Tollmire.Engine.Transform.ReadPosition(t) end" },
        { "Tollmire.Engine.Transform", "---@param t Tollmire.Engine.Transform\n---@return number x\n---@return number y\n---@return number z\nfunction Tollmire.Engine.Transform.ReadForward(t) end" },
        { "Tollmire.Engine.Input", "\n---@return number x\n---@return number y\nfunction Tollmire.Engine.Input.ReadMousePosition() end" },
        { "LuaBridgeBase", "---@param kind LuaBridgeType\n---@param target Tollmire.Engine.SceneObject\n---@param entity table\n---@param slots any[][]\n---@return LuaBridgeBase\nfunction LuaBridgeBase.Bind(kind, target, entity, slots) end" },
        { "XRes", "---@param path string\n---@param callback fun(obj: Tollmire.Engine.Assets.Asset)\n---@return Tollmire.Engine.TaskHandle\n---@overload fun(path: string, type: any, callback: fun(obj: Tollmire.Engine.Assets.Asset)): Tollmire.Engine.TaskHandle\n" },
        { "XRes", "---@param paths string[]\n---@param callback fun(obj: Tollmire.Engine.Assets.Asset[])\n---@return Tollmire.Engine.TaskHandle\nfunction XRes.LoadMulti(paths, callback) end" },
        // XRes.Load with a type, by its name or its type table, hands the callback that type.
        { "XRes", "---@overload fun(path: string, type: \"Texture\", callback: fun(obj: Tollmire.Engine.Assets.Texture)): Tollmire.Engine.TaskHandle\n" },
        { "XRes", "---@overload fun(path: string, type: Tollmire.Engine.Assets.Template, callback: fun(obj: Tollmire.Engine.Assets.Template)): Tollmire.Engine.TaskHandle\n" },
        { "XRes", "---@overload fun(path: string, type: MapData, callback: fun(obj: MapData)): Tollmire.Engine.TaskHandle\n" },
        { "System.Text", "---@param format string\n---@param ... any\n---@return string\nfunction System.Text.Format(format, ...) end" },
        { "Tollmire.Tween.Tweens", "---@overload fun(getter: fun(): Tollmire.Engine.Vector3, setter: fun(obj: Tollmire.Engine.Vector3), end_: Tollmire.Engine.Vector3, duration: number): Tollmire.Tween.Tween\n" },
        // A component found or added by kind name has that kind's type, so its members complete.
        { "Tollmire.Engine.SceneObject", "---@overload fun(self: Tollmire.Engine.SceneObject, kind: \"Label\"): Tollmire.Engine.UI.Label\n" },
        { "Tollmire.Engine.SceneObject", "---@overload fun(self: Tollmire.Engine.SceneObject, kind: \"Tollmire.Engine.UI.Label\"): Tollmire.Engine.UI.Label\n" },
        { "Tollmire.Engine.SceneObject", "---@overload fun(self: Tollmire.Engine.SceneObject, kind: \"LuaBridgeApplication\"): LuaBridgeApplication\n" },
        { "Tollmire.Engine.SceneObject", "---@overload fun(self: Tollmire.Engine.SceneObject, kind: \"Camera\", includeInactive: boolean): Tollmire.Engine.Rendering.Camera\n" },
        { "Tollmire.Engine.Component", "---@overload fun(self: Tollmire.Engine.Component, kind: \"Label\"): Tollmire.Engine.UI.Label\n" },
        { "Tollmire.Engine.Transform", "---@overload fun(self: Tollmire.Engine.Transform, kind: \"Button\"): Tollmire.Engine.UI.Button\n" },
        // A text parameter takes the names only; no type table fits it.
        { "Tollmire.Engine.Assets.ResourceFolder", "---@overload fun(name: string, type: \"Texture\"): Tollmire.Engine.Assets.Texture\n" },
        { "Tollmire.Engine.Vector3", "---@field z number\n" },
        { "Tollmire.Engine.Vector3", "---@param b any\n---@return any\nfunction Tollmire.Engine.Vector3.Distance(a, b) end" },
    };

    [Theory]
    [MemberData(nameof(KnownLines))]
    public void TypesComeFromTheRegisteredLambdas(string type, string expected)
    {
        // Asserted first so that a class missing altogether is reported by name.
        Assert.True(Classes().TryGetValue(type, out var block), "no class " + type);
        Assert.Contains(expected, block, StringComparison.Ordinal);
    }

    /// <summary>
    /// "(...) end" is how a function with no named parameters looks. System.Text.Format does take
    /// any further arguments, but names its first one; its line is cut out before the search.
    /// </summary>
    [Fact]
    public void NoHandWrittenFunctionIsLeftUntyped()
    {
        // Every function that scripts reach has its parameters and results written out.
        Assert.DoesNotContain("(...) end", all_.Replace("function System.Text.Format(format, ...) end", ""), StringComparison.Ordinal);
        // The same rule for function-typed parameters and fields: this signature would name
        // neither the arguments nor the result.
        Assert.DoesNotContain("fun(...): any", all_, StringComparison.Ordinal);
    }

    [Fact]
    public void TheHostsGlobalsAreDeclared()
    {
        // Single also fails the test when there is no host.lua, or more than one.
        var host = File.ReadAllText(files_.Single(f => Path.GetFileName(f) == "host.lua"));
        foreach (var name in Game.ScriptGlobals) Assert.Contains($"---@type boolean\n{name} = true\n", host, StringComparison.Ordinal);
        // Pins the list and its order; the loop above alone would pass on an empty list.
        Assert.Equal(["_ANDROID", "_PUBLISH"], Game.ScriptGlobals);
    }

    /// <summary>The repository's .luacheckrc is what the tool writes from the registration today.</summary>
    [Fact]
    public void TheCheckedInLuacheckConfigIsTheRegistrations()
    {
        var (catalog, values) = StubWriter.LiveCatalog();
        // The configuration comes back as text and touches no file, so running this test never
        // updates the checked-in copy.
        string written = new StubWriter(catalog, values).LuacheckConfig();
        string checkedIn = File.ReadAllText(Path.Combine(TempFolders.RepositoryRoot, ".luacheckrc"));
        Assert.True(written == checkedIn, "the .luacheckrc is out of date: dotnet run --project tools/ScriptStubs -- --luacheckrc .luacheckrc");
        // Field by field: a type's statics and its bases', enumeration members, writable static fields.
        Assert.Contains("  XRes = { fields = {\n    Load = { },\n    LoadMulti = { },", written, StringComparison.Ordinal);
        Assert.Contains("  LuaBridgeApplication = { fields = {\n    Bind = { },", written, StringComparison.Ordinal);
        Assert.Contains("    Dragable = { },", written, StringComparison.Ordinal);
        // This entry is what lets the probe of the next test assign UILocalize.textLocalizeFunc_
        // without a warning.
        Assert.Contains("    textLocalizeFunc_ = { read_only = false, other_fields = true },", written, StringComparison.Ordinal);
        Assert.Contains("  _ANDROID = { },\n  _PUBLISH = { },", written, StringComparison.Ordinal);
    }

    /// <summary>luacheck, with the written configuration, finds the faults it is there for and passes the rest.</summary>
    [Fact]
    public void LuacheckWithTheConfigFlagsUnknownHostNamesAndUnusedLocals()
    {
        // Takes the first path that exists. With none, the test returns and counts as passed
        // without having checked anything.
        var luacheck = new[] { "/usr/bin/luacheck", "/usr/local/bin/luacheck" }.FirstOrDefault(File.Exists);
        if (luacheck == null) return; // .ci/run installs it and lints content/ as well
        var (catalog, values) = StubWriter.LiveCatalog();
        // Written under luacheck's default name in the folder it is started in, so it is picked up
        // without a command-line option.
        File.WriteAllText(Path.Combine(dir_, ".luacheckrc"), new StubWriter(catalog, values).LuacheckConfig());
        File.WriteAllText(Path.Combine(dir_, "probe.lua"), """
            local E = Tollmire.Engine
            XRes.Load("ui/greeting", function(asset) E.Log.Info(asset and "yes" or "no") end)
            UILocalize.textLocalizeFunc_ = function(text) return text end
            if _ANDROID and _PUBLISH then E.Log.Info(tostring(LuaBridgeType.Dragable)) end
            function main() end
            local unused = 1
            XRes.Lood("x")
            Tollmire.Engine.SceneObjekt("x")
            GUtility.ServerTime = 5
            """);
        var start = new ProcessStartInfo(luacheck) { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dir_ };
        // Plain, colourless output puts each warning on its own line starting with file and line
        // number, which the count and the StartsWith checks need.
        foreach (var a in new[] { "--no-color", "--formatter", "plain", "probe.lua" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var warnings = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        // The exact count is what proves the first five lines clean. The exit code is not
        // asserted, since luacheck reports warnings through it as well.
        Assert.Equal(4, warnings.Length);
        Assert.Contains(warnings, w => w.StartsWith("probe.lua:6:", StringComparison.Ordinal) && w.Contains("unused variable 'unused'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("probe.lua:7:", StringComparison.Ordinal) && w.Contains("Lood", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("probe.lua:8:", StringComparison.Ordinal) && w.Contains("SceneObjekt", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("probe.lua:9:", StringComparison.Ordinal) && w.Contains("ServerTime", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryFileIsMetaAndParsesAsLua()
    {
        // Also keeps the next check from passing on an empty list, which Assert.All accepts.
        Assert.Contains(files_, f => Path.GetFileName(f) == "host.lua");
        Assert.All(files_, f => Assert.StartsWith("---@meta\n", File.ReadAllText(f), StringComparison.Ordinal));
        var luac = new[] { "/usr/bin/luac5.4", "/usr/local/bin/luac5.4", "/usr/bin/luac" }.FirstOrDefault(File.Exists);
        if (luac == null) return; // .ci/run installs it and checks the files as well
        // One file per run: this luac mishandles several files with -p.
        foreach (var f in files_)
        {
            var start = new ProcessStartInfo(luac) { RedirectStandardError = true, UseShellExecute = false };
            // Parse only: luac checks the syntax and writes no bytecode file.
            start.ArgumentList.Add("-p");
            start.ArgumentList.Add(f);
            using var p = Process.Start(start)!;
            // Drained before the wait, as a full pipe would block the child; the text then serves
            // as the failure message.
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, errors);
        }
    }

    [GeneratedRegex(@"^---@class ([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex ClassLine();
}
