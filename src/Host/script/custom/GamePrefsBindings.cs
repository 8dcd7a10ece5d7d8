using Tollmire.Host.Boot;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>The script type GamePrefs: GetInt, SetInt, GetString, SetString, Load, Save. A nil key is a script error.</summary>
public static class GamePrefsBindings
{
    public static void Register(LuaBinder b) =>
        b.Static("GamePrefs")
            .Ctor(() => StaticOnly.Of("GamePrefs"))
            .Static("GetInt", (string key, int defaultValue) => GamePrefs.GetInt(key, defaultValue))
            .Static("SetInt", (string key, int value) => GamePrefs.SetInt(key, value))
            .Static("GetString", (string key, string? defaultValue) => GamePrefs.GetString(key, defaultValue))
            .Static("SetString", (string key, string? value) => GamePrefs.SetString(key, value))
            .Static("Load", () => GamePrefs.Load())
            .Static("Save", () => GamePrefs.Save());
}
