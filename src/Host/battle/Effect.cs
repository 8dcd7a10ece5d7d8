using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Audio;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Particles;
using Tollmire.Engine.Rendering;
using Tollmire.Host.Audio;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Battle;

/// <summary>
/// Drives one visual effect: the particle emitters of its object and active children, and an optional
/// sound. Placed in the world or attached to a parent, it is over after a set time, when its particles and
/// sound have died out, or never; it then raises <see cref="EffectEventType.FINISHED"/> and gives itself
/// back: to the effect pool when the pool made it, otherwise it only switches itself off.
/// </summary>
public sealed class Effect : PooledComponent
{
    public enum EffectEventType
    {
        FINISHED = 0,
        STOPED = 1,
        TRIGGER_NEXT = 2,
    }

    /// <summary>The play time that makes an effect loop until it is released.</summary>
    public const float LOOP_TIME = -1.0f;

    public float playTime = 5.0f;
    public bool isOneShot;
    public bool keepLooping;
    public bool onlyFollowPosition;
    public bool unscaleTime;
    public int configSortingOrder;
    public Action<Effect, EffectEventType>? eventCallBack;
    ParticleEmitter[] _shurikens = [];
    float startTime_;
    public AudioConfig? audioConfig;
    AudioSource? audioSource_;

    // Bumped every time the effect is switched on, so the frame step can tell that its FINISHED callback
    // gave the effect back and had it handed out again: that new play is not the one that finished.
    int plays_;

    /// <summary>World placement: detached, at <paramref name="position"/> and <paramref name="rotation"/>, scaled like the template.</summary>
    public void Initialize(SceneObject? obj, Vector3 position, Quaternion rotation, SceneObject? effectPrefab, float time)
    {
        var t = Transform;
        t.SetParent(null, keepWorldPose: true);
        t.Position = position;
        t.Rotation = rotation;
        if (effectPrefab != null) t.LocalScale = effectPrefab.Transform.LocalScale;
        SetPlayMode(time);
    }

    /// <summary>Attached placement: the template's local placement, under <paramref name="parent"/> when one is given.</summary>
    public void Initialize(SceneObject? parent, SceneObject? effectPrefab, float time)
    {
        var t = Transform;
        if (effectPrefab != null)
        {
            t.LocalPosition = effectPrefab.Transform.LocalPosition;
            t.LocalRotation = effectPrefab.Transform.LocalRotation;
            t.LocalScale = effectPrefab.Transform.LocalScale;
        }
        if (parent != null && !parent.IsDestroyed) t.SetParent(parent.Transform, keepWorldPose: false);
        SetPlayMode(time);
    }

    /// <summary>Puts every particle renderer on <paramref name="layer"/> at <paramref name="order"/> plus the config's offset.</summary>
    public void SetSorting(string layer, int order)
    {
        int rank = SortingLayers.Define(layer);
        foreach (var emitter in _shurikens)
        {
            if (emitter.IsDestroyed) continue;
            var renderer = emitter.Renderer;
            if (renderer == null) continue;
            renderer.SortingLayer = rank;
            renderer.SortingOrder = order + configSortingOrder;
        }
    }

    public void SetScale(float scale) => Transform.LocalScale = new Vector3(scale, scale, scale);

    /// <summary>Gives the effect back: to the pool when it made the effect, else it is only switched off.</summary>
    public void Destroy()
    {
        if (string.IsNullOrEmpty(resPath))
        {
            SceneObject.SetActive(false);
            return;
        }
        HostContext.Of(World).Effects.DestroyEffect(this, false);
    }

    protected override void OnCreated()
    {
        var found = new List<ParticleEmitter>();
        SceneObject.GetComponentsInTree(found);
        _shurikens = [.. found];
    }

    protected override void OnEnabled()
    {
        plays_++;
        startTime_ = Now;
        if (audioSource_ != null && !audioSource_.IsDestroyed && !HostContext.Of(World).Mute) audioSource_.Play();
    }

    protected override void OnFirstActivation()
    {
        startTime_ = Now;
        if (audioConfig != null)
        {
            if (audioSource_ == null)
            {
                audioSource_ = SceneObject.AddComponent<AudioSource>();
                audioSource_.PlayOnEnable = false;
                audioSource_.SpatialBlend = 0;
                audioSource_.Clip = audioConfig.clip;
                audioSource_.Loop = audioConfig.loop;
                audioSource_.Volume = AudioManager.GetVolumeLevel((int)audioConfig.volume);
            }
            if (!HostContext.Of(World).Mute) audioSource_.Play();
        }
        if (unscaleTime)
            foreach (var emitter in _shurikens)
                if (!emitter.IsDestroyed) emitter.UseUnscaledTime = true;
    }

    protected override void OnFrame()
    {
        if (!IsOver()) return;
        int play = plays_;
        var callback = eventCallBack;
        if (callback != null)
        {
            try { callback(this, EffectEventType.FINISHED); }
            catch (Exception e) { Log.Error("Effect '{0}' FINISHED callback failed: {1}", Name, e); }
        }
        // The callback may have given the effect back already (the pool then leaves it queued once), or
        // given it back and been handed it again for a new play, which this step must leave alone.
        if (!IsDestroyed && plays_ == play) Destroy();
    }

    protected override void OnDestroyed()
    {
        if (gid != 0) HostContext.Of(World).Effects.DestroyEffect(this, true);
        eventCallBack = null;
    }

    protected override void OnCloned(CloneContext context)
    {
        // A copy is a new instance: not registered, not queued; its emitters are collected when it is created.
        gid = 0;
        inQueue_ = false;
        audioSource_ = context.Map(audioSource_);
    }

    bool IsOver()
    {
        if (isOneShot) return OneShotDone() && (audioSource_ == null || audioSource_.IsDestroyed || !audioSource_.IsPlaying);
        return Now - startTime_ > playTime && !keepLooping;
    }

    /// <summary>True when no collected emitter that still exists plays or has live particles.</summary>
    bool OneShotDone()
    {
        foreach (var emitter in _shurikens)
            if (!emitter.IsDestroyed && emitter.IsAlive(withChildren: true)) return false;
        return true;
    }

    void SetPlayMode(float time)
    {
        playTime = time;
        keepLooping = time < 0;
        isOneShot = time == 0;
    }

    float Now => (float)World.GameTime;
}
