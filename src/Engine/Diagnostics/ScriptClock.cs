using System.Diagnostics;

namespace Tollmire.Engine.Diagnostics;

/// <summary>
/// Time spent inside script calls, summed over the process while <see cref="Measuring"/> is on (the
/// frame-rate display or the frame-rate log is). Each place where the host calls into a script brackets
/// the call with <see cref="Enter"/> and <see cref="Leave"/>; a call made while one is already timed
/// (a callback that a script's host call makes) is part of the outer one and is not counted twice.
/// Off, each bracket is one static read. Main thread only, as scripts are.
/// </summary>
public static class ScriptClock
{
    static bool inside_;

    public static bool Measuring { get; set; }

    /// <summary>Stopwatch ticks spent in scripts since the start.</summary>
    public static long Ticks { get; private set; }

    /// <summary>Starts timing a script call: a token for <see cref="Leave"/>, 0 when this call is not timed.</summary>
    public static long Enter()
    {
        if (!Measuring || inside_) return 0;
        inside_ = true;
        return Stopwatch.GetTimestamp();
    }

    public static void Leave(long token)
    {
        if (token == 0) return;
        Ticks += Stopwatch.GetTimestamp() - token;
        inside_ = false;
    }

    /// <summary>Bytes the script engine holds, when the host has said how to read it; null before.</summary>
    public static Func<long>? MemoryBytes { get; set; }
}
