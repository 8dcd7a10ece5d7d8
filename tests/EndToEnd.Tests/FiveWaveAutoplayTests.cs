using System.Diagnostics;
using Tollmire.ContentBuild;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The demo game's five waves played by autoplay alone, by the real player, headless, in a process of
/// its own: every tower kind is built, units and projectiles are made and dropped by the thousand, and
/// Lua collects their handles many times over. The game must quit by itself with no error line.
/// </summary>
public sealed class FiveWaveAutoplayTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-e2e5-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void FiveWavesPlayToTheEndWithoutAnErrorLine()
    {
        var builder = new ContentBuilder(Path.Combine(RepositoryRoot(), "content"), Path.Combine(root_, "out"));
        builder.Build();
        string data = Path.Combine(root_, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences"), """
            { "IntPrefs": { "autoplay.waves": 5 },
              "StrPrefs": { "autoplay.build": "gun@2,missile@3,mortar@6,beam@7,gun@8,missile@9" } }
            """);

        var (exit, lines) = Play("--headless", "--data", data, "--resources", builder.ResourcesDir, "--package", builder.PackageDir);

        var errors = lines.Where(l => l.StartsWith("[E]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal(0, exit);
        for (int wave = 1; wave <= 5; wave++)
            Assert.Contains(lines, l => l.StartsWith($"[I] Battle: wave {wave} cleared", StringComparison.Ordinal));
        Assert.Contains("[I] Battle: autoplay played 5 waves", lines);
    }

    /// <summary>Runs the player built beside the tests; its exit code and every line it wrote.</summary>
    static (int Exit, List<string> Lines) Play(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tollmire.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var lines = new List<string>();
        using var player = Process.Start(start)!;
        player.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        player.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        if (!player.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            player.Kill();
            Assert.Fail("the game did not quit after five waves; last lines: " + string.Join(" | ", lines.TakeLast(5)));
        }
        player.WaitForExit();
        return (player.ExitCode, lines);
    }
}
