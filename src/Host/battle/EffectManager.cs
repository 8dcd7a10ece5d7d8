using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Battle;

/// <summary>
/// Makes, hands out, takes back and reuses effects and projectiles, so that a battle full of shots does not
/// create and destroy scene objects all the time. One cache per resource path holds the loaded config and
/// a first-in, first-out queue of switched-off instances. Costs are bounded: at most 32 effect caches and
/// 15 projectile caches (the least recently used is released), queues of caches idle for more than 40 s
/// trimmed to 4 whenever a cache is added, and optional per-path limits on live effects. Every live
/// instance carries an identifier from one counter shared by effects and projectiles. Both kinds run on
/// one pool type (<see cref="Pool{TCache, TConfig, TItem}"/>); what differs is how a new instance is made,
/// the log texts, and the effects' per-path counting.
/// </summary>
public sealed partial class EffectManager
{
    Vector3 preparePos = new(0, -1000, 0);
    public Transform? objectContainer;
    int _effectGlobalId = 1;
    readonly int _maxEffectCacheCount = 32;
    readonly int _maxEffectQueueCount = 4;
    readonly float _effectQueueTimeThreshold = 40.0f;
    readonly int _maxBulletCacheCount = 15;
    readonly int _maxBullectQueueCount = 4;
    readonly float _bulletQueueTimeThreshold = 40.0f;
    readonly Pool<XEffectCache, EffectConfig, Effect> effects_;
    readonly Pool<BulletCache, BulletConfig, Bullet> bullets_;
    readonly Dictionary<string, int> _maxEffectCountDic = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _currentEffectCountDic = new(StringComparer.Ordinal);

    internal EffectManager()
    {
        effects_ = new(this, _maxEffectCacheCount, _maxEffectQueueCount, _effectQueueTimeThreshold,
            missingConfigMessage: "The cache path : {0}  prefab is missing!!!!!!",
            staleEntryMessage: "THERE SOME BIG PROBLEM IN CACHE : {0}  has been destroyed but IN QUEUE!!!!",
            MakeEffect, AddEffectCount, RemoveEffectCount);
        bullets_ = new(this, _maxBulletCacheCount, _maxBullectQueueCount, _bulletQueueTimeThreshold,
            missingConfigMessage: "The cache path : {0}  prefab is missing!!!!",
            staleEntryMessage: null, MakeBullet);
    }

    /// <summary>The current game's pools (<see cref="HostContext"/>).</summary>
    public static EffectManager Instance => HostContext.Current.Effects;

    /// <summary>
    /// Off: every given-back instance is destroyed and every request clones anew. Only for measuring what
    /// the pooling saves.
    /// </summary>
    internal bool Pooling { get; set; } = true;

    /// <summary>
    /// Forgets every effect, projectile and cache, keeping the container: for scripts that start again,
    /// whose instances the caller has destroyed.
    /// </summary>
    internal static void StartOver()
    {
        var context = HostContext.Current;
        context.Effects = new EffectManager { objectContainer = context.Effects.objectContainer };
    }

    /// <summary>Makes or reuses an effect of <paramref name="effectPath"/> placed in the world.</summary>
    public static void Generate(SceneObject? owner, Vector3 position, Quaternion rotation, string effectPath, float time, Action<Effect?>? callback)
    {
        var manager = Instance;
        var cache = manager.effects_.TryGetCache(effectPath);
        if (cache != null && !cache.loading)
        {
            // A loaded path is served inside the call, without a frame task or a closure.
            var effect = manager.effects_.Generate(effectPath, cache);
            effect?.Initialize(owner, position, rotation, cache.config?.prefab, time);
            Deliver(callback, effect);
            return;
        }
        manager.GenerateLater(owner, position, rotation, effectPath, time, callback);
    }

    /// <summary>Makes or reuses an effect of <paramref name="effectPath"/> attached to <paramref name="parent"/>.</summary>
    public static void Generate(SceneObject? parent, string effectPath, float time, Action<Effect?>? callback)
    {
        var manager = Instance;
        var cache = manager.effects_.TryGetCache(effectPath);
        if (cache != null && !cache.loading)
        {
            var effect = manager.effects_.Generate(effectPath, cache);
            effect?.Initialize(parent, cache.config?.prefab, time);
            Deliver(callback, effect);
            return;
        }
        manager.GenerateLater(parent, effectPath, time, callback);
    }

    // The waiting requests live in their own methods: a closure captured anywhere in a method is made on
    // entry, and the served-at-once path must not allocate.
    void GenerateLater(SceneObject? owner, Vector3 position, Quaternion rotation, string effectPath, float time, Action<Effect?>? callback) =>
        DoGenerate(effectPath, (c, effect) =>
        {
            effect?.Initialize(owner, position, rotation, c.config?.prefab, time);
            Deliver(callback, effect);
        });

    void GenerateLater(SceneObject? parent, string effectPath, float time, Action<Effect?>? callback) =>
        DoGenerate(effectPath, (c, effect) =>
        {
            effect?.Initialize(parent, c.config?.prefab, time);
            Deliver(callback, effect);
        });

    public static Effect? GetEffect(int id) => Instance.effects_.Get(id);

    public static void Destroy(int effectId) => Instance.DestroyEffect(effectId);

    /// <summary>Scripts may call it; the strategy is fixed, so there is nothing to set up.</summary>
    public void InitialCacheStrategy() { }

    public void DestroyEffect(int effectId) => effects_.GiveBack(effectId);

    /// <summary>
    /// Takes an effect back: queued, switched off under the container, when its path still has a cache;
    /// destroyed otherwise. <paramref name="destroyed"/> comes from an effect whose object is being destroyed
    /// and only unregisters it. An effect already queued is not queued again.
    /// </summary>
    public void DestroyEffect(Effect effect, bool destroyed) => effects_.GiveBack(effect, destroyed);

    /// <summary>Loads the configs of <paramref name="resList"/> together, then calls back with true.</summary>
    public void PreloadEffectPrefabs(string[]? resList, Action<bool>? callback) => Coroutines.Run(effects_.Preload(resList, callback));

    public void SetMaxEffectCount(string effectPath, int maxCount) => _maxEffectCountDic[effectPath] = maxCount;

    /// <summary>Destroys every queued effect and projectile; caches, configs, limits and live instances stay.</summary>
    public void ClearQueueInCache()
    {
        effects_.DestroyQueues();
        bullets_.DestroyQueues();
        _currentEffectCountDic.Clear();
    }

    /// <summary>Destroys everything queued and forgets every cache and registration; limits stay.</summary>
    public void ClearCache()
    {
        var container = LiveContainer;
        if (container != null)
            foreach (var child in container.Children) SceneObject.Destroy(child.SceneObject);
        effects_.Forget();
        bullets_.Forget();
        _currentEffectCountDic.Clear();
    }

    void DoGenerate(string effectPath, Action<XEffectCache, Effect?> callback)
    {
        var cache = effects_.TryGetCache(effectPath);
        if (cache == null || cache.loading)
        {
            Coroutines.Run(effects_.Request(effectPath, callback));
            return;
        }
        callback(cache, effects_.Generate(effectPath, cache));
    }

    /// <summary>A new effect: a clone of the config's template, out of sight, carrying the config's values.</summary>
    Effect? MakeEffect(string effectPath, EffectConfig config)
    {
        if (!CanEffectInstantial(effectPath)) return null;
        if (config.prefab == null || config.prefab.IsDestroyed)
        {
            Log.Error("EffectConfig {0} effect prefab missing!", effectPath);
            return null;
        }
        var clone = SceneObject.Clone(config.prefab, preparePos, Quaternion.Identity);
        clone.Name = config.Name;
        var effect = AddEffectComponent(clone);
        clone.KeepAcrossSceneLoads();
        if (effect == null)
        {
            Log.Error("effect prefab must have XEffect Component. {0}", effectPath);
            return null;
        }
        effect.audioConfig = config.audio;
        effect.unscaleTime = config.unscaleTime;
        effect.configSortingOrder = config.sortingOrder;
        return effect;
    }

    /// <summary>The clone's effect component: the template's own when it has one, else a new one.</summary>
    static Effect? AddEffectComponent(SceneObject clone)
    {
        try { return clone.GetComponent<Effect>() ?? clone.AddComponent<Effect>(); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// The next identifier for an effect or a projectile. After the largest 32-bit identifier the counter
    /// goes on from 1, skipping identifiers still registered in either pool, so an identifier is never 0
    /// (not registered), never negative and never held by two live instances.
    /// </summary>
    int NextInstanceId()
    {
        while (true)
        {
            int id = _effectGlobalId;
            _effectGlobalId = id == int.MaxValue ? 1 : id + 1;
            if (!effects_.IsRegistered(id) && !bullets_.IsRegistered(id)) return id;
        }
    }

    /// <summary>Sets the identifier counter (1 or above); lets tests reach the wrap without 2^31 instances.</summary>
    internal void SetNextInstanceIdForTests(int next) => _effectGlobalId = Math.Max(1, next);

    void AddEffectCount(string path)
    {
        if (!_maxEffectCountDic.ContainsKey(path)) return;
        _currentEffectCountDic[path] = _currentEffectCountDic.GetValueOrDefault(path) + 1;
    }

    void RemoveEffectCount(string path)
    {
        if (_currentEffectCountDic.TryGetValue(path, out int count) && count > 0) _currentEffectCountDic[path] = count - 1;
    }

    /// <summary>Whether a new effect of the path may be made: until the path has a count, always; then while the count is below its limit.</summary>
    bool CanEffectInstantial(string path) =>
        !_currentEffectCountDic.TryGetValue(path, out int count) || count < _maxEffectCountDic.GetValueOrDefault(path);

    /// <summary>The container while it exists; queued instances go to the top level without one.</summary>
    Transform? LiveContainer => objectContainer != null && !objectContainer.SceneObject.IsDestroyed ? objectContainer : null;

    static void Deliver<T>(Action<T?>? callback, T? value) where T : class
    {
        if (callback == null) return;
        try { callback(value); }
        catch (Exception e) { Log.Error("EffectManager callback failed: {0}", e); }
    }
}
