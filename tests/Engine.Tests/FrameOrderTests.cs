/*
 * Records hook calls in one shared list while the fixture's world is stepped, then compares the
 * list with the expected sequence. Handlers are registered in another order than they should run,
 * so registration order alone cannot make the tests pass.
 */
using Tollmire.Engine.Assets;
using Tollmire.Engine.Tests.Assets;

namespace Tollmire.Engine.Tests;

/// <summary>The order in which a frame calls its hooks and steps, whatever order they were registered in.</summary>
public sealed class FrameOrderTests : IDisposable
{
    readonly AssetFixture f_ = new();
    readonly List<string> calls_ = [];

    public void Dispose() => f_.Dispose();

    sealed class Steps(List<string> calls) : Component
    {
        protected override void OnFirstActivation() => calls.Add("first activation");
        protected override void OnFrame() => calls.Add("frame");
        protected override void OnLateFrame() => calls.Add("late");
    }

    [Fact]
    public void EachFrameRunsPostsThenTheStartThenInputThenTheComponentsThenDrawing()
    {
        var world = f_.World;
        world.InputEvents += () => calls_.Add("input");
        world.FrameStart += () => calls_.Add("start");
        world.Draw = () => calls_.Add("draw");
        new SceneObject("steps").AddComponent(new Steps(calls_));
        world.Post(() => calls_.Add("posted"));

        world.Step(0.016f);
        // The second step shows what happens once: the posted action and the first activation do
        // not come again.
        world.Step(0.016f);

        Assert.Equal(
        [
            "posted", "start", "input", "first activation", "frame", "late", "draw",
            "start", "input", "frame", "late", "draw",
        ], calls_);
    }

    [Fact]
    public void AFinishedReadCompletesBeforeTheInputStepEvenWhenInputRegisteredFirst()
    {
        var world = f_.World;
        f_.Write("a.txt", "x");
        // Declared before the handler so that the lambda can capture it; the load assigns it
        // before the first step runs the handler.
        AssetRequest? request = null;
        bool? doneAtInput = null;
        // The ??= keeps the answer of the first input step, so a later completion could not hide a
        // late one.
        world.InputEvents += () => doneAtInput ??= request!.IsDone;
        request = ResourceFolder.LoadAsync("a", typeof(TextAsset));
        Assert.False(request.IsDone);

        world.Step(0.016f);

        Assert.True(doneAtInput);
    }
}
