using System.Diagnostics;
using System.IO.Compression;
using Tollmire.Engine;
using Tollmire.Engine.Assets;

namespace Tollmire.Bench;

/// <summary>
/// What opening a bundle costs the player: the extra memory of a bundle that hides 1 GiB of zeros
/// behind one small member (a zip bomb of about 1 MB), and the longest frame while a 200 MB bundle
/// opens and gives a member. Frames are stepped as the window player steps them, with its wait budget.
/// </summary>
public static class BundleOpeningBench
{
    const long BombBytes = 1L << 30;
    const int LargeMembers = 200, LargeMemberBytes = 1 << 20;
    const double WindowPlayerWaitMilliseconds = 4;

    public static void Quick(QuickReport report)
    {
        string dir = Directory.CreateTempSubdirectory("tollmire-bench-bundles-").FullName;
        double budget = LoadPacing.FrameWaitMilliseconds;
        LoadPacing.FrameWaitMilliseconds = WindowPlayerWaitMilliseconds;
        try
        {
            string bomb = Path.Combine(dir, "bomb");
            WriteBomb(bomb);
            report.Figure("bomb_peak_mb", BombPeakMegabytes(bomb), "MB");
            string large = Path.Combine(dir, "large");
            WriteLarge(large);
            report.Figure("open_frame_max_ms", LongestFrameWhileOpening(large), "ms");
        }
        finally
        {
            LoadPacing.FrameWaitMilliseconds = budget;
            foreach (var bundle in Bundle.Loaded.ToArray()) bundle.Unload();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>One member of 1 GiB of zeros, deflated, beside a 5-byte member.</summary>
    static void WriteBomb(string path)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using (var small = zip.CreateEntry(Bundle.AssetRoot + "ui/small.txt").Open()) small.Write("small"u8);
        using var zeros = zip.CreateEntry(Bundle.AssetRoot + "ui/zeros.txt", CompressionLevel.Fastest).Open();
        var block = new byte[1 << 20];
        for (long written = 0; written < BombBytes; written += block.Length) zeros.Write(block);
    }

    /// <summary>200 members of 1 MB that do not compress, stored.</summary>
    static void WriteLarge(string path)
    {
        var random = new Random(7);
        var block = new byte[LargeMemberBytes];
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int i = 0; i < LargeMembers; i++)
        {
            random.NextBytes(block);
            using var member = zip.CreateEntry($"{Bundle.AssetRoot}data/{i}.bin", CompressionLevel.NoCompression).Open();
            member.Write(block);
        }
    }

    /// <summary>The highest working set above the one before the bundle opened, sampled every millisecond, in megabytes.</summary>
    static double BombPeakMegabytes(string path)
    {
        var world = new World();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long baseline = Environment.WorkingSet, peak = baseline;
        bool done = false;
        var sampler = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                peak = Math.Max(peak, Environment.WorkingSet);
                Thread.Sleep(1);
            }
        });
        sampler.Start();
        var open = Bundle.OpenAsync(path);
        StepUntil(world, () => open.IsDone);
        var bundle = open.Bundle ?? throw new InvalidOperationException("the bomb bundle did not open");
        var small = bundle.LoadMemberAsync(Bundle.AssetRoot + "ui/small.txt");
        var zeros = bundle.LoadMemberAsync(Bundle.AssetRoot + "ui/zeros.txt");
        StepUntil(world, () => small.IsDone && zeros.IsDone);
        Volatile.Write(ref done, true);
        sampler.Join();
        if ((small.Asset as TextAsset)?.Text != "small") throw new InvalidOperationException("the small member did not load");
        if (zeros.Asset != null) throw new InvalidOperationException("the 1 GiB member was unpacked");
        bundle.Unload();
        return (peak - baseline) / (1024.0 * 1024.0);
    }

    /// <summary>The longest frame, in milliseconds, from asking for the bundle until a member of it has loaded.</summary>
    static double LongestFrameWhileOpening(string path)
    {
        var world = new World();
        world.Step(1 / 60f);
        double longest = 0;
        var open = Bundle.OpenAsync(path);
        longest = Math.Max(longest, StepUntil(world, () => open.IsDone));
        var bundle = open.Bundle ?? throw new InvalidOperationException("the large bundle did not open");
        var member = bundle.LoadMemberAsync($"{Bundle.AssetRoot}data/{LargeMembers / 2}.bin");
        longest = Math.Max(longest, StepUntil(world, () => member.IsDone));
        if ((member.Asset as TextAsset)?.Bytes.Length != LargeMemberBytes) throw new InvalidOperationException("the member did not load");
        bundle.Unload();
        return longest;
    }

    /// <summary>Steps frames until <paramref name="done"/>; the longest frame in milliseconds.</summary>
    static double StepUntil(World world, Func<bool> done)
    {
        double longest = 0;
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("the bundle operation did not complete");
            long start = Stopwatch.GetTimestamp();
            world.Step(1 / 60f);
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Thread.Sleep(1);  // the window player's frames are paced; the worker gets the time between them
        }
        return longest;
    }
}
