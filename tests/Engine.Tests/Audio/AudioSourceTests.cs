/*
 * Tests how an AudioSource plays, pauses, loops and stops as its world is stepped, with no real
 * sound. A recording output takes the place of the audio device and notes each call as text, so
 * tests can compare both the source's own state and what reached the output. Time passes only
 * through Step, which makes clip lengths exact to reason about. The output and the listener are
 * reached through static members, and the last test checks that a game on another thread has its
 * own.
 */
using Tollmire.Engine.Assets;
using Tollmire.Engine.Audio;

namespace Tollmire.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    readonly RecordingOutput output_ = new();
    readonly World world_ = new();

    /// <summary>
    /// The output must be in place before a test makes a source, since one that plays on enable
    /// starts inside MakeSource.
    /// </summary>
    public AudioSourceTests() => AudioOutput.Current = output_;

    public void Dispose() => world_.Quit();

    sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Voices are numbered from 1 in the order they start, which is why the first source made
        /// appears as voice 1 in the expected calls.
        /// </summary>
        int next_;
        public int Start(SoundClip clip, float volume, bool loop) { Calls.Add($"start {clip.Name} {volume} {loop}"); return ++next_; }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void SetPaused(int voice, bool paused) => Calls.Add($"pause {voice} {paused}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
    }

    /// <summary>A silent clip of a given length at 1,000 frames per second.</summary>
    static SoundClip Clip(string name, float seconds) => new(new float[(int)MathF.Round(seconds * 1000)], 1, 1000) { Name = name };

    /// <summary>
    /// The object is inactive while the component is added and set up, so that enabling it comes
    /// last and finds the clip, loop and playOnEnable values in place. With playOnEnable the source
    /// is already playing when this returns, without a step.
    /// </summary>
    static AudioSource MakeSource(float clipSeconds, bool loop = false, bool playOnEnable = false)
    {
        var obj = new SceneObject("sound");
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.Clip = Clip("clip", clipSeconds);
        s.Loop = loop;
        s.PlayOnEnable = playOnEnable;
        obj.SetActive(true);
        return s;
    }

    [Fact]
    public void IsPlayingEndsOnceTheClipLengthHasPassed()
    {
        var world = world_;
        var s = MakeSource(1f);
        world.Step(0.1f);
        s.Play();
        Assert.True(s.IsPlaying);
        // Nine steps reach 0.9 of the 1 second clip. The next one goes to 1.05, clear of the end,
        // so rounding in the sum of steps cannot decide the result.
        for (int i = 0; i < 9; i++) world.Step(0.1f);
        Assert.True(s.IsPlaying);
        world.Step(0.15f);
        Assert.False(s.IsPlaying);
        Assert.Equal(["start clip 1 False", "stop 1"], output_.Calls);
    }

    [Fact]
    public void LoopingKeepsPlayingUntilStopped()
    {
        var world = world_;
        var s = MakeSource(0.3f, loop: true, playOnEnable: true);
        // Two seconds in all, more than six lengths of the 0.3 second clip.
        for (int i = 0; i < 20; i++) world.Step(0.1f);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayRestartsFromTheBeginning()
    {
        var world = world_;
        var s = MakeSource(1f);
        world.Step(0.1f);
        s.Play();
        world.Step(0.6f);
        Assert.Equal(0.6f, s.Time, 3);
        s.Play();
        Assert.Equal(0f, s.Time);
        // Without the restart the position would be 1.2, past the end of the clip; after it, only
        // 0.6 has played.
        world.Step(0.6f);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void ListenerPauseHoldsTimeUnlessTheSourceIgnoresIt()
    {
        var world = world_;
        var held = MakeSource(0.5f, playOnEnable: true);
        var free = MakeSource(0.5f, playOnEnable: true);
        free.IgnoreListenerPause = true;
        world.Step(0.1f);
        AudioListener.Pause = true;
        // Both sources have played 0.1 of 0.5 seconds. One more second ends the one that ignores
        // the pause, while the held one keeps its remaining 0.4 and finishes in the six steps
        // after the pause is lifted.
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.True(held.IsPlaying);
        Assert.False(free.IsPlaying);
        AudioListener.Pause = false;
        for (int i = 0; i < 6; i++) world.Step(0.1f);
        Assert.False(held.IsPlaying);
        Assert.Contains("pause 1 True", output_.Calls);
        Assert.Contains("pause 1 False", output_.Calls);
    }

    [Fact]
    public void OneShotsOverlapAndCountAsPlaying()
    {
        var world = world_;
        var s = MakeSource(0.2f);
        world.Step(0.1f);
        s.PlayOverlapping(Clip("a", 1f));
        s.PlayOverlapping(Clip("b", 0.3f), 0.5f);
        Assert.True(s.IsPlaying);
        // At 0.5 seconds "b" is over but "a" still counts as playing; at 1.1 both have ended. Play
        // is never called, so the one-shots alone decide IsPlaying.
        world.Step(0.5f);
        Assert.True(s.IsPlaying);
        world.Step(0.6f);
        Assert.False(s.IsPlaying);
        Assert.Contains("start b 0.5 False", output_.Calls);
    }

    [Fact]
    public void DisablingStopsAndEnablingPlaysOnEnable()
    {
        var world = world_;
        var s = MakeSource(5f, playOnEnable: true);
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying); // a disabled source stays silent
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void VolumeReachesTheOutputScaledByTheListener()
    {
        var world = world_;
        var s = MakeSource(5f, playOnEnable: true);
        s.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        world.Step(0.1f);
        // The source's change is sent while the listener is still at 1, giving 0.5; the listener's
        // then brings it to 0.5 × 0.5 = 0.25.
        Assert.Equal(["start clip 1 False", "volume 1 0.5", "volume 1 0.25"], output_.Calls);
    }

    [Fact]
    public void AGameBesideThisOneHasItsOwnListenerAndOutput()
    {
        var s = MakeSource(5f, playOnEnable: true);
        var otherOutput = new RecordingOutput();
        // The second game runs on its own thread, with its own world, output and listener
        // settings.
        var other = new Thread(() =>
        {
            var world = new World();
            AudioOutput.Current = otherOutput;
            AudioListener.Volume = 0.25f;
            AudioListener.Pause = true;
            MakeSource(5f, playOnEnable: true);
            world.Step(0.1f);
        });
        other.Start();
        // Waits for the other game to finish, so its changes are all made before the checks.
        other.Join();

        Assert.Equal((1f, false), (AudioListener.Volume, AudioListener.Pause));
        // A step here would pass on a changed listener volume or pause, so the single start call
        // shows that neither leaked across.
        world_.Step(0.1f);
        Assert.Equal(["start clip 1 False"], output_.Calls);
        Assert.Equal(["start clip 0.25 False", "pause 1 True"], otherOutput.Calls);
        Assert.True(s.IsPlaying);
    }
}
