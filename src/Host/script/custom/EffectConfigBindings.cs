/*
 * Lets scripts construct an EffectConfig and read or write its prefab, audio, unscaleTime and
 * sortingOrder, with no conversion or null replacement in the accessors.
 */
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="EffectConfig"/>.</summary>
internal static class EffectConfigBindings
{
    public static void Register(LuaBinder b) => b.Type<EffectConfig>("EffectConfig")
        .Ctor(() => new EffectConfig())
        .Field("prefab", x => x.prefab, (x, v) => x.prefab = v)
        .Field("audio", x => x.audio, (x, v) => x.audio = v)
        .Field("unscaleTime", x => x.unscaleTime, (x, v) => x.unscaleTime = v)
        .Field("sortingOrder", x => x.sortingOrder, (x, v) => x.sortingOrder = v);
}
