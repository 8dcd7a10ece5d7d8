/*
 * Sends damaged and intact Lua chunks through load, loadfile and require, and checks that
 * precompiled ones are refused by name while text gives a function or a script error. The
 * constructor sets up one LuaServer whose loader hands out the module_ field and defines the
 * global Lua function probe, which the fuzz test calls on the raw Lua stack. BinarySeeds and
 * TextSeeds supply the chunks that Mutate damages. The remaining tests use intact dumps, from
 * within scripts and through the host's own DoString.
 */
using System.Text;
using Tollmire.Engine.Logging;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Tests;

/// <summary>
/// Precompiled chunks are refused wherever code is loaded, since Lua does not check them and a damaged
/// one can take the process down; source text of any shape is only ever a chunk or a script error.
/// </summary>
public sealed class ChunkFuzzTests : IDisposable
{
    /// <summary>
    /// The Lua code in Probe and BinaryWays spells this name out, so a change here has to be made
    /// there too.
    /// </summary>
    const string Module = "fuzzed";

    readonly string data_ = Directory.CreateTempSubdirectory("tollmire-chunks-").FullName;
    readonly LuaServer server_ = new();
    readonly CaptureLogSink log_ = new();
    /// <summary>
    /// Read by the loader at each call, so assigning it changes what the next require receives.
    /// </summary>
    byte[]? module_;

    public ChunkFuzzTests()
    {
        Log.AddSink(log_);
        server_.Folders = new ScriptFolders(() => data_, () => data_, () => data_);
        server_.Loader = (string name, ref string file) => name == Module ? module_ : null;
        // Of the three ways in, only require runs the chunk, and a mutated loop may have far more
        // rounds than its seed; the limit keeps it from holding up the test.
        server_.ScriptTimeout = TimeSpan.FromSeconds(2);
        Assert.True(server_.DoString(Probe, "=probe"));
    }

    public void Dispose()
    {
        Log.RemoveSink(log_);
        server_.Dispose();
        Directory.Delete(data_, recursive: true);
    }

    /// <summary>
    /// probe(chunk, path) → one line per way in: "load", "loadfile" and "require", each followed by "ok"
    /// (a function, or a module that ran), "binary" (refused as precompiled, with the text that names
    /// it) or "error" (a script error of any other kind). Any other outcome is spelt out, so the test
    /// shows it.
    /// </summary>
    const string Probe = """
        local function outcome(how, name, ok, f, err)
          if ok and type(f) == "function" then return how .. " ok" end
          if ok and f == nil then ok, f = false, err end
          if ok then return how .. " gave a " .. type(f) end
          if type(f) ~= "string" then return how .. " raised a " .. type(f) end
          if not f:find("precompiled (binary) chunk", 1, true) then return how .. " error" end
          return f:find(name, 1, true) and how .. " binary" or how .. " binary, unnamed: " .. f
        end
        function probe(chunk, path)
          package.loaded.fuzzed = nil
          local ok, e = pcall(require, "fuzzed")
          return outcome("load", "'fuzzed chunk'", pcall(load, chunk, "=fuzzed chunk")) .. "\n"
            .. outcome("loadfile", path, pcall(loadfile, path)) .. "\n"
            .. (ok and "require ok" or outcome("require", "'fuzzed'", false, e))
        end
        """;

    /// <summary>
    /// Each is valid Lua, and together they cover tables, closures, loops, goto, attributes and
    /// escapes, so that a small edit often still compiles.
    /// </summary>
    static readonly string[] TextSeeds =
    [
        "return 1 + 2 * 3",
        "local t = { 1, 2, 3, x = 'y' } return #t, t.x",
        "local function f(a, b) return a .. b end return f('x', 'y')",
        "local s = 0 for i = 1, 10 do s = s + i end return s",
        "return { a = { b = { c = 'deep' } }, [1] = true, [2.5] = false }",
        "local x <const> = 4 goto skip ::skip:: return x // 3, x % 3, x ^ 2",
        "return ('%d-%s'):format(5, 'five'), #'\\u{48}\\65'",
        "if 1 < 2 then return 'yes' elseif nil then return 'no' else return 'maybe' end",
    ];

    /// <summary>The text seeds compiled and dumped by the state, with and without their debug information.</summary>
    byte[][] BinarySeeds()
    {
        var seeds = new List<byte[]>();
        var L = server_.State;
        foreach (var text in TextSeeds)
            foreach (var strip in new[] { "false", "true" })
            {
                // The second argument of string.dump strips debug information, so the eight texts
                // give sixteen seeds.
                Assert.True(server_.DoString($"dumped = string.dump(load({Quote(text)}), {strip})"));
                PushGlobalTable(L);
                PushString(L, "dumped");
                // Replaces the key on top with its value, leaving table and value on the stack;
                // the settop to -3 below removes both.
                lua_rawget(L, -2);
                seeds.Add(ToBytes(L, -1)!);
                lua_settop(L, -3);
            }
        return [.. seeds];
    }

    /// <summary>
    /// Backslashes go first, or the ones added before quotes would be doubled again. Line breaks
    /// are not escaped, so the text must be a single line.
    /// </summary>
    static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    static byte[] Mutate(Random rng, byte[] seed)
    {
        // Works on a copy, since the seeds are used again for later chunks.
        var b = new List<byte>(seed);
        int edits = rng.Next(1, 5);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            // The edits flip a bit, overwrite a byte, insert up to 8 random bytes, remove up to 8,
            // cut off the rest, or repeat up to 16 bytes in place. The Math.Min calls keep ranges
            // within the list, and a cut at position 0 leaves an empty chunk, which ends the loop.
            switch (rng.Next(6))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b[at] = (byte)rng.Next(256); break;
                case 2: b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 9)).Select(_ => (byte)rng.Next(256))); break;
                case 3: b.RemoveRange(at, Math.Min(rng.Next(1, 9), b.Count - at)); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                default: b.InsertRange(at, b.GetRange(at, Math.Min(rng.Next(1, 17), b.Count - at))); break;
            }
        }
        return [.. b];
    }

    [Fact]
    public void TenThousandMutatedBinaryAndTextChunksAreEachAChunkOrAScriptErrorThroughLoadLoadfileAndTheModuleLoader()
    {
        var binary = BinarySeeds();
        var text = TextSeeds.Select(Encoding.UTF8.GetBytes).ToArray();
        var rng = new Random(24);
        var path = Path.Combine(data_, "fuzzed.lua");
        var L = server_.State;
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 10_000; i++)
        {
            var seeds = i % 2 == 0 ? binary : text;
            var chunk = Mutate(rng, seeds[rng.Next(seeds.Length)]);
            File.WriteAllBytes(path, chunk);
            // The same bytes now wait in the file for loadfile and in the field for require. The
            // probe clears package.loaded first, since require would otherwise return the module
            // from an earlier round.
            module_ = chunk;
            PushGlobalTable(L);
            PushString(L, "probe");
            lua_rawget(L, -2);
            PushBytes(L, chunk);
            PushString(L, path);
            // Two arguments, one result: the function was pushed first, then chunk and path. If
            // the call fails, the logged lines become the message.
            Assert.True(server_.Binder.ProtectedCall(L, 2, 1), string.Join("\n", log_.Lines.Select(l => l.Message)));
            var lines = Native.LuaApi.ToString(L, -1)!.Split('\n');
            // Also drops the global table pushed above, which would otherwise pile up over 10,000
            // rounds.
            lua_settop(L, 0);
            // Judged by the mutated chunk and not by its seed: an edit to the first byte can turn
            // a binary seed into text, and an empty chunk counts as text.
            bool isBinary = chunk.Length > 0 && chunk[0] == BinaryChunkSignature;
            foreach (var line in lines)
            {
                // Everything after the first space, so "load binary" gives "binary", while "load
                // binary, unnamed: ..." gives a longer text and fails.
                var kind = line[(line.IndexOf(' ') + 1)..];
                Assert.True(isBinary ? kind == "binary" : kind is "ok" or "error", $"chunk {i} ({(isBinary ? "binary" : "text")}): {line}");
                seen[line] = seen.GetValueOrDefault(line) + 1;
            }
        }
        // The fuzz reaches every outcome it should: refused chunks, compiled ones, and errors.
        foreach (var line in new[] { "load binary", "loadfile binary", "require binary", "load ok", "load error", "loadfile ok", "require ok", "require error" })
            Assert.True(seen.GetValueOrDefault(line) > 100, $"{line}: {seen.GetValueOrDefault(line)}");
    }

    /// <summary>(how a precompiled chunk arrives, the error that names it).</summary>
    public static TheoryData<string, string> BinaryWays => new()
    {
        { "local f, e = load(DUMPED, '=saved'); assert(not f); error(e, 0)", "load: chunk 'saved' is a precompiled (binary) chunk; scripts load source text only" },
        { "local f, e = load(DUMPED, 'named', 'b'); assert(not f); error(e, 0)", "load: chunk 'named' is a precompiled (binary) chunk" },
        { "local done; local f, e = load(function() if done then return nil end done = true return DUMPED end, '@reader.lua', 'bt'); assert(not f); error(e, 0)", "load: chunk 'reader.lua' is a precompiled (binary) chunk" },
        { "local f, e = loadfile(PATH); assert(not f); error(e, 0)", "loadfile: '" },
        { "dofile(PATH)", "dumped.luac' is a precompiled (binary) chunk" },
        { "require('fuzzed')", "error loading module 'fuzzed' from file 'fuzzed':\n\tit is a precompiled (binary) chunk; modules must be source text" },
    };

    [Theory]
    [MemberData(nameof(BinaryWays))]
    public void APrecompiledChunkIsRefusedWithAnErrorThatNamesIt(string code, string expected)
    {
        var path = Path.Combine(data_, "dumped.luac");
        Assert.True(server_.DoString("DUMPED = string.dump(function() return 'ran' end)"));
        server_.SetGlobal("PATH", path);
        // Written by Lua itself, so the bytes never pass through a .NET string; the "b" stops
        // line-end translation on Windows.
        Assert.True(server_.DoString("local f = io.open(PATH, 'wb'); f:write(DUMPED); f:close()"));
        module_ = File.ReadAllBytes(path);
        // If the code raises nothing, refused becomes false, which is null as a string below and
        // fails with "it loaded".
        Assert.True(server_.DoString($"local ok, e = pcall(function() {code} end); refused = not ok and e"));
        var refused = server_.GetGlobal("refused") as string;
        Assert.True(refused?.Contains(expected, StringComparison.Ordinal) == true, refused ?? "it loaded");
    }

    [Fact]
    public void TheHostsOwnLoadingTakesSourceTextOnly()
    {
        Assert.True(server_.DoString("DUMPED = string.dump(function() ran = true end)"));
        // Lua tells binary from text by the first byte, so that is what has to survive the
        // conversion to a .NET string.
        var dumped = (string)server_.GetGlobal("DUMPED")!;
        // Drops earlier lines, so the error found below comes from this DoString.
        log_.Clear();
        Assert.False(server_.DoString(dumped, "=dumped"));
        Assert.Contains(log_.Messages(LogLevel.Error), m => m.Contains("attempt to load a binary chunk", StringComparison.Ordinal));
        // The dumped function would set this global, so null shows that it never ran.
        Assert.Null(server_.GetGlobal("ran"));
    }
}
