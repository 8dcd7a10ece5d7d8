using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.Logging;
using static Raylib_cs.Raylib;
using EngineCamera = Tollmire.Engine.Rendering.Camera;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Runs a world in a native window: polls input at the input step, draws at the drawing step and paces
/// frames at the world's target rate. Can stop after a number of frames and save the last one as PNG.
/// </summary>
public sealed class WindowPlayer(World world) : IDisposable
{
    const float MaxStep = 0.1f; // a stalled frame must not turn into a jump of the whole game
    SceneDrawer? drawer_;
    UI.UIDrawer? ui_;
    bool quit_;
    bool focused_ = true;
    int appliedFrameRate_ = int.MinValue;
    int appliedVSync_ = int.MinValue;

    public SceneDrawer Drawer => drawer_ ?? throw new InvalidOperationException("The window is not open yet");

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tollmire";
    public bool ShowFrameRate { get; init; } = true;

    /// <summary>When set, every frame advances by this step whatever the real frame time, so runs repeat exactly.</summary>
    public float? FixedStep { get; init; }

    /// <summary>Raised once the window is open, for drawers and devices that need it.</summary>
    public event Action<WindowPlayer>? Opened;

    /// <summary>True when a window can be opened here (a display server is reachable).</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs until the window closes, the game quits or <paramref name="frames"/> have run.</summary>
    public int Run(int? frames, string? screenshotPath)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (world.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        if (Rendering.QualitySettings.AntiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        var audio = RaylibAudioOutput.BeginOpen();
        InitWindow(Width, Height, Title);
        var output = audio();
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        SetExitKey(KeyboardKey.Null);
        drawer_ = new SceneDrawer();
        DesktopExtras.Install(world, output);
        ui_ = new UI.UIDrawer(world);
        UI.DesktopTextInput.Install();
        drawer_.Overlays.Add(ui_.Draw);
        ScreenCapture.Grabber = GrabScreen;
        world.InputEvents += PollInput;
        world.Draw = DrawFrame;
        world.QuitRequested += () => quit_ = true;
        Opened?.Invoke(this);

        int done = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!quit_ && !WindowShouldClose() && (frames == null || done < frames))
        {
            // The first frame is shown as soon as it is drawn; pacing starts with the second.
            if (done > 0) ApplyFrameRate();
            float dt = FixedStep ?? (done == 0 ? 1f / 60 : Math.Clamp(GetFrameTime(), 0f, MaxStep));
            BeginDrawing();
            world.Step(dt);
            done++;
            if (screenshotPath != null && frames != null && done == frames) SaveScreenshot(screenshotPath);
            EndDrawing();
            if (done == 1) LogFirstFrame();
        }
        double seconds = clock.Elapsed.TotalSeconds;
        Log.Info("Window player: {0} frames in {1:0.0} s, {2:0.0} frames per second", done, seconds, seconds > 0 ? done / seconds : 0);
        world.Quit();
        return done;
    }

    /// <summary>How long the start took, from the process's start to the first frame on screen.</summary>
    static void LogFirstFrame()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Log.Info("Window player: first frame shown {0:0.000} s after the start", (DateTime.Now - self.StartTime).TotalSeconds);
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // 2D drawing is batched until the frame ends; flush it first
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, full)) Log.Error("Screenshot could not be written to {0}", full);
            else Log.Info("Screenshot written to {0}", full);
        }
        finally { UnloadImage(image); }
    }

    /// <summary>The frame drawn so far as RGB rows from the top; used at the end of a frame.</summary>
    static unsafe ScreenImage GrabScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var rgb = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, rgb.Length).CopyTo(rgb);
            return new ScreenImage(image.Width, image.Height, rgb);
        }
        finally { UnloadImage(image); }
    }

    void ApplyFrameRate()
    {
        // Full screen is a borderless window over the whole monitor at its own resolution: switching the
        // monitor's mode to the window's size fails where that mode does not exist (the picture then
        // covers part of the screen, at the window's old size), and it keeps the window's layout size.
        if (world.FullScreen != IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleBorderlessWindowed();
            Log.Info("Window player: full screen {0} at {1}x{2}", IsWindowState(ConfigFlags.BorderlessWindowMode), GetScreenWidth(), GetScreenHeight());
        }
        if (world.VSyncCount != appliedVSync_)
        {
            appliedVSync_ = world.VSyncCount;
            if (appliedVSync_ > 0) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
        int target = world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
        if (target == appliedFrameRate_) return;
        appliedFrameRate_ = target;
        SetTargetFPS(target);
    }

    void DrawFrame()
    {
        drawer_!.Draw(world);
        if (ShowFrameRate && world.ShowFrameRate) { DrawRectangle(4, GetScreenHeight() - 30, 96, 26, new Raylib_cs.Color(0, 0, 0, 160)); DrawFPS(10, GetScreenHeight() - 26); }
    }

    void PollInput()
    {
        EngineCamera.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        Input.BeginFrame();
        Input.SetMousePosition(GetMousePosition());
        Input.SetMouseButton(0, IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, IsMouseButtonDown(MouseButton.Middle));
        Input.AddScroll(GetMouseWheelMove());
        foreach (var (key, backend) in KeyMap.Pairs) Input.SetKey(key, IsKeyDown(backend));
        UI.DesktopTextInput.Poll();

        bool focused = IsWindowFocused();
        if (focused != focused_)
        {
            focused_ = focused;
            world.SetFocus(focused);
        }
    }

    public void Dispose()
    {
        ScreenCapture.Grabber = null;
        drawer_?.Dispose();
        drawer_ = null;
        ui_?.Dispose();
        ui_ = null;
        if (IsWindowReady()) CloseWindow();
    }
}
