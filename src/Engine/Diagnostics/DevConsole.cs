namespace Tollmire.Engine.Diagnostics;

public enum ConsoleLineKind { Input, Output, Warning, Error }

/// <summary>One line of the console's transcript.</summary>
public readonly record struct ConsoleLine(ConsoleLineKind Kind, string Text);

/// <summary>What running one chunk gave: its lines, or that the chunk needs more lines to be whole.</summary>
public sealed record ConsoleReply(bool Incomplete, IReadOnlyList<ConsoleLine> Lines)
{
    public static ConsoleReply Error(string text) => new(false, [new ConsoleLine(ConsoleLineKind.Error, text)]);
}

/// <summary>A completed input line and the names it could go on with (more than one: nothing was unique).</summary>
public sealed record ConsoleCompletion(string Line, IReadOnlyList<string> Candidates);

/// <summary>Runs console chunks in the game's script state; the host supplies it once the scripts run.</summary>
public interface IConsoleEvaluator
{
    /// <summary>Runs one chunk (an expression or statements). Main thread.</summary>
    ConsoleReply Run(string chunk);

    /// <summary>Completes the name at the end of <paramref name="line"/>. Main thread.</summary>
    ConsoleCompletion Complete(string line);
}

/// <summary>
/// The developer console's session: the line being typed, the history of submitted lines (Up and Down
/// walk it), a chunk still waiting for its end (a "for" line waits for its "end"), and the transcript
/// that the window overlay shows. The window overlay and standard input (<c>--console</c>) share one
/// session. Nothing here runs unless a line is typed or submitted. Main thread only.
/// </summary>
public sealed class DevConsole
{
    public const int HistoryLimit = 200;
    public const int TranscriptLimit = 400;
    public const string Prompt = "> ", ContinuationPrompt = ">> ";

    readonly List<string> history_ = [];
    readonly List<ConsoleLine> transcript_ = [];
    int historyAt_;  // history_.Count while no earlier line is shown
    string? pending_;

    /// <summary>Set by the host when the scripts have started; null before (and in scenes without scripts).</summary>
    public IConsoleEvaluator? Evaluator { get; set; }

    /// <summary>The line being typed in the window.</summary>
    public string Input { get; private set; } = "";

    /// <summary>True while a chunk waits for more lines.</summary>
    public bool Continuing => pending_ != null;

    public IReadOnlyList<ConsoleLine> Transcript => transcript_;

    /// <summary>Bumped whenever the transcript changes, so a view can tell without comparing lines.</summary>
    public int Version { get; private set; }

    /// <summary>Runs one submitted line (with the lines before it when a chunk was waiting); returns the reply's lines.</summary>
    public IReadOnlyList<ConsoleLine> Submit(string line)
    {
        Add(new ConsoleLine(ConsoleLineKind.Input, (Continuing ? ContinuationPrompt : Prompt) + line));
        Remember(line);
        string chunk = pending_ == null ? line : pending_ + "\n" + line;
        pending_ = null;
        if (chunk.Trim().Length == 0) return [];
        var evaluator = Evaluator;
        var reply = evaluator == null ? ConsoleReply.Error("no script engine is running") : evaluator.Run(chunk);
        if (reply.Incomplete) pending_ = chunk;
        foreach (var l in reply.Lines) Add(l);
        return reply.Lines;
    }

    /// <summary>Submits the typed line and starts a new one.</summary>
    public IReadOnlyList<ConsoleLine> SubmitInput()
    {
        var line = Input;
        Input = "";
        return Submit(line);
    }

    /// <summary>A typed character (printable ASCII: the overlay font has no others).</summary>
    public void Type(int codepoint)
    {
        if (codepoint < 32 || codepoint > 126) return;
        Input += (char)codepoint;
    }

    public void Backspace()
    {
        if (Input.Length > 0) Input = Input[..^1];
    }

    /// <summary>Clears the typed line and a waiting chunk; false when there was nothing to clear.</summary>
    public bool Clear()
    {
        bool had = Input.Length > 0 || pending_ != null;
        Input = "";
        pending_ = null;
        historyAt_ = history_.Count;
        return had;
    }

    /// <summary>Up: the line submitted before the one shown.</summary>
    public void HistoryBack()
    {
        if (historyAt_ == 0) return;
        Input = history_[--historyAt_];
    }

    /// <summary>Down: the line submitted after the one shown; past the newest, an empty line.</summary>
    public void HistoryForward()
    {
        if (historyAt_ >= history_.Count) return;
        historyAt_++;
        Input = historyAt_ < history_.Count ? history_[historyAt_] : "";
    }

    /// <summary>Tab: completes the name at the end of the typed line; several candidates are listed.</summary>
    public void Complete()
    {
        if (Evaluator is not { } evaluator) return;
        var completion = evaluator.Complete(Input);
        Input = completion.Line;
        if (completion.Candidates.Count > 1) Add(new ConsoleLine(ConsoleLineKind.Output, string.Join("  ", completion.Candidates)));
    }

    void Remember(string line)
    {
        if (line.Trim().Length > 0 && (history_.Count == 0 || history_[^1] != line))
        {
            history_.Add(line);
            if (history_.Count > HistoryLimit) history_.RemoveAt(0);
        }
        historyAt_ = history_.Count;
    }

    void Add(ConsoleLine line)
    {
        // A reply of several lines (an error with its trace) shows as several rows.
        foreach (var text in line.Text.Split('\n')) transcript_.Add(line with { Text = text });
        if (transcript_.Count > TranscriptLimit) transcript_.RemoveRange(0, transcript_.Count - TranscriptLimit);
        Version++;
    }
}
