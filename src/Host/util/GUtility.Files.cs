using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Host;

/// <summary>The writable data folder, folder creation, the memory class of the device and the version text.</summary>
public static partial class GUtility
{
    const int LowMemoryMegabytes = 1100;
    const string MetaSuffix = ".meta";

    /// <summary>Creates the folder and any missing parents; an existing folder is left alone.</summary>
    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Names of the files directly in the data folder, without ".meta" files; the count of all files is logged.</summary>
    public static string[] GetFileNamesUnderPath()
    {
        string folder = GetPersistentDataPath();
        if (!Directory.Exists(folder)) return [];
        string[] files = Directory.GetFiles(folder);
        Log.Info(files.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return [.. files.Select(Path.GetFileName).Where(name => !name!.EndsWith(MetaSuffix, StringComparison.Ordinal)).Select(name => name!)];
    }

    /// <summary>The data folder's full path with "/" appended.</summary>
    public static string GetPersistentDataPath() => Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folders.Data)) + "/";

    /// <summary>The version text of the current version record, such as "1.1.15".</summary>
    public static string GameVersion() => GameConfig.version.GetVersion();

    public static bool IsLowMemoryDevice() => IsLowMemory(DeviceInfo.MemoryMB);

    internal static bool IsLowMemory(int megabytes) => megabytes < LowMemoryMegabytes;
}
