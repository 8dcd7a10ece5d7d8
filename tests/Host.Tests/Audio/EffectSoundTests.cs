using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Audio;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Tests.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Audio;

/// <summary>The sound of an effect: made once with its class volume, held back while muted, replayed when the effect comes back.</summary>
public class EffectSoundTests : IDisposable
{
    readonly BattleWorld w_ = new();
    public void Dispose() => w_.Dispose();

    static AudioConfig Sound(float seconds, AudioConfig.VolumeType volume = AudioConfig.VolumeType.NORMAL, bool loop = false) =>
        new() { Name = "whoosh", clip = Clip("whoosh", seconds), volume = volume, loop = loop };

    /// <summary>A pooled effect with <paramref name="sound"/> and no particles, handed out now.</summary>
    Effect Pooled(AudioConfig sound, float time)
    {
        var config = AddEffectConfig("fx/loud", EffectTemplate("loud"));
        config.audio = sound;
        w_.Pool.PreloadEffectPrefabs(["fx/loud"], null);
        w_.Step(2);
        Effect? made = null;
        EffectManager.Generate(null, Vector3.Zero, Quaternion.Identity, "fx/loud", time, e => made = e);
        return made!;
    }

    static AudioSource? Source(Effect e) => e.SceneObject.GetComponent<AudioSource>();

    [Fact]
    public void TheSourceIsMadeAtTheFirstStartWithTheClassVolumeReadOnce()
    {
        AudioManager.SetVolumeLevel((int)AudioConfig.VolumeType.MINOR, 0.3f);
        var sound = Sound(2f, AudioConfig.VolumeType.MINOR, loop: true);
        var effect = Pooled(sound, Effect.LOOP_TIME);
        Assert.Null(Source(effect));  // not before its first frame
        w_.Step();

        var source = Source(effect)!;
        Assert.Equal((sound.clip, true, 0f, 0.3f, false), (source.Clip, source.Loop, source.SpatialBlend, source.Volume, source.PlayOnEnable));
        Assert.True(source.IsPlaying);

        AudioManager.SetVolumeLevel((int)AudioConfig.VolumeType.MINOR, 0.9f);
        effect.Destroy();
        EffectManager.Generate(null, Vector3.Zero, Quaternion.Identity, "fx/loud", Effect.LOOP_TIME, null);
        w_.Step();
        Assert.Single(effect.SceneObject.Components.OfType<AudioSource>());  // reused, not made again
        Assert.Equal(0.3f, source.Volume);  // a pooled effect keeps the volume it was made with
    }

    [Fact]
    public void AnEffectSwitchedOnAgainReplaysItsSoundFromTheStartUnlessMuted()
    {
        var effect = Pooled(Sound(3f), Effect.LOOP_TIME);
        w_.Step(10);
        var source = Source(effect)!;
        Assert.True(source.Time > 0.5f);

        effect.SceneObject.SetActive(false);
        effect.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.True(source.Time < 0.01f);

        GameSound.mute = true;
        effect.SceneObject.SetActive(false);
        effect.SceneObject.SetActive(true);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(false, 10, 12)]  // a one-shot of 1 s of sound and no particles ends with its sound
    [InlineData(true, 1, 1)]     // muted, the sound never starts: over at its first frame
    public void AOneShotEffectWaitsForItsSound(bool muted, int atLeast, int atMost)
    {
        GameSound.mute = muted;
        var effect = Pooled(Sound(1f), 0);
        int frames = w_.StepUntil(() => !effect.SceneObject.ActiveFlag);
        Assert.InRange(frames, atLeast, atMost);
        Assert.False(Source(effect)!.IsPlaying);
    }
}
