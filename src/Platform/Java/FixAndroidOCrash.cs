using Tollmire.Engine.Logging;

namespace Tollmire.Platform.Java;

/// <summary>
/// The desktop implementation of com.quillmar.minigame.FixAndroidOCrash. On the phone it stops a
/// system watchdog that kills apps whose finalizers run long; a desktop process has no such watchdog,
/// so the fix always holds.
/// </summary>
public static class FixAndroidOCrash
{
    public const string ClassName = "com.quillmar.minigame.FixAndroidOCrash";

    public static void RegisterOn(JavaBridge bridge)
        => bridge.Register(ClassName, "TryFix", args => TryFix(JavaBridge.Arg<bool>(args, 0)));

    public static bool TryFix(bool showLog)
    {
        if (showLog) Log.Info("[FixAndroidOCrash] no finalizer watchdog on this device; nothing to stop");
        return true;
    }
}
