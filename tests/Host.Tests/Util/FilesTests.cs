/*
 * Covers the GUtility functions that touch the device: file listing, data path, folder creation,
 * screenshots, version text and the memory limit. Tests that need files or frames create their own
 * PhoneSide, which supplies a data folder, captured log lines and a world that moves on only when
 * stepped. The screenshot and version tests also set static engine or game state.
 */
using Tollmire.Host.Boot;
using Tollmire.Host.Tests.Device;
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Util;

public class FilesTests
{
    [Fact]
    public void FileNamesUnderTheDataFolderLeaveOutMetaFilesAndSubfoldersAndLogTheCount()
    {
        using var phone = new PhoneSide();
        foreach (var name in new[] { "a.txt", "a.txt.meta", "b" }) File.WriteAllText(Path.Combine(phone.Data, name), "");
        Directory.CreateDirectory(Path.Combine(phone.Data, "sub"));
        File.WriteAllText(Path.Combine(phone.Data, "sub", "deep.txt"), "");

        // The listing is sorted here because the test does not rely on the order in which names
        // come back.
        Assert.Equal(["a.txt", "b"], GUtility.GetFileNamesUnderPath().Order(StringComparer.Ordinal));
        // The logged count is taken before meta files are dropped: a.txt, a.txt.meta and b make 3,
        // although two names are returned. The subfolder and its file do not count.
        Assert.Contains("3", phone.Infos);
    }

    [Fact]
    public void FileNamesUnderTheDataFolderLeaveOutTheHostsOwnFiles()
    {
        using var phone = new PhoneSide();
        string[] hosts = [".player.lock", ".~0123456789abcdef.tmp", "preferences.tmp", "notifications.json.tmp",
            "level.bin.unzip-1a2b3c4d", ".level.bin.0123456789abcdef0123456789abcdef.part"];
        foreach (var name in hosts.Append("save.json")) File.WriteAllText(Path.Combine(phone.Data, name), "");

        Assert.Equal(["save.json"], GUtility.GetFileNamesUnderPath());
        // Unlike meta files, the host's own files are gone before the count is logged: seven files
        // lie in the folder, yet the log says 1.
        Assert.Contains("1", phone.Infos);
    }

    [Fact]
    public void AMissingDataFolderGivesNoNames()
    {
        using var phone = new PhoneSide();
        // This overload deletes only an empty folder, so nothing may be written to the data folder
        // before it.
        Directory.Delete(phone.Data);
        Assert.Empty(GUtility.GetFileNamesUnderPath());
    }

    [Fact]
    public void ThePersistentPathIsTheFullDataPathWithOneSlash()
    {
        using var phone = new PhoneSide();
        Assert.Equal(Path.GetFullPath(phone.Data) + "/", GUtility.GetPersistentDataPath());
        // A data path that already ends in a slash must not come back with two.
        Engine.Folders.Data = phone.Data + "/";
        Assert.Equal(Path.GetFullPath(phone.Data) + "/", GUtility.GetPersistentDataPath());
    }

    [Fact]
    public void CreateDirectoryMakesMissingParentsAndLeavesAnExistingFolderAlone()
    {
        using var phone = new PhoneSide();
        string deep = Path.Combine(phone.Data, "x", "y", "z");
        GUtility.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(deep, "kept"), "");
        GUtility.CreateDirectory(deep);
        Assert.True(File.Exists(Path.Combine(deep, "kept")));

        string file = Path.Combine(phone.Data, "plain-file");
        File.WriteAllText(file, "");
        // A folder cannot be made below a plain file. ThrowsAny also accepts subclasses of
        // IOException.
        Assert.ThrowsAny<IOException>(() => GUtility.CreateDirectory(Path.Combine(file, "below")));
    }

    [Fact]
    public void AScreenshotIsAnOpaqueTextureOfTheFinishedFrameAndNothingWithoutAScreen()
    {
        using var phone = new PhoneSide();
        int grabbedInFrame = -1;
        Engine.ScreenCapture.Grabber = () =>
        {
            grabbedInFrame = phone.World.FrameCount;
            return new Engine.ScreenImage(2, 1, [10, 20, 30, 40, 50, 60]);
        };
        var shots = new List<Engine.Assets.Texture?>();
        phone.World.Step(0.016f);
        GUtility.ScreenShoot(shots.Add);
        // The call only queues the shot. It is requested after frame 1 and taken during the next
        // step, so the grabber sees frame count 2.
        Assert.Empty(shots);
        phone.World.Step(0.016f);

        var texture = Assert.Single(shots)!;
        Assert.Equal(2, grabbedInFrame);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        // The grabber delivers three bytes per pixel; the texture holds four, with 255 added as
        // alpha: 10, 20, 30 becomes 10, 20, 30, 255.
        Assert.Equal([10, 20, 30, 255, 40, 50, 60, 255], texture.Pixels);

        Engine.ScreenCapture.Grabber = null;
        GUtility.ScreenShoot(shots.Add);
        phone.World.Step(0.016f);
        // Without a grabber the callback still runs, with null, so a caller waiting for it is not
        // left hanging.
        Assert.Null(shots[^1]);
    }

    [Fact]
    public void AScreenshotWithoutCallbackFailsInsideTheTaskAndDeliversNothing()
    {
        using var phone = new PhoneSide();
        GUtility.ScreenShoot(null!);
        phone.World.Step(0.016f);
        // The missing callback does not throw at the call; the failure shows up as a logged error
        // once the frame is stepped.
        Assert.Contains(phone.Errors, l => l.Contains("cb"));
    }

    [Fact]
    public void TheGameVersionIsTheCurrentVersionRecordsText()
    {
        // The version is static and shared with other tests, so it is put back even when the
        // assertion fails.
        var before = GameConfig.version;
        try
        {
            // 10207 splits into 1, 02 and 07, and the text drops the leading zeros.
            GameConfig.version = new GameConfig.VersionInfo(10207);
            Assert.Equal("1.2.7", GUtility.GameVersion());
        }
        finally { GameConfig.version = before; }
    }

    /// <summary>
    /// 1099 and 1100 pin the limit from both sides: exactly 1100 is no longer low.
    /// </summary>
    [Theory]
    [InlineData(1099, true)]
    [InlineData(1100, false)]
    [InlineData(512, true)]
    [InlineData(8192, false)]
    public void LowMemoryMeansBelow1100Megabytes(int megabytes, bool low)
        => Assert.Equal(low, GUtility.IsLowMemory(megabytes));
}
