namespace Tollmire.Engine.Tests;

/// <summary>
/// Which world is current: the one a flow of work made or stepped last, a frame's own world inside it,
/// and never a world of another flow, however worlds are made side by side.
/// </summary>
public class CurrentWorldTests
{
    sealed class Probe : Component
    {
        public World? SeenInFrame;
        protected override void OnFrame() => SeenInFrame = World.Current;
    }

    [Fact]
    public void EachFlowSeesTheWorldItMadeOrSteppedAndAFrameSeesItsOwn()
    {
        var mine = new World();
        Assert.Same(mine, World.Current);
        var probe = new SceneObject("probe").AddComponent<Probe>();

        // Worlds made on other threads, meanwhile, are theirs and never this flow's.
        var others = new World[8];
        var seenThere = new World[8];
        Parallel.For(0, others.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var w = new World();
            others[i] = w;
            Thread.Yield();
            seenThere[i] = World.Current;
        });
        for (int i = 0; i < others.Length; i++) Assert.Same(others[i], seenThere[i]);
        Assert.Same(mine, World.Current);

        // Stepping another world makes it current for this flow; a frame sees its own world throughout,
        // also when it is stepped inside another world's frame.
        var other = new World();
        World.Current = mine;
        mine.Step(0.1f);
        Assert.Same(mine, probe.SeenInFrame);
        other.Step(0.1f);
        Assert.Same(other, World.Current);
        mine.Step(0.1f);
        Assert.Same(mine, World.Current);
        Assert.Same(mine, probe.SeenInFrame);
    }

    [Fact]
    public void AFrameSteppedInsideAnotherSeesItsOwnWorldAndTheOuterFrameResumesOnItsOwn()
    {
        var outer = new World();
        var outerProbe = new SceneObject("outer probe").AddComponent<Probe>();
        var inner = new World();
        var innerProbe = new SceneObject("inner probe").AddComponent<Probe>();
        World? afterInner = null;
        World.Current = outer;
        outer.Post(() =>
        {
            inner.Step(0.1f);
            afterInner = World.Current;
        });
        outer.Step(0.1f);
        Assert.Same(inner, innerProbe.SeenInFrame);
        Assert.Same(outer, afterInner);
        Assert.Same(outer, outerProbe.SeenInFrame);
    }
}
