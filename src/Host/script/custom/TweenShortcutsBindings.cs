/*
 * Adds tween-starting methods to the script types of Transform and ShapeRenderer, each forwarding
 * to the host shortcut and returning its result. Most arguments cross directly, but PathTo takes
 * an untyped path that Waypoints sorts by its runtime type. A host array is used as it is, a host
 * list is copied, and a Lua table goes to Read, which walks it on the Lua stack and then releases
 * the table handle.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using Tollmire.Tween;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// The tweening shortcuts as methods of the engine's transform and shape renderer script types, so scripts
/// start tweens straight on engine objects: obj.transform:MoveTo(V3(1, 0, 0), 0.5). Registered after the
/// engine types, onto their existing type tables.
/// </summary>
internal static class TweenShortcutsBindings
{
    /// <summary>
    /// The PathTo lambdas capture b, because reading a Lua table needs the binder and its state
    /// when the script makes the call, not only during registration.
    /// </summary>
    public static void Register(LuaBinder b)
    {
        // Overloads that omit vibrato or the path type call the host method without it, so the
        // defaults stay in the tween library.
        b.Type<Transform>("Tollmire.Engine.Transform")
            .Method("MoveTo", (Transform t, Vector3 end, float duration) => t.MoveTo(end, duration))
            .Method("LocalMoveTo", (Transform t, Vector3 end, float duration) => t.LocalMoveTo(end, duration))
            .Method("RotateTo", (Transform t, Vector3 eulerEnd, float duration) => t.RotateTo(eulerEnd, duration))
            .Method("LocalRotateTo", (Transform t, Vector3 eulerEnd, float duration) => t.LocalRotateTo(eulerEnd, duration))
            .Method("ScaleTo", (Transform t, Vector3 end, float duration) => t.ScaleTo(end, duration))
            .Method("ScaleTo", (Transform t, float end, float duration) => t.ScaleTo(end, duration))
            .Method("PathTo", (Transform t, object? path, float duration) => t.PathTo(Waypoints(b, path), duration))
            .Method("PathTo", (Transform t, object? path, float duration, PathType type) => t.PathTo(Waypoints(b, path), duration, type))
            .Method("PunchPosition", (Transform t, Vector3 punch, float duration) => t.PunchPosition(punch, duration))
            .Method("PunchPosition", (Transform t, Vector3 punch, float duration, int vibrato) => t.PunchPosition(punch, duration, vibrato))
            .Method("PunchScale", (Transform t, Vector3 punch, float duration) => t.PunchScale(punch, duration))
            .Method("PunchScale", (Transform t, Vector3 punch, float duration, int vibrato) => t.PunchScale(punch, duration, vibrato))
            .Method("PunchRotation", (Transform t, Vector3 punch, float duration) => t.PunchRotation(punch, duration))
            .Method("PunchRotation", (Transform t, Vector3 punch, float duration, int vibrato) => t.PunchRotation(punch, duration, vibrato))
            .Method("ShakePosition", (Transform t, float duration, Vector3 strength) => t.ShakePosition(duration, strength))
            .Method("ShakePosition", (Transform t, float duration, Vector3 strength, int vibrato) => t.ShakePosition(duration, strength, vibrato))
            .Method("ShakeRotation", (Transform t, float duration, Vector3 strength) => t.ShakeRotation(duration, strength))
            .Method("ShakeRotation", (Transform t, float duration, Vector3 strength, int vibrato) => t.ShakeRotation(duration, strength, vibrato))
            .Method("ShakeScale", (Transform t, float duration, Vector3 strength) => t.ShakeScale(duration, strength))
            .Method("ShakeScale", (Transform t, float duration, Vector3 strength, int vibrato) => t.ShakeScale(duration, strength, vibrato));
        b.Type<ShapeRenderer>("Tollmire.Engine.Rendering.ShapeRenderer")
            .Method("ColorTo", (ShapeRenderer r, Color end, float duration) => r.ColorTo(end, duration))
            .Method("FadeTo", (ShapeRenderer r, float alpha, float duration) => r.FadeTo(alpha, duration));
    }

    /// <summary>The waypoints of a path: a Lua sequence of Vector3 values, or a host Vector3 array or list.</summary>
    static Vector3[] Waypoints(LuaBinder b, object? path) => path switch
    {
        Vector3[] a => a,
        List<Vector3> l => [.. l],
        ScriptTable t => Read(b, t),
        _ => throw new ScriptException("PathTo needs its waypoints: a table of Vector3, a Vector3Array or a Vector3List"),
    };

    /// <summary>
    /// Turns a Lua sequence into an array, so Lua keys 1 to 3 become points[0] to points[2]. An
    /// empty table gives an empty array, and an element that is not a Vector3 raises a script error
    /// naming its 1-based position. This method takes over the handle: the caller must not use the
    /// table afterwards.
    /// </summary>
    static Vector3[] Read(LuaBinder b, ScriptTable table)
    {
        // Stack slots are counted from the height on entry: if top is 2, the table sits at 3 and
        // each element is read at 4.
        var L = b.State;
        int top = lua_gettop(L);
        try
        {
            // Space is requested before anything is pushed, since pushing beyond the reserved
            // stack is undefined in Lua. The check is inside the try, so a failure still releases
            // the table.
            if (lua_checkstack(L, 4) == 0) throw new ScriptException("PathTo: no room on the script stack");
            table.Push(L);
            var points = new Vector3[(int)lua_rawlen(L, -1)];
            for (int k = 0; k < points.Length; k++)
            {
                // Raw length and raw reads bypass the __len and __index metamethods, so only
                // elements stored in the table itself count.
                lua_rawgeti(L, top + 1, k + 1);
                points[k] = b.ReadAny(L, -1) is Vector3 p ? p : throw new ScriptException($"PathTo: waypoint {k + 1} is not a Vector3");
                lua_settop(L, top + 1);
            }
            return points;
        }
        finally
        {
            // Runs on success and on error alike, dropping the table and any element left by a
            // throw, so the caller's stack height is restored before the handle is released.
            lua_settop(L, top);
            table.Release();
        }
    }
}
