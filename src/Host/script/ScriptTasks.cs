using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script;

/// <summary>
/// Script frame tasks: a script function run as its own Lua thread by a component's frame-task runner.
/// Each value the thread yields is what the runner waits for before the next resumption; a yielded
/// host sequence is run by the task itself, and a <see cref="YieldBreak"/> from it hands values back.
/// </summary>
public static class ScriptTasks
{
    /// <summary>Produced by a host sequence to end it and hand <see cref="values"/> back to the script.</summary>
    public sealed class YieldBreak(params object?[]? values)
    {
        public object?[]? values = values;
    }

    /// <summary>Starts func as a frame task on component; its first step runs before this returns.</summary>
    public static TaskHandle StartScriptTask(Component component, ScriptFunction func) =>
        component.StartTask(ScriptTaskSequence(func));

    /// <summary>The resumable sequence for func, not yet started.</summary>
    public static IEnumerator ScriptTaskSequence(ScriptFunction func) => new Sequence(func);

    // The thread being resumed right now (main thread only). A task started inside another task's step
    // is resumed from that thread, so that Lua's guard on nested C calls counts the nesting and ends a
    // runaway chain of starts with a script error instead of overflowing the native stack.
    [ThreadStatic] static nint running_;
    [ThreadStatic] static LuaBinder? runningBinder_;

    /// <summary>
    /// The sequence of one task. The runner disposes it when the task stops early (stopped, its component
    /// destroyed): the thread is released then, or, when the task stopped itself from inside its own
    /// step, as soon as that step returns, since a running thread must stay referenced.
    /// </summary>
    sealed class Sequence(ScriptFunction func) : IEnumerator, IDisposable
    {
        readonly ScriptFunction func_ = func;
        ScriptRef? thread_;
        nint co_;
        object?[]? pending_;
        IEnumerator? host_;
        object? current_;
        bool ended_, resuming_;

        public object? Current => current_;

        public void Reset() => throw new NotSupportedException("A script task can't be restarted");

        public void Dispose()
        {
            if (resuming_) ended_ = true;
            else End();
        }

        public bool MoveNext()
        {
            if (ended_) return false;
            if (thread_ == null && !Create()) return End();
            while (true)
            {
                if (host_ != null)
                {
                    if (!host_.MoveNext()) { host_ = null; }
                    else if (host_.Current is YieldBreak yb) { pending_ = yb.values; host_ = null; }
                    else { pending_ = null; current_ = host_.Current; return true; }
                }
                if (!Resume(out var yielded)) return End();
                if (yielded is IEnumerator sequence) { host_ = sequence; continue; }
                current_ = yielded;
                return true;
            }
        }

        bool Create()
        {
            var b = func_.Binder;
            var L = b.State;
            co_ = lua_newthread(L);
            // A thread takes the hook of the thread that made it; a task starts with none.
            unsafe { lua_sethook(co_, null, 0, 0); }
            thread_ = b.RefValue(L, -1);
            lua_settop(L, -2);
            func_.Push(co_);
            return true;
        }

        /// <summary>Resumes the thread with the pending values; false when it has returned or failed.</summary>
        bool Resume(out object? yielded)
        {
            yielded = null;
            var b = func_.Binder;
            if (!b.OnMainThread)
            {
                Log.Error("Can't call lua function in bg thread");
                return false;
            }
            int status = lua_status(co_);
            if (status != Ok && status != Yield)
            {
                Log.Error("thread: wrong status ?= " + status);
                return false;
            }
            int n = 0;
            if (pending_ != null)
            {
                if (lua_checkstack(co_, pending_.Length + 8) == 0)
                {
                    Log.Error("wrong result ?= {0} err: {1}", ErrRun, "too many values to resume with");
                    return false;
                }
                foreach (var v in pending_) b.PushAny(co_, v);
                n = pending_.Length;
            }
            int results;
            var (outer, outerBinder) = (running_, runningBinder_);
            nint from = outerBinder == b ? outer : b.State;
            (running_, runningBinder_) = (co_, b);
            int watch = b.Watchdog.Enter(co_);
            if (watch == ScriptWatchdog.Refused)
            {
                lua_settop(co_, -n - 1);
                (running_, runningBinder_) = (outer, outerBinder);
                Log.Error("wrong result ?= {0} err: {1}", ErrRun, b.Watchdog.OverdueMessage);
                pending_ = null;
                return false;
            }
            long clock = Tollmire.Engine.Diagnostics.ScriptClock.Enter();
            resuming_ = true;
            unsafe { status = lua_resume(co_, from, n, &results); }
            resuming_ = false;
            Tollmire.Engine.Diagnostics.ScriptClock.Leave(clock);
            b.Watchdog.Leave(watch, co_);
            (running_, runningBinder_) = (outer, outerBinder);
            if (ended_) return false; // stopped from inside this step
            if (status == Ok)
            {
                pending_ = null;
                return false;
            }
            if (status != Yield)
            {
                var error = ErrorText(b);
                if (error == null || b.Watchdog.ShouldReport(error)) Log.Error("wrong result ?= {0} err: {1}", status, error);
                pending_ = null;
                return false;
            }
            int top = lua_gettop(co_);
            int first = top - results + 1;
            // Reading a yielded function or table pushes a few values onto the suspended thread.
            if (lua_checkstack(co_, 8) == 0) results = 0;
            if (results == 1) yielded = b.ReadAny(co_, first);
            else if (results > 1)
            {
                var all = new object?[results];
                for (int i = 0; i < results; i++) all[i] = b.ReadAny(co_, first + i);
                yielded = all;
            }
            lua_settop(co_, 0);
            return true;
        }

        /// <summary>The thread's error; one the watchdog raised carries the thread's stack trace, so the runaway can be found.</summary>
        string? ErrorText(LuaBinder b) =>
            b.Watchdog.Fired && lua_checkstack(co_, 2) != 0 ? b.Watchdog.ErrorWithTrace(co_) : b.ErrorText(co_, -1);

        bool End()
        {
            ended_ = true;
            current_ = null;
            (host_ as IDisposable)?.Dispose(); // a host sequence cut short by a stop runs its finally blocks
            host_ = null;
            thread_?.Release();
            thread_ = null;
            return false;
        }
    }
}
