using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Resources;

/// <summary>
/// The resource index "fat": packs, loose files and scenes by name, plus a fast index from asset
/// names without extension to where they live. One per game, main thread only.
/// </summary>
public sealed partial class XFat
{
    public const string name = "fat";

    /// <summary>The current game's index (<see cref="HostContext"/>).</summary>
    public static XFat Instance => HostContext.Current.Fat;

    readonly OrderedDictionary<string, Pack> packs_ = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, File> files_ = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, Scene> scenes_ = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetInfo> fastIndex_ = new(StringComparer.Ordinal);

    internal XFat() { }

    /// <summary>
    /// Loads the index from the data folder, else the package folder, else the resource folder.
    /// An empty data-folder file is deleted and this start uses the resource folder.
    /// </summary>
    public void Initialize()
    {
        Clear();
        string? text = null;
        string path = Path.Combine(Folders.Data, name);
        if (!System.IO.File.Exists(path)) path = Path.Combine(Folders.Package, name);
        if (System.IO.File.Exists(path))
        {
            text = ReadStoredText(path);
            if (text != null) Log.Info("...Load FAT in ext path: {0}...", path);
            if (text?.Length > 0) ReportOlderThanShipped(path);
            if (text?.Length == 0)
            {
                Log.Info("...ext FAT damaged, delete now: {0}...", path);
                DeleteQuietly(path);
                text = null;
            }
        }
        if (text == null)
        {
            text = ResourceFolder.Load<TextAsset>(name)?.Text;
            if (text != null) Log.Info("...Load FAT in Resources...");
        }
        if (text == null)
        {
            Log.Info("...FAT not exist...");
            return;
        }
        var info = XFatInfo.Parse(text);
        if (info == null)
        {
            Log.Error("...Parse FAT info failed...");
            return;
        }
        AddLoaded(info);
    }

    public void Clear()
    {
        packs_.Clear();
        files_.Clear();
        scenes_.Clear();
        fastIndex_.Clear();
    }

    /// <summary>Exact fast-index lookup of an asset name without extension. Allocates nothing.</summary>
    public AssetInfo? Find(string name) => fastIndex_.GetValueOrDefault(name);

    public Pack? GetPack(string name) => packs_.GetValueOrDefault(name);
    public File? GetFile(string name) => files_.GetValueOrDefault(name);
    public Scene? GetScene(string name) => scenes_.GetValueOrDefault(name);

    public IEnumerable<KeyValuePair<string, Pack>> GetPacks() => packs_;
    public IEnumerable<KeyValuePair<string, File>> GetFiles() => files_;
    public IEnumerable<KeyValuePair<string, Scene>> GetScenes() => scenes_;

    /// <summary>Adds a loose file and its fast-index record. A name already listed is an argument error.</summary>
    public void Add(File file)
    {
        files_.Add(KeyOf(file), file);
        fastIndex_[FastKey(file.name!)] = new AssetInfo { location = file.location, bundle = null, fullName = file.name };
    }

    /// <summary>Adds a pack and a fast-index record for each member; later records replace earlier ones.</summary>
    public void Add(Pack pack)
    {
        packs_.Add(KeyOf(pack), pack);
        if (pack.files == null) return;
        var location = pack.location == Location.Resource ? Location.Resource : Location.Bundle;
        foreach (var member in pack.files)
        {
            if (member == null) continue;
            fastIndex_[FastKey(member)] = new AssetInfo { location = location, bundle = pack.name, fullName = member };
        }
    }

    /// <summary>Adds a scene; scenes are not in the fast index.</summary>
    public void Add(Scene scene) => scenes_.Add(KeyOf(scene), scene);

    /// <summary>The folder name of a platform's published content; null for platforms without one.</summary>
    public static string? GetPlatformFolder(Engine.Platform platform) => platform switch
    {
        Engine.Platform.Android => "android",
        Engine.Platform.IOS => "ios",
        Engine.Platform.MacOS => "osx",
        Engine.Platform.Windows => "windows",
        _ => null,
    };

    /// <summary>The folder name of the running platform.</summary>
    public static string? GetPlatformFolder() => GetPlatformFolder(World.Current.Platform);

    /// <summary>
    /// The fast-index key: the name without the extension of its last path segment
    /// (ui/a.b.png gives ui/a.b; a "." in a directory part stays).
    /// </summary>
    public static string FastKey(string name)
    {
        int dot = name.LastIndexOf('.');
        if (dot < 0 || dot == name.Length - 1 || dot < name.LastIndexOf('/')) return name;
        return name[..dot];
    }

    void AddLoaded(XFatInfo info)
    {
        foreach (var file in info.files!) AddLoadedEntry(file, Add);
        foreach (var pack in info.packs!) AddLoadedEntry(pack, Add);
        foreach (var scene in info.scenes!) AddLoadedEntry(scene, Add);
    }

    /// <summary>Entries without a name are skipped; of two with the same name the first stays.</summary>
    static void AddLoadedEntry<T>(T entry, Action<T> add) where T : Entry
    {
        if (entry.name == null)
        {
            Log.Warning("...FAT {0} entry without a name skipped...", entry.Type());
            return;
        }
        try { add(entry); }
        catch (ArgumentException) { Log.Warning("...FAT duplicate {0} skipped: {1}...", entry.Type(), entry.name); }
    }

    static string KeyOf(Entry entry) => entry.name ?? throw new ArgumentException("an index entry needs a name", nameof(entry));

    /// <summary>
    /// An update in the data folder made for an earlier build hides the index shipped with this one:
    /// one warning when the data folder's index is older than the package's or the resource folder's.
    /// </summary>
    static void ReportOlderThanShipped(string path)
    {
        if (!path.StartsWith(Folders.Data, StringComparison.Ordinal)) return;
        string? shipped = ShippedIndexPath();
        if (shipped == null) return;
        try
        {
            var overlay = System.IO.File.GetLastWriteTimeUtc(path);
            var build = System.IO.File.GetLastWriteTimeUtc(shipped);
            if (overlay < build)
                Log.Warning("...FAT in the data folder is older than the shipped one: {0} ({1:u}) before {2} ({3:u})...", path, overlay, shipped, build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The index shipped with the game: the package folder's, else the resource folder's ("fat" with any extension).</summary>
    static string? ShippedIndexPath()
    {
        string package = Path.Combine(Folders.Package, name);
        if (System.IO.File.Exists(package)) return package;
        if (!Directory.Exists(Folders.Resources)) return null;
        return Directory.EnumerateFiles(Folders.Resources, name + "*")
            .Where(p => Path.GetFileNameWithoutExtension(p) == name || Path.GetFileName(p) == name)
            .Order(StringComparer.Ordinal).FirstOrDefault();
    }

    static string? ReadStoredText(string path)
    {
        try { return System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("...FAT unreadable: {0} ({1})...", path, e.Message);
            return null;
        }
    }

    static void DeleteQuietly(string path)
    {
        try { System.IO.File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("...FAT delete failed: {0} ({1})...", path, e.Message);
        }
    }
}
