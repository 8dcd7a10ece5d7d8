using System.Diagnostics;

namespace Tollmire.Engine.Diagnostics;

/// <summary>
/// Time spent inside script calls, summed on this thread while <see cref="Measuring"/> is on (the
/// frame-rate display or the frame-rate log is). Each place where the host calls into a script brackets
/// the call with <see cref="Enter"/> and <see cref="Leave"/>; a call made while one is already timed
/// (a callback that a script's host call makes) is part of the outer one and is not counted twice.
/// Off, each bracket is one thread-static read. A game's scripts run on its main thread, so the clock
/// is that thread's: games stepped side by side on threads of their own (tests) never add to each
/// other's time nor switch each other's measuring off.
/// </summary>
public static class ScriptClock
{
    [ThreadStatic] static bool inside_;
    [ThreadStatic] static bool measuring_;
    [ThreadStatic] static long ticks_;

    public static bool Measuring
    {
        get => measuring_;
        set => measuring_ = value;
    }

    /// <summary>Stopwatch ticks spent in scripts on this thread since it started.</summary>
    public static long Ticks => ticks_;

    /// <summary>Starts timing a script call: a token for <see cref="Leave"/>, 0 when this call is not timed.</summary>
    public static long Enter()
    {
        if (!measuring_ || inside_) return 0;
        inside_ = true;
        return Stopwatch.GetTimestamp();
    }

    public static void Leave(long token)
    {
        if (token == 0) return;
        ticks_ += Stopwatch.GetTimestamp() - token;
        inside_ = false;
    }

    /// <summary>Bytes the script engine holds, when the host has said how to read it; null before.</summary>
    public static Func<long>? MemoryBytes { get; set; }
}
