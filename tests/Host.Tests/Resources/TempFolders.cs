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
/// Fresh data and package folders, a log capture, an empty resource folder and a world of its own (so a
/// host context of its own: boot, preferences, scenes, sounds, index and bundles start fresh) for one
/// test; the repository's content built into them on request. The folders hold for the test's own flow
/// of work, so tests side by side each keep theirs.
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

    /// <summary>Folders for a test that boots the host: the same fresh world and context as every test's.</summary>
    public static TempFolders ForBoot() => new();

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
        Engine.Logging.Log.AddSink(Log);
    }

    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(Log);
        // The game's end: its script engine and bundles close, so the folder can go.
        HostContext.Of(World).Dispose();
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
