/*
 * Turns an optional JSON file in the data folder into a settings record laid over ad options
 * supplied by the caller. Read loads and parses the text, then hands the root object to the nested
 * Reader, which walks sections and their items in file order. An accepted value produces a changed
 * copy of the record, which is passed on to the next step. The checking helpers return null after
 * logging a warning, and null leaves the setting as it stood. A file that cannot be read or parsed
 * yields the starting settings instead of an exception.
 */
using System.Globalization;
using System.Text.Json;
using Tollmire.Engine.Logging;
using Tollmire.Platform.Gallery;
using Tollmire.Platform.PubKit;

namespace Tollmire.Platform;

/// <summary>
/// What a game author may set in "standins.json" in the data folder to see how the game copes with the
/// phone side's failures and timing, without writing code. All members are optional; names are matched
/// without regard to case:
/// <code>
/// { "ads": { "loadDelaySeconds": 1.5, "videoSeconds": 15, "skipAfterSeconds": 5, "autoClose": true,
///            "loadError": { "code": 20001, "message": "no fill" }, "failShows": false },
///   "gallery": { "permission": "denied" },
///   "clock": { "start": "2024-05-01T08:29:50" } }
/// </code>
/// A value of the wrong kind or out of range is reported in one warning and its default kept; a file that
/// is not a JSON object is reported once and changes nothing. The file is only read, never written.
/// </summary>
public sealed record StandInSettings
{
    public const string FileName = "standins.json";
    /// <summary>
    /// Inclusive upper limit for the durations in the "ads" section. It also keeps the number
    /// handed to TimeSpan.FromSeconds far from overflow.
    /// </summary>
    const double MaxSeconds = 3600;

    public RewardVideoOptions Ads { get; init; } = new();
    public GalleryPermission GalleryPermission { get; init; } = GalleryPermission.Granted;

    /// <summary>Where the phone's clock starts; it then moves with the game's frames. Absent: the clock the player chose.</summary>
    public DateTimeOffset? ClockStart { get; init; }

    /// <summary>The settings of the file in <paramref name="dataFolder"/> over <paramref name="ads"/>; the defaults when there is no file.</summary>
    public static StandInSettings Read(string dataFolder, RewardVideoOptions ads)
    {
        // The caller's ad options are the baseline here, so "default" in the warnings means these
        // values for ads, not those RewardVideoOptions declares.
        var settings = new StandInSettings { Ads = ads };
        string path = Path.Combine(dataFolder, FileName);
        string text;
        try
        {
            // A missing file is a normal case and returns without logging.
            if (!File.Exists(path)) return settings;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[StandIns] cannot read {0}: {1}; the stand-ins keep their defaults", path, e.Message);
            return settings;
        }
        try
        {
            // Comments and trailing commas, which strict JSON refuses, are accepted here.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Valid JSON such as an array or a bare number joins the syntax errors in the catch
            // below, so it gives the same single warning.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no JSON object");
            // The result holds numbers, enums and newly made strings, so nothing in it depends on
            // the document once that is disposed.
            settings = new Reader(path).Settings(doc.RootElement, settings);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text with a lone surrogate escape.
            Log.Warning("[StandIns] cannot read {0}: {1}; the stand-ins keep their defaults", path, e.Message);
            // Values accepted before the exception are dropped with the rest: a file that fails
            // part-way is not half applied.
            return new StandInSettings { Ads = ads };
        }
        Log.Info("[StandIns] settings read from {0}", path);
        return settings;
    }

    /// <summary>Reads one section at a time; each bad value is reported with its name and skipped.</summary>
    sealed class Reader(string path)
    {
        public StandInSettings Settings(JsonElement root, StandInSettings settings)
        {
            // Repeated names are enumerated too, so two "ads" sections are merged, and where both
            // set the same item the later valid value wins.
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name.ToLowerInvariant())
                {
                    case "ads": if (IsObject(section)) settings = settings with { Ads = Ads(section.Value, settings.Ads) }; break;
                    case "gallery": if (IsObject(section)) settings = Gallery(section.Value, settings); break;
                    case "clock": if (IsObject(section)) settings = Clock(section.Value, settings); break;
                    default: Unknown(section.Name); break;
                }
            }
            return settings;
        }

        RewardVideoOptions Ads(JsonElement ads, RewardVideoOptions options)
        {
            foreach (var item in ads.EnumerateObject())
            {
                // The warnings show the name as spelled in the file, while the switch compares it
                // in lower case.
                string name = "ads." + item.Name;
                switch (item.Name.ToLowerInvariant())
                {
                    case "loaddelayseconds":
                        // The pattern tests for null, not for zero, so a delay of 0 is accepted
                        // and applied. The same holds for false in the flags below.
                        if (Seconds(name, item.Value, 0) is { } delay) options = options with { LoadDelay = TimeSpan.FromSeconds(delay) };
                        break;
                    case "videoseconds":
                        if (WholeSeconds(name, item.Value, 1) is { } video) options = options with { VideoSeconds = video };
                        break;
                    case "skipafterseconds":
                        if (WholeSeconds(name, item.Value, 0) is { } skip) options = options with { SkipAfterSeconds = skip };
                        break;
                    case "autoclose":
                        if (Flag(name, item.Value) is { } close) options = options with { AutoClose = close };
                        break;
                    case "failshows":
                        if (Flag(name, item.Value) is { } fail) options = options with { FailShows = fail };
                        break;
                    case "loaderror":
                        // An explicit null is a valid value here: it removes a load error that the
                        // caller's options may already carry.
                        if (item.Value.ValueKind == JsonValueKind.Null) options = options with { LoadError = null };
                        else if (LoadError(name, item.Value) is { } error) options = options with { LoadError = error };
                        break;
                    default: Unknown(name); break;
                }
            }
            return options;
        }

        (int, string)? LoadError(string name, JsonElement value)
        {
            // TryGetProperty is case-sensitive, hence the two spellings. The second lookup runs
            // when the first finds nothing, and the number is tested once a code has been found.
            if (value.ValueKind != JsonValueKind.Object
                || !value.TryGetProperty("code", out var code) && !value.TryGetProperty("Code", out code)
                || !code.TryGetInt32(out int number))
                return Bad<(int, string)>(name, value, "an object with a whole-number \"code\" and a \"message\"");
            // The message may be left out: without a text there, the error keeps its code and an
            // empty message. { "code": 20001, "message": "no fill" } gives (20001, "no fill").
            string message = "";
            if ((value.TryGetProperty("message", out var text) || value.TryGetProperty("Message", out text)) && text.ValueKind == JsonValueKind.String)
                message = text.GetString()!;
            return (number, message);
        }

        StandInSettings Gallery(JsonElement gallery, StandInSettings settings)
        {
            foreach (var item in gallery.EnumerateObject())
            {
                if (!item.Name.Equals("permission", StringComparison.OrdinalIgnoreCase)) { Unknown("gallery." + item.Name); continue; }
                var value = item.Value;
                // Dashes and underscores are removed before matching, so "should-ask",
                // "Should_Ask" and "shouldAsk" all become "shouldask". A number is accepted when
                // it is a defined value of the enum; anything else gives null and is reported
                // below.
                GalleryPermission? permission = value.ValueKind == JsonValueKind.String
                    ? value.GetString()!.Replace("-", "").Replace("_", "").ToLowerInvariant() switch
                    {
                        "granted" => GalleryPermission.Granted,
                        "denied" => GalleryPermission.Denied,
                        "shouldask" => GalleryPermission.ShouldAsk,
                        _ => null,
                    }
                    : value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && Enum.IsDefined((GalleryPermission)n) ? (GalleryPermission)n : null;
                if (permission is { } p) settings = settings with { GalleryPermission = p };
                else Bad<int>("gallery.permission", value, "\"granted\", \"denied\" or \"should-ask\"");
            }
            return settings;
        }

        StandInSettings Clock(JsonElement clock, StandInSettings settings)
        {
            foreach (var item in clock.EnumerateObject())
            {
                if (!item.Name.Equals("start", StringComparison.OrdinalIgnoreCase)) { Unknown("clock." + item.Name); continue; }
                // A text without an offset is taken as local time of the machine, while one ending
                // in "Z" or "+02:00" keeps its own offset. The invariant culture makes the text
                // read alike under any regional settings.
                if (item.Value.ValueKind == JsonValueKind.String
                    && DateTimeOffset.TryParse(item.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var start))
                    settings = settings with { ClockStart = start };
                else Bad<int>("clock.start", item.Value, "a date and time such as \"2024-05-01T08:29:50\"");
            }
            return settings;
        }

        /// <summary>
        /// Both ends are inclusive: with min 0, the values 0, 1.5 and 3600 pass, while -1 and
        /// 3600.5 are reported and give null.
        /// </summary>
        double? Seconds(string name, JsonElement value, double min) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double s) && s >= min && s <= MaxSeconds
                ? s : Bad<double>(name, value, $"a number of seconds from {min} to {MaxSeconds}");

        /// <summary>
        /// TryGetInt32 refuses fractions, so 15 passes and 15.5 is reported. The caller sets the
        /// minimum: 1 for the video length, 0 for the skip button.
        /// </summary>
        int? WholeSeconds(string name, JsonElement value, int min) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int s) && s >= min && s <= MaxSeconds
                ? s : Bad<int>(name, value, $"a whole number of seconds from {min} to {MaxSeconds}");

        bool? Flag(string name, JsonElement value) =>
            value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : Bad<bool>(name, value, "true or false");

        /// <summary>
        /// A null section is reported like any other value that is not an object, and its settings
        /// stay unchanged.
        /// </summary>
        bool IsObject(JsonProperty section)
        {
            if (section.Value.ValueKind == JsonValueKind.Object) return true;
            Bad<int>(section.Name, section.Value, "an object");
            return false;
        }

        /// <summary>
        /// The result is null whatever T is; T just gives that null the type the caller's
        /// expression needs. Callers wanting only the warning discard it, so their type argument
        /// has no effect. GetRawText quotes the value as written, so a text appears with its
        /// quotation marks.
        /// </summary>
        T? Bad<T>(string name, JsonElement value, string expected) where T : struct
        {
            Log.Warning("[StandIns] {0}: {1} is {2}, not {3}; its default is kept", path, name, value.GetRawText(), expected);
            return null;
        }

        void Unknown(string name) => Log.Warning("[StandIns] {0}: unknown setting {1}; it is ignored", path, name);
    }
}
