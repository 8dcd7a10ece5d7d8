using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollmire.Script.Native;

public static unsafe partial class LuaApi
{
    public const int MaskCall = 1, MaskRet = 2, MaskLine = 4, MaskCount = 8;
    public const int RidxMainThread = 1;

    /// <summary>
    /// Sets or clears (null function) the debug hook of one Lua thread. It only stores the hook and its
    /// mask and marks the running frames to look at them, so Lua allows it from another thread or a
    /// signal handler; it neither allocates nor raises.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_sethook(nint L, delegate* unmanaged[Cdecl]<nint, nint, void> hook, int mask, int count);

    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial nint lua_gethook(nint L);

    /// <summary>Pushes thread L onto its own stack (room for it must have been made); 1 when it is the main thread.</summary>
    [LibraryImport(Lib), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pushthread(nint L);
}
