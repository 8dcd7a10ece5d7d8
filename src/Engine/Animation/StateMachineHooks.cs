namespace Tollmire.Engine.Animation;

/// <summary>
/// The kinds of state hooks that stored controllers name in a state's "hooks", each with a maker.
/// Registered at start-up by whoever supplies the hook type (the host registers its bridge); a
/// controller makes its hooks the first time it runs, so registration only has to come before that.
/// </summary>
public static class StateMachineHooks
{
    static readonly Dictionary<string, Func<StateMachineHook>> makers_ = new(StringComparer.Ordinal);

    public static void Register(string kind, Func<StateMachineHook> make)
    {
        lock (makers_) makers_[kind] = make;
    }

    public static StateMachineHook? Make(string kind)
    {
        Func<StateMachineHook>? make;
        lock (makers_) make = makers_.GetValueOrDefault(kind);
        return make?.Invoke();
    }
}
