namespace Tollmire.Platform.Java;

/// <summary>
/// Calls static methods of the game's phone-side classes by class name and method name, as the
/// phone's Java bridge does. Each method is a registered C# body that receives the call's arguments
/// (strings, booleans and <see cref="JavaRunnable"/>s) and returns a string, a boolean or nothing.
/// </summary>
public sealed class JavaBridge
{
    readonly Dictionary<(string Class, string Method), Func<object?[], object?>> methods_ = [];

    public void Register(string className, string methodName, Func<object?[], object?> body)
        => methods_[(className, methodName)] = body;

    public void Register(string className, string methodName, Action<object?[]> body)
        => methods_[(className, methodName)] = args => { body(args); return null; };

    public bool Has(string className, string methodName) => methods_.ContainsKey((className, methodName));

    public void CallStatic(string className, string methodName, params object?[] args)
        => Find(className, methodName)(args);

    public T CallStatic<T>(string className, string methodName, params object?[] args)
    {
        object? result = Find(className, methodName)(args);
        return result is T value ? value
            : throw new JavaException($"{className}.{methodName} returned {result?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    Func<object?[], object?> Find(string className, string methodName)
        => methods_.TryGetValue((className, methodName), out var body) ? body
            : throw new JavaException($"no static method {methodName} in class {className}");

    /// <summary>Argument <paramref name="index"/> of a call, of the type the method expects.</summary>
    public static T Arg<T>(object?[] args, int index)
    {
        if (index >= args.Length) throw new JavaException($"missing argument {index}");
        return args[index] is T value ? value
            : throw new JavaException($"argument {index} is {args[index]?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    /// <summary>A string argument; a Java string may be null.</summary>
    public static string? StringArg(object?[] args, int index)
        => index < args.Length && args[index] == null ? null : Arg<string>(args, index);
}
