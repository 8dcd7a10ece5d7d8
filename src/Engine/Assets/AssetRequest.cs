namespace Tollmire.Engine.Assets;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is set (or stays null) when it is done.</summary>
public sealed class AssetRequest : PendingOperation
{
    public Asset? Asset { get; private set; }

    internal void Finish(Asset? asset)
    {
        Asset = asset;
        Complete();
    }

    internal static AssetRequest Done(Asset? asset)
    {
        var request = new AssetRequest();
        request.Finish(asset);
        return request;
    }
}

/// <summary>An asynchronous bundle open; <see cref="Bundle"/> is null when the file is missing or damaged.</summary>
public sealed class BundleRequest : PendingOperation
{
    public Bundle? Bundle { get; private set; }

    internal void Finish(Bundle? bundle)
    {
        Bundle = bundle;
        Complete();
    }
}

/// <summary>
/// Reads files off the main thread and completes on it. Work started in one frame is completed at the
/// start of a later frame (<see cref="World.FrameStart"/>), never in the frame that started it. That frame waits for
/// due work at most <see cref="LoadPacing.FrameWaitMilliseconds"/>: by default until it is done, so a
/// load takes exactly one frame and stepping a world stays deterministic; with a budget, work still
/// running is completed in a later frame. Completions run in start order among the work that is done.
/// </summary>
internal static class BackgroundWork
{
    sealed class Job(int frame, Task task, Action complete)
    {
        public readonly int Frame = frame;
        public readonly Task Task = task;
        public readonly Action Complete = complete;
    }

    sealed class Pending
    {
        public readonly List<Job> Jobs = [];
        public readonly List<Job> Due = [];
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Pending> pending_ = new();

    /// <summary>Runs <paramref name="work"/> on a worker thread, then <paramref name="complete"/> on the world's main thread next frame.</summary>
    public static void Run<T>(World world, Func<T> work, Action<T?, Exception?> complete)
    {
        T? result = default;
        Exception? error = null;
        var task = Task.Run(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        });
        var pending = pending_.GetValue(world, static w =>
        {
            var p = new Pending();
            w.FrameStart += () => FinishDue(w, p);
            return p;
        });
        pending.Jobs.Add(new Job(world.FrameCount, task, () => complete(result, error)));
    }

    /// <summary>Completes, in start order, the work started before this frame, waiting for it within the frame's budget.</summary>
    static void FinishDue(World world, Pending pending)
    {
        if (pending.Jobs.Count == 0) return;
        int frame = world.FrameCount;
        double budget = LoadPacing.FrameWaitMilliseconds;
        long start = budget < double.PositiveInfinity ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < pending.Jobs.Count;)
        {
            var job = pending.Jobs[i];
            if (job.Frame < frame && IsDone(job.Task, budget, start))
            {
                pending.Due.Add(job);
                pending.Jobs.RemoveAt(i);
            }
            else i++;
        }
        foreach (var job in pending.Due)
        {
            try { job.Complete(); }
            catch (Exception e) { Logging.Log.Error("[Assets] completion failed: {0}", e); }
        }
        pending.Due.Clear();
    }

    /// <summary>Whether the task is done, waiting for it while the frame's budget lasts.</summary>
    static bool IsDone(Task task, double budget, long start)
    {
        if (task.IsCompleted) return true;
        if (budget == double.PositiveInfinity)
        {
            task.Wait();
            return true;
        }
        double left = budget - System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return left > 0 && task.Wait(TimeSpan.FromMilliseconds(left));
    }
}
