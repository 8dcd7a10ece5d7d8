using System.Diagnostics;
using Tollmire.ContentBuild;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// Runs the real player in a process of its own on the game's content, built once per test run as the
/// player's build does: headless, or in a window under a virtual display, driven by an xdotool script.
/// A process per game keeps every run apart: the host's process-wide objects (the pools, the audio
/// manager) start fresh, as they do for a player.
/// </summary>
public static class GameProcess
{
    static readonly Lazy<ContentBuilder> content_ = new(BuildContent, LazyThreadSafetyMode.ExecutionAndPublication);

    public sealed record Result(int ExitCode, IReadOnlyList<string> Lines, string DataDir)
    {
        public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("[E]", StringComparison.Ordinal));

        /// <summary>The information lines without their "[I] " mark.</summary>
        public IEnumerable<string> Infos => Lines.Where(l => l.StartsWith("[I] ", StringComparison.Ordinal)).Select(l => l[4..]);

        public string Tail => string.Join(" | ", Lines.TakeLast(6));
    }

    /// <summary>The game's content, built once per test run.</summary>
    public static ContentBuilder Content => content_.Value;

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    /// <summary>
    /// Plays headless with <paramref name="preferences"/> (the preferences file's JSON) in a fresh data
    /// folder under <paramref name="root"/>, until the game quits or the frame cap ends it.
    /// </summary>
    public static Result RunHeadless(string root, string preferences, int maxFrames, params string[] flags)
    {
        var data = Path.Combine(root, "data");
        WritePreferences(data, preferences);
        var content = Content;
        return RunPlayer(data, ["--headless", "--frames", maxFrames.ToString(), "--data", data,
            "--resources", content.ResourcesDir, "--package", content.PackageDir, .. flags]);
    }

    /// <summary>
    /// Plays headless with <paramref name="mainScript"/> as the whole game (the start module of a
    /// resource folder of its own under <paramref name="root"/>) and the data folder <paramref name="data"/>.
    /// </summary>
    public static Result RunScript(string root, string data, string mainScript, int maxFrames, params string[] flags)
    {
        var resources = Directory.CreateDirectory(Path.Combine(root, "resources", "files")).Parent!.FullName;
        File.WriteAllText(Path.Combine(resources, "files", "fad58de7366495db4650cfefac2fcd61"), mainScript);
        var package = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
        Directory.CreateDirectory(data);
        return RunPlayer(data, ["--headless", "--frames", maxFrames.ToString(), "--data", data,
            "--resources", resources, "--package", package, .. flags]);
    }

    /// <summary>Runs the player with <paramref name="arguments"/> until it quits; <paramref name="data"/> is its data folder.</summary>
    public static Result RunPlayer(string data, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(PlayerOptions).Assembly.Location);
        foreach (var a in arguments) start.ArgumentList.Add(a);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player ran for more than three minutes");
        }
        process.WaitForExit();
        lock (lines) return new Result(process.ExitCode, lines.ToArray(), data);
    }

    /// <summary>Makes the data folder <paramref name="data"/> with a preferences file holding <paramref name="json"/>.</summary>
    public static void WritePreferences(string data, string json)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences"), json);
    }

    /// <summary>The player built beside the tests, started as an executable of its own.</summary>
    public static string Player => Path.Combine(AppContext.BaseDirectory, "Tollmire");

    /// <summary>
    /// Shell functions for an xdotool driver script: `hold KEY` and `click X Y` in the window `$WID`.
    /// Each key and button is held for a few frames, as a press and release inside one frame would go
    /// unseen.
    /// </summary>
    public const string DriverFunctions = """
        set -e
        hold() { xdotool keydown --window "$WID" "$1"; sleep 0.12; xdotool keyup --window "$WID" "$1"; sleep 0.12; }
        click() { xdotool mousemove --window "$WID" "$1" "$2"; sleep 0.12; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.2; }

        """;

    /// <summary>
    /// Runs <paramref name="arguments"/> under xvfb-run on a 1280×720 screen, with
    /// <paramref name="environment"/> added; its exit code, standard output and standard error.
    /// </summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunUnderVirtualDisplay(
        IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }.Concat(arguments)) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the run under the virtual display took more than two minutes");
        }
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>
    /// Runs the driver script <paramref name="script"/> (after <see cref="DriverFunctions"/>) with bash under
    /// a virtual display. The script starts `"$PLAYER"` itself and sends its output to `"$OUT"`; the result
    /// holds the driver's exit code and errors and the player's log.
    /// </summary>
    public static async Task<(int ExitCode, string DriverErrors, string Log)> RunDriver(
        string root, string script, IReadOnlyDictionary<string, string> environment)
    {
        string file = Path.Combine(root, "drive.sh"), log = Path.Combine(root, "player.log");
        File.WriteAllText(file, DriverFunctions + script);
        var env = new Dictionary<string, string>(environment) { ["PLAYER"] = Player, ["OUT"] = log };
        var (exit, _, errors) = await RunUnderVirtualDisplay(["bash", file], env);
        return (exit, errors, File.Exists(log) ? File.ReadAllText(log) : "");
    }

    static ContentBuilder BuildContent()
    {
        var outDir = Directory.CreateTempSubdirectory("tollmire-content-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(outDir, recursive: true); } catch (IOException) { }
        };
        var builder = new ContentBuilder(Path.Combine(RepositoryRoot(), "content"), outDir);
        builder.Build();
        return builder;
    }
}
