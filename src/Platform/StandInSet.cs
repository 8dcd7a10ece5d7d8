using Tollmire.Engine;
using Tollmire.Platform.Crash;
using Tollmire.Platform.Gallery;
using Tollmire.Platform.Java;
using Tollmire.Platform.Notifications;
using Tollmire.Platform.PubKit;

namespace Tollmire.Platform;

/// <summary>
/// The phone side of one running game: one of each stand-in, made on first use from the folders, the
/// clock and the options set here before. It belongs to the game's <see cref="World"/> (kept in
/// <see cref="World.PlatformSide"/>), not to the process nor to a flow of work, because the stand-ins
/// hold that game's phone: its open dialog, its notification schedule, the ad on screen, the SDK's
/// thread. They end with the world, and the phone's quit reaches that world alone; a new world is the
/// phone's next run, which finds the files the last one wrote. Later changes of the settings do not
/// move stand-ins already made.
/// </summary>
public sealed class StandInSet : IDisposable
{
    static readonly object making_ = new();
    readonly object gate_ = new();
    readonly World world_;
    JavaBridge? bridge_;
    NativeExtension? native_;
    LocalNotificationCenter? notifications_;
    GallerySaver? gallery_;
    PubKitService? pubKit_;
    CrashReporter? crashReport_;
    string? dataFolder_;

    StandInSet(World world)
    {
        world_ = world;
        world.PlatformSide = this;
    }

    /// <summary>The stand-ins of <paramref name="world"/>, made on first use.</summary>
    public static StandInSet Of(World world)
    {
        if (world.PlatformSide is StandInSet set) return set;
        lock (making_) return world.PlatformSide as StandInSet ?? new StandInSet(world);
    }

    /// <summary>Where the stand-ins keep their files; the flow's writable data folder unless set.</summary>
    public string DataFolder
    {
        get => dataFolder_ ?? Folders.Data;
        set => dataFolder_ = value;
    }

    public string PicturesFolder { get; set; } = GallerySaver.DefaultPicturesFolder();

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public RewardVideoOptions AdOptions { get; set; } = new();

    /// <summary>What the gallery saver answers when asked to save.</summary>
    public GalleryPermission GalleryPermission { get; set; } = GalleryPermission.Granted;

    /// <summary>The game's phone-side class; its quit asks this world's player to stop.</summary>
    public NativeExtension Native => Made(ref native_, () =>
    {
        var native = new NativeExtension(DataFolder);
        native.QuitRequested += world_.RequestQuit;
        return native;
    });

    /// <summary>The bridge with both of the game's phone-side classes registered.</summary>
    public JavaBridge Bridge => Made(ref bridge_, () =>
    {
        var bridge = new JavaBridge();
        Native.RegisterOn(bridge);
        FixAndroidOCrash.RegisterOn(bridge);
        return bridge;
    });

    public LocalNotificationCenter Notifications => Made(ref notifications_, () => new LocalNotificationCenter(DataFolder, Clock));
    public GallerySaver Gallery => Made(ref gallery_, () => new GallerySaver(PicturesFolder) { Permission = GalleryPermission });
    public PubKitService PubKit => Made(ref pubKit_, () => new PubKitService(DataFolder, Clock, AdOptions));
    public CrashReporter CrashReport => Made(ref crashReport_, () => new CrashReporter(DataFolder));

    /// <summary>Stops the SDK's thread and leaves the world; files the stand-ins wrote stay on disk.</summary>
    public void Dispose()
    {
        lock (gate_) pubKit_?.Dispose();
        if (world_.PlatformSide == this) world_.PlatformSide = null;
    }

    T Made<T>(ref T? slot, Func<T> make) where T : class
    {
        if (Volatile.Read(ref slot) is { } made) return made;
        lock (gate_) return slot ??= make();
    }
}
