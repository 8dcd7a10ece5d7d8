/*
 * Gives managed code its raw access to a Lua state: imported C functions, guarded wrappers over
 * some of them, and helpers that carry text and bytes across. Values pass over the Lua stack of
 * the state pointer L, so a caller pushes operands, makes the call, reads the result by index and
 * restores the top itself. An import whose name ends in an underscore is private, and its public
 * namesake raises the ScriptMemory guard count around the native call. PushString, PushBytes,
 * ToString and ToBytes go through those wrappers and copy the data, whereas LoadBuffer calls its
 * import directly and reports failure as a status.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollmire.Script.Native;

/// <summary>
/// Our own declarations of the Lua 5.4 C API, bound to the same native library that KeraLua loads.
/// Calls that cannot allocate in Lua (and so can never run a __gc metamethod that re-enters managed
/// code) skip the GC transition; every call that may allocate keeps the ordinary transition.
/// None of these functions raise Lua errors when used as documented here: the allocating ones are
/// wrapped so that a state's allocator never refuses them (see <see cref="ScriptMemory"/>).
/// </summary>
public static unsafe partial class LuaApi
{
    const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, far below any real stack position. Code that turns a negative index into an
    /// absolute one must leave this value and lower ones alone, as ScriptFunctions.RecordOf does
    /// with its i &gt; RegistryIndex test.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int RidxGlobals = 2;
    /// <summary>
    /// Passed as nresults to keep all the results a call returns, so the caller must compare the
    /// top before and after to count them.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// TNone is what lua_type gives for an index past the top, such as an argument that was not
    /// passed; TNil means that a nil is really there.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Yield is a success as well as Ok when it comes from lua_resume; the codes from ErrRun up are
    /// failures.
    /// </summary>
    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index: upvalue 1 is -1001001 and
    /// upvalue 2 is -1001002.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // ---- Non-allocating: no GC transition ----
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(nint L);
    /// <summary>
    /// A negative idx pops -idx - 1 values: -2 pops one, -3 pops two. A non-negative idx sets the
    /// height itself, so restoring a saved lua_gettop also clears whatever a failed step left
    /// behind.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(nint L, int idx);
    /// <summary>
    /// With idx -2 and n 1 it swaps the top two values, which is how InstallSearcher slips a key or
    /// a new table under a value already pushed.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(nint L, int idx);
    /// <summary>
    /// Gives 0 when the value cannot be converted, so only isnum tells that from a real 0; isnum
    /// may be null. Strings that spell a number convert too.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    /// <summary>
    /// A float converts only if it has an exact integer value: 3.0 gives 3, while 3.5 gives 0 with
    /// isnum cleared.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    /// <summary>
    /// Only nil and false count as false; the number 0 and the empty string give 1.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_touserdata(nint L, int idx);
    /// <summary>
    /// Tests how the number is stored, not its value: 1 for 3, but 0 for 3.0 and for the string
    /// "3".
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial ulong lua_rawlen(nint L, int idx);
    /// <summary>
    /// Pushes exactly one value, nil when the slot is empty, and returns its type, so the caller
    /// has one value to pop either way.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgeti(nint L, int idx, long n);
    /// <summary>
    /// Replaces the key on top with the value found, leaving the height unchanged, and returns that
    /// value's type.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(nint L, int idx);
    /// <summary>
    /// Pushes nothing when it returns 0, so the caller may pop the metatable only after a nonzero
    /// result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_status(nint L);
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_topointer(nint L, int idx);

    // ---- May allocate (and so may run __gc): ordinary transition ----
    [LibraryImport(Lib, EntryPoint = "lua_checkstack"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int lua_checkstack_(nint L, int n);
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial byte* lua_tolstring_(nint L, int idx, nuint* len);
    [LibraryImport(Lib, EntryPoint = "lua_pushlstring"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial byte* lua_pushlstring_(nint L, byte* s, nuint len);
    [LibraryImport(Lib, EntryPoint = "lua_pushcclosure"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void lua_pushcclosure_(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib, EntryPoint = "lua_createtable"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void lua_createtable_(nint L, int narr, int nrec);
    [LibraryImport(Lib, EntryPoint = "lua_newuserdatauv"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void* lua_newuserdatauv_(nint L, nuint size, int nuvalue);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_rawset"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void lua_rawset_(nint L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void lua_rawseti_(nint L, int idx, long n);
    /// <summary>
    /// Pops the function and its arguments in every case; on failure a single error value takes the
    /// place of the results.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    /// <summary>
    /// Needs no guard: the parser runs protected, so running out of memory comes back as ErrMem
    /// instead of unwinding through the caller.
    /// </summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib, EntryPoint = "luaL_ref"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int luaL_ref_(nint L, int t);
    [LibraryImport(Lib, EntryPoint = "luaL_unref"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void luaL_unref_(nint L, int t, int r);
    [LibraryImport(Lib, EntryPoint = "lua_newthread"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial nint lua_newthread_(nint L);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_resume(nint L, nint from, int narg, int* nres);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_closethread(nint L, nint from);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_xmove(nint from, nint to, int n);
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(nint L, int what, int arg);

    // ---- The allocating calls that can fail only with a memory error, made from managed code ----
    // They run under ScriptMemory's guard: while it is up, the allocator never refuses a block, so no
    // memory error can unwind through the managed frames that called them.
    public static int lua_checkstack(nint L, int n) { int* g = ScriptMemory.Guard; (*g)++; var r = lua_checkstack_(L, n); (*g)--; return r; }
    /// <summary>
    /// The guard is a count, not a flag. If a __gc run by this call enters another wrapper, the
    /// count goes from 1 to 2 and back to 1, and the outer call stays covered until its own
    /// decrement.
    /// </summary>
    public static byte* lua_tolstring(nint L, int idx, nuint* len) { int* g = ScriptMemory.Guard; (*g)++; var r = lua_tolstring_(L, idx, len); (*g)--; return r; }
    public static byte* lua_pushlstring(nint L, byte* s, nuint len) { int* g = ScriptMemory.Guard; (*g)++; var r = lua_pushlstring_(L, s, len); (*g)--; return r; }
    public static void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n) { int* g = ScriptMemory.Guard; (*g)++; lua_pushcclosure_(L, fn, n); (*g)--; }
    public static void lua_createtable(nint L, int narr, int nrec) { int* g = ScriptMemory.Guard; (*g)++; lua_createtable_(L, narr, nrec); (*g)--; }
    public static void* lua_newuserdatauv(nint L, nuint size, int nuvalue) { int* g = ScriptMemory.Guard; (*g)++; var r = lua_newuserdatauv_(L, size, nuvalue); (*g)--; return r; }
    /// <summary>
    /// Expects the key below the value, pops both, and idx is resolved while they are still there:
    /// a table directly under them is -3.
    /// </summary>
    public static void lua_rawset(nint L, int idx) { int* g = ScriptMemory.Guard; (*g)++; lua_rawset_(L, idx); (*g)--; }
    public static void lua_rawseti(nint L, int idx, long n) { int* g = ScriptMemory.Guard; (*g)++; lua_rawseti_(L, idx, n); (*g)--; }
    /// <summary>
    /// Pops the value and returns its slot. A non-nil value never gets 0, which lets ScriptRef use
    /// 0 to mean released.
    /// </summary>
    public static int luaL_ref(nint L, int t) { int* g = ScriptMemory.Guard; (*g)++; var r = luaL_ref_(L, t); (*g)--; return r; }
    /// <summary>
    /// The freed slot number is handed out again by a later luaL_ref, so a reference must be
    /// released once only; a second release could free another holder's value.
    /// </summary>
    public static void luaL_unref(nint L, int t, int r) { int* g = ScriptMemory.Guard; (*g)++; luaL_unref_(L, t, r); (*g)--; }
    /// <summary>
    /// The new thread is also pushed, and the returned pointer does not keep it alive: it must stay
    /// on a stack or in a table while in use.
    /// </summary>
    public static nint lua_newthread(nint L) { int* g = ScriptMemory.Guard; (*g)++; var r = lua_newthread_(L); (*g)--; return r; }

    // ---- Helpers over the declarations above ----
    public static long lua_tointeger(nint L, int idx) => lua_tointegerx(L, idx, null);
    public static double lua_tonumber(nint L, int idx) => lua_tonumberx(L, idx, null);

    /// <summary>
    /// Passes no continuation, so the called function cannot yield across this call. An errfunc of
    /// 0 means no message handler.
    /// </summary>
    public static int lua_pcall(nint L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, 0, 0);

    /// <summary>Pushes a managed string as a Lua string (UTF-8).</summary>
    public static void PushString(nint L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // The bound is 3 * (length + 1) bytes: 169 characters give 510 and use the stack buffer,
        // 170 give 513 and take the array below. It is never 0, even for an empty string.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = System.Text.Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        // Pinned because this call keeps the ordinary transition, so a collection could move the
        // array meanwhile. Lua copies the bytes, and the pin can end with the call.
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer, which Lua does not read when the length is 0; the
        // result is an empty string, not nil.
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    /// <summary>The string at idx, or null when the value is not a string or a number.</summary>
    public static string? ToString(nint L, int idx)
    {
        int t = lua_type(L, idx);
        // Checked first because lua_tolstring turns a number into a string in its stack slot.
        // After this method a number at idx has type TString, so do not use it on a key during
        // lua_next.
        if (t != TString && t != TNumber) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // Decoded into a managed copy at once, since the pointer holds only while Lua keeps the
        // string. Bytes that are not valid UTF-8 become replacement characters; ToBytes keeps them
        // exact.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(nint L, int idx)
    {
        // Unlike ToString, a number gives null here, and its stack slot is left as it was.
        if (lua_type(L, idx) != TString) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Loads a chunk of source text (a precompiled chunk is refused); on failure the error message is on the stack.</summary>
    public static int LoadBuffer(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        // The C side reads the name up to its first zero byte, hence the one appended. A leading
        // "=" or "@" tells Lua to show the rest as a plain name or as a file name in messages.
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        // All three buffers stay pinned while the parser reads them. The mode "t" is what refuses
        // precompiled chunks, and on Ok the compiled function is on top, not yet run.
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = "t\0"u8)
            return luaL_loadbufferx(L, c, (nuint)code.Length, n, m);
    }

    /// <summary>The first byte of every precompiled Lua chunk.</summary>
    public const byte BinaryChunkSignature = 0x1B;

    /// <summary>
    /// Reads the table from the registry, not through the name _G, so a script that reassigns _G
    /// does not affect it. It leaves one value for the caller to pop.
    /// </summary>
    public static void PushGlobalTable(nint L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);
}
