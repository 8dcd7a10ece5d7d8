using System.Diagnostics;
using Tollmire.ContentBuild;

namespace Tollmire.Bench;

/// <summary>
/// Start-up of the real player, headless, as a process of its own: from starting the process to the
/// log line of the battle's first frame ("Battle: ready", the first level opened at once by autoplay),
/// and the process's peak resident memory by then. The median of three starts is printed.
/// </summary>
public static class BootBench
{
    const int Starts = 3;
    const string ReadyLine = "[I] Battle: ready";

    public static void Quick(QuickReport report)
    {
        string root = Directory.CreateTempSubdirectory("tollmire-boot-").FullName;
        try
        {
            var builder = new ContentBuilder(Path.Combine(DrawScene.RepositoryRoot(), "content"), Path.Combine(root, "out"));
            builder.Build();
            var ms = new double[Starts];
            var mb = new double[Starts];
            for (int i = 0; i < Starts; i++) (ms[i], mb[i]) = Start(builder, Path.Combine(root, "data" + i));
            Array.Sort(ms);
            Array.Sort(mb);
            report.Figure("boot_ms", ms[Starts / 2], "ms");
            report.Figure("boot_peak_mb", mb[Starts / 2], "MB");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static (double ms, double peakMb) Start(ContentBuilder content, string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences"), """{ "IntPrefs": { "autoplay.waves": 1 } }""");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tollmire.dll"), "--headless",
                     "--resources", content.ResourcesDir, "--package", content.PackageDir, "--data", data })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                if (!line.StartsWith(ReadyLine, StringComparison.Ordinal)) continue;
                double ms = clock.Elapsed.TotalMilliseconds;
                return (ms, PeakMb(process.Id));
            }
            throw new InvalidOperationException("the player ended before its battle was ready");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    /// <summary>Peak resident memory of a process (VmHWM), in MB.</summary>
    static double PeakMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }
}
