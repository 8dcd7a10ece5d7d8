using System.Globalization;
using BenchmarkDotNet.Running;

namespace Tollmire.Bench;

/// <summary>
/// Entry of the benchmarks. `--quick SUITE` runs a suite's fast measurement and prints one line
/// per figure, `SUITE.FIGURE = VALUE UNIT`; anything else goes to BenchmarkDotNet.
/// </summary>
public static class Program
{
    /// <summary>Quick suites by name; each measures and reports its figures.</summary>
    static readonly Dictionary<string, Action<QuickReport>> Suites = new()
    {
        ["engine"] = EngineSuite.Quick,
        ["resources"] = ResourcesSuite.Quick,
        ["binding"] = BindingSuite.Quick,
        ["battle"] = BattleSuite.Quick,
        ["play"] = PlayedLevels.Quick,
        ["ui"] = UiSuite.Quick,
        ["draw"] = DrawSuite.Quick,
        ["update"] = UpdateBench.Quick,
    };

    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--quick")
        {
            var names = args.Length >= 2 ? args[1..] : Suites.Keys.ToArray();
            foreach (var name in names)
            {
                if (!Suites.TryGetValue(name, out var suite))
                {
                    Console.Error.WriteLine($"unknown suite '{name}'; known: {string.Join(", ", Suites.Keys)}");
                    return 2;
                }
                suite(new QuickReport(name));
            }
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Prints the figures of one quick suite in the machine-readable form.</summary>
public sealed class QuickReport(string suite)
{
    public void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{suite}.{name} = {Format(value)} {unit}"));

    static string Format(double v) => Math.Abs(v - Math.Round(v)) < 1e-9 ? ((long)Math.Round(v)).ToString(CultureInfo.InvariantCulture) : v.ToString("0.###", CultureInfo.InvariantCulture);
}
