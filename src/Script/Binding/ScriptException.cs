namespace Tollmire.Script.Binding;

/// <summary>A script error raised by the binding layer; its message reaches the script as it is.</summary>
public class ScriptException(string message) : Exception(message);

/// <summary>An argument of the wrong kind; the message names the function and the argument.</summary>
public sealed class LuaArgumentException(int position, string expected, string got) : ScriptException($"bad argument #{position} ({expected} expected, got {got})")
{
    public int Position { get; } = position;
    public string Expected { get; } = expected;
    public string Got { get; } = got;

    /// <summary>Position 1 of a method is its object; arguments are counted from the first after it.</summary>
    public string Describe(string function, bool isMethod) =>
        isMethod && Position == 1 ? $"bad self to '{function}' ({Expected} expected, got {Got})"
        : $"bad argument #{(isMethod ? Position - 1 : Position)} to '{function}' ({Expected} expected, got {Got})";
}
