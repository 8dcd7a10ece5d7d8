using System.Collections.Concurrent;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine;

/// <summary>
/// The scene graph and its frame loop. One frame, in this order: main-thread posts; the start-of-frame
/// upkeep; input events; first activation of components that became active; per-frame steps (the
/// motion pass of steps apart first); frame tasks whose wait is over; late steps (the pose and effects
/// passes first); drawing; end-of-frame waits; deferred destroys. Headless and deterministic, on any
/// number of cores (<see cref="IStepApart"/>): a player calls <see cref="Step"/> with the time step it chooses.
/// </summary>
public sealed class World
{
    // The current world belongs to a flow of work, not to the process: the thread that made or last
    // stepped a world, and the tasks and threads it starts (which inherit it), see that world, so
    // worlds side by side (tests in parallel) never meet. The frame loop reads it once per frame.
    static readonly AsyncLocal<World?> current_ = new();
    // The world whose frame this thread is running: everything a frame calls (Time.Delta in every
    // component) reads this plain thread slot instead of the flow's, which costs several times more.
    [ThreadStatic] static World? stepping_;
    // While the process has made only one world (a player), that world is every flow's current, and
    // reading it costs no more than a plain field; the second world made ends that for good.
    static World? sole_;
    static int made_;

    readonly SiblingList roots_ = new();
    readonly List<Component> components_ = [];
    // The components of each step, in the order they were added; those whose kind has no such step
    // are dropped after their first call, and those asleep (not started, switched off) are skipped by
    // a flag beside them, so a frame touches only components with work in it.
    readonly StepList frameSteps_ = new(late: false);
    readonly StepList lateSteps_ = new(late: true);
    // The components whose step runs apart (IStepApart), one list per pass.
    readonly ApartSteps motion_ = new(ApartPass.Motion), flight_ = new(ApartPass.Flight), pose_ = new(ApartPass.Pose), effects_ = new(ApartPass.Effects);
    int parallelism_ = StepWorkers.MaxThreads;
    List<Component> firstActivation_ = [];
    List<Component> firstActivationRunning_ = [];
    readonly List<object> destroyQueue_ = [];
    readonly List<object> destroying_ = [];
    readonly ConcurrentQueue<Action> posted_ = new();
    readonly int mainThread_;
    bool componentsDirty_;

    /// <summary>Makes a new world and makes it current.</summary>
    public World()
    {
        Tasks = new TaskRunner(this);
        mainThread_ = Environment.CurrentManagedThreadId;
        sole_ = Interlocked.Increment(ref made_) == 1 ? this : null;
        Current = this;
    }

    /// <summary>
    /// The world that new scene objects go into: the one this flow of work made or stepped last
    /// (a thread, and the tasks and threads it started); created on first use.
    /// </summary>
    public static World Current
    {
        get => sole_ ?? stepping_ ?? current_.Value ?? new World();
        set
        {
            if (value != sole_) sole_ = null;
            current_.Value = value;
            if (stepping_ != null) stepping_ = value;
        }
    }

    public TaskRunner Tasks { get; }

    /// <summary>The input state of this world's frames (<see cref="Input"/> reaches the current world's).</summary>
    public InputState InputState { get; } = new();

    /// <summary>The drawing quality of this world (<see cref="Rendering.QualitySettings"/> reaches the current world's).</summary>
    internal Rendering.QualitySettings.State Quality { get; } = new();

    /// <summary>What a new memory download holds at most (<see cref="BufferDownload.DefaultMaxBytes"/>).</summary>
    internal long DownloadMaxBytes { get; set; } = BufferDownload.DefaultMaxBytesValue;

    /// <summary>Screen size in pixels, set by the window backend each frame (headless: the default).</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Global shader values by name (<see cref="Rendering.SurfaceShader.SetGlobalVector"/>).</summary>
    internal Dictionary<string, System.Numerics.Vector4> ShaderGlobals { get; } = new(StringComparer.Ordinal);

    /// <summary>The floats published to user-interface shaders (<see cref="UI.ShaderGlobals"/>).</summary>
    internal Dictionary<string, float> UiShaderFloats { get; } = new(StringComparer.Ordinal);

    /// <summary>The stencil copies of materials that this world's masks share (<see cref="UI.StencilMaterials"/>).</summary>
    internal UI.StencilMaterials.Cache StencilCopies { get; } = new();

    /// <summary>The scenes loaded in this world (<see cref="Assets.Scenes"/> reaches the current world's).</summary>
    public Assets.Scenes.State SceneState { get; } = new();

    /// <summary>The bundles opened in this world and not unloaded (<see cref="Assets.Bundle.Loaded"/>).</summary>
    internal Assets.Bundle.Records Bundles { get; } = new();

    /// <summary>The assets loaded from the resource folder into this world, by file (<see cref="Assets.ResourceFolder"/>).</summary>
    internal Dictionary<string, WeakReference<Assets.Asset>> LoadedAssets { get; } = new(StringComparer.Ordinal);

    /// <summary>The asset files replaced while this world runs (<see cref="Assets.AssetReplacements"/>).</summary>
    internal Assets.AssetReplacements.Records Replacements { get; } = new();

    /// <summary>
    /// The services of the layer above that run with this world (the host keeps its context here,
    /// so a component or a binding finds it through its world). The engine only disposes it at <see cref="Quit"/>.
    /// </summary>
    public object? Context { get; set; }

    /// <summary>
    /// The stand-ins for the platform's own parts that run with this world (the phone side, off the
    /// phone), kept here like <see cref="Context"/>; the engine only disposes it at <see cref="Quit"/>.
    /// </summary>
    public object? PlatformSide { get; set; }

    // Time of the frame being run.
    public int FrameCount { get; private set; }
    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the player aims for; -1 leaves it to the player.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0: frames are not paced by the display's refresh.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>
    /// The frame-rate counter of the window player, off until the game shows it (a headless player has
    /// none). Its first drawing costs a software renderer about 12 MB and a few milliseconds.
    /// </summary>
    public bool ShowFrameRate { get; set; }

    /// <summary>A windowed player fills the whole screen while this is set.</summary>
    public bool FullScreen { get; set; }

    public Platform Platform { get; set; } = OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }
    internal bool InEndOfFrame { get; private set; }

    /// <summary>
    /// The most threads the steps apart (<see cref="IStepApart"/>) of a frame use, this one included:
    /// the machine's cores unless set; 1 runs them all on the thread that steps the world. The results
    /// are the same for every value.
    /// </summary>
    public int Parallelism
    {
        get => parallelism_;
        set => parallelism_ = Math.Clamp(value, 1, StepWorkers.MaxThreads);
    }

    /// <summary>
    /// Raised at the start of each frame, after the posted actions and before the input step: the upkeep
    /// that the frame's steps build on and that is no input (finished worker reads, hot reload, the audio
    /// device's voices, the phone side's hand-over).
    /// </summary>
    public event Action? FrameStart;

    /// <summary>Raised at the input step of each frame; the window backend and the UI event system feed input here.</summary>
    public event Action? InputEvents;

    /// <summary>Called at the drawing step; absent when headless.</summary>
    public Action? Draw { get; set; }

    /// <summary>Frame times, kept while something shows or logs them (<see cref="Diagnostics.FrameStats.Acquire"/>); null costs nothing.</summary>
    public Diagnostics.FrameStats? Stats { get; set; }

    /// <summary>Raised when the quit of the application has been asked for (after the quit notifications).</summary>
    public event Action? QuitRequested;

    public IReadOnlyList<Transform> Roots => roots_;
    internal SiblingList RootTransforms => roots_;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThread_;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread.</summary>
    public void Post(Action action) => posted_.Enqueue(action);

    /// <summary>Runs one frame with a real time step of <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds)
    {
        var outer = stepping_;
        stepping_ = this;
        try { RunFrame(deltaSeconds); }
        finally { stepping_ = outer; }
    }

    void RunFrame(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        // Only a change of world writes the flow's current (a write allocates); one world stepped
        // frame after frame reads it and goes on.
        if (current_.Value != this) current_.Value = this;
        var stats = Stats;
        stats?.BeginStep();
        FrameCount++;
        UnscaledDelta = deltaSeconds;
        Delta = deltaSeconds * Math.Max(0f, TimeScale);
        RealTime += UnscaledDelta;
        GameTime += Delta;

        RunPosted();
        FrameStart?.Invoke();
        InputEvents?.Invoke();
        RunFirstActivations();
        motion_.Run(this, parallelism_);
        RunFrameSteps();
        flight_.Run(this, parallelism_);
        Tasks.RunReady();
        pose_.Run(this, parallelism_);
        effects_.Run(this, parallelism_);
        RunLateSteps();
        if (Draw != null)
        {
            stats?.BeginDraw();
            Draw();
            stats?.EndDraw();
        }
        InEndOfFrame = true;
        try { Tasks.RunEndOfFrame(); }
        finally { InEndOfFrame = false; }
        RunDestroys();
        if (componentsDirty_)
        {
            componentsDirty_ = false;
            components_.RemoveAll(static c => c.IsDestroyed);
        }
        frameSteps_.Tidy();
        lateSteps_.Tidy();
        motion_.List.Tidy();
        flight_.List.Tidy();
        pose_.List.Tidy();
        effects_.List.Tidy();
        stats?.EndStep();
    }

    public SceneObject? Find(string name)
    {
        foreach (var t in roots_)
            if (t.SceneObject.Name == name && !t.SceneObject.IsDestroyed && (t.SceneObject.Flags & ObjectFlags.Unlisted) == 0) return t.SceneObject;
        return null;
    }

    /// <summary>Finds an object by a path from the top level, such as "UI/Canvas".</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var root = Find(parts[0]);
        if (root == null || parts.Length == 1) return root;
        return root.Transform.Find(parts[1])?.SceneObject;
    }

    /// <summary>Destroys, at once, every top-level object that does not persist across scene loads.</summary>
    public void UnloadSceneObjects()
    {
        foreach (var root in roots_.ToArray())
            if (!root.SceneObject.KeepsAcrossSceneLoads) DestroyNow(root.SceneObject);
    }

    public void SetFocus(bool focused)
    {
        IsFocused = focused;
        Broadcast(focused, static (c, f) => c.OnFocusChanged(f));
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Broadcast(paused, static (c, p) => c.OnPauseChanged(p));
    }

    /// <summary>Ends the application: quit notifications, then every object is destroyed.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Broadcast(true, static (c, _) => c.OnQuitting());
        QuitRequested?.Invoke();
        foreach (var root in roots_.ToArray()) DestroyNow(root.SceneObject);
        (Context as IDisposable)?.Dispose();
        (PlatformSide as IDisposable)?.Dispose();
    }

    /// <summary>Asks the player to stop after this frame, without tearing the scene down yet.</summary>
    public void RequestQuit() => QuitRequested?.Invoke();

    /// <summary>Asks the player to stop after this frame and to end the process with <paramref name="exitCode"/>.</summary>
    public void RequestQuit(int exitCode)
    {
        ExitCode = exitCode;
        QuitRequested?.Invoke();
    }

    /// <summary>The exit code that the last quit request asked for; null when none did.</summary>
    public int? ExitCode { get; private set; }

    internal void AddRoot(SceneObject obj) { if (!obj.IsTemplate) roots_.Add(obj.Transform); }
    internal void RemoveRoot(SceneObject obj) { if (!obj.IsTemplate) roots_.Remove(obj.Transform); }

    internal void Register(Component c)
    {
        components_.Add(c);
        var apart = c is IStepApart a ? ApartOf(a.Pass) : null;
        apart?.List.Add(c);
        if ((apart == null || apart.Late) && !c.noFrameStep_) frameSteps_.Add(c);
        if ((apart == null || !apart.Late) && !c.noLateStep_) lateSteps_.Add(c);
    }

    /// <summary>Called whenever a component's started or taking-part state changes: the steps follow it at once.</summary>
    internal void StepStateChanged(Component c)
    {
        frameSteps_.Update(c);
        lateSteps_.Update(c);
        if (c is IStepApart a) ApartOf(a.Pass).List.Update(c);
    }

    ApartSteps ApartOf(ApartPass pass) => pass switch
    {
        ApartPass.Motion => motion_,
        ApartPass.Flight => flight_,
        ApartPass.Pose => pose_,
        _ => effects_,
    };

    internal void QueueFirstActivation(Component c)
    {
        if (c.firstActivationQueued_) return;
        c.firstActivationQueued_ = true;
        firstActivation_.Add(c);
    }

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject o) o.DestroyQueued = true;
        destroyQueue_.Add(target);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.IsDestroyed = true;
        Tasks.StopAllOn(obj);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) DestroyComponentNow(components[i], keepRecord: true);
        var children = obj.Transform.Children;
        while (children.Count > 0)
        {
            var child = children[^1];
            DestroyNow(child.SceneObject);
            child.DetachForDestroy();
        }
        if (obj.Transform.Parent == null) roots_.Remove(obj.Transform);
        else obj.Transform.DetachForDestroy();
    }

    internal void DestroyComponentNow(Component c, bool keepRecord = false)
    {
        if (c.IsDestroyed) return;
        Tasks.StopAll(c);
        if (c.participating_)
        {
            c.participating_ = false;
            StepStateChanged(c);
            SafeCall(c, static x => x.OnDisabled());
        }
        c.IsDestroyed = true;
        frameSteps_.Drop(c);
        lateSteps_.Drop(c);
        if (c is IStepApart a) ApartOf(a.Pass).List.Drop(c);
        componentsDirty_ = true;
        SafeCall(c, static x => x.OnDestroyed());
        if (!keepRecord) c.SceneObject.RemoveComponentRecord(c);
    }

    internal void SafeCall(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { ReportException(c, e); }
    }

    internal void ReportException(Component c, Exception e) =>
        Log.Error("{0} on '{1}' failed: {2}", c.GetType().Name, c.Name, e);

    /// <summary>Runs the actions posted before this frame; one that posts again runs at the next frame, not now.</summary>
    void RunPosted()
    {
        if (posted_.IsEmpty) return;
        for (int n = posted_.Count; n > 0 && posted_.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Log.Error("Posted action failed: {0}", e); }
        }
    }

    void RunFirstActivations()
    {
        while (firstActivation_.Count > 0)
        {
            (firstActivation_, firstActivationRunning_) = (firstActivationRunning_, firstActivation_);
            foreach (var c in firstActivationRunning_)
            {
                c.firstActivationQueued_ = false;
                if (c.IsDestroyed || c.started_) continue;
                c.started_ = true;
                StepStateChanged(c);
                SafeCall(c, static x => x.OnFirstActivation());
            }
            firstActivationRunning_.Clear();
        }
    }

    // Components added during a step wait for the next frame; one switched on or off during a step
    // is run or skipped by its state when the step reaches it.
    void RunFrameSteps()
    {
        var steps = frameSteps_;
        int count = steps.Count;
        for (int i = steps.NextRunning(0, count); i < count; i = steps.NextRunning(i + 1, count))
        {
            var c = steps[i];
            try { c.OnFrame(); }
            catch (Exception e) { ReportException(c, e); }
            if (c.noFrameStep_) steps.Drop(c);
        }
    }

    void RunLateSteps()
    {
        var steps = lateSteps_;
        int count = steps.Count;
        for (int i = steps.NextRunning(0, count); i < count; i = steps.NextRunning(i + 1, count))
        {
            var c = steps[i];
            try { c.OnLateFrame(); }
            catch (Exception e) { ReportException(c, e); }
            if (c.noLateStep_) steps.Drop(c);
        }
    }

    void RunDestroys()
    {
        while (destroyQueue_.Count > 0)
        {
            destroying_.AddRange(destroyQueue_);
            destroyQueue_.Clear();
            foreach (var target in destroying_)
            {
                if (target is SceneObject o) DestroyNow(o);
                else if (target is Component c) DestroyComponentNow(c);
            }
            destroying_.Clear();
        }
    }

    void Broadcast(bool value, Action<Component, bool> call)
    {
        var snapshot = components_.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed) continue;
            try { call(c, value); }
            catch (Exception e) { ReportException(c, e); }
        }
    }
}
