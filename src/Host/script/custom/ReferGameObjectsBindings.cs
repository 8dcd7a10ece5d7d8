/*
 * Binds ReferGameObjects to Lua on top of Component, forwarding keyed lookups and cache calls to
 * the component and exposing its fields.
 */
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="ReferGameObjects"/>.</summary>
internal static class ReferGameObjectsBindings
{
    /// <summary>
    /// Writing nil to names stores an empty collection, whereas monos takes the value as given. Of
    /// these members, only isDestroyed is registered with readsDestroyed.
    /// </summary>
    public static void Register(LuaBinder b) => b.Type<ReferGameObjects>("ReferGameObjects").Base<Component>()
        .Method("Get", (ReferGameObjects x, string n) => x.Get(n))
        .Method("SaveCache", (ReferGameObjects x, string k, object? v) => x.SaveCache(k, v))
        .Method("GetCache", (ReferGameObjects x, string k) => x.GetCache(k))
        .Method("HasKey", (ReferGameObjects x, string key) => x.HasKey(key))
        .Field("names", x => x.names, (x, v) => x.names = v ?? [])
        .Field("monos", x => x.monos, (x, v) => x.monos = v)
        .Field("isDestroyed", x => x.isDestroyed, (x, v) => x.isDestroyed = v, readsDestroyed: true)
        .ReadOnly("Length", x => x.Length);
}
