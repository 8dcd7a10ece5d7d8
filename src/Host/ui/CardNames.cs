using System.Globalization;

namespace Tollmire.Host.UI;

/// <summary>
/// The names the scroll lists give their cards ("obj[7]", "obj[2][3]"), made once per index and kept,
/// so that recycling a card while scrolling allocates nothing for an index seen before.
/// </summary>
static class CardNames
{
    // One set per thread: worlds side by side name their cards at once.
    [ThreadStatic] static string[]? single_;
    [ThreadStatic] static Dictionary<long, string>? pairs_;

    public static string Single(int index)
    {
        if (index < 0) return Format(index);
        single_ ??= [];
        if (index >= single_.Length) Array.Resize(ref single_, Math.Max(index + 1, single_.Length * 2));
        return single_[index] ??= Format(index);
    }

    public static string Pair(int first, int second)
    {
        long key = ((long)first << 32) | (uint)second;
        pairs_ ??= [];
        if (!pairs_.TryGetValue(key, out var name))
        {
            name = string.Format(CultureInfo.InvariantCulture, "obj[{0}][{1}]", first, second);
            pairs_.Add(key, name);
        }
        return name;
    }

    static string Format(int index) => string.Format(CultureInfo.InvariantCulture, "obj[{0}]", index);
}
