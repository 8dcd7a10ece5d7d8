/*
 * Lets Lua aim a TowerGunsight, read its target and tune its speed and yLimit.
 */
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="TowerGunsight"/>.</summary>
internal static class TowerGunsightBindings
{
    /// <summary>
    /// Aim declares its target nullable and passes it on without a nil check of its own.
    /// </summary>
    public static void Register(LuaBinder b) => b.Type<TowerGunsight>("TowerGunsight").Base<Component>()
        .Method("Aim", (TowerGunsight x, Transform? target) => x.Aim(target))
        .Method("GetTarget", x => x.GetTarget())
        .Field("speed", x => x.speed, (x, v) => x.speed = v)
        .Field("yLimit", x => x.yLimit, (x, v) => x.yLimit = v);
}
