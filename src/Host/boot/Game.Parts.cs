using Tollmire.Engine;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Script;
using Tollmire.Script;

namespace Tollmire.Host.Boot;

/// <summary>The boot steps that reach parts built elsewhere: the script engine, the effect pool and the audio manager.</summary>
public sealed partial class Game
{
    /// <summary>The script engine server; kept for the life of the process.</summary>
    public LuaServer? lua;

    /// <summary>The globals the host sets (to true) before the first script runs.</summary>
    public static IReadOnlyList<string> ScriptGlobals { get; } = ["_ANDROID", "_PUBLISH"];

    /// <summary>Raised once the current game's "main" has run; for players and tests that wait for the scripts.</summary>
    public static event Action<LuaServer>? ScriptsStarted
    {
        add => HostContext.Current.ScriptsStarted += value;
        remove => HostContext.Current.ScriptsStarted -= value;
    }

    /// <summary>When set, runs in place of the current game's start module; the script test runner starts its tests here.</summary>
    public static Action<LuaServer>? StartInstead
    {
        get => HostContext.Current.StartInstead;
        set => HostContext.Current.StartInstead = value;
    }

    /// <summary>Creates the script engine server, installs <see cref="LuasLoader"/> and begins its initialisation.</summary>
    public void InitLua()
    {
        lua = HostContext.Of(World).BootedLua = new LuaServer { Loader = LuasLoader };
        lua.Start(this, BindCustom.AllLists(), progress: null, ready: OnLuaReady);
    }

    /// <summary>The ready callback: the two globals, then the start module and its global function "main".</summary>
    void OnLuaReady()
    {
        var server = lua!;
        var context = HostContext.Of(World);
        foreach (var name in ScriptGlobals) server.SetGlobal(name, true);
        if (context.StartInstead is { } start) start(server);
        else if (!server.RunMain(StartModule)) Fail($"the start module \"{StartModule}\" was not found or failed");
        context.ScriptsStarted?.Invoke(server);
    }

    static void HandEffectsContainer(Transform container)
    {
        EffectManager.Instance.objectContainer = container;
    }

    static void HandSoundsContainer(Transform container)
    {
        AudioManager.Instance.objectContainer = container;
    }
}
