using System.Diagnostics;
using Tollmire.ContentBuild;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// Runs the real player in a process of its own on the game's content, built once per test run as the
/// player's build does. A process per game keeps every run apart: the host's process-wide objects
/// (the pools, the audio manager) start fresh, as they do for a player.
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
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences"), preferences);
        var content = Content;
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(PlayerOptions).Assembly.Location);
        foreach (var a in new[] { "--headless", "--frames", maxFrames.ToString(), "--data", data,
                     "--resources", content.ResourcesDir, "--package", content.PackageDir })
            start.ArgumentList.Add(a);
        foreach (var f in flags) start.ArgumentList.Add(f);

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
