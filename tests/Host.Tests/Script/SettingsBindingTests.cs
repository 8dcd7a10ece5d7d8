/*
 * Checks settings from both sides of the script boundary: the language is set in C# and read in
 * Lua, where it is read-only, while the quality is set in Lua and read back in C#.
 */
using Tollmire.Engine;

namespace Tollmire.Host.Tests.Script;

/// <summary>The application's language and the window's quality settings, read and set from scripts.</summary>
public sealed class SettingsBindingTests : IDisposable
{
    readonly EngineScripts s_ = new();

    public void Dispose() => s_.Dispose();

    [Fact]
    public void ScriptsReadTheLanguageThePlayerReports()
    {
        s_.World.Language = Language.ChineseTraditional;
        s_.Run("""
            assert(E.Application.language == E.Language.ChineseTraditional and E.Application.languageCode == "zh")
            assert(E.Language.German ~= E.Language.English and E.Language.Unknown == 0)
            fails(function() E.Application.language = E.Language.German end, "language")
            """);
        // An unknown language still compares as an enum value, and its code is an empty string
        // instead of nil.
        s_.World.Language = Language.Unknown;
        s_.Run("""assert(E.Application.language == E.Language.Unknown and E.Application.languageCode == "")""");
    }

    [Fact]
    public void ScriptsSetTheQualityTheWindowDrawsWith()
    {
        s_.Run("""
            local Q = R.Quality
            assert(Q.level == 0 and Q.levelName == "Low" and Q.levelCount == 3 and not Q.shadows)
            Q.level = Q.LevelOf("High")
            assert(Q.levelName == "High" and Q.antiAliasing == 4 and Q.shadows)
            Q.shadows = false
            assert(Q.GetLevelName(1) == "Medium" and Q.GetLevelName(3) == nil)
            """);
        // High is level 2 of 0..2. Switching shadows off afterwards overrides that one setting and
        // leaves the level and its antialiasing of 4 in place.
        Assert.Equal((2, 4, false), (s_.World.Quality.Level, s_.World.Quality.AntiAliasing, s_.World.Quality.Shadows));
    }
}
