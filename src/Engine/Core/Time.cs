namespace Tollmire.Engine;

/// <summary>Time of the current world's frame.</summary>
public static class Time
{
    /// <summary>The frame's game time step in seconds (scaled; 0 when the time scale is 0).</summary>
    public static float Delta => World.Current.Delta;

    /// <summary>The frame's real time step in seconds.</summary>
    public static float UnscaledDelta => World.Current.UnscaledDelta;

    public static float Scale
    {
        get => World.Current.TimeScale;
        set => World.Current.TimeScale = value;
    }

    public static float GameTime => (float)World.Current.GameTime;
    public static float RealTime => (float)World.Current.RealTime;
    public static double RealTimeAsDouble => World.Current.RealTime;
    public static int FrameCount => World.Current.FrameCount;
}
