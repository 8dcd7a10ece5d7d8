using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollmire.Script.Native;

/// <summary>
/// The allocator of our Lua states: Lua's own, with a budget per state. Lua raises a memory
/// error when its allocator refuses a block, and that error must never unwind through a managed frame.
/// So the budget is only enforced while <see cref="Guard"/> is down, that is while Lua itself runs (under
/// a protected call) and not inside an allocating API call made from managed code; there a block over
/// budget is granted, and the next allocation Lua makes in its own code fails in its place. Should
/// the heap itself fail under the guard, the process ends with a clear message rather than unwinding
/// Lua's error through the host. Main thread only, like the states.
/// </summary>
public static unsafe class ScriptMemory
{
    /// <summary>The budget of a new state's Lua memory, in bytes.</summary>
    public const long DefaultLimit = 1L << 30;

    /// <summary>Raised around each allocating API call made from managed code (see <see cref="LuaApi"/>).</summary>
    [ThreadStatic] internal static int Guard;

    const int GcCount = 3, GcCountBytes = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct Budget
    {
        public long Used;
        public long Limit;
        // Lua's own allocator and its data: the blocks come from it, called without a GC transition
        // (it only calls the C library's realloc and free).
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, nuint, nuint, nint> Heap;
        public nint HeapData;
    }

    /// <summary>Gives state L this allocator with a fresh budget; the block it returns is freed with <see cref="Release"/> after the state is closed.</summary>
    internal static nint Install(nint L, long limit)
    {
        var budget = (Budget*)NativeMemory.Alloc((nuint)sizeof(Budget));
        // What the state holds already: its blocks are freed through this allocator too.
        budget->Used = LuaApi.lua_gc(L, GcCount, 0) * 1024L + LuaApi.lua_gc(L, GcCountBytes, 0);
        budget->Limit = limit;
        nint data;
        budget->Heap = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint, nuint, nuint, nint>)LuaApi.lua_getallocf(L, &data);
        budget->HeapData = data;
        LuaApi.lua_setallocf(L, &Allocate, (nint)budget);
        return (nint)budget;
    }

    internal static void Release(nint budget) => NativeMemory.Free((void*)budget);

    internal static long Used(nint budget) => ((Budget*)budget)->Used;

    internal static void SetLimit(nint budget, long limit) => ((Budget*)budget)->Limit = limit;

    // Lua's allocator contract: nsize 0 frees; otherwise a (re)allocation, NULL when refused. When ptr is
    // NULL, osize tells the kind of object, not a size.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static nint Allocate(nint ud, nint ptr, nuint osize, nuint nsize)
    {
        var budget = (Budget*)ud;
        long grow = (long)nsize - (ptr == 0 ? 0 : (long)osize);
        if (grow > 0 && budget->Used + grow > budget->Limit && Guard == 0) return 0;
        nint p = budget->Heap(budget->HeapData, ptr, osize, nsize);
        if (p == 0 && nsize != 0)
        {
            if (Guard == 0) return 0;
            OutOfMemory();
        }
        budget->Used += grow;
        return p;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void OutOfMemory() =>
        Environment.FailFast("The system is out of memory inside a host call into Lua; Lua's error cannot be raised there.");
}
