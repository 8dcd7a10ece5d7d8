using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="UnitIndex"/>.</summary>
internal static class UnitIndexBindings
{
    public static void Register(LuaBinder b) => b.Type<UnitIndex>("UnitIndex")
        .Ctor(() => new UnitIndex(World.Current))
        .Const("FIRST", UnitIndex.First)
        .Const("LAST", UnitIndex.Last)
        .Const("STRONGEST", UnitIndex.Strongest)
        .Const("NEAREST", UnitIndex.Nearest)
        .ReadOnly("Count", x => x.Count)
        .Method("Add", (UnitIndex x, int id, EntityMovement? move, bool air, float hp) => x.Add(id, move, air, hp))
        .Method("Remove", (UnitIndex x, int id) => x.Remove(id))
        .Method("Contains", (UnitIndex x, int id) => x.Contains(id))
        .Method("SetHidden", (UnitIndex x, int id, bool hidden) => x.SetHidden(id, hidden))
        .Method("SetHp", (UnitIndex x, int id, float hp) => x.SetHp(id, hp))
        .Method("Best", (UnitIndex x, float px, float pz, float range, int rule, bool hitsAir, bool hitsGround) =>
            x.Best(px, pz, range, rule, hitsAir, hitsGround))
        .Method("InRange", (UnitIndex x, int id, float px, float pz, float range) => x.InRange(id, px, pz, range))
        .Method("LeastGroundRemain", x => x.LeastGroundRemain())
        .Raw("Near", L => Near(b, L), typeof(NearForm));

    /// <summary>The form of Near, for tools.</summary>
    delegate int NearForm(UnitIndex index, float x, float y, float z, float radius, bool groundOnly, ScriptTable found);

    const int Self = 1, X = 2, Y = 3, Z = 4, Radius = 5, GroundOnly = 6, Found = 7;

    /// <summary>
    /// index:Near(x, y, z, radius, groundOnly, found): the ids of every unit within radius of the
    /// point (ground units only when groundOnly) into found[1..n], raw; returns n. Entries after n are
    /// left as they were, so one table serves every splash without garbage.
    /// </summary>
    static int Near(LuaBinder b, nint L)
    {
        if (b.ToObject(L, Self) is not UnitIndex index) throw Arg.Mismatch(L, Self, "UnitIndex");
        float x = Arg.Single(L, X), y = Arg.Single(L, Y), z = Arg.Single(L, Z), radius = Arg.Single(L, Radius);
        bool groundOnly = Arg.Boolean(L, GroundOnly);
        if (lua_type(L, Found) != TTable) throw Arg.Mismatch(L, Found, "table");
        int n = index.Near(x, y, z, radius, groundOnly);
        var ids = index.Found(n);
        for (int i = 0; i < ids.Length; i++)
        {
            lua_pushinteger(L, ids[i]);
            lua_rawseti(L, Found, i + 1);
        }
        lua_pushinteger(L, n);
        return 1;
    }
}
