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
if (options.Package != null) Folders.Package = Path.GetFullPath(options.Package);
if (options.Resources != null) Folders.Resources = Path.GetFullPath(options.Resources);

var world = new World();
if (options.Platform is { } platform) world.Platform = platform;
// Headless runs are stepped, not timed: the phone stand-ins follow frame time so runs repeat exactly.
if (options.Headless) Tollmire.Platform.AndroidStandIns.Clock = new Tollmire.Platform.SteppedClock();
else Tollmire.Platform.AndroidStandIns.Native.Clipboard = new DesktopClipboard();
Tollmire.Platform.AndroidStandIns.Native.RestartRequested += () => Restart(world, args);

try
{
    if (options.UiDemo) UiDemoScene.Build();
    else if (options.Demo) DemoScene.Build();
    else Tollmire.Host.HostStart.OpenFirstScene();
    if (options.Headless)
    {
        new HeadlessPlayer(world).Run(options.Frames);
    }
    else
    {
        using var player = new WindowPlayer(world) { FixedStep = options.FixedStep ? 1f / 60 : null };
        player.Run(options.Frames, options.Screenshot);
    }
    return 0;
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
