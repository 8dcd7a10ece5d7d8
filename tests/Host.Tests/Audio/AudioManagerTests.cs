using Tollmire.Engine;
using Tollmire.Engine.Audio;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Tests.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Audio;

public class AudioManagerTests : IDisposable
{
    readonly BattleWorld w_ = new();
    static int loads_ => ConfigLoads.MemoryLoads;

    public AudioManagerTests()
    {
        AddSound("sound/boom", "boom", 1f);
        AddSound("sound/music", "music", 1f, loop: true, volume: AudioConfig.VolumeType.MINOR);
        AudioManager.RegisterConfig(1, "BOOM", "sound/boom", cache: true, ignorePause: false);
        AudioManager.RegisterConfig(2, "BOOM_ONCE", "sound/boom", cache: false, ignorePause: true);
        AudioManager.RegisterConfig(3, "MUSIC", "sound/music", cache: true, ignorePause: false);
    }

    public void Dispose()
    {
        w_.Dispose();
    }

    static void AddSound(string path, string name, float seconds, bool loop = false, AudioConfig.VolumeType volume = AudioConfig.VolumeType.NORMAL) =>
        ConfigLoads.AddMemoryAsset(path, new AudioConfig { Name = name, clip = Clip(name, seconds), loop = loop, volume = volume });


    Tollmire.Host.Audio.Audio[] Objects() => [.. w_.Sounds.Children.Select(c => c.SceneObject.GetComponent<Tollmire.Host.Audio.Audio>()!)];

    [Fact]
    public void CachedSoundReusesItsObjectWithoutANewLoad()
    {
        AudioManager.Play("BOOM");
        w_.Step(2);
        var kept = Objects().Single();
        Assert.True(kept.audioSource!.IsPlaying);
        Assert.Equal("boom", kept.SceneObject.Name);
        Assert.Equal(1, kept.id);

        w_.StepUntil(() => !kept.SceneObject.ActiveFlag); // switched off when its sound ends
        // Found by id this time, and no step follows: a kept object has nothing to load, so it
        // sounds at once.
        AudioManager.Play(1);
        Assert.True(kept.SceneObject.ActiveFlag);
        Assert.True(kept.audioSource.IsPlaying);
        Assert.Same(kept, Objects().Single());
        Assert.Equal(1, loads_);
    }

    [Fact]
    public void PlayingACachedSoundWhileItSoundsMakesASecondObject()
    {
        AudioManager.Play("BOOM");
        w_.Step(2);
        var first = Objects().Single();
        AudioManager.Play("BOOM");
        w_.Step(2);
        Assert.Equal(2, Objects().Length);
        // The older object gives up its place as the kept one while it still sounds, and so
        // removes itself at its end.
        Assert.True(first.autoDestroy);
        w_.StepUntil(() => first.SceneObject.IsDestroyed);
        var second = Objects().Single();
        Assert.NotSame(first, second);
        w_.StepUntil(() => !second.SceneObject.ActiveFlag);
        Assert.False(second.SceneObject.IsDestroyed); // the newest is the kept one
    }

    [Fact]
    public void UncachedSoundRemovesItsObjectAtTheEnd()
    {
        AudioManager.Play("BOOM_ONCE");
        w_.Step(2);
        var once = Objects().Single();
        Assert.True(once.ignorePause);
        // The flag from the registration has to reach the audio source, since that is what a
        // listener pause looks at.
        Assert.True(once.audioSource!.IgnoreListenerPause);
        w_.StepUntil(() => once.SceneObject.IsDestroyed);
        Assert.Empty(Objects());
    }

    [Fact]
    public void MuteStillLoadsButStopsAtOnce()
    {
        AudioManager.Mute(true);
        AudioManager.Play("BOOM");
        AudioManager.Play("BOOM_ONCE");
        w_.Step(3);
        Assert.Equal(2, loads_);
        var kept = Objects().Single(); // the uncached one was removed
        Assert.False(kept.SceneObject.ActiveFlag);
        Assert.False(kept.audioSource!.IsPlaying);
    }

    [Fact]
    public void VolumeClassesApplyToSoundsSetUpAfterwards()
    {
        Assert.Equal(1.0f, AudioManager.GetVolumeLevel(3));
        // Here 3 is a volume class and not the sound with id 3. Setting it has no effect and it
        // still reads as full volume.
        AudioManager.SetVolumeLevel(3, 0.1f);
        Assert.Equal(1.0f, AudioManager.GetVolumeLevel(3));

        AudioManager.SetVolumeLevel((int)AudioConfig.VolumeType.MINOR, 0.25f);
        AudioManager.Play("MUSIC");
        AudioManager.Play("BOOM");
        w_.Step(2);
        var music = Objects().Single(a => a.id == 3);
        Assert.Equal(0.25f, music.audioSource!.Volume);
        Assert.Equal(1f, Objects().Single(a => a.id == 1).audioSource!.Volume);

        AudioManager.SetVolumeLevel((int)AudioConfig.VolumeType.MINOR, 0.75f);
        AudioManager.Stop(3);
        // Gives the stopped object time to switch itself off, so that the next Play takes the kept
        // object again.
        w_.Step(2);
        AudioManager.Play("MUSIC");
        Assert.Equal(0.25f, music.audioSource.Volume); // the kept object keeps its first level
    }

    [Fact]
    public void StopSilencesOnlySoundingObjectsOfThatId()
    {
        AudioManager.Play("MUSIC");
        AudioManager.Play("BOOM");
        w_.Step(2);
        var music = Objects().Single(a => a.id == 3);
        AudioManager.Stop(3);
        Assert.False(music.audioSource!.IsPlaying);
        // Stop silences at once, but the object is switched off only in a later step.
        w_.Step();
        Assert.False(music.SceneObject.ActiveFlag);
        Assert.True(Objects().Single(a => a.id == 1).audioSource!.IsPlaying);
        // Neither this call nor the one with an unknown id may throw.
        AudioManager.Stop(3); // a switched-off child is skipped
        AudioManager.Stop(42);
    }

    [Fact]
    public void LoopingSoundStopsAfterItsPlaySecond()
    {
        AudioManager.Play("MUSIC");
        w_.Step(2);
        var music = Objects().Single();
        w_.Step(50);
        Assert.True(music.audioSource!.IsPlaying); // no limit by default

        music.playSecond = 2.5f;
        // Switching off and on starts the sound afresh, so the limit is measured from here: 20
        // frames of 0.125 s make exactly 2.5 s, and the 21st sees it.
        music.SceneObject.SetActive(false);
        music.SceneObject.SetActive(true);
        int frames = w_.StepUntil(() => !music.SceneObject.ActiveFlag, dt: 0.125f);
        Assert.Equal(21, frames); // the frame whose count before its own step reaches 2.5 s
    }

    [Fact]
    public void FailuresAreLogged()
    {
        AudioManager.Play("NOPE");
        AudioManager.Play(77);
        AudioManager.RegisterConfig(9, "BROKEN", "sound/missing", false, false);
        AudioManager.Play("BROKEN");
        // The two unknown sounds fail on lookup; the missing asset only shows once its load comes
        // back.
        w_.Step(2);
        Assert.Equal([
            "[AudioManager.Play]: Can't find define(NOPE) audio config!",
            "[AudioManager.Play]: Can't find id(77) audio config!",
            "[AudioManager.PlayAudio]: sound/missing Can't Load!",
        ], w_.Errors);
        // A taken id is a mistake in the caller's setup, so it throws where a failed Play only
        // logs.
        Assert.Throws<ArgumentException>(() => AudioManager.RegisterConfig(1, "OTHER", "x", false, false));
    }

    [Theory]
    [InlineData(1, "OTHER")] // the id is taken
    [InlineData(7, "BOOM")]  // the name is taken
    [InlineData(8, null)]    // no name
    public void ARefusedRegistrationLeavesNothingBehind(int id, string? define)
    {
        // ThrowsAny accepts derived types too, such as the ArgumentNullException a null name may
        // raise.
        Assert.ThrowsAny<ArgumentException>(() => AudioManager.RegisterConfig(id, define!, "sound/music", false, false));

        // Neither half of the refused sound answers (the half that was taken still plays its own sound).
        AudioManager.Play(define ?? "");
        AudioManager.Play(id);
        w_.Step(2);
        Assert.All(Objects(), o => Assert.Equal("boom", o.SceneObject.Name));
        // For (1, "OTHER") only the name fails, as id 1 plays boom. For (7, "BOOM") only the id
        // fails. For (8, null) both fail, which makes two errors.
        Assert.Equal(define == "BOOM" || id == 1 ? 1 : 2, w_.Errors.Length);
        Assert.All(w_.Errors, e => Assert.StartsWith("[AudioManager.Play]: Can't find", e));

        // What the refused sound did not take stays free.
        string freeName = define is null or "BOOM" ? "FREE" : define;
        // Registers (9, "OTHER"), (7, "FREE") or (8, "FREE"). Had the refused call stored its id
        // or name before throwing, this one would throw as a duplicate.
        int freeId = id == 1 ? 9 : id;
        AudioManager.RegisterConfig(freeId, freeName, "sound/music", false, false);
        AudioManager.Play(freeName);
        AudioManager.Play(freeId);
        w_.Step(2);
        // One object by name and one by id: the sound is not cached, so each Play makes its own,
        // and it loops, so both are still there.
        Assert.Equal(2, Objects().Count(o => o.SceneObject.Name == "music"));
    }

    [Fact]
    public void GameSoundPlaysThroughTheHook()
    {
        var obj = new SceneObject("button");
        // Kept off while the fields are filled in, so that autoPlay finds its define when the
        // object is switched on.
        obj.SetActive(false);
        var sound = obj.AddComponent<GameSound>();
        sound.soundDefine = "BOOM";
        sound.autoPlay = true;
        obj.SetActive(true);
        w_.Step(2);
        Assert.Single(Objects());

        sound.soundDefine2 = "";
        sound.SwitchPlaySound(false); // silent when switched off without a second define
        GameSound.Play = null;
        sound.PlaySound(); // no hook: nothing
        w_.Step(2);
        Assert.Equal(1, loads_);
    }

    [Fact]
    public void GameSoundListensToItsButtonOrElseItsToggle()
    {
        var played = new List<string>();
        // Records the defines asked for in place of playing them, so no audio object is involved.
        GameSound.Play = played.Add;
        var button = new SceneObject("button");
        button.AddComponent<Engine.UI.Button>();
        button.AddComponent<Engine.UI.Toggle>();
        button.AddComponent(new GameSound { soundDefine = "CLICK", soundDefine2 = "OFF" });
        var toggle = new SceneObject("toggle");
        var t = toggle.AddComponent<Engine.UI.Toggle>();
        toggle.AddComponent(new GameSound { soundDefine = "ON" });
        // Comes before the clicks so that each GameSound has had a frame to attach to its widget.
        w_.Step();

        button.GetComponent<Engine.UI.Button>()!.OnClick(new Engine.UI.PointerEvent(null));
        // Were the toggle heard as well, another entry would stand between CLICK and ON.
        button.GetComponent<Engine.UI.Toggle>()!.IsOn = true; // a button wins: the toggle is not listened to
        t.IsOn = true;
        t.IsOn = false; // no second define: silent
        Assert.Equal(["CLICK", "ON"], played);
    }
}
