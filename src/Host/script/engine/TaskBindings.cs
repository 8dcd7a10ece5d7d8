using Tollmire.Engine;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host;

/// <summary>
/// What script frame tasks yield: the two waits, the end of the frame, a task handle, and the
/// asynchronous operation (whose completion scripts can also hear).
/// </summary>
public static class TaskBindings
{
    const string Ns = "Tollmire.Engine.";

    public static void BindWaits(LuaBinder b)
    {
        b.Type<WaitForSeconds>(Ns + "WaitForSeconds")
            .Ctor((float s) => new WaitForSeconds(s))
            .ReadOnly("seconds", w => w.Seconds);
        b.Type<WaitForRealSeconds>(Ns + "WaitForRealSeconds")
            .Ctor((float s) => new WaitForRealSeconds(s))
            .ReadOnly("seconds", w => w.Seconds);
        b.Type<WaitForEndOfFrame>(Ns + "WaitForEndOfFrame")
            .StaticReadOnly("Instance", () => WaitForEndOfFrame.Instance);
        b.Type<TaskHandle>(Ns + "TaskHandle")
            .ReadOnly("isDone", h => h.IsDone)
            .ReadOnly("owner", h => h.Owner);
    }

    /// <summary>Adds the completion listener to the operation type registered with the asset types.</summary>
    public static void BindOperationEvents(LuaBinder b)
    {
        LuaDelegation.AddShape<Action<AsyncOperation>>(f => o => LuaDelegation.Call(f, o));
        b.Type<AsyncOperation>(Ns + "AsyncOperation")
            .Method("AddCompletedListener", (AsyncOperation o, Action<AsyncOperation>? f) => { if (f != null) o.Completed += f; })
            .Method("RemoveCompletedListener", (AsyncOperation o, Action<AsyncOperation>? f) => { if (f != null) o.Completed -= f; });
    }
}
