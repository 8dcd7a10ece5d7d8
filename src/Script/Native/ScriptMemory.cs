using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollmire.Script.Native;

/// <summary>
/// The allocator of our Lua states, with a budget per state. Lua raises a memory error when its allocator
/// refuses a block, and that error must never unwind through a managed frame. So the budget is only
/// enforced while this thread's guard is down, that is while Lua itself runs (under a protected call)
/// and not inside an allocating API call made from managed code (see <see cref="LuaApi"/>); there a
/// block over budget is granted, and the next allocation Lua makes in its own code fails in its place.
/// Should the heap itself fail under the guard, the process ends with a clear message rather than
/// unwinding Lua's error through the host. Main thread only, like the states.
///
/// The allocator is C (script_memory.c, built beside this library where a C compiler is found): Lua
/// calls it for every block, and a call into managed code costs more than the allocation itself. It
/// also keeps a free list of small blocks per size class. Where the C library is missing, the same
/// budget runs in <see cref="Allocate"/> here, over the C runtime's heap. Both count in Lua's own sizes,
/// so <see cref="Used"/> is what Lua counts, and both refuse exactly the same blocks.
/// </summary>
public static unsafe class ScriptMemory
{
    /// <summary>The budget of a new state's Lua memory, in bytes.</summary>
    public const long DefaultLimit = 1L << 30;

    const int Classes = 16;

    [StructLayout(LayoutKind.Sequential)]
    struct Budget
    {
        public long Used;
        public long Limit;
        public int* Guard;
        public delegate* unmanaged[Cdecl]<void> Fail;
        // The C allocator's free lists and their sizes, one of each per size class.
        public fixed long Cache[Classes * 2];
    }

    // The guard of this thread: raised around each allocating API call made from managed code. It lives
    // in native memory so that the C allocator reads it; each state reads the guard of its own thread.
    [ThreadStatic] static int* guard_;

    internal static int* Guard => guard_ != null ? guard_ : NewGuard();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int* NewGuard() => guard_ = (int*)NativeMemory.AllocZeroed(sizeof(int));

    static readonly delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> native_;
    static readonly delegate* unmanaged[Cdecl]<nint, void> release_;

    static ScriptMemory()
    {
        if (!NativeLibrary.TryLoad("tollmire_scriptmemory", typeof(ScriptMemory).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "tollmire_budget_size", out var size)
            || ((delegate* unmanaged[Cdecl]<int>)size)() != sizeof(Budget)
            || !NativeLibrary.TryGetExport(lib, "tollmire_lua_alloc", out var alloc)
            || !NativeLibrary.TryGetExport(lib, "tollmire_budget_release", out var release)) return;
        native_ = (delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)alloc;
        release_ = (delegate* unmanaged[Cdecl]<nint, void>)release;
    }

    /// <summary>Whether the states use the C allocator (else the managed one, <see cref="Allocate"/>).</summary>
    public static bool IsNative => native_ != null;

    /// <summary>A budget for a new state, owned by this thread; free it with <see cref="Release"/> after the state is closed.</summary>
    internal static nint NewBudget(long limit)
    {
        var budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        budget->Limit = limit;
        budget->Guard = Guard;
        budget->Fail = &OutOfMemory;
        return (nint)budget;
    }

    /// <summary>The allocator to give a new state with its budget, as Lua's allocator function.</summary>
    internal static nint Allocator(bool native = true) =>
        native && native_ != null ? (nint)native_ : (nint)(delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)&Allocate;

    internal static void Release(nint budget)
    {
        if (release_ != null) release_(budget);
        NativeMemory.Free((void*)budget);
    }

    internal static long Used(nint budget) => ((Budget*)budget)->Used;

    internal static void SetLimit(nint budget, long limit) => ((Budget*)budget)->Limit = limit;

    // Lua's allocator contract: nsize 0 frees; otherwise a (re)allocation, NULL when refused. When ptr is
    // NULL, osize tells the kind of object, not a size. A block that shrinks is never refused.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static nint Allocate(nint ud, nint ptr, nuint osize, nuint nsize)
    {
        var budget = (Budget*)ud;
        if (nsize == 0)
        {
            if (ptr != 0)
            {
                NativeMemory.Free((void*)ptr);
                budget->Used -= (long)osize;
            }
            return 0;
        }
        long grow = (long)nsize - (ptr == 0 ? 0 : (long)osize);
        if (grow > 0 && budget->Used + grow > budget->Limit && *budget->Guard == 0) return 0;
        nint p = (nint)NativeMemory.Realloc((void*)ptr, nsize);
        if (p == 0 && ptr != 0 && nsize <= osize) p = ptr;
        if (p == 0)
        {
            if (*budget->Guard != 0) Fail();
            return 0;
        }
        budget->Used += grow;
        return p;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OutOfMemory() => Fail();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Fail() =>
        Environment.FailFast("The system is out of memory inside a host call into Lua; Lua's error cannot be raised there.");
}
