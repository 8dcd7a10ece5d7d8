using System.Text.RegularExpressions;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Script;

namespace Tollmire.Host.Script.Dev;

/// <summary>
/// Runs the script tests of a folder inside the real host, headless: the boot runs as usual, but in
/// place of the start module the runner requires every "*_test.lua" module of the folder and runs each
/// of its functions whose name starts with "test" as a case (test_runner.lua says how). Frames are
/// stepped while cases yield. Every ".lua" file of the folder can be required by its module name
/// (folders become dots), ahead of the game's own scripts; the game's modules come from the last build,
/// or from a scripts folder of sources when one is given. The first line of the output says which.
/// </summary>
public sealed partial class ScriptTestRunner
{
    public const string TestFileSuffix = "_test.lua";
    /// <summary>
    /// Frames the whole run may take before it is stopped as hung. Each case has its own limit
    /// (test_runner.lua); this one only stops a run whose driver never finishes.
    /// </summary>
    public const int RunFrameLimit = 60 * 60 * 60 * 3;
    /// <summary>Frames the boot may take to start the scripts (a minute of game time).</summary>
    public const int StartFrameLimit = 60 * 60;

    readonly string root_;
    readonly string? scriptRoot_;
    /// <summary>The longest a step of a case (from a resumption to its next yield or its end) may run; the player's --test-timeout sets it.</summary>
    public static TimeSpan DefaultCaseTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The limit of a step of a case of this run.</summary>
    public TimeSpan CaseTimeout { get; init; } = DefaultCaseTimeout;

    readonly Dictionary<string, string> files_ = [];
    readonly List<string> tests_ = [];
    readonly LineCounter errors_ = new(LogLevel.Error), warnings_ = new(LogLevel.Warning);
    LuaServer? server_;

    public int Passed { get; private set; }
    public int Failed { get; private set; }

    /// <summary>True when the data folder was made for this run (and is removed after it): said in the first line.</summary>
    public bool DataIsTemporary { get; init; }

    /// <summary>
    /// Finds the modules of <paramref name="dir"/>; files whose names can't be module names are skipped with
    /// a warning. With <paramref name="scriptsDir"/> (a content folder, or its scripts folder) the game's
    /// modules are read from there, ahead of the built ones.
    /// </summary>
    public ScriptTestRunner(string dir, string? scriptsDir = null)
    {
        root_ = Path.GetFullPath(dir);
        scriptRoot_ = scriptsDir == null ? null : HotReload.ScriptRoot(scriptsDir);
        foreach (var path in Directory.EnumerateFiles(root_, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root_, path);
            var module = relative[..^4].Replace(Path.DirectorySeparatorChar, '.').Replace('/', '.');
            if (!ModuleName().IsMatch(module))
            {
                Log.Warning("Script tests: {0} is skipped: its name is not a module name (letters, digits, _ and folders)", relative);
                continue;
            }
            files_[module] = path;
            if (relative.EndsWith(TestFileSuffix, StringComparison.Ordinal)) tests_.Add(module);
        }
    }

    /// <summary>A fresh data folder for a run that was given none, so the player's own data is never touched.</summary>
    public static string MakeTemporaryDataFolder() => Directory.CreateTempSubdirectory("tollmire-test-data-").FullName;

    /// <summary>Removes a folder made by <see cref="MakeTemporaryDataFolder"/>; one warning when it cannot be.</summary>
    public static void RemoveTemporaryDataFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Script tests: the temporary data folder {0} could not be removed: {1}", folder, e.Message);
        }
    }

    /// <summary>The run's first line: the tests, the scripts they run against and the data folder.</summary>
    public string Describe()
    {
        string scripts = scriptRoot_ != null
            ? $"the sources in {scriptRoot_}"
            : $"the last build's (resource folder {Folders.Resources}; --scripts DIR tests the sources)";
        string data = DataIsTemporary ? " (a fresh folder, removed afterwards)" : "";
        return $"Script tests of {root_} with the scripts of {scripts}; data folder {Folders.Data}{data}";
    }

    /// <summary>Boots the host in <paramref name="world"/>, runs every case and writes "N passed, N failed"; 0 when all passed.</summary>
    public int Run(World world, TextWriter output)
    {
        output.WriteLine(Describe());
        if (tests_.Count == 0)
        {
            output.WriteLine($"no *{TestFileSuffix} files found");
            output.WriteLine("0 passed, 0 failed");
            return 1;
        }
        Log.AddSink(errors_);
        Log.AddSink(warnings_);
        Game.StartInstead = Begin;
        try
        {
            HostStart.OpenFirstScene();
            int frames = 0;
            while (!Done() && frames++ < RunFrameLimit && (server_ != null || frames < StartFrameLimit)) world.Step(1f / 60);
            if (server_ == null) Log.Error("Script tests: the scripts did not start within {0} frames", StartFrameLimit);
            else if (!Done()) Log.Error("Script tests: stopped after {0} frames without finishing", RunFrameLimit);
        }
        finally
        {
            Game.StartInstead = null;
            Log.RemoveSink(errors_);
            Log.RemoveSink(warnings_);
        }
        if (!finished_) Failed = Math.Max(Failed, 1);
        output.WriteLine($"{Passed} passed, {Failed} failed");
        return Failed == 0 ? 0 : 1;
    }

    /// <summary>Runs in place of the start module: the test folder's loader, the runner's functions, then the run as a script task.</summary>
    void Begin(LuaServer server)
    {
        server_ = server;
        var gameLoader = server.Loader;
        server.Loader = (string name, ref string absolute) =>
        {
            var path = SourceOf(name);
            if (path == null) return gameLoader?.Invoke(name, ref absolute);
            absolute = path;
            return File.ReadAllBytes(path);
        };
        server.Binder.Static("ScriptTest")
            .Static("ErrorCount", () => errors_.Count)
            .Static("LastError", () => errors_.Last)
            .Static("WarningCount", () => warnings_.Count)
            .Static("LastWarning", () => warnings_.Last)
            .Static("Finished", (int passed, int failed) => { Passed = passed; Failed = failed; finished_ = true; })
            .Raw("Resume", L => server.Binder.Watchdog.Resume(L, CaseTimeout));
        using (var driver = typeof(ScriptTestRunner).Assembly.GetManifestResourceStream("Tollmire.Host.test_runner.lua")!)
        using (var reader = new StreamReader(driver))
            if (!server.DoString(reader.ReadToEnd(), "@test_runner.lua")) return;
        // Module names are letters, digits, '_' and dots (checked above), so they are safe inside quotes.
        var list = string.Join(", ", tests_.Select(m => "\"" + m + "\""));
        if (!server.DoString("ScriptTestModules = { " + list + " }", "=test list")) return;
        if (server.GetGlobal("ScriptTestRun") is not Tollmire.Script.Delegates.ScriptFunction run) return;
        var holder = new SceneObject("Script Tests");
        holder.KeepAcrossSceneLoads();
        started_ = true;
        ScriptTasks.StartScriptTask(holder.AddComponent<TestHost>(), run);
    }

    /// <summary>The file of a module: the test folder's, then the scripts folder's; null for the built scripts.</summary>
    string? SourceOf(string module)
    {
        if (files_.TryGetValue(module, out var path)) return path;
        path = scriptRoot_ == null ? null : HotReload.PathOf(scriptRoot_, module);
        return path != null && File.Exists(path) ? path : null;
    }

    /// <summary>Finished, or there is nothing to wait for: the scripts are up but the run could not start.</summary>
    bool Done() => finished_ || server_ != null && !started_;

    bool started_, finished_;

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*$")]
    private static partial Regex ModuleName();

    /// <summary>Letters, digits and '_', in names joined by dots: a name that is safe as a path and inside Lua quotes.</summary>
    public static bool IsModuleName(string name) => ModuleName().IsMatch(name);

    /// <summary>The component whose frame-task runner runs the tests.</summary>
    sealed class TestHost : Component;

    /// <summary>
    /// Counts the run's lines of one level and keeps the last, so a case that logs an error fails (and one
    /// can check its warnings). Only the run's own flow of work counts (<see cref="Log.FlowScope"/>).
    /// </summary>
    sealed class LineCounter(LogLevel level) : ILogSink
    {
        readonly object scope_ = Log.FlowScope;
        int count_;
        string last_ = "";
        public int Count => Volatile.Read(ref count_);
        public string Last { get { lock (this) return last_; } }

        public void Write(LogLevel written, string message)
        {
            if (written != level || !Log.IsWrittenIn(scope_)) return;
            lock (this) last_ = message.Split('\n', 2)[0];
            Interlocked.Increment(ref count_);
        }
    }
}
