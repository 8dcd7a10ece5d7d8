using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Engine.Rendering;
using Tollmire.Host.Audio;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Battle;

/// <summary>
/// Flies one shot and reports the hit. The kind of flight follows from the shot and its config: straight
/// to a point, homing on a target, a ballistic arc that lands after a set time, or a beam drawn from the
/// shooter to the target for a set time. The projectile owns up to three effects made once from its
/// config (muzzle, flight, impact) and gives itself back to the pool when the impact effect has finished,
/// or at the hit when it has none. A frame of flight that does not land runs apart (<see cref="IStepApart"/>)
/// for a top-level shot that is no beam and chases nothing or a plain top-level object: it moves only
/// the shot; landing, where the hit is reported and the pool takes part, runs on the main thread.
/// </summary>
public sealed class Bullet : PooledComponent, IStepApart
{
    BulletConfig? config_;
    BulletProperty? property_;
    Effect? fireEffect_;
    Effect? flyEffect_;
    Effect? hitEffect_;
    Vector3 destPos_;
    float elapseTime_;
    Transform? owner_;
    Transform? hitTarget_;
    Action<int, Transform>? hitCallback_;
    float yOrigin_;
    float yVelocity_;
    bool isStop_;
    bool isHit_;
    LineRenderer? lineRender;

    bool idleReported_;

    /// <summary>The shot had a target that stopped existing; it then flies straight to the target's last position.</summary>
    bool targetLost_;

    Action<Effect, Effect.EffectEventType>? fireFinished_;
    Action<Effect, Effect.EffectEventType>? hitFinished_;

    /// <summary>Stores the config and makes the projectile's effects.</summary>
    public void InitConfig(BulletConfig config)
    {
        config_ = config;
        CreateEffects();
    }

    /// <summary>Fires the shot from the projectile's current position towards <paramref name="dest"/> (or <paramref name="target"/>).</summary>
    public void Fire(Transform? owner, Vector3 dest, BulletProperty prop, Transform? target, Action<int, Transform>? callback)
    {
        ArgumentNullException.ThrowIfNull(prop);
        destPos_ = dest;
        owner_ = owner;
        hitTarget_ = target;
        hitCallback_ = callback;
        property_ = prop;
        Init();
    }

    /// <summary>Ends the flight and starts the impact; no hit report.</summary>
    public void Stop()
    {
        if (Exists(flyEffect_)) flyEffect_!.SceneObject.SetActive(false);
        if (Exists(hitEffect_))
        {
            var hit = hitEffect_!;
            var prefab = config_?.hitEffectPrefab;
            hit.SceneObject.SetActive(true);
            var target = LiveTarget;
            if (flyEffect_ == null && target != null)
            {
                hit.Initialize(target.SceneObject, prefab, 0);
            }
            else
            {
                var point = target != null ? target.Position : destPos_;
                hit.Initialize(SceneObject, point, Quaternion.Identity, prefab, 0);
                hit.Transform.SetParent(Transform, keepWorldPose: true);
            }
        }
        else
        {
            HostContext.Of(World).Effects.DestroyBullet(this, false);
        }
        isStop_ = true;
    }

    ApartPass IStepApart.Pass => ApartPass.Flight;

    protected override void OnDestroyed()
    {
        if (gid != 0) HostContext.Of(World).Effects.DestroyBullet(this, true);
        // Effects hanging under a shooter or a target would outlive their projectile.
        DestroyDetached(fireEffect_);
        DestroyDetached(hitEffect_);
        // The hit callback is a script function that usually holds the shooter.
        hitCallback_ = null;
    }

    bool IStepApart.TryStepApart()
    {
        if (isStop_ || isHit_) return !ImpactLost();
        if (property_ == null) return false; // not fired: the main thread's step says so
        // A beam reads its shooter; a shot under another object, or chasing one that is no plain
        // top-level object, reads what may move in this pass.
        if (lineRender != null || Transform.Parent != null) return false;
        var target = hitTarget_;
        if (target != null && (target.SceneObject.IsDestroyed || target.Parent != null || target.SceneObject.GetComponent<Bullet>() != null)) return false;
        return Fly(mayHit: false);
    }

    protected override void OnFrame()
    {
        if (isStop_ || isHit_)
        {
            GiveBackIfImpactLost();
            return;
        }
        // Added by a script and not fired yet: it waits where it is, and says so once.
        if (property_ == null)
        {
            if (!idleReported_) Log.Warning("Bullet on {0} has not been fired; it waits until Fire is called", SceneObject.Name);
            idleReported_ = true;
            return;
        }
        Fly(mayHit: true);
    }

    /// <summary>One frame of flight; false, having changed nothing, when the shot would land and may not.</summary>
    bool Fly(bool mayHit)
    {
        var prop = property_!;
        float dt = World.Delta;
        if (!mayHit && Lands(prop, dt)) return false;
        elapseTime_ += dt;
        float t = elapseTime_;
        float v = prop.gravity < 0 ? prop.speed - prop.gravity * t : prop.speed;
        var target = LiveTarget;
        if (target != null) destPos_ = target.Position;

        bool done = false;
        var tr = Transform;
        if (lineRender != null)
        {
            UpdateLinePos();
            done = t >= prop.flyTime;
        }
        else
        {
            float s = v * dt;
            var p = tr.Position;
            if (target == null && prop.gravity > 0 && !targetLost_)
            {
                var next = ArcPoint(p, prop, s, t, out done);
                tr.LookAlong(next - p, Vector3.UnitY);
                tr.Position = next;
            }
            else
            {
                tr.Position = Steering.MoveTowards(p, destPos_, s);
                tr.LookAlong(destPos_ - tr.Position, Vector3.UnitY);
            }
        }

        if (Vector3.Distance(tr.Position, destPos_) <= prop.hitRange || done)
        {
            isHit_ = true;
            Stop();
            HitReport();
        }
        return true;
    }

    /// <summary>
    /// Whether this frame's flight of a top-level shot (no beam, its target alive) would land, worked out
    /// as <see cref="Fly"/> flies it but without changing anything.
    /// </summary>
    bool Lands(BulletProperty prop, float dt)
    {
        float t = elapseTime_ + dt;
        float v = prop.gravity < 0 ? prop.speed - prop.gravity * t : prop.speed;
        var dest = hitTarget_ != null ? hitTarget_.Position : destPos_;
        float s = v * dt;
        var p = Transform.Position;
        bool done = false;
        var next = hitTarget_ == null && prop.gravity > 0 && !targetLost_
            ? ArcPoint(p, dest, prop, s, t, out done)
            : Steering.MoveTowards(p, dest, s);
        return Vector3.Distance(next, dest) <= prop.hitRange || done;
    }

    Vector3 ArcPoint(Vector3 p, BulletProperty prop, float s, float t, out bool done) => ArcPoint(p, destPos_, prop, s, t, out done);

    /// <summary>The next point of a ballistic arc towards <paramref name="dest"/>; done once its flight time is over.</summary>
    Vector3 ArcPoint(Vector3 p, Vector3 dest, BulletProperty prop, float s, float t, out bool done)
    {
        var flat = new Vector3(dest.X - p.X, 0, dest.Z - p.Z);
        var n = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.Zero;
        float y = yOrigin_ + yVelocity_ * t - 0.5f * prop.gravity * t * t;
        done = false;
        if (t >= prop.flyTime)
        {
            y = dest.Y;
            done = true;
        }
        return new Vector3(p.X + s * n.X, y, p.Z + s * n.Z);
    }

    void Init()
    {
        var tr = Transform;
        tr.SetParent(null, keepWorldPose: true);
        CreateEffects();
        var config = config_!;
        var owner = owner_ != null && !owner_.SceneObject.IsDestroyed ? owner_ : null;

        if (fireEffect_ != null)
        {
            if (owner == null) fireEffect_.Initialize(SceneObject, tr.Position, tr.Rotation, config.fireEffectPrefab, 0);
            else fireEffect_.Initialize(owner.SceneObject, config.fireEffectPrefab, 0);
            fireEffect_.SceneObject.SetActive(true);
        }
        if (flyEffect_ != null)
        {
            flyEffect_.Initialize(SceneObject, config.flyEffectPrefab, Effect.LOOP_TIME);
            flyEffect_.SceneObject.SetActive(true);
        }
        hitEffect_?.SceneObject.SetActive(false);

        isStop_ = false;
        isHit_ = false;
        targetLost_ = false;
        elapseTime_ = 0;

        var prop = property_!;
        if (hitTarget_ == null && prop.gravity >= 0 && prop.flyTime > 0)
        {
            var d = destPos_ - tr.Position;
            float h = new Vector3(d.X, 0, d.Z).Length();
            float T = prop.flyTime, g = prop.gravity;
            prop.speed = h / T;
            yVelocity_ = (d.Y + 0.5f * g * T * T) / T;
            yOrigin_ = tr.Position.Y;
        }
        if (lineRender != null) UpdateLinePos();

        if (flyEffect_ == null)
        {
            Stop();
            HitReport();
        }
    }

    /// <summary>
    /// Makes each configured effect that is absent: all of them for a new projectile, and again any that
    /// was destroyed with the shooter or target it hung under.
    /// </summary>
    void CreateEffects()
    {
        var config = config_;
        if (config == null) return;
        if (config.fireEffectPrefab != null && !Exists(fireEffect_))
        {
            fireEffect_ = MakeEffect(config.fireEffectPrefab, config.fireAudio);
            fireEffect_.eventCallBack = fireFinished_ ??= OnFireEffectFinished;
        }
        if (config.flyEffectPrefab != null && !Exists(flyEffect_))
        {
            flyEffect_ = MakeEffect(config.flyEffectPrefab, config.flyAudio);
            lineRender = flyEffect_.SceneObject.GetComponentInTree<LineRenderer>(includeInactive: true);
            if (lineRender != null)
            {
                lineRender.PositionCount = 2;
                UpdateLinePos();
            }
        }
        if (config.hitEffectPrefab != null && !Exists(hitEffect_))
        {
            hitEffect_ = MakeEffect(config.hitEffectPrefab, config.hitAudio);
            hitEffect_.eventCallBack = hitFinished_ ??= OnHitEffectFinished;
        }
    }

    Effect MakeEffect(SceneObject prefab, AudioConfig? audio)
    {
        var clone = SceneObject.Clone(prefab, Vector3.Zero, Quaternion.Identity);
        var effect = clone.GetComponent<Effect>() ?? clone.AddComponent<Effect>();
        effect.audioConfig = audio;
        // Kept under the projectile so it shares its lifetime until a shot places it elsewhere.
        clone.Transform.SetParent(Transform, keepWorldPose: true);
        return effect;
    }

    void OnFireEffectFinished(Effect effect, Effect.EffectEventType type)
    {
        if (type != Effect.EffectEventType.FINISHED || IsDestroyed) return;
        effect.Transform.SetParent(Transform, keepWorldPose: true);
    }

    void OnHitEffectFinished(Effect effect, Effect.EffectEventType type)
    {
        if (type != Effect.EffectEventType.FINISHED || IsDestroyed) return;
        effect.Transform.SetParent(Transform, keepWorldPose: true);
        HostContext.Of(World).Effects.DestroyBullet(this, false);
    }

    /// <summary>
    /// A stopped projectile waits for its impact effect to finish. When it no longer can (the effect was
    /// destroyed, or switched off with the target it hangs under), the projectile would stay registered
    /// for good: it is given back now, and a surviving effect comes home switched off.
    /// </summary>
    void GiveBackIfImpactLost()
    {
        if (!ImpactLost()) return;
        var hit = hitEffect_!;
        if (!hit.IsDestroyed && !hit.SceneObject.IsDestroyedOrQueued)
        {
            hit.SceneObject.SetActive(false);
            hit.Transform.SetParent(Transform, keepWorldPose: true);
        }
        HostContext.Of(World).Effects.DestroyBullet(this, false);
    }

    /// <summary>True when a stopped shot waits for an impact effect that can no longer finish.</summary>
    bool ImpactLost()
    {
        var hit = hitEffect_;
        if (!isStop_ || hit == null || gid <= 0 || inQueue_) return false;
        bool gone = hit.IsDestroyed || hit.SceneObject.IsDestroyedOrQueued;
        return gone || !hit.IsLive;
    }

    void HitReport()
    {
        var callback = hitCallback_;
        if (callback == null) return;
        try { callback(gid, LiveTarget ?? Transform); }
        catch (Exception e) { Log.Error("Bullet hit callback failed: {0}", e); }
    }

    void UpdateLinePos()
    {
        if (lineRender == null) return;
        var owner = owner_ != null && !owner_.SceneObject.IsDestroyed ? owner_ : null;
        lineRender.SetPosition(0, owner != null ? owner.Position : Transform.Position);
        var target = LiveTarget;
        lineRender.SetPosition(1, target != null ? target.Position : destPos_);
    }

    /// <summary>The target while it exists; a target that disappears is forgotten and its last position kept.</summary>
    Transform? LiveTarget
    {
        get
        {
            if (hitTarget_ != null && hitTarget_.SceneObject.IsDestroyed)
            {
                hitTarget_ = null;
                targetLost_ = true;
            }
            return hitTarget_;
        }
    }

    void DestroyDetached(Effect? effect)
    {
        if (Exists(effect) && !effect!.Transform.IsChildOf(Transform)) SceneObject.Destroy(effect.SceneObject);
    }

    // An effect that goes at the end of this frame (with the shooter or target it hangs under) is as good as gone.
    static bool Exists(Effect? e) => e != null && !e.IsDestroyed && !e.SceneObject.IsDestroyedOrQueued;
}
