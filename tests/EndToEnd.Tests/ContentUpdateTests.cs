using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Tests.Shared;
using Xunit.Abstractions;

namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// A content update from a real HTTP server on 127.0.0.1, played by the real player: version 1 is the
/// installed build, version 2 changes the gun tower's cost (a script), the gun tower's template and the
/// banner texture, and is served as an update; version 3 changes the same three again, so that its
/// switch replaces files that version 2 placed in the data folder. A probe module (added to every
/// version's content) logs the three values the game plays with once the updater has let the game start.
/// Version 1 ships the public half of a key pair made for the test; both updates are signed with it.
/// Version 2 also brings a module that nothing loads, one of two files with the same size and MD5
/// (<see cref="Md5Twins"/>), which the server can swap for its twin.
/// </summary>
public sealed class ContentUpdateTests(ContentUpdateTests.Versions versions, ITestOutputHelper output) : IClassFixture<ContentUpdateTests.Versions>
{
    const string V1 = "content 1, gun cost 50, gun template Gun Tower, banner 8x8";
    const string V2 = "content 2, gun cost 65, gun template Gun Tower Mk2, banner 16x4";
    const string V3 = "content 3, gun cost 80, gun template Gun Tower Mk3, banner 32x2";

    [Fact]
    public void AnUpdateIsDownloadedCheckedSwitchedToAndPlayed()
    {
        string data = versions.NewDataFolder(preferences: """{ "IntPrefs": { "best.score": 1234, "autoplay.waves": 1 } }""");
        var run = versions.Play(data);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal([V2], run.Probes);
        Assert.Contains("Battle: autoplay played 1 waves", run.Infos);
        string[] order = ["Updater: content version 2 found (playing 1)", "Updater: content version 2 is whole; starting again",
            "Game: starting the scripts again", "ContentUpdate: content version 2 installed", "Updater: content version 2 is the newest"];
        var at = order.Select(o => Array.IndexOf(run.Infos, o)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), run.Tail);
        Assert.Empty(run.Errors);
        Assert.Empty(run.Warnings);
        Assert.Equal(1234, Preference(data, "IntPrefs", "best.score")?.GetValue<int>());
        Assert.False(Directory.Exists(Path.Combine(data, "update")));

        var again = versions.Play(data);
        Assert.Equal([V2], again.Probes);
        Assert.Contains("Updater: content version 2 is the newest", again.Infos);
        Assert.Equal(["/version", "/version.sig"], again.Requests);
    }

    [Fact]
    public void AnUpdateOverFilesTheDataFolderOverridesKeepsThePreferences()
    {
        // The data folder already holds an overlay of its own (the config with another cost) and settings.
        string data = versions.NewDataFolder(preferences: """{ "IntPrefs": { "best.score": 77 }, "StrPrefs": { "settings.language": "de" } }""");
        versions.WriteOverlay(data, "cost = 55");
        Assert.Equal(["content 1, gun cost 55, gun template Gun Tower, banner 8x8"], versions.Play(data, server: null).Probes);

        var run = versions.Play(data);

        Assert.Equal([V2], run.Probes);
        Assert.Empty(run.Errors);
        Assert.Equal(77, Preference(data, "IntPrefs", "best.score")?.GetValue<int>());
        Assert.Equal("de", Preference(data, "StrPrefs", "settings.language")?.GetValue<string>());
    }

    [Theory]
    [InlineData(Fault.CutOff, "bundle/ui could not be downloaded")]
    [InlineData(Fault.Damaged, "bundle/ui arrived damaged")]
    public void AFailedDownloadLeavesVersion1AndTheNextStartFinishesIt(Fault fault, string why)
    {
        string data = versions.NewDataFolder();
        var run = versions.Play(data, fault);

        AssertVersion1PlaysOn(run, why);
        // Nothing half-applied: the data folder's own files are untouched, what arrived waits in the staging folder.
        Assert.False(File.Exists(Path.Combine(data, "fat")));
        Assert.False(Directory.Exists(Path.Combine(data, "bundle")));
        Assert.False(Directory.Exists(Path.Combine(data, "files")));

        var next = versions.Play(data);
        Assert.Equal([V2], next.Probes);
        Assert.Contains("Updater: bundle/battle is already here", next.Infos);
        Assert.DoesNotContain("/bundle/battle", next.Requests);
        Assert.Empty(next.Errors);
    }

    /// <summary>
    /// Updates the studio did not make, as anyone on the network path could serve them: each leaves
    /// version 1 playing with one warning, and nothing of it reaches the data folder. Until the signature
    /// holds nothing but the version file and its signature is fetched. The next start, from the studio's
    /// server, takes version 2 (a swapped file staged earlier is fetched again, not kept).
    /// </summary>
    [Theory]
    [InlineData(Fault.Unsigned, "it is not signed: version.sig could not be fetched (")]
    [InlineData(Fault.OtherKey, "its version file is not signed by the game's update key; ")]
    [InlineData(Fault.Altered, "its version file is not signed by the game's update key; ")]
    [InlineData(Fault.Swapped, "TWIN arrived damaged (its size, MD5 or SHA-256 is not the update's); ")]
    public void AnUpdateNotSignedByTheStudioLeavesVersion1(Fault fault, string why)
    {
        why = why.Replace("TWIN", versions.TwinFile, StringComparison.Ordinal);
        string data = versions.NewDataFolder();

        var run = versions.Play(data, fault);

        AssertVersion1PlaysOn(run, why);
        if (fault == Fault.Swapped) Assert.Contains("/" + versions.TwinFile, run.Requests);
        else Assert.Equal(["/version", "/version.sig"], run.Requests);
        Assert.False(File.Exists(Path.Combine(data, "fat")));
        Assert.False(Directory.Exists(Path.Combine(data, "bundle")));
        Assert.False(Directory.Exists(Path.Combine(data, "files")));

        var next = versions.Play(data);
        Assert.Equal([V2], next.Probes);
        Assert.Contains("/" + versions.TwinFile, next.Requests);
        Assert.Empty(next.Errors);
    }

    [Fact]
    public void ABuildWithoutAnUpdateKeyTakesNoUpdates()
    {
        string data = versions.NewDataFolder();

        var run = versions.Play(data, versions.Server2, package: versions.PackageWithoutKey);

        Assert.Equal([V1], run.Probes);
        var warning = Assert.Single(run.Warnings);
        Assert.Equal($"Updater: this game takes no updates: it ships no update key ({Path.Combine(versions.PackageWithoutKey, "update-public.pem")}); version 1 plays on", warning);
        Assert.Empty(run.Errors);
        Assert.Empty(run.Requests);
    }

    /// <summary>An older signed update served again, to a player on a newer one, is refused before anything but its version file is fetched.</summary>
    [Fact]
    public void AnOlderSignedUpdateIsRefused()
    {
        string data = versions.NewDataFolder();
        Assert.Equal([V3], versions.Play(data, versions.Server3).Probes);

        var run = versions.Play(data, versions.Server2);

        Assert.Equal([V3], run.Probes);
        Assert.Contains("Updater: version 2 is offered, older than version 3, which plays: refused", run.Infos);
        Assert.Equal(["/version", "/version.sig"], run.Requests);
        Assert.Empty(run.Warnings);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Ten kills while version 1 takes version 2, ten while version 2 (in the data folder) takes version 3.
    /// Half of them fall at a random moment of the download (from finding the update to having it whole),
    /// half at a random moment of the switch (from the restart of the scripts, which applies the committed
    /// switch, to a while after it was installed), each span measured first in a run of its own.
    /// </summary>
    [Fact]
    public void AKillDuringTheSwitchLeavesTheOldVersionOrTheNewNeverAMix()
    {
        string installed2 = versions.NewDataFolder();
        Assert.Equal([V2], versions.Play(installed2).Probes);
        var timed = new[] { versions.Play(versions.NewDataFolder(), versions.Server2), versions.Play(versions.CopyOf(installed2), versions.Server3) };
        const int Runs = 20;
        var random = new Random(23);
        var kills = Enumerable.Range(0, Runs).Select(i =>
        {
            var t = timed[i / (Runs / 2)];
            return i % 2 == 0
                ? new Kill(Run.Found, random.NextDouble() * (t.At(Run.Whole) - t.At(Run.Found)))
                : new Kill(Run.Restart, random.NextDouble() * (2 * (t.At(Run.Installed) - t.At(Run.Restart)) + 1));
        }).ToArray();
        var outcomes = new string[Runs];
        Parallel.For(0, Runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            bool fromV2 = i >= Runs / 2;
            string data = fromV2 ? versions.CopyOf(installed2) : versions.NewDataFolder();
            versions.Play(data, fromV2 ? versions.Server3 : versions.Server2, kill: kills[i]);
            var after = versions.Play(data, server: null);
            Assert.Empty(after.Errors);
            outcomes[i] = Assert.Single(after.Probes);
        });
        output.WriteLine(string.Join("\n", timed.Select(t => $"found → whole {t.At(Run.Whole) - t.At(Run.Found):0.0} ms, whole → restart {t.At(Run.Restart) - t.At(Run.Whole):0.0} ms, restart → installed {t.At(Run.Installed) - t.At(Run.Restart):0.0} ms")));
        output.WriteLine(string.Join("\n", kills.Zip(outcomes, (k, o) => $"{k.Milliseconds:0.0} ms after \"{k.Anchor}\": {o}")));
        Assert.All(outcomes.Take(Runs / 2), o => Assert.True(o is V1 or V2, o));
        Assert.All(outcomes.Skip(Runs / 2), o => Assert.True(o is V2 or V3, o));
        // Kills during the switch come after the commit: the next start finishes it.
        Assert.All(outcomes.Where((_, i) => i % 2 == 1), o => Assert.True(o is V2 or V3, o));
        Assert.Contains(V1, outcomes);
        Assert.Contains(V3, outcomes);
    }

    /// <summary>A SIGKILL that many milliseconds after the first log line that starts with <paramref name="Anchor"/>.</summary>
    public sealed record Kill(string Anchor, double Milliseconds);

    static System.Text.Json.Nodes.JsonNode? Preference(string data, string kind, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "preferences")))?[kind]?[key];

    /// <summary>The update failed for <paramref name="why"/>: version 1 plays, with one warning that says so and no error.</summary>
    static void AssertVersion1PlaysOn(Run run, string why)
    {
        Assert.Equal([V1], run.Probes);
        var warning = Assert.Single(run.Warnings);
        Assert.StartsWith("Updater: the update to version 2 failed: " + why, warning);
        Assert.EndsWith("; version 1 plays on", warning);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// What the server does wrong in a run: cuts off or damages "bundle/ui"; serves no signature, one made
    /// with another key, or the version file changed after it was signed (the SHA-256 of "bundle/ui"
    /// replaced); or swaps the twin module for its twin.
    /// </summary>
    public enum Fault { None, CutOff, Damaged, Unsigned, OtherKey, Altered, Swapped }

    public sealed record Run(int ExitCode, string[] Lines, string[] Requests, IReadOnlyDictionary<string, double> Times)
    {
        // Lines of the update's course, matched by a part of them.
        public const string Found = " found (playing ", Whole = " is whole; starting again", Restart = "Game: starting the scripts again",
            Installed = "ContentUpdate: content version ";
        public static readonly string[] Anchors = [Found, Whole, Restart, Installed];

        /// <summary>Milliseconds from the start of the process to the first line with that anchor.</summary>
        public double At(string anchor) => Times.TryGetValue(anchor, out double ms) ? ms : throw new InvalidOperationException($"no line with \"{anchor}\": {Tail}");

        public string[] Infos => [.. Lines.Where(l => l.StartsWith("[I] ", StringComparison.Ordinal)).Select(l => l[4..])];
        public string[] Warnings => [.. Lines.Where(l => l.StartsWith("[W] ", StringComparison.Ordinal)).Select(l => l[4..])];
        public string[] Errors => [.. Lines.Where(l => l.StartsWith("[E]", StringComparison.Ordinal))];
        public string[] Probes => [.. Infos.Where(l => l.StartsWith("probe: ", StringComparison.Ordinal)).Select(l => l["probe: ".Length..])];
        public string Tail => string.Join(" | ", Lines.TakeLast(8));
    }

    /// <summary>The versions built once, the updates written and signed, and the servers that serve them.</summary>
    public sealed class Versions : IDisposable
    {
        readonly string root_ = Directory.CreateTempSubdirectory("tollmire-update-").FullName;
        readonly string v1Content_, v1Build_;
        int folders_;

        /// <summary>The tail of the twin module after its 128 bytes.</summary>
        static readonly byte[] TwinTail = "\nreturn 'nothing requires this module'\n"u8.ToArray();

        public Versions()
        {
            v1Content_ = Path.Combine(root_, "content-1");
            CopyTree(Path.Combine(GameProcess.RepositoryRoot(), "content"), v1Content_);
            AddProbe(v1Content_);
            var (privatePath, publicPath) = UpdateKeys.NewPair(Path.Combine(root_, "keys"));
            using var key = UpdateKeys.ReadPrivateKey(privatePath);
            Directory.CreateDirectory(Path.Combine(v1Content_, "package"));
            File.Copy(publicPath, Path.Combine(v1Content_, "package", "update-public.pem"));
            v1Build_ = Path.Combine(root_, "build-1");
            new ContentBuilder(v1Content_, v1Build_).Build();
            PackageWithoutKey = Path.Combine(root_, "package-without-key");
            CopyTree(Path.Combine(v1Build_, "package"), PackageWithoutKey);
            File.Delete(Path.Combine(PackageWithoutKey, "update-public.pem"));

            string v2 = Path.Combine(root_, "content-2");
            CopyTree(v1Content_, v2);
            Replace(Path.Combine(v2, "scripts", "game", "config.lua"), "cost = 50, template = \"towers/gun\"", "cost = 65, template = \"towers/gun\"");
            Replace(Path.Combine(v2, "bundles", "battle", "towers", "gun.template"), "\"name\": \"Gun Tower\"", "\"name\": \"Gun Tower Mk2\"");
            File.WriteAllBytes(Path.Combine(v2, "bundles", "ui", "ui", "banner.png"), PngWriter.EncodeRgb(16, 4, new byte[16 * 4 * 3]));
            File.WriteAllBytes(Path.Combine(v2, "scripts", "twin.lua"), Md5Twins.File(TwinTail));
            TwinFile = Host.Boot.Game.ScriptFileName("twin");
            string update = Path.Combine(root_, "update-2");
            var summary = ContentBuilder.WriteUpdate(v2, v1Build_, update, version: null, key, out int version);
            Assert.Equal(2, version);
            Assert.Equal("2 scripts, 1 template, 1 texture in the bundles battle, ui", summary.Describe());
            using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Server2 = new UpdateServer(update, TwinFile, Md5Twins.File(TwinTail, second: true),
                UpdateKeys.Sign(File.ReadAllBytes(Path.Combine(update, "version")), otherKey));

            string v3 = Path.Combine(root_, "content-3");
            CopyTree(v2, v3);
            Replace(Path.Combine(v3, "scripts", "game", "config.lua"), "cost = 65, template = \"towers/gun\"", "cost = 80, template = \"towers/gun\"");
            Replace(Path.Combine(v3, "bundles", "battle", "towers", "gun.template"), "\"name\": \"Gun Tower Mk2\"", "\"name\": \"Gun Tower Mk3\"");
            File.WriteAllBytes(Path.Combine(v3, "bundles", "ui", "ui", "banner.png"), PngWriter.EncodeRgb(32, 2, new byte[32 * 2 * 3]));
            string update3 = Path.Combine(root_, "update-3");
            ContentBuilder.WriteUpdate(v3, v1Build_, update3, version: 3, key, out _);
            Server3 = new UpdateServer(update3);
        }

        public UpdateServer Server2 { get; }
        public UpdateServer Server3 { get; }
        /// <summary>The name under which the update serves the twin module.</summary>
        public string TwinFile { get; }
        /// <summary>Version 1's package folder without its update key.</summary>
        public string PackageWithoutKey { get; }

        public void Dispose()
        {
            Server2.Dispose();
            Server3.Dispose();
            try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
        }

        public string NewDataFolder(string preferences = "{}")
        {
            string data = Path.Combine(root_, "data-" + Interlocked.Increment(ref folders_));
            GameProcess.WritePreferences(data, preferences);
            return data;
        }

        /// <summary>A new data folder holding what <paramref name="data"/> holds.</summary>
        public string CopyOf(string data)
        {
            string copy = Path.Combine(root_, "data-" + Interlocked.Increment(ref folders_));
            CopyTree(data, copy);
            return copy;
        }

        /// <summary>An overlay of version 1 with the gun's cost changed, written into the data folder.</summary>
        public void WriteOverlay(string data, string cost)
        {
            string content = Path.Combine(root_, "overlay-content-" + Interlocked.Increment(ref folders_));
            CopyTree(v1Content_, content);
            Replace(Path.Combine(content, "scripts", "game", "config.lua"), "cost = 50, template = \"towers/gun\"", cost + ", template = \"towers/gun\"");
            new ContentBuilder(content, v1Build_).WriteOverlay(data);
        }

        public Run Play(string data, Fault fault = Fault.None) => Play(data, Server2, fault);

        /// <summary>
        /// Starts the player headless on version 1's build (with another package folder when given) with the
        /// data folder and the update URL of <paramref name="server"/> (a closed port when null), until it
        /// quits, or until <paramref name="kill"/>.
        /// </summary>
        public Run Play(string data, UpdateServer? server, Fault fault = Fault.None, Kill? kill = null, string? package = null)
        {
            string url = server?.Url ?? $"http://127.0.0.1:{ClosedPort()}/";
            SetUpdateUrl(data, url);
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { typeof(PlayerOptions).Assembly.Location, "--headless", "--data", data,
                         "--resources", Path.Combine(v1Build_, "resources"), "--package", package ?? Path.Combine(v1Build_, "package") })
                start.ArgumentList.Add(a);
            var lines = new List<string>();
            var times = new Dictionary<string, double>();
            var anchored = new ManualResetEventSlim();
            var clock = Stopwatch.StartNew();
            using var requests = server?.Watch(fault);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
            void Take(string? line)
            {
                if (line == null) return;
                double now = clock.Elapsed.TotalMilliseconds;
                lock (lines)
                {
                    lines.Add(line);
                    foreach (var anchor in Run.Anchors)
                        if (line.Contains(anchor, StringComparison.Ordinal)) times.TryAdd(anchor, now);
                    if (kill != null && times.ContainsKey(kill.Anchor)) anchored.Set();
                }
            }
            process.OutputDataReceived += (_, e) => Take(e.Data);
            process.ErrorDataReceived += (_, e) => Take(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (kill != null && anchored.Wait(TimeSpan.FromSeconds(60)))
            {
                double at;
                lock (lines) at = times[kill.Anchor] + kill.Milliseconds;
                SpinWait.SpinUntil(() => clock.Elapsed.TotalMilliseconds >= at || process.HasExited);
                try { process.Kill(); } catch (InvalidOperationException) { }  // SIGKILL; it may have quit already
            }
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the player ran for more than 90 seconds");
            }
            process.WaitForExit();
            lock (lines) return new Run(process.ExitCode, [.. lines], requests?.Paths ?? [], times);
        }

        /// <summary>The preference update.url, and "probe.quit" so that a run without autoplay ends once the probe has spoken.</summary>
        static void SetUpdateUrl(string data, string url)
        {
            string path = Path.Combine(data, "preferences");
            string text = File.ReadAllText(path);
            var prefs = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
            var strings = prefs["StrPrefs"]?.AsObject() ?? [];
            strings.Remove("update.url");
            strings["update.url"] = url;
            prefs.Remove("StrPrefs");
            prefs["StrPrefs"] = strings;
            File.WriteAllText(path, prefs.ToJsonString());
        }

        static int ClosedPort()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        /// <summary>
        /// A module that logs the values the game plays with (the gun tower's cost, its template, the
        /// banner texture), called by main where the game's flow starts; without autoplay the run ends there.
        /// </summary>
        static void AddProbe(string content)
        {
            File.WriteAllText(Path.Combine(content, "scripts", "updateprobe.lua"), """
                local E = Tollmire.Engine
                local Config = require("game.config")
                return function(start)
                  XRes.Load("towers/gun", "Template", function(gun)
                    XRes.Load("ui/banner", "Texture", function(banner)
                      E.Log.Info(string.format("probe: content %d, gun cost %d, gun template %s, banner %dx%d",
                        ContentUpdate.InstalledVersion, Config.towers.gun.cost, gun and gun.root.name or "none",
                        banner and banner.width or 0, banner and banner.height or 0))
                      if GamePrefs.GetInt("autoplay.waves", 0) > 0 then start() else E.Application.Quit() end
                    end)
                  end)
                end
                """);
            string main = Path.Combine(content, "scripts", "main.lua");
            Replace(main, "function() require(\"game.app\").Start(ok and \"arena\") end",
                "function() require(\"updateprobe\")(function() require(\"game.app\").Start(ok and \"arena\") end) end");
        }

        static void Replace(string path, string from, string to)
        {
            string text = File.ReadAllText(path);
            Assert.Contains(from, text);
            File.WriteAllText(path, text.Replace(from, to));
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
    }

    /// <summary>
    /// Serves an update folder over HTTP on 127.0.0.1. While a run watches it, it records the paths asked
    /// for and plays that run's <see cref="Fault"/>, with the twin file and the other key's signature it
    /// was given. Runs in parallel each use the server without a fault.
    /// </summary>
    public sealed class UpdateServer : IDisposable
    {
        readonly string dir_;
        readonly HttpListener listener_ = new();
        readonly List<Watcher> watchers_ = [];
        readonly string? twinPath_;
        readonly byte[]? twin_;
        readonly string? otherSignature_;

        public UpdateServer(string dir, string? twinName = null, byte[]? twin = null, string? otherSignature = null)
        {
            dir_ = dir;
            twinPath_ = "/" + twinName;
            twin_ = twin;
            otherSignature_ = otherSignature;
            int port = ClosedPortForServer();
            Url = $"http://127.0.0.1:{port}/";
            listener_.Prefixes.Add(Url);
            listener_.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        static int ClosedPortForServer()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public sealed class Watcher(UpdateServer server, Fault fault) : IDisposable
        {
            readonly List<string> paths_ = [];
            public Fault Fault { get; } = fault;
            public string[] Paths { get { lock (paths_) return [.. paths_]; } }
            public void Add(string path) { lock (paths_) paths_.Add(path); }
            public void Dispose() { lock (server.watchers_) server.watchers_.Remove(this); }
        }

        /// <summary>Records what the next run asks for; a faulty run must be the only one watching.</summary>
        public Watcher Watch(Fault fault)
        {
            var w = new Watcher(this, fault);
            lock (watchers_) watchers_.Add(w);
            return w;
        }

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
            string path = context.Request.Url!.AbsolutePath;
            Watcher[] watching;
            lock (watchers_) watching = [.. watchers_];
            foreach (var w in watching) w.Add(path);
            var fault = watching.Length == 1 ? watching[0].Fault : Fault.None;
            var response = context.Response;
            try
            {
                string file = Path.GetFullPath(Path.Combine(dir_, path.TrimStart('/')));
                if (!file.StartsWith(dir_, StringComparison.Ordinal) || !File.Exists(file) || (fault == Fault.Unsigned && path == "/version.sig"))
                {
                    response.StatusCode = 404;
                    response.Close();
                    return;
                }
                byte[] body = fault switch
                {
                    Fault.OtherKey when path == "/version.sig" => Encoding.ASCII.GetBytes(otherSignature_!),
                    Fault.Altered when path == "/version" => AlteredVersionFile(File.ReadAllText(file)),
                    Fault.Swapped when path == twinPath_ => twin_!,
                    _ => File.ReadAllBytes(file),
                };
                bool target = path == "/bundle/ui";
                if (target && fault == Fault.Damaged) body[body.Length / 2] ^= 0x5A;
                response.ContentLength64 = body.Length;
                if (target && fault == Fault.CutOff)
                {
                    response.OutputStream.Write(body, 0, body.Length / 2);
                    response.OutputStream.Flush();
                    response.Abort();
                    return;
                }
                response.OutputStream.Write(body);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { response.Abort(); }
        }

        /// <summary>The version file with the SHA-256 of "bundle/ui" replaced, as someone serving a bundle of their own would.</summary>
        static byte[] AlteredVersionFile(string text)
        {
            const string Digest = "\"sha256\":\"";
            int at = text.IndexOf(Digest, text.IndexOf("\"name\":\"bundle/ui\"", StringComparison.Ordinal), StringComparison.Ordinal) + Digest.Length;
            Assert.True(at > Digest.Length, text);
            return Encoding.ASCII.GetBytes(text[..at] + new string('a', 64) + text[(at + 64)..]);
        }

        public void Dispose() => listener_.Close();
    }
}
