/*
 * Checks how tasks written as iterators are started on a component, advanced by World.Step and
 * ended, and how actions posted to the world run. Make supplies a fresh world with one host, and
 * the iterators write to a shared list with the frame number, so each assertion checks both the
 * order of resumption and the frame it fell in. Nothing advances between calls to Step, which
 * makes the frame counts exact.
 */
using System.Collections;
using Tollmire.Engine;

namespace Tollmire.Engine.Tests;

public class TaskTests
{
    sealed class Host : Component { }

    static (World world, Host host) Make()
    {
        // The world must be made first: the host is created without naming one, yet its tasks have
        // to advance when this world is stepped.
        var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        return (world, host);
    }

    /// <summary>
    /// Being an iterator, it runs nothing until it is first advanced, so the start entry shows when
    /// that happened. Each wait then adds an entry with its type name and the frame in which the
    /// task resumed.
    /// </summary>
    static IEnumerator Record(List<string> log, World world, params object?[] waits)
    {
        log.Add($"start@{world.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"after {w?.GetType().Name ?? "null"}@{world.FrameCount}");
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartAndARoutineWithoutWaitsHasEndedWhenStartReturns()
    {
        var (world, host) = Make();
        var log = new List<string>();
        // No Step is called here, so both the log entry and the finished handle can only come from
        // StartTask itself.
        var handle = host.StartTask(Record(log, world));
        Assert.Equal(["start@0"], log);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void NullAndPlainValuesWaitOneFrame()
    {
        var (world, host) = Make();
        var log = new List<string>();
        var handle = host.StartTask(Record(log, world, null, 2, "text"));
        for (int i = 0; i < 3; i++) world.Step(1f);
        Assert.Equal(["start@0", "after null@1", "after Int32@2", "after String@3"], log);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void GameTimeWaitsFollowTheTimeScaleAndRealTimeWaitsDoNot()
    {
        var (world, host) = Make();
        var log = new List<string>();
        world.TimeScale = 0;
        host.StartTask(Record(log, world, new GameTimeWait(0.5f)));
        host.StartTask(Record(log, world, new RealTimeWait(0.5f)));
        // At scale 0 only real time passes: five steps of 0.1 make up the 0.5 and the real wait
        // ends in frame 5, while the game wait gets nowhere in all ten.
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.Equal(["start@0", "start@0", "after RealTimeWait@5"], log);

        world.TimeScale = 2;
        // Each step now counts for 0.2 of game time. The sums are 0.2, 0.4 and 0.6, so the third
        // step, frame 13, is the first to pass 0.5.
        for (int i = 0; i < 3; i++) world.Step(0.1f);
        Assert.Equal("after GameTimeWait@13", log[^1]);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterTheLateStepsOfTheSameFrame()
    {
        var (world, host) = Make();
        var order = new List<string>();
        host.SceneObject.AddComponent(new LateProbe(order));
        world.Step(0.1f);
        // Drops whatever the first frame logged, so the order below starts from the frame in which
        // the task resumes.
        order.Clear();
        host.StartTask(EndOfFrame(order));
        world.Step(0.1f);
        Assert.Equal(["late", "end 1"], order);
        world.Step(0.1f);
        Assert.Equal(["late", "end 1", "late", "end 2"], order);
    }

    /// <summary>
    /// The first null moves the task into a normal frame step, so the wait after it is met before
    /// that frame's late steps. The second wait is met at the end of a frame and must hold until
    /// the end of the next one, not finish at once.
    /// </summary>
    IEnumerator EndOfFrame(List<string> order)
    {
        yield return null;
        yield return EndOfFrameWait.Instance;
        order.Add("end 1");
        yield return EndOfFrameWait.Instance;
        order.Add("end 2");
    }

    sealed class LateProbe(List<string> order) : Component
    {
        protected override void OnLateFrame() => order.Add("late");
    }

    [Fact]
    public void WaitingOnAnotherTaskResumesInTheFrameItEnds()
    {
        var (world, host) = Make();
        var log = new List<string>();
        // Two null waits end the inner task in frame 2, and the waiting task must log that same
        // frame, not 3.
        var inner = host.StartTask(Record(log, world, null, null));
        host.StartTask(WaitFor(inner, log, world));
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal("waited@2", log[^1]);
    }

    static IEnumerator WaitFor(object what, List<string> log, World world)
    {
        yield return what;
        log.Add($"waited@{world.FrameCount}");
    }

    [Fact]
    public void AsyncOperationWaitEndsOnceItIsDone()
    {
        var (world, host) = Make();
        var log = new List<string>();
        var op = new PendingOperation();
        host.StartTask(WaitFor(op, log, world));
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Empty(log);
        // Completing the operation does not resume the task by itself. The entry reads 3 and not 2
        // because the task goes on only in the next step.
        op.Complete();
        world.Step(0.1f);
        Assert.Equal(["waited@3"], log);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        var (world, host) = Make();
        var log = new List<string>();
        // A yielded iterator is run at once as part of the same task, so "inner" is logged before
        // StartTask returns, and the outer one goes on in the very frame the inner one ends.
        host.StartTask(Outer(log, world));
        Assert.Equal(["outer", "inner"], log);
        world.Step(0.1f);
        Assert.Equal(["outer", "inner", "inner done@1", "outer done@1"], log);
    }

    static IEnumerator Outer(List<string> log, World world)
    {
        log.Add("outer");
        yield return Inner(log, world);
        log.Add($"outer done@{world.FrameCount}");
    }

    static IEnumerator Inner(List<string> log, World world)
    {
        log.Add("inner");
        yield return null;
        log.Add($"inner done@{world.FrameCount}");
    }

    [Fact]
    public void StopOneStopAllAndTasksEndWithTheirComponent()
    {
        var (world, host) = Make();
        var log = new List<string>();
        var a = host.StartTask(Record(log, world, null, null));
        var b = host.StartTask(Record(log, world, null, null));
        // Stopping one task leaves the other on the same host running: only b logs in frame 1.
        host.StopTask(a);
        world.Step(0.1f);
        Assert.True(a.IsDone);
        Assert.Equal(["start@0", "start@0", "after null@1"], log);
        host.StopAllTasks();
        Assert.True(b.IsDone);

        // The brackets matter: a bare null would be passed as the params array itself, and the
        // foreach in Record would throw.
        var c = host.StartTask(Record(log, world, [null]));
        SceneObject.Destroy(host.SceneObject);
        world.Step(0.1f); // still alive during this frame
        Assert.True(c.IsDone);
        var d = new SceneObject("other").AddComponent<Host>();
        var e = d.StartTask(Record(log, world, null, null));
        // Switching the object off ends its tasks immediately, with no step in between.
        d.SceneObject.SetActive(false);
        Assert.True(e.IsDone);
    }

    [Fact]
    public void AFailingTaskIsLoggedAndEnds()
    {
        var (world, host) = Make();
        var capture = new Logging.CaptureLogSink();
        Logging.Log.AddSink(capture);
        try
        {
            // The task throws during Step, not in StartTask, because of its first wait. The
            // exception must not escape Step, and its message has to reach the log sinks.
            var h = host.StartTask(Failing());
            world.Step(0.1f);
            Assert.True(h.IsDone);
            Assert.True(capture.Contains("task failed on purpose"));
        }
        finally { Logging.Log.RemoveSink(capture); }
    }

    static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("task failed on purpose");
    }

    [Fact]
    public void PostedActionsRunOnTheMainThreadAtTheNextFrame()
    {
        var (world, _) = Make();
        int ranOn = -1;
        var t = new Thread(() => world.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining makes sure the action has been posted before the check that it has not run yet.
        // It then runs on the thread that calls Step, not on the one that posted it.
        t.Join();
        Assert.Equal(-1, ranOn);
        world.Step(0.1f);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void AnActionThatPostsAgainRunsOncePerFrame()
    {
        var (world, _) = Make();
        int runs = 0;
        // Assigned before the lambda so that the lambda can refer to its own variable. An action
        // posted while others run has to wait for the next frame, or the first Step would never
        // return.
        Action again = null!;
        again = () => { runs++; world.Post(again); };
        world.Post(again);
        world.Step(0.1f);
        Assert.Equal(1, runs);
        world.Step(0.1f);
        Assert.Equal(2, runs);
    }
}
