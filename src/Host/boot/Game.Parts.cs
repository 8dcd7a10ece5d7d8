using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Host;

/// <summary>The boot steps that reach parts built elsewhere: the script engine, the effect pool and the audio manager.</summary>
public sealed partial class Game
{
    /// <summary>The script engine server; kept for the life of the process.</summary>
    public object? lua;

    /// <summary>Creates the script engine server, installs <see cref="LuasLoader"/> and begins its initialisation.</summary>
    public void InitLua()
    {
        // The script engine is not part of this build yet; the boot goes on without scripts.
        Log.Warning("Game.InitLua: no script engine in this build; scripts will not run");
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
