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
        Assert.Equal(2, second.As<Func<int>>()!());
        Assert.Equal(1, first.As<Func<int>>()!());
    }
}
