using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Resources;
using Tollmire.Script;

namespace Tollmire.Host.Boot;

/// <summary>
/// The host's services for one running game: the effect and projectile pools, the audio manager with
/// its volume classes and mute switch, the resource index, the bundle cache, the frame-task runner,
/// the preferences, the boot's state, the device identifier and key, the clock of the time functions
/// and the few script-set values (localisation, server time). The
/// names scripts use (<see cref="EffectManager.Instance"/>, <see cref="AudioManager.Instance"/>,
/// <see cref="XFat.Instance"/>, the static classes) reach the current world's context, made on first
/// use (the boot makes it first) and kept in <see cref="World.Context"/>; a component reaches its own
/// world's with <see cref="Of"/>. So two games in one process (tests side by side) never share a pool,
/// a registered sound or a loaded bundle. The world's end disposes it.
/// </summary>
public sealed class HostContext : IDisposable
{
    HostContext(World world)
    {
        World = world;
        world.Context = this;
        Effects = new EffectManager();
        Audio = new AudioManager();
        Array.Fill(VolumeLevels, 1.0f);
    }

    /// <summary>The current world's context.</summary>
    public static HostContext Current => Of(World.Current);

    /// <summary>The context of <paramref name="world"/>, made on first use.</summary>
    public static HostContext Of(World world) => world.Context as HostContext ?? new HostContext(world);

    public World World { get; }

    internal EffectManager Effects { get; set; }
    internal AudioManager Audio { get; set; }
    internal float[] VolumeLevels { get; } = new float[(int)AudioConfig.VolumeType.END];
    internal bool Mute { get; set; }
    internal Action<string>? PlaySound { get; set; } = AudioManager.Play;
    internal XFat Fat { get; } = new();
    internal AssetBundleManager Bundles { get; } = new();
    internal Coroutines.CoreCoroutines? TaskRunner { get; set; }
    internal GamePrefs.PrefsData Prefs { get; set; } = new();

    /// <summary>Configurations served from memory instead of the resource facade (tests, benchmarks); null: the facade.</summary>
    internal Dictionary<string, Asset>? ConfigMemory { get; set; }
    internal int ConfigMemoryLoads { get; set; }

    internal Func<string?, string?>? Localize { get; set; }
    internal int ServerTimeOffset { get; set; }
    internal long UnzipSizeLimit { get; set; } = Util.GUtility.DefaultUnzipSizeLimit;

    /// <summary>The clock the time functions read (<see cref="Util.GUtility"/>); tests put a stepped one in its place.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    // The device's identifier and the key built from it, each asked for once per game.
    internal string Udid { get; set; } = "";
    internal string? DeviceCryptKey { get; set; }

    /// <summary>The object that keeps the phone side in step with this game's frames, once started.</summary>
    internal Device.PhoneSideDriver? PhoneDriver { get; set; }

    // The boot: the game that ran it (none until it ran), its script engine, and what it told its listeners.
    internal Game? Game { get; set; }
    internal LuaServer? BootedLua { get; set; }
    internal bool RestartAsked { get; set; }
    internal string? BootFailure { get; set; }
    internal Action<string>? BootFailed { get; set; }
    internal Action<LuaServer>? ScriptsStarted { get; set; }
    internal Action<LuaServer>? StartInstead { get; set; }

    /// <summary>Closes the boot's script engine (only its own thread may) and the loaded bundles.</summary>
    public void Dispose()
    {
        if (BootedLua is { Binder.OnMainThread: true } lua) lua.Dispose();
        BootedLua = null;
        foreach (var bundle in Bundle.LoadedIn(World)) bundle.Unload();
        if (World.Context == this) World.Context = null;
    }
}
