using Tollmire.Engine.Logging;

namespace Tollmire.Engine.UI;

/// <summary>
/// Base of the engine's listener events: a list of callbacks that an event calls in the order they were
/// added. The list is replaced, never changed in place, on every add and remove, so a listener may add
/// or remove listeners while the event runs (the running call goes on with the list it started with)
/// and invoking allocates nothing. A listener that throws is logged and the others still run.
/// </summary>
public abstract class ListenerEventBase
{
    public abstract int ListenerCount { get; }

    public abstract void RemoveAllListeners();

    protected static void Report(Exception e) => Log.Error("[UI] A listener failed: {0}", e);

    /// <summary>The list without the last occurrence of <paramref name="listener"/> (the one added last).</summary>
    protected static T[] Without<T>(T[] list, T listener) where T : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(listener)) continue;
            var copy = new T[list.Length - 1];
            Array.Copy(list, copy, i);
            Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
            return copy;
        }
        return list;
    }
}
