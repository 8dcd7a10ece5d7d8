namespace Tollmire.Engine.UI;

/// <summary>A listener event without an argument (a button's click).</summary>
public sealed class ListenerEvent : ListenerEventBase
{
    Action[] listeners_ = [];

    public override int ListenerCount => listeners_.Length;

    /// <summary>Adds a listener; null is ignored. The same listener added twice is called twice.</summary>
    public void AddListener(Action? listener)
    {
        if (listener != null) listeners_ = [.. listeners_, listener];
    }

    /// <summary>Removes the listener added last that equals <paramref name="listener"/>; an unknown one is ignored.</summary>
    public void RemoveListener(Action? listener)
    {
        if (listener != null) listeners_ = Without(listeners_, listener);
    }

    public override void RemoveAllListeners() => listeners_ = [];

    public void Invoke()
    {
        var list = listeners_;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>A listener event with one argument (a slider's value, a toggle's state, a pointer record).</summary>
public sealed class ListenerEvent<T> : ListenerEventBase
{
    Action<T>[] listeners_ = [];

    public override int ListenerCount => listeners_.Length;

    public void AddListener(Action<T>? listener)
    {
        if (listener != null) listeners_ = [.. listeners_, listener];
    }

    public void RemoveListener(Action<T>? listener)
    {
        if (listener != null) listeners_ = Without(listeners_, listener);
    }

    public override void RemoveAllListeners() => listeners_ = [];

    public void Invoke(T value)
    {
        var list = listeners_;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Report(e); }
        }
    }
}
