/*
 * Times the loading of a generated resource index and counts what its lookups allocate, in a quick
 * run and under BenchmarkDotNet. Both call Prepare first, because Initialize needs the index on
 * disk and Folders.Data set, and then look up the keys from LookupKeys. They share XFat.Instance,
 * Folders.Data and the log sinks, so they must not run at once in one process.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Resources;

namespace Tollmire.Bench;

/// <summary>Loading a large resource index, the cost of index lookups, and what opening bundles costs (<see cref="BundleOpeningBench"/>).</summary>
public static class ResourcesSuite
{
    /// <summary>
    /// The sum of the loop counts in MakeIndex, which do not read it: change them together.
    /// </summary>
    public const int Entries = 20_000;
    public const int Lookups = 100_000;

    /// <summary>An index of <see cref="Entries"/> entries: 2,000 packs of 5 members, 16,000 loose files, 2,000 scenes.</summary>
    public static XFat.XFatInfo MakeIndex()
    {
        var info = new XFat.XFatInfo();
        info.Init();
        for (int p = 0; p < 2_000; p++)
        {
            // The checksum wraps at 32 bits in default unchecked arithmetic: p = 2 gives
            // 1013904226. The dependencies form one chain down to pack0, which has none.
            info.packs!.Add(new XFat.Pack
            {
                name = $"pack{p}", location = XFat.Location.Streaming, checksum = (uint)p * 2654435761u, size = 40_000,
                files = [.. Enumerable.Range(0, 5).Select(m => $"packs/pack{p}/asset{m}.png")], dependencies = p > 0 ? [$"pack{p - 1}"] : [],
            });
        }
        for (int f = 0; f < 16_000; f++)
            info.files!.Add(new XFat.File { name = $"files/{f:x32}", location = XFat.Location.Data, checksum = (uint)f, size = 1234 });
        for (int s = 0; s < 2_000; s++)
            info.scenes!.Add(new XFat.Scene { name = $"scene{s}", bundle = $"pack{s}" });
        return info;
    }

    /// <summary>Writes the index as "fat" into a fresh data folder and points the engine at it.</summary>
    public static string Prepare()
    {
        string dir = Directory.CreateTempSubdirectory("tollmire-bench-").FullName;
        File.WriteAllText(Path.Combine(dir, XFat.name), MakeIndex().ToJson(pretty: false));
        Folders.Data = dir;
        return dir;
    }

    /// <summary>
    /// Even numbers give pack members without the .png that the index stores, odd ones loose files:
    /// 12 gives packs/pack12/asset2, 7 gives files/ and a 7 padded to 32 hex digits.
    /// </summary>
    public static string[] LookupKeys() =>
        [.. Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? $"packs/pack{i}/asset{i % 5}" : $"files/{i:x32}")];

    public static void Quick(QuickReport report)
    {
        string dir = Prepare();
        Log.SetSinks();
        try
        {
            for (int i = 0; i < 3; i++) XFat.Instance.Initialize(); // warm up
            var times = new double[9];
            for (int i = 0; i < times.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                XFat.Instance.Initialize();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            // Once sorted, index 4 of the nine times is the median, which one slow load barely
            // moves.
            Array.Sort(times);
            report.Figure("fat_load_20k", times[times.Length / 2], "ms");

            var keys = LookupKeys();
            int found = 0;
            // Looks each key up once before the byte count starts, which keeps first-lookup
            // allocations out of it.
            foreach (var key in keys) if (XFat.Instance.Find(key) != null) found++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Lookups; i++) if (XFat.Instance.Find(keys[i % keys.Length]) != null) found++;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (found < Lookups) throw new InvalidOperationException("lookups missed keys that the index holds");
            // The total for all 100,000 lookups, not the bytes of one.
            report.Figure("find_alloc", allocated, "B");
            BundleOpeningBench.Quick(report);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            XFat.Instance.Clear();
            Directory.Delete(dir, recursive: true);
        }
    }
}

[MemoryDiagnoser]
public class ResourceIndexBenchmark
{
    string dir_ = "";
    string[] keys_ = [];

    [GlobalSetup]
    public void Setup()
    {
        dir_ = ResourcesSuite.Prepare();
        Log.SetSinks();
        XFat.Instance.Initialize();
        keys_ = ResourcesSuite.LookupKeys();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir_, recursive: true);

    [Benchmark]
    public void LoadIndex20k() => XFat.Instance.Initialize();

    /// <summary>
    /// Must equal the number of keys from LookupKeys, since BenchmarkDotNet divides by it to report
    /// a single lookup. Returning the count keeps the lookups from being optimised away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public int Find()
    {
        int n = 0;
        foreach (var key in keys_) if (XFat.Instance.Find(key) != null) n++;
        return n;
    }
}
