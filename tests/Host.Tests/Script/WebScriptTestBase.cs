namespace Tollmire.Host.Tests.Script;

/// <summary>
/// Scripts that make web requests against a server the test starts on 127.0.0.1, with a folder of their
/// own for downloads; the globals URL and FOLDER name both.
/// </summary>
public abstract class WebScriptTestBase : IDisposable
{
    protected readonly LocalWebServer server_ = new();
    protected readonly EngineScripts s_ = new();
    protected readonly string folder_ = Directory.CreateTempSubdirectory("tollmire-web-").FullName;

    protected WebScriptTestBase()
    {
        // The scripts write their own files there: it is their data folder.
        s_.Server.Folders = new Tollmire.Script.ScriptFolders(() => folder_, () => Engine.Folders.Package, () => Engine.Folders.Resources);
        s_.Run($"""
            URL = "{server_.Url}"
            FOLDER = "{folder_.Replace("\\", "/")}"
            """);
    }

    public void Dispose()
    {
        s_.Dispose();
        server_.Dispose();
        Directory.Delete(folder_, recursive: true);
        GC.SuppressFinalize(this);
    }
}
