using Tollmire.Engine.Logging;

namespace Tollmire.Engine;

/// <summary>The part of an engine event that does not depend on what its listeners take: how many there are, and removing them all.</summary>
public abstract class EngineEventBase
{
    public abstract int ListenerCount { get; }
    public abstract void RemoveAllListeners();
}

/// <summary>
/// An event that game code raises and listeners hear, in the order they were added. A listener added
/// twice hears it twice; removing takes off the last one added. A listener that throws is logged and
/// the others still hear the event; a listener added or removed while the event runs takes effect next time.
/// </summary>
public sealed class EngineEvent : EngineEventBase
{
    Action[] listeners_ = [];

    public override int ListenerCount => listeners_.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners_ = [.. listeners_, listener];
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(listeners_, listener);
        if (i >= 0) listeners_ = [.. listeners_[..i], .. listeners_[(i + 1)..]];
    }

    public override void RemoveAllListeners() => listeners_ = [];

    public void Invoke()
    {
        foreach (var listener in listeners_)
        {
            try { listener(); }
            catch (Exception e) { Log.Error("[EngineEvent] a listener failed: {0}", e); }
        }
    }
}
