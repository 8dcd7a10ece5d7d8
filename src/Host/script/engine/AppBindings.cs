using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// The application and device as scripts see them: the world's state and settings, time, the screen,
/// device and network information, the folders, the log and the frame's input.
/// </summary>
public static class AppBindings
{
    /// <summary>
    /// Joined in front of each name, so "Key" is registered as "Tollmire.Engine.Key"; changing it
    /// renames everything this class publishes.
    /// </summary>
    const string Ns = "Tollmire.Engine.";

    public static void RegisterEnums(LuaBinder b)
    {
        b.Enum<Tollmire.Engine.Platform>(Ns + "Platform");
        b.Enum<NetworkAccess>(Ns + "NetworkAccess");
        b.Enum<Key>(Ns + "Key");
        b.Enum<SystemLanguage>(Ns + "SystemLanguage");
    }

    /// <summary>The drawing quality: a level by number or name, and its anti-aliasing and shadows.</summary>
    public static void RegisterQuality(LuaBinder b) =>
        b.Static(Ns + "QualitySettings")
            .StaticReadOnly("level", () => QualitySettings.Level)
            .StaticReadOnly("levelName", () => QualitySettings.LevelName)
            .StaticReadOnly("levelCount", () => QualitySettings.Names.Count)
            .StaticField("antiAliasing", () => QualitySettings.AntiAliasing, v => QualitySettings.AntiAliasing = v)
            .StaticField("shadows", () => QualitySettings.Shadows, v => QualitySettings.Shadows = v)
            .Static("GetName", (int level) => (uint)level < (uint)QualitySettings.Names.Count ? QualitySettings.Names[level] : null)
            .Static("SetLevel", (int level) => QualitySettings.SetLevel(level))
            .Static("SetLevel", (string name) => QualitySettings.SetLevel(QualitySettings.LevelOf(name) is int l and >= 0 ? l : throw new ScriptException($"no quality level {name}")));

    /// <summary>The running application: platform, frame pacing, time scale, focus and quitting.</summary>
    public static void RegisterApplication(LuaBinder b) =>
        b.Static(Ns + "Application")
            .StaticReadOnly("platform", () => World.Current.Platform)
            .StaticReadOnly("isAndroid", () => World.Current.Platform == Tollmire.Engine.Platform.Android)
            .StaticReadOnly("systemLanguage", () => SystemLanguages.Current)
            .StaticField("targetFrameRate", () => World.Current.TargetFrameRate, v => World.Current.TargetFrameRate = v)
            .StaticField("vSyncCount", () => World.Current.VSyncCount, v => World.Current.VSyncCount = v)
            .StaticField("showFrameRate", () => World.Current.ShowFrameRate, v => World.Current.ShowFrameRate = v)
            .StaticField("timeScale", () => World.Current.TimeScale, v => World.Current.TimeScale = v)
            .StaticReadOnly("isFocused", () => World.Current.IsFocused)
            .StaticReadOnly("isPaused", () => World.Current.IsPaused)
            .StaticReadOnly("isQuitting", () => World.Current.IsQuitting)
            .StaticReadOnly("dataFolder", () => Folders.Data)
            .StaticReadOnly("packageFolder", () => Folders.Package)
            .StaticReadOnly("resourceFolder", () => Folders.Resources)
            .Static("Quit", () => World.Current.RequestQuit());

    public static void RegisterTime(LuaBinder b) =>
        b.Static(Ns + "Time")
            .StaticReadOnly("delta", () => Time.Delta)
            .StaticReadOnly("unscaledDelta", () => Time.UnscaledDelta)
            .StaticField("scale", () => Time.Scale, v => Time.Scale = v)
            .StaticReadOnly("gameTime", () => Time.GameTime)
            .StaticReadOnly("realTime", () => Time.RealTime)
            .StaticReadOnly("frameCount", () => Time.FrameCount);

    public static void RegisterScreen(LuaBinder b) =>
        b.Static(Ns + "Screen")
            .StaticReadOnly("width", () => (int)Camera.ScreenSize.X)
            .StaticReadOnly("height", () => (int)Camera.ScreenSize.Y)
            .StaticReadOnly("size", () => Camera.ScreenSize)
            .StaticField("fullScreen", () => World.Current.FullScreen, v => World.Current.FullScreen = v);

    public static void RegisterDevice(LuaBinder b)
    {
        b.Static(Ns + "DeviceInfo")
            .StaticReadOnly("model", () => DeviceInfo.Model)
            .StaticReadOnly("processor", () => DeviceInfo.Processor)
            .StaticReadOnly("memoryMB", () => DeviceInfo.MemoryMB)
            .StaticReadOnly("uniqueIdentifier", () => DeviceInfo.UniqueIdentifier);
        b.Static(Ns + "NetworkInfo")
            .StaticReadOnly("reachability", () => NetworkInfo.Reachability);
    }

    public static void RegisterLog(LuaBinder b) =>
        b.Static(Ns + "Log")
            .Static("Info", (string? m) => Log.Info(m ?? "nil"))
            .Static("Warning", (string? m) => Log.Warning(m ?? "nil"))
            .Static("Error", (string? m) => Log.Error(m ?? "nil"));

    /// <summary>The form of ReadMousePosition, for tools: two numbers.</summary>
    delegate (float x, float y) ReadMousePositionForm();

    /// <summary>Input.ReadMousePosition(): the mouse position as two numbers x, y, without a vector table.</summary>
    static int ReadMousePosition(nint L)
    {
        // Read once, so that x and y belong to the same position.
        var p = Input.MousePosition;
        // Results reach the script in the order they are pushed, so x has to go before y.
        Tollmire.Script.Native.LuaApi.lua_pushnumber(L, p.X);
        Tollmire.Script.Native.LuaApi.lua_pushnumber(L, p.Y);
        // Tells Lua how many values on top of the stack are results; returning 1 would hand the
        // script y alone.
        return 2;
    }

    /// <summary>The frame's input: mouse position and buttons (0 left, 1 right, 2 middle), scroll and keys (Key).</summary>
    public static void RegisterInput(LuaBinder b) =>
        b.Static(Ns + "Input")
            .StaticReadOnly("mousePosition", () => Input.MousePosition)
            .Raw("ReadMousePosition", ReadMousePosition, typeof(ReadMousePositionForm))
            .StaticReadOnly("mouseDelta", () => Input.MouseDelta)
            .StaticReadOnly("scrollDelta", () => Input.ScrollDelta)
            .Static("IsMouseButtonHeld", (int button) => Input.IsMouseButtonHeld(button))
            .Static("WasMouseButtonPressed", (int button) => Input.WasMouseButtonPressed(button))
            .Static("WasMouseButtonReleased", (int button) => Input.WasMouseButtonReleased(button))
            .Static("IsKeyHeld", (Key key) => Input.IsKeyHeld(key))
            .Static("WasKeyPressed", (Key key) => Input.WasKeyPressed(key))
            .Static("WasKeyReleased", (Key key) => Input.WasKeyReleased(key));
}
