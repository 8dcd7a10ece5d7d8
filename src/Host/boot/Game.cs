using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Host;

/// <summary>
/// The boot component. On its first activation it runs the boot sequence once: preferences, SDKs,
/// frame pacing, the device log, the resource index and bundle records, the script engine, then it
/// keeps itself and "UI" across scene loads and makes the "Effects" and "Sounds" containers.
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

    static bool booted_;

    protected override void OnFirstActivation()
    {
        if (booted_)
        {
            Log.Warning("Game: the boot sequence has already run; this boot object is ignored");
            return;
        }
        booted_ = true;
        Boot();
    }

    void Boot()
    {
        GamePrefs.Load();
        GameSDK.Init();
        World.VSyncCount = VSyncCount;
        World.TargetFrameRate = TargetFrameRate;
        LogDeviceInfo();
        XRes.Initialize();
        InitLua();
        SceneObject.KeepAcrossSceneLoads();
        KeepUI();
        var effects = MakeContainer(EffectsContainerName);
        HandEffectsContainer(effects);
        var sounds = MakeContainer(SoundsContainerName);
        HandSoundsContainer(sounds);
    }

    public void LogDeviceInfo()
    {
        Log.Info("Data folder: {0}", Path.GetFullPath(Folders.Data));
        Log.Info("Device: {0}\nProcessor: {1}\nMemory: {2}\nUniqueIdentifier: {3}\nFrameRate: {4}fps\nUDID: {5}",
            DeviceInfo.Model, DeviceInfo.Processor, DeviceInfo.MemoryMB, DeviceInfo.UniqueIdentifier, World.TargetFrameRate, PhoneUtility.DeviceUDID());
    }

    /// <summary>
    /// The script name as required ("game.ui.main") to its index name: "." and "/" become "+",
    /// then "files/" and the MD5 of that text. <paramref name="absoluteFn"/> is left as it came.
    /// </summary>
    public static string ScriptFileName(string fn) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, ScriptPathFormat, GUtility.Md5Sum(fn.Replace('.', '/').Replace('/', '+')));

    /// <summary>The script engine's file-loader hook: the script's bytes, or nothing when it is not found.</summary>
    public static byte[]? LuasLoader(string fn, ref string absoluteFn) => LuaFilePicker.Load(ScriptFileName(fn));

    void KeepUI()
    {
        var ui = World.Find(UIObjectName);
        if (ui == null) Log.Warning("Game: the first scene has no top-level \"{0}\" object to keep", UIObjectName);
        else ui.KeepAcrossSceneLoads();
    }

    Transform MakeContainer(string name)
    {
        var container = new SceneObject(World, name);
        container.Transform.SetParent(Transform, keepWorldPose: false);
        return container.Transform;
    }

    /// <summary>Lets a process boot again; for tests that start over.</summary>
    internal static void ResetBoot() => booted_ = false;
}
