using Tollmire.Host.Battle;
using Tollmire.Script.Delegates;
using Tollmire.Engine;
using Tollmire.Script;
using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="EntityMovement"/>.</summary>
internal static class EntityMovementBindings
{
    public static void Register(LuaBinder b) => b.Type<EntityMovement>("EntityMovement").Base<Component>()
        .Method("Go", x => x.Go())
        .Method("Go", (EntityMovement x, int lineType, MapData data, Action<int>? callback) => x.Go((MapLineType)lineType, data, callback))
        .Method("Stop", x => x.Stop())
        .Method("GetTotalDistance", x => x.GetTotalDistance())
        .Method("GetDistanceToEnd", (EntityMovement x, int index) => x.GetDistanceToEnd(index))
        .Field("speed", x => x.speed, (x, v) => x.speed = v)
        .Field("turnSpeed", x => x.turnSpeed, (x, v) => x.turnSpeed = v)
        .Field("remainDistance", x => x.remainDistance, (x, v) => x.remainDistance = v)
        .Raw("SampleAll", L => SampleAll(b, L), typeof(SampleAllForm));

    /// <summary>The form of SampleAll, for tools.</summary>
    delegate void SampleAllForm(ScriptTable units, string moveKey, string positionKey, string remainKey);

    // The stack of SampleAll: its four arguments, then the names x, y, z, then the walk of the table.
    const int Units = 1, MoveKey = 2, PositionKey = 3, RemainKey = 4, X = 5, Y = 6, Z = 7, Key = 8, Value = 9;

    /// <summary>
    /// EntityMovement.SampleAll(units, moveKey, positionKey, remainKey): what frame code reads of every
    /// walking unit, in one crossing. For every key of the table <c>units</c> that is a table holding an
    /// EntityMovement at <c>moveKey</c>, writes the world position of its object into the vector at
    /// <c>positionKey</c> (its x, y and z, in place) and its remainDistance at <c>remainKey</c>. Other
    /// keys are left alone; a unit whose position is no table, or whose EntityMovement has been
    /// destroyed, is an error. Writes are raw and never into <c>units</c> itself, so the walk of it with
    /// next stays valid: no metamethod runs and no script code runs until it ends.
    /// </summary>
    static int SampleAll(LuaBinder b, nint L)
    {
        if (lua_type(L, Units) != TTable) throw Arg.Mismatch(L, Units, "table");
        for (int i = MoveKey; i <= RemainKey; i++)
            if (lua_type(L, i) != TString) throw Arg.Mismatch(L, i, "string");
        lua_settop(L, RemainKey);
        PushString(L, "x");
        PushString(L, "y");
        PushString(L, "z");
        lua_pushnil(L);
        while (lua_next(L, Units) != 0)
        {
            lua_settop(L, Key);
            if (lua_type(L, Key) != TTable || lua_rawequal(L, Key, Units) != 0) continue;
            lua_pushvalue(L, MoveKey);
            lua_rawget(L, Key);
            var move = b.ToObject(L, Value) as EntityMovement;
            lua_settop(L, Key);
            if (move == null) continue;
            if (move.IsDestroyed) throw new ScriptException("EntityMovement.SampleAll: the EntityMovement of a unit has been destroyed");
            lua_pushvalue(L, PositionKey);
            if (lua_rawget(L, Key) != TTable || lua_rawequal(L, Value, Units) != 0)
                throw new ScriptException("EntityMovement.SampleAll: a unit's " + Tollmire.Script.Native.LuaApi.ToString(L, PositionKey) + " is not a vector table");
            var p = move.Transform.Position;
            SetNumber(L, X, p.X);
            SetNumber(L, Y, p.Y);
            SetNumber(L, Z, p.Z);
            lua_settop(L, Key);
            lua_pushvalue(L, RemainKey);
            lua_pushnumber(L, move.remainDistance);
            lua_rawset(L, Key);
        }
        return 0;
    }

    /// <summary>vector[name at <paramref name="nameSlot"/>] = value, the vector on top of the stack.</summary>
    static void SetNumber(nint L, int nameSlot, float value)
    {
        lua_pushvalue(L, nameSlot);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }
}
