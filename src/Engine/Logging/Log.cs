using System.Globalization;

namespace Tollmire.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line after formatting.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Messages use positional placeholders {0}, {1} filled in order;
/// booleans print as True and False. Sinks may be added from any thread.
/// </summary>
public static class Log
{
    static readonly object gate_ = new();
    static ILogSink[] sinks_ = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in sinks_)
        {
            try { sink.Write(level, message); }
            catch (Exception) { /* a failing sink must never take the caller down */ }
        }
    }

    /// <summary>Fills {0}, {1}... in order. A malformed format is returned with its arguments appended.</summary>
    public static string Format(string format, params object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }

    static readonly AsyncLocal<object?> flowScope_ = new();

    /// <summary>
    /// The scope of this flow of work (the thread, and the tasks and threads it starts after), made on
    /// first use. A sink that keeps one flow's lines (<see cref="CaptureLogSink"/>) takes it when it is
    /// made and compares it at each line, so players side by side in one process keep their lines apart.
    /// </summary>
    public static object FlowScope => flowScope_.Value ??= new object();

    /// <summary>True when the line being written comes from the flow of <paramref name="scope"/>.</summary>
    public static bool IsWrittenIn(object scope) => flowScope_.Value == scope;

    public static void AddSink(ILogSink sink)
    {
        lock (gate_) sinks_ = [.. sinks_, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate_) sinks_ = sinks_.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink; used by players that choose their own outputs.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (gate_) sinks_ = [.. sinks];
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(level switch { LogLevel.Warning => "[W] ", LogLevel.Error => "[E] ", _ => "[I] " } + message);
    }
}

/// <summary>Appends every line to a file, opened once and flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer_;
    readonly object gate_ = new();

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        writer_ = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate_) writer_.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level}: {message}");
    }

    public void Dispose() { lock (gate_) writer_.Dispose(); }
}

/// <summary>Keeps lines in memory so tests can read what was logged.</summary>
/// <summary>
/// Keeps the lines written in the flow of work that made it: that thread, and the tasks and threads
/// it started after (which inherit its scope). So captures side by side (tests in parallel, each with
/// its own world) never hear each other; a line written outside every capture's flow reaches none.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines_ = [];
    readonly object scope_ = Log.FlowScope;

    public void Write(LogLevel level, string message)
    {
        if (!Log.IsWrittenIn(scope_)) return;
        lock (lines_) lines_.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines_) return lines_.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (lines_) lines_.Clear(); }
}
