using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Audio;

/// <summary>
/// Plays clips on its object: one main voice (<see cref="Play"/>, from the start, optionally looping) and
/// up to <see cref="MaxOverlapping"/> overlapping one-shot voices. The source keeps its own timing in real
/// (unscaled) time, so <see cref="IsPlaying"/> ends when a clip's length has passed whatever output renders
/// it. Time stands still while the listener pause is on, unless <see cref="IgnoreListenerPause"/>.
/// Disabling the source stops it; enabling it plays the clip when <see cref="PlayOnEnable"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public const int MaxOverlapping = 7;

    struct Voice
    {
        public SoundClip? Clip;
        public float Position;
        public float Scale;
        public int Handle;
        public int StartFrame;
        public bool Loop;
        public bool Active;
    }

    // Slot 0 is the main voice; the others carry one-shots.
    Voice[] voices_ = new Voice[1 + MaxOverlapping];
    float volume_ = 1f;
    float appliedListenerVolume_ = 1f;
    bool paused_;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0: a flat sound; 1: fully positional. Recorded for outputs that place sounds.</summary>
    public float SpatialBlend { get; set; }

    public float Volume
    {
        get => volume_;
        set
        {
            volume_ = Math.Clamp(value, 0f, 1f);
            ApplyVolumes();
        }
    }

    /// <summary>True while the main voice or a one-shot sounds.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (ref readonly var v in voices_.AsSpan()) if (v.Active) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main voice's clip.</summary>
    public float Time => voices_[0].Active ? voices_[0].Position : 0f;

    /// <summary>Plays <see cref="Clip"/> from its start on the main voice; nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (Clip == null || !CanSound) return;
        StartVoice(0, Clip, 1f, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever sounds; the oldest one-shot makes room when all are busy.</summary>
    public void PlayOverlapping(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanSound) return;
        int slot = 1;
        for (int i = 1; i < voices_.Length; i++)
        {
            if (!voices_[i].Active) { slot = i; break; }
            if (voices_[i].Position > voices_[slot].Position) slot = i;
        }
        StartVoice(slot, clip, volumeScale, loop: false);
    }

    /// <summary>Stops every voice.</summary>
    public void Stop()
    {
        for (int i = 0; i < voices_.Length; i++) StopVoice(i);
    }

    /// <summary>
    /// Enabled on an active object. Read from the flags rather than the enabled state, so that another
    /// component's enable step on the same object can already start this source.
    /// </summary>
    bool CanSound => Enabled && !IsDestroyed && SceneObject.ActiveInTree;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnFrame()
    {
        bool paused = AudioListener.Pause && !IgnoreListenerPause;
        if (paused != paused_) SetPaused(paused);
        if (AudioListener.Volume != appliedListenerVolume_) ApplyVolumes();
        if (paused) return;

        float dt = World.UnscaledDelta;
        int frame = World.FrameCount;
        for (int i = 0; i < voices_.Length; i++)
        {
            ref var v = ref voices_[i];
            // A voice started during this frame begins counting with the next one.
            if (!v.Active || v.StartFrame == frame) continue;
            v.Position += dt;
            float length = v.Clip!.Length;
            if (v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else StopVoice(i);
        }
    }

    protected internal override void OnCloned(CloneContext context) => voices_ = new Voice[1 + MaxOverlapping];

    void StartVoice(int slot, SoundClip clip, float scale, bool loop)
    {
        StopVoice(slot);
        ref var v = ref voices_[slot];
        v.Clip = clip;
        v.Position = 0;
        v.Scale = scale;
        v.Loop = loop;
        v.StartFrame = World.FrameCount;
        v.Active = true;
        appliedListenerVolume_ = AudioListener.Volume;
        v.Handle = AudioOutput.Current.Start(clip, EffectiveVolume(scale), loop);
        if (paused_) AudioOutput.Current.SetPaused(v.Handle, true);
    }

    void StopVoice(int slot)
    {
        ref var v = ref voices_[slot];
        if (!v.Active) return;
        v.Active = false;
        v.Clip = null;
        AudioOutput.Current.Stop(v.Handle);
    }

    void SetPaused(bool paused)
    {
        paused_ = paused;
        foreach (ref readonly var v in voices_.AsSpan())
            if (v.Active) AudioOutput.Current.SetPaused(v.Handle, paused);
    }

    void ApplyVolumes()
    {
        appliedListenerVolume_ = AudioListener.Volume;
        foreach (ref readonly var v in voices_.AsSpan())
            if (v.Active) AudioOutput.Current.SetVolume(v.Handle, EffectiveVolume(v.Scale));
    }

    float EffectiveVolume(float scale) => volume_ * scale * AudioListener.Volume;
}
