using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// Script surface of the list of 32-bit integers, System.IntList: a host list handle with 0-based
/// element access (Get and Set, and #l, l[i], l[i] = v) and the sort and search operations that take script functions (an ordering of two
/// integers, a test of one).
/// </summary>
internal static class IntListBindings
{
    public static void Register(LuaBinder b) => b.Type<List<int>>("System.IntList")
        .Ctor(() => new List<int>())
        .Ctor((int capacity) => new List<int>(Math.Max(0, capacity)))
        .ReadOnly("Count", l => l.Count)
        .Method("Get", (List<int> l, int i) => l[Checked(l, i, l.Count - 1)])
        .Method("Set", (List<int> l, int i, int v) => l[Checked(l, i, l.Count - 1)] = v)
        .Method("Add", (List<int> l, int v) => l.Add(v))
        .Method("Insert", (List<int> l, int i, int v) => l.Insert(Checked(l, i, l.Count), v))
        .Method("RemoveAt", (List<int> l, int i) => l.RemoveAt(Checked(l, i, l.Count - 1)))
        .Method("Remove", (List<int> l, int v) => l.Remove(v))
        .Method("Clear", l => l.Clear())
        .Method("Contains", (List<int> l, int v) => l.Contains(v))
        .Method("IndexOf", (List<int> l, int v) => l.IndexOf(v))
        .Method("Sort", l => l.Sort())
        .Method("Sort", (List<int> l, Func<int, int, int>? comparison) =>
            l.Sort(Need(comparison, "Sort", "an ordering function (a, b) -> number").Invoke))
        .Method("Find", (List<int> l, Func<int, bool>? test) => l.Find(Need(test, "Find").Invoke))
        .Method("FindIndex", (List<int> l, Func<int, bool>? test) => l.FindIndex(Need(test, "FindIndex").Invoke))
        .Method("FindAll", (List<int> l, Func<int, bool>? test) => l.FindAll(Need(test, "FindAll").Invoke))
        .Method("Exists", (List<int> l, Func<int, bool>? test) => l.Exists(Need(test, "Exists").Invoke))
        .Method("RemoveAll", (List<int> l, Func<int, bool>? test) => l.RemoveAll(Need(test, "RemoveAll").Invoke))
        .Indexer(l => l.Count, (l, i) => l[Checked(l, i, l.Count - 1)], (l, i, v) => l[Checked(l, i, l.Count - 1)] = v);

    /// <summary>The index if it lies in 0..last; otherwise a script error naming the valid range.</summary>
    static int Checked(List<int> l, int i, int last) =>
        i >= 0 && i <= last ? i : throw new ScriptException($"index {i} out of range (0 to {last}, Count {l.Count})");

    /// <summary>
    /// The callback, or a clear script error when the script passed nil or a function already used as a
    /// callback of another shape (the binding layer then gives no callback).
    /// </summary>
    static D Need<D>(D? callback, string member, string what = "a test function (x) -> boolean") where D : Delegate =>
        callback ?? throw new ScriptException($"IntList.{member} needs {what}");
}
