using Tollmire.Engine;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// What script frame tasks yield: the two waits, the end of the frame, a task handle, and the
/// asynchronous operation (whose completion scripts can also hear).
/// </summary>
public static class TaskBindings
{
    const string Ns = "Tollmire.Engine.";

    public static void RegisterWaits(LuaBinder b)
    {
        b.Type<GameTimeWait>(Ns + "GameTimeWait")
            .Ctor((float s) => new GameTimeWait(s))
            .ReadOnly("seconds", w => w.Seconds);
        b.Type<RealTimeWait>(Ns + "RealTimeWait")
            .Ctor((float s) => new RealTimeWait(s))
            .ReadOnly("seconds", w => w.Seconds);
        b.Type<EndOfFrameWait>(Ns + "EndOfFrameWait")
            .StaticReadOnly("Instance", () => EndOfFrameWait.Instance);
        b.Type<TaskHandle>(Ns + "TaskHandle")
            .ReadOnly("isDone", h => h.IsDone)
            .ReadOnly("owner", h => h.Owner);
    }

    /// <summary>Adds the completion listener to the operation type registered with the asset types.</summary>
    public static void RegisterOperationEvents(LuaBinder b)
    {
        LuaDelegation.AddShape<Action<PendingOperation>>(f => o => LuaDelegation.Call(f, o));
        b.Type<PendingOperation>(Ns + "PendingOperation")
            .Method("AddCompletedListener", (PendingOperation o, Action<PendingOperation>? f) => { if (f != null) o.Completed += f; })
            .Method("RemoveCompletedListener", (PendingOperation o, Action<PendingOperation>? f) => { if (f != null) o.Completed -= f; });
    }
}
