using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tollmire.Engine.Logging;
using Tollmire.Script.Native;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

/// <summary>A host function as Lua sees it: reads its arguments from the stack, pushes results, returns their count.</summary>
public delegate int LuaHandler(nint L);

/// <summary>Which entry a closure uses: the common one, or one of the field shortcuts.</summary>
internal enum FieldEntry { None, Read, Write }

/// <summary>
/// The one native entry point of every host function. Each host function is a C closure over this
/// trampoline whose upvalue 1 is an index into the handler table and upvalue 2 the state's error
/// raiser. The trampoline catches every exception: it then asks the raiser to set a return hook, so
/// that the error is raised by Lua itself, in Lua code, right as this C function returns; no Lua error
/// ever unwinds through a managed frame, and a call that succeeds pays nothing for error handling.
/// </summary>
public static unsafe class LuaHandlers
{
    static readonly object gate_ = new();
    static LuaHandler?[] handlers_ = new LuaHandler?[1024];
    static string[] names_ = new string[1024];
    static bool[] methods_ = new bool[1024];
    static readonly Stack<int> free_ = new();
    static int count_ = 1; // 0 is never a valid id

    /// <summary>Adds a handler and returns its id. Thread-safe; readers never see a half-grown table.</summary>
    public static int Add(LuaHandler handler, string name, bool isMethod = false)
    {
        lock (gate_)
        {
            int id = free_.Count > 0 ? free_.Pop() : count_++;
            if (id >= handlers_.Length)
            {
                var h = new LuaHandler?[handlers_.Length * 2];
                var n = new string[h.Length];
                var m = new bool[h.Length];
                handlers_.CopyTo(h, 0);
                names_.CopyTo(n, 0);
                methods_.CopyTo(m, 0);
                names_ = n;
                methods_ = m;
                handlers_ = h;
            }
            names_[id] = name;
            methods_[id] = isMethod;
            handlers_[id] = handler;
            return id;
        }
    }

    /// <summary>Replaces the handler behind an id (a name that gains a second form becomes an overload set).</summary>
    public static void Replace(int id, LuaHandler handler)
    {
        lock (gate_) handlers_[id] = handler;
    }

    public static void Release(int id)
    {
        lock (gate_)
        {
            if (id <= 0 || id >= count_ || handlers_[id] == null) return;
            handlers_[id] = null;
            free_.Push(id);
        }
    }

    public static string NameOf(int id) => names_[id] ?? "?";

    /// <summary>Pushes the C closure for handler <paramref name="id"/> over the common entry or one of the field entries.</summary>
    internal static void PushClosure(nint L, int id, int raiserRef, FieldEntry field = FieldEntry.None)
    {
        lua_pushinteger(L, id);
        lua_rawgeti(L, RegistryIndex, raiserRef);
        switch (field)
        {
            case FieldEntry.Read: lua_pushcclosure(L, &FieldReadEntry, 2); break;
            case FieldEntry.Write: lua_pushcclosure(L, &FieldWriteEntry, 2); break;
            default: lua_pushcclosure(L, &Entry, 2); break;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Entry(nint L)
    {
        // A native call placed inside a try region is not inlined on this platform (it goes through a
        // stub), so the upvalue is read before the try.
        var handler = Handler(L);
        try
        {
            return handler(L);
        }
        catch (Exception e)
        {
            return Failed(L, e);
        }
    }

    /// <summary>
    /// The entry of the types' field-read fallbacks. While one Lua state is open, a read of a field name
    /// already used is answered from that state's binder at once, without reading the upvalue or calling
    /// the handler; every other case (and every error) takes the handler as <see cref="Entry"/> does.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FieldReadEntry(nint L)
    {
        var single = LuaBinder.Single;
        try
        {
            if (single != null)
            {
                int n = single.FastField(L);
                if (n >= 0) return n;
            }
            return Handler(L)(L);
        }
        catch (Exception e)
        {
            return Failed(L, e);
        }
    }

    /// <summary>The entry of the types' __newindex: the write shortcut of <see cref="FieldReadEntry"/>.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FieldWriteEntry(nint L)
    {
        var single = LuaBinder.Single;
        try
        {
            if (single != null && single.FastFieldWrite(L)) return 0;
        }
        catch (LuaArgumentException)
        {
            // Nothing was written: the handler below meets the same value and reports it by member name.
        }
        catch (Exception e)
        {
            return Failed(L, e);
        }
        try
        {
            return Handler(L)(L);
        }
        catch (Exception e)
        {
            return Failed(L, e);
        }
    }

    static LuaHandler Handler(nint L) => handlers_[(int)lua_tointeger(L, UpvalueIndex(1))]!;

    static int Failed(nint L, Exception e)
    {
        int id = (int)lua_tointeger(L, UpvalueIndex(1));
        return Fail(L, Describe(e, NameOf(id), methods_[id]));
    }

    /// <summary>The script-visible text of a failure: binding errors as they are, host failures in full.</summary>
    internal static string Describe(Exception e, string name, bool isMethod = false) => e switch
    {
        LuaArgumentException a => a.Describe(name, isMethod),
        ScriptException s => s.Message,
        _ => e.ToString(),
    };

    /// <summary>
    /// Arms the state's raiser with the message and returns no results: the raiser's return hook raises
    /// the error when the running host function returns. Where hooks cannot run (inside a debug hook or
    /// a finaliser) the raiser declines, and the error is logged and dropped instead of being left armed
    /// to fire on some later call. Only ever called from inside a host function.
    /// </summary>
    internal static int Fail(nint L, string message)
    {
        try
        {
            lua_settop(L, 0);
            lua_pushvalue(L, UpvalueIndex(2));
            PushString(L, message);
            if (lua_pcall(L, 1, 1, 0) != Ok || lua_toboolean(L, -1) == 0)
                Log.Error("{0} (raised where a hook or finaliser runs, so it cannot reach the script)", message);
            lua_settop(L, 0);
        }
        catch (Exception)
        {
            // Nothing more can be done from here; the call returns no values.
        }
        return 0;
    }

    /// <summary>
    /// The Lua side of <see cref="Fail"/>. Called from a host function, it finds that function (level 2)
    /// and sets a return hook that raises the message, with the caller's position, when it returns; the
    /// hook the thread had before is restored first (one set from C, the watchdog's, is cleared instead:
    /// the watchdog arms it again at its next look). Hooks never run inside a hook or a finaliser (Lua
    /// names such frames "hook" and "__gc"): there it arms nothing and returns false.
    /// </summary>
    internal const string RaiserSource = """
        local sethook, gethook, getinfo, error, type = debug.sethook, debug.gethook, debug.getinfo, error, type
        local function hooksRun()
          local level = 2
          while true do
            local info = getinfo(level, 'n')
            if not info then return true end
            if info.namewhat == 'hook' or (info.namewhat == 'metamethod' and info.name == '__gc') then return false end
            level = level + 1
          end
        end
        return function(msg)
          if not hooksRun() then return false end
          local target = getinfo(2, 'f').func
          local oh, om, oc = gethook()
          sethook(function()
            if getinfo(2, 'f').func ~= target then return end
            if type(oh) == "function" then sethook(oh, om, oc) else sethook() end
            error(msg, 3)
          end, 'r')
          return true
        end
        """;
}
