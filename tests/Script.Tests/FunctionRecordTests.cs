/*
 * Checks the records that tie Lua functions to host ScriptFunction objects: one function keeps one
 * record while it is held, and records of dropped functions are released.
 */
namespace Tollmire.Script.Tests;

public class FunctionRecordTests : IDisposable
{
    readonly ScriptFixture f_ = new();
    public void Dispose() => f_.Dispose();

    [Fact]
    public void FunctionsReadFromTheStackTopKeepTheirOwnRecords()
    {
        f_.Run("function first() return 1 end; function second() return 2 end");
        var first = Assert.IsType<Delegates.ScriptFunction>(f_.Server.GetGlobal("first"));
        var second = Assert.IsType<Delegates.ScriptFunction>(f_.Server.GetGlobal("second"));
        Assert.NotSame(first, second);
        Assert.Same(first, f_.Server.GetGlobal("first"));
        // Calls them in the reverse order of reading, so a record that followed the latest
        // function read would return the wrong number.
        Assert.Equal(2, second.As<Func<int>>()!());
        Assert.Equal(1, first.As<Func<int>>()!());
    }

    [Fact]
    public void RecordsOfFunctionsNoLongerHeldDoNotPileUp()
    {
        // A closure made per call becomes a new record each time; once dropped, its entry must go too.
        for (int round = 0; round < 5; round++)
        {
            f_.Run("local d = Zoo.Dog() for i = 1, 20000 do d.OnBark = function(n) end end");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            f_.Run("collectgarbage(); collectgarbage()");
        }
        // Five rounds make 100,000 closures. The bound leaves room for about two rounds still
        // awaiting collection, but not for all five.
        Assert.InRange(f_.Server.Binder.Functions.Count, 0, 45_000);
    }
}
