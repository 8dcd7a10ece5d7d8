using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Battle;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Audio;

/// <summary>
/// Plays the game's registered sounds by define name or id. Each play loads the sound's config and puts an
/// <see cref="Audio"/> playback object under the container; a cached sound keeps its object and replays it.
/// Owns the three volume classes and the global mute switch.
/// </summary>
public sealed class AudioManager
{
    /// <summary>One registered sound, shared by both lookup maps.</summary>
    public sealed class AudioProp
    {
        public string define = "";
        public int id;
        public string res = "";
        public bool cache;
        public bool ignorePause;

        /// <summary>The kept playback object of a cached sound; empty until its first load has finished.</summary>
        public Audio? audio;
    }

    /// <summary>The current game's level of each volume class, by <see cref="AudioConfig.VolumeType"/> value.</summary>
    public static float[] volumeLevel => HostContext.Current.VolumeLevels;

    public Transform? objectContainer;
    readonly Dictionary<string, AudioProp> defineMap_ = new(StringComparer.Ordinal);
    readonly Dictionary<int, AudioProp> idMap_ = [];

    internal AudioManager() { }

    /// <summary>The current game's manager (<see cref="HostContext"/>).</summary>
    public static AudioManager Instance => HostContext.Current.Audio;

    /// <summary>
    /// Forgets every registered sound, keeping the container, the volume classes and the mute switch:
    /// for scripts that start again (and register their sounds again), whose playback objects the caller
    /// has destroyed.
    /// </summary>
    internal static void StartOver()
    {
        var context = HostContext.Current;
        context.Audio = new AudioManager { objectContainer = context.Audio.objectContainer };
    }

    /// <summary>
    /// Registers a sound; an id or define name registered before is an error. Both are checked before
    /// either map changes, so a refused sound leaves no half registration behind.
    /// </summary>
    public static void RegisterConfig(int id, string define, string resPath, bool cache, bool ignorePause)
    {
        ArgumentNullException.ThrowIfNull(define);
        var manager = Instance;
        if (manager.idMap_.ContainsKey(id)) throw new ArgumentException($"a sound with id {id} is registered already", nameof(id));
        if (manager.defineMap_.ContainsKey(define)) throw new ArgumentException($"a sound named {define} is registered already", nameof(define));
        var prop = new AudioProp { id = id, define = define, res = resPath, cache = cache, ignorePause = ignorePause };
        manager.idMap_.Add(id, prop);
        manager.defineMap_.Add(define, prop);
    }

    public static void Play(string define) => Play(define, null);

    public static void Play(int id) => Play(id, null);

    /// <summary>Plays by define name; the callback is accepted and not called.</summary>
    public static void Play(string define, Action<int>? callback)
    {
        if (define == null || !Instance.defineMap_.TryGetValue(define, out var prop))
        {
            Log.Error("[AudioManager.Play]: Can't find define({0}) audio config!", define);
            return;
        }
        Instance.Play(prop, callback);
    }

    /// <summary>Plays by id; the callback is accepted and not called.</summary>
    public static void Play(int id, Action<int>? callback)
    {
        if (!Instance.idMap_.TryGetValue(id, out var prop))
        {
            Log.Error("[AudioManager.Play]: Can't find id({0}) audio config!", id);
            return;
        }
        Instance.Play(prop, callback);
    }

    /// <summary>Silences the sounding playback objects of <paramref name="id"/>; each then runs its own stop.</summary>
    public static void Stop(int id)
    {
        var container = Instance.LiveContainer;
        if (container == null) return;
        foreach (var child in container.Children)
        {
            if (!child.SceneObject.ActiveFlag) continue;
            var audio = child.SceneObject.GetComponent<Audio>();
            if (audio != null && audio.id == id) audio.audioSource?.Stop();
        }
    }

    public static float GetVolumeLevel(int index) => index >= 0 && index < volumeLevel.Length ? volumeLevel[index] : 1.0f;

    public static void SetVolumeLevel(int index, float volume)
    {
        if (index >= 0 && index < volumeLevel.Length) volumeLevel[index] = volume;
    }

    public static void Mute(bool mute) => GameSound.mute = mute;

    void Play(AudioProp config, Action<int>? callback)
    {
        var kept = config.audio;
        if (kept != null && !kept.IsDestroyed && !kept.SceneObject.IsDestroyed)
        {
            var source = kept.audioSource;
            if (source == null || source.IsDestroyed || !source.IsPlaying)
            {
                kept.SceneObject.SetActive(true);
                return;
            }
            kept.autoDestroy = true;
        }
        PlayAudio(config, callback);
    }

    void PlayAudio(AudioProp config, Action<int>? callback)
    {
        ConfigLoads.Load(config.res, typeof(AudioConfig), asset =>
        {
            if (asset is not AudioConfig audioConfig)
            {
                Log.Error("[AudioManager.PlayAudio]: {0} Can't Load!", config.res);
                return;
            }
            var obj = new SceneObject(audioConfig.Name);
            obj.Transform.SetParent(LiveContainer, keepWorldPose: false);
            obj.SetActive(true);
            Audio? audio;
            try { audio = obj.AddComponent<Audio>(); }
            catch (Exception) { audio = null; }
            if (audio == null)
            {
                Log.Error("[AudioManager.PlayAudio]: {0} Missing XAuido Component!", config.res);
                return;
            }
            audio.config = audioConfig;
            audio.ignorePause = config.ignorePause;
            if (config.cache)
            {
                audio.autoDestroy = false;
                config.audio = audio;
            }
            else
            {
                audio.autoDestroy = true;
            }
            audio.id = config.id;
        });
    }

    Transform? LiveContainer => objectContainer != null && !objectContainer.SceneObject.IsDestroyed ? objectContainer : null;
}
