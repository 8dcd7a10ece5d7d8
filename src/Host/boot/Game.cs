using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Device;
using Tollmire.Host.Resources;
using Tollmire.Host.Util;

namespace Tollmire.Host.Boot;

/// <summary>
/// The boot component. On its first activation it runs the boot sequence once: preferences, SDKs,
/// frame pacing, the device log, the resource index and bundle records, the script engine, then it
/// keeps itself and "UI" across scene loads and makes the "Effects" and "Sounds" containers.
/// Each step is guarded: a step that fails is logged with its name and the later steps still run.
/// When the scripts cannot be reached (the script engine does not start, or the start module does not
/// run) the boot has failed: <see cref="BootFailure"/> says why and a notice covers the screen.
/// </summary>
public sealed partial class Game : Component
{
    public const int VSyncCount = 0;
    public const int TargetFrameRate = 60;
    public const string UIObjectName = "UI";
    public const string EffectsContainerName = "Effects";
    public const string SoundsContainerName = "Sounds";
    public const string ScriptPathFormat = "files/{0}";
    public const string StartModule = "main";

    /// <summary>Why the current game's boot could not reach the scripts; null while it has not failed.</summary>
    public static string? BootFailure => HostContext.Current.BootFailure;

    /// <summary>Raised once when the current game's boot fails, with the reason; players quit with a failure code.</summary>
    public static event Action<string>? BootFailed
    {
        add => HostContext.Current.BootFailed += value;
        remove => HostContext.Current.BootFailed -= value;
    }

    /// <summary>The boot runs once per game: it makes the game's <see cref="HostContext"/>, and a second boot object is ignored.</summary>
    protected override void OnFirstActivation()
    {
        var context = HostContext.Of(World);
        if (context.Game != null)
        {
            Log.Warning("Game: the boot sequence has already run; this boot object is ignored");
            return;
        }
        context.Game = this;
        Boot();
    }

    void Boot()
    {
        Step("GamePrefs.Load", GamePrefs.Load);
        Step("GameSDK.Init", GameSDK.Init);
        Step("vertical sync", () => World.VSyncCount = VSyncCount);
        Step("target frame rate", () => World.TargetFrameRate = TargetFrameRate);
        Step("Game.LogDeviceInfo", LogDeviceInfo);
        // A content switch that a crash cut off is finished before the index is read.
        Step("ContentUpdate.ApplyPending", () => ContentUpdate.ApplyPending());
        Step("XRes.Initialize", XRes.Initialize);
        if (!Step("Game.InitLua", InitLua)) Fail("the script engine did not start");
        Step("keep the boot object", SceneObject.KeepAcrossSceneLoads);
        Step("keep UI", KeepUI);
        Step("Effects container", () => HandEffectsContainer(MakeContainer(EffectsContainerName)));
        Step("Sounds container", () => HandSoundsContainer(MakeContainer(SoundsContainerName)));
    }

    /// <summary>Runs one boot step; a failure is logged with the step's name and reported as false.</summary>
    static bool Step(string name, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Game boot step {0} failed: {1}", name, e);
            return false;
        }
    }

    /// <summary>The boot cannot reach the scripts: one error line, the notice on screen, the event for the player.</summary>
    void Fail(string reason)
    {
        var context = HostContext.Of(World);
        if (context.BootFailure != null) return;
        context.BootFailure = reason;
        Log.Error("Game: the game could not start: {0}", reason);
        Step("boot failure notice", () => BootFailureNotice.Show(reason));
        context.BootFailed?.Invoke(reason);
    }

    public void LogDeviceInfo()
    {
        Log.Info("Data folder: {0}", Path.GetFullPath(Folders.Data));
        Log.Info("Device: {0}\nProcessor: {1}\nMemory: {2}\nUniqueIdentifier: {3}\nFrameRate: {4}fps\nUDID: {5}",
            DeviceInfo.Model, DeviceInfo.Processor, DeviceInfo.MemoryMB, DeviceInfo.UniqueIdentifier, World.TargetFrameRate, PhoneUtility.DeviceUDID());
    }

    /// <summary>
    /// The script name as required ("game.ui.main") to its index name: "." and "/" become "+",
    /// then "files/" and the MD5 of that text.
    /// </summary>
    public static string ScriptFileName(string fn) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, ScriptPathFormat, GUtility.Md5Sum(fn.Replace('.', '/').Replace('/', '+')));

    /// <summary>
    /// The script engine's file-loader hook: the script's bytes, or nothing when it is not found.
    /// <paramref name="absoluteFn"/>, the name error messages give the file, is left as it came.
    /// </summary>
    public static byte[]? LuasLoader(string fn, ref string absoluteFn) => LuaFilePicker.Load(ScriptFileName(fn));

    void KeepUI()
    {
        ui_ = World.Find(UIObjectName);
        if (ui_ == null) Log.Warning("Game: the first scene has no top-level \"{0}\" object to keep", UIObjectName);
        else ui_.KeepAcrossSceneLoads();
    }

    Transform MakeContainer(string name)
    {
        var container = new SceneObject(World, name);
        container.Transform.SetParent(Transform, keepWorldPose: false);
        return container.Transform;
    }
}
