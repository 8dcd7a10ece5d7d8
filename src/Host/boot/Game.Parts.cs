using Tollmire.Engine;
using Tollmire.Script;

namespace Tollmire.Host;

/// <summary>The boot steps that reach parts built elsewhere: the script engine, the effect pool and the audio manager.</summary>
public sealed partial class Game
{
    /// <summary>The script engine server; kept for the life of the process.</summary>
    public LuaServer? lua;

    /// <summary>Creates the script engine server, installs <see cref="LuasLoader"/> and begins its initialisation.</summary>
    public void InitLua()
    {
        lua = new LuaServer { Loader = LuasLoader };
        lua.Start(this, BindCustom.AllLists(), null, OnLuaReady);
    }

    /// <summary>Once every type is bound: the two globals, then the start module and its function "main".</summary>
    void OnLuaReady()
    {
        lua!.SetGlobal("_ANDROID", true);
        lua.SetGlobal("_PUBLISH", true);
        lua.RunMain(StartModule);
    }

    static void HandEffectsContainer(Transform container)
    {
        // EffectManager.Instance.objectContainer = container; once the effect pool is part of the host.
        _ = container;
    }

    static void HandSoundsContainer(Transform container)
    {
        // AudioManager.Instance.objectContainer = container; once the audio manager is part of the host.
        _ = container;
    }
}
