using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Resources;
using Tollmire.Host.UI;

namespace Tollmire.Host.Boot;

/// <summary>Starting the scripts again in the running process, on the content the index names now.</summary>
public sealed partial class Game
{
    // The kept "UI" object; the boot object that ran the boot and whether a restart waits for the next
    // frame are the game's (HostContext).
    SceneObject? ui_;

    /// <summary>
    /// Asks the booted game to start its scripts again at the start of the next frame, outside every
    /// script call (<see cref="Restart"/>). Asking again before then does nothing more; without a booted
    /// game it does nothing.
    /// </summary>
    public static void RestartScripts()
    {
        var context = HostContext.Current;
        if (context.Game is not { IsDestroyed: false } game || context.RestartAsked) return;
        context.RestartAsked = true;
        game.World.Post(() =>
        {
            context.RestartAsked = false;
            if (!game.IsDestroyed) game.Restart();
        });
    }

    /// <summary>
    /// The scripts' part of the boot, again: what the scripts made goes (every listed top-level object
    /// but this boot object and "UI", the children of "UI" and of the two containers, the effect and
    /// projectile pools, the registered sounds, tweens, the host's waiting tasks and the scene listeners),
    /// the script engine is closed, the bundles are closed, a committed content switch is applied, the
    /// index and bundle records are read again and a new script engine runs "main". The preferences in
    /// memory stay as they are; host objects that scripts cannot reach (the task runner, the phone side)
    /// stay too.
    /// </summary>
    void Restart()
    {
        Log.Info("Game: starting the scripts again");
        Step("remove what the scripts made", RemoveScriptObjects);
        Step("close the script engine", () => lua?.Dispose());
        Step("close the bundles", () =>
        {
            XFat.Instance.Clear();
            AssetBundleManager.Instance.Initialize();
        });
        Step("ContentUpdate.ApplyPending", () => ContentUpdate.ApplyPending());
        Step("XRes.Initialize", XRes.Initialize);
        if (!Step("Game.InitLua", InitLua)) Fail("the script engine did not start again");
    }

    void RemoveScriptObjects()
    {
        foreach (var root in World.Roots.ToArray())
        {
            var obj = root.SceneObject;
            if (obj == SceneObject || obj == ui_ || (obj.Flags & ObjectFlags.Unlisted) != 0) continue;
            SceneObject.DestroyNow(obj);
        }
        if (ui_ is { IsDestroyed: false }) DestroyChildren(ui_.Transform);
        foreach (var container in new[] { EffectManager.Instance.objectContainer, AudioManager.Instance.objectContainer })
            if (container is { SceneObject.IsDestroyed: false }) DestroyChildren(container);
        StopAllTasks();
        Coroutines.StopAll();
        Tween.Tweens.KillAll();
        EffectManager.StartOver();
        AudioManager.StartOver();
        UILocalize.textLocalizeFunc_ = null;
        Scenes.Reset();
    }

    static void DestroyChildren(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) SceneObject.DestroyNow(parent.GetChild(i).SceneObject);
    }
}
