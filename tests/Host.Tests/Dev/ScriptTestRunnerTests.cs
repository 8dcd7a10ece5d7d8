/*
 * Runs ScriptTestRunner over Lua modules written into a temporary folder and checks the exit code,
 * the printed report and the captured log. Each test first lays out its files with Write, then
 * calls Run, which gives back the code and the whole output. TempFolders supplies the root, the
 * world and the log that both sides share, and is disposed after each test.
 */
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Script.Dev;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Dev;

/// <summary>The script test runner over a folder of small test modules, booted in the real host.</summary>
public sealed class ScriptTestRunnerTests : IDisposable
{
    readonly TempFolders f_ = new();
    readonly string tests_;

    public ScriptTestRunnerTests()
    {
        tests_ = Path.Combine(f_.Root, "tests");
        Directory.CreateDirectory(tests_);
    }

    public void Dispose()
    {
        f_.Dispose();
    }

    /// <summary>
    /// The path is relative to the tests folder and may name subfolders, as in "lib/helper.lua";
    /// they are created first because WriteAllText does not create them.
    /// </summary>
    void Write(string relative, string text)
    {
        var path = Path.Combine(tests_, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    (int Code, string Output) Run(string? scripts = null, Engine.World? world = null)
    {
        var output = new StringWriter();
        // Without scripts the game modules come from the last build; otherwise the argument is the
        // content folder, whose "scripts" subfolder is read. A test that runs twice passes a new
        // world for the second run, since f_.World has already been used.
        int code = new ScriptTestRunner(tests_, scripts).Run(world ?? f_.World, output);
        return (code, output.ToString());
    }

    [Fact]
    public void PassingCasesYieldFramesAndWaitsAndTheRunEndsWithTheCounts()
    {
        // Its name does not end in "_test", so it is only reached through require. Were it taken
        // as a test module, it would count as a failure for having no test function.
        Write("lib/helper.lua", "return { Twice = function(x) return 2 * x end }");
        // Four functions start with "test", and setup runs before each, so the last case sees a
        // count of 4; it comes last both in the text and by name. Waiting 0.5 seconds for at least
        // 30 frames means a step of about 1/60 second or less. notATest raises an error if called,
        // so a clean run shows that it was passed over.
        Write("lib/maths_test.lua", """
            local helper = require("lib.helper")
            local Time = Tollmire.Engine.Time
            local T = { setups = 0 }
            function T.setup() T.setups = T.setups + 1 end
            function T.test_a_helper_module_of_the_folder() assert(helper.Twice(21) == 42) end
            function T.test_each_yield_is_one_frame()
              local first = Time.frameCount
              coroutine.yield()
              coroutine.yield()
              assert(Time.frameCount == first + 2, "frames: " .. (Time.frameCount - first))
            end
            function T.test_a_yielded_wait_is_waited_for()
              local first = Time.frameCount
              coroutine.yield(Tollmire.Engine.GameTimeWait(0.5))
              assert(Time.frameCount - first >= 30, "waited " .. (Time.frameCount - first) .. " frames")
            end
            function T.test_setup_runs_before_each_case() assert(T.setups == 4, "setups: " .. T.setups) end
            T.notATest = function() error("not a case") end
            return T
            """);

        var (code, output) = Run();

        Assert.Equal(0, code);
        // Only the end is compared, because the report opens with a line about the folders in use.
        Assert.EndsWith("4 passed, 0 failed" + Environment.NewLine, output);
        // A case is named by its path below the tests folder, with dots for separators, and then
        // its function.
        Assert.Contains("ok   lib.maths_test.test_each_yield_is_one_frame", f_.Infos);
        Assert.Empty(f_.Errors);
    }

    [Fact]
    public void EachKindOfFailureIsCountedNamedAndMakesTheExitCodeNonZero()
    {
        // One case passes and four fail: by an assertion, by a logged error, by never ending and
        // by an error after a yield. The three modules below fail as a whole and count once each,
        // which makes the 7 failures expected.
        Write("a_test.lua", """
            local T = {}
            function T.test_passes() end
            function T.test_assert_fails() assert(1 == 2, "one is not two") end
            function T.test_logs_an_error() Tollmire.Engine.Log.Error("something broke") end
            function T.test_never_ends() while true do coroutine.yield() end end
            function T.test_fails_after_a_frame() coroutine.yield() error("late failure") end
            return T
            """);
        Write("broken_test.lua", "local T = { return T");
        Write("empty_test.lua", "return { helper = function() end }");
        // Loads without an error but returns no table, unlike the module before it, whose table
        // merely lacks a test function.
        Write("nothing_test.lua", "local x = 1");

        var (code, output) = Run();

        Assert.Equal(1, code);
        Assert.EndsWith("1 passed, 7 failed" + Environment.NewLine, output);
        // The prefix leaves out the error that a case logs itself, "something broke", and only the
        // first line is kept because a stack trace may follow.
        var failures = f_.Errors.Where(e => e.StartsWith("FAIL ", StringComparison.Ordinal)).Select(e => e.Split('\n')[0]).ToArray();
        (string Case, string Why)[] expected =
        [
            ("a_test.test_assert_fails", "one is not two"),
            ("a_test.test_fails_after_a_frame", "late failure"),
            ("a_test.test_logs_an_error", "1 error line(s) logged: something broke"),
            ("a_test.test_never_ends", "still running after 3600 frames"),
            ("broken_test", "error loading module 'broken_test'"),
            ("empty_test", "no function whose name starts with \"test\""),
            ("nothing_test", "returned no table of test functions"),
        ];
        // Looked up by name and reason, so the order of the failures does not matter. The colon
        // ends the name: "FAIL a_test:" would not match a case inside a_test.
        foreach (var (name, why) in expected)
            Assert.True(failures.Any(l => l.StartsWith("FAIL " + name + ":", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal)),
                $"no failure of {name} saying \"{why}\" in:\n" + string.Join("\n", failures));
        // A failure carries the case's stack trace.
        var late = f_.Errors.Single(e => e.StartsWith("FAIL a_test.test_fails_after_a_frame", StringComparison.Ordinal));
        Assert.Contains("stack traceback:", late, StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderWithoutTestsIsAFailedRun()
    {
        Write("helper.lua", "return {}");
        var (code, output) = Run();
        // The code is 1 although no case failed: a run that finds no tests does not count as a
        // success.
        Assert.Equal(1, code);
        Assert.EndsWith("0 passed, 0 failed" + Environment.NewLine, output);
    }

    [Fact]
    public void TheGameModulesComeFromTheLastBuildOrFromTheSourcesAndTheFirstLineSaysWhich()
    {
        // The last build holds one version of a game module, the content folder's sources another.
        var built = Path.Combine(f_.ResourcesFolder, Game.ScriptFileName("game.probe"));
        Directory.CreateDirectory(Path.GetDirectoryName(built)!);
        // The two copies differ only in the version they return, which the case logs, so the log
        // shows which one require found.
        File.WriteAllText(built, "return { version = 'built' }");
        var content = Path.Combine(f_.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scripts", "game"));
        // The module name game.probe maps to game/probe.lua below the "scripts" folder, while Run
        // is given the content folder above it.
        File.WriteAllText(Path.Combine(content, "scripts", "game", "probe.lua"), "return { version = 'source' }");
        Write("probe_test.lua", """
            return { test_version = function() Tollmire.Engine.Log.Info("version " .. require("game.probe").version) end }
            """);

        var (code, output) = Run();
        Assert.Equal(0, code);
        Assert.Contains("version built", f_.Infos);
        Assert.StartsWith($"Script tests of {tests_} with the scripts of the last build's (resource folder {f_.ResourcesFolder};", output);

        // A second game, in a world of its own.
        f_.Log.Clear();
        (code, output) = Run(scripts: content, world: new Engine.World());
        // The log was cleared before this run, so the entries checked here are its own.
        Assert.Equal(0, code);
        Assert.Contains("version source", f_.Infos);
        Assert.StartsWith($"Script tests of {tests_} with the scripts of the sources in {Path.Combine(content, "scripts")}; data folder {f_.Data}", output);
    }

    [Fact]
    public void ACaseCanCountTheWarningsItCausesAndARequiredNameCannotLeaveTheSourcesFolder()
    {
        var content = Path.Combine(f_.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scripts"));
        // The file exists one level above the tests folder, so a name that managed to climb out of
        // there would find something to load.
        File.WriteAllText(Path.Combine(f_.Root, "outside.lua"), "return 'outside'");
        // The warning has two lines but must raise the count by one, and LastWarning gives back
        // only its first line. In the second case pcall turns the failed require into false, which
        // is what the case asserts.
        Write("warn_test.lua", """
            local T = {}
            function T.test_warnings_are_counted()
              local before = ScriptTest.WarningCount()
              Tollmire.Engine.Log.Warning("careful\nsecond line")
              assert(ScriptTest.WarningCount() == before + 1, "counted")
              assert(ScriptTest.LastWarning() == "careful", ScriptTest.LastWarning())
            end
            function T.test_a_name_with_dots_that_climb_out_finds_nothing()
              assert(not pcall(require, "..outside"), "a name that climbs out of the folder")
              assert(not pcall(require, "/" .. "outside"), "a rooted name")
            end
            return T
            """);
        var (code, output) = Run(scripts: content);
        // The report and the logged errors go into the message, since the exit code alone would
        // not tell which Lua assertion failed.
        Assert.True(code == 0, output + string.Join("\n", f_.Errors));
        Assert.EndsWith("2 passed, 0 failed" + Environment.NewLine, output);
    }
}
