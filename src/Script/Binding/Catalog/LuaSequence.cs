namespace Tollmire.Script.Binding.Catalog;

/// <summary>
/// Names a Lua sequence of <typeparamref name="T"/> (a table with keys 1 … n) in the declared form of a
/// hand-written function, where a host array would mean a host object. Never made.
/// </summary>
public abstract class LuaSequence<T>
{
    LuaSequence() { }
}
