using Tollmire.Engine.Audio;

namespace Tollmire.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    readonly RecordingOutput output_ = new();

    public AudioSourceTests()
    {
        AudioOutput.Current = output_;
        AudioListener.Pause = false;
        AudioListener.Volume = 1;
    }

    public void Dispose()
    {
        AudioOutput.Current = new SilentAudioOutput();
        AudioListener.Pause = false;
        AudioListener.Volume = 1;
    }

    sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = [];
        int next_;
        public int Start(AudioClip clip, float volume, bool loop) { Calls.Add($"start {clip.Name} {volume} {loop}"); return ++next_; }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void SetPaused(int voice, bool paused) => Calls.Add($"pause {voice} {paused}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
    }

    static AudioSource MakeSource(float clipSeconds, bool loop = false, bool playOnEnable = false)
    {
        var obj = new SceneObject("sound");
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.Clip = AudioClip.WithLength("clip", clipSeconds);
        s.Loop = loop;
        s.PlayOnEnable = playOnEnable;
        obj.SetActive(true);
        return s;
    }

    [Fact]
    public void IsPlayingEndsOnceTheClipLengthHasPassed()
    {
        var world = new World();
        var s = MakeSource(1f);
        world.Step(0.1f);
        s.Play();
        Assert.True(s.IsPlaying);
        for (int i = 0; i < 9; i++) world.Step(0.1f);
        Assert.True(s.IsPlaying);
        world.Step(0.15f);
        Assert.False(s.IsPlaying);
        Assert.Equal(["start clip 1 False", "stop 1"], output_.Calls);
    }

    [Fact]
    public void LoopingKeepsPlayingUntilStopped()
    {
        var world = new World();
        var s = MakeSource(0.3f, loop: true, playOnEnable: true);
        for (int i = 0; i < 20; i++) world.Step(0.1f);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PlayRestartsFromTheBeginning()
    {
        var world = new World();
        var s = MakeSource(1f);
        world.Step(0.1f);
        s.Play();
        world.Step(0.6f);
        Assert.Equal(0.6f, s.Time, 3);
        s.Play();
        Assert.Equal(0f, s.Time);
        world.Step(0.6f);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void ListenerPauseHoldsTimeUnlessTheSourceIgnoresIt()
    {
        var world = new World();
        var held = MakeSource(0.5f, playOnEnable: true);
        var free = MakeSource(0.5f, playOnEnable: true);
        free.IgnoreListenerPause = true;
        world.Step(0.1f);
        AudioListener.Pause = true;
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
        var world = new World();
        var s = MakeSource(0.2f);
        world.Step(0.1f);
        s.PlayOneShot(AudioClip.WithLength("a", 1f));
        s.PlayOneShot(AudioClip.WithLength("b", 0.3f), 0.5f);
        Assert.True(s.IsPlaying);
        world.Step(0.5f);
        Assert.True(s.IsPlaying);
        world.Step(0.6f);
        Assert.False(s.IsPlaying);
        Assert.Contains("start b 0.5 False", output_.Calls);
    }

    [Fact]
    public void DisablingStopsAndEnablingPlaysOnEnable()
    {
        var world = new World();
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
        var world = new World();
        var s = MakeSource(5f, playOnEnable: true);
        s.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        world.Step(0.1f);
        Assert.Equal(["start clip 1 False", "volume 1 0.5", "volume 1 0.25"], output_.Calls);
    }

    [Fact]
    public void WavFilesOfSixteenBitSamplesAreRead()
    {
        var file = new List<byte>();
        void Add(string s) => file.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        void U32(uint v) => file.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => file.AddRange(BitConverter.GetBytes(v));
        Add("RIFF"); U32(36 + 8); Add("WAVE");
        Add("fmt "); U32(16); U16(1); U16(2); U32(8000); U32(8000 * 4); U16(4); U16(16);
        Add("data"); U32(8); U16(0x4000); U16(0xC000); U16(0x7FFF); U16(0);
        var clip = AudioClip.FromWav("w", file.ToArray(), out var error);
        Assert.Null(error);
        Assert.Equal(2, clip!.Channels);
        Assert.Equal(2 / 8000f, clip.Length, 6);
        Assert.Equal([0.5f, -0.5f, 32767 / 32768f, 0f], clip.Samples!);

        Assert.Null(AudioClip.FromWav("bad", "RIFF0000WAVX"u8, out error));
        Assert.NotNull(error);
    }
}
