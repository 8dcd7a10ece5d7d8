using Tollmire;
using Tollmire.Engine;
using Tollmire.Engine.Desktop;
using Tollmire.Engine.Logging;

var options = PlayerOptions.Parse(args, out var error);
if (options == null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine($"Tollmire: {error}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 2;
}

if (!options.Headless && !WindowPlayer.HasDisplay())
{
    Console.Error.WriteLine("Tollmire: no display found; run it under a virtual display with `xvfb-run -a dotnet run --project src/Tollmire -c Release`, or without a window with `--headless`.");
    return 2;
}

// A test run never touches the player's own data: without --data it gets a fresh folder, removed afterwards.
string? testData = options.Test != null && options.Data == null ? Tollmire.Host.Script.Dev.ScriptTestRunner.MakeTemporaryDataFolder() : null;
if ((options.Data ?? testData) is { } data) Folders.Data = Path.GetFullPath(data);
if (options.Package != null) Folders.Package = Path.GetFullPath(options.Package);
if (options.Resources != null) Folders.Resources = Path.GetFullPath(options.Resources);

if (options.ScriptTimeout is { } scriptTimeout) Tollmire.Script.ScriptWatchdog.DefaultLimit = scriptTimeout;
if (options.TestTimeout is { } testTimeout) Tollmire.Host.Script.Dev.ScriptTestRunner.DefaultCaseTimeout = testTimeout;

// One player per data folder: a second one would write over the first one's files.
var owner = DataFolderOwner.Claim(Folders.Data, out bool taken, out string? claimProblem);
if (taken)
{
    Console.Error.WriteLine($"Tollmire: another player is running on the data folder {Folders.Data}; close it first, or give this one a folder of its own with --data DIR.");
    return 4;
}
if (owner == null) Log.Warning("Tollmire: cannot claim the data folder {0} ({1}); playing on without a claim", Folders.Data, claimProblem);
else
{
    // The folder is ours alone, so every temporary file in it is one a killed run left behind.
    int removed = TempFiles.RemoveStale(Folders.Data);
    if (removed > 0) Log.Info("Tollmire: removed {0} temporary files that an earlier run left in {1}", removed, Folders.Data);
}

bool restart = false;
int exitCode = Play(options, args, testData != null, () => restart = true);
// The next player may only claim the folder once this one has given it up.
owner?.Dispose();
if (testData != null) Tollmire.Host.Script.Dev.ScriptTestRunner.RemoveTemporaryDataFolder(testData);
if (restart) StartAgain(args);
return exitCode;

static int Play(PlayerOptions options, string[] args, bool testData, Action restartAsked)
{
    var world = new World();
    if (options.Platform is { } platform) world.Platform = platform;
    if (options.Language is { } language) SystemLanguages.Current = language;
    if (options.Quality is { } quality) Tollmire.Engine.Rendering.QualitySettings.SetLevel(quality);
    // Screenshots saved to the photo album follow a chosen data folder, so such a run keeps the user's pictures untouched.
    if (options.Data != null || testData) Tollmire.Platform.AndroidStandIns.PicturesFolder = Path.Combine(Folders.Data, "Pictures");
    PhoneSideSetup.Apply(options);
    // The phone side's restart: this player quits, then a new one starts with the same flags.
    Tollmire.Platform.AndroidStandIns.Native.RestartRequested += () => { restartAsked(); world.RequestQuit(); };
    // A boot that cannot reach the scripts shows why in the window; headless there is nothing to look at.
    if (options.Headless) Tollmire.Host.Boot.Game.BootFailed += _ => world.RequestQuit();

    try
    {
        if (options.Test != null) return new Tollmire.Host.Script.Dev.ScriptTestRunner(options.Test, options.Scripts) { DataIsTemporary = testData }.Run(world, Console.Out);
        using var fpsLog = options.FpsLog != null ? new Tollmire.Engine.Diagnostics.FrameRateLog(world, options.FpsLog) : null;
        var console = new Tollmire.Engine.Diagnostics.DevConsole();
        Tollmire.Host.Script.Dev.ScriptDevTools.Install(options.Watch, console);
        if (options.Console)
            ConsoleInput.Start(world, console, Console.In, Console.Out,
                scriptsComing: () => !options.Demo && !options.UiDemo && Tollmire.Host.Boot.Game.BootFailure == null, quitAtEnd: options.Headless);
        if (options.UiDemo) UiDemoScene.Build();
        else if (options.Demo) DemoScene.Build();
        else Tollmire.Host.Boot.HostStart.OpenFirstScene();
        if (options.Headless)
        {
            // A console is typed at in real time: its frames keep to the clock instead of racing.
            new HeadlessPlayer(world) { Paced = options.Console }.Run(options.Frames);
        }
        else
        {
            // A slow read must not stall a shown frame; a fixed-step run waits for its reads instead, so
            // that every load ends on the same frame in each run.
            if (!options.FixedStep) Tollmire.Engine.Assets.LoadPacing.FrameWaitMilliseconds = 4;
            using var player = new WindowPlayer(world) { FixedStep = options.FixedStep ? 1f / 60 : null };
            // The error banner leaves the game's top bar (52 of the 720 rows its screens are laid out for) in view.
            player.Opened += p => Tollmire.Engine.Desktop.Overlays.DeveloperOverlays.Attach(p, world, console).Errors.TopShare = 52f / 720;
            player.Run(options.Frames, options.Screenshot);
        }
        // A script's os.exit asks for its code; otherwise a boot that could not reach the scripts is 3.
        return world.ExitCode ?? (Tollmire.Host.Boot.Game.BootFailure == null ? 0 : 3);
    }
    catch (Exception e)
    {
        Log.Error("Tollmire stopped: {0}", e);
        return 1;
    }
}

// A new player with the same flags.
static void StartAgain(string[] args)
{
    var exe = Environment.ProcessPath;
    if (exe == null) { Log.Error("Tollmire: can't restart, the player's path is unknown"); return; }
    var start = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
    // Under the dotnet host the first argument is the entry assembly; a published player is its own executable.
    if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
    foreach (var a in args) start.ArgumentList.Add(a);
    System.Diagnostics.Process.Start(start);
}
