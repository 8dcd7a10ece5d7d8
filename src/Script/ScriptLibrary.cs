using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script;

/// <summary>
/// Lua's standard library as scripts get it: nothing that starts a process, loads native code or a
/// precompiled chunk, reads the environment or the standard input, or reaches a file outside the game's
/// folders (<see cref="ScriptFolders"/>); os.exit asks the game to quit; coroutines are resumed where the
/// watchdog sees them. docs/content.md has the table of every function. The full library stays with the
/// host: <see cref="LuaServer.DoHostString"/> hands it to the host's own chunks.
/// </summary>
internal static class ScriptLibrary
{
    /// <summary>The player's exit code after a script quit the game with a failure status (os.exit(false), os.exit(n) for n ≠ 0).</summary>
    public const int ScriptFailureExitCode = 5;

    /// <summary>The folder of the data folder where os.tmpname makes its files.</summary>
    public const string TempFolderName = "tmp";

    /// <summary>Installs the fenced library over the full one; returns the registry reference of the full debug library.</summary>
    internal static int Install(LuaServer server)
    {
        var b = server.Binder;
        var L = b.State;
        int top = lua_gettop(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(Source), "=library") != Ok)
            throw new InvalidOperationException("library chunk failed: " + Native.LuaApi.ToString(L, -1));
        lua_createtable(L, 0, 6);
        Set(b, L, "resolve", l => Resolve(server.Folders, l));
        Set(b, L, "exit", Exit);
        Set(b, L, "tmpname", l => TempName(server.Folders, l));
        Set(b, L, "resume", b.Watchdog.Resume);
        Set(b, L, "close", b.Watchdog.Close);
        PushString(L, "null");
        PushString(L, OperatingSystem.IsWindows() ? "NUL" : "/dev/null");
        lua_rawset(L, -3);
        if (lua_pcall(L, 1, 1, 0) != Ok) throw new InvalidOperationException("library chunk failed: " + Native.LuaApi.ToString(L, -1));
        int debugRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return debugRef;
    }

    static void Set(LuaBinder b, nint L, string name, LuaHandler handler)
    {
        PushString(L, name);
        b.PushHandler(handler, name);
        lua_rawset(L, -3);
    }

    /// <summary>(function name, path, write) → the resolved path, or nil and the reason it is refused.</summary>
    static int Resolve(ScriptFolders folders, nint L)
    {
        string function = Native.LuaApi.ToString(L, 1) ?? "?";
        string path = Native.LuaApi.ToString(L, 2) ?? "";
        var real = folders.Resolve(function, path, lua_toboolean(L, 3) != 0, out var refusal);
        if (real != null)
        {
            PushString(L, real);
            return 1;
        }
        lua_pushnil(L);
        PushString(L, refusal);
        return 2;
    }

    /// <summary>os.exit([code]): the game quits at the end of the frame, as when its window is closed; the script goes on to the end of its call.</summary>
    static int Exit(nint L)
    {
        int t = lua_type(L, 1);
        bool success = t switch
        {
            TNone or TNil => true,
            TBoolean => lua_toboolean(L, 1) != 0,
            TNumber when lua_isinteger(L, 1) != 0 => lua_tointeger(L, 1) == 0,
            _ => throw Arg.Mismatch(L, 1, "integer or boolean"),
        };
        int code = success ? 0 : ScriptFailureExitCode;
        Log.Info("os.exit: the game quits at the end of this frame (exit code {0})", code);
        World.Current.RequestQuit(code);
        return 0;
    }

    /// <summary>os.tmpname(): the name of a new, empty file in the data folder's "tmp" folder.</summary>
    static int TempName(ScriptFolders folders, nint L)
    {
        var folder = Path.Join(ScriptFolders.RealPath(Path.GetFullPath(folders.Data)), TempFolderName);
        try
        {
            Directory.CreateDirectory(folder);
            for (int attempt = 0; attempt < 16; attempt++)
            {
                var path = Path.Join(folder, "lua_" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)).ToLowerInvariant());
                try
                {
                    using (new FileStream(path, FileMode.CreateNew, FileAccess.Write)) { }
                    PushString(L, path);
                    return 1;
                }
                catch (IOException) when (File.Exists(path)) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"os.tmpname: unable to make a file in {folder} ({e.Message})");
        }
        throw new ScriptException($"os.tmpname: unable to make a file in {folder}");
    }

    /// <summary>
    /// Replaces the functions of the standard library that scripts may not have as they are. Every helper
    /// it uses is taken as a local first: scripts can change the global tables and the string methods,
    /// not what this chunk already holds. Returns the full debug library, for the host.
    /// </summary>
    const string Source = """
        local H = ...
        local type, select, error, tostring, ipairs = type, select, error, tostring, ipairs
        local find, match, sub = string.find, string.match, string.sub
        local rawload, rawloadfile = load, loadfile
        local open, lines, input, output, close = io.open, io.lines, io.input, io.output, io.close
        local remove, rename, setlocale = os.remove, os.rename, os.setlocale
        local create, status = coroutine.create, coroutine.status
        local resolve, resume, closeThread = H.resolve, H.resume, H.close
        local fullDebug = debug

        local function refuse(name, why)
          return function() error(name .. " is not available to scripts: " .. why, 2) end
        end

        -- The real path of a file a script names, or an error that names it, raised at the script's line
        -- (level: that of the script as seen from here; 3 when the caller of path was called by the script).
        local function path(fname, n, name, write, level)
          level = level or 3
          local t = type(name)
          if t == "number" then name = tostring(name)
          elseif t ~= "string" then error("bad argument #" .. n .. " to '" .. fname .. "' (string expected, got " .. t .. ")", level) end
          local real, why = resolve(fname, name, write)
          if not real then error(why, level) end
          return real
        end

        local function mode(m)
          if m == nil then return "r" end
          if type(m) == "number" then m = tostring(m) end
          if type(m) ~= "string" or not match(m, "^[rwa]%+?b*$") then error("bad argument #2 to 'io.open' (invalid mode)", 3) end
          return m
        end

        local function opened(real, m)
          local f, err = open(real, m)
          if not f then error(err, 3) end
          return f
        end

        function io.open(name, m)
          m = mode(m)
          return open(path("io.open", 1, name, find(m, "[wa+]") ~= nil), m)
        end

        function io.lines(name, ...)
          if name == nil then return lines(nil, ...) end
          local real = path("io.lines", 1, name, false)
          close(opened(real, "r"))
          return lines(real, ...)
        end

        function io.input(file)
          local t = type(file)
          if t == "string" or t == "number" then return input(opened(path("io.input", 1, file, false), "r")) end
          return input(file)
        end

        function io.output(file)
          local t = type(file)
          if t == "string" or t == "number" then return output(opened(path("io.output", 1, file, true), "w")) end
          return output(file)
        end

        io.popen = refuse("io.popen", "scripts cannot start processes")
        io.tmpfile = refuse("io.tmpfile", "use os.tmpname, which makes its file in the data folder")
        -- Reading the standard input would stop the game until someone types; scripts read an empty input.
        if pcall(input, H.null) then io.stdin = nil end

        local binary = "attempt to load a binary chunk"
        local function textOnly(what, f, err)
          if f == nil and type(err) == "string" and find(err, binary, 1, true) then
            return nil, what .. " is a precompiled (binary) chunk; scripts load source text only"
          end
          return f, err
        end

        local function chunkName(name)
          if type(name) ~= "string" then return tostring(name) end
          local c = sub(name, 1, 1)
          if c == "=" or c == "@" then return sub(name, 2) end
          return name
        end

        function load(chunk, name, m, ...)
          local t = type(chunk)
          if t ~= "string" and t ~= "function" then error("bad argument #1 to 'load' (string expected, got " .. t .. ")", 2) end
          local f, err
          if select("#", ...) > 0 then f, err = rawload(chunk, name, "t", ...) else f, err = rawload(chunk, name, "t") end
          return textOnly(name == nil and "load: the chunk" or "load: chunk '" .. chunkName(name) .. "'", f, err)
        end

        -- level: as for path.
        local function loadFile(fname, level, name, ...)
          if name == nil then error(fname .. ": the standard input is not available to scripts", level) end
          local real = path(fname, 1, name, false, level + 1)
          local f, err
          if select("#", ...) > 0 then f, err = rawloadfile(real, "t", ...) else f, err = rawloadfile(real, "t") end
          return textOnly(fname .. ": '" .. tostring(name) .. "'", f, err)
        end

        function loadfile(name, m, ...) return loadFile("loadfile", 2, name, ...) end

        function dofile(name)
          local f, err = loadFile("dofile", 3, name)
          if not f then error(err, 2) end
          return f()
        end

        os.execute = refuse("os.execute", "scripts cannot start processes")
        os.getenv = refuse("os.getenv", "scripts get no environment")
        os.exit = H.exit
        os.tmpname = H.tmpname
        function os.remove(name) return remove(path("os.remove", 1, name, true)) end
        function os.rename(from, to) return rename(path("os.rename", 1, from, true), path("os.rename", 2, to, true)) end
        function os.setlocale(locale, category)
          if locale ~= nil then error("os.setlocale: scripts may read the locale but not change it (it is the whole process's)", 2) end
          return setlocale(nil, category)
        end

        package.loadlib = refuse("package.loadlib", "scripts cannot load native libraries")
        package.searchpath = refuse("package.searchpath", "modules are found by the game's own loader")

        coroutine.resume = resume
        local function finish(co, ok, ...)
          if ok then return ... end
          local err = ...
          if status(co) == "dead" then
            local closed, closeErr = closeThread(co)
            if not closed then err = closeErr end
          end
          if type(err) == "string" then error(err, 2) end
          error(err, 0)
        end
        function coroutine.wrap(f)
          if type(f) ~= "function" then error("bad argument #1 to 'wrap' (function expected, got " .. type(f) .. ")", 2) end
          local co = create(f)
          return function(...) return finish(co, resume(co, ...)) end
        end
        function coroutine.close(co)
          if type(co) ~= "thread" then error("bad argument #1 to 'close' (coroutine expected, got " .. type(co) .. ")", 2) end
          local s = status(co)
          if s ~= "dead" and s ~= "suspended" then error("cannot close a " .. s .. " coroutine", 2) end
          return closeThread(co)
        end

        local scriptDebug = { traceback = fullDebug.traceback, getinfo = fullDebug.getinfo }
        for _, name in ipairs({ "debug", "gethook", "getlocal", "getmetatable", "getregistry", "getupvalue", "getuservalue",
                                "sethook", "setlocal", "setmetatable", "setupvalue", "setuservalue", "upvalueid",
                                "upvaluejoin", "setcstacklimit" }) do
          scriptDebug[name] = refuse("debug." .. name, "scripts get debug.traceback and debug.getinfo only")
        end
        debug = scriptDebug
        package.loaded.debug = scriptDebug
        return fullDebug
        """;
}
