/*
 * Boots the game against temporary folders holding broken or unusual files and reads the outcome
 * from the captured log. Most tests write a start script, damage one input, then call BootToMain,
 * which opens the first scene and steps the world until the script event fires. The script logs
 * the gold preference, so one line shows both that it ran and whether the preferences were read.
 * The last test writes no script and follows the failure event instead.
 */
using System.Text;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Host.Tests.Resources;

namespace Tollmire.Host.Tests.Boot;

/// <summary>
/// The boot with one damaged file of each kind the host reads at start: the start module still runs,
/// and a damaged file of the player's is not lost.
/// </summary>
public sealed class DamagedFilesBootTests : IDisposable
{
    /// <summary>
    /// The default of -1 tells "preferences not loaded" apart from any gold value the test files
    /// hold.
    /// </summary>
    const string MainScript = "Tollmire.Engine.Log.Info('main ran, gold ' .. GamePrefs.GetInt('gold', -1))";
    static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    readonly TempFolders f_ = TempFolders.ForBoot();

    public void Dispose() => f_.Dispose();

    string DataFile(string name) => Path.Combine(f_.Data, name);

    /// <summary>
    /// The script is stored under the digest name that Game.ScriptFileName gives, which includes a
    /// subfolder, so the directory has to be made first. The prefix bytes go in front of the script
    /// text.
    /// </summary>
    void WriteMain(byte[]? prefix = null, string script = MainScript)
    {
        string path = Path.Combine(f_.ResourcesFolder, Game.ScriptFileName("main") + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [.. prefix ?? [], .. Encoding.UTF8.GetBytes(script)]);
    }

    /// <summary>Boots the default scene and steps until the scripts have started; the gold the start module saw.</summary>
    string BootToMain()
    {
        bool started = false;
        void OnStarted(Tollmire.Script.LuaServer _) => started = true;
        // Subscribed before the scene opens so that the event cannot be missed. The event is
        // static, so the handler is removed even when stepping fails, or it would live on into
        // later tests.
        Game.ScriptsStarted += OnStarted;
        try
        {
            HostStart.OpenFirstScene();
            f_.StepUntil(() => started);
        }
        finally { Game.ScriptsStarted -= OnStarted; }
        Assert.Null(Game.BootFailure);
        return Assert.Single(f_.Infos, l => l.StartsWith("main ran", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"IntPrefs\":{\"gold\":5},\"StrPrefs\":{\"name\":\"\\ud800\"}}", "main ran, gold 5")]
    [InlineData("{\"IntPrefs\":{\"\\udfff\":1,\"gold\":5}}", "main ran, gold 5")]
    [InlineData("{\"IntPrefs\":{\"gold\":5},", "main ran, gold -1")]
    [InlineData("{\"IntPrefs\":{\"gold\":1e300}}", "main ran, gold -1")]
    [InlineData("\u0000\u0001garbage", "main ran, gold -1")]
    public void DamagedPreferences(string text, string expected)
    {
        // An unpaired surrogate in a name or value does not spoil the file, and gold is still 5.
        // Cut-off JSON, or a number too large for an int such as 1e300, rejects the whole file,
        // and the script sees -1.
        WriteMain();
        File.WriteAllText(DataFile("preferences"), text);
        Assert.Equal(expected, BootToMain());
        // Only the rejected files end in -1, and their text must survive unchanged in the .bad
        // copy.
        if (expected.EndsWith("-1", StringComparison.Ordinal)) Assert.Equal(text, File.ReadAllText(DataFile("preferences.bad")));
    }

    [Fact]
    public void PreferencesWithAByteOrderMark()
    {
        WriteMain();
        File.WriteAllBytes(DataFile("preferences"), [.. ByteOrderMark, .. "{\"IntPrefs\":{\"gold\":8}}"u8]);
        Assert.Equal("main ran, gold 8", BootToMain());
    }

    [Theory]
    [InlineData("{\"files\":[{\"name\":\"\\ud83d\",\"location\":1}]}", false)]
    [InlineData("{\"packs\":[{\"name\":\"p\",\"files\":[\"a\\udc00.png\"],\"location\":1}],\"scenes\":[{\"name\":\"\\ud800\"}]}", false)]
    [InlineData("{\"files\":[{\"name\":\"x\",\"size\":-1}]}", true)]
    [InlineData("{\"packs\":{", true)]
    public void DamagedIndexInTheDataFolder(string text, bool unparsable)
    {
        WriteMain();
        File.WriteAllText(DataFile("fat"), text);
        Assert.Equal("main ran, gold -1", BootToMain());
        // The boot goes on in each case, but the parse error is logged only for a negative size or
        // broken JSON, not for unpaired surrogates.
        Assert.Equal(unparsable, f_.Errors.Contains("...Parse FAT info failed..."));
    }

    [Fact]
    public void ResourceFolderIndexAndStartModuleWithByteOrderMarks()
    {
        WriteMain(ByteOrderMark);
        File.WriteAllBytes(Path.Combine(f_.ResourcesFolder, "fat.json"), [.. ByteOrderMark, .. "{\"files\":[{\"name\":\"listed\"}]}"u8]);
        Assert.Equal("main ran, gold -1", BootToMain());
        Assert.NotNull(XFat.Instance.GetFile("listed"));
        Assert.Empty(f_.Errors);
    }

    [Fact]
    public void DamagedBundleThatTheStartModuleLoadsFrom()
    {
        WriteMain(script: MainScript + "\nXRes.Load('ui/panel', function(a) Tollmire.Engine.Log.Info('bundle gave ' .. tostring(a)) end)");
        Directory.CreateDirectory(DataFile("bundle"));
        // The bytes start with the zip local header signature, followed by zeros, so the listed
        // picture cannot be read from the bundle.
        File.WriteAllBytes(DataFile("bundle/ui"), [.. "PK\u0003\u0004"u8, .. new byte[64]]);
        File.WriteAllText(DataFile("fat"), "{\"packs\":[{\"name\":\"ui\",\"files\":[\"ui/panel.png\"],\"location\":1}]}");
        BootToMain();
        // The load answers through a callback that may come after the scripts have started, so
        // stepping goes on until its line appears.
        f_.StepUntil(() => f_.Infos.Any(l => l.StartsWith("bundle gave", StringComparison.Ordinal)));
        Assert.Contains("bundle gave nil", f_.Infos);
    }

    [Fact]
    public void AFailingStepIsNamedAndTheLaterStepsStillRun()
    {
        WriteMain();
        // The script is already written, so only steps that use the data folder path meet the NUL
        // character.
        Folders.Data = Path.Combine(f_.Data, "bad\0name");  // a path no file system takes
        BootToMain();
        Assert.Contains(f_.Errors, e => e.StartsWith("Game boot step Game.LogDeviceInfo failed: System.ArgumentException", StringComparison.Ordinal));
        // The Sounds container is made by a step after the failed one, so finding it shows that
        // the sequence went on.
        Assert.NotNull(f_.World.Find("Boot")?.Transform.Find("Sounds"));
    }

    [Fact]
    public void WithoutAStartModuleTheBootFailsOnScreen()
    {
        string? reported = null;
        void OnFailed(string reason) => reported = reason;
        Game.BootFailed += OnFailed;
        try
        {
            HostStart.OpenFirstScene();
            f_.StepUntil(() => reported != null);
        }
        finally { Game.BootFailed -= OnFailed; }
        // The same reason must reach the event, the stored BootFailure, the notice on screen and
        // the error log.
        Assert.Equal(reported, Game.BootFailure);
        Assert.Contains("\"main\"", reported);
        var notice = f_.World.Find(BootFailureNotice.ObjectName)?.GetComponent<BootFailureNotice>();
        Assert.NotNull(notice);
        Assert.Contains(reported!, notice.Message);
        Assert.Contains(f_.Errors, e => e == "Game: the game could not start: " + reported);
    }
}
