using Tollmire.Engine;
using Tollmire.Platform.Crash;
using Tollmire.Platform.Gallery;
using Tollmire.Platform.Java;
using Tollmire.Platform.Notifications;
using Tollmire.Platform.PubKit;

namespace Tollmire.Platform;

/// <summary>
/// The phone side of this process: one of each stand-in, made on first use from the folders and the
/// clock set here. Set <see cref="DataFolder"/>, <see cref="PicturesFolder"/>, <see cref="Clock"/>,
/// <see cref="AdOptions"/> and <see cref="GalleryPermission"/> before the first use (a player applies
/// <see cref="StandInSettings"/> for them); later changes do not move stand-ins already made.
/// </summary>
public static class AndroidStandIns
{
    static readonly object gate_ = new();
    static JavaBridge? bridge_;
    static NativeExtension? native_;
    static LocalNotificationCenter? notifications_;
    static GallerySaver? gallery_;
    static PubKitService? pubKit_;
    static CrashReporter? crashReport_;

    /// <summary>Where the stand-ins keep their files; the engine's writable data folder unless set.</summary>
    public static string DataFolder
    {
        get => dataFolder_ ?? Folders.Data;
        set => dataFolder_ = value;
    }
    static string? dataFolder_;

    public static string PicturesFolder { get; set; } = GallerySaver.DefaultPicturesFolder();

    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static RewardVideoOptions AdOptions { get; set; } = new();

    /// <summary>What the gallery saver answers when asked to save.</summary>
    public static GalleryPermission GalleryPermission { get; set; } = GalleryPermission.Granted;

    /// <summary>The game's phone-side class; its quit asks the current world's player to stop.</summary>
    public static NativeExtension Native => Made(ref native_, () =>
    {
        var native = new NativeExtension(DataFolder);
        native.QuitRequested += () => World.Current.RequestQuit();
        return native;
    });

    /// <summary>The bridge with both of the game's phone-side classes registered.</summary>
    public static JavaBridge Bridge => Made(ref bridge_, () =>
    {
        var bridge = new JavaBridge();
        Native.RegisterOn(bridge);
        FixAndroidOCrash.RegisterOn(bridge);
        return bridge;
    });

    public static LocalNotificationCenter Notifications => Made(ref notifications_, () => new LocalNotificationCenter(DataFolder, Clock));
    public static GallerySaver Gallery => Made(ref gallery_, () => new GallerySaver(PicturesFolder) { Permission = GalleryPermission });
    public static PubKitService PubKit => Made(ref pubKit_, () => new PubKitService(DataFolder, Clock, AdOptions));
    public static CrashReporter CrashReport => Made(ref crashReport_, () => new CrashReporter(DataFolder));

    /// <summary>
    /// Drops every stand-in, so the next use makes new ones from the folders and clock set then
    /// (a player that restarts the phone side, tests). Files the stand-ins wrote stay on disk.
    /// </summary>
    public static void Reset()
    {
        lock (gate_)
        {
            pubKit_?.Dispose();
            bridge_ = null;
            native_ = null;
            notifications_ = null;
            gallery_ = null;
            pubKit_ = null;
            crashReport_ = null;
        }
    }

    static T Made<T>(ref T? slot, Func<T> make) where T : class
    {
        if (Volatile.Read(ref slot) is { } made) return made;
        lock (gate_) return slot ??= make();
    }
}
