namespace Tollmire.Engine;

/// <summary>
/// One pass of steps apart (<see cref="IStepApart"/>) of a world: its components in the order they were
/// added, and the run of the pass. The list is cut into chunks that the main thread and the shared
/// workers (<see cref="StepWorkers"/>) claim one at a time; each slot records whether its step was
/// done, must run on the main thread, or failed. Then, on the main thread and in list order, the
/// failures are reported and the ordinary steps of the others run. Nothing here allocates per frame.
/// </summary>
internal sealed class ApartSteps(ApartPass pass)
{
    const byte Done = 0, OnMainThread = 1, Failed = 2;

    // Each thread of a pass gets at least this many components: fewer are not worth waking a worker for.
    const int PerThread = 512;

    /// <summary>True for the passes of the late step, whose ordinary step is <see cref="Component.OnLateFrame"/>.</summary>
    public readonly bool Late = pass is ApartPass.Pose or ApartPass.Effects;
    public readonly StepList List = new(late: pass is ApartPass.Pose or ApartPass.Effects);

    byte[] outcome_ = [];
    Exception?[] errors_ = [];
    int count_, chunkSize_;
    int chunksLeft_;
    // The chunks of the run and the next one to claim in one word (count << 32 | next), so that a
    // claim and the run it belongs to are read together: a worker late from an earlier run claims nothing.
    long claims_;

    /// <summary>Runs the pass: steps apart on up to <paramref name="parallelism"/> threads, then the rest on this one.</summary>
    public void Run(World world, int parallelism)
    {
        int count = List.Count;
        if (count == 0) return;
        if (outcome_.Length < count)
        {
            int size = Math.Max(count, outcome_.Length * 2);
            outcome_ = new byte[size];
            errors_ = new Exception?[size];
        }
        int threads = Math.Clamp(Math.Min(parallelism, count / PerThread), 1, StepWorkers.MaxThreads);
        int chunks = threads == 1 ? 1 : Math.Min(threads * 4, (count + 63) / 64);
        count_ = count;
        chunkSize_ = (count + chunks - 1) / chunks;
        chunksLeft_ = chunks;
        Volatile.Write(ref claims_, (long)chunks << 32);
        StepWorkers.Run(this, Math.Min(threads - 1, chunks - 1));
        Transform.CountChange();
        RunLeftOnMainThread(world, count);
    }

    /// <summary>Claims chunks and runs their steps apart until none is left. Any thread.</summary>
    public void Work()
    {
        while (true)
        {
            long claim = Interlocked.Increment(ref claims_) - 1;
            int chunk = (int)(claim & 0xFFFFFFFF), chunks = (int)(claim >> 32);
            if (chunk >= chunks) return;
            int from = chunk * chunkSize_, to = Math.Min(from + chunkSize_, count_);
            var list = List;
            for (int i = list.NextRunning(from, to); i < to; i = list.NextRunning(i + 1, to))
            {
                try { outcome_[i] = ((IStepApart)list[i]).TryStepApart() ? Done : OnMainThread; }
                catch (Exception e)
                {
                    errors_[i] = e;
                    outcome_[i] = Failed;
                }
            }
            Interlocked.Decrement(ref chunksLeft_);
        }
    }

    /// <summary>Waits until every claimed chunk is done (the workers' last ones, a fraction of a pass).</summary>
    public void WaitForChunks()
    {
        var spin = new SpinWait();
        // Never a sleep of a millisecond: the wait is for work already running on another core.
        while (Volatile.Read(ref chunksLeft_) > 0) spin.SpinOnce(sleep1Threshold: -1);
    }

    void RunLeftOnMainThread(World world, int count)
    {
        var outcomes = outcome_.AsSpan(0, count);
        for (int i = outcomes.IndexOfAnyExcept(Done); i >= 0; i = Next(outcomes, i))
        {
            var c = List[i];
            byte outcome = outcomes[i];
            outcomes[i] = Done;
            if (outcome == Failed)
            {
                var e = errors_[i]!;
                errors_[i] = null;
                world.ReportException(c, e);
                continue;
            }
            // An ordinary step run before this one may have switched this one off or destroyed it.
            if (!c.started_ || !c.participating_) continue;
            try
            {
                if (Late) c.OnLateFrame();
                else c.OnFrame();
            }
            catch (Exception e) { world.ReportException(c, e); }
        }
    }

    static int Next(Span<byte> outcomes, int i)
    {
        int next = outcomes[(i + 1)..].IndexOfAnyExcept(Done);
        return next < 0 ? -1 : i + 1 + next;
    }
}
