using Raylib_cs;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Audio;
using Tollmire.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Sounds voices on the audio device. Each clip is loaded once; each voice is an alias of it, so one
/// clip can sound several times at once. Looping voices are restarted by <see cref="Update"/> each frame.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    struct Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Paused;
    }

    readonly Dictionary<int, Voice> voices_ = [];
    readonly Dictionary<int, StreamedVoice> streamed_ = [];
    readonly List<int> ended_ = [];
    int next_;

    RaylibAudioOutput() { }

    /// <summary>
    /// Starts opening the audio device on a thread of its own, so that the window can open meanwhile:
    /// the device shares no state with the window. Nothing else may touch audio until
    /// <see cref="Opened"/> has answered.
    /// </summary>
    public static Func<IAudioOutput> BeginOpen()
    {
        bool ready = false;
        var opening = new Thread(() => { InitAudioDevice(); ready = IsAudioDeviceReady(); }) { Name = "Audio device opening", IsBackground = true };
        opening.Start();
        return () => { opening.Join(); return Opened(ready); };
    }

    /// <summary>The device output, or the silent one (with a warning) when no device could be opened.</summary>
    static IAudioOutput Opened(bool ready)
    {
        if (ready) return new RaylibAudioOutput();
        Log.Warning("Audio: no sound device could be opened; sounds play silently");
        return new SilentAudioOutput();
    }

    public int Start(SoundClip clip, float volume, bool loop)
    {
        int id = ++next_;
        if (clip.IsStreamed)
        {
            if (clip.Channels > 0 && clip.SampleRate > 0) streamed_[id] = new StreamedVoice(clip, volume, loop);
            return id;
        }
        var source = Loaded(clip);
        if (source == null) return id;
        var sound = LoadSoundAlias(source.Value);
        SetSoundVolume(sound, volume);
        PlaySound(sound);
        voices_[id] = new Voice { Sound = sound, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (streamed_.Remove(voice, out var s)) s.Dispose();
        if (!voices_.Remove(voice, out var v)) return;
        StopSound(v.Sound);
        UnloadSoundAlias(v.Sound);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (streamed_.TryGetValue(voice, out var s)) s.SetPaused(paused);
        if (!voices_.TryGetValue(voice, out var v) || v.Paused == paused) return;
        if (paused) PauseSound(v.Sound);
        else ResumeSound(v.Sound);
        v.Paused = paused;
        voices_[voice] = v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (streamed_.TryGetValue(voice, out var s)) s.SetVolume(volume);
        if (voices_.TryGetValue(voice, out var v)) SetSoundVolume(v.Sound, volume);
    }

    /// <summary>Restarts looping voices that ran out and frees the aliases of finished ones.</summary>
    public void TendVoices()
    {
        ended_.Clear();
        foreach (var (id, v) in voices_)
        {
            if (v.Paused || IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) PlaySound(v.Sound);
            else ended_.Add(id);
        }
        foreach (var id in ended_)
            if (voices_.Remove(id, out var v)) UnloadSoundAlias(v.Sound);
        ended_.Clear();
        foreach (var (id, s) in streamed_)
        {
            s.Feed();
            if (s.IsDone) ended_.Add(id);
        }
        foreach (var id in ended_)
            if (streamed_.Remove(id, out var s)) s.Dispose();
    }

    /// <summary>A clip's sound on the device, for the clip's content version it was made from.</summary>
    sealed class LoadedClip(Sound sound, int version)
    {
        public readonly Sound Sound = sound;
        public readonly int Version = version;
    }

    /// <summary>
    /// The clip's sound, loaded once per content version: a clip replaced while the game runs gets a new
    /// sound for the voices started after; the old one stays for the aliases still playing it.
    /// </summary>
    static Sound? Loaded(SoundClip clip)
    {
        if (clip.BackendHandle is LoadedClip loaded && loaded.Version == clip.Version) return loaded.Sound;
        if (clip.Samples.Length == 0 || clip.Channels <= 0 || clip.SampleRate <= 0) return null;
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames, // the frame count, whatever the binding calls it
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = LoadSoundFromWave(wave); // copies the samples
        }
        clip.BackendHandle = new LoadedClip(sound, clip.Version);
        return sound;
    }
}
