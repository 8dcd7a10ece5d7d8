/*
 * Checks the order, failure handling and removal rules of EngineEvent, with a captured log sink
 * added for each test and removed afterwards to see what a failing listener reports.
 */
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Tests;

public sealed class EngineEventTests : IDisposable
{
    readonly CaptureLogSink log_ = new();

    public EngineEventTests() => Logging.Log.AddSink(log_);
    public void Dispose() => Logging.Log.RemoveSink(log_);

    [Fact]
    public void ListenersHearInOrderAndAFailingOneDoesNotStopTheOthers()
    {
        var e = new EngineEvent();
        var heard = new List<string>();
        Action a = () => heard.Add("a");
        e.AddListener(a);
        e.AddListener(() => throw new InvalidOperationException("broken listener"));
        // Removes the later of the two "a" entries while the event is being raised; the call under
        // way still reaches it.
        e.AddListener(() => { heard.Add("c"); e.RemoveListener(a); });
        e.AddListener(a);
        e.Invoke();
        Assert.Equal(["a", "c", "a"], heard);
        Assert.Contains(log_.Lines, l => l.Message.Contains("broken listener"));
        heard.Clear();
        e.Invoke(); // the last "a" was removed during the first call
        Assert.Equal(["a", "c"], heard);
        // The second call removed the remaining "a", leaving the throwing listener and this "c"
        // one.
        Assert.Equal(2, e.ListenerCount);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(0, e.ListenerCount);
    }
}
