using Raylib_cs;
using Tollmire.Engine.Diagnostics;
using Tollmire.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop.Overlays;

/// <summary>
/// The Lua console over the bottom of the game (F4): the session's transcript, newest at the bottom and
/// long lines wrapped, above the line being typed. While open it takes the keyboard, and the wheel and
/// buttons over its panel, from the game: Enter runs the line, Up and Down walk the history, Tab
/// completes, PageUp and PageDown scroll, Escape clears the line or, on an empty one, closes. Hidden,
/// it costs the one key read of <see cref="DeveloperOverlays"/>.
/// </summary>
public sealed class ConsoleOverlay(DevConsole session)
{
    public const int FontSize = 20;
    public const int RowHeight = 22;
    const int Margin = 8;
    /// <summary>Left free at the bottom of the window for the player's frame-rate counter.</summary>
    public const int BottomGap = 34;
    const int ScrollStep = 3;  // lines per wheel notch

    readonly OverlayText text_ = new();
    readonly int[] advance_ = new int[128];
    // Where each shown line breaks into rows: start index and length, reused every frame.
    readonly List<(int Start, int Length)> rows_ = [];
    bool measured_;
    float blink_;

    public bool IsOpen { get; private set; }

    /// <summary>Transcript lines scrolled up from the newest (0 follows new lines).</summary>
    public int Scroll { get; private set; }

    public void Toggle() => IsOpen = !IsOpen;

    /// <summary>The top of the panel: it takes the lower two fifths of the window (but its bottom strip), below the log viewer's panel.</summary>
    public static int PanelTop(int height) => height * 3 / 5;

    /// <summary>The keys of an open console; the game then sees none of them.</summary>
    public void ReadInput(float realDelta)
    {
        blink_ = (blink_ + realDelta) % 1f;
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) { session.SubmitInput(); Scroll = 0; }
        if (Pressed(KeyboardKey.Backspace)) session.Backspace();
        if (Pressed(KeyboardKey.Up)) session.HistoryBack();
        if (Pressed(KeyboardKey.Down)) session.HistoryForward();
        if (Pressed(KeyboardKey.Tab)) session.Complete();
        if (Pressed(KeyboardKey.PageUp)) ScrollBy(ScrollStep * 3);
        if (Pressed(KeyboardKey.PageDown)) ScrollBy(-ScrollStep * 3);
        if (Pressed(KeyboardKey.Escape) && !session.Clear()) IsOpen = false;
        foreach (char c in Input.TypedText) session.Type(c);
        Input.ClearTypedText();
        for (Key k = Key.None + 1; k < Key.Count; k++) Input.SetKey(k, false);
        var mouse = GetMousePosition();
        if (mouse.Y >= PanelTop(GetScreenHeight()) && mouse.Y < GetScreenHeight() - BottomGap)
        {
            ScrollBy((int)MathF.Round(GetMouseWheelMove() * ScrollStep));
            for (int b = 0; b < 3; b++) Input.SetMouseButton(b, false);
            Input.AddScroll(-Input.ScrollDelta);
        }
    }

    void ScrollBy(int lines) => Scroll = Math.Clamp(Scroll + lines, 0, Math.Max(0, session.Transcript.Count - 1));

    static bool Pressed(KeyboardKey key) => IsKeyPressed(key) || IsKeyPressedRepeat(key);

    public void Draw(int width, int height)
    {
        if (!IsOpen) return;
        Measure();
        int top = PanelTop(height), bottom = height - BottomGap;
        DrawRectangle(0, top, width, bottom - top, new Raylib_cs.Color(6, 12, 10, 250));
        DrawRectangle(0, top, width, RowHeight + 4, new Raylib_cs.Color(24, 52, 40, 255));
        text_.Clear().Append("Lua console  F4 closes   Enter: run   Up, Down: history   Tab: complete   PageUp, PageDown: scroll   Esc: clear");
        text_.Draw(Margin, top + 3, FontSize, Raylib_cs.Color.RayWhite);

        int inputY = bottom - RowHeight - 2;
        DrawInput(width, inputY);
        DrawTranscript(width - 2 * Margin, top + RowHeight + 8, inputY - 4);
    }

    void DrawInput(int width, int y)
    {
        var prompt = session.Continuing ? DevConsole.ContinuationPrompt : DevConsole.Prompt;
        var input = session.Input.AsSpan();
        // The end of a long line stays in view.
        int room = width - 2 * Margin - TextWidth(prompt) - TextWidth("_");
        int start = 0;
        while (start < input.Length && TextWidth(input[start..]) > room) start++;
        text_.Clear().Append(prompt).Append(input[start..]);
        if (blink_ < 0.5f) text_.Append("_");
        text_.Draw(Margin, y, FontSize, new Raylib_cs.Color(140, 240, 170, 255));
    }

    /// <summary>Draws transcript lines upwards from the bottom until the panel is full.</summary>
    void DrawTranscript(int width, int top, int bottom)
    {
        var lines = session.Transcript;
        int y = bottom;
        for (int i = lines.Count - 1 - Scroll; i >= 0 && y - RowHeight >= top; i--)
        {
            var line = lines[i];
            Wrap(line.Text, width);
            for (int r = rows_.Count - 1; r >= 0 && y - RowHeight >= top; r--)
            {
                y -= RowHeight;
                text_.Clear().Append(line.Text.AsSpan(rows_[r].Start, rows_[r].Length));
                text_.Draw(Margin, y, FontSize, ColorOf(line.Kind));
            }
        }
    }

    static Raylib_cs.Color ColorOf(ConsoleLineKind kind) => kind switch
    {
        ConsoleLineKind.Input => new Raylib_cs.Color(150, 200, 165, 255),
        ConsoleLineKind.Warning => LogViewer.LevelColor(LogLevel.Warning),
        ConsoleLineKind.Error => LogViewer.LevelColor(LogLevel.Error),
        _ => Raylib_cs.Color.RayWhite,
    };

    /// <summary>Breaks a line into rows no wider than <paramref name="width"/>, after a space where one is near.</summary>
    void Wrap(string text, int width)
    {
        rows_.Clear();
        int start = 0, w = 0, lastSpace = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int a = Advance(text[i]);
            if (w + a > width && i > start)
            {
                int end = lastSpace > start ? lastSpace + 1 : i;
                rows_.Add((start, end - start));
                start = end;
                w = TextWidth(text.AsSpan(start, i - start));
                lastSpace = -1;
            }
            if (text[i] == ' ') lastSpace = i;
            w += a;
        }
        rows_.Add((start, text.Length - start));
    }

    /// <summary>The width of each printable character at the font size (its own width and the spacing after it), measured once.</summary>
    unsafe void Measure()
    {
        if (measured_) return;
        measured_ = true;
        sbyte* one = stackalloc sbyte[2];
        one[1] = 0;
        for (int c = 32; c < 127; c++)
        {
            one[0] = (sbyte)c;
            advance_[c] = MeasureText(one, FontSize) + FontSize / 10;
        }
    }

    int Advance(char c) => c < 127 && c >= 32 ? advance_[c] : advance_['?'];

    int TextWidth(ReadOnlySpan<char> text)
    {
        int w = 0;
        foreach (char c in text) w += Advance(c);
        return w;
    }
}
