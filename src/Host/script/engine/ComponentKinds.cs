/*
 * Maps component names from scripts to typed lookup and creation delegates, kept in one static
 * dictionary. The static constructor fills it through Creatable and Known, which both end in Put;
 * Put stores a kind under its full name and, where there is a namespace, under its last part. Get,
 * GetInChildren and Add then resolve a name through Find and run the matching delegate on the
 * scene object. A bad name surfaces as a ScriptException rather than as a null result, so null
 * from a lookup comes from the engine's own search.
 */
using Tollmire.Engine;
using Tollmire.Engine.Animation;
using Tollmire.Engine.Audio;
using Tollmire.Engine.Particles;
using Tollmire.Engine.Physics;
using Tollmire.Engine.Rendering;
using Tollmire.Engine.UI;
using Tollmire.Host.Audio;
using Tollmire.Host.Battle;
using Tollmire.Host.Device;
using Tollmire.Host.UI;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// The component kinds that scripts name in GetComponent and AddComponent: a table from the kind's
/// script name (the full name such as "Tollmire.Engine.Rendering.Camera", or its last part "Camera")
/// to typed lookups, so that finding a component by name needs no reflection.
/// </summary>
public static class ComponentKinds
{
    /// <summary>
    /// One table entry. Add is null for kinds that can't be created, and that null is what the
    /// public Add method tests; the two lookup delegates are set for every kind.
    /// </summary>
    sealed record Kind(Type Type, Func<SceneObject, Component?> Get, Func<SceneObject, bool, Component?> InChildren, Func<SceneObject, Component>? Add);

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Camera" is found, "camera" is not. This
    /// initializer runs before the static constructor's body, which needs the dictionary to exist.
    /// </summary>
    static readonly Dictionary<string, Kind> kinds_ = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs once, before the first use of the class, so no caller has to set the table up. A
    /// component missing from this list can't be named by scripts unless other code passes it to
    /// the public Creatable or Known.
    /// </summary>
    static ComponentKinds()
    {
        Creatable<Camera>("Tollmire.Engine.Rendering.Camera");
        // Registered with Known, so GetComponent accepts the name but Add throws.
        Known<Renderer>("Tollmire.Engine.Rendering.Renderer");
        Creatable<ShapeRenderer>("Tollmire.Engine.Rendering.ShapeRenderer");
        Creatable<LineRenderer>("Tollmire.Engine.Rendering.LineRenderer");
        Creatable<SpriteRenderer>("Tollmire.Engine.Rendering.SpriteRenderer");
        Creatable<ParticleEmitter>("Tollmire.Engine.Particles.ParticleEmitter");
        Creatable<ParticleRenderer>("Tollmire.Engine.Particles.ParticleRenderer");
        Creatable<AudioSource>("Tollmire.Engine.Audio.AudioSource");
        Creatable<AudioListener>("Tollmire.Engine.Audio.AudioListener");
        Creatable<ClipPlayer>("Tollmire.Engine.Animation.ClipPlayer");
        Creatable<AnimationController>("Tollmire.Engine.Animation.AnimationController");
        Known<Collider>("Tollmire.Engine.Physics.Collider");
        Creatable<BoxCollider>("Tollmire.Engine.Physics.BoxCollider");
        Creatable<SphereCollider>("Tollmire.Engine.Physics.SphereCollider");
        Creatable<CapsuleCollider>("Tollmire.Engine.Physics.CapsuleCollider");
        Creatable<Canvas>("Tollmire.Engine.UI.Canvas");
        Creatable<UIRect>("Tollmire.Engine.UI.UIRect");
        Creatable<UIGroup>("Tollmire.Engine.UI.UIGroup");
        Creatable<UIRaycaster>("Tollmire.Engine.UI.UIRaycaster");
        Creatable<PointerSystem>("Tollmire.Engine.UI.PointerSystem");
        Known<Graphic>("Tollmire.Engine.UI.Graphic");
        Creatable<Image>("Tollmire.Engine.UI.Image");
        Creatable<TextureImage>("Tollmire.Engine.UI.TextureImage");
        Creatable<Label>("Tollmire.Engine.UI.Label");
        Creatable<Mask>("Tollmire.Engine.UI.Mask");
        Known<Widget>("Tollmire.Engine.UI.Widget");
        Creatable<Button>("Tollmire.Engine.UI.Button");
        Creatable<Toggle>("Tollmire.Engine.UI.Toggle");
        Creatable<RadioGroup>("Tollmire.Engine.UI.RadioGroup");
        Creatable<Slider>("Tollmire.Engine.UI.Slider");
        Creatable<ScrollView>("Tollmire.Engine.UI.ScrollView");
        Known<StackLayout>("Tollmire.Engine.UI.StackLayout");
        Creatable<VerticalLayout>("Tollmire.Engine.UI.VerticalLayout");
        Creatable<HorizontalLayout>("Tollmire.Engine.UI.HorizontalLayout");
        Creatable<CellGridLayout>("Tollmire.Engine.UI.CellGridLayout");
        // The host's own components, as scripts see them (no namespace).
        Creatable<LuaBridgeBase>("LuaBridgeBase");
        Creatable<LuaBridgeApplication>("LuaBridgeApplication");
        Creatable<LuaBridgeDragable>("LuaBridgeDragable");
        Creatable<Bullet>("Bullet");
        Creatable<Effect>("Effect");
        Creatable<EntityMovement>("EntityMovement");
        Creatable<TowerGunsight>("TowerGunsight");
        Creatable<ReferGameObjects>("ReferGameObjects");
        Creatable<RewardAd>("RewardAd");
        Creatable<ScrollPool>("ScrollPool");
        Creatable<VerticalScrollPool>("VerticalScrollPool");
        Creatable<HorizontalScrollPool>("HorizontalScrollPool");
        Creatable<GridScrollPool>("GridScrollPool");
        Creatable<UILocalize>("UILocalize");
        Creatable<GameSound>("GameSound");
    }

    /// <summary>A kind that scripts can look up but not add (an abstract base).</summary>
    public static void Known<T>(string scriptName) where T : Component =>
        Put<T>(scriptName, null);

    /// <summary>A kind that scripts can look up and add.</summary>
    public static void Creatable<T>(string scriptName) where T : Component, new() =>
        Put<T>(scriptName, static o => o.AddComponent<T>());

    /// <summary>
    /// Creatable and Known both come through here; they differ only in whether add is given.
    /// Closing the delegates over T at registration is what lets a later call work from a string
    /// alone.
    /// </summary>
    static void Put<T>(string scriptName, Func<SceneObject, Component>? add) where T : Component
    {
        var kind = new Kind(typeof(T), static o => o.GetComponent<T>(), static (o, all) => o.GetComponentInTree<T>(all), add);
        // Assignment replaces an earlier entry, so registering the same full name twice doesn't
        // throw and the later kind wins.
        kinds_[scriptName] = kind;
        // In "Tollmire.Engine.Rendering.Camera" the last dot is at index 25, so the slice from 26
        // gives "Camera". "Bullet" has no dot, gives -1 and is stored once.
        int dot = scriptName.LastIndexOf('.');
        // TryAdd keeps a short name with the first kind that claimed it; a later kind with the
        // same last part is then reached by its full name.
        if (dot >= 0) kinds_.TryAdd(scriptName[(dot + 1)..], kind);
    }

    /// <summary>Every name scripts may use (full and short) with the component type it stands for, in name order; for tools.</summary>
    public static IReadOnlyList<(string Name, Type Type)> Names =>
        [.. kinds_.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => (k.Key, k.Value.Type))];

    /// <summary>
    /// Turns a null or unknown name into a ScriptException, so callers get a usable kind or no
    /// return at all. The null test comes first because TryGetValue throws on a null key.
    /// </summary>
    static Kind Find(string? name) =>
        name != null && kinds_.TryGetValue(name, out var kind) ? kind : throw new ScriptException($"unknown component kind '{name}'");

    public static Component? Get(SceneObject o, string? kind) => Find(kind).Get(o);

    public static Component? GetInChildren(SceneObject o, string? kind, bool includeInactive) => Find(kind).InChildren(o, includeInactive);

    /// <summary>
    /// Fails in two steps before touching the object: Find rejects an unknown name, then a null Add
    /// rejects a base kind. Adding "Collider" throws, while "BoxCollider" reaches AddComponent.
    /// </summary>
    public static Component Add(SceneObject o, string? kind) =>
        (Find(kind).Add ?? throw new ScriptException($"a {kind} can't be added: it is a base kind"))(o);
}
