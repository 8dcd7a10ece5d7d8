using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.UI;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Util;

/// <summary>The user-interface hit test and layout pass, screenshots into a texture, the writable data folder, folder creation, the memory class of the device and the version text.</summary>
public static partial class GUtility
{
    const int LowMemoryMegabytes = 1100;
    const string MetaSuffix = ".meta";
    const string CanvasPath = "UI/Canvas";
    const string EventSystemPath = "UI/EventSystem";
    const string TemplateMark = "Template";

    static readonly List<UIHit> uiHits_ = [];

    /// <summary>
    /// True when the nearest user-interface graphic under the screen point belongs to an object whose
    /// name does not contain "Template". Fails when the canvas or the event system is missing.
    /// </summary>
    public static bool RayCastUI(float x, float y)
    {
        var world = World.Current;
        var raycaster = world.FindByPath(CanvasPath)?.GetComponent<UIRaycaster>()
            ?? throw new InvalidOperationException($"RayCastUI: no {CanvasPath} with a raycaster");
        var events = world.FindByPath(EventSystemPath)?.GetComponent<PointerSystem>()
            ?? throw new InvalidOperationException($"RayCastUI: no {EventSystemPath} with an event system");
        var pointer = new PointerEvent(events) { Position = new System.Numerics.Vector2(x, y) };
        uiHits_.Clear();
        raycaster.Raycast(pointer, uiHits_);
        bool hit = uiHits_.Count > 0 && !uiHits_[0].SceneObject.Name.Contains(TemplateMark, StringComparison.Ordinal);
        uiHits_.Clear();
        return hit;
    }

    /// <summary>Lays out <paramref name="rect"/> and everything under it now, instead of at the next layout pass.</summary>
    public static void ForceRebuildLayoutImmediate(UIRect rect) => Layout.RebuildNow(rect);

    /// <summary>Hands a copy of the finished frame to <paramref name="cb"/> at the end of the current frame.</summary>
    public static void ScreenShoot(Action<Texture?> cb) => Coroutines.Run(DoScreenShoot(cb));

    /// <summary>
    /// The screenshot task, not started. The texture is the screen's size, opaque, and belongs to the
    /// callback from then on. Without a screen (a headless player) the callback gets nothing.
    /// </summary>
    public static IEnumerator DoScreenShoot(Action<Texture?> cb)
    {
        yield return EndOfFrameWait.Instance;
        ArgumentNullException.ThrowIfNull(cb);
        var image = ScreenCapture.Capture();
        if (image == null) Log.Warning("[GUtility.ScreenShoot] no screen to capture");
        cb(image == null ? null : OpaqueTexture(image));
    }

    static Texture OpaqueTexture(ScreenImage image)
    {
        var rgba = new byte[image.Width * image.Height * 4];
        for (int i = 0, j = 0; i < image.Rgb.Length; i += 3, j += 4)
        {
            rgba[j] = image.Rgb[i];
            rgba[j + 1] = image.Rgb[i + 1];
            rgba[j + 2] = image.Rgb[i + 2];
            rgba[j + 3] = 255;
        }
        return new Texture(image.Width, image.Height, rgba);
    }

    /// <summary>Creates the folder and any missing parents; an existing folder is left alone.</summary>
    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Names of the files directly in the data folder, without ".meta" files; the count of all files is
    /// logged. The host's own files there (the player's claim on the folder, temporary files of writes in
    /// progress or left by a killed run) are not the game's and are left out of both.
    /// </summary>
    public static string[] GetFileNamesUnderPath()
    {
        string folder = GetPersistentDataPath();
        if (!Directory.Exists(folder)) return [];
        string[] files = [.. Directory.GetFiles(folder).Where(path => !IsHostFile(Path.GetFileName(path)))];
        Log.Info(files.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return [.. files.Select(Path.GetFileName).Where(name => !name!.EndsWith(MetaSuffix, StringComparison.Ordinal)).Select(name => name!)];
    }

    static bool IsHostFile(string name) => name == DataFolderOwner.LockFileName || TempFiles.IsTemporaryName(name, inDataFolder: true);

    /// <summary>The data folder's full path with "/" appended.</summary>
    public static string GetPersistentDataPath() => Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folders.Data)) + "/";

    /// <summary>The version text of the current version record, such as "1.1.15".</summary>
    public static string GameVersion() => GameConfig.version.GetVersion();

    public static bool IsLowMemoryDevice() => IsLowMemory(DeviceInfo.MemoryMB);

    internal static bool IsLowMemory(int megabytes) => megabytes < LowMemoryMegabytes;
}
