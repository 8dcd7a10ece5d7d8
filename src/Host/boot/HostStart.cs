using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Script;
using Tollmire.Host.UI;

namespace Tollmire.Host.Boot;

/// <summary>Makes the host's components known to scene files and opens the first scene.</summary>
public static class HostStart
{
    public const string FirstScene = "boot";

    static bool registered_;
    static readonly object gate_ = new();

    /// <summary>
    /// Registers the stored forms of the host's components (once). Each host component that scenes or
    /// templates may carry adds its reader here: { "type": "Game" } carries no fields. Games side by side
    /// (tests in parallel) may ask at once: the first registers, the others wait for it.
    /// </summary>
    public static void RegisterComponents()
    {
        lock (gate_)
        {
            if (registered_) return;
            ComponentRegistry.Register("Game", static (_, _) => new Game());
            BattleStoredForms.Register();
            AudioStoredForms.Register();
            StateMachineBridge.Register();
            UiStoredForms.Register();
            registered_ = true;
        }
    }

    /// <summary>
    /// Opens the built-in scene "boot"; when the resource folder has none, builds the same scene here:
    /// a "Boot" object with the <see cref="Game"/> component and an empty "UI" object.
    /// </summary>
    public static void OpenFirstScene()
    {
        RegisterComponents();
        if (Scenes.HasBuiltIn(FirstScene) && Scenes.Load(FirstScene)) return;
        Log.Info("HostStart: no scene \"{0}\" in the resource folder; using the default boot scene", FirstScene);
        new SceneObject("Boot").AddComponent<Game>();
        new SceneObject(Game.UIObjectName);
    }
}
