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

if (options.Data != null) Folders.Data = Path.GetFullPath(options.Data);
// Screenshots saved to the photo album follow the data folder, so a run with --data keeps the user's pictures untouched.
if (options.Data != null) Tollmire.Platform.AndroidStandIns.PicturesFolder = Path.Combine(Folders.Data, "Pictures");
if (options.Package != null) Folders.Package = Path.GetFullPath(options.Package);
if (options.Resources != null) Folders.Resources = Path.GetFullPath(options.Resources);

if (options.ScriptTimeout is { } scriptTimeout) Tollmire.Script.ScriptWatchdog.DefaultLimit = scriptTimeout;
if (options.TestTimeout is { } testTimeout) Tollmire.Host.ScriptTestRunner.DefaultCaseTimeout = testTimeout;

var world = new World();
if (options.Platform is { } platform) world.Platform = platform;
if (options.Language is { } language) SystemLanguages.Current = language;
if (options.Quality is { } quality) Tollmire.Engine.Rendering.QualitySettings.SetLevel(quality);
PhoneSideSetup.Apply(options);
Tollmire.Platform.AndroidStandIns.Native.RestartRequested += () => Restart(world, args);
// A boot that cannot reach the scripts shows why in the window; headless there is nothing to look at.
if (options.Headless) Tollmire.Host.Game.BootFailed += _ => world.RequestQuit();

try
{
    if (options.Test != null) return new Tollmire.Host.ScriptTestRunner(options.Test).Run(world, Console.Out);
    using var fpsLog = options.FpsLog != null ? new Tollmire.Engine.Diagnostics.FrameRateLog(world, options.FpsLog) : null;
    Tollmire.Host.ScriptDevTools.Install(options.Watch);
    if (options.UiDemo) UiDemoScene.Build();
    else if (options.Demo) DemoScene.Build();
    else Tollmire.Host.HostStart.OpenFirstScene();
    if (options.Headless)
    {
        new HeadlessPlayer(world).Run(options.Frames);
    }
    else
    {
        Tollmire.Engine.Assets.LoadPacing.FrameWaitMilliseconds = 4;  // a slow read must not stall a shown frame
        using var player = new WindowPlayer(world) { FixedStep = options.FixedStep ? 1f / 60 : null };
        player.Opened += p => Tollmire.Engine.Desktop.Overlays.DeveloperOverlays.Attach(p, world);
        player.Run(options.Frames, options.Screenshot);
    }
    // A script's os.exit asks for its code; otherwise a boot that could not reach the scripts is 3.
    return world.ExitCode ?? (Tollmire.Host.Game.BootFailure == null ? 0 : 3);
}
catch (Exception e)
{
    Log.Error("Tollmire stopped: {0}", e);
    return 1;
}

// The phone side's restart: a new player with the same flags, then this one quits.
static void Restart(World world, string[] args)
{
    var exe = Environment.ProcessPath;
    if (exe == null) { Log.Error("Tollmire: can't restart, the player's path is unknown"); return; }
    var start = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(typeof(PlayerOptions).Assembly.Location);
    foreach (var a in args) start.ArgumentList.Add(a);
    System.Diagnostics.Process.Start(start);
    world.RequestQuit();
}
