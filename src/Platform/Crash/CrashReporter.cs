using System.Globalization;
using System.Text;
using Tollmire.Engine.Logging;

namespace Tollmire.Platform.Crash;

/// <summary>
/// The crash-reporting SDK, simulated: once started with an app id and with capture turned on, every
/// unhandled exception (and every exception reported by hand) is appended to "crash.log" in the data
/// folder with the time, the user id and the stack. The app id is a credential and is never written out.
/// </summary>
public sealed class CrashReporter
{
    public const string CrashLogFileName = "crash.log";

    readonly string path_;
    readonly object gate_ = new();
    string? appId_;
    bool capturing_;

    public CrashReporter(string dataFolder) => path_ = Path.Combine(dataFolder, CrashLogFileName);

    public string CrashLogPath => path_;
    public bool DebugMode { get; set; }
    public string UserId { get; set; } = "";
    public bool IsInitialised => appId_ != null;

    public void Init(string appId)
    {
        appId_ = appId;
        if (DebugMode) Log.Info("[CrashReport] started; crashes go to {0}", path_);
    }

    /// <summary>Hooks the process's unhandled and unobserved exceptions; a second call does nothing.</summary>
    public void EnableExceptionCapture()
    {
        lock (gate_)
        {
            if (capturing_) return;
            capturing_ = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) ReportException(ex, e.IsTerminating ? "unhandled, terminating" : "unhandled");
        };
        TaskScheduler.UnobservedTaskException += (_, e) => ReportException(e.Exception, "unobserved task");
    }

    /// <summary>Appends one record; ignored until the reporter has been started.</summary>
    public void ReportException(Exception exception, string context)
    {
        if (!IsInitialised) return;
        var record = new StringBuilder()
            .Append("=== ").Append(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))
            .Append(" user ").Append(UserId).Append(" (").Append(context).Append(")\n")
            .Append(exception).Append("\n\n")
            .ToString();
        try
        {
            lock (gate_)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path_)!);
                File.AppendAllText(path_, record);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[CrashReport] cannot write {0}: {1}", path_, e.Message);
        }
        if (DebugMode) Log.Error("[CrashReport] {0}: {1}", context, exception.Message);
    }
}
