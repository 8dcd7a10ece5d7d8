/*
 * Gives scripts read access to the application's language and read-write access to the quality
 * settings. The accessors are lambdas that look up World.Current when they run, so they follow the
 * current world instead of the one present at binding.
 */
using Tollmire.Engine;
using Tollmire.Script.Binding;

namespace Tollmire.Host;

/// <summary>
/// The application's language (Tollmire.Engine.Language, Application.language and languageCode) and the
/// window's quality settings (Tollmire.Engine.Rendering.Quality: level, its name, anti-aliasing, shadows).
/// </summary>
public static class SettingsBindings
{
    public static void Bind(LuaBinder b)
    {
        b.Enum<Language>("Tollmire.Engine.Language");
        // Both members come from the same Language value: one returns the enumeration, the other
        // its code through Languages.Code.
        b.Static("Tollmire.Engine.Application")
            .StaticReadOnly("language", () => World.Current.Language)
            .StaticReadOnly("languageCode", () => Languages.Code(World.Current.Language));
        // GetLevelName returns null for an index below 0 or past the last name, where an unchecked
        // lookup would throw.
        b.Static("Tollmire.Engine.Rendering.Quality")
            .StaticField("level", () => World.Current.Quality.Level, v => World.Current.Quality.Level = v)
            .StaticReadOnly("levelName", () => World.Current.Quality.LevelName)
            .StaticReadOnly("levelCount", () => Engine.Rendering.QualitySettings.LevelNames.Count)
            .Static("GetLevelName", (int level) => level >= 0 && level < Engine.Rendering.QualitySettings.LevelNames.Count ? Engine.Rendering.QualitySettings.LevelNames[level] : null)
            .Static("LevelOf", (string name) => Engine.Rendering.QualitySettings.LevelOf(name))
            .StaticField("antiAliasing", () => World.Current.Quality.AntiAliasing, v => World.Current.Quality.AntiAliasing = v)
            .StaticField("shadows", () => World.Current.Quality.Shadows, v => World.Current.Quality.Shadows = v);
    }
}
