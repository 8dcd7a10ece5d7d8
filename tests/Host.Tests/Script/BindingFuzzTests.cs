/*
 * Throws random arguments at the members bound into Lua and checks that the host survives.
 * MembersTable turns the binding catalog into a Lua table, and the Harness script walks it,
 * calling, reading and writing each member under pcall while counting calls and errors. Prepare
 * must run before Fuzz, because the harness builds its argument patterns from the globals set
 * there. Fuzz then compiles the harness, runs the tampering script, runs the harness and checks
 * the Lua stack and the counts. Folders.Data is static, so it points to a scratch folder meanwhile
 * and is put back in Dispose.
 */
using System.Text;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script.Binding.Catalog;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// Every registered member, called and read and written with a fixed-seed table of argument patterns
/// (nil, every wrong kind, destroyed objects, NaN, huge numbers, integers out of range, long strings,
/// tables whose metamethods raise), then the same with the type tables tampered with. The process must
/// live, every call must return or raise a script error, and the host must go on working. What the fuzz
/// writes (preferences, pools, clocks, audio levels, limits) belongs to its own world, so it runs beside
/// the other tests.
/// </summary>
public class BindingFuzzTests : IDisposable
{
    readonly ScriptWorld w_ = new();
    /// <summary>
    /// Field initialisers run in order, so this is the value after w_ was created; Dispose puts it
    /// back after w_ is gone.
    /// </summary>
    readonly string data_ = Folders.Data;
    readonly string scratch_ = Directory.CreateTempSubdirectory("tollmire-fuzz-").FullName;

    public void Dispose()
    {
        w_.Dispose();
        Folders.Data = data_;
        // A file still held open must not fail a test that has passed, so an IOException is
        // ignored; other exceptions still surface.
        try { Directory.Delete(scratch_, recursive: true); } catch (IOException) { }
    }

    // Members whose effect reaches outside this world and process: files, the network, the clipboard,
    // quitting, replacing the scene, the preferences file.
    static readonly HashSet<string> Outside =
    [
        "Tollmire.Engine.Application.Quit", "PhoneUtility.ForceQuit", "PhoneUtility.CopyToSystem", "PhoneUtility.GoComment",
        "PhoneUtility.ScreenShot", "PhoneUtility.TakeScreenshotAndSave", "XRes.LoadSceneSync", "XRes.LoadScene",
        "GamePrefs.Load", "GamePrefs.Save", "GUtility.CreateDirectory", "GUtility.ScreenShoot", "GUtility.UnZipFile",
        "GUtility.CompressZip", "GUtility.HttpRequestRawJson", "GUtility.SyncTimeFromServer",
        "Tollmire.Engine.WebRequest.Send", "Tollmire.Engine.WebRequest.Get", "Tollmire.Engine.WebRequest.Post",
    ];

    /// <summary>
    /// Runs as the body of a vararg function, so it reads its argument from ... and has to end with
    /// the return. Of a member's 40 rounds, the 13 divisible by 3 take a random self; a picked nil
    /// or false falls back to the live object. Index NP lies one past the patterns and so yields
    /// nil, and unpack gets an explicit count so that nil arguments are not cut off. The type check
    /// in try stands outside pcall, so an error that is not a string stops the whole run.
    /// </summary>
    const string Harness = """
        local members = ...
        math.randomseed(20261224)
        local raising = setmetatable({}, {
          __index = function() error('raising __index') end, __newindex = function() error('raising __newindex') end,
          __len = function() error('raising __len') end, __tostring = function() error('raising __tostring') end,
          __call = function() error('raising __call') end, __eq = function() error('raising __eq') end,
          __concat = function() error('raising __concat') end, __pairs = function() error('raising __pairs') end })
        local P = { true, false, 0, -1, 7, 2^31, -2^31 - 1, 2^53, 1e300, 1.5, 0/0, math.huge, -math.huge,
          'x', '', string.rep('long', 5000), {}, { 1, 2, 3 }, { '+=', function() end }, raising,
          function() error('callback raised') end, function() return 'wrong kind' end, coroutine.create(function() end),
          deadObject, deadComponent, deadTransform, fuzzObject, fuzzObject.transform, hostComponent,
          Tollmire.Engine.Vector3(1, 2, 3), Tollmire.Engine.Quaternion(), print }
        P[#P + 1] = nil
        local NP = #P + 1 -- the last pattern is nil
        local function pick() return P[math.random(NP)] end

        local calls, errors = 0, 0
        local function try(f, ...)
          calls = calls + 1
          local ok, e = pcall(f, ...)
          if not ok then
            errors = errors + 1
            assert(type(e) == 'string', 'an error that is not a script error: ' .. type(e))
          end
          return ok, e
        end
        local function randomCall(f, self)
          local n = math.random(0, 4)
          local a = {}
          for i = 1, n do a[i] = pick() end
          if self ~= nil then return try(f, self, table.unpack(a, 1, n)) end
          return try(f, table.unpack(a, 1, n))
        end

        local function resolve(path)
          local t = _G
          for part in path:gmatch('[^.]+') do
            if type(t) ~= 'table' then return nil end
            t = rawget(t, part)
          end
          return t
        end

        -- An object of each type: made by its constructor, or added to a scene object as a component.
        local instances = {}
        local function instanceOf(typeName, T)
          if instances[typeName] ~= nil then return instances[typeName] or nil end
          local ok, o = pcall(T)
          if not ok or type(o) ~= 'userdata' then
            ok, o = pcall(fuzzObject.AddComponent, fuzzObject, typeName:match('[^.]+$'))
          end
          instances[typeName] = (ok and type(o) == 'userdata') and o or false
          return instances[typeName] or nil
        end

        for _, m in ipairs(members) do
          local typeName, name, kind = m[1], m[2], m[3]
          local T = resolve(typeName)
          if type(T) == 'table' then
            local live = instanceOf(typeName, T)
            for round = 1, 40 do
              local self = (round % 3 == 0 or live == nil) and pick() or live
              if kind == 'Constructor' then
                randomCall(T)
              elseif kind == 'Static' then
                randomCall(T[name])
              elseif kind == 'Method' then
                randomCall(T[name], self)
              elseif kind == 'Field' then
                try(function() return self[name] end)
                local v = pick()
                try(function() self[name] = v end)
              elseif kind == 'StaticField' then
                local _, old = try(function() return T[name] end)
                local v = pick()
                try(function() T[name] = v end)
                try(function() T[name] = old end) -- process-wide values go back as they were
              end
            end
          end
        end
        return calls, errors
        """;

    /// <summary>What must still work after the fuzz: fields, methods, value types, a callback, a task.</summary>
    const string Canary = """
        local o = Tollmire.Engine.SceneObject.Find('fuzz.canary')
        assert(o.name == 'fuzz.canary' and o.transform.childCount == 0)
        o.transform.position = Tollmire.Engine.Vector3(1, 2, 3)
        assert(o.transform.position.y == 2)
        local list = System.IntList()
        list:Add(3); list:Add(1); list:Add(2)
        list:Sort(function(a, b) return a - b end)
        assert(list:Get(0) == 1 and list:Get(2) == 3)
        canaryTask = canaryComponent:StartScriptTask(function() coroutine.yield(); canaryRan = true end)
        """;

    /// <summary>Every registered member as {type, name, kind}, from the binder's catalog.</summary>
    string MembersTable()
    {
        var catalog = BindingCatalog.Of(w_.Server.Binder);
        var lua = new StringBuilder("{");
        // Names go between single quotes without escaping, so they must be plain identifiers. The
        // comma after the last row is legal in a Lua table.
        void Add(string type, string name, string kind)
        {
            if (!Outside.Contains(type + "." + name)) lua.Append($"{{'{type}','{name}','{kind}'}},");
        }
        // The last arm of the switch is a catch-all: a kind not named above it is treated as a
        // static field, which is read, overwritten and restored.
        foreach (var t in catalog.Types)
            foreach (var m in t.Members)
                Add(t.Name, m.Name, m.Kind switch
                {
                    CatalogMemberKind.Constructor => "Constructor",
                    CatalogMemberKind.Method => "Method",
                    CatalogMemberKind.StaticFunction => "Static",
                    CatalogMemberKind.Field => "Field",
                    _ => "StaticField",
                });
        // Enum values are passed as static fields, so the fuzz also tries to overwrite them.
        foreach (var e in catalog.Enums)
            foreach (var (name, _) in e.Members) Add(e.Name, name, "StaticField");
        foreach (var f in catalog.Functions)
        {
            // GUtility.Md5Sum splits into GUtility and Md5Sum. A name without a dot gives -1, so
            // the whole name is kept under an empty type, which the harness resolves to the global
            // table. To exclude such a function, its entry in Outside would have to begin with a
            // dot.
            int dot = f.LastIndexOf('.');
            Add(dot > 0 ? f[..dot] : "", f[(dot + 1)..], "Static");
        }
        return lua.Append('}').ToString();
    }

    void Prepare()
    {
        // One chunk calls every member forty times: a game's call limit is far too short for that on a
        // machine busy with the other tests beside it.
        w_.Server.ScriptTimeout = TimeSpan.FromMinutes(2);
        Folders.Data = scratch_;
        World.Current = w_.World;
        var dead = new SceneObject(w_.World, "fuzz.dead");
        var part = dead.AddComponent<TowerGunsight>();
        // The globals are set while the object is alive, since the fuzz needs script handles whose
        // targets are destroyed afterwards.
        w_.Server.SetGlobal("deadObject", dead);
        w_.Server.SetGlobal("deadComponent", part);
        w_.Server.SetGlobal("deadTransform", dead.Transform);
        SceneObject.Destroy(dead);
        // This frame gives the destruction time to complete before the live objects are created.
        w_.Frame();
        w_.Server.SetGlobal("fuzzObject", new SceneObject(w_.World, "fuzz.object"));
        // No global refers to this object: the Canary script finds it by name, so the two names
        // must match. It also expects the object to have no children.
        new SceneObject(w_.World, "fuzz.canary");
    }

    void Fuzz(string tampering)
    {
        var L = w_.Server.State;
        // The stack is empty before and after, so a binding that leaves a value behind on any
        // path, errors included, is caught at the end.
        Assert.Equal(0, lua_gettop(L));
        // The harness is compiled before the tampering runs, so the damage affects its execution
        // and not its definition.
        w_.Run("fuzz = function(...) " + Harness + " end");
        // Tampering may use what only the host's own Lua can (a hook, a handle's metatable); the fuzz is a script.
        w_.RunHost(tampering);
        // The harness returns two numbers, kept as globals so that they can be read back below.
        w_.Run("calls, errors = fuzz(" + MembersTable() + ")");
        // Tasks and callbacks started by random calls get a few frames to run, and to fail, while
        // the test is still watching.
        for (int i = 0; i < 5; i++) w_.Frame();
        // The hook goes first, so that it no longer fires during the clean-up. Lua keeps an object
        // with a finaliser alive until the finaliser has run, so the second collection frees what
        // the first only finalised.
        w_.RunHost("debug.sethook(); collectgarbage(); collectgarbage()");
        Assert.Equal(0, lua_gettop(L));
        long calls = (long)w_.Get("calls")!, errors = (long)w_.Get("errors")!;
        // The lower bounds catch a run that tested little: the harness silently skips types it
        // can't resolve, and the counts would drop. A member gives 40 tries as a call, 80 as a
        // field and 120 as a static field. Requiring fewer errors than calls shows that some calls
        // succeeded.
        Assert.True(calls > 50_000 && errors > 5_000 && errors < calls, $"{calls} calls, {errors} errors");
    }

    [Fact]
    public void EveryMemberTakesEveryArgumentPatternAndTheHostGoesOn()
    {
        Prepare();
        Fuzz("");
        // The fuzz may destroy any object it reaches, the host's own component included.
        w_.Server.SetGlobal("canaryComponent", new SceneObject(w_.World, "fuzz.canaryHost").AddComponent(new ScriptWorld.Holder()));
        // The script's own asserts do the checking: a failed one raises an error in Run.
        w_.Run(Canary);
        // The task yields once before it sets canaryRan, so it needs frames to be resumed. Seeing
        // the flag proves that the scheduler still works and not only direct calls.
        w_.Frame();
        w_.Frame();
        Assert.Equal(true, w_.Get("canaryRan"));
    }

    [Fact]
    public void TamperedTypeTablesFinalisersAndHooksThatCallFailingHostFunctions()
    {
        Prepare();
        // Writes with nil or NaN as key are wrapped in pcall because Lua refuses them, while the
        // write with a table as key is not and therefore has to succeed. The hook stays active
        // through the whole fuzz, until Fuzz removes it.
        Fuzz("""
            -- raw-style writes of keys a raw set refuses, and table keys, into every type table
            for _, T in ipairs({ Tollmire.Engine.SceneObject, Tollmire.Engine.Transform, System.Text, GUtility, ByteBuffer, Effect }) do
              pcall(function() T[nil] = 1 end)
              pcall(function() T[0/0] = 1 end)
              T[{}] = 1
            end
            -- replaced metatables: a type table without one, an object's cache without one
            setmetatable(System.IntList, nil)
            debug.setmetatable(fuzzObject.transform, nil)
            debug.getmetatable(hostComponent).__index = nil
            -- finalisers that call failing host functions, run while the fuzz allocates
            for i = 1, 200 do
              setmetatable({}, { __gc = function() Tollmire.Engine.SceneObject.Clone(nil); GamePrefs.SetInt(nil, 2^40) end })
            end
            -- a hook that calls one every thousand instructions
            debug.sethook(function() GUtility.Md5Sum(deadObject) end, '', 1000)
            """);
        // A finaliser has no script caller that could receive its error, so the test looks for
        // such failures in the host's error log.
        Assert.Contains(w_.Log.Messages(Engine.Logging.LogLevel.Error), m => m.Contains("cannot reach the script"));
    }
}
