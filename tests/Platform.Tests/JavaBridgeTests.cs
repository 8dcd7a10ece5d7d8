/*
 * Exercises the Java-style static calls of JavaBridge end to end: the constructor registers a
 * NativeExtension and FixAndroidOCrash on one bridge, and the tests then call by class and method
 * name. Results are checked through the returned value, through the state of the extension object
 * (clipboard, open dialog, events) or through the data folder. Some tests call the extension
 * directly where the bridge adds nothing to the check.
 */
using Tollmire.Platform.Java;

namespace Tollmire.Platform.Tests;

public sealed class JavaBridgeTests : IDisposable
{
    readonly string data_ = Directory.CreateTempSubdirectory("tollmire-java-").FullName;
    readonly JavaBridge bridge_ = new();
    readonly NativeExtension native_;

    public JavaBridgeTests()
    {
        // The extension is kept in a field because the bridge returns only call results; the
        // clipboard, the open dialog and the host events are read from this object.
        native_ = new NativeExtension(data_);
        native_.RegisterOn(bridge_);
        FixAndroidOCrash.RegisterOn(bridge_);
    }

    public void Dispose() => Directory.Delete(data_, recursive: true);

    [Fact]
    public void DeviceIdIsMadeOnceAndSurvivesARestartThroughTheDataFolder()
    {
        string first = bridge_.CallStatic<string>(NativeExtension.ClassName, "DeviceUDID", "minigame");
        Assert.Matches("^[0-9a-f]{32}$", first);

        // A new bridge and a new extension share just the data folder with the first pair, so an
        // equal id must have come from disk.
        var restarted = new JavaBridge();
        new NativeExtension(data_).RegisterOn(restarted);
        Assert.Equal(first, restarted.CallStatic<string>(NativeExtension.ClassName, "DeviceUDID", "minigame"));
    }

    [Theory]
    [InlineData("MacAddress", "^([0-9A-F]{2}:){5}[0-9A-F]{2}$")]
    [InlineData("AndroidID", "^[0-9a-f]{16}$")]
    [InlineData("IMEI", "^[0-9]{15}$")]
    [InlineData("Country", "^[A-Z]{2}$")]
    [InlineData("Language", "^[a-z]{2,3}$")]
    public void IdentifierMethodsAnswerInThePhoneForm(string method, string pattern)
        => Assert.Matches(pattern, bridge_.CallStatic<string>(NativeExtension.ClassName, method));

    [Fact]
    public void UnknownMethodsAndWrongArgumentsFailWithABridgeError()
    {
        Assert.Throws<JavaException>(() => bridge_.CallStatic(NativeExtension.ClassName, "NoSuchMethod"));
        Assert.Throws<JavaException>(() => bridge_.CallStatic("com.example.Missing", "DeviceUDID", "x"));
        Assert.Throws<JavaException>(() => bridge_.CallStatic<bool>(FixAndroidOCrash.ClassName, "TryFix", "not a bool"));
        // The method exists and answers with text, so asking for a bool has to fail on the result
        // type, not on the name.
        Assert.Throws<JavaException>(() => bridge_.CallStatic<bool>(NativeExtension.ClassName, "MacAddress"));
    }

    [Fact]
    public void CopyToSystemPutsTheTextOnTheClipboard()
    {
        bridge_.CallStatic(NativeExtension.ClassName, "CopyToSystem", "invite code 42");
        Assert.Equal("invite code 42", native_.Clipboard.Text);
    }

    [Fact]
    public void DialogRunsOnlyThePressedButtonsRunnableAndOnlyOnce()
    {
        var pressed = new List<string>();
        bridge_.CallStatic(NativeExtension.ClassName, "AlertDialog", "Quit?", "Leave the game", "Yes", "No",
            new JavaRunnable(() => pressed.Add("yes")), new JavaRunnable(() => pressed.Add("no")));

        var dialog = Assert.IsType<AlertDialogRequest>(native_.OpenDialog);
        Assert.Equal(("Quit?", "Leave the game", "Yes", "No"), (dialog.Title, dialog.Message, dialog.YesName, dialog.NoName));
        dialog.Answer(pressedYes: false);
        // The second answer comes after the dialog was settled with "no"; it must run neither
        // runnable, so the list keeps its one entry.
        dialog.Answer(pressedYes: true);

        Assert.Equal(["no"], pressed);
        Assert.Null(native_.OpenDialog);
    }

    [Fact]
    public void ASecondDialogWaitsBehindTheOneOnScreen()
    {
        var pressed = new List<string>();
        // Each dialog passes null for the button that is not pressed, so the test also covers
        // dialogs with a missing runnable.
        native_.AlertDialog("first", "", "ok", "cancel", new JavaRunnable(() => pressed.Add("first yes")), null);
        native_.AlertDialog("second", "", "ok", "cancel", null, new JavaRunnable(() => pressed.Add("second no")));

        Assert.Equal("first", native_.OpenDialog!.Title);
        native_.OpenDialog.Answer(pressedYes: true);
        // OpenDialog is read again after each answer, because answering the first dialog puts the
        // waiting one in its place.
        Assert.Equal("second", native_.OpenDialog!.Title);
        native_.OpenDialog.Answer(pressedYes: false);
        Assert.Null(native_.OpenDialog);
        Assert.Equal(["first yes", "second no"], pressed);
    }

    [Fact]
    public void QuitRestartAndObbCheckReachTheHostAndTheDataFolder()
    {
        var asked = new List<string>();
        native_.QuitRequested += () => asked.Add("quit");
        native_.RestartRequested += () => asked.Add("restart");
        bridge_.CallStatic(NativeExtension.ClassName, "RestartApplication");
        bridge_.CallStatic(NativeExtension.ClassName, "ForceQuit");
        Assert.Equal(["restart", "quit"], asked);

        Assert.False(bridge_.CallStatic<bool>(NativeExtension.ClassName, "IsExistObb"));
        // The same extension answered false a moment ago, so the true that follows shows that the
        // folder is looked at on each call and not remembered.
        File.WriteAllBytes(Path.Combine(data_, "main.1.com.quillmar.minigame.obb"), [1]);
        Assert.True(bridge_.CallStatic<bool>(NativeExtension.ClassName, "IsExistObb"));
        Assert.True(bridge_.CallStatic<bool>(FixAndroidOCrash.ClassName, "TryFix", true));
    }
}
