using System.Diagnostics;
using System.Text;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Script.Dev;
using Tollmire.Host.Tests.Resources;
using Tollmire.Script;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// An endless loop in each place the host calls a script (a bridge slot, a host callback, a frame task,
/// the start module, a --test case) is ended within the limit plus a second with "script ran longer
/// than 0.5 s" and its stack trace, and the game steps on. Each runaway logs "runaway starts" just
/// before its loop, so the time it ran is read from the log.
/// </summary>
public sealed class RunawayScriptTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(0.5);
    const string Ended = "script ran longer than 0.5 s";
    const string Starts = "Tollmire.Engine.Log.Info('runaway starts')";

    readonly TimedLog log_ = new();
    readonly TimeSpan defaultLimit_ = ScriptWatchdog.DefaultLimit;

    public RunawayScriptTests()
    {
        Log.AddSink(log_);
        ScriptWatchdog.DefaultLimit = Limit;
    }

    public void Dispose()
    {
        ScriptWatchdog.DefaultLimit = defaultLimit_;
        Log.RemoveSink(log_);
    }

    /// <summary>(the place, a script that puts a loop there that runs on the second frame after it is set up).</summary>
    public static TheoryData<string, string> Places => new()
    {
        { "bridge slot", $$"""
            local calls = 0
            LuaBridgeBase.Bind(LuaBridgeType.Application, host, {}, { { BridgeFunc.Tick, function()
              calls = calls + 1
              if calls == 2 then {{Starts}} while true do end end
            end } })
            """ },
        { "host callback", $$"""
            local value, calls = 0, 0
            Tollmire.Tween.Tweens.To(function() return value end, function(v)
              value, calls = v, calls + 1
              if calls == 2 then {{Starts}} while true do end end
            end, 10, 100)
            """ },
        { "frame task", $$"""
            hostComponent:StartScriptTask(function()
              coroutine.yield()
              {{Starts}}
              local n = 0
              while true do n = n + 1 end
            end)
            """ },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ARunawayIsEndedWithinTheLimitAndTheGameStepsOn(string place, string script)
    {
        using var w = new ScriptWorld();
        // A bridge that counts every frame: the game goes on around the runaway.
        w.Run("""
            ticks = 0
            LuaBridgeBase.Bind(LuaBridgeType.Application, host, {}, { { BridgeFunc.Tick, function() ticks = ticks + 1 end } })
            """);
        w.Run(script);
        for (int i = 0; i < 6; i++) w.Frame();
        var ran = log_.Between("runaway starts", Ended);
        Assert.True(ran >= Limit && ran <= Limit + TimeSpan.FromSeconds(1), $"{place}: ran {ran.TotalSeconds} s");
        var error = Assert.Single(log_.Errors, e => e.Contains(Ended, StringComparison.Ordinal));
        Assert.Contains("stack traceback:", error);
        Assert.Contains("while true do", ScriptLine(script, error));
        Assert.Equal(6L, w.Get("ticks"));
    }

    /// <summary>The line of <paramref name="script"/> that the error names (the chunk is the script itself).</summary>
    static string ScriptLine(string script, string error)
    {
        var at = System.Text.RegularExpressions.Regex.Match(error, @":(\d+): script ran longer");
        Assert.True(at.Success, error);
        return script.Split('\n')[int.Parse(at.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) - 1];
    }

    [Fact]
    public void AStartModuleThatRunsAwayIsEndedAndTheBootReportsIt()
    {
        using var f = TempFolders.ForBoot();
        string main = Path.Combine(f.ResourcesFolder, Game.ScriptFileName("main") + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, Starts + "\nwhile true do end\n");
        string? failure = null;
        void OnFailed(string reason) => failure = reason;
        Game.BootFailed += OnFailed;
        try
        {
            HostStart.OpenFirstScene();
            f.StepUntil(() => failure != null);
        }
        finally { Game.BootFailed -= OnFailed; }
        var ran = log_.Between("runaway starts", Ended);
        Assert.True(ran >= Limit && ran <= Limit + TimeSpan.FromSeconds(1), $"ran {ran.TotalSeconds} s");
        Assert.Contains("\"main\"", failure);
        Assert.Contains(log_.Errors, e => e.Contains(":2: " + Ended, StringComparison.Ordinal) && e.Contains("stack traceback:", StringComparison.Ordinal));
        // The game steps on, showing why it could not start.
        for (int i = 0; i < 3; i++) f.World.Step(1 / 60f);
        Assert.NotNull(f.World.Find(BootFailureNotice.ObjectName));
    }

    [Fact]
    public void ATestCaseThatRunsAwayFailsAndTheRunGoesOn()
    {
        using var f = new TempFolders();
        var tests = Directory.CreateDirectory(Path.Combine(f.Root, "tests")).FullName;
        File.WriteAllText(Path.Combine(tests, "a_test.lua"), $$"""
            local T = {}
            function T.test_1_runs_away() coroutine.yield() {{Starts}} while true do end end
            function T.test_2_runs_after() coroutine.yield() end
            return T
            """);
        var output = new StringWriter();
        int code = new ScriptTestRunner(tests) { CaseTimeout = Limit }.Run(f.World, output);
        Assert.Equal(1, code);
        Assert.EndsWith("1 passed, 1 failed" + Environment.NewLine, output.ToString());
        var ran = log_.Between("runaway starts", "FAIL a_test.test_1_runs_away");
        Assert.True(ran >= Limit && ran <= Limit + TimeSpan.FromSeconds(1), $"ran {ran.TotalSeconds} s");
        var failure = Assert.Single(log_.Errors, e => e.StartsWith("FAIL ", StringComparison.Ordinal));
        Assert.Contains("a_test.lua:2: " + Ended, failure);
        Assert.Contains("stack traceback:", failure);
        Assert.Contains(log_.Infos, l => l == "ok   a_test.test_2_runs_after");
    }

    /// <summary>The log with the time each line arrived.</summary>
    sealed class TimedLog : ILogSink
    {
        readonly List<(TimeSpan At, LogLevel Level, string Message)> lines_ = [];
        readonly long start_ = Stopwatch.GetTimestamp();
        readonly object scope_ = Log.FlowScope; // this test's lines only, not those of the tests beside it

        public void Write(LogLevel level, string message)
        {
            if (!Log.IsWrittenIn(scope_)) return;
            lock (lines_) lines_.Add((Stopwatch.GetElapsedTime(start_), level, message));
        }

        (TimeSpan At, LogLevel Level, string Message)[] Lines { get { lock (lines_) return [.. lines_]; } }

        public string[] Errors => [.. Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];
        public string[] Infos => [.. Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message)];

        /// <summary>The time from the first line that is <paramref name="first"/> to the first later one that holds <paramref name="then"/>.</summary>
        public TimeSpan Between(string first, string then)
        {
            var lines = Lines;
            int a = Array.FindIndex(lines, l => l.Message == first);
            Assert.True(a >= 0, $"no line '{first}'");
            int b = Array.FindIndex(lines, a + 1, l => l.Message.Contains(then, StringComparison.Ordinal));
            Assert.True(b > a, $"no line with '{then}' after '{first}':\n" + string.Join("\n", lines.Select(l => l.Message)));
            return lines[b].At - lines[a].At;
        }
    }
}
