using System.Globalization;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// Script surface of the text type, System.Text: static functions on texts, which cross as Lua strings;
/// sequences of texts cross as Lua tables. Positions are 0-based counts of 16-bit code units, searches and
/// comparisons are ordinal and case changes use the invariant culture, so results do not depend on the
/// device's language.
/// </summary>
internal static class TextBindings
{
    public static void Register(LuaBinder b) => b.Static("System.Text")
        .Static("Split", (string? s, string? separator) => Need(s, "Split").Split(separator ?? ""))
        .Static("Split", (string? s, string? separator, bool removeEmpty) =>
            Need(s, "Split").Split(separator ?? "", removeEmpty ? StringSplitOptions.RemoveEmptyEntries : StringSplitOptions.None))
        .Static("Trim", (string? s) => Need(s, "Trim").Trim())
        .Static("Trim", (string? s, string? chars) => Need(s, "Trim").Trim((chars ?? "").ToCharArray()))
        .Static("TrimStart", (string? s) => Need(s, "TrimStart").TrimStart())
        .Static("TrimStart", (string? s, string? chars) => Need(s, "TrimStart").TrimStart((chars ?? "").ToCharArray()))
        .Static("TrimEnd", (string? s) => Need(s, "TrimEnd").TrimEnd())
        .Static("TrimEnd", (string? s, string? chars) => Need(s, "TrimEnd").TrimEnd((chars ?? "").ToCharArray()))
        .Static("Contains", (string? s, string? part) => Need(s, "Contains").Contains(Need(part, "Contains"), StringComparison.Ordinal))
        .Static("StartsWith", (string? s, string? part) => Need(s, "StartsWith").StartsWith(Need(part, "StartsWith"), StringComparison.Ordinal))
        .Static("EndsWith", (string? s, string? part) => Need(s, "EndsWith").EndsWith(Need(part, "EndsWith"), StringComparison.Ordinal))
        .Static("IndexOf", (string? s, string? part) => Need(s, "IndexOf").IndexOf(Need(part, "IndexOf"), StringComparison.Ordinal))
        .Static("IndexOf", (string? s, string? part, int start) => IndexOf(Need(s, "IndexOf"), Need(part, "IndexOf"), start))
        .Static("LastIndexOf", (string? s, string? part) => Need(s, "LastIndexOf").LastIndexOf(Need(part, "LastIndexOf"), StringComparison.Ordinal))
        .Static("Replace", (string? s, string? old, string? replacement) => Replace(Need(s, "Replace"), Need(old, "Replace"), replacement))
        .Static("ToUpper", (string? s) => Need(s, "ToUpper").ToUpperInvariant())
        .Static("ToLower", (string? s) => Need(s, "ToLower").ToLowerInvariant())
        .Raw("Format", L => Format(b, L), typeof(FormatForm))
        .Static("Join", (string? separator, string[]? parts) => string.Join(separator ?? "", parts ?? []))
        .Static("Compare", (string? a, string? c) => Math.Sign(string.CompareOrdinal(a, c)))
        .Static("IsNullOrEmpty", (string? s) => string.IsNullOrEmpty(s))
        .Static("Substring", (string? s, int start) => Substring(Need(s, "Substring"), start, null))
        .Static("Substring", (string? s, int start, int length) => Substring(Need(s, "Substring"), start, length))
        .Static("Length", (string? s) => Need(s, "Length").Length);

    static string Need(string? s, string function) => s ?? throw new ScriptException($"Text.{function}: a text is expected, got nil");

    static int IndexOf(string s, string part, int start) =>
        start >= 0 && start <= s.Length ? s.IndexOf(part, start, StringComparison.Ordinal)
            : throw new ScriptException($"Text.IndexOf: start {start} is outside the text (0 to {s.Length})");

    static string Replace(string s, string old, string? replacement) =>
        old.Length > 0 ? s.Replace(old, replacement, StringComparison.Ordinal) : throw new ScriptException("Text.Replace: the text to replace is empty");

    static string Substring(string s, int start, int? length)
    {
        int count = length ?? s.Length - start;
        if (start < 0 || start > s.Length || count < 0 || start + count > s.Length)
            throw new ScriptException($"Text.Substring: ({start}, {count}) is outside the text of length {s.Length}");
        return s.Substring(start, count);
    }

    /// <summary>
    /// Format(format, ...): {0}, {1}, ... are replaced by the arguments after the format, in the invariant
    /// culture; booleans print as True and False, nil as nothing. A placeholder without an argument is an error.
    /// </summary>
    /// <summary>The form of Format, for tools.</summary>
    delegate string FormatForm(string format, params object?[] args);

    static int Format(LuaBinder b, nint L)
    {
        int n = lua_gettop(L);
        string format = n >= 1 && lua_type(L, 1) is TString or TNumber ? Tollmire.Script.Native.LuaApi.ToString(L, 1)! : throw new ScriptException("Text.Format: the format text is expected as argument 1");
        var args = new object?[n - 1];
        for (int i = 2; i <= n; i++) args[i - 2] = lua_type(L, i) == TString ? Tollmire.Script.Native.LuaApi.ToString(L, i) : Argument(b, L, i);
        try { PushString(L, string.Format(CultureInfo.InvariantCulture, format, args)); }
        catch (FormatException e) { throw new ScriptException($"Text.Format: {e.Message}"); }
        return 1;
    }

    /// <summary>A format argument as a host value; a plain table prints as "table" and keeps no host reference.</summary>
    static object? Argument(LuaBinder b, nint L, int i)
    {
        var value = b.ReadAny(L, i);
        if (value is not ScriptTable table) return value;
        table.Release();
        return "table";
    }
}
