using Tollmire.Script.Binding;

namespace Tollmire.Host;

public static partial class GamePrefs
{
    /// <summary>The script type GamePrefs: GetInt, SetInt, GetString, SetString, Load, Save. A nil key is a script error.</summary>
    public static void Bind(LuaBinder b) =>
        b.Static("GamePrefs")
            .Ctor(() => StaticOnly.Of("GamePrefs"))
            .Static("GetInt", (string key, int defaultValue) => GetInt(key, defaultValue))
            .Static("SetInt", (string key, int value) => SetInt(key, value))
            .Static("GetString", (string key, string? defaultValue) => GetString(key, defaultValue))
            .Static("SetString", (string key, string? value) => SetString(key, value))
            .Static("Load", () => Load())
            .Static("Save", () => Save());
}
