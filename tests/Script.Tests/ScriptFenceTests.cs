/*
 * Builds a small tree of folders, files and symbolic links in a temporary directory, points a
 * server's script folders at it, and runs short Lua snippets against the standard library that
 * scripts get. Cases pairs each snippet with the error text it must give, or null, and Run
 * executes one and returns its error. The docs test ties together the table in docs/content.md,
 * the names in a full Lua state and the snippets, so a change to one can require changes in the
 * others. xUnit builds a new instance for each row, so files that one snippet moves or deletes are
 * back for the next.
 */
using System.Text.RegularExpressions;
using Tollmire.Engine.Logging;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Tests;

/// <summary>
/// The standard library as scripts get it (docs/content.md's table): each function, allowed, refused or
/// limited, with paths inside and outside the three folders, "..", symbolic links and absolute paths.
/// The folders: DATA (read, write), PKG and RES (read), and OUT beside them, which scripts never reach.
/// In DATA, links lead out (to OUT, a directory and a file), in (to DATA/sub) and to PKG.
/// </summary>
public sealed partial class ScriptFenceTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each test instance, so tests neither see each other's files nor need
    /// file names of their own.
    /// </summary>
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-fence-").FullName;
    readonly LuaServer server_ = new();
    readonly CaptureLogSink log_ = new();

    string Dir(string name) => Path.Combine(root_, name);

    public ScriptFenceTests()
    {
        Log.AddSink(log_);
        foreach (var d in new[] { "data/sub", "package", "resources", "outside" }) Directory.CreateDirectory(Dir(d));
        File.WriteAllText(Dir("data/save.txt"), "saved");
        File.WriteAllText(Dir("data/code.lua"), "return 'data code'");
        File.WriteAllText(Dir("package/pkg.txt"), "packaged");
        File.WriteAllText(Dir("resources/res.lua"), "return 'resource code'");
        File.WriteAllText(Dir("outside/secret.txt"), "secret");
        File.WriteAllText(Dir("outside/code.lua"), "return 'outside code'");
        // link_out and link_out_file sit inside DATA but end in OUT, so a check of the written
        // path alone would let them through. link_in ends inside DATA, and link_pkg makes a name
        // under the writable folder lead to a read-only one.
        Directory.CreateSymbolicLink(Dir("data/link_out"), Dir("outside"));
        File.CreateSymbolicLink(Dir("data/link_out_file"), Dir("outside/secret.txt"));
        Directory.CreateSymbolicLink(Dir("data/link_in"), Dir("data/sub"));
        Directory.CreateSymbolicLink(Dir("data/link_pkg"), Dir("package"));
        // These two links point at each other, so following them never reaches a file and io.open
        // must give up with 'cannot be resolved'. A link's target need not exist when the link is
        // made, which is why loop_a can come first.
        File.CreateSymbolicLink(Dir("data/loop_a"), Dir("data/loop_b"));
        File.CreateSymbolicLink(Dir("data/loop_b"), Dir("data/loop_a"));
        server_.Folders = new ScriptFolders(() => Dir("data"), () => Dir("package"), () => Dir("resources"));
        // Snippets build their paths from these globals. The paths are pasted into Lua string
        // literals as they are, so they must hold no quote or backslash. The preload entry gives
        // require a module that needs no file search.
        Assert.True(server_.DoString($"""
            ROOT, DATA, PKG, RES, OUT = "{root_}", "{Dir("data")}", "{Dir("package")}", "{Dir("resources")}", "{Dir("outside")}"
            package.preload.preloaded = function() return 'preloaded' end
            """));
    }

    public void Dispose()
    {
        Log.RemoveSink(log_);
        // Disposed before the tree is deleted, since snippets can leave files open in it:
        // io.open(name):read('a') closes nothing.
        server_.Dispose();
        Directory.Delete(root_, recursive: true);
    }

    /// <summary>(what a script does, the error it gets; null: it runs and its asserts hold).</summary>
    public static TheoryData<string, string?> Cases => new()
    {
        // io.open: read anywhere in the three folders, write in the data folder only.
        { "assert(io.open('save.txt')):close()", null },
        { "local f = assert(io.open(DATA .. '/new.txt', 'w')); f:write('x'); f:close(); assert(io.open(DATA .. '/new.txt'):read('a') == 'x')", null },
        { "assert(io.open(PKG .. '/pkg.txt', 'rb')):close()", null },
        { "assert(io.open(RES .. '/res.lua')):close()", null },
        { "assert(io.open(DATA .. '/sub/../save.txt')):close()", null },
        { "assert(io.open(DATA .. '/link_in/../save.txt')):close()", null },
        { "assert(io.open(DATA .. '/link_out/../data/save.txt', 'a')):close()", null },
        { "assert(io.open(PKG .. '/../data/save.txt', 'w')):close()", null },
        { "assert(io.open(DATA .. '/missing.txt') == nil)", null },
        { "io.open(PKG .. '/pkg.txt', 'w')", "is in a read-only folder" },
        { "io.open(PKG .. '/pkg.txt', 'r+')", "is in a read-only folder" },
        { "io.open(RES .. '/new.txt', 'a')", "is in a read-only folder" },
        { "io.open(DATA .. '/link_pkg/pkg.txt', 'w')", "link_pkg/pkg.txt' (which is '" },
        { "io.open(OUT .. '/secret.txt')", "/outside/secret.txt' is outside the game's folders" },
        { "io.open('/etc/passwd')", "io.open: '/etc/passwd' is outside the game's folders" },
        { "io.open('../outside/secret.txt')", "'../outside/secret.txt' (which is '" },
        { "io.open(DATA .. '/../outside/secret.txt')", "is outside the game's folders" },
        { "io.open(DATA .. '/link_out/secret.txt')", "is outside the game's folders" },
        { "io.open(DATA .. '/link_out_file')", "is outside the game's folders" },
        { "io.open(DATA .. '/loop_a')", "cannot be resolved" },
        { "io.open('save\\0.txt')", "is not a file name" },
        { "io.open('save.txt', 'rw')", "bad argument #2 to 'io.open' (invalid mode)" },
        { "io.open({})", "bad argument #1 to 'io.open' (string expected, got table)" },
        // io.lines, io.input, io.output: names as io.open's, open files as in Lua.
        { "for l in io.lines(DATA .. '/save.txt') do assert(l == 'saved') end", null },
        { "for l in io.lines(PKG .. '/pkg.txt') do assert(l == 'packaged') end", null },
        { "io.lines(OUT .. '/secret.txt')", "io.lines: '" },
        { "io.lines(DATA .. '/missing.txt')", "missing.txt: No such file" },
        { "for l in io.lines() do error('the standard input reached a script') end", null },
        { "assert(io.read() == nil)", null },
        { "io.input(RES .. '/res.lua'); assert(io.read('l') == \"return 'resource code'\"); io.input():close()", null },
        { "io.input(DATA .. '/link_out_file')", "is outside the game's folders" },
        { "local f = assert(io.open('save.txt')); io.input(f); assert(io.read('a') == 'saved'); f:close()", null },
        { "io.output(DATA .. '/out.txt'); io.write('w'); io.close(); io.output(io.stdout); assert(io.open(DATA .. '/out.txt'):read('a') == 'w')", null },
        { "io.output(PKG .. '/out.txt')", "io.output: '" },
        { "assert(io.type(io.stdout) == 'file' and io.stderr and io.stdin == nil)", null },
        { "io.flush()", null },
        { "io.popen('ls')", "io.popen is not available to scripts" },
        { "io.tmpfile()", "io.tmpfile is not available to scripts" },
        // os: files of the data folder only; no processes, no environment.
        { "local f = io.open(DATA .. '/gone.txt', 'w'); f:close(); assert(os.remove(DATA .. '/gone.txt')); assert(io.open(DATA .. '/gone.txt') == nil)", null },
        { "os.remove(PKG .. '/pkg.txt')", "os.remove: '" },
        { "os.remove(OUT .. '/secret.txt')", "is outside the game's folders" },
        { "os.remove(DATA .. '/link_out/secret.txt')", "is outside the game's folders" },
        { "assert(os.rename('save.txt', 'sub/moved.txt')); assert(io.open(DATA .. '/sub/moved.txt'))", null },
        { "os.rename('save.txt', OUT .. '/taken.txt')", "is outside the game's folders" },
        { "os.rename(OUT .. '/secret.txt', 'mine.txt')", "is outside the game's folders" },
        { "os.rename(RES .. '/res.lua', 'mine.lua')", "is in a read-only folder" },
        { "local n = os.tmpname(); assert(n:sub(1, #DATA + 5) == DATA .. '/tmp/', n); assert(io.open(n, 'w')):close()", null },
        { "os.execute('true')", "os.execute is not available to scripts" },
        { "os.execute()", "os.execute is not available to scripts" },
        { "os.getenv('HOME')", "os.getenv is not available to scripts" },
        { "assert(type(os.setlocale()) == 'string' and os.setlocale(nil, 'numeric'))", null },
        { "os.setlocale('C')", "os.setlocale: scripts may read the locale but not change it" },
        { "os.exit(true); stillRunning = true; assert(stillRunning)", null },
        { "os.exit('now')", "bad argument #1 to 'exit' (integer or boolean expected, got string)" },
        { "assert(os.clock() >= 0 and os.time() > 0 and os.date('%Y') and os.difftime(2, 1) == 1)", null },
        // Chunks: source text only, files from the folders.
        { "assert(loadfile(DATA .. '/code.lua')() == 'data code')", null },
        { "assert(loadfile('code.lua', 'b', {})() == 'data code')", null },
        { "assert(dofile(RES .. '/res.lua') == 'resource code')", null },
        { "loadfile(OUT .. '/code.lua')", "loadfile: '" },
        { "dofile(DATA .. '/link_out/code.lua')", "is outside the game's folders" },
        { "loadfile()", "loadfile: the standard input is not available to scripts" },
        { "dofile()", "dofile: the standard input is not available to scripts" },
        { "assert(load('return 1 + 1')() == 2)", null },
        { "local f, e = load(string.dump(function() return 1 end), 'dumped', 'b'); assert(f == nil); error(e)", "load: chunk 'dumped' is a precompiled (binary) chunk; scripts load source text only" },
        { "assert(load('return x', 'env', 't', { x = 5 })() == 5)", null },
        { "assert(require('preloaded') == 'preloaded')", null },
        { "package.loadlib('liblua54.so', 'luaopen_os')", "package.loadlib is not available to scripts" },
        { "package.searchpath('x', './?.lua')", "package.searchpath is not available to scripts" },
        { "assert(#package.searchers == 2 and package.loaded.debug == debug and package.config)", null },
        // debug: traceback and getinfo only.
        { "assert(debug.traceback('x'):find('stack traceback') and debug.getinfo(1, 'S').what == 'Lua')", null },
        { "debug.getupvalue(io.open, 1)", "debug.getupvalue is not available to scripts" },
        { "debug.sethook(function() end, 'l')", "debug.sethook is not available to scripts" },
        { "debug.getregistry()", "debug.getregistry is not available to scripts" },
        { "debug.setmetatable(1, {})", "debug.setmetatable is not available to scripts" },
        // Coroutines run as in Lua.
        { "local co = coroutine.create(function(a) local b = coroutine.yield(a + 1); return b * 2 end); local ok, x = coroutine.resume(co, 1); assert(ok and x == 2); local ok2, y = coroutine.resume(co, 5); assert(ok2 and y == 10 and coroutine.status(co) == 'dead'); assert(not coroutine.resume(co))", null },
        { "local gen = coroutine.wrap(function() coroutine.yield(1); coroutine.yield(2) end); assert(gen() == 1 and gen() == 2)", null },
        { "coroutine.wrap(function() error('inside') end)()", ": inside" },
        { "local co = coroutine.create(function() local t <close> = setmetatable({}, { __close = function() closed = true end }); coroutine.yield() end); coroutine.resume(co); assert(coroutine.close(co) and closed)", null },
        { "coroutine.close(coroutine.running())", "cannot close a running coroutine" },
        { "coroutine.resume(42)", "bad argument #1 to 'resume' (coroutine expected, got number)" },
        { "local function nest(n) if n == 0 then return 0 end return coroutine.wrap(nest)(n - 1) + 1 end; assert(nest(100) == 100); nest(1000)", "stack overflow" },
        { "local function nest(n) if n == 0 then return 0 end local ok, r = coroutine.resume(coroutine.create(nest), n - 1); assert(ok, r); return r + 1 end; nest(1000)", "stack overflow" },
        { "local ok, e = coroutine.resume(coroutine.running()); assert(not ok and e:find('non%-suspended'), e)", null },
        { "assert(string.dump(function() end):byte(1) == 27 and select('#', pcall(error)) == 2)", null },
    };

    /// <summary>
    /// Relative names start at DATA, so 'save.txt' opens and '../outside/secret.txt' is refused.
    /// Links are followed before '..' is applied: DATA/link_out/../data/save.txt goes to OUT, up to
    /// the root and back down into DATA, so it is allowed, while collapsing the text first would
    /// give DATA/data/save.txt, whose folder does not exist. Nested coroutines must work 100 deep
    /// and end in a stack overflow error at 1000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AScriptGetsWhatTheTableSays(string code, string? error)
    {
        var result = Run(code);
        // The expected text is a fragment of the error, compared by exact characters, because
        // messages can also carry positions and temporary paths. A null expectation demands a run
        // without error, and that includes the asserts inside the snippet.
        if (error == null) Assert.True(result == null, $"{code}\n→ {result}");
        else Assert.True(result != null && result.Contains(error, StringComparison.Ordinal), $"{code}\n→ {result ?? "no error"}\nexpected: {error}");
    }

    /// <summary>Runs code as a script; its error, or null when it ran.</summary>
    string? Run(string code)
    {
        var L = server_.State;
        // Restored after the call, so nothing a chunk leaves on the stack builds up between runs;
        // the docs test calls this method many times on one state.
        int top = lua_gettop(L);
        // On success 'not ok and ... or false' gives false; on failure it gives the error as a
        // string. Either way fenceError is written, so a result of an earlier run cannot be taken
        // for this one. The '=' makes Lua show the chunk name as plain 'case'. The snippet shares
        // its line with the closing 'end', so a '--' comment in it would hide the rest.
        Assert.True(server_.DoString($"local ok, e = pcall(function() {code} end); fenceError = not ok and tostring(e) or false", "=case"));
        lua_settop(L, top);
        // The false stored on success is not a string, so the cast yields null.
        return server_.GetGlobal("fenceError") as string;
    }

    [Fact]
    public void TheDocsTableNamesEveryFunctionOfTheStandardLibraryAndEachIsWhatItSays()
    {
        var rows = DocsRows();
        // One row may list several functions, so the rows are flattened to one pair per name.
        var named = rows.SelectMany(r => r.Names.Select(n => (Name: n, r.Verdict))).ToList();
        // A name listed twice could carry two different verdicts, so the count must stay the same
        // after Distinct.
        Assert.Equal(named.Count, named.Select(n => n.Name).Distinct().Count());
        // Every name of the standard library, from a state that has it all.
        var library = StandardLibraryNames();
        // Together the two differences require equal sets: the first finds library names that the
        // docs lack, the second finds names in the docs that Lua does not have.
        Assert.Empty(library.Except(named.Select(n => n.Name)));
        Assert.Empty(named.Select(n => n.Name).Except(library));
        var cases = Cases.Select(c => (string)c[0]).ToArray();
        foreach (var (name, verdict) in named)
        {
            switch (verdict)
            {
                case "refused":
                    // No arguments are passed, so a function that is present must refuse by its
                    // own name before it checks any.
                    var error = Run($"local f = {name}; assert(f ~= nil, 'absent'); f()");
                    Assert.True(error?.EndsWith(": absent", StringComparison.Ordinal) == true || error?.Contains(name + " is not available to scripts", StringComparison.Ordinal) == true, $"{name}: {error}");
                    break;
                case "allowed":
                    // The library's own value, or one the fence puts in its place that a case runs as Lua's would.
                    Assert.Null(Run($"assert({name} ~= nil)"));
                    // A plain value such as a number passes, and so does a function that reports
                    // 'C'. A non-null result means that neither held, and then some snippet in
                    // Cases has to call the function.
                    if (Run($"assert(type({name}) ~= 'function' or debug.getinfo({name}, 'S').what == 'C')") != null)
                        Assert.Contains(cases, c => c.Contains(name + "(", StringComparison.Ordinal));
                    break;
                case "limited":
                    // The search is by text: for io.open, some snippet must contain 'io.open('. A
                    // snippet that reaches the function under another spelling does not count.
                    Assert.Contains(cases, c => c.Contains(name + "(", StringComparison.Ordinal));
                    break;
                default:
                    // A misspelt verdict in the docs fails here instead of passing unchecked.
                    Assert.Fail($"{name}: unknown verdict '{verdict}'");
                    break;
            }
        }
    }

    /// <summary>
    /// No argument, true and 0 all give exit code 0. False and 7 both give ScriptFailureExitCode,
    /// so the script's own number is not passed on.
    /// </summary>
    [Theory]
    [InlineData("os.exit()", 0)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit(0)", 0)]
    [InlineData("os.exit(false)", LuaServer.ScriptFailureExitCode)]
    [InlineData("os.exit(7, true)", LuaServer.ScriptFailureExitCode)]
    public void OsExitAsksTheGameToQuitAtTheEndOfTheFrameWithADocumentedCode(string call, int code)
    {
        var world = new Engine.World();
        int quits = 0;
        // Attached before the script runs, so a quit raised during the call is counted.
        world.QuitRequested += () => quits++;
        Assert.Null(Run(call + "; after = true"));
        // One comparison covers three facts: quit was requested exactly once, the world holds the
        // mapped code, and the script went on past os.exit to set 'after'.
        Assert.Equal((1, code, true), (quits, world.ExitCode, server_.GetGlobal("after")));
    }

    static List<(string[] Names, string Verdict)> DocsRows()
    {
        var docs = File.ReadAllLines(Path.Combine(RepositoryRoot(), "docs", "content.md"));
        // The heading must match to the letter. FindIndex gives -1 when it is absent or reworded,
        // and the assert turns that into a clear message.
        int start = Array.FindIndex(docs, l => l == "## What scripts get of Lua's standard library");
        Assert.True(start >= 0, "docs/content.md has no table of the standard library");
        var rows = new List<(string[], string)>();
        // From the heading, moves on to the row that starts with '| Functions', drops that row and
        // the separator under it, and reads until the first line that does not start with '|'.
        foreach (var line in docs.Skip(start).SkipWhile(l => !l.StartsWith("| Functions", StringComparison.Ordinal)).Skip(2).TakeWhile(l => l.StartsWith('|')))
        {
            // The leading '|' makes cells[0] empty, so the names are in cells[1] and the verdict
            // in cells[2]. A row that names two functions as limited becomes an array of two names
            // with one verdict.
            var cells = line.Split('|');
            rows.Add((Name().Matches(cells[1]).Select(m => m.Groups[1].Value).ToArray(), cells[2].Trim()));
        }
        return rows;
    }

    static string[] StandardLibraryNames()
    {
        // A separate state with the standard libraries open, so names that the server under test
        // removes or replaces are still listed.
        using var full = new KeraLua.Lua(openLibs: true);
        // DoString returns true on failure here, hence Assert.False. Members of a library table
        // are listed like 'io.open', while globals that are not tables, and _G itself, keep their
        // bare name. Only one level is opened, so package.loaded counts as one name and its
        // contents are not listed.
        Assert.False(full.DoString("""
            local names = {}
            for k, v in pairs(_G) do
              if type(v) == "table" and k ~= "_G" then
                for n in pairs(v) do if type(n) == "string" then names[#names + 1] = k .. "." .. n end end
              else
                names[#names + 1] = k
              end
            end
            table.sort(names)
            return table.concat(names, " ")
            """));
        // The script returns one string, and the names hold no spaces, so the joined text splits
        // back exactly.
        return full.ToString(-1).Split(' ');
    }

    /// <summary>
    /// Only text between backticks made up of letters, digits, '_' and '.' counts, so a span with
    /// brackets or spaces in it is ignored. Group 1 leaves out the backticks.
    /// </summary>
    [GeneratedRegex("`([A-Za-z_.0-9]+)`")]
    private static partial Regex Name();

    static string RepositoryRoot()
    {
        // Starts at the folder of the test binaries and climbs until one holds Tollmire.slnx.
        // Above the topmost folder Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
