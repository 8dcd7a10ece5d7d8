/*
 * Exercises the static coroutine runner by advancing an engine world by hand. Each test builds a
 * new World, clears the static host reference, starts routines with Run, then moves time with
 * world.Step. A routine runs to its first wait inside Run itself, so the list it fills shows both
 * the immediate part and the part each later step resumes.
 */
using System.Collections;
using Tollmire.Engine;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Tests.Boot;

public class CoroutinesTests
{
    /// <summary>
    /// Counts the root objects directly, because world.Find does not return the hidden host.
    /// </summary>
    static int HostObjects(World world) => world.Roots.Count(t => t.SceneObject.Name == "COROUTINES");

    static IEnumerator Steps(List<int> seen, int count)
    {
        // Each index is recorded before the wait, so Run alone already adds 0, and a count of 0
        // ends without any wait.
        for (int i = 0; i < count; i++)
        {
            seen.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void FirstRunCreatesOneHiddenPersistentHostThatLaterRunsReuse()
    {
        var world = new World();
        // The host reference is static and would otherwise still point into an earlier test's
        // world.
        Coroutines._this = null;
        var seen = new List<int>();
        Coroutines.Run(Steps(seen, 2));
        var host = Coroutines._this!;
        Assert.Equal(1, HostObjects(world));
        Assert.Equal(ObjectFlags.UnlistedUnsaved | ObjectFlags.Permanent, host.SceneObject.Flags);
        Assert.Null(world.Find("COROUTINES"));
        Assert.True(host.SceneObject.KeepsAcrossSceneLoads);

        world.UnloadSceneObjects(); // a scene load
        Coroutines.Run(Steps(seen, 1));
        Assert.Same(host, Coroutines._this);
        Assert.Equal(1, HostObjects(world));
        world.Step(0.1f);
        world.Step(0.1f);
        // Each Run adds a 0 at once. The first step adds the 1 and ends the shorter routine, and
        // the second step ends the longer one.
        Assert.Equal([0, 0, 1], seen);
    }

    [Fact]
    public void GameCodeThatReachesTheHostCanNeitherDestroyNorSwitchItOff()
    {
        var world = new World();
        Coroutines._this = null;
        var seen = new List<int>();
        var handle = Coroutines.Run(Steps(seen, 3));
        var obj = handle.Owner.SceneObject;

        SceneObject.Destroy(obj);
        SceneObject.Destroy(handle.Owner);
        obj.SetActive(false);
        // Run recorded 0, two steps add 1 and 2, and the third lets the routine finish.
        for (int i = 0; i < 3; i++) world.Step(0.1f);

        Assert.False(obj.IsDestroyed);
        Assert.True(obj.ActiveInTree);
        Assert.Equal([0, 1, 2], seen);
        Assert.True(handle.IsDone);
    }

    static IEnumerator MarksWhileRunning(bool[] mark)
    {
        mark[0] = true;
        try { yield return null; }
        finally { mark[0] = false; }
    }

    [Fact]
    public void AStoppedTaskRunsTheFinallyBlocksOfItsRoutines()
    {
        _ = new World();
        Coroutines._this = null;
        bool[] outer = [false], inner = [false];
        var handle = Coroutines.Run(Nested(outer, inner));
        Assert.True(outer[0] && inner[0]);

        // Both routines wait inside their try blocks here, so only the stop can clear the marks.
        Coroutines.StopCoroutine(handle);

        Assert.False(outer[0] || inner[0]);
    }

    static IEnumerator Nested(bool[] outer, bool[] inner)
    {
        outer[0] = true;
        try { yield return MarksWhileRunning(inner); }
        finally { outer[0] = false; }
    }

    [Fact]
    public void ARoutineThatFinishesWithoutWaitingHasEndedWhenRunReturns()
    {
        _ = new World();
        Coroutines._this = null;
        var handle = Coroutines.Run(Steps([], 0));
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void StopBeforeAnyRunCreatesNothingAndStopsStopTasks()
    {
        var world = new World();
        Coroutines._this = null;
        Coroutines.StopAll();
        Assert.Null(Coroutines._this);
        Assert.Equal(0, HostObjects(world));

        var seen = new List<int>();
        var a = Coroutines.Run(Steps(seen, 5));
        var b = Coroutines.Run(Steps(seen, 5));
        Coroutines.StopCoroutine(a);
        world.Step(0.1f);
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        Coroutines.StopAll();
        Assert.True(b.IsDone);
        // Both routines added 0 in Run, and only b was left to add 1.
        Assert.Equal([0, 0, 1], seen);
    }
}
