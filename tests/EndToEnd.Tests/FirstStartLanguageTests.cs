namespace Tollmire.EndToEnd.Tests;

/// <summary>The game starts in the system language when it has its texts, unless the player chose one in the settings.</summary>
public sealed class FirstStartLanguageTests : IDisposable
{
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-lang-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root_, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("German", "{}", "de")]
    [InlineData("ru-RU", "{}", "ru")]
    [InlineData("Japanese", "{}", "en")] // no Japanese texts: English
    [InlineData("German", """{ "StrPrefs": { "settings.language": "ru" } }""", "ru")] // the player's own choice stands
    public void TheFirstScreenIsInTheSystemLanguage(string language, string preferences, string expected)
    {
        var run = GameProcess.RunHeadless(root_, preferences, 30, "--language", language);
        Assert.Empty(run.Errors);
        Assert.Contains("Settings: language " + expected, run.Infos);
    }
}
