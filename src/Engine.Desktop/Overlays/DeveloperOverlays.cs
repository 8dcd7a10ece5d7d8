using Raylib_cs;
using Tollmire.Engine.Logging;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tollmire.Engine.Desktop.Overlays;

/// <summary>
/// The developer overlays of the window player: F1 opens the log viewer, F3 the frame-rate display, F2
/// dismisses the error banner, F4 opens the Lua console. They read the backend's input right after the
/// player's own input step; while the console or the log viewer is open it takes the keyboard (the
/// console first), and the wheel and buttons over its panel, from the game. They draw after everything
/// else. Hidden, they cost a few key reads and one counter a frame.
/// </summary>
public sealed class DeveloperOverlays
{
    public const KeyboardKey LogKey = KeyboardKey.F1;
    public const KeyboardKey DismissKey = KeyboardKey.F2;
    public const KeyboardKey FrameRateKey = KeyboardKey.F3;
    public const KeyboardKey ConsoleKey = KeyboardKey.F4;

    readonly World world_;
    readonly OverlayText text_ = new();

    public LogViewer Log { get; }
    public FrameRateDisplay FrameRate { get; }
    public ErrorBanner Errors { get; }
    public ConsoleOverlay Console { get; }

    public DeveloperOverlays(World world, RecentLog log, Func<int> drawCalls, Diagnostics.DevConsole? console = null)
    {
        world_ = world;
        Log = new LogViewer(log, text => SetClipboardText(text));
        FrameRate = new FrameRateDisplay(world, drawCalls);
        Errors = new ErrorBanner(log);
        Console = new ConsoleOverlay(console ?? new Diagnostics.DevConsole());
    }

    /// <summary>
    /// Installs the shared recent-log ring in the log and the overlays in an open window player; the
    /// console shows <paramref name="console"/>'s session (the one standard input shares).
    /// </summary>
    public static DeveloperOverlays Attach(WindowPlayer player, World world, Diagnostics.DevConsole? console = null)
    {
        var log = RecentLog.Shared;
        Engine.Logging.Log.RemoveSink(log);
        Engine.Logging.Log.AddSink(log);
        var overlays = new DeveloperOverlays(world, log, () => player.Drawer.DrawCalls, console);
        // The steps are made into delegates once: a method group inside the lambdas would allocate per frame.
        Action read = overlays.ReadInput, draw = overlays.Draw;
        world.InputEvents += () => overlays.Guard(read);
        player.Drawer.Overlays.Add(() => overlays.Guard(draw));
        return overlays;
    }

    bool failed_;

    /// <summary>A failing overlay must not take the game down: it is reported once and the frame goes on.</summary>
    void Guard(Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            if (failed_) return;
            failed_ = true;
            Engine.Logging.Log.Error("Developer overlays failed: {0}", e);
        }
    }

    int PanelHeight => GetScreenHeight() * 3 / 5;

    /// <summary>The overlays' input step; runs right after the player's own.</summary>
    public void ReadInput()
    {
        if (IsKeyPressed(LogKey)) Log.Toggle();
        if (IsKeyPressed(FrameRateKey)) FrameRate.Toggle();
        if (IsKeyPressed(DismissKey)) Errors.Dismiss();
        if (IsKeyPressed(ConsoleKey)) Console.Toggle();
        Log.Tick(world_.UnscaledDelta);
        var mouse = GetMousePosition();
        if (IsMouseButtonPressed(MouseButton.Left) && Errors.Click(mouse, GetScreenWidth(), GetScreenHeight())) Input.SetMouseButton(0, false);
        if (Console.IsOpen)
        {
            Console.ReadInput(world_.UnscaledDelta);
            return;
        }
        if (!Log.IsOpen) return; // letters typed while it is closed are the game's
        int rows = LogViewer.VisibleRows(PanelHeight);
        if (Pressed(KeyboardKey.Tab)) Log.NextLevel();
        if (Pressed(KeyboardKey.Up)) Log.ScrollBy(1, rows);
        if (Pressed(KeyboardKey.Down)) Log.ScrollBy(-1, rows);
        if (Pressed(KeyboardKey.PageUp)) Log.ScrollBy(rows, rows);
        if (Pressed(KeyboardKey.PageDown)) Log.ScrollBy(-rows, rows);
        if (Pressed(KeyboardKey.Backspace)) Log.Backspace();
        if (Pressed(KeyboardKey.Escape)) Log.Escape();
        // The window player has put this frame's typed characters into the input already.
        foreach (char c in Input.TypedText) Log.Type(c);
        Input.ClearTypedText();
        for (Key k = Key.None + 1; k < Key.Count; k++) Input.SetKey(k, false);
        if (mouse.Y < PanelHeight)
        {
            Log.Wheel(GetMouseWheelMove(), rows);
            if (IsMouseButtonPressed(MouseButton.Left)) Log.Click(mouse, LogWidth(GetScreenWidth()), PanelHeight);
            for (int b = 0; b < 3; b++) Input.SetMouseButton(b, false);
            Input.AddScroll(-Input.ScrollDelta);
        }
    }

    static bool Pressed(KeyboardKey key) => IsKeyPressed(key) || IsKeyPressedRepeat(key);

    /// <summary>Draws the overlays that are shown; after everything else.</summary>
    public void Draw()
    {
        int width = GetScreenWidth(), height = GetScreenHeight();
        // The log leaves the top-right corner to the frame-rate display and shows the errors itself;
        // with the log closed, the frame-rate display goes below the error banner.
        int top = 0;
        if (Log.IsOpen) Log.Draw(LogWidth(width), PanelHeight);
        else
        {
            DrawCounter(height);
            top = Errors.Draw(width, height);
        }
        FrameRate.Draw(width, top);
        Console.Draw(width, height);
    }

    int LogWidth(int screenWidth) => FrameRate.IsShown ? screenWidth - FrameRateDisplay.Width - 16 : screenWidth;

    /// <summary>Warnings and errors since the log viewer was last open, above the bottom-left corner.</summary>
    void DrawCounter(int height)
    {
        long warnings = Log.UnseenWarnings, errors = Log.UnseenErrors;
        if (warnings == 0 && errors == 0) return;
        text_.Clear().Append("warnings ").Append(warnings).Append("   errors ").Append(errors).Append("   F1: log");
        int w = text_.Width(20) + 16;
        DrawRectangle(4, height - 64, w, 28, new RColor(0, 0, 0, 170));
        text_.Draw(12, height - 60, 20, errors > 0 ? LogViewer.LevelColor(LogLevel.Error) : LogViewer.LevelColor(LogLevel.Warning));
    }
}
