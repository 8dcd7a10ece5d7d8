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

    protected WebScriptTestBase() =>
        s_.Run($"""
            URL = "{server_.Url}"
            FOLDER = "{folder_.Replace("\\", "/")}"
            """);

    public void Dispose()
    {
        s_.Dispose();
        server_.Dispose();
        Directory.Delete(folder_, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps frames until the script expression <paramref name="condition"/> holds.</summary>
    protected void StepUntil(string condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            s_.World.Step(1 / 60f);
            Assert.True(s_.Server.DoString($"met = ({condition}) and true or false", "wait"));
            if (s_.Server.GetGlobal("met") is true) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException(condition);
            Thread.Sleep(2);
        }
    }
}
