/*
 * Turns the argument array into an immutable set of run settings, or into an error that stops the
 * start. Parse walks the arguments once, copying the record with one property changed per flag,
 * and only then checks and adjusts combinations, so those checks don't depend on the order of the
 * flags. Program.cs calls it before anything else and applies the result to folders, timeouts,
 * world and player; PhoneSideSetup reads the same record for its clock, ads and clipboard.
 */
using System.Globalization;
using Tollmire.Engine;

namespace Tollmire;

/// <summary>The player's command-line flags. The host itself takes none; these belong to the player.</summary>
public sealed record PlayerOptions
{
    /// <summary>
    /// Also true after Parse for a test run that was not given --headless.
    /// </summary>
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>
    /// When Parse succeeds with this set, Frames is set too and Headless is false.
    /// </summary>
    public string? Screenshot { get; init; }
    public string? Data { get; init; }
    public string? Package { get; init; }
    public string? Resources { get; init; }
    public Engine.Platform? Platform { get; init; }
    public bool Demo { get; init; }
    /// <summary>
    /// Wins over Demo when both are given, because Program.cs tests it first.
    /// </summary>
    public bool UiDemo { get; init; }
    public string? FpsLog { get; init; }
    /// <summary>
    /// Null after Parse in a test run, where the folder given moves to Scripts.
    /// </summary>
    public string? Watch { get; init; }
    public string? Test { get; init; }
    /// <summary>With --test: the folder whose scripts the tests run against, instead of the last build's.</summary>
    public string? Scripts { get; init; }
    public SystemLanguage? Language { get; init; }
    public int? Quality { get; init; }
    public bool FixedStep { get; init; }
    public bool Console { get; init; }
    /// <summary>
    /// Null leaves the watchdog's default limit alone, while a given 0 is TimeSpan.Zero, not null,
    /// so Program.cs passes it on.
    /// </summary>
    public TimeSpan? ScriptTimeout { get; init; }
    public TimeSpan? TestTimeout { get; init; }

    /// <summary>
    /// Program.cs prints this after a bad flag as well as for help. The text is not tied to the
    /// switch in Parse, so a new flag has to be added in both places.
    /// </summary>
    public const string Usage = """
        Usage: Tollmire [flags]
          --headless          run without a window (no display needed)
          --frames N          run N frames, then quit with exit code 0
          --screenshot FILE   write a PNG of the last frame before quitting (needs --frames)
          --data DIR          writable data folder (default: the user's data folder/Tollmire)
          --package DIR       read-only package folder (default: package/ beside the executable)
          --resources DIR     resource folder (default: resources/ beside the executable)
          --platform NAME     platform to report: linux, windows, macos, android, ios
          --demo              show the built-in shape scene instead of the game
          --ui-demo           show the user-interface gallery: every widget with its live value
          --fps-log FILE      write one line a second: frames per second, min, mean, max frame time
          --watch DIR         reload a script or asset of the content folder DIR when it is saved
          --test DIR          run the *_test.lua modules of DIR headless, print "N passed, N failed"
                              (in a fresh data folder, removed afterwards, unless --data is given)
          --scripts DIR       with --test: test the scripts of the content folder DIR (its scripts/)
                              instead of the last build's; --watch DIR beside --test does the same
          --language NAME     system language to report: a name (German) or a culture (de, zh-TW)
          --quality NAME      drawing quality: low, medium or high
          --fixed-step        advance every frame by 1/60 s whatever the real frame time (repeatable screenshots)
          --console           run each line of standard input as Lua in the game; headless, frames keep real time and the end of input quits
          --script-timeout S  end a script call that runs longer than S seconds (default 5; 0: no limit)
          --test-timeout S    with --test: fail a case step that runs longer than S seconds (default 10; 0: no limit)
        """;

    /// <summary>Parses the flags; on a bad flag returns null and an error line.</summary>
    public static PlayerOptions? Parse(string[] args, out string? error)
    {
        // An empty argument array returns these defaults. Since a later copy replaces an earlier
        // value, the last of a repeated flag counts.
        var o = new PlayerOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            // Moves the loop's own index, so a value is not read again as a flag: in "--frames 60
            // --demo" i goes from 0 to 1 here, and the loop's step then reaches --demo at 2. With
            // no argument left it returns null and i stays put.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (flag)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--ui-demo": o = o with { UiDemo = true }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--console": o = o with { Console = true }; break;
                case "--frames":
                    var n = Next();
                    // NumberStyles.None admits digits alone, so "+5", "-5" and "1,000" fail to
                    // parse, as does a number too large for int; 0 parses and is refused by the
                    // last test.
                    if (n == null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o = o with { Frames = frames };
                    break;
                // Without a value, Fail sets the error and yields null, and the check below the
                // switch ends the parse. The similar cases that follow work the same way.
                case "--screenshot": o = o with { Screenshot = Next() ?? Fail(ref error, "--screenshot needs a file name") }; break;
                case "--data": o = o with { Data = Next() ?? Fail(ref error, "--data needs a folder") }; break;
                case "--package": o = o with { Package = Next() ?? Fail(ref error, "--package needs a folder") }; break;
                case "--resources": o = o with { Resources = Next() ?? Fail(ref error, "--resources needs a folder") }; break;
                case "--fps-log": o = o with { FpsLog = Next() ?? Fail(ref error, "--fps-log needs a file name") }; break;
                case "--watch": o = o with { Watch = Next() ?? Fail(ref error, "--watch needs a content folder") }; break;
                case "--test": o = o with { Test = Next() ?? Fail(ref error, "--test needs a folder of *_test.lua files") }; break;
                case "--scripts": o = o with { Scripts = Next() ?? Fail(ref error, "--scripts needs a content folder") }; break;
                case "--platform":
                    var name = Next();
                    // Enum.TryParse also accepts numbers, even ones that name no member, so "99"
                    // would get through without IsDefined.
                    if (name == null || !Enum.TryParse<Engine.Platform>(name, ignoreCase: true, out var p) || !Enum.IsDefined(p))
                    { error = "--platform needs one of: linux, windows, macos, android, ios"; return null; }
                    o = o with { Platform = p };
                    break;
                case "--language":
                    var language = SystemLanguages.Parse(Next());
                    if (language == null) { error = "--language needs a language name (German) or a culture name (de, zh-TW)"; return null; }
                    o = o with { Language = language };
                    break;
                case "--quality":
                    // A negative level is how LevelOf reports a name it doesn't know.
                    int level = Engine.Rendering.QualitySettings.LevelOf(Next());
                    if (level < 0) { error = "--quality needs one of: low, medium, high"; return null; }
                    o = o with { Quality = level };
                    break;
                case "--script-timeout" or "--test-timeout":
                    var text = Next();
                    // The style and invariant culture take "2.5" on any system, but refuse "-1"
                    // and "1e3". Exactly 86400 still passes.
                    if (text == null || !double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || seconds > 86_400)
                    { error = $"{flag} needs a number of seconds (0 for no limit)"; return null; }
                    o = flag == "--script-timeout" ? o with { ScriptTimeout = TimeSpan.FromSeconds(seconds) } : o with { TestTimeout = TimeSpan.FromSeconds(seconds) };
                    break;
                // Help ends the parse with null like a bad flag, but the empty error makes
                // Program.cs print only the usage and exit with 0 instead of 2.
                case "--help" or "-h": error = ""; return null;
                // Flags match whole and case-sensitively, so "--Demo" and "--frames=5" end here.
                default: error = $"unknown flag '{flag}'"; return null;
            }
            // Catches the errors set through Fail, whose cases break normally instead of
            // returning.
            if (error != null) return null;
        }
        if (o.Screenshot != null && o.Frames == null) { error = "--screenshot needs --frames N to know which frame to write"; return null; }
        if (o.Test != null && !Directory.Exists(o.Test)) { error = $"--test: no folder '{o.Test}'"; return null; }
        if (o.Watch != null && !Directory.Exists(o.Watch)) { error = $"--watch: no folder '{o.Watch}'"; return null; }
        if (o.Test != null && o.Console) { error = "--console can't be used with --test"; return null; }
        if (o.Scripts != null && !Directory.Exists(o.Scripts)) { error = $"--scripts: no folder '{o.Scripts}'"; return null; }
        if (o.Scripts != null && o.Test == null) { error = "--scripts goes with --test; to play the sources, use --watch DIR"; return null; }
        // Tests do not reload; a content folder to watch beside them names the scripts to test.
        if (o.Test != null && o.Watch != null)
        {
            if (o.Scripts != null) { error = "--test takes --scripts DIR or --watch DIR, not both"; return null; }
            // The folder was already checked as Watch above, so it needs no second check as
            // Scripts.
            o = o with { Scripts = o.Watch, Watch = null };
        }
        // Must come before the screenshot check below, so that --test with --screenshot is refused
        // too.
        if (o.Test != null) o = o with { Headless = true };
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs a window; drop --headless"; return null; }
        return o;
    }

    /// <summary>
    /// Takes the error by ref and returns null so that it can stand to the right of ?? inside a
    /// with expression, where a statement could not.
    /// </summary>
    static string? Fail(ref string? error, string message)
    {
        error = message;
        return null;
    }
}
