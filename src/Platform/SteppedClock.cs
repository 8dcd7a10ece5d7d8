namespace Tollmire.Platform;

/// <summary>
/// A clock that moves only when told to. The stand-ins take their delays from a clock, so a player
/// stepped frame by frame (and every test) sees the simulated phone side keep the same pace as the game.
/// Timer callbacks run on the thread that calls <see cref="Advance"/>.
/// </summary>
public sealed class SteppedClock : TimeProvider
{
    readonly object gate_ = new();
    readonly List<SteppedTimer> timers_ = [];
    DateTimeOffset now_;
    readonly TimeZoneInfo zone_;

    public SteppedClock(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        now_ = start;
        zone_ = zone ?? TimeZoneInfo.Local;
    }

    public SteppedClock() : this(DateTimeOffset.UtcNow) { }

    public override DateTimeOffset GetUtcNow() { lock (gate_) return now_; }
    public override TimeZoneInfo LocalTimeZone => zone_;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() { lock (gate_) return now_.UtcTicks; }

    /// <summary>Moves the time forward and runs, in time order, every timer that falls due on the way.</summary>
    public void Advance(TimeSpan step)
    {
        if (step < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(step), "time only moves forward");
        DateTimeOffset end;
        lock (gate_) end = now_ + step;
        while (NextDue(end) is { } timer)
            timer.Fire();
        lock (gate_) now_ = end;
    }

    /// <summary>The earliest timer due by <paramref name="end"/>; the clock is moved to its due time.</summary>
    SteppedTimer? NextDue(DateTimeOffset end)
    {
        lock (gate_)
        {
            SteppedTimer? next = null;
            foreach (var timer in timers_)
                if (timer.Due is { } due && due <= end && (next == null || due < next.Due))
                    next = timer;
            if (next != null) now_ = next.Due!.Value;
            return next;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        lock (gate_) timers_.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    sealed class SteppedTimer(SteppedClock clock, TimerCallback callback, object? state) : ITimer
    {
        TimeSpan period_;
        public DateTimeOffset? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate_)
            {
                period_ = period;
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.now_ + dueTime;
                return clock.timers_.Contains(this);
            }
        }

        public void Fire()
        {
            lock (clock.gate_)
                Due = period_ > TimeSpan.Zero && period_ != Timeout.InfiniteTimeSpan ? clock.now_ + period_ : null;
            callback(state);
        }

        public void Dispose() { lock (clock.gate_) { Due = null; clock.timers_.Remove(this); } }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
