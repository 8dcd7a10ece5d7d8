using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Particles;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;

namespace Tollmire.Host.Tests.Battle;

/// <summary>
/// A fresh world, so a fresh host context (effect pool, audio manager), their containers, configurations served
/// from memory and a log capture.
/// </summary>
public sealed class BattleWorld : IDisposable
{
    public const float Frame = 0.1f;

    public World World { get; } = new();
    public EffectManager Pool { get; }
    public CaptureLogSink Log { get; } = new();
    public Transform Effects { get; }
    public Transform Sounds { get; }

    public BattleWorld()
    {
        ConfigLoads.UseMemory();
        Pool = EffectManager.Instance;
        var boot = new SceneObject("Game");
        Effects = new SceneObject("Effects").Transform;
        Effects.SetParent(boot.Transform);
        Sounds = new SceneObject("Sounds").Transform;
        Sounds.SetParent(boot.Transform);
        Pool.objectContainer = Effects;
        AudioManager.Instance.objectContainer = Sounds;
        Engine.Logging.Log.AddSink(Log);
    }

    public void Dispose()
    {
        Engine.Logging.Log.RemoveSink(Log);
    }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> frames; returns the frames stepped.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 1000, float dt = Frame)
    {
        // The condition is tested after each step, so at least one frame passes even if it already
        // holds; a return of 1 means the first frame was enough.
        for (int i = 1; i <= maxFrames; i++)
        {
            World.Step(dt);
            if (done()) return i;
        }
        throw new TimeoutException("the condition did not come true");
    }

    public string[] Errors => [.. Log.Messages(LogLevel.Error)];

    /// <summary>A template with one emitter: a burst of particles that live <paramref name="lifetime"/> seconds, or none.</summary>
    public static SceneObject EffectTemplate(string name, float lifetime = 0)
    {
        var template = SceneObject.CreateTemplate(name);
        // With lifetime 0 the template has a renderer but no emitter, so an effect made from it
        // has no particles to wait for.
        if (lifetime > 0)
            template.AddComponent(new ParticleEmitter
            {
                Looping = false, Duration = 0.05f, EmitRate = 0, Bursts = [new ParticleBurst(0, 3)], StartLifetime = lifetime,
            });
        template.AddComponent(new ParticleRenderer());
        return template;
    }

    public static EffectConfig AddEffectConfig(string path, SceneObject? prefab, int sortingOrder = 0)
    {
        // The name is the last part of the path: "fx/a" gives "a".
        var config = new EffectConfig { prefab = prefab, sortingOrder = sortingOrder, Name = path.Split('/')[^1] };
        ConfigLoads.AddMemoryAsset(path, config);
        return config;
    }

    /// <summary>
    /// 1000 zero samples stand for one second, so 2 s gives 2000.
    /// </summary>
    public static SoundClip Clip(string name, float seconds) => new(new float[(int)MathF.Round(seconds * 1000)], 1, 1000) { Name = name };

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
