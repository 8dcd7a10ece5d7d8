using System.Globalization;

namespace Tollmire.Engine;

/// <summary>
/// Maps language tags ("de", "pt-BR", "zh-Hant-TW", the desktop's "de_DE.UTF-8") and names ("German")
/// to <see cref="Language"/>, and finds the desktop's language: the user-interface culture, or, where the
/// runtime reports none, the locale variables a desktop session sets (LC_ALL, LC_MESSAGES, LANG).
/// </summary>
public static class Languages
{
    static readonly Dictionary<string, Language> byCode_ = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = Language.Afrikaans, ["ar"] = Language.Arabic, ["eu"] = Language.Basque, ["be"] = Language.Belarusian,
        ["bg"] = Language.Bulgarian, ["ca"] = Language.Catalan, ["hr"] = Language.Croatian, ["cs"] = Language.Czech,
        ["da"] = Language.Danish, ["nl"] = Language.Dutch, ["en"] = Language.English, ["et"] = Language.Estonian,
        ["fo"] = Language.Faroese, ["fi"] = Language.Finnish, ["fr"] = Language.French, ["de"] = Language.German,
        ["el"] = Language.Greek, ["he"] = Language.Hebrew, ["iw"] = Language.Hebrew, ["hi"] = Language.Hindi,
        ["hu"] = Language.Hungarian, ["is"] = Language.Icelandic, ["id"] = Language.Indonesian, ["in"] = Language.Indonesian,
        ["it"] = Language.Italian, ["ja"] = Language.Japanese, ["ko"] = Language.Korean, ["lv"] = Language.Latvian,
        ["lt"] = Language.Lithuanian, ["ms"] = Language.Malay, ["no"] = Language.Norwegian, ["nb"] = Language.Norwegian,
        ["nn"] = Language.Norwegian, ["fa"] = Language.Persian, ["pl"] = Language.Polish, ["pt"] = Language.Portuguese,
        ["ro"] = Language.Romanian, ["ru"] = Language.Russian, ["sr"] = Language.Serbian, ["sk"] = Language.Slovak,
        ["sl"] = Language.Slovenian, ["es"] = Language.Spanish, ["sv"] = Language.Swedish, ["th"] = Language.Thai,
        ["tr"] = Language.Turkish, ["uk"] = Language.Ukrainian, ["vi"] = Language.Vietnamese,
    };

    // Chinese written in traditional characters: by script, or by the regions that use them.
    static readonly HashSet<string> traditional_ = new(StringComparer.OrdinalIgnoreCase) { "hant", "tw", "hk", "mo" };

    /// <summary>The language of a tag or a name; <see cref="Language.Unknown"/> when it names none.</summary>
    public static Language Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Language.Unknown;
        text = text.Trim();
        if (Enum.TryParse<Language>(text, ignoreCase: true, out var named) && Enum.IsDefined(named) && !char.IsAsciiDigit(text[0])) return named;
        // "de_DE.UTF-8@euro": the codeset and modifier say nothing about the language.
        string tag = text.Split('.', '@')[0];
        string[] parts = tag.Split('-', '_');
        if (parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase))
            return parts.Skip(1).Any(traditional_.Contains) ? Language.ChineseTraditional : Language.ChineseSimplified;
        return byCode_.GetValueOrDefault(parts[0], Language.Unknown);
    }

    /// <summary>The two-letter code of a language ("zh" for both Chinese scripts); "" for <see cref="Language.Unknown"/>.</summary>
    public static string Code(Language language) => language switch
    {
        Language.Unknown => "",
        Language.ChineseSimplified or Language.ChineseTraditional => "zh",
        Language.Hebrew => "he",
        Language.Indonesian => "id",
        Language.Norwegian => "nb",
        _ => byCode_.First(kv => kv.Value == language).Key,
    };

    /// <summary>The desktop's language, read once per call.</summary>
    public static Language FromDesktop()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(culture.Name)) return Parse(culture.Name);
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value)) continue;
            // The plain C locale ("C", "C.UTF-8", "POSIX") asks for no language: the system's own messages are English.
            return value.Split('.', '@')[0] is "C" or "POSIX" ? Language.English : Parse(value);
        }
        return Language.Unknown;
    }
}
