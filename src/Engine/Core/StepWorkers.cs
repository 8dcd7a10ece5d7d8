namespace Tollmire.Engine;

/// <summary>
/// The worker threads of steps apart, shared by every world of the process and made when first
/// needed: one fewer than the machine's cores, since the thread that runs the frame works too. One
/// pass uses them at a time; a world whose pass finds them busy (tests run worlds side by side) runs
/// it on its own thread, which gives the same results. Waking, claiming and waiting allocate nothing.
/// </summary>
internal static class StepWorkers
{
    /// <summary>The most threads a pass can use: the machine's cores.</summary>
    public static int MaxThreads { get; } = Math.Max(1, Environment.ProcessorCount);

    static readonly object gate_ = new();
    static readonly SemaphoreSlim wake_ = new(0);
    static int started_;
    static volatile ApartSteps? job_;

    /// <summary>Runs <paramref name="job"/> on this thread and on up to <paramref name="helpers"/> workers; returns when it is done.</summary>
    public static void Run(ApartSteps job, int helpers)
    {
        Transform.CountChangesLater(true);
        try
        {
            if (helpers <= 0 || !Monitor.TryEnter(gate_))
            {
                job.Work();
                job.WaitForChunks();
                return;
            }
            try
            {
                Start(helpers);
                job_ = job;
                wake_.Release(helpers);
                job.Work();
                job.WaitForChunks();
                job_ = null;
            }
            finally { Monitor.Exit(gate_); }
        }
        finally { Transform.CountChangesLater(false); }
    }

    static void Start(int helpers)
    {
        // The workers serve every world, so they take no current world from the one that started them
        // (an unsafe start does not capture the starting flow; suppressing it would allocate each pass).
        for (; started_ < Math.Min(helpers, MaxThreads - 1); started_++)
            new Thread(Loop) { IsBackground = true, Name = "Steps apart " + (started_ + 1) }.UnsafeStart();
    }

    static void Loop()
    {
        Transform.CountChangesLater(true);
        while (true)
        {
            wake_.Wait();
            job_?.Work();
        }
    }
}
