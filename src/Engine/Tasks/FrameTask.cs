using System.Collections;

namespace Tollmire.Engine;

/// <summary>One running frame task: a stack of routines (nested sequences run inside their parent) and what it waits for.</summary>
internal sealed class FrameTask
{
    internal enum WaitKind { NextFrame, GameTime, EndOfFrame, Task, Operation }

    internal readonly List<IEnumerator> Stack = new(2);
    internal List<FrameTask>? Waiters;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Add(routine);
        Handle = new TaskHandle(this);
    }

    internal Component Owner { get; }
    internal TaskHandle Handle { get; }
    internal bool Finished { get; set; }
    internal WaitKind Wait { get; set; }
    internal int ReadyFrame { get; set; }
    internal double ResumeAt { get; set; }
    internal PendingOperation? Operation { get; set; }
}
