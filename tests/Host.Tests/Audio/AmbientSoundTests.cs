using Tollmire.Engine;
using Tollmire.Engine.Audio;
using Tollmire.Host.Audio;
using Tollmire.Host.Tests.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Audio;

public class AmbientSoundTests : IDisposable
{
    readonly BattleWorld w_ = new();
    public void Dispose() => w_.Dispose();

    sealed class Starts : IAudioOutput
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// Supplies the frame number put before each clip name; it stays 0 unless a test sets it.
        /// </summary>
        public Func<int> Frame = () => 0;
        int next_;
        public int Start(Engine.Assets.SoundClip clip, float volume, bool loop) { Log.Add($"{Frame()}:{clip.Name}"); return ++next_; }
        public void Stop(int voice) { }
        public void SetPaused(int voice, bool paused) { }
        public void SetVolume(int voice, float volume) { }
    }

    [Fact]
    public void ClipsStartAfterTheIntervalOfSilenceAndTheTimerFreezesWhileMuted()
    {
        var output = new Starts { Frame = () => w_.World.FrameCount };
        var previous = AudioOutput.Current;
        AudioOutput.Current = output;
        try
        {
            var ambient = new SceneObject("wind").AddComponent<AmbientSound>();
            ambient.sounds = [Clip("gust", 3f)];
            // At 0.25 s a frame, 20 frames make exactly 5 s, which is not yet more, so the start
            // falls on frame 21. The next needs 12 frames of clip and 21 of silence: 21 + 33 = 54.
            w_.Step(60, 0.25f); // 15 s
            // The first clip once more than 5 s have passed, the next 3 s of clip plus 5 s of silence later.
            Assert.Equal(["21:gust", "54:gust"], output.Log);

            AudioManager.Mute(true);
            w_.Step(100, 0.25f);
            AudioManager.Mute(false);
            // Again 33 unmuted frames lie between the starts: 6 before the mute and 27 after it.
            // The 100 muted ones add nothing.
            w_.Step(30, 0.25f);
            // 1.5 s of silence had passed before the mute; 6.5 s more after it.
            Assert.Equal(["21:gust", "54:gust", "187:gust"], output.Log);
        }
        finally { AudioOutput.Current = previous; }
    }

    [Fact]
    public void EmptyClipListPlaysNothing()
    {
        var ambient = new SceneObject("quiet").AddComponent<AmbientSound>();
        w_.Step(100);
        Assert.False(ambient.SceneObject.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void ARepeatIsDrawnOnceMore()
    {
        var ambient = new SceneObject("birds").AddComponent<AmbientSound>();
        ambient.sounds = [Clip("a", 0), Clip("b", 0)];
        ambient.interval = 0;
        // A fixed seed makes the draws the same in every run.
        ambient.random = new Random(7);
        // Frame is left at 0 here on purpose of the count below: entries then differ by clip name
        // alone, and equal neighbours are repeats.
        var output = new Starts();
        var previous = AudioOutput.Current;
        AudioOutput.Current = output;
        try { w_.Step(200); }
        finally { AudioOutput.Current = previous; }
        int repeats = output.Log.Zip(output.Log.Skip(1)).Count(p => p.First == p.Second);
        // Drawing again once after a repeat turns a chance of 1/2 into 1/4, so about 50 of the 199
        // pairs are expected if each step starts a clip.
        Assert.InRange(repeats, 1, 80); // rarer than chance (about 100), not impossible
    }
}
