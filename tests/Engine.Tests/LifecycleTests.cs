/*
 * Checks when component callbacks run and how scene objects are found, switched on and off, cloned
 * and destroyed. The lifecycle tests make a World, add small components that write down their
 * callbacks, call Step and compare the list so far, so the order counts as much as the events.
 * Objects built without a world argument land in the World made before them, so the world has to
 * come first. Recorder components share one static list, which shows their order relative to each
 * other; the clone tests read counters and references on the copied components instead.
 */
using Tollmire.Engine;

namespace Tollmire.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public static List<string> Events = [];
        public string Label = "c";
        void Add(string what) => Events.Add($"{Label}.{what}");
        protected override void OnCreated() => Add("created");
        protected override void OnEnabled() => Add("enabled");
        protected override void OnDisabled() => Add("disabled");
        protected override void OnFirstActivation() => Add("first");
        protected override void OnFrame() => Add("frame");
        protected override void OnLateFrame() => Add("late");
        protected override void OnDestroyed() => Add("destroyed");
        protected override void OnNotification(string name, object? argument) => Add($"note:{name}:{argument}");
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this drops the events that the
    /// test before left in the static list.
    /// </summary>
    public LifecycleTests() { Recorder.Events = []; }

    [Fact]
    public void FirstActivationComesAfterTheAddingCallAndBeforeTheFirstFrame()
    {
        var world = new World();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["c.created", "c.enabled"], Recorder.Events);

        world.Step(0.016f);
        Assert.Equal(["c.created", "c.enabled", "c.first", "c.frame", "c.late"], Recorder.Events);

        world.Step(0.016f);
        // Skips the five events already checked and cuts the two characters of "c.", so "c.frame"
        // is compared as "frame". A second "first" would fail here.
        Assert.Equal(["frame", "late"], Recorder.Events.Skip(5).Select(e => e[2..]));
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsInTheNextFrame()
    {
        var world = new World();
        var obj = new SceneObject("a");
        var adder = obj.AddComponent<Adder>();
        world.Step(0.016f);
        Assert.NotNull(adder.Added);
        // The recorder was added in the frame step, after this frame's activations, so it is
        // created and enabled at once but gets no first activation and no frame calls until the
        // next Step.
        Assert.Equal(["b.created", "b.enabled"], Recorder.Events);
        world.Step(0.016f);
        Assert.Equal(["b.created", "b.enabled", "b.first", "b.frame", "b.late"], Recorder.Events);
    }

    sealed class Adder : Component
    {
        public Recorder? Added;
        protected override void OnFrame()
        {
            // The label is set before adding, because OnCreated runs inside AddComponent and
            // already uses it. The null check keeps later frames from adding another recorder.
            if (Added == null) { Added = new Recorder { Label = "b" }; SceneObject.AddComponent(Added); }
        }
    }

    /// <summary>Adds a recorder at one step of the frame: its first activation, or its late step.</summary>
    sealed class StepAdder(string step) : Component
    {
        public Recorder? Added;
        void Add() { if (Added == null) { Added = new Recorder { Label = "b" }; SceneObject.AddComponent(Added); } }
        protected override void OnFirstActivation() { if (step == "first activation") Add(); }
        protected override void OnLateFrame() { if (step == "late step") Add(); }
    }

    [Theory]
    [InlineData("posted action", true)]
    [InlineData("start of the frame", true)]
    [InlineData("input step", true)]
    [InlineData("first activation", true)] // activations that queue more run in the same step
    [InlineData("late step", false)]
    public void AComponentAddedBeforeTheActivationStepStartsInThatFrameAndOneAddedLaterInTheNext(string step, bool sameFrame)
    {
        var world = new World();
        var obj = new SceneObject("a");
        void AddB() => obj.AddComponent(new Recorder { Label = "b" });
        if (step == "posted action") world.Post(AddB);
        // An empty list means b has not been added yet, so the handler, which is raised again in
        // the second Step, adds it only once.
        if (step == "start of the frame") world.FrameStart += () => { if (Recorder.Events.Count == 0) AddB(); };
        if (step == "input step") world.InputEvents += () => { if (Recorder.Events.Count == 0) AddB(); };
        obj.AddComponent(new StepAdder(step));

        world.Step(0.016f);
        string[] started = ["b.created", "b.enabled", "b.first", "b.frame", "b.late"];
        Assert.Equal(sameFrame ? started : ["b.created", "b.enabled"], Recorder.Events);
        world.Step(0.016f);
        // A recorder that started in the first Step has seven events by now, the last two from its
        // second frame; one added in the late step has exactly these five.
        Assert.Equal(started, Recorder.Events.Take(5));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var world = new World();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Recorder { Label = "child" });
        world.Step(0.016f);
        Recorder.Events.Clear();

        // Only the parent is named. It stays findable and undestroyed until the end of the next
        // Step, which then takes the child with it.
        SceneObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.Same(parent, world.Find("p"));
        world.Step(0.016f);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(world.Find("p"));
        // The child still ran this frame, then was disabled and destroyed at the end of it.
        Assert.Equal(["child.frame", "child.late", "child.disabled", "child.destroyed"], Recorder.Events);
        world.Step(0.016f);
        // A further frame must add nothing: no frame calls to the destroyed child and no second
        // round of disabled and destroyed.
        Assert.Equal(4, Recorder.Events.Count);
    }

    [Fact]
    public void ActivationFollowsTheHierarchy()
    {
        var world = new World();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        child.AddComponent(new Recorder { Label = "k" });
        Assert.False(child.ActiveInTree);
        Assert.True(child.ActiveFlag);
        world.Step(0.016f);
        // The child's own flag is on but its parent is off, so the component is created without
        // being enabled; enabling and first activation wait until the parent is switched on.
        Assert.Equal(["k.created"], Recorder.Events);

        parent.SetActive(true);
        world.Step(0.016f);
        Assert.Equal(["k.created", "k.enabled", "k.first", "k.frame", "k.late"], Recorder.Events);

        // Four switches give one disabled and one enabled. Switching the child off disables the
        // component, the parent's off and on change nothing while the child's own flag is off, and
        // the last switch enables it again. The first activation is not repeated.
        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        child.SetActive(true);
        world.Step(0.016f);
        Assert.Equal(["k.disabled", "k.enabled", "k.frame", "k.late"], Recorder.Events.Skip(5));
    }

    [Fact]
    public void NotificationsReachEveryHandlerAndNoneIsNoError()
    {
        var world = new World();
        var obj = new SceneObject("a");
        obj.AddComponent(new Recorder { Label = "x" });
        obj.AddComponent(new Recorder { Label = "y" });
        Recorder.Events.Clear();
        obj.SendNotification("Hit", 3);
        new SceneObject("empty").SendNotification("Hit");
        Assert.Equal(["x.note:Hit:3", "y.note:Hit:3"], Recorder.Events);
    }

    [Fact]
    public void AFailingComponentDoesNotStopTheOthers()
    {
        var world = new World();
        var capture = new Logging.CaptureLogSink();
        // The log's sinks are shared by the whole process, so the finally block has to take this
        // one out even when an assertion fails.
        Logging.Log.AddSink(capture);
        try
        {
            new SceneObject("bad").AddComponent<Thrower>();
            new SceneObject("good").AddComponent<Recorder>();
            world.Step(0.016f);
            Assert.Contains("c.frame", Recorder.Events);
            Assert.True(capture.Contains("boom"));
        }
        finally { Logging.Log.RemoveSink(capture); }
    }

    sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FindsTopLevelObjectsByNameAndDescendantsByPath()
    {
        var world = new World();
        var ui = new SceneObject("UI");
        var canvas = new SceneObject("Canvas");
        canvas.Transform.SetParent(ui.Transform);
        var button = new SceneObject("Button");
        button.Transform.SetParent(canvas.Transform);
        Assert.Same(ui, world.Find("UI"));
        // Find looks at top-level objects only, so a nested name gives null; FindByPath walks down
        // from a top-level object by names separated with slashes.
        Assert.Null(world.Find("Canvas"));
        Assert.Same(canvas, world.FindByPath("UI/Canvas"));
        Assert.Same(button, world.FindByPath("UI/Canvas/Button"));
        Assert.Null(world.FindByPath("UI/Nope"));
    }

    [Fact]
    public void SceneUnloadKeepsPersistentObjects()
    {
        var world = new World();
        var keep = new SceneObject("keep");
        keep.KeepAcrossSceneLoads();
        var child = new SceneObject("child");
        child.Transform.SetParent(keep.Transform);
        var gone = new SceneObject("gone");
        world.UnloadSceneObjects();
        Assert.Same(keep, world.Find("keep"));
        // The child was not marked itself; it survives because its top-level parent was. Unloading
        // destroys the others at once, without a Step.
        Assert.False(child.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Null(world.Find("gone"));
    }

    [Fact]
    public void QuitNotifiesThenDestroysEverything()
    {
        var world = new World();
        var quitter = new SceneObject("q").AddComponent<QuitRecorder>();
        world.Step(0.016f);
        world.Quit();
        Assert.Equal(["quit", "destroyed"], quitter.Seen);
        Assert.Empty(world.Roots);
    }

    sealed class QuitRecorder : Component
    {
        public List<string> Seen = [];
        protected override void OnQuitting() => Seen.Add("quit");
        protected override void OnDestroyed() => Seen.Add("destroyed");
    }
}

public class CloneTests
{
    sealed class Pointer : Component
    {
        public Transform? Target;
        public List<int> Values = [];
        public int Created;
        protected override void OnCreated() => Created++;
        /// <summary>
        /// Map gives the copy's counterpart for a transform inside the cloned tree and hands back
        /// one outside it unchanged. The list is rebuilt so that template and copy do not share
        /// one.
        /// </summary>
        protected override void OnCloned(CloneContext context)
        {
            Target = context.Map(Target);
            Values = [.. Values];
        }
    }

    [Fact]
    public void CloningATemplateMakesALiveCopyWithReferencesIntoTheCopy()
    {
        var world = new World();
        var template = SceneObject.CreateTemplate("shot");
        var muzzle = new SceneObject(world, "muzzle", template: true);
        muzzle.Transform.SetParent(template.Transform, keepWorldPose: false);
        muzzle.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 2);
        var outside = new SceneObject("outside").Transform;
        var p = template.AddComponent(new Pointer { Target = muzzle.Transform });
        p.Values.Add(1);
        template.AddComponent(new Pointer { Target = outside });
        // Components on a template are not brought to life, so OnCreated has not run; the copy's
        // own count reaches 1.
        Assert.Equal(0, p.Created);
        Assert.Null(world.Find("shot"));

        var copy = SceneObject.Clone(template, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        var copies = new List<Pointer>();
        copy.GetComponents(copies);
        Assert.Equal(2, copies.Count);
        Assert.Same(copy.Transform.Find("muzzle"), copies[0].Target);
        Assert.Same(outside, copies[1].Target);
        Assert.Equal(1, copies[0].Created);
        Assert.NotSame(p.Values, copies[0].Values);
        Assert.True(copies[0].IsLive);
        // The copy's root stands at (5, 0, 0) unrotated and the muzzle's local offset is (0, 0,
        // 2), which adds up to (5, 0, 2).
        Assert.Equal(new System.Numerics.Vector3(5, 0, 2), copy.Transform.Find("muzzle")!.Position);

        world.Step(0.1f);
        Assert.True(copies[0].HasStarted);
        Assert.False(p.HasStarted);
    }

    [Fact]
    public void InactiveChildrenStayInactiveInTheCopy()
    {
        var world = new World();
        var template = SceneObject.CreateTemplate("t");
        var child = new SceneObject(world, "c", template: true);
        child.Transform.SetParent(template.Transform);
        child.SetActive(false);
        child.AddComponent<Pointer>();
        var copy = SceneObject.Clone(template);
        var c = copy.Transform.Find("c")!.SceneObject;
        Assert.False(c.ActiveInTree);
        // The copy's root is active, yet the child keeps the off flag it had in the template, so
        // its component goes live only when switched on.
        Assert.False(c.GetComponent<Pointer>()!.IsLive);
        c.SetActive(true);
        Assert.True(c.GetComponent<Pointer>()!.IsLive);
    }
}
