using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Audio;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Audio;

/// <summary>
/// Plays random clips from <see cref="sounds"/>, each once more than <see cref="interval"/> seconds of
/// game time of silence have followed the previous one. The timer stands still while sound is muted.
/// </summary>
public sealed class AmbientSound : Component
{
    public SoundClip?[] sounds = [];
    public float interval = 5.0f;
    float lastPlay_;
    AudioSource? audioSource_;
    int prevIndex_ = -1;

    internal Random random = new();

    protected override void OnFirstActivation()
    {
        audioSource_ = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audioSource_.PlayOnEnable = false;
        audioSource_.Loop = false;
    }

    protected override void OnFrame()
    {
        if (HostContext.Of(World).Mute) return;
        lastPlay_ += World.Delta;
        if (lastPlay_ <= interval || sounds == null || sounds.Length == 0 || audioSource_ == null) return;
        var clip = randomClip();
        audioSource_.PlayOverlapping(clip);
        lastPlay_ = -(clip?.Length ?? 0);
    }

    /// <summary>A random clip, drawn a second time when the first draw repeats the last one.</summary>
    SoundClip? randomClip()
    {
        int index = random.Next(sounds.Length);
        if (index == prevIndex_) index = random.Next(sounds.Length);
        prevIndex_ = index;
        return sounds[index];
    }
}
