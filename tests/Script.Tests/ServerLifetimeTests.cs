using System.Runtime.CompilerServices;
using Tollmire.Engine.Logging;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Tests;

/// <summary>
/// A state is closed only by Dispose on the thread that made its server: never by another thread that
/// may race the owner, and never by a finaliser.
/// </summary>
public sealed class ServerLifetimeTests : IDisposable
{
    readonly CaptureLogSink log_ = new();

    public ServerLifetimeTests() => Log.AddSink(log_);

    public void Dispose() => Log.RemoveSink(log_);

    static Func<int> Counter(LuaServer server)
    {
        Assert.True(server.DoString("n = 0; function count() n = n + 1; return n end"));
        var L = server.State;
        PushGlobalTable(L);
        PushString(L, "count");
        lua_rawget(L, -2);
        var count = server.Binder.Functions.ReadFunction(L, -1)!.As<Func<int>>()!;
        lua_settop(L, 0);
        return count;
    }

    [Fact]
    public void Closing_from_another_thread_is_refused_and_a_closed_server_does_nothing()
    {
        var server = new LuaServer();
        var count = Counter(server);
        var other = new Thread(server.Dispose);
        other.Start();
        other.Join();
        Assert.Contains("Can't close the script engine from a bg thread; it stays open", log_.Messages(LogLevel.Error));
        Assert.False(server.Binder.IsClosed);
        Assert.Equal(1, count());
        Assert.True(server.DoString("assert(n == 1)"));

        server.Dispose();
        log_.Clear();
        Assert.True(server.Binder.IsClosed);
        Assert.Equal(0, count());
        Assert.False(server.DoString("n = 5"));
        Assert.False(server.Require("anything"));
        server.SetGlobal("x", 1);
        Assert.Null(server.GetGlobal("n"));
        Assert.Throws<ObjectDisposedException>(() => server.Initialize([], null, () => { }).MoveNext());
        Assert.Equal(4, log_.Messages(LogLevel.Error).Count(m => m == "The script engine has been closed; the call does nothing"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (Func<int> Count, WeakReference Server) Abandoned()
    {
        var server = new LuaServer();
        return (Counter(server), new WeakReference(server));
    }

    [Fact]
    public void A_server_dropped_undisposed_is_never_closed_under_its_callbacks()
    {
        // Only a callback is kept. Whether or not the dropped server is ever collected, its state must
        // stay open for that callback: nothing but Dispose on this thread may close it.
        var (count, server) = Abandoned();
        for (int i = 1; i <= 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.Equal(i, count());
        }
        Assert.Empty(log_.Messages(LogLevel.Error));
        if (server.Target is LuaServer alive) alive.Dispose();
    }
}
