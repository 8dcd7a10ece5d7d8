using Tollmire.Engine;
using Tollmire.Host.Boot;
using Tollmire.Host.Device;
using Tollmire.Platform;
using Tollmire.Platform.Gallery;
using Tollmire.Platform.Java;

namespace Tollmire.Host.Tests.Device;

public class PhoneUtilityTests
{
    [Fact]
    public void OffThePhoneEveryIdentifierIsTheFixedAnswerAndTheUdidIsTheEngines()
    {
        using var phone = new PhoneSide(Engine.Platform.Linux);
        Assert.Equal(["editor", "editor", "editor", "editor", "editor", "editor"],
            new[] { PhoneUtility.MacAddress(), PhoneUtility.AndroidID(), PhoneUtility.Country(), PhoneUtility.Language(), PhoneUtility.MUID(), PhoneUtility.IDFA("x") });
        Assert.Equal(DeviceInfo.UniqueIdentifier, PhoneUtility.DeviceUDID());
        // False although true is passed, and true on the phone where false is passed: the result
        // follows the platform, not the argument.
        Assert.False(PhoneUtility.FixAndroidOCrash(true));
        Assert.False(PhoneUtility.IsExistObb());

        PhoneUtility.CopyToSystem("nothing");
        Assert.Equal("", AndroidStandIns.Native.Clipboard.Text);
    }

    [Fact]
    public void OnThePhoneIdentifiersComeFromTheJavaSide()
    {
        using var phone = new PhoneSide();
        var native = AndroidStandIns.Native;
        Assert.Equal(native.DeviceUDID("minigame"), PhoneUtility.DeviceUDID());
        Assert.Equal(native.AndroidID(), PhoneUtility.AndroidID());
        // MUID gives what the native side returns for IMEI.
        Assert.Equal(native.IMEI(), PhoneUtility.MUID());
        Assert.Equal(NativeExtension.MacAddress(), PhoneUtility.MacAddress());
        Assert.Equal("todo android", PhoneUtility.IDFA("minigame"));
        Assert.True(PhoneUtility.FixAndroidOCrash(false));

        PhoneUtility.CopyToSystem("invite 42");
        Assert.Equal("invite 42", native.Clipboard.Text);
    }

    /// <summary>
    /// The id is cached once it is not empty. The first call gets "" and keeps nothing, the second
    /// gets "id-1", and the third is served from the cache, so "id-2" stays in the queue.
    /// </summary>
    [Fact]
    public void TheUdidIsAskedForOnceButAnEmptyAnswerIsAskedForAgain()
    {
        using var phone = new PhoneSide();
        var answers = new Queue<string>(["", "id-1", "id-2"]);
        var channels = new List<string?>();
        // Takes over the Java method, so that what reaches the bridge can be scripted and counted.
        AndroidStandIns.Bridge.Register(NativeExtension.ClassName, "DeviceUDID", args =>
        {
            channels.Add(JavaBridge.StringArg(args, 0));
            return answers.Dequeue();
        });

        Assert.Equal("", PhoneUtility.DeviceUDID());
        Assert.Equal("id-1", PhoneUtility.DeviceUDID());
        Assert.Equal("id-1", PhoneUtility.DeviceUDID());
        // Three calls reached the bridge only twice, both times with the argument "minigame".
        Assert.Equal(["minigame", "minigame"], channels);
    }

    /// <summary>
    /// Being online is not enough: carrier data is a connection too but does not count as wifi.
    /// </summary>
    [Theory]
    [InlineData(NetworkAccess.ViaLocalAreaNetwork, true)]
    [InlineData(NetworkAccess.ViaCarrierData, false)]
    [InlineData(NetworkAccess.NotReachable, false)]
    public void WifiMeansTheEngineReportsALocalAreaNetwork(NetworkAccess reachability, bool expected)
    {
        using var phone = new PhoneSide();
        NetworkInfo.Override = reachability;
        Assert.Equal(expected, PhoneUtility.IsPlayWithWifi());
    }

    [Fact]
    public void DialogButtonsRunTheirActionOnTheMainThreadEvenWhenPressedElsewhere()
    {
        using var phone = new PhoneSide();
        // The thread is noted inside the action, when it runs, not when the button is pressed.
        var ran = new List<(string Button, bool OnMain)>();
        PhoneUtility.AlertDialog("Quit?", "Really?", "Yes", "No",
            () => ran.Add(("yes", phone.World.IsMainThread)), () => ran.Add(("no", phone.World.IsMainThread)));

        var dialog = AndroidStandIns.Native.OpenDialog!;
        Assert.Equal(("Quit?", "Yes", "No"), (dialog.Title, dialog.YesName, dialog.NoName));
        var presser = new Thread(() => dialog.Answer(pressedYes: true));
        presser.Start();
        // Join makes sure Answer has returned, so the empty list shows that the action is waiting
        // for the main thread and is not merely late.
        presser.Join();
        Assert.Empty(ran);

        phone.World.Step(0.016f);
        Assert.Equal([("yes", true)], ran);
    }

    [Fact]
    public void OffThePhoneNoDialogIsShown()
    {
        using var phone = new PhoneSide(Engine.Platform.Linux);
        PhoneUtility.AlertDialog("t", "m", "y", "n", () => { }, () => { });
        Assert.Null(AndroidStandIns.Native.OpenDialog);
    }

    [Theory]
    [InlineData(Engine.Platform.Android, true)]
    [InlineData(Engine.Platform.Linux, false)]
    public void ForcedQuitSavesThePreferencesOnlyOnThePhoneAndStopsThePlayerEitherWay(Engine.Platform platform, bool saves)
    {
        using var phone = new PhoneSide(platform);  // the data folder is the phone side's own
        int quits = 0;
        // Counts requests, so a quit raised twice would fail as well as one that never comes.
        phone.World.QuitRequested += () => quits++;
        PhoneUtility.ForceQuit();
        Assert.Equal(1, quits);
        // The data folder is new, so a preferences file can be there only if ForceQuit wrote it.
        Assert.Equal(saves, File.Exists(GamePrefs.FilePath));
    }

    /// <summary>
    /// The tests that use this depend on the number of frames, not on the time they add up to.
    /// </summary>
    static void StepFrames(World world, int count)
    {
        for (int i = 0; i < count; i++) world.Step(0.016f);
    }

    /// <summary>
    /// ShouldAsk fails just as Denied does; the call does not wait for an answer from the player.
    /// The logged lines say that the screenshot was saved (成功) or could not be saved (失败).
    /// </summary>
    [Theory]
    [InlineData(GalleryPermission.Granted, true, "屏幕截图保存成功")]
    [InlineData(GalleryPermission.Denied, false, "屏幕截图保存失败")]
    [InlineData(GalleryPermission.ShouldAsk, false, "屏幕截图保存失败")]
    public void AScreenshotOfTheFinishedFrameGoesToTheAlbumAndOnlyGrantedCountsAsSaved(GalleryPermission permission, bool saved, string line)
    {
        using var phone = new PhoneSide();
        AndroidStandIns.Gallery.Permission = permission;
        // Stays -1 if the grabber is never called, which no real frame number matches.
        int grabbedInFrame = -1;
        ScreenCapture.Grabber = () =>
        {
            grabbedInFrame = phone.World.FrameCount;
            // Two pixels by one at three bytes each, hence six bytes.
            return new ScreenImage(2, 1, [255, 0, 0, 0, 0, 255]);
        };
        var results = new List<bool>();
        phone.World.Step(0.016f);
        PhoneUtility.ScreenShot("battle", results.Add);
        // The call only queues the capture; a result at this point would mean that an unfinished
        // frame was grabbed.
        Assert.Empty(results);
        StepFrames(phone.World, 2);

        Assert.Equal([saved], results);
        Assert.Equal(2, grabbedInFrame);  // asked for between frames 1 and 2: the end of frame 2, after its drawing
        Assert.Contains(line, phone.Infos);
        string file = Path.Combine(phone.Root, "pictures", "Tollmire", "battle.png");
        Assert.Equal(saved, File.Exists(file));
        // The first four bytes of the PNG signature show that the pixels were encoded and not
        // dumped raw.
        if (saved) Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(file)[..4]);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsReportedAsNotSaved()
    {
        using var phone = new PhoneSide();
        // A file at that path keeps the album folder from being created, so the write fails with
        // the permission left as it was. The failure reaches the callback as false and does not
        // escape from the step.
        File.WriteAllText(Path.Combine(phone.Root, "pictures"), "a file where the picture folder should be");
        ScreenCapture.Grabber = () => new ScreenImage(1, 1, [1, 2, 3]);
        var results = new List<bool>();
        PhoneUtility.ScreenShot("blocked", results.Add);
        StepFrames(phone.World, 1);
        Assert.Equal([false], results);
        Assert.Contains("屏幕截图保存失败", phone.Infos);
    }

    [Fact]
    public void AScreenshotWithoutCallbackSavesSilentlyAndWithoutAScreenReportsFalse()
    {
        using var phone = new PhoneSide();
        ScreenCapture.Grabber = () => new ScreenImage(1, 1, [1, 2, 3]);
        // Without a callback the picture is still written, but neither the success nor the failure
        // line is logged.
        PhoneUtility.ScreenShot("quiet", null);
        StepFrames(phone.World, 1);
        Assert.True(File.Exists(Path.Combine(phone.Root, "pictures", "Tollmire", "quiet.png")));
        Assert.DoesNotContain(phone.Infos, l => l.StartsWith("屏幕截图"));

        // With no grabber there is nothing to capture, yet the callback still runs, with false, so
        // the caller gets an answer in a headless run.
        ScreenCapture.Grabber = null;
        var results = new List<bool>();
        PhoneUtility.ScreenShot("headless", results.Add);
        StepFrames(phone.World, 1);
        Assert.Equal([false], results);
    }
}
