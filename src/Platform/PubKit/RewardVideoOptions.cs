namespace Tollmire.Platform.PubKit;

/// <summary>How the simulated ads behave: their timing, and failures to produce on purpose.</summary>
public sealed record RewardVideoOptions
{
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(1.5);
    public int VideoSeconds { get; init; } = 15;
    /// <summary>Seconds of video after which the skip button appears.</summary>
    public int SkipAfterSeconds { get; init; } = 5;
    /// <summary>Close the ad by itself once the video has ended, for runs without a window.</summary>
    public bool AutoClose { get; init; }
    /// <summary>When set, every load fails with this code and message.</summary>
    public (int Code, string Message)? LoadError { get; init; }
    /// <summary>When set, every video fails as soon as it is shown.</summary>
    public bool FailShows { get; init; }
}
