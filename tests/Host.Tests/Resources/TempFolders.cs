using Tollmire.ContentBuild;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Audio;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Tests.Shared;

namespace Tollmire.Host.Tests.Resources;

/// <summary>
/// Fresh data and package folders, a log capture and an empty resource folder for one test; the
/// repository's content built into them on request.
/// </summary>
public sealed class TempFolders : IDisposable
{
    /// <summary>The repository this test project was built in.</summary>
    public static string RepositoryRoot { get; } = FindRepositoryRoot();

    /// <summary>The demo game's source content.</summary>
    public static string DemoContent => Path.Combine(RepositoryRoot, "content");

    public string Root { get; } = Directory.CreateTempSubdirectory("tollmire-test-").FullName;
    public string Data => Path.Combine(Root, "data");
    public string Package => Path.Combine(Root, "package");
    public string ResourcesFolder => Path.Combine(Root, "resources");
    public World World { get; }
    readonly (string data, string package, string resources) previous_;
    public CaptureLogSink Log { get; } = new();
    bool resetsBoot_;

    /// <summary>
    /// Folders for a test that boots the host: the boot, the preferences, the scenes and the sound
    /// registry start fresh, and the boot, the preferences, the scenes, the sound registry and the
    /// bundle cache are reset again afterwards. A game registers its sounds once per process, so sounds
    /// left by an earlier test would make the booted game's registration fail; and a scene the game
    /// opened would stay active (with the game's scene listeners) for whatever test runs next.
    /// </summary>
    public static TempFolders ForBoot()
    {
        var folders = new TempFolders { resetsBoot_ = true };
        Game.ResetBoot();
        GamePrefs.Reset();
        Scenes.Reset();
        AudioManager.ResetForTests();
        return folders;
    }

    public TempFolders()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(ResourcesFolder);
        previous_ = (Folders.Data, Folders.Package, Folders.Resources);
        Folders.Data = Data;
        Folders.Package = Package;
        Folders.Resources = ResourcesFolder;
        World = new World();
        XFat.Instance.Clear();
        Engine.Logging.Log.AddSink(Log);
    }

    public void Dispose()
    {
        if (resetsBoot_)
        {
            Game.ResetBoot();
            GamePrefs.Reset();
            Scenes.Reset();
            AudioManager.ResetForTests();
            AssetBundleManager.Instance.Initialize();
        }
        Engine.Logging.Log.RemoveSink(Log);
        XFat.Instance.Clear();
        foreach (var bundle in Bundle.Loaded.ToArray()) bundle.Unload();
        AssetReplacements.Clear();
        (Folders.Data, Folders.Package, Folders.Resources) = previous_;
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Builds <paramref name="contentDir"/> as the player's build does, into this test's folder, and points
    /// the resource and package folders at what it wrote.
    /// </summary>
    public ContentBuilder BuildContent(string contentDir)
    {
        var builder = new ContentBuilder(contentDir, Path.Combine(Root, "out"));
        builder.Build();
        Folders.Resources = builder.ResourcesDir;
        Folders.Package = builder.PackageDir;
        return builder;
    }

    static string FindRepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tollmire.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    /// <summary>Writes a file into the resource folder.</summary>
    public string WriteResource(string relativePath, string text)
    {
        string path = Path.Combine(ResourcesFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Steps frames until <paramref name="done"/>; file reads happen on worker threads.</summary>
    public int StepUntil(Func<bool> done) => Frames.StepUntil(World, done);

    public string[] Infos => [.. Log.Messages(LogLevel.Info)];
    public string[] Errors => [.. Log.Messages(LogLevel.Error)];
}
