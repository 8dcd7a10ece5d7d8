/*
 * Exposes EntityMovement to scripts as a component type that can be started, stopped and asked for
 * distances, with its speeds and remaining distance open to change.
 */
using Tollmire.Host.Battle;
using Tollmire.Engine;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="EntityMovement"/>.</summary>
internal static class EntityMovementBindings
{
    /// <summary>
    /// The longer Go takes the line type as an integer and casts it to MapLineType; a C# enum cast
    /// accepts any int, so scripts must pass a defined value.
    /// </summary>
    public static void Register(LuaBinder b) => b.Type<EntityMovement>("EntityMovement").Base<Component>()
        .Method("Go", x => x.Go())
        .Method("Go", (EntityMovement x, int lineType, MapData data, Action<int>? callback) => x.Go((MapLineType)lineType, data, callback))
        .Method("Stop", x => x.Stop())
        .Method("GetTotalDistance", x => x.GetTotalDistance())
        .Method("GetDistanceToEnd", (EntityMovement x, int index) => x.GetDistanceToEnd(index))
        .Field("speed", x => x.speed, (x, v) => x.speed = v)
        .Field("turnSpeed", x => x.turnSpeed, (x, v) => x.turnSpeed = v)
        .Field("remainDistance", x => x.remainDistance, (x, v) => x.remainDistance = v);
}
