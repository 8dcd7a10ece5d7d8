using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tollmire.ContentBuild;
using Tollmire.Engine.Desktop;

namespace Tollmire.Bench;

/// <summary>
/// A content update of 20 MB from a local HTTP server, installed by the real player (in a window when
/// there is a display, so that its progress screen is drawn; headless otherwise): the demo's build,
/// shipping the public half of a key pair made for the run, as version 1, and version 2 with a 20 MB
/// file of random bytes added to the "ui" bundle, signed with that key. Printed: the
/// update's wall time (from the player's finding the update to its having switched to it), the
/// player's peak resident memory then, beside the peak of the same start without an update, and the
/// longest frame while the files downloaded (the updater measures it between the frames it draws); the
/// medians of three updates, and the worst of their longest frames.
/// </summary>
public static partial class UpdateBench
{
    const int ChangeBytes = 20 << 20;
    const int Runs = 3;

    static double Number(Match line, string group) => double.Parse(line.Groups[group].Value, CultureInfo.InvariantCulture);

    public static void Quick(QuickReport report)
    {
        string root = Directory.CreateTempSubdirectory("tollmire-update-bench-").FullName;
        try
        {
            string content = Path.Combine(root, "content-1");
            CopyTree(Path.Combine(DrawScene.RepositoryRoot(), "content"), content);
            var (privatePath, publicPath) = UpdateKeys.NewPair(Path.Combine(root, "keys"));
            using var key = UpdateKeys.ReadPrivateKey(privatePath);
            Directory.CreateDirectory(Path.Combine(content, "package"));
            File.Copy(publicPath, Path.Combine(content, "package", Host.Resources.UpdateSignature.PublicKeyFile));
            string v1 = Path.Combine(root, "build-1");
            new ContentBuilder(content, v1).Build();
            string v2 = Path.Combine(root, "content-2");
            CopyTree(content, v2);
            var bytes = new byte[ChangeBytes];
            new Random(20).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(v2, "bundles", "ui", "ui", "big.bin"), bytes);
            string update = Path.Combine(root, "update-2");
            var summary = ContentBuilder.WriteUpdate(v2, v1, update, version: null, key, out _);
            using var server = new FolderServer(update);

            bool window = WindowPlayer.HasDisplay();
            string how = window ? "window" : "headless";
            var plain = Start(v1, Path.Combine(root, "data-plain"), url: "", window, until: "[I] Screen: mainmenu opened");
            var runs = Enumerable.Range(0, Runs).Select(i =>
            {
                var run = Start(v1, Path.Combine(root, "data-update-" + i), server.Url, window, until: "[I] ContentUpdate: content version 2 installed");
                var line = run.Lines.Select(l => DownloadLine().Match(l)).FirstOrDefault(m => m.Success)
                           ?? throw new InvalidOperationException("the updater reported no download: " + string.Join(" | ", run.Lines.TakeLast(5)));
                return (ms: run.AtEnd - run.Found, peak: run.PeakMb, seconds: Number(line, "s"), frame: Number(line, "ms"));
            }).ToArray();
            double Median(Func<(double ms, double peak, double seconds, double frame), double> of) => runs.Select(of).Order().ElementAt(Runs / 2);
            report.Figure("update_mb", summary.Bytes / 1048576.0, "MB");
            report.Figure("update_ms_" + how, Median(r => r.ms), "ms");
            report.Figure("download_mb_per_s", summary.Bytes / 1048576.0 / Math.Max(Median(r => r.seconds), 1e-3), "MB/s");
            report.Figure("peak_mb", Median(r => r.peak), "MB");
            report.Figure("peak_mb_without_update", plain.PeakMb, "MB");
            report.Figure("peak_vs_without", Median(r => r.peak) / plain.PeakMb, "x");
            report.Figure("longest_download_frame_ms_" + how, Median(r => r.frame), "ms");
            report.Figure("longest_download_frame_worst_ms_" + how, runs.Max(r => r.frame), "ms");
            // Frame times in a window follow the machine's load: shared machines vary.
            report.Figure("load_average", double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture), "");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [GeneratedRegex(@"Updater: \d+ files, [\d.]+ MB in (?<s>[\d.]+) s; longest frame (?<ms>\d+) ms")]
    private static partial Regex DownloadLine();

    sealed record Started(IReadOnlyList<string> Lines, double Found, double AtEnd, double PeakMb);

    /// <summary>Runs the player on <paramref name="build"/> until the line <paramref name="until"/>, then stops it.</summary>
    static Started Start(string build, string data, string url, bool window, string until)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences"), $$"""{ "StrPrefs": { "update.url": "{{url}}" } }""");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tollmire.dll"));
        if (!window) start.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--resources", Path.Combine(build, "resources"), "--package", Path.Combine(build, "package"), "--data", data })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var lines = new List<string>();
        double found = 0;
        try
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                lines.Add(line);
                if (line.Contains(" found (playing ", StringComparison.Ordinal)) found = clock.Elapsed.TotalMilliseconds;
                if (line.StartsWith(until, StringComparison.Ordinal)) return new(lines, found, clock.Elapsed.TotalMilliseconds, PeakMb(process.Id));
            }
            throw new InvalidOperationException($"the player ended before \"{until}\": " + string.Join(" | ", lines.TakeLast(5)));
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
                return double.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Serves the files of a folder over HTTP on 127.0.0.1, streamed from disk.</summary>
    sealed class FolderServer : IDisposable
    {
        readonly string dir_;
        readonly HttpListener listener_ = new();

        public FolderServer(string dir)
        {
            dir_ = Path.GetFullPath(dir);
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            listener_.Prefixes.Add(Url);
            listener_.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        async Task Serve()
        {
            while (listener_.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener_.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(() => Answer(context));
            }
        }

        void Answer(HttpListenerContext context)
        {
            var response = context.Response;
            try
            {
                string file = Path.GetFullPath(Path.Combine(dir_, context.Request.Url!.AbsolutePath.TrimStart('/')));
                if (!file.StartsWith(dir_, StringComparison.Ordinal) || !File.Exists(file))
                {
                    response.StatusCode = 404;
                    response.Close();
                    return;
                }
                using var stream = File.OpenRead(file);
                response.ContentLength64 = stream.Length;
                stream.CopyTo(response.OutputStream);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { response.Abort(); }
        }

        public void Dispose() => listener_.Close();
    }
}
