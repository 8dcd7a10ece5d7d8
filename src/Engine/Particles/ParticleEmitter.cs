using System.Numerics;

namespace Tollmire.Engine.Particles;

/// <summary>
/// Emits and simulates particles in world space: a steady rate and bursts over an emission cycle of
/// <see cref="Duration"/> seconds, which repeats when <see cref="Looping"/>. Particles live
/// <see cref="StartLifetime"/> seconds and scale and tint linearly over their life. The particle array is
/// made once for <see cref="MaxParticles"/> and reused, so a running emitter allocates nothing per frame.
/// Switching the object off clears the particles; switching it on restarts when <see cref="PlayOnEnable"/>.
/// Emitters simulate in the late step, after the frame's movement and poses, so particles leave from
/// where the emitter ends the frame; they run apart (<see cref="IStepApart"/>): an emitter changes only
/// its own particles and reads placements that nothing changes meanwhile.
/// </summary>
public sealed class ParticleEmitter : Component, IStepApart
{
    static uint seedCounter_ = 0x9E3779B9u;

    Particle[]? particles_;
    int count_;
    bool playing_;
    float cycleTime_;
    float emitDebt_;
    int nextBurst_;
    uint random_ = NextSeed();

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles per second while playing.</summary>
    public float EmitRate { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = [];
    public int MaxParticles { get; set; } = 100;

    /// <summary>Half-angle in degrees of the cone around the forward axis that particles leave along.</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Particles start at random points within this radius of the emitter.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Size multiplier at the start and at the end of a particle's life.</summary>
    public float SizeAtBirth { get; set; } = 1f;
    public float SizeAtDeath { get; set; } = 1f;

    /// <summary>Tint at the start and at the end of a particle's life, multiplied with the start colour.</summary>
    public Color ColorAtBirth { get; set; } = Color.White;
    public Color ColorAtDeath { get; set; } = Color.White;

    public bool IsPlaying => playing_;
    public int ParticleCount => count_;
    public ReadOnlySpan<Particle> Particles => particles_ == null ? default : particles_.AsSpan(0, count_);

    /// <summary>The renderer that draws these particles, when the object carries one.</summary>
    public ParticleRenderer? Renderer => GetComponent<ParticleRenderer>();

    /// <summary>Starts emitting (this emitter and, by default, those of its children). A playing emitter goes on.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForEachChildEmitter(Transform, static e => e.PlaySelf());
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren)
        {
            if (clear) ForEachChildEmitter(Transform, static e => e.StopSelf(true));
            else ForEachChildEmitter(Transform, static e => e.StopSelf(false));
        }
    }

    public void Clear() => count_ = 0;

    /// <summary>True while this emitter (and, by default, one of its children) plays or still has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (playing_ || count_ > 0) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds; the late step does this with the frame's time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (playing_) Emit(dt);
        UpdateParticles(dt);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Restart();
    }

    protected internal override void OnDisabled() => StopSelf(clear: true);

    ApartPass IStepApart.Pass => ApartPass.Effects;

    bool IStepApart.TryStepApart()
    {
        OnLateFrame();
        return true;
    }

    protected internal override void OnLateFrame() => Simulate(UseUnscaledTime ? World.UnscaledDelta : World.Delta);

    protected internal override void OnCloned(CloneContext context)
    {
        particles_ = null;
        count_ = 0;
        Bursts = (ParticleBurst[])Bursts.Clone();
        random_ = NextSeed();
    }

    void Restart()
    {
        count_ = 0;
        playing_ = false;
        PlaySelf();
    }

    void PlaySelf()
    {
        if (playing_) return;
        playing_ = true;
        cycleTime_ = 0;
        emitDebt_ = 0;
        nextBurst_ = 0;
    }

    void StopSelf(bool clear)
    {
        playing_ = false;
        if (clear) count_ = 0;
    }

    void Emit(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float remaining = dt;
        while (remaining > 0 && playing_)
        {
            float step = MathF.Min(remaining, duration - cycleTime_);
            float end = cycleTime_ + step;
            emitDebt_ += EmitRate * step;
            int steady = emitDebt_ >= int.MaxValue ? int.MaxValue : (int)emitDebt_;
            emitDebt_ -= steady;
            // A full emitter takes no more: a huge rate or burst costs no loop of spawns that do nothing.
            for (int i = 0; i < steady && Spawn(); i++) { }
            var bursts = Bursts;
            while (nextBurst_ < bursts.Length && bursts[nextBurst_].Time <= end)
            {
                for (int i = 0; i < bursts[nextBurst_].Count && Spawn(); i++) { }
                nextBurst_++;
            }
            cycleTime_ = end;
            remaining -= step;
            if (cycleTime_ >= duration)
            {
                if (Looping) { cycleTime_ = 0; nextBurst_ = 0; }
                else playing_ = false;
            }
        }
    }

    /// <summary>Adds a particle; false when the emitter is full.</summary>
    bool Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (particles_ == null || particles_.Length != max)
        {
            // Made once per size change, never per frame.
            var grown = new Particle[max];
            count_ = Math.Min(count_, max);
            if (particles_ != null) Array.Copy(particles_, grown, count_);
            particles_ = grown;
        }
        if (count_ >= max) return false;

        var t = Transform;
        var direction = ConeDirection(t.Forward, SpreadAngle * MathUtil.DegreesToRadians);
        ref var p = ref particles_[count_++];
        p.Position = t.Position + (EmitRadius > 0 ? RandomInSphere() * EmitRadius : Vector3.Zero);
        p.Velocity = direction * StartSpeed;
        p.Age = 0;
        p.Lifetime = MathF.Max(StartLifetime, 1e-3f);
        p.Size = StartSize * SizeAtBirth;
        p.Color = StartColor * ColorAtBirth;
        return true;
    }

    void UpdateParticles(float dt)
    {
        var particles = particles_;
        if (particles == null) return;
        var gravity = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < count_;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count_];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            float life = p.Age / p.Lifetime;
            p.Size = StartSize * (SizeAtBirth + (SizeAtDeath - SizeAtBirth) * life);
            p.Color = StartColor * Color.Lerp(ColorAtBirth, ColorAtDeath, life);
            i++;
        }
    }

    Vector3 ConeDirection(Vector3 forward, float halfAngle)
    {
        if (halfAngle <= 0) return forward;
        // A random direction within the cone: tilt away from the axis, then spin around it.
        float cosTilt = 1 - NextFloat() * (1 - MathF.Cos(halfAngle));
        float sinTilt = MathF.Sqrt(MathF.Max(0, 1 - cosTilt * cosTilt));
        float spin = NextFloat() * MathF.Tau;
        var side = MathF.Abs(forward.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward)) : Vector3.UnitX;
        var up = Vector3.Cross(forward, side);
        return forward * cosTilt + (side * MathF.Cos(spin) + up * MathF.Sin(spin)) * sinTilt;
    }

    Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(NextFloat() * 2 - 1, NextFloat() * 2 - 1, NextFloat() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    float NextFloat()
    {
        // xorshift32: cheap, deterministic per emitter, no allocation.
        uint x = random_;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        random_ = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    static uint NextSeed()
    {
        seedCounter_ = seedCounter_ * 747796405u + 2891336453u;
        return seedCounter_ | 1;
    }

    static void ForEachChildEmitter(Transform t, Action<ParticleEmitter> action)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveInTree) continue;
            var emitter = child.SceneObject.GetComponent<ParticleEmitter>();
            if (emitter != null && emitter.IsLive) action(emitter);
            ForEachChildEmitter(child, action);
        }
    }

    static bool AnyChildAlive(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var emitter = child.SceneObject.GetComponent<ParticleEmitter>();
            if (emitter != null && (emitter.playing_ || emitter.count_ > 0)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }
}
