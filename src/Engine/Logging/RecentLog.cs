namespace Tollmire.Engine.Logging;

/// <summary>
/// The most recent log lines, kept in a ring for the in-game log viewer, with running counts of
/// warnings and errors. A line costs one slot in the ring; a full ring drops its oldest line. A line
/// that repeats one of the <see cref="FoldWindow"/> newest entries (the same level and text, such as an
/// error raised on every frame, with a few other lines between) costs no slot: that entry counts its
/// <see cref="Entry.Repeats"/> instead, so it shows once with a count and does not push the rest out
/// of the ring. Lines may come from any thread; readers on the
/// main thread copy what they show under the same lock.
/// </summary>
public sealed class RecentLog : ILogSink
{
    public const int DefaultCapacity = 2000;

    /// <summary>How many of the newest entries a line is folded into when it repeats one of them.</summary>
    public const int FoldWindow = 8;

    /// <summary>One line: its number in arrival order (from 1), level, text, and how many times in a row it came (at least 1).</summary>
    public readonly record struct Entry(long Number, LogLevel Level, string Message, long Repeats = 1);

    readonly Entry[] ring_;
    readonly object gate_ = new();
    long written_, warnings_, errors_;

    public RecentLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring_ = new Entry[capacity];
    }

    /// <summary>The ring that the window player installs in the log at start-up.</summary>
    public static RecentLog Shared { get; } = new();

    public int Capacity => ring_.Length;

    /// <summary>Entries written since the start (a folded repeat is no new entry); also the number of the newest.</summary>
    public long Written { get { lock (gate_) return written_; } }
    /// <summary>Warning entries and error entries since the start; folded repeats are not counted again.</summary>
    public long Warnings { get { lock (gate_) return warnings_; } }
    public long Errors { get { lock (gate_) return errors_; } }

    /// <summary>Lines still held: the newest <see cref="Capacity"/> at most.</summary>
    public int Count { get { lock (gate_) return (int)Math.Min(written_, ring_.Length); } }

    public void Write(LogLevel level, string message)
    {
        lock (gate_)
        {
            for (long n = written_; n > 0 && n > written_ - Math.Min(FoldWindow, ring_.Length); n--)
            {
                ref var recent = ref ring_[(int)((n - 1) % ring_.Length)];
                if (recent.Level == level && string.Equals(recent.Message, message, StringComparison.Ordinal))
                {
                    recent = recent with { Repeats = recent.Repeats + 1 };
                    return;
                }
            }
            written_++;
            if (level == LogLevel.Warning) warnings_++;
            else if (level == LogLevel.Error) errors_++;
            ring_[(int)((written_ - 1) % ring_.Length)] = new Entry(written_, level, message);
        }
    }

    /// <summary>The line with number <paramref name="number"/>, if the ring still holds it.</summary>
    public bool TryGet(long number, out Entry entry)
    {
        lock (gate_)
        {
            if (number < 1 || number > written_ || number <= written_ - ring_.Length)
            {
                entry = default;
                return false;
            }
            entry = ring_[(int)((number - 1) % ring_.Length)];
            return true;
        }
    }

    /// <summary>The number of the oldest line still held (Written + 1 when empty).</summary>
    public long Oldest { get { lock (gate_) return Math.Max(1, written_ - ring_.Length + 1); } }
}
