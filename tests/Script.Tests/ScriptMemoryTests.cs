/*
 * Puts the two allocators behind ScriptMemory to work, first through whole Lua states and then by
 * direct calls. The limit test lets a LuaServer settle, caps it a little above its present use and
 * has scripts run into the cap inside pcall. The churn test sends one random sequence of requests
 * to both allocator function pointers, each with its own budget, and compares grants and counts
 * after each step. Fill marks the blocks and Check reads the marks back. The counter behind
 * ScriptMemory.Guard is shared by the tests and has to return to zero.
 */
using Tollmire.Engine.Logging;
using Tollmire.Script.Native;

namespace Tollmire.Script.Tests;

/// <summary>
/// The states' memory budget, with the C allocator and with the managed one: a runaway script is stopped
/// with a catchable "not enough memory" and the state goes on, and the two allocators grant, refuse and
/// count exactly alike under a long random churn of blocks, their contents kept.
/// </summary>
public sealed unsafe class ScriptMemoryTests
{
    [Fact]
    public void TheCAllocatorIsBuiltAndUsedOnLinux()
    {
        if (OperatingSystem.IsLinux()) Assert.True(ScriptMemory.IsNative, "libtollmire_scriptmemory was not built or not loaded");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLimitStopsARunawayAllocationWithACatchableError(bool native)
    {
        Assert.Equal(0, *ScriptMemory.Guard);
        using var server = new LuaServer(nativeMemory: native);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            // math.floor turns the float product into a Lua integer, so the global comes back as a
            // boxed long and the unboxing cast below works.
            Assert.True(server.DoString("bytes = math.floor(collectgarbage('count') * 1024)"));
            // The script took its reading while its own chunk was still running, so the two
            // figures may differ slightly.
            Assert.Equal((long)server.GetGlobal("bytes")!, server.MemoryUsed, tolerance: 1024);
            // The limit is 32 MiB above what the state already holds, so its standing use doesn't
            // eat into the headroom.
            long limit = server.MemoryUsed + (32 << 20);
            server.MemoryLimit = limit;
            // Three ways into the limit: many small requests adding up, one request of 1 GiB that
            // can't fit at all, and a table whose array keeps being reallocated larger. The
            // collections in between free the dropped tables, so the next case starts with room
            // again.
            Assert.True(server.DoString("""
                -- many small blocks, then one huge block, then a growing table
                local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = { i } end end)
                assert(not ok and e:find('not enough memory'), tostring(e))
                collectgarbage()
                ok, e = pcall(string.rep, 'x', 1 << 30)
                assert(not ok and e:find('not enough memory'), tostring(e))
                ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = i end end)
                assert(not ok and e:find('not enough memory'), tostring(e))
                collectgarbage()
                survivor = { 1, 2, 3 }
                """, "runaway"), string.Join("\n", log.Lines.Select(l => l.Message)));
            Assert.InRange(server.MemoryUsed, 0, limit);
            Assert.True(server.DoString("assert(#survivor == 3 and string.rep('y', 1000):len() == 1000)"));
            Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("not enough memory"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>A live block of the churn: its address under each allocator, its size as Lua knows it, its fill byte.</summary>
    record struct Block(nint Native, nint Managed, nuint Size, byte Fill);

    [Fact]
    public void TheCAllocatorGrantsRefusesAndCountsAsTheManagedOneDoes()
    {
        if (!ScriptMemory.IsNative) return;
        // Both pointers share Lua's allocator signature: budget, block, old size, new size. A
        // result of 0 means a refusal, or a completed free when the new size is 0.
        var native = (delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)ScriptMemory.Allocator(native: true);
        var managed = (delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)ScriptMemory.Allocator(native: false);
        const long limit = 4 << 20;
        nint nb = ScriptMemory.NewBudget(limit), mb = ScriptMemory.NewBudget(limit);
        // The fixed seed repeats the same sequence on each run, so a failing step can be
        // reproduced.
        var random = new Random(20270102);
        var live = new List<Block>();
        int refused = 0, guarded = 0;
        try
        {
            for (int step = 0; step < 200_000; step++)
            {
                // Sizes around every class edge, a few large blocks, and the guard up now and then.
                nuint size = random.Next(10) switch
                {
                    < 7 => (nuint)random.Next(1, 300),
                    < 9 => (nuint)random.Next(250, 5000),
                    _ => (nuint)random.Next(5000, 400_000),
                };
                bool guard = random.Next(50) == 0;
                if (guard) { (*ScriptMemory.Guard)++; guarded++; }
                // With nothing live only an allocation is possible; otherwise 0 allocates, 1 frees
                // and 2 resizes.
                int op = live.Count == 0 ? 0 : random.Next(3);
                if (op == 0)
                {
                    // A new block; osize is the object kind, as Lua passes it.
                    nint n = native(nb, 0, 5, size), m = managed(mb, 0, 5, size);
                    // Addresses naturally differ between the allocators, so only grant against
                    // refusal is compared.
                    Assert.Equal(n == 0, m == 0);
                    if (n == 0) refused++;
                    else
                    {
                        byte fill = (byte)random.Next(256);
                        Fill(n, size, fill);
                        Fill(m, size, fill);
                        live.Add(new Block(n, m, size, fill));
                    }
                }
                else
                {
                    int k = random.Next(live.Count);
                    var b = live[k];
                    Check(b);
                    if (op == 1)
                    {
                        nint n = native(nb, b.Native, b.Size, 0), m = managed(mb, b.Managed, b.Size, 0);
                        Assert.Equal(0, n);
                        Assert.Equal(0, m);
                        live.RemoveAt(k);
                    }
                    else
                    {
                        nint n = native(nb, b.Native, b.Size, size), m = managed(mb, b.Managed, b.Size, size);
                        Assert.Equal(n == 0, m == 0);
                        if (n == 0)
                        {
                            // A refused resize leaves the old block valid, so its entry stays in
                            // the list and later checks still expect its old size and contents.
                            refused++;
                            Assert.True(size > b.Size, "a shrink was refused");
                        }
                        else
                        {
                            var moved = new Block(n, m, size, b.Fill);
                            // Only the bytes common to both sizes must survive: growing 100 to 250
                            // or shrinking 250 to 100 checks 100 bytes. The refill then covers the
                            // new size for the next Check.
                            Check(moved with { Size = Math.Min(b.Size, size) });
                            Fill(n, size, b.Fill);
                            Fill(m, size, b.Fill);
                            live[k] = moved;
                        }
                    }
                }
                if (guard) (*ScriptMemory.Guard)--;
                Assert.Equal(ScriptMemory.Used(mb), ScriptMemory.Used(nb));
            }
            foreach (var b in live) Check(b);
            // The budget counts the sizes requested, without rounding: live blocks of 10 and 300
            // bytes must count as 310.
            long sum = 0;
            foreach (var b in live) sum += (long)b.Size;
            Assert.Equal(sum, ScriptMemory.Used(nb));
            // Proves the churn really reached refusals and guarded steps, since agreement without
            // them would show little.
            Assert.True(refused > 100 && guarded > 1000, $"{refused} refused, {guarded} guarded");
        }
        finally
        {
            // Each block goes back to its own allocator and budget with its exact size, before the
            // budgets are released; both counts must then be zero.
            foreach (var b in live)
            {
                native(nb, b.Native, b.Size, 0);
                managed(mb, b.Managed, b.Size, 0);
            }
            Assert.Equal(0, ScriptMemory.Used(nb));
            Assert.Equal(0, ScriptMemory.Used(mb));
            ScriptMemory.Release(nb);
            ScriptMemory.Release(mb);
        }
    }

    static void Fill(nint p, nuint size, byte fill) => new Span<byte>((void*)p, (int)size).Fill(fill);

    /// <summary>Both copies of the block still hold their fill byte throughout.</summary>
    static void Check(Block b)
    {
        // IndexOfAnyExcept gives -1 when no byte differs from the fill.
        Assert.True(new ReadOnlySpan<byte>((void*)b.Native, (int)b.Size).IndexOfAnyExcept(b.Fill) < 0, "the C allocator's block changed");
        Assert.True(new ReadOnlySpan<byte>((void*)b.Managed, (int)b.Size).IndexOfAnyExcept(b.Fill) < 0, "the managed allocator's block changed");
    }
}
