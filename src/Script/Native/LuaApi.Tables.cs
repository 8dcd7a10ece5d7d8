using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollmire.Script.Native;

public static unsafe partial class LuaApi
{
    /// <summary>Table traversal; only on plain tables that are not changed while traversed (it may allocate, so it keeps the transition).</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(nint L, int idx);

    /// <summary>Sets upvalue n of the function at funcindex to the value on top (popped); the upvalue's name, or null when there is none.</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_setupvalue(nint L, int funcindex, int n);

    /// <summary><see cref="lua_setupvalue"/> for callers without pointers: false (and nothing popped) when there is no such upvalue.</summary>
    public static bool SetUpvalue(nint L, int funcindex, int n) => lua_setupvalue(L, funcindex, n) != null;
}
