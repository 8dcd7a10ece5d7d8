/*
 * Sets up the two halves of a bundle test: a zip file on disk and a pack entry in the shared XFat
 * index. They are independent, so a test can register a pack whose file is absent. Count and Lines
 * then search the log kept by TempFolders.
 */
using System.IO.Compression;
using System.Text;
using Tollmire.Engine.Logging;
using Tollmire.Host.Resources;

namespace Tollmire.Host.Tests.Resources;

/// <summary>Index packs and bundle files for the bundle cache and loading tests.</summary>
public static class BundleFixture
{
    /// <summary>Writes a bundle file of text members (resource path → text) into the "bundle" folder of <paramref name="folder"/>.</summary>
    public static string WriteBundle(string folder, string packName, params (string member, string text)[] members)
    {
        string path = Path.Combine(folder, "bundle", packName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Create mode throws if the file exists, so a pack is written once per folder. The zip's
        // directory is written when the archive is disposed, on return.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (member, text) in members)
        {
            // Closed at the end of each pass, because an archive in Create mode allows one open
            // entry at a time.
            using var s = zip.CreateEntry("assets/resources/" + member).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    public static XFat.Pack AddPack(string name, XFat.Location location, XFat.CacheType cacheType, string[] files, params string[] dependencies)
    {
        var pack = new XFat.Pack { name = name, location = location, cacheType = cacheType, files = files, dependencies = dependencies };
        XFat.Instance.Add(pack);
        return pack;
    }

    /// <summary>
    /// Matches anywhere in a message of whatever level; Lines takes one level and matches from the
    /// start.
    /// </summary>
    public static int Count(this TempFolders folders, string fragment) =>
        folders.Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public static string[] Lines(this TempFolders folders, LogLevel level, string prefix) =>
        [.. folders.Log.Messages(level).Where(m => m.StartsWith(prefix, StringComparison.Ordinal))];
}
