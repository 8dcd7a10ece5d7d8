using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollmire.Script.Native;

public static unsafe partial class LuaApi
{
    /// <summary>Table traversal; only on plain tables that are not changed while traversed (it may allocate, so it keeps the transition).</summary>
    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(nint L, int idx);
}
