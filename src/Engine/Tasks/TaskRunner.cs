using System.Collections;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine;

/// <summary>
/// Runs the frame tasks of one world. Starting a task runs its first step at once; after that a task is
/// resumed in the frame loop when its wait is over: the next frame (nothing or any plain value), an amount
/// of game time, the end of the frame, another task's end (resumed right when that task ends) or an
/// asynchronous operation. Yielding another routine runs it nested, in the same step. A task that is
/// stopped, or whose step throws, has its unfinished routines disposed, so their finally blocks run.
/// </summary>
public sealed class TaskRunner
{
    readonly World world_;
    readonly List<FrameTask> tasks_ = [];
    readonly List<FrameTask> endOfFrame_ = [];
    readonly Queue<FrameTask> released_ = new();
    bool dirty_, releasing_;

    internal TaskRunner(World world) { world_ = world; }

    /// <summary>Tasks that have not ended.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in tasks_) if (!t.Finished) n++;
            return n;
        }
    }

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        tasks_.Add(task);
        Advance(task);
        return task.Handle;
    }

    internal void Stop(FrameTask task) => Finish(task);

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < tasks_.Count; i++)
            if (tasks_[i].Owner == owner && !tasks_[i].Finished) Finish(tasks_[i]);
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (int i = 0; i < tasks_.Count; i++)
            if (!tasks_[i].Finished && tasks_[i].Owner.SceneObject == obj) Finish(tasks_[i]);
    }

    /// <summary>The frame-task step of the frame loop: resumes every task whose wait is over.</summary>
    internal void RunReady()
    {
        int frame = world_.FrameCount;
        int count = tasks_.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tasks_[i];
            if (t.Finished || frame < t.ReadyFrame) continue;
            bool ready = t.Wait switch
            {
                FrameTask.WaitKind.NextFrame => true,
                FrameTask.WaitKind.GameTime => world_.GameTime >= t.ResumeAt,
                FrameTask.WaitKind.Operation => t.Operation!.IsDone,
                _ => false,
            };
            if (ready) Advance(t);
        }
        Compact();
    }

    /// <summary>The end-of-frame step: resumes tasks that wait for the end of this frame.</summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame_.Count == 0) return;
        int frame = world_.FrameCount;
        for (int i = 0; i < endOfFrame_.Count; i++)
        {
            var t = endOfFrame_[i];
            if (t.Finished || t.Wait != FrameTask.WaitKind.EndOfFrame || frame < t.ReadyFrame) continue;
            endOfFrame_[i] = null!;
            Advance(t);
        }
        endOfFrame_.RemoveAll(static t => t == null || t.Finished || t.Wait != FrameTask.WaitKind.EndOfFrame);
        Compact();
    }

    void Advance(FrameTask task)
    {
        while (!task.Finished)
        {
            var top = task.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("Frame task on {0} failed: {1}", task.Owner, e);
                Finish(task);
                return;
            }
            if (task.Finished) return; // stopped from inside its own step
            if (!more)
            {
                task.Stack.RemoveAt(task.Stack.Count - 1);
                if (task.Stack.Count == 0) { Finish(task); return; }
                continue; // the parent routine continues in this same step
            }
            if (SetWait(task, top.Current)) return;
        }
    }

    /// <summary>Records what the task waits for; false when the yielded value is a nested routine to run now.</summary>
    bool SetWait(FrameTask task, object? yielded)
    {
        int frame = world_.FrameCount;
        task.Operation = null;
        switch (yielded)
        {
            case IEnumerator nested:
                task.Stack.Add(nested);
                return false;
            case GameTimeWait wait:
                task.Wait = FrameTask.WaitKind.GameTime;
                task.ResumeAt = world_.GameTime + wait.Seconds;
                task.ReadyFrame = frame + 1;
                return true;
            case EndOfFrameWait:
                task.Wait = FrameTask.WaitKind.EndOfFrame;
                task.ReadyFrame = world_.InEndOfFrame ? frame + 1 : frame;
                endOfFrame_.Add(task);
                return true;
            case TaskHandle handle when !handle.IsDone && handle.Task != task:
                task.Wait = FrameTask.WaitKind.Task;
                (handle.Task.Waiters ??= []).Add(task);
                return true;
            case PendingOperation op when !op.IsDone:
                task.Wait = FrameTask.WaitKind.Operation;
                task.Operation = op;
                task.ReadyFrame = frame + 1;
                return true;
            default:
                task.Wait = FrameTask.WaitKind.NextFrame;
                task.ReadyFrame = frame + 1;
                return true;
        }
    }

    void Finish(FrameTask task)
    {
        if (task.Finished) return;
        task.Finished = true;
        dirty_ = true;
        DisposeRoutines(task);
        var waiters = task.Waiters;
        task.Waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters) released_.Enqueue(w);
        // Waiters that end in turn release theirs into the same queue: a chain of any length is
        // resumed in this one loop, never by recursion between finishing and advancing.
        if (releasing_) return;
        releasing_ = true;
        try
        {
            while (released_.TryDequeue(out var w))
                if (!w.Finished && w.Wait == FrameTask.WaitKind.Task) Advance(w);
        }
        finally
        {
            releasing_ = false;
        }
    }

    /// <summary>
    /// Ends the routines of a task that stops before they finish, innermost first, so their finally
    /// blocks run: a routine can undo its marks (a "loading" flag) however its task ends.
    /// </summary>
    static void DisposeRoutines(FrameTask task)
    {
        var stack = task.Stack;
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            if (stack[i] is not IDisposable routine) continue;
            try { routine.Dispose(); }
            catch (Exception e) { Log.Error("Frame task on {0} failed while it stopped: {1}", task.Owner, e); }
        }
        stack.Clear();
    }

    void Compact()
    {
        if (!dirty_) return;
        dirty_ = false;
        tasks_.RemoveAll(static t => t.Finished);
    }
}
