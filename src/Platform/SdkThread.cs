using System.Collections.Concurrent;
using Tollmire.Engine.Logging;

namespace Tollmire.Platform;

/// <summary>
/// The thread on which a simulated SDK delivers its callbacks, one at a time and in the order posted,
/// as the real phone-side SDKs deliver theirs off the game's main thread.
/// </summary>
public sealed class SdkThread : IDisposable
{
    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    readonly BlockingCollection<Action> work_ = [];
    readonly Thread thread_;
    int pending_;

    public SdkThread(string name)
    {
        thread_ = new Thread(Run) { IsBackground = true, Name = name };
        thread_.Start();
    }

    public int ManagedThreadId => thread_.ManagedThreadId;

    public void Post(Action action)
    {
        Interlocked.Increment(ref pending_);
        // After the end (a timer that fires as the game goes) there is nobody left to answer.
        try { work_.Add(action); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref pending_); }
    }

    /// <summary>Blocks until everything posted so far has run; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var spinner = new SpinWait();
        while (Volatile.Read(ref pending_) > 0)
        {
            if (DateTime.UtcNow > deadline) return false;
            spinner.SpinOnce();
        }
        return true;
    }

    void Run()
    {
        foreach (var action in work_.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Error("[{0}] callback failed: {1}", thread_.Name, e); }
            finally { Interlocked.Decrement(ref pending_); }
        }
    }

    /// <summary>
    /// Takes no more work and waits a while for what was posted to run, so that the SDK's last events
    /// reach its files before the game's end and nothing writes there after it.
    /// </summary>
    public void Dispose()
    {
        work_.CompleteAdding();
        if (Thread.CurrentThread != thread_) thread_.Join(StopTimeout);
    }
}
