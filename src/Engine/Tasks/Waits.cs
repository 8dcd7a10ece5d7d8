using System.Collections;

namespace Tollmire.Engine;

/// <summary>Yielded from a frame task: resume once this much game (scaled) time has passed.</summary>
public sealed class GameTimeWait(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Yielded from a frame task: resume once this much real time has passed, whatever the time scale.
/// It is itself a sequence that produces nothing until the time is over, so it can also be run nested.
/// </summary>
public sealed class RealTimeWait(float seconds) : IEnumerator
{
    double until_ = double.NaN;

    public float Seconds { get; } = seconds;
    public object? Current => null;

    public bool MoveNext()
    {
        if (double.IsNaN(until_)) until_ = Time.RealTimeAsDouble + Seconds;
        if (Time.RealTimeAsDouble >= until_) { until_ = double.NaN; return false; }
        return true;
    }

    public void Reset() => until_ = double.NaN;
}

/// <summary>Yielded from a frame task: resume after this frame's drawing.</summary>
public sealed class EndOfFrameWait
{
    public static readonly EndOfFrameWait Instance = new();
}

/// <summary>
/// An operation that finishes later (a load, a request). Frame tasks that yield it resume once it is done.
/// Completion happens on the main thread.
/// </summary>
public class PendingOperation
{
    Action<PendingOperation>? completed_;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }

    /// <summary>Called on completion; a handler added after completion runs at once.</summary>
    public event Action<PendingOperation> Completed
    {
        add { if (IsDone) value(this); else completed_ += value; }
        remove { completed_ -= value; }
    }

    /// <summary>Marks the operation done and runs its handlers. Call on the main thread.</summary>
    public void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = completed_;
        completed_ = null;
        handlers?.Invoke(this);
    }

    /// <summary>An operation that is already done.</summary>
    public static PendingOperation Done()
    {
        var op = new PendingOperation();
        op.Complete();
        return op;
    }
}
