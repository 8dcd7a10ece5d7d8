/*
 * Covers script lookup, the boot sequence and the choice of the first scene. The lookup tests turn
 * a script name into a digest file name and check which folder supplies its bytes. The boot tests
 * build a scene with a Game component and step the world once, since the sequence runs in that
 * step and not when the component is added. They then read the log, the object tree and the world
 * settings. TempFolders.ForBoot supplies the folders, world and log they share.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;
using Tollmire.Host.Resources;
using Tollmire.Host.Tests.Resources;
using Tollmire.Host.Util;

namespace Tollmire.Host.Tests.Boot;

public sealed class GameTests : IDisposable
{
    readonly TempFolders f_ = TempFolders.ForBoot();

    public void Dispose() => f_.Dispose();

    /// <summary>
    /// The digest is the MD5 of the name, so "main" always gives the same file name under "files/".
    /// </summary>
    [Theory]
    [InlineData("main", "files/fad58de7366495db4650cfefac2fcd61")]
    [InlineData("a.b", "files/")]
    public void ScriptNamesBecomeDigestFileNames(string fn, string prefix) => Assert.StartsWith(prefix, Game.ScriptFileName(fn));

    [Fact]
    public void DotsSlashesAndPlusesLeadToOneFileButCaseMatters()
    {
        // Dots and slashes become plus signs before hashing, so each of these spellings yields the
        // digest of "game+ui+main".
        string expected = "files/" + GUtility.Md5Sum("game+ui+main");
        Assert.All(new[] { "game.ui.main", "game/ui/main", "game+ui+main", "game.ui/main" }, fn => Assert.Equal(expected, Game.ScriptFileName(fn)));
        Assert.NotEqual(Game.ScriptFileName("Main"), Game.ScriptFileName("main"));
        // The loader must leave the caller's ref argument as it was.
        string absolute = "kept";
        Game.LuasLoader("nothing", ref absolute);
        Assert.Equal("kept", absolute);
    }

    [Fact]
    public void ListedScriptsComeFromTheDataFolderOnly()
    {
        string name = Game.ScriptFileName("main");
        f_.WriteResource(name + ".lua", "print('resources')");
        XFat.Instance.Add(new XFat.File { name = name, location = XFat.Location.Resource });
        string none = "x";
        // The name is in the index, so the copy in the resource folder is not used as a fallback,
        // even though the entry's location is Resource.
        Assert.Null(Game.LuasLoader("main", ref none));

        Directory.CreateDirectory(Path.Combine(f_.Data, "files"));
        File.WriteAllText(Path.Combine(f_.Data, name), "print('data')");
        Assert.Equal("print('data')"u8.ToArray(), Game.LuasLoader("main", ref none));
    }

    [Fact]
    public void UnlistedScriptsComeFromTheResourceFolder()
    {
        string name = Game.ScriptFileName("game.ui.main");
        f_.WriteResource(name + ".lua", "return 1");
        Assert.Equal("return 1"u8.ToArray(), LuaFilePicker.Load(name));
        // This name is neither in the index nor in the resource folder, so the result is null and
        // not an exception.
        Assert.Null(LuaFilePicker.Load(Game.ScriptFileName("game.ui.other")));
    }

    [Fact]
    public void IndexPathsThatLeaveTheDataFolderAreRefused()
    {
        File.WriteAllText(Path.Combine(f_.Root, "outside"), "secret");
        // The entry is listed, yet its name climbs out of the data folder with "..", so the picker
        // returns null instead of the text.
        XFat.Instance.Add(new XFat.File { name = "../outside", location = XFat.Location.Data });
        Assert.Null(LuaFilePicker.Load("../outside"));
    }

    SceneObject MakeBootScene(bool withUI = true)
    {
        var boot = new SceneObject("Boot");
        // A position away from the origin lets a test tell whether the containers follow their
        // parent.
        boot.Transform.LocalPosition = new Vector3(5, 0, 0);
        boot.AddComponent<Game>();
        if (withUI) new SceneObject("UI");
        return boot;
    }

    [Fact]
    public void BootRunsItsStepsInOrderBeforeTheFirstFrame()
    {
        File.WriteAllText(Path.Combine(f_.Data, "fat"), "{\"files\":[]}");
        var boot = MakeBootScene();
        // Building the scene logs nothing, so the lines read below come from the step.
        Assert.Empty(f_.Infos);

        f_.World.Step(1 / 60f);

        var lines = f_.Infos;
        int prefs = Array.FindIndex(lines, l => l.StartsWith("Load gamePrefs path:" + Path.Combine(f_.Data, "preferences")));
        int sdk = Array.FindIndex(lines, l => l.StartsWith("InitCrashReport"));
        int dataFolder = Array.FindIndex(lines, l => l == "Data folder: " + Path.GetFullPath(f_.Data));
        int device = Array.FindIndex(lines, l => l.StartsWith("Device: ") && l.Contains("\nFrameRate: 60fps\nUDID: "));
        int fat = Array.FindIndex(lines, l => l.StartsWith("...Load FAT in ext path: "));
        // FindIndex gives -1 for a missing line, which breaks the rising order, so this one check
        // covers both presence and sequence.
        Assert.True(prefs == 0 && prefs < sdk && sdk < dataFolder && dataFolder < device && device < fat, string.Join("\n", lines));
        Assert.Equal((0, 60), (f_.World.VSyncCount, f_.World.TargetFrameRate));
        Assert.True(boot.KeepsAcrossSceneLoads);
        Assert.True(f_.World.Find("UI")!.KeepsAcrossSceneLoads);
    }

    [Fact]
    public void ContainersSitUnderTheBootObjectAndSurviveSceneLoads()
    {
        var boot = MakeBootScene();
        f_.World.Step(1 / 60f);
        var effects = boot.Transform.Find("Effects");
        var sounds = boot.Transform.Find("Sounds");
        Assert.NotNull(effects);
        Assert.NotNull(sounds);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (effects.LocalPosition, effects.LocalRotation, effects.LocalScale));
        // Sounds has no offset of its own, so its world position equals the boot object's 5, 0, 0.
        Assert.Equal(new Vector3(5, 0, 0), sounds.Position);

        f_.WriteResource("scenes/next.scene", "{ \"objects\": [ { \"name\": \"Next\" } ] }");
        // Loading a scene removes ordinary objects, so the boot and UI objects must already be
        // marked to stay.
        Assert.True(Scenes.Load("next"));
        Assert.False(boot.IsDestroyed);
        Assert.False(f_.World.Find("UI")!.IsDestroyed);
        Assert.Same(effects, boot.Transform.Find("Effects"));
    }

    [Fact]
    public void TheWorldsEndClosesTheBootsScriptEngine()
    {
        var boot = MakeBootScene();
        f_.World.Step(1 / 60f);
        // Taken before Quit, so that the engine can still be checked after the world has ended.
        var lua = boot.GetComponent<Game>()!.lua!;
        Assert.False(lua.Binder.IsClosed);

        f_.World.Quit();
        Assert.True(lua.Binder.IsClosed);
        Assert.Empty(f_.Errors);
    }

    [Fact]
    public void ABootSceneWithoutUIStillMakesTheContainers()
    {
        // A missing UI object costs only a warning, and the later steps still run.
        var boot = MakeBootScene(withUI: false);
        f_.World.Step(1 / 60f);
        Assert.NotNull(boot.Transform.Find("Sounds"));
        Assert.Contains(f_.Log.Messages(LogLevel.Warning), m => m.Contains("no top-level \"UI\""));
    }

    [Fact]
    public void TheBootSequenceRunsOncePerGame()
    {
        MakeBootScene();
        f_.World.Step(1 / 60f);
        // The second Game component starts in the next step but must not load the preferences
        // again.
        new SceneObject("Second").AddComponent<Game>();
        f_.World.Step(1 / 60f);
        Assert.Single(f_.Infos, l => l.StartsWith("Load gamePrefs path:"));
    }

    [Fact]
    public void TheFirstSceneComesFromTheResourceFolderOrTheDefault()
    {
        // No scene file has been written yet, so the default scene with its Boot and UI objects
        // opens.
        HostStart.OpenFirstScene();
        Assert.NotNull(f_.World.Find("Boot")?.GetComponent<Game>());
        Assert.NotNull(f_.World.Find("UI"));

        // A new game, in a world of its own, finds the scene written since.
        var second = new World();
        // The different object name shows that the file was used and not the default scene.
        f_.WriteResource("scenes/boot.scene", "{ \"objects\": [ { \"name\": \"MyBoot\", \"components\": [ { \"type\": \"Game\" } ] }, { \"name\": \"UI\" } ] }");
        HostStart.OpenFirstScene();
        Assert.Equal("boot", Scenes.ActiveName);
        Assert.NotNull(second.Find("MyBoot")?.GetComponent<Game>());
    }
}
