using System.Collections;
using Tollmire.Engine;

namespace Tollmire.Host.Boot;

/// <summary>
/// Frame tasks for host code that is not itself a component (resource loads, pools, web requests).
/// All of them run on one hidden, persistent host object made on the first <see cref="Run"/>. The
/// object is unlisted (scripts cannot find it by name) and permanent: game code that reaches it through
/// a task handle can neither destroy nor switch it off, so no load in flight is ever stranded.
/// </summary>
public static class Coroutines
{
    /// <summary>The current game's component that carries every task; empty until the first task starts.</summary>
    public static CoreCoroutines? _this
    {
        get => HostContext.Current.TaskRunner;
        set => HostContext.Current.TaskRunner = value;
    }

    /// <summary>A component with no behaviour of its own: it only carries frame tasks.</summary>
    public sealed class CoreCoroutines : Component { }

    /// <summary>Starts <paramref name="function"/> as a frame task; its first step runs inside this call.</summary>
    public static TaskHandle Run(IEnumerator function)
    {
        var context = HostContext.Current;
        if (context.TaskRunner is not { IsDestroyed: false } runner)
        {
            var host = new SceneObject(context.World, "COROUTINES") { Flags = ObjectFlags.UnlistedUnsaved | ObjectFlags.Permanent };
            host.KeepAcrossSceneLoads();
            context.TaskRunner = runner = host.AddComponent<CoreCoroutines>();
        }
        return runner.StartTask(function);
    }

    public static void StopAll() => _this?.StopAllTasks();

    public static void StopCoroutine(TaskHandle c) => _this?.StopTask(c);
}
