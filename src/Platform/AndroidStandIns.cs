using Tollmire.Engine;
using Tollmire.Platform.Crash;
using Tollmire.Platform.Gallery;
using Tollmire.Platform.Java;
using Tollmire.Platform.Notifications;
using Tollmire.Platform.PubKit;

namespace Tollmire.Platform;

/// <summary>
/// The phone side of the current world (<see cref="StandInSet"/>): one of each stand-in, made on first
/// use from the folders and the clock set here. Set <see cref="DataFolder"/>, <see cref="PicturesFolder"/>,
/// <see cref="Clock"/>, <see cref="AdOptions"/> and <see cref="GalleryPermission"/> after making the world
/// and before the first use (a player applies <see cref="StandInSettings"/> for them).
/// </summary>
public static class AndroidStandIns
{
    /// <summary>The current world's stand-ins.</summary>
    public static StandInSet Current => StandInSet.Of(World.Current);

    public static string DataFolder
    {
        get => Current.DataFolder;
        set => Current.DataFolder = value;
    }

    public static string PicturesFolder
    {
        get => Current.PicturesFolder;
        set => Current.PicturesFolder = value;
    }

    public static TimeProvider Clock
    {
        get => Current.Clock;
        set => Current.Clock = value;
    }

    public static RewardVideoOptions AdOptions
    {
        get => Current.AdOptions;
        set => Current.AdOptions = value;
    }

    public static GalleryPermission GalleryPermission
    {
        get => Current.GalleryPermission;
        set => Current.GalleryPermission = value;
    }

    public static NativeExtension Native => Current.Native;
    public static JavaBridge Bridge => Current.Bridge;
    public static LocalNotificationCenter Notifications => Current.Notifications;
    public static GallerySaver Gallery => Current.Gallery;
    public static PubKitService PubKit => Current.PubKit;
    public static CrashReporter CrashReport => Current.CrashReport;
}
