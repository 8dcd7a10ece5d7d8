using Tollmire.Engine.Diagnostics;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tollmire.Engine.Desktop.Overlays;

/// <summary>
/// The frame-rate display: frames per second, the frame time, a graph of the last
/// <see cref="FrameStats.History"/> frames stacked as script time, host update, drawing and the rest
/// (waiting for the display), named by <see cref="Legend"/>, and the draw calls, live scene objects, managed memory and script memory.
/// The world keeps frame stats only while the display is shown.
/// </summary>
public sealed class FrameRateDisplay(World world, Func<int> drawCalls)
{
    public const int Width = 480, Height = 188;
    const int GraphHeight = 80;
    const float GraphMs = 33.4f; // the graph's top: two frames at 60 per second

    public static readonly RColor ScriptColor = new(250, 200, 60, 255);
    public static readonly RColor UpdateColor = new(90, 160, 255, 255);
    public static readonly RColor DrawColor = new(100, 220, 120, 255);
    static readonly RColor RestColor = new(90, 94, 106, 255);

    /// <summary>
    /// The parts of a frame's bar, bottom up, as the legend names them and the README describes them
    /// (FrameRateLegendTests holds the two together): the rest of a frame is mostly waiting for the next one.
    /// </summary>
    public static readonly (string Name, string ColourName, RColor Color)[] Legend =
    [
        ("script", "yellow", ScriptColor),
        ("host update", "blue", UpdateColor),
        ("drawing", "green", DrawColor),
        ("waiting", "grey", RestColor),
    ];

    readonly OverlayText text_ = new();
    FrameStats? stats_;

    public bool IsShown => stats_ != null;

    public void Toggle()
    {
        if (stats_ == null) stats_ = FrameStats.Acquire(world);
        else
        {
            FrameStats.Release(world);
            stats_ = null;
        }
    }

    /// <summary>Scene objects alive in the world, counted through the hierarchy.</summary>
    public static int CountObjects(World world)
    {
        int n = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) n += CountTree(roots[i]);
        return n;
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) n += CountTree(children[i]);
        return n;
    }

    /// <summary>The mean of the recent samples: frame, script, update and drawing, in milliseconds.</summary>
    public static FrameStats.Sample Mean(FrameStats stats, int frames)
    {
        int n = Math.Min(frames, stats.Count);
        if (n == 0) return default;
        float f = 0, s = 0, u = 0, d = 0;
        for (int i = 0; i < n; i++)
        {
            var x = stats[i];
            f += x.FrameMs; s += x.ScriptMs; u += x.UpdateMs; d += x.DrawMs;
        }
        return new FrameStats.Sample(f / n, s / n, u / n, d / n);
    }

    /// <summary>Draws the display in the top-right corner, below <paramref name="top"/>.</summary>
    public void Draw(int screenWidth, int top = 0)
    {
        if (stats_ is not { } stats) return;
        int x = screenWidth - Width - 8, y = top + 8;
        DrawRectangle(x, y, Width, Height, new RColor(8, 10, 16, 215));
        var mean = Mean(stats, 30);
        text_.Clear().Append(stats.FramesPerSecond).Append(" fps   frame ").Append(mean.FrameMs).Append(" ms");
        text_.Draw(x + 8, y + 6, 20, RColor.RayWhite);

        int gx = x + 8, gy = y + 32 + GraphHeight;
        int bars = Math.Min(stats.Count, FrameStats.History);
        for (int i = 0; i < bars; i++)
        {
            var s = stats[i];
            int bx = gx + FrameStats.History - 1 - i;
            int limit = gy - GraphHeight;
            int stack = Bar(bx, gy, limit, s.ScriptMs, ScriptColor);
            stack = Bar(bx, stack, limit, s.UpdateMs, UpdateColor);
            stack = Bar(bx, stack, limit, s.DrawMs, DrawColor);
            Bar(bx, stack, limit, s.FrameMs - s.ScriptMs - s.UpdateMs - s.DrawMs, RestColor);
        }
        int sixty = gy - (int)(GraphHeight * (1000f / 60) / GraphMs);
        DrawLine(gx, sixty, gx + FrameStats.History, sixty, new RColor(255, 255, 255, 90));

        int lx = gx + FrameStats.History + 10;
        float rest = Math.Max(0f, mean.FrameMs - mean.ScriptMs - mean.UpdateMs - mean.DrawMs);
        LegendRow(lx, y + 36, 0, mean.ScriptMs);
        LegendRow(lx, y + 56, 1, mean.UpdateMs);
        LegendRow(lx, y + 76, 2, mean.DrawMs);
        LegendRow(lx, y + 96, 3, rest);

        text_.Clear().Append("draw calls ").Append(drawCalls()).Append("   objects ").Append(CountObjects(world));
        text_.Draw(x + 8, y + 124, 20, RColor.RayWhite);
        text_.Clear().Append("managed ").Append(GC.GetTotalMemory(false) / (1024.0 * 1024.0)).Append(" MB   Lua ");
        if (ScriptClock.MemoryBytes is { } lua) text_.Append(lua() / (1024.0 * 1024.0)).Append(" MB"); else text_.Append("-");
        text_.Draw(x + 8, y + 148, 20, RColor.RayWhite);
        text_.Clear().Append("F3 hides");
        text_.Draw(x + Width - 90, y + 6, 20, new RColor(150, 160, 180, 255));
    }

    /// <summary>One segment of a frame's bar, stacked on <paramref name="bottom"/> and cut at the graph's top.</summary>
    static int Bar(int x, int bottom, int limit, float ms, RColor color)
    {
        int h = (int)MathF.Round(Math.Clamp(ms, 0f, GraphMs) / GraphMs * GraphHeight);
        if (h <= 0 || bottom <= limit) return bottom;
        int top = Math.Max(bottom - h, limit);
        DrawLine(x, top, x, bottom, color);
        return top;
    }

    void LegendRow(int x, int y, int part, float ms)
    {
        DrawRectangle(x, y + 4, 10, 10, Legend[part].Color);
        text_.Clear().Append(Legend[part].Name).Append(" ").Append(ms).Append(" ms");
        text_.Draw(x + 14, y, 18, RColor.RayWhite);
    }
}
