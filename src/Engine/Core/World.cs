using System.Collections.Concurrent;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine;

/// <summary>
/// The scene graph and its frame loop. One frame, in this order: main-thread posts and input events;
/// first activation of components that became active; per-frame steps; frame tasks whose wait is over;
/// late steps; drawing; end-of-frame waits; deferred destroys. Headless and deterministic: a player
/// calls <see cref="Step"/> with the time step it chooses.
/// </summary>
public sealed class World
{
    static World? current_;

    readonly List<Transform> roots_ = [];
    readonly List<Component> components_ = [];
    // The components of each step, in the order they were added; those whose kind has no such step
    // are dropped after their first call, so a frame touches only components with work in it.
    readonly List<Component> frameSteps_ = [];
    readonly List<Component> lateSteps_ = [];
    bool frameStepsDirty_, lateStepsDirty_;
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
        current_ = this;
    }

    /// <summary>The world that new scene objects go into; created on first use.</summary>
    public static World Current
    {
        get => current_ ??= new World();
        set => current_ = value;
    }

    public TaskRunner Tasks { get; }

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

    /// <summary>Raised at the input step of each frame; the window backend and the UI event system feed input here.</summary>
    public event Action? InputEvents;

    /// <summary>Called at the drawing step; absent when headless.</summary>
    public Action? Draw { get; set; }

    /// <summary>Frame times, kept while something shows or logs them (<see cref="Diagnostics.FrameStats.Acquire"/>); null costs nothing.</summary>
    public Diagnostics.FrameStats? Stats { get; set; }

    /// <summary>Raised when the quit of the application has been asked for (after the quit notifications).</summary>
    public event Action? QuitRequested;

    public IReadOnlyList<Transform> Roots => roots_;
    internal List<Transform> RootTransforms => roots_;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThread_;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread.</summary>
    public void Post(Action action) => posted_.Enqueue(action);

    /// <summary>Runs one frame with a real time step of <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        var stats = Stats;
        stats?.BeginStep();
        FrameCount++;
        UnscaledDelta = deltaSeconds;
        Delta = deltaSeconds * Math.Max(0f, TimeScale);
        RealTime += UnscaledDelta;
        GameTime += Delta;

        RunPosted();
        InputEvents?.Invoke();
        RunFirstActivations();
        RunFrameSteps();
        Tasks.RunReady();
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
            frameStepsDirty_ = lateStepsDirty_ = true;
        }
        if (frameStepsDirty_) { frameStepsDirty_ = false; frameSteps_.RemoveAll(static c => c.IsDestroyed || c.noFrameStep_); }
        if (lateStepsDirty_) { lateStepsDirty_ = false; lateSteps_.RemoveAll(static c => c.IsDestroyed || c.noLateStep_); }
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
        if (!c.noFrameStep_) frameSteps_.Add(c);
        if (!c.noLateStep_) lateSteps_.Add(c);
    }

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
            SafeCall(c, static x => x.OnDisabled());
        }
        c.IsDestroyed = true;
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
                SafeCall(c, static x => x.OnFirstActivation());
            }
            firstActivationRunning_.Clear();
        }
    }

    void RunFrameSteps()
    {
        int count = frameSteps_.Count;
        for (int i = 0; i < count; i++)
        {
            var c = frameSteps_[i];
            if (!c.started_ || !c.participating_) continue;
            try { c.OnFrame(); }
            catch (Exception e) { ReportException(c, e); }
            if (c.noFrameStep_) frameStepsDirty_ = true;
        }
    }

    void RunLateSteps()
    {
        int count = lateSteps_.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateSteps_[i];
            if (!c.started_ || !c.participating_) continue;
            try { c.OnLateFrame(); }
            catch (Exception e) { ReportException(c, e); }
            if (c.noLateStep_) lateStepsDirty_ = true;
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
