using System.Collections;
using Tollmire.Engine;
using Tollmire.Host;

namespace Tollmire.Host.Tests.Boot;

public class CoroutinesTests
{
    static int HostObjects(World world) => world.Roots.Count(t => t.SceneObject.Name == "COROUTINES");

    static IEnumerator Steps(List<int> seen, int count)
    {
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
        Coroutines._this = null;
        var seen = new List<int>();
        Coroutines.Run(Steps(seen, 2));
        var host = Coroutines._this!;
        Assert.Equal(1, HostObjects(world));
        Assert.Equal(ObjectFlags.UnlistedUnsaved, host.SceneObject.Flags);
        Assert.True(host.SceneObject.KeepsAcrossSceneLoads);

        world.UnloadSceneObjects(); // a scene load
        Coroutines.Run(Steps(seen, 1));
        Assert.Same(host, Coroutines._this);
        Assert.Equal(1, HostObjects(world));
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal([0, 0, 1], seen);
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
        Assert.Equal([0, 0, 1], seen);
    }
}
