namespace Tollmire.EndToEnd.Tests;

/// <summary>
/// The tests that drive a window with real X input in real time run one at a time, after the others:
/// a key or button is held for a fixed wall time, and a machine busy with the tests beside them can
/// stretch a frame of the software-drawn window past it, so the press and release fall into one frame
/// and go unseen. They share no state; this is about time alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeInput
{
    public const string Name = "Real-time X input";
}
