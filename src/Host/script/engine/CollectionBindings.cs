using System.Numerics;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// The host arrays and lists that scripts meet (a map's lanes and tower slots, a reference table's
/// names and objects) as handles with a length and 0-based element access, the host's own indexing:
/// as members (Length or Count, Get, Set) and as #v, v[i] and v[i] = x. Each element type is registered
/// by name, so no call needs reflection.
/// </summary>
public static class CollectionBindings
{
    const string Ns = "Tollmire.Engine.Collections.";

    public static void Register(LuaBinder b)
    {
        Array<Vector3>(b, "Vector3Array");
        List<Vector3>(b, "Vector3List");
        Array<object?>(b, "ObjectArray");
        List<string>(b, "StringList");
    }

    static void Array<T>(LuaBinder b, string name) =>
        b.Type<T[]>(Ns + name)
            .ReadOnly("Length", a => a.Length)
            .Method("Get", (T[] a, int i) => Get(a, i))
            .Method("Set", (T[] a, int i, T v) => Set(a, i, v))
            .Indexer(a => a.Length, (a, i) => Get(a, i), (a, i, v) => Set(a, i, v));

    static void List<T>(LuaBinder b, string name) =>
        b.Type<List<T>>(Ns + name)
            .ReadOnly("Count", l => l.Count)
            .Method("Get", (List<T> l, int i) => Get(l, i))
            .Method("Set", (List<T> l, int i, T v) => Set(l, i, v))
            .Method("Add", (List<T> l, T v) => l.Add(v))
            .Method("Clear", l => l.Clear())
            .Indexer(l => l.Count, (l, i) => Get(l, i), (l, i, v) => Set(l, i, v));

    internal static T Get<T>(IList<T> a, int i) => (uint)i < (uint)a.Count ? a[i] : throw OutOfRange(i, a.Count);

    internal static void Set<T>(IList<T> a, int i, T v)
    {
        if ((uint)i < (uint)a.Count) a[i] = v;
        else throw OutOfRange(i, a.Count);
    }

    static ScriptException OutOfRange(int i, int count) => new($"index {i} out of range (0 to {count - 1})");
}
