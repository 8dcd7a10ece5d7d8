using System.Diagnostics;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// A process of the test's own, its standard output and error collected line by line: the host child
/// (one host operation on a data folder, see tests/HostChild) or the player.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    readonly Process process_;
    readonly List<string> output_ = [];
    readonly List<string> errors_ = [];

    ChildProcess(string assembly, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        process_ = Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
        process_.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output_) output_.Add(e.Data); };
        process_.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors_) errors_.Add(e.Data); };
        process_.BeginOutputReadLine();
        process_.BeginErrorReadLine();
    }

    /// <summary>The host child with <paramref name="args"/> (its mode first).</summary>
    public static ChildProcess HostChild(params string[] args) =>
        new(Path.Combine(AppContext.BaseDirectory, "Tollmire.HostChild.dll"), args);

    /// <summary>The player with <paramref name="args"/>.</summary>
    public static ChildProcess Player(params string[] args) => new(typeof(PlayerOptions).Assembly.Location, args);

    public string[] Output { get { lock (output_) return [.. output_]; } }
    public string[] Errors { get { lock (errors_) return [.. errors_]; } }
    public bool HasExited => process_.HasExited;
    public int Id => process_.Id;

    /// <summary>Waits for the end and returns the exit code; a child still running after <paramref name="minutes"/> is killed.</summary>
    public int WaitForExit(double minutes = 3)
    {
        if (!process_.WaitForExit(TimeSpan.FromMinutes(minutes)))
        {
            process_.Kill(entireProcessTree: true);
            throw new TimeoutException($"the child ran for more than {minutes} minutes; last output: {string.Join(" | ", Output.TakeLast(5))}");
        }
        process_.WaitForExit();  // the last lines of output
        return process_.ExitCode;
    }

    /// <summary>Waits until a line of output satisfies <paramref name="seen"/>; false when the child ended or time ran out first.</summary>
    public bool WaitForOutput(Func<string, bool> seen, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Output.Any(seen)) return true;
            if (process_.HasExited) return Output.Any(seen);
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>Ends the child at once, as kill -9 does: no handler, no finaliser, nothing flushed.</summary>
    public void KillHard()
    {
        using var kill = Process.Start("kill", ["-9", process_.Id.ToString()]);
        kill.WaitForExit();
        process_.WaitForExit();
    }

    public void Dispose()
    {
        if (!process_.HasExited) process_.Kill(entireProcessTree: true);
        process_.Dispose();
    }
}
