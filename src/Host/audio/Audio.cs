using Tollmire.Engine;
using Tollmire.Engine.Audio;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Audio;

/// <summary>
/// The playback object of one play: sets up an audio source from its config, plays it once or in a loop,
/// and at the end removes its object (<see cref="autoDestroy"/>) or switches it off (<see cref="autoDeactive"/>).
/// A switched-off one replays from the start when it is switched on again.
/// </summary>
public sealed class Audio : Component
{
    public AudioConfig? config;
    public bool ignorePause;

    /// <summary>Longest play time of a looping sound in seconds; 0 means no limit.</summary>
    public float playSecond;
    public bool autoDestroy;
    public bool autoDeactive = true;
    public int id;
    public AudioSource? audioSource;
    float elapseTime_;
    bool played_;

    public void Play()
    {
        if (config == null || audioSource == null || audioSource.IsDestroyed) return;
        if (HostContext.Of(World).Mute)
        {
            Stop();
            return;
        }
        audioSource.Stop();
        audioSource.Play();
        played_ = true;
    }

    public void Stop()
    {
        if (audioSource != null && !audioSource.IsDestroyed && audioSource.IsPlaying) audioSource.Stop();
        if (autoDestroy) SceneObject.Destroy(SceneObject);
        else if (autoDeactive) SceneObject.SetActive(false);
    }

    protected override void OnFirstActivation()
    {
        if (audioSource == null) audioSource = SceneObject.AddComponent<AudioSource>();
        if (config != null)
        {
            audioSource.Clip = config.clip;
            audioSource.Loop = config.loop;
            audioSource.Volume = AudioManager.GetVolumeLevel((int)config.volume);
        }
        audioSource.PlayOnEnable = false;
        audioSource.SpatialBlend = 0;
        audioSource.IgnoreListenerPause = ignorePause;
        EnableStep();
    }

    protected override void OnEnabled() => EnableStep();

    protected override void OnFrame()
    {
        if (played_ && config != null && audioSource != null &&
            ((config.loop && playSecond != 0 && elapseTime_ >= playSecond) || audioSource.IsDestroyed || !audioSource.IsPlaying))
        {
            Stop();
        }
        elapseTime_ += World.Delta;
    }

    protected override void OnCloned(CloneContext context) => audioSource = context.Map(audioSource);

    void EnableStep()
    {
        if (audioSource != null && !audioSource.IsDestroyed) audioSource.Enabled = true;
        elapseTime_ = 0;
        played_ = false;
        Play();
    }
}
