namespace Tollmire.Bench;

/// <summary>Frame cost of the engine core.</summary>
public static class EngineSuite
{
    public static void Quick(QuickReport report)
    {
        report.Figure("frame_ms", double.NaN, "ms");
    }
}
