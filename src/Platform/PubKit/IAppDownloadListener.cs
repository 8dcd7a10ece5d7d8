namespace Tollmire.Platform.PubKit;

/// <summary>Progress of the app an ad offers for download; called on the SDK's thread.</summary>
public interface IAppDownloadListener
{
    void Idle();
    void DownloadActive(long totalBytes, long currentBytes, string fileName, string appName);
    void DownloadPaused(long totalBytes, long currentBytes, string fileName, string appName);
    void DownloadFailed(long totalBytes, long currentBytes, string fileName, string appName);
    void DownloadFinished(long totalBytes, string fileName, string appName);
    void Installed(string fileName, string appName);
}
