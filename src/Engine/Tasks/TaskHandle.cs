namespace Tollmire.Engine;

/// <summary>The handle of a running frame task; yield it from another task to wait until it ends.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(FrameTask task) { Task = task; }

    internal FrameTask Task { get; }
    public Component Owner => Task.Owner;
    public bool IsDone => Task.Finished;
}
