using System.Globalization;

namespace Tollmire.Engine;

/// <summary>
/// The user's locale at start, as a culture name ("de-AT"; empty when none is set): the runtime's
/// user-interface culture. The Linux release is built without culture data (invariant globalization:
/// the system's locale libraries are several megabytes resident), where the runtime reports no
/// culture; there the name comes from the POSIX locale variables, which is where the runtime reads it
/// on Linux when it has culture data.
/// </summary>
public static class UserLocale
{
    static readonly (string Name, string Language, string Region) read_ = Read();

    /// <summary>The culture name, such as "de-AT", "zh-TW" or "pt"; empty for the "C" locale or none.</summary>
    public static string Name => read_.Name;

    /// <summary>The ISO language code of the locale ("de"); empty when there is none.</summary>
    public static string Language => read_.Language;

    /// <summary>The ISO two-letter region of the locale ("AT"); empty when it names none.</summary>
    public static string Region => read_.Region;

    static (string, string, string) Read()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (culture.Name.Length > 0 || !InvariantGlobalization)
        {
            // The invariant culture's codes are "iv" and "IV": no language, no region.
            string language = culture.TwoLetterISOLanguageName, region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return (culture.Name, language == "iv" ? "" : language, region == "IV" ? "" : region);
        }
        string name = FromPosix(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG"));
        return (name, LanguageOf(name), RegionOf(name));
    }

    static bool InvariantGlobalization =>
        AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant;

    /// <summary>
    /// The culture name of the POSIX locale variables, the first one set winning as the system's
    /// locale libraries read them: "de_AT.UTF-8@euro" is "de-AT"; "C" and "POSIX" are none. Retired
    /// language codes (iw, in, ji) give today's (he, id, yi), as those libraries give them.
    /// </summary>
    public static string FromPosix(string? lcAll, string? lcMessages, string? lang)
    {
        string locale = !string.IsNullOrEmpty(lcAll) ? lcAll : !string.IsNullOrEmpty(lcMessages) ? lcMessages : lang ?? "";
        int end = locale.IndexOfAny(['.', '@']);
        if (end >= 0) locale = locale[..end];
        if (locale is "C" or "POSIX") return "";
        var parts = locale.Split('_', '-');
        parts[0] = parts[0].ToLowerInvariant() switch { "iw" => "he", "in" => "id", "ji" => "yi", var code => code };
        return string.Join('-', parts);
    }

    /// <summary>The language code of a culture name ("de" of "de-AT").</summary>
    public static string LanguageOf(string name) => name.Split('-')[0];

    /// <summary>The first two-letter part after the language ("TW" of "zh-Hant-TW"); empty when there is none.</summary>
    public static string RegionOf(string name)
    {
        foreach (var part in name.Split('-').Skip(1))
            if (part.Length == 2 && char.IsAsciiLetter(part[0]) && char.IsAsciiLetter(part[1])) return part.ToUpperInvariant();
        return "";
    }
}
